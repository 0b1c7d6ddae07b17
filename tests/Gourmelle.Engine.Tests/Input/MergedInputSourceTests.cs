using com.quorvane.engine.input;
using com.quorvane.engine.math;
using com.quorvane.engine.hosting;
using Xunit;

namespace Gourmelle.Engine.Tests.Input;

/// <summary>A driven run's input: the window's devices and the script's, as one source.</summary>
public class MergedInputSourceTests
{
    readonly ScriptedInput _device = new(), _script = new();

    HeadlessHost Host()
    {
        var host = new HeadlessHost(new EngineOptions { logToFile = false, logToConsole = false });
        RawInput.source = new MergedInputSource(_device, _script);
        return host;
    }

    [Fact]
    public void Keys_buttons_text_and_fingers_of_both_arrive()
    {
        using var host = Host();
        _device.Press(KeyCode.A);
        _script.Press(KeyCode.Escape);
        _device.Type("ab");
        _script.Type("cd");
        _script.Touch(1, new Vector2(5, 5));
        _device.Touch(2, new Vector2(9, 9));
        host.Step(1 / 60f);
        Assert.True(RawInput.GetKeyDown(KeyCode.A) && RawInput.GetKeyDown(KeyCode.Escape));
        Assert.Equal("abcd", RawInput.inputString);
        Assert.Equal(2, RawInput.touchCount);

        _script.PressMouse(0);
        host.Step(1 / 60f);
        Assert.True(RawInput.GetMouseButtonDown(0));
        Assert.Equal("", RawInput.inputString);
    }

    [Fact]
    public void The_pointer_follows_whichever_moved_it_last()
    {
        using var host = Host();
        _device.MoveMouse(new Vector2(10, 10));
        host.Step(1 / 60f);
        Assert.Equal(new Vector2(10, 10), RawInput.mousePosition);

        _script.MoveMouse(new Vector2(200, 300)); // the script taps somewhere
        host.Step(1 / 60f);
        host.Step(1 / 60f);                        // and stays there while the real mouse rests
        Assert.Equal(new Vector2(200, 300), RawInput.mousePosition);

        _device.MoveMouse(new Vector2(12, 10));   // a person moves the real mouse
        host.Step(1 / 60f);
        Assert.Equal(new Vector2(12, 10), RawInput.mousePosition);

        _script.PressMouse(0);                     // a script's press takes the pointer where the script left it
        host.Step(1 / 60f);
        Assert.Equal(new Vector2(200, 300), RawInput.mousePosition);
    }
}
