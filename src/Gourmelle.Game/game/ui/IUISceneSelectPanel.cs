using com.quorvane.ui;

namespace com.quorvane.foodgame.ui;

/// <summary>What scene selection's views may call.</summary>
public interface IUISceneSelectPanel
{
    void OnVisibleItemChanged(IContext context);
}
