/*
 * Checks the tweens that drive UI properties: AlphaTween, which fades a CanvasGroup, and
 * ColorTween, which tints a graphic. The constructor registers the two settings assets, and each
 * test then loads a scene or builds an object, steps the host and reads the property back. The
 * tests also cover a missing target, where Play must start nothing. Tweens.KillAll returns the
 * number of tweens it stopped, which makes it a count of those still running.
 */
using com.quorvane.engine.tweening;
using com.quorvane.engine.ui;
using com.quorvane.tween;

namespace Gourmelle.Game.Tests.Tween;

public class UITweenComponentTests : GameTest
{
    /// <summary>
    /// Runs before each test, so both assets exist by the time a scene or Resources.Load asks for
    /// them.
    /// </summary>
    public UITweenComponentTests()
    {
        host.AddFile("resources/tweens/FadeIn.asset.yaml",
            "type: Tween/Alpha Tween Settings\nfields: { duration: 1, startValue: 0.2, endValue: 1 }");
        host.AddFile("resources/tweens/Blush.asset.yaml",
            "type: Tween/Color Tween Settings\nfields: { duration: 1, startValue: [1, 1, 1, 1], endValue: [1, 0, 0, 0] }");
    }

    [Theory]
    [InlineData("with its group", "[ { type: CanvasGroup }, { type: AlphaTween, fields: { _tweenSettings: resources/tweens/FadeIn } } ]")]
    [InlineData("without a group", "[ { type: AlphaTween, fields: { _tweenSettings: resources/tweens/FadeIn } } ]")]
    public void An_alpha_tween_fades_the_canvas_group_of_its_object_and_brings_one_when_there_is_none(string _, string components)
    {
        host.LoadSceneFromText("Menu", $$"""
            objects:
              - name: Panel
                rect: { sizeDelta: [100, 100] }
                components: {{components}}
            """);
        var panel = SceneObject.Find("Panel")!;
        var group = panel.GetComponent<CanvasGroup>()!;
        // Holds in both cases: a group already listed in the scene is reused, and a missing one is
        // added once.
        Assert.Single(panel.GetComponents<CanvasGroup>());
        Assert.Equal(0.2f, group.alpha); // reset when enabled
        host.Step(0.5f);
        // Halfway from 0.2 to 1 is 0.2 + 0.5 × 0.8 = 0.6.
        Assert.Equal(0.6f, group.alpha, 4);
        host.Step(0.5f);
        Assert.Equal(0.2f, group.alpha); // reset on complete
    }

    [Fact]
    public void An_alpha_tween_added_in_code_to_a_bare_object_gets_a_group_and_one_whose_group_is_gone_does_nothing()
    {
        var so = new SceneObject("Toast");
        var tween = so.AddComponent<AlphaTween>();
        var group = so.GetComponent<CanvasGroup>();
        Assert.NotNull(group);
        var settings = Resources.Load<AlphaTweenSettings>("tweens/FadeIn")!;
        tween.Play(settings);
        Assert.Equal(0.2f, group!.alpha);
        host.Step(0.5f);
        Assert.Equal(0.6f, group.alpha, 4);

        // The tween is still halfway through its second here, so the next Play has a running tween
        // to drop as well as no group to fade.
        EngineObject.DestroyImmediate(group);
        // Capturing starts before Play so that a warning or error about the missing group would be
        // caught.
        using var log = Log.Capture();
        tween.Play(settings); // no target: the running tween is dropped and nothing starts
        host.Step(0.5f);
        Assert.Empty(log.entries);
        Assert.Equal(0, Tweens.KillAll());
    }

    [Fact]
    public void A_colour_tween_drives_its_graphic_and_without_one_does_nothing()
    {
        host.LoadSceneFromText("Menu", """
            objects:
              - name: Badge
                rect: { sizeDelta: [100, 100] }
                components:
                  - { type: ColorTween, fields: { _graphic: { ref: Icon }, _tweenSettings: resources/tweens/Blush, _resetOnComplete: false } }
                children:
                  - name: Icon
                    rect: { sizeDelta: [50, 50] }
                    components: [ { type: Image, fields: { _color: [0, 1, 0, 1] } } ]
              - name: Loose
                components: [ { type: ColorTween, fields: { _tweenSettings: resources/tweens/Blush } } ]
            """);
        // The icon is green in the scene, so reading white shows that enabling the tween on Badge
        // already applied its start value to the referenced child.
        var icon = SceneObject.Find("Badge/Icon")!.GetComponent<Image>()!;
        Assert.Equal(Color.white, icon.color);
        host.Step(0.5f);
        Assert.Equal(new Color(1, 0.5f, 0.5f, 0.5f), icon.color);
        host.Step(0.5f);
        Assert.Equal(new Color(1, 0, 0, 0), icon.color); // stays at the end
        // Badge's own tween has run its full second by now and adds nothing to this count.
        Assert.Equal(0, Tweens.KillAll()); // the loose one never started
    }
}
