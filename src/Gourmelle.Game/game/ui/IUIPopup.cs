namespace com.quorvane.foodgame.ui;

/// <summary>What a popup's views may call.</summary>
public interface IUIPopup
{
    void OnPressedButton1();
    void OnPressedButton2();
}
