using System.Globalization;
using System.Reflection;
using com.quorvane.engine.core;
using com.quorvane.engine.math;
using com.quorvane.engine.serialization;

namespace com.quorvane.engine.animation;

/// <summary>
/// Plays clips on its object and the objects below. Each clip has a state, named after the clip.
/// Playing a clip stops the others and starts it from the beginning; states are stepped and
/// sampled once a frame after Update, the routines and the tweens, from the frame after they were
/// played. States do not blend: when several are enabled, the last one wins where they overlap.
/// </summary>
public sealed class Animation : Behaviour
{
    [SerializeField] AnimationClip? _clip;
    [SerializeField] List<AnimationClip> _clips = new();
    [SerializeField] bool _playAutomatically = true;

    readonly List<AnimationState> _states = new();
    bool _statesBuilt;
    internal int systemSlot = -1;

    static readonly Dictionary<(Type, string), MethodInfo?> s_receivers = new();

    /// <summary>The default clip, played by <see cref="Play()"/> and automatically.</summary>
    public AnimationClip? clip
    {
        get => _clip;
        set
        {
            _clip = value;
            if (value is not null) StateFor(value, value.name);
        }
    }

    /// <summary>Whether the default clip plays whenever the component is enabled.</summary>
    public bool playAutomatically
    {
        get => _playAutomatically;
        set => _playAutomatically = value;
    }

    /// <summary>True while any state is enabled.</summary>
    public bool isPlaying
    {
        get
        {
            foreach (var s in States())
                if (s.enabled) return true;
            return false;
        }
    }

    /// <summary>The state of the clip with this name, or null.</summary>
    public AnimationState? this[string name]
    {
        get
        {
            foreach (var s in States())
                if (s.name == name) return s;
            return null;
        }
    }

    public int GetClipCount() => States().Count;

    public AnimationClip? GetClip(string name) => this[name]?.clip;

