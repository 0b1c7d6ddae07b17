using com.quorvane.engine.core;
using com.quorvane.engine.math;
using com.quorvane.engine.ui;

namespace com.quorvane.engine.input;

/// <summary>
/// The touch library: fingers from the mouse (finger 0, while its button is held) and from touch
/// points (fingers 1 and up), with events raised once per frame before the UI's pointer events:
/// <see cref="FingerDown"/> when a finger touches, <see cref="FingerUpdate"/> every frame while it
/// is down (its first and last frames included), <see cref="FingerUp"/> when it lifts, and
/// <see cref="FingerTap"/> after that when the press was short and barely moved.
/// </summary>
public static class Touch
{
    static readonly List<Finger> s_fingers = new(4);
    static readonly List<Finger> s_pool = new(4);
    static readonly List<RaycastResult> s_hits = new(8);

    /// <summary>The longest press, in seconds, that still counts as a tap.</summary>
    public static float tapMaxSeconds { get; set; } = 0.3f;

    /// <summary>The farthest a tap may wander, in pixels at 160 dots per inch (scaled by the screen's density).</summary>
    public static float tapMaxDistance { get; set; } = 16f;

    public static event Action<Finger>? FingerDown;
    public static event Action<Finger>? FingerUpdate;
    public static event Action<Finger>? FingerUp;
    public static event Action<Finger>? FingerTap;

    /// <summary>The fingers down this frame (and those that lifted this frame).</summary>
    public static IReadOnlyList<Finger> fingers => s_fingers;

    /// <summary>The finger with this index, or none.</summary>
    public static Finger? GetFinger(int index)
    {
        for (int i = 0; i < s_fingers.Count; i++)
            if (s_fingers[i].index == index) return s_fingers[i];
        return null;
    }

    static float TapDistancePixels => tapMaxDistance * MathF.Max(1f, rendering.Screen.dpi / 160f);

    internal static void Update()
    {
        // fingers that lifted last frame go back to the pool
        for (int i = s_fingers.Count - 1; i >= 0; i--)
        {
            if (!s_fingers[i].up) continue;
            s_pool.Add(s_fingers[i]);
            s_fingers.RemoveAt(i);
        }
        for (int i = 0; i < s_fingers.Count; i++) s_fingers[i].seen = false;

        float dt = Time.unscaledDeltaTime;
        int touches = RawInput.touchCount;
        if (touches > 0)
        {
            for (int i = 0; i < touches; i++)
            {
                var t = RawInput.GetTouch(i);
                Track(t.id + 1, t.position, dt);
            }
        }
        else if (RawInput.mousePresent && RawInput.GetMouseButton(0))
        {
            Track(0, RawInput.mousePosition, dt);
        }

        for (int i = 0; i < s_fingers.Count; i++)
        {
            var f = s_fingers[i];
            if (f.seen) continue;
            f.up = true;
            f.lastScreenPosition = f.screenPosition;
            f.tap = f.age <= tapMaxSeconds && f.maxDistance <= TapDistancePixels;
        }

        for (int i = 0; i < s_fingers.Count; i++)
            if (s_fingers[i].down) Raise(FingerDown, s_fingers[i]);
        for (int i = 0; i < s_fingers.Count; i++) Raise(FingerUpdate, s_fingers[i]);
        for (int i = 0; i < s_fingers.Count; i++)
        {
            var f = s_fingers[i];
            if (!f.up) continue;
            Raise(FingerUp, f);
            if (f.tap) Raise(FingerTap, f);
        }
    }

    static void Track(int index, Vector2 position, float dt)
    {
        Finger? f = GetFinger(index);
        if (f is not null && f.up) f = null;
        bool isNew = f is null;
        if (f is null)
        {
            if (s_pool.Count > 0)
            {
                f = s_pool[^1];
                s_pool.RemoveAt(s_pool.Count - 1);
            }
            else f = new Finger();
            f.index = index;
            f.age = 0;
            f.screenPosition = position;
            f.startScreenPosition = position;
            f.maxDistance = 0;
            f.up = false;
            f.tap = false;
            s_fingers.Add(f);
        }
        f.seen = true;
        f.down = isNew;
        f.lastScreenPosition = isNew ? position : f.screenPosition;
        f.screenPosition = position;
        if (!isNew) f.age += dt;
        f.maxDistance = MathF.Max(f.maxDistance, (position - f.startScreenPosition).magnitude);
        EventSystem.current.RaycastAll(position, s_hits);
        f.isOverUI = s_hits.Count > 0;
        s_hits.Clear();
        if (isNew) f.startedOverUI = f.isOverUI;
    }

    static void Raise(Action<Finger>? handler, Finger f)
    {
        if (handler is null) return;
        try { handler(f); }
        catch (Exception e) { Log.Exception(e); }
    }

    internal static void Reset()
    {
        s_fingers.Clear();
        s_pool.Clear();
        FingerDown = null;
        FingerUpdate = null;
        FingerUp = null;
        FingerTap = null;
        tapMaxSeconds = 0.3f;
        tapMaxDistance = 16f;
    }

    sealed class FingerSystem : IFrameSystem
    {
        public void RunFrame() => Update();
    }

    internal static void Install()
    {
        EngineRuntime.AddSystem(FramePhase.PointerEvents, 0, new FingerSystem());
        EngineRuntime.resetting += Reset;
    }
}
