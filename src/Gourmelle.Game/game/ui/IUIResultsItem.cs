namespace com.quorvane.foodgame.ui;

/// <summary>What a results entry's views may call.</summary>
public interface IUIResultsItem
{
    void OnPressed();
    void OnPressedCollect();
    void OnPressedShare();
}
