/*
 * Runs the calls authored in data first, then the listeners added by code. The generic event hands
 * its value to authored calls that have no argument of their own and to its typed listeners. A
 * PersistentCall finds its method by reflection through EngineEvent.FindMethod on first use and
 * keeps it for later calls. Exceptions thrown by listeners or by called methods are logged, so the
 * remaining ones still run.
 */
using System.Reflection;
using com.quorvane.engine.serialization;

namespace com.quorvane.engine.core;

/// <summary>
/// An event authored in data (a list of target + method + optional argument calls) to which
/// code may add listeners. Buttons' on-click and controls' value-changed events are of this kind.
/// </summary>
public class EngineEvent
{
    [SerializeField] internal List<PersistentCall> _calls = new();
    readonly List<Action> _listeners = new();

    /// <summary>The argument type a call without its own argument receives from <c>Invoke(T)</c>.</summary>
    internal virtual Type? dynamicArgumentType => null;

    public void AddListener(Action listener) => _listeners.Add(listener);
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public virtual void RemoveAllListeners() => _listeners.Clear();

    public int persistentCallCount => _calls.Count;
    public string GetPersistentMethodName(int index) => _calls[index].method;
    public EngineObject? GetPersistentTarget(int index) => _calls[index].target;

    internal void ClearPersistentCalls() => _calls.Clear();
    internal void AddPersistentCall(PersistentCall call) => _calls.Add(call);

    public void Invoke()
    {
        if (_calls.Count > 0) InvokePersistent(null);
        InvokeListeners(_listeners, static a => a());
    }

    /// <summary>
    /// The type travels with the value because a null value could not tell FindMethod which
    /// parameter types fit.
    /// </summary>
    protected void InvokePersistent(object? dynamicArgument)
    {
        for (int i = 0; i < _calls.Count; i++) _calls[i].Invoke(dynamicArgument, dynamicArgumentType);
    }

