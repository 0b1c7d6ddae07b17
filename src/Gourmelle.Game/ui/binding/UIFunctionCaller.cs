namespace com.quorvane.ui;

/// <summary>
/// Calls the panel method named by its method path when one of its entry points is invoked, for
/// editor events and animation events to reach a panel. Only the entry point whose argument type
/// matches the linked method calls it.
/// </summary>
public sealed class UIFunctionCaller : UIBaseBinding
{
    [UIBindableMethod] public void OnAction() => InvokeCallback();
    [UIBindableMethod] public void OnAction(IContext value) => InvokeCallback(value);
    [UIBindableMethod] public void OnAction(bool value) => InvokeCallback(value);
    [UIBindableMethod] public void OnAction(int value) => InvokeCallback(value);
    [UIBindableMethod] public void OnAction(float value) => InvokeCallback(value);
    [UIBindableMethod] public void OnAction(string value) => InvokeCallback(value);
    [UIBindableMethod] public void OnAction(SceneObject value) => InvokeCallback(value);

    public void OnAnimationEventString(string value) => OnAction(value);
    public void OnAnimationEventInt(int value) => OnAction(value);
    public void OnAnimationEventFloat(float value) => OnAction(value);
    public void OnAnimationEventBool(bool value) => OnAction(value);
}
