using com.quorvane.tween;

namespace com.quorvane.ui;

/// <summary>
/// Plays one tween settings asset on the tween component of its object when a bound bool is set
/// true, and another when it is set false. Every set plays, also the same value again; an empty
/// settings field stops the running tween and plays nothing.
/// </summary>
/// <typeparam name="T">The tween component it drives; a concrete binding declares it as required.</typeparam>
/// <typeparam name="V">That component's settings type.</typeparam>
public abstract class UIBaseTweenBinding<T, V> : UIBaseBinding where T : BaseTween<V> where V : BaseTweenSettings
{
    [SerializeField] protected V? _tweenTrue;
    [SerializeField] protected V? _tweenFalse;

    protected T? _tween;
    bool _created;

    // a view under an inactive object receives values before its Awake, so creation also runs on first use
    protected override void Awake() => Create();

    void Create()
    {
        if (_created) return;
        _created = true;
        _tween = GetComponent<T>();
        if (_tween == null)
            Log.Error($"{GetType().Name} found no {typeof(T).Name} on its object; declare [RequireComponent(typeof({typeof(T).Name}))] on {GetType().Name}", this);
    }

    [UIBindableProperty]
    public bool Value
    {
        set
        {
            Create();
            if (_tween == null) return;
            _tween.Play(value ? _tweenTrue : _tweenFalse);
        }
    }
}