    /// <summary>Adds a clip under a name (replacing a state of that name).</summary>
    public void AddClip(AnimationClip clip, string name)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var states = States();
        states.RemoveAll(s => s.name == name);
        states.Add(new AnimationState(this, clip, name) { wrapMode = clip.wrapMode });
    }

    /// <summary>Plays the default clip; false when there is none.</summary>
    public bool Play() => _clip is not null && Play(_clip.name);

    /// <summary>Stops every other state and plays this one from its start; false when there is no clip of that name.</summary>
    public bool Play(string name)
    {
        var state = this[name];
        if (state is null)
        {
            Log.Warning($"Animation '{this.name}' has no clip named '{name}'.", this);
            return false;
        }
        foreach (var s in States())
            if (!ReferenceEquals(s, state)) s.enabled = false;
        state.enabled = true;
        state.time = 0;
        state.playedFrame = Time.frameCount;
        return true;
    }

    public bool IsPlaying(string name) => this[name] is { enabled: true };

    /// <summary>Stops every state and winds it back to its start (targets stay where they are).</summary>
    public void Stop()
    {
        foreach (var s in States()) StopState(s);
    }

    public void Stop(string name)
    {
        if (this[name] is { } s) StopState(s);
    }

    static void StopState(AnimationState s)
    {
        s.enabled = false;
        s.time = 0;
    }

    /// <summary>Applies every enabled state at its current time now, without advancing it.</summary>
    public void Sample()
    {
        foreach (var s in States())
            if (s.enabled) SampleState(s);
    }

    protected override void Awake() => States();

    protected override void OnEnable()
    {
        AnimationSystem.Add(this);
        if (_playAutomatically) Play();
    }

    protected override void OnDisable() => AnimationSystem.Remove(this);

    List<AnimationState> States()
    {
        if (_statesBuilt) return _states;
        _statesBuilt = true;
        if (_clip is not null) StateFor(_clip, _clip.name);
        foreach (var c in _clips)
            if (c is not null) StateFor(c, c.name);
        return _states;
    }

    AnimationState StateFor(AnimationClip c, string name)
    {
        var states = States();
        foreach (var s in states)
            if (s.name == name && ReferenceEquals(s.clip, c)) return s;
        states.RemoveAll(s => s.name == name);
        var state = new AnimationState(this, c, name) { wrapMode = c.wrapMode };
        states.Add(state);
        return state;
    }

    void SampleState(AnimationState s)
    {
        s.binding ??= ClipBinding.Bind(this, s.clip);
        s.binding.Sample(s.sampleTime);
    }

    // ---- the frame ----------------------------------------------------------------------------

    internal void Step(float deltaTime, int frame)
    {
        var states = _states;
        for (int i = 0; i < states.Count; i++)
        {
            var s = states[i];
            if (!s.enabled) continue;
            bool ended = false;
            if (s.playedFrame < frame && s.speed != 0 && deltaTime > 0) ended = Advance(s, deltaTime * s.speed);
            SampleState(s);
            if (ended) s.enabled = false;
            if (!isActiveAndEnabled) return; // an event switched the animation off
        }
    }

    /// <summary>Moves the state on, running the events passed. True when a clip that stops at its end reached it.</summary>
    bool Advance(AnimationState s, float delta)
    {
        float len = s.length;
        float from = s.time;
        float to = from + delta;
        bool fromStart = s.playedFrame >= 0 && from == 0; // events at 0 run as a played clip leaves its start
        bool ends = false;
        switch (s.wrapMode)
        {
            case WrapMode.Loop:
            case WrapMode.PingPong:
                break;
            case WrapMode.ClampForever:
                to = Math.Clamp(to, 0, len);
                break;
            default:
                if (delta > 0 && to >= len) { to = len; ends = true; }
                if (delta < 0 && to <= 0) { to = 0; ends = true; }
                break;
        }
        s.time = to;
        s.playedFrame = -1;
        if (delta > 0 && s.clip.events.Count > 0) RunEvents(s, fromStart ? -1 : from, to, len);
        return ends;
    }

    void RunEvents(AnimationState s, float from, float to, float len)
    {
        if (s.wrapMode is not (WrapMode.Loop or WrapMode.PingPong) || len <= 0)
        {
            RunEventsBetween(s.clip, from, to);
            return;
        }
        // one pass over the clip per loop crossed (a long step crosses at most a few)
        int firstLoop = (int)MathF.Floor(MathF.Max(from, 0) / len), lastLoop = (int)MathF.Floor(to / len);
        if (lastLoop - firstLoop > 3) firstLoop = lastLoop - 3;
        for (int loop = firstLoop; loop <= lastLoop; loop++)
        {
            if (s.wrapMode == WrapMode.PingPong && (loop & 1) == 1) continue; // events run on the way there
            float start = loop == firstLoop ? from - loop * len : -1;
            float end = loop == lastLoop ? to - loop * len : len;
            RunEventsBetween(s.clip, start, end);
            if (!isActiveAndEnabled) return;
        }
    }

    void RunEventsBetween(AnimationClip clip, float after, float upTo)
    {
        var events = clip.events;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.time > after && e.time <= upTo) Fire(e);
        }
    }

    void Fire(AnimationEvent e)
    {
        bool received = false;
        var components = sceneObject.components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || b.isDestroyed) continue;
            var method = Receiver(b.GetType(), e.functionName);
            if (method is null) continue;
            received = true;
            try
            {
                var parameters = method.GetParameters();
                method.Invoke(b, parameters.Length == 0 ? null : new[] { Argument(parameters[0].ParameterType, e.argument) });
            }
            catch (TargetInvocationException ex)
            {
                Log.Exception(ex.InnerException ?? ex, b);
            }
            catch (FormatException)
            {
                Log.Error($"Animation event '{e.functionName}' has the argument '{e.argument}', which is not a {method.GetParameters()[0].ParameterType.Name}.", this);
            }
        }
        if (!received) Log.Warning($"Animation event '{e.functionName}' has no receiver on '{name}'.", this);
    }

    static MethodInfo? Receiver(Type type, string name)
    {
        if (s_receivers.TryGetValue((type, name), out var m)) return m;
        m = type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(x => x.Name == name && x.ReturnType == typeof(void))
            .OrderBy(x => x.GetParameters().Length)
            .FirstOrDefault(x => x.GetParameters() is var p && (p.Length == 0 || p.Length == 1 && IsEventArgument(p[0].ParameterType)));
        s_receivers[(type, name)] = m;
        return m;
    }

    static bool IsEventArgument(Type t) => t == typeof(string) || t == typeof(int) || t == typeof(float) || t == typeof(bool);

    static object? Argument(Type type, string? text)
    {
        var inv = CultureInfo.InvariantCulture;
        if (type == typeof(string)) return text ?? "";
        if (type == typeof(int)) return text is null ? 0 : int.Parse(text, inv);
        if (type == typeof(float)) return text is null ? 0f : float.Parse(text, inv);
        return text is not null && bool.Parse(text);
    }
}