    /// <summary>
    /// Calls the listeners present at the start. With a snapshot, a listener removed by an earlier
    /// one still runs in this pass, and one added meanwhile waits for the next Invoke.
    /// </summary>
    protected static void InvokeListeners<TL>(List<TL> listeners, Action<TL> call)
    {
        int n = listeners.Count;
        if (n == 0) return;
        // a listener may remove itself; call over a snapshot
        var snapshot = n == 1 ? null : listeners.ToArray();
        for (int i = 0; i < n; i++)
        {
            // A single listener needs no copy: it is fetched before it is called, and the loop
            // ends after it even if the list changed.
            var l = snapshot is null ? listeners[0] : snapshot[i];
            try { call(l); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>Finds the method a call names: on the object itself (SetActive) or on one of its components.</summary>
    internal static (EngineObject receiver, MethodInfo? method) FindMethod(SceneObject target, string? componentName, string method,
        bool hasArgument, Type? dynamicType, out string? problem)
    {
        problem = null;
        var candidates = new List<EngineObject>();
        // Without a component name the scene object itself is searched before its components, so
        // its own method wins over one of the same name on a component.
        if (componentName is null) candidates.Add(target);
        foreach (var c in target.components)
            if (componentName is null || c.GetType().Name == componentName || c.GetType().FullName == componentName) candidates.Add(c);
        if (candidates.Count == 0)
        {
            problem = $"'{target.name}' has no component {componentName}";
            return (target, null);
        }
        foreach (var receiver in candidates)
        {
            foreach (var m in receiver.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public))
            {
                // Open generic methods are passed over, since they cannot be invoked without type
                // arguments.
                if (m.Name != method || m.ContainsGenericParameters) continue;
                var ps = m.GetParameters();
                // A call with its own argument needs exactly one parameter, whose type is not
                // checked here. Without one, a method with no parameters fits, or one whose
                // parameter accepts the event's type: an EngineEvent<bool> can call
                // SetActive(bool), while a plain event, with a null type, cannot. The first match
                // is taken.
                if (hasArgument ? ps.Length == 1 : ps.Length == 0 || (ps.Length == 1 && dynamicType is not null && ps[0].ParameterType.IsAssignableFrom(dynamicType)))
                    return (receiver, m);
            }
        }
        // Failure is reported through problem and a null method, not by throwing;
        // PersistentCall.Invoke writes the log entry.
        problem = $"no public method {method}({(hasArgument ? "one argument" : "")}) on '{target.name}'{(componentName is null ? "" : " " + componentName)}";
        return (target, null);
    }
}

/// <summary>An event whose listeners receive a value (a toggle's state, a slider's value).</summary>
public class EngineEvent<T> : EngineEvent
{
    readonly List<Action<T>> _typedListeners = new();

    internal override Type? dynamicArgumentType => typeof(T);

    public void AddListener(Action<T> listener) => _typedListeners.Add(listener);
    public void RemoveListener(Action<T> listener) => _typedListeners.Remove(listener);

    public override void RemoveAllListeners()
    {
        base.RemoveAllListeners();
        _typedListeners.Clear();
    }

    /// <summary>
    /// A value type is boxed only when authored calls exist, because InvokePersistent takes an
    /// object; typed listeners receive the value directly.
    /// </summary>
    public void Invoke(T value)
    {
        // no boxing and no closure on the way: controls raise these every frame a value moves
        if (_calls.Count > 0) InvokePersistent(value);
        int n = _typedListeners.Count;
        if (n == 0) return;
        // One listener is the cheap path, with no array allocated.
        if (n == 1)
        {
            try { _typedListeners[0](value); }
            catch (Exception e) { Log.Exception(e); }
            return;
        }
        var snapshot = _typedListeners.ToArray(); // a listener may remove itself
        for (int i = 0; i < snapshot.Length; i++)
        {
            try { snapshot[i](value); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}

/// <summary>One authored call of an <see cref="EngineEvent"/>.</summary>
[Serializable]
public sealed class PersistentCall
{
    [SerializeField] internal EngineObject? _target;
    [SerializeField] internal string _method = "";
    [SerializeField] internal object? _argument;
    [SerializeField] internal bool _hasArgument;
    /// <summary>
    /// Method found for _resolvedFor; null until a lookup succeeds.
    /// </summary>
    [NonSerialized] MethodInfo? _resolved;
    [NonSerialized] EngineObject? _resolvedFor;
    /// <summary>
    /// Reused between calls to avoid an allocation each time. Its length, 0 or 1, matches the
    /// parameter count of _resolved.
    /// </summary>
    [NonSerialized] object?[]? _args;

    public PersistentCall() { }

    internal PersistentCall(EngineObject target, string method, object? argument, bool hasArgument)
    {
        _target = target;
        _method = method;
        _argument = argument;
        _hasArgument = hasArgument;
    }

    public EngineObject? target => _target;
    public string method => _method;

    /// <summary>
    /// Resolves the method when needed, fills the argument slot and calls the target. Without a
    /// target it does nothing.
    /// </summary>
    internal void Invoke(object? dynamicArgument, Type? dynamicType)
    {
        if (_target == null) return;
        // The lookup is repeated when the target is another object. The method name is not
        // compared, so a change to it alone does not trigger a new lookup.
        if (_resolved is null || !ReferenceEquals(_resolvedFor, _target))
        {
            var so = _target switch { SceneObject s => s, Component c => c.sceneObject, _ => null };
            if (so is null) return;
            // The full type name limits the search to components of the target's own type; for a
            // scene object, null opens it to the object and its components.
            string? componentName = _target is Component comp ? comp.GetType().FullName : null;
            var (_, m) = EngineEvent.FindMethod(so, componentName, _method, _hasArgument, dynamicType, out var problem);
            // A failed lookup is not remembered, so the next Invoke searches and logs again.
            if (m is null)
            {
                Log.Error($"Event call failed: {problem}", _target);
                return;
            }
            _resolved = m;
            _resolvedFor = _target;
            _args = m.GetParameters().Length == 0 ? Array.Empty<object?>() : new object?[1];
        }
        // An authored argument takes precedence over the value raised by the event.
        if (_args!.Length == 1) _args[0] = _hasArgument ? _argument : dynamicArgument;
        try
        {
            _resolved.Invoke(_target, _args);
        }
        catch (TargetInvocationException e)
        {
            // Reflection wraps what the called method threw; logging the inner exception shows the
            // real cause.
            Log.Exception(e.InnerException ?? e, _target);
        }
    }
}
