/*
 * Checks the tween components that animate a transform's scale, position and rotation, and the
 * settings assets that configure them. Most scale tests build a cake through Cake, which registers
 * a settings asset and loads a scene whose component starts playing as soon as it is enabled.
 * Others create an object and settings in code and call Play themselves. Time moves just when a
 * test steps the host, so each expected value follows from the seconds stepped so far.
 */
using com.quorvane.tween;

namespace Gourmelle.Game.Tests.Tween;

public class TweenComponentTests : GameTest
{
    /// <summary>A cake whose scale tween grows it from 0 to 2 over 1 s, linearly.</summary>
    ScaleTween Cake(string tweenFields = "", string settingsFields = "")
    {
        // Extra fields are spliced in before the closing brace, so a caller's string has to begin
        // with a comma. The asset must be registered before the scene that refers to it is loaded.
        host.AddFile("resources/tweens/Grow.asset.yaml",
            $"type: Tween/Scale Tween Settings\nfields: {{ duration: 1, startValue: [0, 0, 0], endValue: [2, 2, 2]{settingsFields} }}");
        var scene = host.LoadSceneFromText("Kitchen", $$"""
            objects:
              - name: Cake
                components:
                  - type: ScaleTween
                    fields: { _tweenSettings: resources/tweens/Grow{{tweenFields}} }
            """);
        return scene.GetRootObjects()[0].GetComponent<ScaleTween>()!;
    }

    /// <summary>
    /// One axis is enough, since the start and end values are the same on all three.
    /// </summary>
    static float Scale(ScaleTween t) => t.transform.localScale.x;

    /// <summary>
    /// The last column says whether the settings type also carries the punch options. Alpha and
    /// colour settings do not.
    /// </summary>
    public static TheoryData<string, Type, bool> MenuEntries => new()
    {
        { "Tween/Alpha Tween Settings", typeof(AlphaTweenSettings), false },
        { "Tween/Color Tween Settings", typeof(ColorTweenSettings), false },
        { "Tween/Position Tween Settings", typeof(PositionTweenSettings), true },
        { "Tween/Rotation Tween Settings", typeof(RotationTweenSettings), true },
        { "Tween/Scale Tween Settings", typeof(ScaleTweenSettings), true },
    };

    [Theory]
    [MemberData(nameof(MenuEntries))]
    public void Settings_assets_are_found_by_their_menu_entry_and_start_from_the_defaults(string entry, Type type, bool punches)
    {
        // The asset has no fields, so whatever is read back below comes from the settings type's
        // own defaults.
        host.AddFile("resources/tweens/Plain.asset.yaml", $"type: {entry}");
        var settings = Resources.Load<BaseTweenSettings>("tweens/Plain")!;
        Assert.IsType(type, settings);
        Assert.Equal(0.3f, settings.duration);
        Assert.Equal(com.quorvane.engine.tweening.Ease.Linear, settings.ease);
        Assert.Equal(punches, settings is BaseTweenSettingsWithPunch<Vector3>);
        if (settings is BaseTweenSettingsWithPunch<Vector3> punch)
            Assert.Equal((false, 10, 1f), (punch.usePunch, punch.punchVibrato, punch.punchElasticity));
    }

    [Fact]
    public void Enabling_resets_and_plays_and_completing_returns_to_the_start()
    {
        var cake = Cake();
        Assert.Equal(0f, Scale(cake)); // reset when enabled
        host.Step(0.5f);
        Assert.Equal(1f, Scale(cake));
        host.Step(0.5f);
        Assert.Equal(0f, Scale(cake)); // reset on complete, by default
        // A further half second proves that the tween does not loop: a second run would have
        // reached 1 here.
        host.Step(0.5f);
        Assert.Equal(0f, Scale(cake));
    }

    [Fact]
    public void Without_reset_on_complete_the_property_stays_at_the_end_value()
    {
        var cake = Cake(", _resetOnComplete: false");
        // Two steps of 0.5 s use up the 1 s duration exactly.
        host.Step(2, 0.5f);
        Assert.Equal(2f, Scale(cake));
        host.Step(0.5f);
        Assert.Equal(2f, Scale(cake));
    }

    [Fact]
    public void The_start_delay_holds_the_start_value_first()
    {
        // The delay comes on top of the duration. The first 0.5 s is spent waiting, and the next
        // 0.5 s is half of the run, which gives a scale of 1.
        var cake = Cake(", _delay: 0.5, _resetOnComplete: false");
        host.Step(0.5f);
        Assert.Equal(0f, Scale(cake));
        host.Step(0.5f);
        Assert.Equal(1f, Scale(cake));
    }

    [Fact]
    public void Playing_twice_stops_the_first_jumps_to_the_start_and_runs_the_second_from_there()
    {
        var cake = Cake(", _resetOnComplete: false");
        // This is the same asset that Cake registered, so the second run has the same range and
        // duration as the first.
        var settings = Resources.Load<ScaleTweenSettings>("tweens/Grow")!;
        host.Step(0.5f);
        cake.Play(settings);
        Assert.Equal(0f, Scale(cake));
        // A quarter of the way from 0 to 2 is 0.5. Had the first tween carried on, the scale would
        // be 1.5.
        host.Step(0.25f);
        Assert.Equal(0.5f, Scale(cake)); // the second tween, not the first one going on from 1
        host.Step(0.75f);
        Assert.Equal(2f, Scale(cake));
    }

