namespace com.quorvane.foodgame.ui;

/// <summary>What the notification banner's views may call.</summary>
public interface IUINotification
{
    void OnPressed();
}
