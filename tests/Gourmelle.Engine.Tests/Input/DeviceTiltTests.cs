/*
 * Drives DeviceTilt with a scripted pointer, arrow keys and an override, and checks the attitude,
 * angles and rotation rate it reports. The host and the scripted input come from the base class,
 * and nothing the script does is seen until the host steps. Run feeds one pointer position per
 * frame, and View turns an attitude into a direction that can be judged as left, right, up or
 * down. Most expectations wait 120 frames, because the tilt only eases towards its target.
 */
using com.quorvane.engine.input;
using com.quorvane.engine.math;
using com.quorvane.engine.rendering;
using Gourmelle.Engine.Tests.UI;
using Xunit;

namespace Gourmelle.Engine.Tests.Input;

public class DeviceTiltTests : UITest
{
    /// <summary>The engine-space view the attitude stands for, applied to forward (the game's own conversion).</summary>
    static Vector3 View(Quaternion attitude) => new Quaternion(attitude.x, attitude.y, -attitude.z, -attitude.w) * Vector3.forward;

    List<Quaternion> Run(IEnumerable<Vector2> path)
    {
        var attitudes = new List<Quaternion>();
        foreach (var p in path)
        {
            input.MoveMouse(p);
            host.Step(Frame);
            attitudes.Add(DeviceTilt.attitude);
        }
        return attitudes;
    }

    /// <summary>
    /// The path depends on the index alone, so both runs get identical input; x swings between 0
    /// and 540 and y between 180 and 780, all on the screen.
    /// </summary>
    static IEnumerable<Vector2> Path()
    {
        for (int i = 0; i < 90; i++) yield return new Vector2(270 + 270 * MathF.Sin(i * 0.1f), 480 + 300 * MathF.Cos(i * 0.07f));
    }

    [Fact]
    public void The_same_pointer_path_gives_the_same_attitudes()
    {
        SetScreen(540, 960);
        DeviceTilt.enabled = true;
        var first = Run(Path());
        host.Dispose();
        // A new host needs its own screen size, input source and enabled flag before the first
        // step. Smoothing left over from the first run would make the two lists differ.
        using var again = new com.quorvane.engine.hosting.HeadlessHost(new com.quorvane.engine.hosting.EngineOptions { logToConsole = false });
        Screen.SetResolution(540, 960);
        RawInput.source = input;
        DeviceTilt.enabled = true;
        var second = new List<Quaternion>();
        // This repeats Run by hand, since Run steps the host that has just been disposed.
        foreach (var p in Path())
        {
            input.MoveMouse(p);
            again.Step(Frame);
            second.Add(DeviceTilt.attitude);
        }
        Assert.Equal(first, second);
    }

    [Fact]
    public void The_pointer_at_an_edge_tilts_the_view_towards_it_by_up_to_the_largest_angle()
    {
        SetScreen(540, 960);
        DeviceTilt.enabled = true;
        Run(Enumerable.Repeat(new Vector2(540, 480), 120)); // right edge, two seconds
        // With smoothing at 8 per second, two seconds leave 20 * exp(-16) degrees to go, far below
        // the tolerance.
        Assert.Equal(20f, DeviceTilt.emulatedAngles.y, 2);
        Assert.Equal(0f, DeviceTilt.emulatedAngles.x, 3);
        var view = View(DeviceTilt.attitude);
        Assert.True(view.x > 0.3f && MathF.Abs(view.y) < 1e-4f, view.ToString());
        Assert.Equal(MathF.Sin(20 * Mathf.Deg2Rad), view.x, 3);

        Run(Enumerable.Repeat(new Vector2(270, 960), 120)); // top edge
        Assert.True(View(DeviceTilt.attitude).y > 0.3f, "looks up");
        // the tilt follows smoothly: the rate is small again once it has settled
        Assert.True(DeviceTilt.rotationRateUnbiased.magnitude < 0.01f);
    }

