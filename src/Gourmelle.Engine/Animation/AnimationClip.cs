using com.quorvane.engine.core;
using com.quorvane.engine.math;

namespace com.quorvane.engine.animation;

/// <summary>
/// Keyframed curves on properties of components (or of scene objects) in a hierarchy, and events
/// at points in time, authored as <c>*.clip.yaml</c> (see docs/data-format.md). An
/// <see cref="Animation"/> plays it on its own object and the objects below.
/// </summary>
public sealed class AnimationClip : EngineObject
{
    internal readonly List<ClipCurve> curves = new();
    internal readonly List<AnimationEvent> events = new();
    float _length = -1f;

    /// <summary>Seconds; by default the time of the last key or event.</summary>
    public float length
    {
        get
        {
            if (_length >= 0) return _length;
            float end = 0;
            foreach (var c in curves)
                if (c.curve.length > 0) end = MathF.Max(end, c.curve[c.curve.length - 1].time);
            foreach (var e in events) end = MathF.Max(end, e.time);
            return end;
        }
        set => _length = value;
    }

    /// <summary>What a state of this clip does at its end (<see cref="WrapMode.Default"/> stops there).</summary>
    public WrapMode wrapMode { get; set; } = WrapMode.Once;

    public bool empty => curves.Count == 0 && events.Count == 0;

    /// <summary>
    /// Animates <paramref name="propertyName"/> ("localPosition.x", "alpha", "active" on
    /// <see cref="SceneObject"/>) of the <paramref name="type"/> component on the object at
    /// <paramref name="relativePath"/> ("" for the animation's own object).
    /// </summary>
    public void SetCurve(string relativePath, Type type, string propertyName, AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        var property = ClipProperty.Resolve(type, propertyName, out var problem)
            ?? throw new ArgumentException(problem, nameof(propertyName));
        curves.RemoveAll(c => c.path == relativePath && c.property.Equals(property));
        curves.Add(new ClipCurve(relativePath ?? "", property, curve));
    }

    public void AddEvent(AnimationEvent animationEvent)
    {
        ArgumentNullException.ThrowIfNull(animationEvent);
        events.Add(animationEvent);
        events.Sort(static (a, b) => a.time.CompareTo(b.time));
    }
}

/// <summary>One curve of a clip: where it goes and what it animates.</summary>
internal sealed record ClipCurve(string path, ClipProperty property, AnimationCurve curve);
