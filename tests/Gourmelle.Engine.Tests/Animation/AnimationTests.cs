/*
 * Checks clip playback from YAML text to the values on scene objects. Most tests call Stars, which
 * registers a clip file with the test host and loads a scene whose Fill child the clip scales.
 * They then move the clock with host.Step and compare the scale with numbers worked out from the
 * curves, while ClipListener notes which events arrived and when. Other tests build a clip in
 * code, measure allocations, or load broken clips and compare the error text.
 */
using com.quorvane.engine.animation;
using com.quorvane.engine.assets;
using com.quorvane.engine.core;
using com.quorvane.engine.math;
using com.quorvane.engine.serialization;
using Gourmelle.Engine.Tests.Core;
using Xunit;

namespace Gourmelle.Engine.Tests.Animation;

/// <summary>Receives animation events.</summary>
public sealed class ClipListener : Behaviour
{
    public readonly List<string> heard = new();

    /// <summary>
    /// The clip finds these methods by name, so renaming one breaks the events in FillClip. The
    /// time noted is that of the frame that delivered the event, not the event's own time in the
    /// clip.
    /// </summary>
    void OnServed(int course) => heard.Add($"served {course} at {Time.time:0.##}");
    void OnDone() => heard.Add($"done at {Time.time:0.##}");
    void OnNamed(string text) => heard.Add("named " + text);
}

public class AnimationTests : EngineTest
{
    /// <summary>
    /// At clip time t the child's x scale is t and its y scale 2t, so an assertion on the scale
    /// reads the playback time directly. The constant z of 5 has no path and so lands on the object
    /// that carries the Animation.
    /// </summary>
    const string FillClip = """
        length: 1
        curves:
          - path: Fill
            component: Transform
            property: localScale.x
            curve: [[0, 0, 1, 1], [1, 1, 1, 1]]    # straight: both tangents 1
          - path: Fill
            component: Transform
            property: localScale.y
            curve: [[0, 0, 2, 2], [1, 2, 2, 2]]
          - component: Transform
            property: localPosition.z
            curve: [[0, 5], [1, 5]]
        events:
          - { time: 0, function: OnServed, argument: 1 }
          - { time: 0.5, function: OnServed, argument: 2 }
          - { time: 1, function: OnDone }
        """;

    /// <summary>
    /// The wrap mode is slipped in as a second line after "length: 1", text that must stay in
    /// FillClip exactly once for this to work. The clip takes the name StarFill from its file, and
    /// tests use that name to look it up.
    /// </summary>
    SceneObject Stars(string wrapMode = "Once", bool playAutomatically = true)
    {
        host.AddFile("resources/anims/StarFill.clip.yaml", FillClip.Replace("length: 1", $"length: 1\nwrapMode: {wrapMode}"));
        var scene = host.LoadSceneFromText("Stars", $$"""
            objects:
              - name: Stars
                components:
                  - type: Animation
                    fields: { clip: resources/anims/StarFill, playAutomatically: {{(playAutomatically ? "true" : "false")}} }
                  - type: ClipListener
                children:
                  - name: Fill
            """);
        return scene.GetRootObjects()[0];
    }

    static Vector3 FillScale(SceneObject stars) => stars.transform.Find("Fill")!.localScale;

    [Fact]
    public void A_clip_from_yaml_plays_automatically_animates_its_properties_and_stops_at_its_end()
    {
        var stars = Stars();
        var anim = stars.GetComponent<com.quorvane.engine.animation.Animation>()!;
        Assert.True(anim.isPlaying);
        host.Step(0.25f);
        Assert.Equal(new Vector3(0.25f, 0.5f, 1f), FillScale(stars));
        Assert.Equal(5f, stars.transform.localPosition.z);
        // Steps from 0.25 past the end at 1 to 1.25. The pose stops at the last keys, and the
        // events at 0.5 and 1 are both delivered in this one frame, in clip order. The event at 0
        // was already heard in the first step.
        host.Step(1f);
        Assert.Equal(new Vector3(1f, 2f, 1f), FillScale(stars));
        Assert.False(anim.isPlaying);
        Assert.Equal(new[] { "served 1 at 0.25", "served 2 at 1.25", "done at 1.25" }, stars.GetComponent<ClipListener>()!.heard);
    }

