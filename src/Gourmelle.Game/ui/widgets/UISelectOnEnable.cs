using com.quorvane.engine.ui;

namespace com.quorvane.ui;

/// <summary>
/// Selects its object whenever it is enabled, so that Enter presses it: the first button of a
/// popup, the main action of a panel that has just opened.
/// </summary>
public sealed class UISelectOnEnable : Behaviour
{
    protected override void OnEnable() => EventSystem.current.SetSelectedObject(sceneObject);
}