    [Fact]
    public void Smoothing_moves_part_way_each_frame_and_reports_the_rate()
    {
        SetScreen(540, 960);
        DeviceTilt.enabled = true;
        // One frame at the centre makes level the starting point, so the next frame shows a single
        // smoothing step.
        Run(new[] { new Vector2(270, 480) });
        Run(new[] { new Vector2(540, 480) });
        // At 60 frames a second this is 20 * (1 - exp(-8 / 60)), about 2.5 degrees, and the rate
        // is that step in radians over the frame time, about 2.61.
        float expected = 20f * (1 - MathF.Exp(-8f * Frame));
        Assert.Equal(expected, DeviceTilt.emulatedAngles.y, 3);
        Assert.Equal(expected * Mathf.Deg2Rad / Frame, DeviceTilt.rotationRateUnbiased.y, 3);
    }

    [Fact]
    public void Arrow_keys_tilt_until_the_pointer_moves_again()
    {
        SetScreen(540, 960);
        DeviceTilt.enabled = true;
        input.MoveMouse(new Vector2(270, 480));
        input.Press(KeyCode.UpArrow);
        host.Step(15, Frame); // a quarter second at 40 degrees a second: aiming at 10
        input.Release(KeyCode.UpArrow);
        // The keys move a target that stays after the release, and these frames let the tilt catch
        // up with it.
        host.Step(120, Frame);
        Assert.Equal(10f, DeviceTilt.emulatedAngles.x, 1);
        // One pixel of movement hands control back to the pointer, and is close enough to the
        // centre to read as 0 to one decimal.
        input.MoveMouse(new Vector2(270, 481));
        host.Step(120, Frame);
        Assert.Equal(0f, DeviceTilt.emulatedAngles.x, 1);
    }

    [Fact]
    public void An_override_replaces_pointer_and_keys_until_it_is_cleared()
    {
        SetScreen(540, 960);
        DeviceTilt.enabled = true;
        Run(Enumerable.Repeat(new Vector2(540, 480), 120)); // the pointer tilts it right
        DeviceTilt.emulatedTiltOverride = new Vector2(0, 1); // straight up, at the largest angle
        input.Press(KeyCode.LeftArrow);
        Run(Enumerable.Repeat(new Vector2(0, 0), 120));      // the pointer and a key try otherwise
        input.Release(KeyCode.LeftArrow);
        Assert.Equal(20f, DeviceTilt.emulatedAngles.x, 1);
        Assert.Equal(0f, DeviceTilt.emulatedAngles.y, 1);

        // Each component is a fraction of the largest angle and is limited to -1 to 1, so 3
        // becomes 1 while -0.5 stays.
        DeviceTilt.emulatedTiltOverride = new Vector2(3, -0.5f); // held to the range
        Assert.Equal(new Vector2(1, -0.5f), DeviceTilt.emulatedTiltOverride);
        // Zero is an override like any other and holds the device level even with the pointer in a
        // corner; only null gives control back.
        DeviceTilt.emulatedTiltOverride = Vector2.zero;            // level
        Run(Enumerable.Repeat(new Vector2(540, 960), 120));
        Assert.Equal(Vector2.zero, DeviceTilt.emulatedAngles, new TiltComparer());

        DeviceTilt.emulatedTiltOverride = null;                   // the pointer again: the right edge
        Run(Enumerable.Repeat(new Vector2(540, 480), 120));
        Assert.Equal(20f, DeviceTilt.emulatedAngles.y, 1);
    }

    sealed class TiltComparer : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => (a - b).magnitude < 0.05f;
        /// <summary>
        /// Values within a tolerance cannot be given matching hashes by their content, so a
        /// constant keeps the equality contract.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }

    [Fact]
    public void Off_it_reports_an_upright_still_device()
    {
        // Nothing enables the tilt here, so a pointer in the corner must leave no trace; the test
        // relies on the tilt being off in a fresh host.
        input.MoveMouse(new Vector2(0, 0));
        host.Step(30, Frame);
        Assert.Equal(Quaternion.identity, DeviceTilt.attitude);
        Assert.Equal(Vector3.zero, DeviceTilt.rotationRateUnbiased);
    }
}