    /// <summary>
    /// With a length of 1, Loop takes 1.5 and 1.75 to 0.5 and 0.75, PingPong runs backwards to 2 -
    /// 1.5 = 0.5 and 2 - 1.75 = 0.25, and ClampForever holds the end value. Unlike Once, all three
    /// still count as playing after the end.
    /// </summary>
    [Theory]
    [InlineData("Loop", 0.5f, 0.75f)]
    [InlineData("PingPong", 0.5f, 0.25f)]
    [InlineData("ClampForever", 1f, 1f)]
    public void Wrap_modes_decide_what_happens_after_the_end(string wrapMode, float at1_5, float at1_75)
    {
        var stars = Stars(wrapMode);
        host.Step(1.5f);
        Assert.Equal(at1_5, FillScale(stars).x, 4);
        host.Step(0.25f);
        Assert.Equal(at1_75, FillScale(stars).x, 4);
        Assert.True(stars.GetComponent<com.quorvane.engine.animation.Animation>()!.isPlaying);
    }

    [Fact]
    public void A_looping_clip_runs_its_events_every_loop()
    {
        var stars = Stars("Loop");
        host.Step(4, 0.4f); // 1.6 s: through the end of the first loop and into the second
        // The third step goes from 0.8 to 1.2 and crosses the loop's end, so it delivers the event
        // at 1 and then the next loop's event at 0. The fourth reaches 0.6 in the second loop and
        // passes the event at 0.5.
        Assert.Equal(new[] { "served 1 at 0.4", "served 2 at 0.8", "done at 1.2", "served 1 at 1.2", "served 2 at 1.6" },
            stars.GetComponent<ClipListener>()!.heard);
    }

    [Fact]
    public void Without_automatic_play_nothing_moves_until_a_clip_is_played_by_name()
    {
        var stars = Stars(playAutomatically: false);
        var anim = stars.GetComponent<com.quorvane.engine.animation.Animation>()!;
        host.Step(0.5f);
        Assert.False(anim.isPlaying);
        Assert.Equal(Vector3.one, FillScale(stars));
        using var log = Log.Capture();
        Assert.False(anim.Play("Missing"));
        Assert.Contains("Animation 'Stars' has no clip named 'Missing'.", log.Messages(LogLevel.Warning));
        Assert.True(anim.Play("StarFill"));
        host.Step(0.5f);
        // The half second that passed before Play does not count: the clip starts from 0 and
        // stands at 0.5 now.
        Assert.Equal(0.5f, FillScale(stars).x);
    }

    [Fact]
    public void A_state_held_at_speed_zero_is_scrubbed_by_its_normalized_time()
    {
        var stars = Stars(playAutomatically: false);
        var anim = stars.GetComponent<com.quorvane.engine.animation.Animation>()!;
        var state = anim["StarFill"]!;
        // Enabling the state is enough to have it applied each frame, without a call to Play. As
        // the clip is 1 long, a normalized time of 0.7 shows as a scale of 0.7.
        state.enabled = true;
        state.normalizedTime = 0.7f;
        state.speed = 0f;
        host.Step(0.5f);
        Assert.Equal(0.7f, FillScale(stars).x, 5);
        host.Step(0.5f);
        Assert.Equal(0.7f, FillScale(stars).x, 5);
        state.normalizedTime = 0.2f;
        anim.Sample(); // at once, not at the next frame
        Assert.Equal(0.2f, FillScale(stars).x, 5);
        Assert.Empty(stars.GetComponent<ClipListener>()!.heard); // scrubbing runs no events
    }