    [Fact]
    public void Playing_empty_settings_kills_the_running_tween_and_starts_nothing()
    {
        var cake = Cake();
        host.Step(0.5f);
        cake.Play(null);
        host.Step(2, 0.5f);
        Assert.Equal(1f, Scale(cake)); // left where the killed tween had it, never reset
        // The call returns how many tweens it killed, so 0 means that none was left on this
        // transform.
        Assert.Equal(0, com.quorvane.engine.tweening.Tweens.KillByTarget(cake.transform));
    }

    [Fact]
    public void Disabling_completes_the_running_tween_at_its_end_value()
    {
        var cake = Cake();
        // The scale is 0.5 at this point, so the 2 read after disabling comes from a jump to the
        // end and not from elapsed time. Reset on complete is still at its default here, yet
        // disabling leaves the end value in place.
        host.Step(0.25f);
        cake.enabled = false;
        Assert.Equal(2f, Scale(cake)); // completed, and not reset
        host.Step(0.5f);
        Assert.Equal(2f, Scale(cake));
        cake.enabled = true; // reset and play again
        Assert.Equal(0f, Scale(cake));
        host.Step(0.5f);
        Assert.Equal(1f, Scale(cake));
    }

    /// <summary>
    /// With punch on, endValue is the strength of the swing and not a destination: 0.2 around a
    /// start of 1 keeps the scale between 0.8 and 1.2. Vibrato and elasticity stay at their
    /// defaults.
    /// </summary>
    [Fact]
    public void A_punched_scale_oscillates_around_its_start_and_settles_back_on_it()
    {
        var so = new SceneObject("Cherry");
        var tween = so.AddComponent<ScaleTween>();
        var settings = DataAsset.CreateInstance<ScaleTweenSettings>();
        settings.duration = 0.5f;
        settings.usePunch = true;
        settings.startValue = Vector3.one;
        settings.endValue = new Vector3(0.2f, 0.2f, 0.2f);
        tween.Play(settings);
        float high = 1f, low = 1f;
        // 40 steps of 1/60 s make about 0.67 s, longer than the 0.5 s duration, so the last
        // assertion sees the settled value.
        for (int i = 0; i < 40; i++)
        {
            host.Step(1f / 60);
            high = MathF.Max(high, so.transform.localScale.x);
            low = MathF.Min(low, so.transform.localScale.x);
        }
        Assert.InRange(high, 1.1f, 1.2f);
        Assert.InRange(low, 0.8f, 0.9f);
        Assert.Equal(Vector3.one, so.transform.localScale);
    }

    /// <summary>
    /// Start and end hold the same numbers but are read in different spaces. The start is local to
    /// the table at x = 10, which puts the plate at world (10, 1, 0), while the end is world (0, 1,
    /// 0), so halfway is x = 5. If both were local, the plate would not move.
    /// </summary>
    [Fact]
    public void Position_resets_in_local_space_and_moves_in_world_space()
    {
        var table = new SceneObject("Table");
        table.transform.position = new Vector3(10, 0, 0);
        var plate = new SceneObject("Plate");
        plate.transform.SetParent(table.transform, false);
        var tween = plate.AddComponent<PositionTween>();
        var settings = DataAsset.CreateInstance<PositionTweenSettings>();
        settings.duration = 1f;
        settings.startValue = new Vector3(0, 1, 0);
        settings.endValue = new Vector3(0, 1, 0);
        tween.Play(settings);
        Assert.Equal(new Vector3(10, 1, 0), plate.transform.position);
        host.Step(0.5f);
        Assert.Equal(new Vector3(5, 1, 0), plate.transform.position); // on the way to world (0, 1, 0)
    }

    /// <summary>
    /// 340° is the same heading as -20°, so the short way to 20° is 40° through 0 and the midpoint
    /// is no rotation at all. Interpolating the raw angles would pass 180° instead. Comparing by
    /// angle avoids a false failure, since a quaternion and its negation are the same rotation.
    /// </summary>
    [Fact]
    public void Rotation_resets_to_euler_angles_and_turns_the_shorter_way()
    {
        var so = new SceneObject("Glass");
        var tween = so.AddComponent<RotationTween>();
        var settings = DataAsset.CreateInstance<RotationTweenSettings>();
        settings.duration = 1f;
        settings.startValue = new Vector3(0, 340, 0);
        settings.endValue = new Vector3(0, 20, 0);
        tween.Play(settings);
        Assert.True(Quaternion.Angle(Quaternion.Euler(0, -20, 0), so.transform.rotation) < 0.01f);
        host.Step(0.5f);
        Assert.True(Quaternion.Angle(Quaternion.identity, so.transform.rotation) < 0.01f); // through 0°, not 180°
    }
}
