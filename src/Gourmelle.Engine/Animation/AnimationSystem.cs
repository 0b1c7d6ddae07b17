/*
 * Keeps the registered animations in one list and calls Step on them from a frame system. While an
 * animation is listed, its systemSlot equals its index in the list; otherwise it is -1. Remove
 * only blanks the slot, and RunFrame closes the gaps once its loop is over.
 */
using com.quorvane.engine.core;

namespace com.quorvane.engine.animation;

/// <summary>Steps every enabled <see cref="Animation"/> once a frame, after the tween engine.</summary>
internal static class AnimationSystem
{
    static readonly List<Animation?> s_live = new();
    static int s_removed;

    static AnimationSystem()
    {
        EngineRuntime.AddSystem(FramePhase.AfterUpdate, 100, new FrameSystem());
        EngineRuntime.resetting += Reset;
    }

    public static void Add(Animation animation)
    {
        if (animation.systemSlot >= 0) return;
        animation.systemSlot = s_live.Count;
        s_live.Add(animation);
    }

    /// <summary>Leaves a gap, closed after the pass, so a pass in progress is not disturbed.</summary>
    public static void Remove(Animation animation)
    {
        int slot = animation.systemSlot;
        if (slot < 0) return;
        s_live[slot] = null;
        animation.systemSlot = -1;
        s_removed++;
    }

    static void RunFrame()
    {
        float dt = Time.deltaTime;
        int frame = Time.frameCount;
        // The count is taken before the loop, so an animation added during a Step is first stepped
        // in the next pass.
        int n = s_live.Count;
        for (int i = 0; i < n; i++)
        {
            var a = s_live[i];
            if (a is null || a.isDestroyed) continue;
            try
            {
                a.Step(dt, frame);
            }
            catch (Exception e)
            {
                // An exception from one animation is logged and the others are still stepped.
                Log.Exception(e, a);
            }
        }
        if (s_removed > 0) Compact();
    }

    /// <summary>
    /// Slides the remaining entries down in order and renumbers them: [A, null, C] becomes [A, C],
    /// and C's slot goes from 2 to 1.
    /// </summary>
    static void Compact()
    {
        int write = 0;
        for (int read = 0; read < s_live.Count; read++)
        {
            var a = s_live[read];
            if (a is null) continue;
            a.systemSlot = write;
            s_live[write++] = a;
        }
        s_live.RemoveRange(write, s_live.Count - write);
        s_removed = 0;
    }

    static void Reset()
    {
        // Slots must return to -1, because Add ignores an animation whose slot is 0 or more.
        foreach (var a in s_live)
            if (a is not null) a.systemSlot = -1;
        s_live.Clear();
        s_removed = 0;
    }

    sealed class FrameSystem : IFrameSystem
    {
        public void RunFrame() => AnimationSystem.RunFrame();
    }
}
