using com.quorvane.engine.input;
using com.quorvane.engine.ui;
using com.quorvane.ui;

namespace com.quorvane.utils;

/// <summary>
/// Makes the device's back button press a button: of all enabled instances, the one enabled last
/// reacts, by making its object's click call (or raising its button's click).
/// </summary>
public sealed class AndroidBackButton : Behaviour
{
    /// <summary>Enabled instances in the order they were enabled; the last one reacts.</summary>
    static readonly List<AndroidBackButton> _stack = new();

    protected override void OnEnable() => _stack.Add(this);

    protected override void OnDisable() => _stack.Remove(this);

    protected override void LateUpdate()
    {
        if (BackKey.wasPressed && _stack.Count > 0 && ReferenceEquals(_stack[^1], this)) Execute();
    }

    /// <summary>Does what the back button does for this object.</summary>
    public void Execute()
    {
        var click = GetComponent<UIClickBinding>();
        if (click != null)
        {
            // the binding's call without arguments, as a click or Enter makes it
            ((ISubmitHandler)click).OnSubmit(new BaseEventData(EventSystem.current));
            return;
        }
        var button = GetComponent<Button>();
        if (button != null)
        {
            button.onClick.Invoke();
            return;
        }
        Log.Error("Android back button activated but no component was found to simulate click!", this);
    }
}
