/*
 * Checks how scripted input shows up in RawInput frame by frame. A test sets RawInput.source after
 * creating its host, scripts some actions, and reads the results once host.Step has taken them in.
 * State such as a held button lasts across steps, while presses, releases, text and wheel movement
 * belong to a single frame.
 */
using com.quorvane.engine.hosting;
using com.quorvane.engine.input;
using com.quorvane.engine.math;
using Xunit;

namespace Gourmelle.Engine.Tests.Input;

public class RawInputTests
{
    static HeadlessHost Host() => new(new EngineOptions { logToFile = false, logToConsole = false });

    [Fact]
    public void Presses_and_releases_last_one_frame_while_holding_lasts()
    {
        using var host = Host();
        var input = new ScriptedInput();
        RawInput.source = input;
        var seen = new List<(bool down, bool held, bool up)>();
        // Takes one step and records down, held and up together, so the whole history can be
        // compared at once.
        void Frame()
        {
            host.Step(1 / 60f);
            seen.Add((RawInput.GetKeyDown(KeyCode.Space), RawInput.GetKey(KeyCode.Space), RawInput.GetKeyUp(KeyCode.Space)));
        }

        Frame();
        input.Press(KeyCode.Space);
        Frame();
        Frame();
        input.Release(KeyCode.Space);
        Frame();
        Frame();

        // One entry per frame: idle, pressed, still held, released, idle. The key already counts
        // as not held in the frame that reports its release.
        Assert.Equal([(false, false, false), (true, true, false), (false, true, false), (false, false, true), (false, false, false)], seen);
    }

    [Fact]
    public void The_mouse_text_wheel_and_fingers_of_a_frame_reach_the_layer()
    {
        using var host = Host();
        var input = new ScriptedInput();
        RawInput.source = input;
        input.MoveMouse(new Vector2(10, 20));
        input.PressMouse(1);
        input.Type("hé!");
        input.Scroll(new Vector2(0, -2));
        input.Touch(7, new Vector2(5, 6));
        // The same id again moves the finger instead of adding one, so a single touch at (8, 9) is
        // expected.
        input.Touch(7, new Vector2(8, 9));

        host.Step(1 / 60f);
        Assert.Equal(new Vector2(10, 20), RawInput.mousePosition);
        Assert.True(RawInput.mousePresent);
        Assert.True(RawInput.GetMouseButtonDown(1));
        Assert.False(RawInput.GetMouseButton(0));
        Assert.Equal("hé!", RawInput.inputString);
        Assert.Equal(new Vector2(0, -2), RawInput.mouseScrollDelta);
        Assert.Equal(1, RawInput.touchCount);
        Assert.Equal(new TouchPoint(7, new Vector2(8, 9)), RawInput.GetTouch(0));

        input.Lift(7);
        host.Step(1 / 60f);
        Assert.Equal("", RawInput.inputString); // text and wheel belong to one frame
        Assert.Equal(Vector2.zero, RawInput.mouseScrollDelta);
        // Button 1 was not released, so it is still held although its down signal has passed.
        Assert.True(RawInput.GetMouseButton(1));
        Assert.False(RawInput.GetMouseButtonDown(1));
        Assert.Equal(0, RawInput.touchCount);
    }

    [Fact]
    public void Headless_without_a_source_there_is_no_input_and_the_clipboard_is_local()
    {
        using var host = Host();
        host.Step(1 / 60f);
        Assert.False(RawInput.mousePresent);
        Assert.False(RawInput.GetMouseButton(0));
        Assert.Equal(0, RawInput.touchCount);
        // With no source the text is kept by RawInput itself; once a source is set, writes go to
        // that source's clipboard.
        RawInput.clipboard = "copied";
        Assert.Equal("copied", RawInput.clipboard);

        var input = new ScriptedInput();
        RawInput.source = input;
        RawInput.clipboard = "to source";
        Assert.Equal("to source", input.clipboard);
    }
}
