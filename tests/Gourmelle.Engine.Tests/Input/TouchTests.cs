/*
 * Checks the fingers that Touch builds from the mouse and from touch points, and the events it
 * raises for them. The constructor logs each event as its name and finger index, so tests can
 * count events and check their order. Press, MoveTo, Release and the host come from the base
 * class. The mouse acts as finger 0, and a touch point with id n becomes finger n + 1.
 */
using com.quorvane.engine.input;
using com.quorvane.engine.math;
using com.quorvane.engine.ui;
using Gourmelle.Engine.Tests.UI;
using Xunit;

namespace Gourmelle.Engine.Tests.Input;

public class TouchTests : UITest
{
    readonly List<string> _events = new();

    public TouchTests()
    {
        Touch.FingerDown += f => _events.Add($"Down{f.index}");
        Touch.FingerUp += f => _events.Add($"Up{f.index}");
        Touch.FingerTap += f => _events.Add($"Tap{f.index}");
        Touch.FingerUpdate += f => _events.Add($"Update{f.index}");
    }

    [Theory]
    // frames held at 60 per second, pixels moved while held, whether it is a tap
    [InlineData(3, 0f, true)]
    [InlineData(6, 10f, true)]
    [InlineData(30, 0f, false)]  // half a second: a hold
    [InlineData(3, 80f, false)]  // quick, but it travelled
    public void A_short_still_press_is_a_tap_and_a_hold_or_a_swipe_is_not(int frames, float moved, bool tap)
    {
        var at = new Vector2(300, 300);
        Press(at);
        // Press has already used the first frame, so the loop adds the other frames - 1. For 6
        // frames and 10 pixels it moves 2 pixels a frame and ends exactly 10 away.
        for (int i = 1; i < frames; i++) MoveTo(at + new Vector2(moved * i / (frames - 1), 0));
        Release();
        Assert.Equal(tap, _events.Contains("Tap0"));
        Assert.Equal(1, _events.Count(e => e == "Down0"));
        Assert.Equal(1, _events.Count(e => e == "Up0"));
        // held every frame from the first to the one it lifted in
        Assert.Equal(frames + 1, _events.Count(e => e == "Update0"));
        // From the lift on, only Up0 may follow, and then Tap0 if it was a tap; an update after
        // the lift would fail here.
        Assert.Equal(new[] { "Up0", "Tap0" }.Take(tap ? 2 : 1), _events.SkipWhile(e => e != "Up0"));
    }

    [Fact]
    public void A_finger_reports_its_positions_age_and_whether_it_is_and_started_over_the_UI()
    {
        var canvas = MakeCanvas();
        var panel = MakeRect("Panel", canvas.transform, Vector2.zero, Vector2.zero, new Vector2(200, 200), new Vector2(200, 200));
        Add<Image>(panel);
        Finger? seen = null;
        Touch.FingerUpdate += f => seen = f;

        Press(new Vector2(200, 200));
        Assert.True(seen!.isOverUI && seen.startedOverUI);
        MoveTo(new Vector2(600, 250));
        Assert.False(seen!.isOverUI);
        Assert.True(seen.startedOverUI);
        // The delta covers the last frame only, (600, 250) - (200, 200), while the start position
        // and startedOverUI keep what they were at the press.
        Assert.Equal(new Vector2(400, 50), seen.screenDelta);
        Assert.Equal(new Vector2(200, 200), seen.startScreenPosition);
        Assert.Equal(new Vector2(200, 200), seen.lastScreenPosition);
        MoveTo(new Vector2(610, 250));
        // Age counts from the press, so the two moves make two frames.
        Assert.Equal(2 * Frame, seen.age, 4);
        // A finger is one object for its whole life, so a reference taken earlier keeps showing
        // current values.
        Assert.Same(seen, Touch.GetFinger(0));
        Release();
        // The finger still takes part in the frame it lifts in, so the list is checked one step
        // later.
        host.Step(Frame);
        Assert.Empty(Touch.fingers);
    }

    [Fact]
    public void Touch_points_are_fingers_from_one_up_and_the_mouse_is_ignored_meanwhile()
    {
        input.MoveMouse(new Vector2(10, 10));
        input.PressMouse(0);
        input.Touch(0, new Vector2(100, 100));
        input.Touch(3, new Vector2(500, 500));
        host.Step(Frame);
        // Ids 0 and 3 give fingers 1 and 4; index 0 is missing because the pressed mouse is left
        // out while touches are present.
        Assert.Equal(new[] { 1, 4 }, Touch.fingers.Select(f => f.index).OrderBy(i => i));
        input.Lift(3);
        host.Step(Frame);
        Assert.Contains("Up4", _events);
        Assert.Contains("Tap4", _events);
        Assert.DoesNotContain("Down0", _events);
    }
}
