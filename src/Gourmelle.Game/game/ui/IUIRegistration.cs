namespace com.quorvane.foodgame.ui;

/// <summary>What the name registration's views may call.</summary>
public interface IUIRegistration
{
    void OnTextUpdated(string value);
    void OnPressedContinue();
}
