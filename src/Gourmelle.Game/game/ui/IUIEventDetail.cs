namespace com.quorvane.foodgame.ui;

/// <summary>What the event detail's views may call.</summary>
public interface IUIEventDetail
{
    void OnPressedStart();
    void OnPressedBack();
}
