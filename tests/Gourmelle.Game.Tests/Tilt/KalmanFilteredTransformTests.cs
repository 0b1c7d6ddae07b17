/*
 * Checks the component that copies one object's rotation to another through the smoothing filter.
 * Smoother adds it to the output object and sets its input, coordinate space, step and noise; the
 * tests then turn the input and advance the host. Filtering runs either in the frame or in the
 * physics step, so tests of the latter set Time.fixedDeltaTime to control how many physics steps a
 * call to host.Step contains.
 */
using com.quorvane.engine.input;
using com.quorvane.engine.physics;
using com.quorvane.engine.rendering;

namespace Gourmelle.Game.Tests.Tilt;

public class KalmanFilteredTransformTests : GameTest
{
    /// <summary>
    /// Compared by equality with the logged text, so a change of wording in the component must be
    /// repeated here.
    /// </summary>
    const string MissingInput = "ERROR: inputTransform is None! Set it in the inspector.";

    readonly SceneObject _input;
    readonly SceneObject _output;

    public KalmanFilteredTransformTests()
    {
        // Field initialisers run before the base constructor, so creating the objects there would
        // come before the set-up in GameTest. The body runs after it.
        _input = new SceneObject("Input"); // after the host is up
        _output = new SceneObject("Output");
    }

    KalmanFilteredTransform Smoother(bool local = false, bool fixedStep = false, float covariance = 100f)
    {
        var s = _output.AddComponent<KalmanFilteredTransform>();
        s.inputTransform = _input.transform;
        s.inputInLocalCoordinates = local;
        s.filterInFixedUpdate = fixedStep;
        s.rotationNoiseCovariance = covariance;
        return s;
    }

    [Fact]
    public void Every_frame_the_output_eases_towards_the_input_world_rotation()
    {
        Smoother();
        // Lets the filter settle on the unrotated input, so the turn that follows starts from a
        // known state.
        host.Step(10, Frame);
        _input.transform.rotation = Quaternion.Euler(0, 60, 0);
        host.Step(Frame);
        float first = Quaternion.Angle(_output.transform.rotation, _input.transform.rotation);
        host.Step(Frame);
        float second = Quaternion.Angle(_output.transform.rotation, _input.transform.rotation);
        Assert.True(second < first, $"{second} after {first}");
        host.Step(240, Frame);
        Assert.True(Quaternion.Angle(_output.transform.rotation, _input.transform.rotation) < 0.5f);
    }

    [Fact]
    public void A_covariance_of_zero_writes_the_raw_input_and_local_mode_reads_and_writes_local_rotations()
    {
        var parent = new SceneObject("Parent");
        parent.transform.rotation = Quaternion.Euler(0, 90, 0);
        _input.transform.SetParent(parent.transform, false);
        _input.transform.localRotation = Quaternion.Euler(15, 0, 0);
        Smoother(local: true, covariance: 0);
        host.Step(Frame);
        // Compared exactly, since with zero covariance the input is written without passing
        // through the filter's arithmetic.
        Assert.Equal(_input.transform.localRotation, _output.transform.localRotation);
        // The output has no parent, so its world rotation equals its local one. Reading the input
        // in world space would have brought in the parent's 90 degree yaw.
        Assert.True(Quaternion.Angle(Quaternion.Euler(15, 0, 0), _output.transform.rotation) < 0.01f);
    }

    [Fact]
    public void Without_an_input_each_frame_and_each_physics_step_log_the_error_and_leave_the_output_alone()
    {
        using var log = Log.Capture();
        var s = Smoother();
        s.inputTransform = null;
        var before = Quaternion.Euler(5, 5, 5);
        _output.transform.rotation = before;
        // Gives one physics step per frame, so the count below is fixed. The physics step reports
        // the missing input although filtering is set to run in the frame.
        Time.fixedDeltaTime = 1f / 60f;
        host.Step(3, Frame);
        // three frames and three physics steps
        Assert.Equal(6, log.Messages(LogLevel.Error).Count(m => m == MissingInput));
        Assert.Equal(before, _output.transform.rotation);
    }

    [Fact]
    public void In_the_physics_step_a_rigid_body_is_moved_to_the_smoothed_rotation()
    {
        var body = _output.AddComponent<Rigidbody>();
        var s = Smoother(fixedStep: true);
        Time.fixedDeltaTime = 0.02f;
        _input.transform.rotation = Quaternion.Euler(0, 0, 45);
        // Exactly one physics step long, so the body holds the result of a single filter update.
        host.Step(0.02f);
        Assert.Equal(s.filterRot.rotationState, body.rotation);
        Assert.True(Quaternion.Angle(Quaternion.identity, body.rotation) > 1f);
        host.Step(200, 0.02f);
        Assert.True(Quaternion.Angle(_input.transform.rotation, _output.transform.rotation) < 0.5f);
    }

    [Fact]
    public void Filtering_in_the_physics_step_leaves_the_frames_alone()
    {
        var s = Smoother(fixedStep: true);
        // A step of one second needs both half-second frames: the first leaves the output
        // untouched and the second completes the step and writes it.
        Time.fixedDeltaTime = 1f;
        _input.transform.rotation = Quaternion.Euler(30, 0, 0);
        host.Step(0.5f); // no physics step yet
        Assert.Equal(Quaternion.identity, _output.transform.rotation);
        host.Step(0.5f);
        Assert.NotEqual(Quaternion.identity, _output.transform.rotation);
        Assert.Equal(s.filterRot.rotationState, _output.transform.rotation);
    }

    [Fact]
    public void The_debug_overlay_slider_sets_the_noise_covariance()
    {
        Screen.SetResolution(540, 960);
        var input = new ScriptedInput();
        RawInput.source = input;
        var s = Smoother();
        // the slider row: GUI units 20..120 x 150..168, three pixels each, from the top; 5 units of margin each side
        input.MoveMouse(new Vector2((20 + 5 + 90 * 0.25f) * 3, 960 - 159 * 3));
        input.PressMouse(0);
        host.Step(Frame);
        input.ReleaseMouse(0);
        host.Step(Frame);
        Assert.Equal(250f, s.rotationNoiseCovariance, 0);
    }
}