    [Fact]
    public void Clips_made_in_code_animate_channels_bools_and_activity()
    {
        var so = new SceneObject("Cake");
        var candle = new SceneObject("Candle");
        candle.transform.SetParent(so.transform, false);
        var clip = new AnimationClip { name = "Light" };
        clip.SetCurve("", typeof(Transform), "localEulerAngles.y", AnimationCurve.Linear(0, 0, 1, 90));
        // A bool is driven by a number: at 0.25 this curve gives 0.75 and the candle is on, at
        // 0.75 it gives 0.25 and the candle is off. The curve for lit rises instead, so the two
        // swap over. An empty path means the animated object itself.
        clip.SetCurve("Candle", typeof(SceneObject), "active", AnimationCurve.Linear(0, 1, 1, 0));
        clip.SetCurve("", typeof(Flicker), "lit", AnimationCurve.Linear(0, 0, 1, 1));
        var flicker = so.AddComponent<Flicker>();
        var anim = so.AddComponent<com.quorvane.engine.animation.Animation>();
        anim.AddClip(clip, "Light");
        anim.Play("Light");
        host.Step(0.25f);
        Assert.Equal(22.5f, so.transform.localEulerAngles.y, 3);
        Assert.True(candle.activeSelf);
        Assert.False(flicker.lit);
        host.Step(0.5f);
        Assert.False(candle.activeSelf);
        Assert.True(flicker.lit);
    }

    [Fact]
    public void Playing_and_scrubbing_clips_allocates_nothing_once_bound()
    {
        var stars = Stars("Loop");
        var anim = stars.GetComponent<com.quorvane.engine.animation.Animation>()!;
        host.Step(10, 0.05f); // bound, and past the events once
        var state = anim["StarFill"]!;
        stars.GetComponent<ClipListener>()!.enabled = false;
        anim.clip!.events.Clear(); // events call by reflection; curves alone are the steady state
        // Counts this thread's allocations only, so tests on other threads do not disturb it. The
        // 30 steps cover 1.5 s and so include a loop's end. The scale is read after the count is
        // taken, to keep the lookup out of it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(30, 0.05f);
        state.speed = 0;
        state.normalizedTime = 0.3f;
        anim.Sample();
        host.Step(5, 0.05f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(0.3f, FillScale(stars).x, 4);
    }

    public static TheoryData<string, string> BadClips => new()
    {
        { "curves:\n  - component: Transfrom\n    property: localScale.x\n    curve: [[0, 0]]", "StarFill.clip.yaml:2: 'curves[0].component': unknown type 'Transfrom'" },
        { "curves:\n  - component: Transform\n    property: localScael.x\n    curve: [[0, 0]]", "StarFill.clip.yaml:3: 'curves[0].property': Transform has no field or property 'localScael'" },
        { "curves:\n  - component: Transform\n    property: localScale\n    curve: [[0, 0]]", "StarFill.clip.yaml:3: 'curves[0].property': Transform.localScale is a Vector3: animate one channel of it, such as 'localScale.x'" },
        { "curves:\n  - component: Transform\n    property: localScale.q\n    curve: [[0, 0]]", "StarFill.clip.yaml:3: 'curves[0].property': Vector3 has the channels x, y, z" },
        { "curves:\n  - component: Transform\n    property: position.x", "StarFill.clip.yaml:2: 'curves[0].curve': is required" },
        { "events:\n  - { time: 1 }", "StarFill.clip.yaml:2: 'events[0].function': is required" },
        { "lenght: 2", "StarFill.clip.yaml:1: 'lenght': unknown key; a clip has: length, wrapMode, curves, events" },
    };

    [Theory]
    [MemberData(nameof(BadClips))]
    public void A_mistake_in_a_clip_names_its_line_and_field(string yaml, string expected)
    {
        host.AddFile("resources/anims/StarFill.clip.yaml", yaml);
        var e = Assert.Throws<DataFormatException>(() => Resources.Load<AnimationClip>("anims/StarFill"));
        Assert.EndsWith(expected, e.Message);
    }
}

/// <summary>
/// Gives a curve a bool field on a component to drive.
/// </summary>
public sealed class Flicker : Behaviour
{
    public bool lit;
}
