/*
 * Drives a component that turns an object with the device's attitude, using the pointer's place in
 * a 540 by 960 window as the tilt. The constructor installs the scripted input, a main camera and
 * an object yawed by 30 degrees; each test then adds the controller and advances time through
 * host.Step. The object holds still for the first four seconds, so the tests of tilting begin with
 * 250 frames, about 4.17 seconds.
 */
using com.quorvane.engine.input;
using com.quorvane.engine.rendering;

namespace Gourmelle.Game.Tests.Tilt;

/// <summary>The gyroscope-driven orientation on the desktop's virtual device, tilted by the pointer.</summary>
public class GryoControllerSimpleTests : GameTest
{
    readonly ScriptedInput _input = new();
    readonly SceneObject _object;
    readonly Quaternion _start = Quaternion.Euler(0, 30, 0);

    public GryoControllerSimpleTests()
    {
        Screen.SetResolution(540, 960);
        RawInput.source = _input;
        _input.MoveMouse(new Vector2(270, 480)); // the window's centre: no tilt
        var camera = new SceneObject("Main Camera") { tag = "MainCamera" };
        camera.AddComponent<Camera>();
        _object = new SceneObject("Gyro");
        _object.transform.rotation = _start;
    }

    GryoControllerSimple Controller(float stabilise = 0)
    {
        var c = _object.AddComponent<GryoControllerSimple>();
        // The field is private, so it is set by reflection. Renaming it makes GetField return null
        // and the tests throw here instead of failing to compile.
        typeof(GryoControllerSimple).GetField("_stablizeToForward", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(c, stabilise);
        return c;
    }

    /// <summary>Points to the right of the centre and lets the virtual device settle there.</summary>
    void TiltRight()
    {
        _input.MoveMouse(new Vector2(540, 480));
        host.Step(120, 1f / 60f);
    }

    [Fact]
    public void Nothing_moves_until_four_seconds_after_start_then_the_graph_is_made()
    {
        var c = Controller();
        host.Step(1f / 60f);
        Assert.True(DeviceTilt.enabled);
        _input.MoveMouse(new Vector2(540, 480));
        host.Step(230, 1f / 60f); // 3.85 s
        Assert.False(c.isReady);
        Assert.True(Quaternion.Angle(_start, _object.transform.rotation) < 0.001f);

        // Brings the total to 243 frames, 4.05 s, just past the four-second mark.
        host.Step(12, 1f / 60f);
        Assert.True(c.isReady);
        Assert.Equal(256, c.graph!.resolution);
    }

    [Fact]
    public void After_calibration_the_object_turns_with_the_device_from_where_it_started()
    {
        Controller();
        host.Step(250, 1f / 60f);
        Assert.True(Quaternion.Angle(_start, _object.transform.rotation) < 0.01f);

        TiltRight();
        var view = DeviceTilt.attitude;
        // Maps the device's attitude into the engine's axes. It multiplies _start from the right,
        // so the turn is applied in the object's own starting frame.
        var engineView = new Quaternion(view.x, view.y, -view.z, -view.w);
        Assert.True(Quaternion.Angle(_start * engineView, _object.transform.rotation) < 0.01f);
        // turned right of where it started, about the vertical
        Assert.True(_object.transform.eulerAngles.y > 30f + 15f, $"{_object.transform.eulerAngles}");
    }

    [Fact]
    public void Stabilising_fully_keeps_the_starting_forward()
    {
        Controller(stabilise: 1);
        // Replaces the 30 degree yaw before the first frame, so the forward to be kept is the
        // world's.
        _object.transform.rotation = Quaternion.identity;
        host.Step(250, 1f / 60f);
        TiltRight();
        Assert.True(Vector3.Angle(Vector3.forward, _object.transform.forward) < 0.01f);
    }

    [Fact]
    public void Calibrate_Gyro_takes_the_present_tilt_as_the_new_rest()
    {
        Controller();
        host.Step(250, 1f / 60f);
        // the button (GUI units 20..120 x 20..44, three pixels each, from the top) also tilts the device
        var button = new Vector2(70 * 3, 960 - 32 * 3);
        _input.MoveMouse(button);
        host.Step(120, 1f / 60f);
        // Proves the pointer really tilted the object; without this the last assertion could pass
        // with no calibration at all.
        Assert.True(Quaternion.Angle(_start, _object.transform.rotation) > 5f);

        // Press and release fall in separate frames so that the button sees a whole click. The
        // pointer stays put, so only a new rest attitude can bring the object back to _start.
        _input.PressMouse(0);
        host.Step(1f / 60f);
        _input.ReleaseMouse(0);
        host.Step(1f / 60f);
        host.Step(1f / 60f);
        Assert.True(Quaternion.Angle(_start, _object.transform.rotation) < 0.5f, $"{Quaternion.Angle(_start, _object.transform.rotation)}");
    }
}
