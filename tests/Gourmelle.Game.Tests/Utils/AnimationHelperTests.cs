/*
 * Checks the helpers that hold a clip at a point, drive it with a tween or play it through
 * PlayAnimation. The fixture builds one object with an Animation component and a clip whose value
 * equals its time in seconds, so the object's x scale shows directly where the clip stands.
 */
using com.quorvane.engine.animation;
using com.quorvane.utils;
using U = com.quorvane.utils.Utils;

namespace Gourmelle.Game.Tests.Utils;

public class AnimationHelperTests : GameTest
{
    readonly SceneObject _stars;
    readonly com.quorvane.engine.animation.Animation _animation;
    readonly AnimationClip _fill = new() { name = "StarFill" };

    public AnimationHelperTests()
    {
        _stars = new SceneObject("Stars"); // after the host is up (field initialisers run before it)
        // The keys (0, 0) and (2, 2) with tangents of 1 make a straight line over 2 s.
        _fill.SetCurve("", typeof(Transform), "localScale.x", new AnimationCurve(new Keyframe(0, 0, 1, 1), new Keyframe(2, 2, 1, 1)));
        _animation = _stars.AddComponent<com.quorvane.engine.animation.Animation>();
    }

    float Fill => _stars.transform.localScale.x;

    [Fact]
    public void Pausing_at_a_normalised_time_holds_the_clip_there()
    {
        // 0.7 of a 2 s clip is 1.4 s, and zero speed keeps it there however long the host steps.
        U.PauseAtNormalisedTime(_animation, _fill, 0.7f);
        host.Step(0.5f);
        Assert.Equal(1.4f, Fill, 4);
        host.Step(0.5f);
        Assert.Equal(1.4f, Fill, 4);
        Assert.Equal(0f, _animation["StarFill"]!.speed);
    }

    [Fact]
    public void Playing_with_a_tween_drives_the_normalised_time_linearly_over_the_clip_length()
    {
        var tween = U.PlayUsingTween(_animation, _fill);
        host.Step(0.5f);
        Assert.Equal(0.5f, Fill, 4);
        host.Step(1f);
        Assert.Equal(1.5f, Fill, 4);
        // This takes the total to 2.5 s, past the clip's end, so the value stops at 2 and the
        // tween is finished.
        host.Step(1f);
        Assert.Equal(2f, Fill, 4);
        Assert.False(tween.isActive);
    }

    [Fact]
    public void Play_animation_makes_the_clip_the_animation_clip_and_plays_it()
    {
        var player = _stars.AddComponent<PlayAnimation>();
        // A null clip is accepted and leaves the animation stopped.
        player.PlayAnim(null);
        Assert.False(_animation.isPlaying);
        player.PlayAnim(_fill);
        Assert.Same(_fill, _animation.clip);
        host.Step(0.5f);
        Assert.Equal(0.5f, Fill, 4);
    }
}
