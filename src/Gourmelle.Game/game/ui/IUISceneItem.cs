namespace com.quorvane.foodgame.ui;

/// <summary>What a scene card's views may call.</summary>
public interface IUISceneItem
{
    void OnPressed();
    void OnAnimationDone(int data);
}
