/*
 * Tests the tween request value and the bindings that play tweens, with time moved by hand through
 * host.Step. Load puts a scene in place and returns one component; Growing and Zelvo use it to
 * build the two views that several tests share. A test sets a property, runs a counted number of
 * steps and compares the transform. The step counts and the durations in the YAML therefore belong
 * together: change one and the expected values move.
 */
using com.quorvane.engine.ui;
using com.quorvane.tween;
using com.quorvane.ui;

namespace Gourmelle.Game.Tests.Binding;

public class TweenBindingTests : GameTest
{
    /// <summary>
    /// In seconds: 20 steps make 0.5 s and 14 make 0.35 s.
    /// </summary>
    const float Step = 0.025f;

    /// <summary>
    /// The objects are YAML list items and must be indented by 2, because they are put directly
    /// below the objects key.
    /// </summary>
    T Load<T>(string objects, string path = "View") where T : Component
    {
        var scene = host.LoadSceneFromText("Views", "objects:\n" + objects);
        return ViewFixtures.Find(scene, path).GetComponent<T>()!;
    }

    [Fact]
    public void A_plain_value_converts_to_a_request_applied_at_once_and_back()
    {
        // The implicit conversion gives a request with no tween, a length of 1 and no callbacks.
        TweenBind<float> plain = 0.5f;
        Assert.Equal((0.5f, false, 1f, true, true), (plain.value, plain.tween, plain.length, plain.onComplete is null, plain.onUpdate is null));
        var asked = TweenBind<float>.Get(0.5f, true);
        Assert.Equal((true, 1f, true, true), (asked.tween, asked.length, asked.onComplete is null, asked.onUpdate is null));
        // Converting back to a float keeps the value and drops the tween flag and the length of 3.
        float back = 2f.TweenBind(true, 3f);
        Assert.Equal(2f, back);
        Assert.Equal(3f, new Vector2(1, 2).TweenBind(true, 3f).length);
    }

    /// <summary>
    /// The settings go from 1 to 2 in one second, so the scale reads 1 plus the seconds played. The
    /// tween does not play on enable, which leaves starting it to the binding.
    /// </summary>
    UIScaleTweenBinding Growing(string fields = "_tweenTrue: resources/tweens/Grow")
    {
        host.AddFile("resources/tweens/Grow.asset.yaml",
            "type: Tween/Scale Tween Settings\nfields: { duration: 1, startValue: [1, 1, 1], endValue: [2, 2, 2] }");
        return Load<UIScaleTweenBinding>($$"""
              - name: View
                components:
                  - { type: ScaleTween, fields: { _playOnEnable: false, _resetOnEnable: false } }
                  - { type: UIScaleTweenBinding, fields: { {{fields}} } }
            """);
    }

    [Fact]
    public void Each_true_plays_the_true_settings_again_from_their_start_and_an_empty_false_just_stops()
    {
        var view = Growing();
        float Scale() => view.transform.localScale.x;
        view.Value = true;
        host.Step(20, Step);
        Assert.Equal(1.5f, Scale(), 3);
        view.Value = true;
        // No step has run since the second true: the restart itself puts the start value back.
        Assert.Equal(1f, Scale());
        host.Step(10, Step);
        Assert.Equal(1.25f, Scale(), 3);
        view.Value = false; // no false settings: the running tween stops where it is
        host.Step(20, Step);
        Assert.Equal(1.25f, Scale(), 3);
    }

    /// <summary>
    /// The false settings begin where the true ones end. The colour case reads the blue channel,
    /// which goes from 1 in white to 0 in red and back to 1 in blue.
    /// </summary>
    public static TheoryData<string, string, string, Func<SceneObject, float>, float, float> Kinds => new()
    {
        // kind, the true and false settings' values, the tween's own fields, what to read, its value after true, after false
        { "Color", "startValue: '#FFFFFF', endValue: '#FF0000'|startValue: '#FF0000', endValue: '#0000FF'",
            ", _graphic: { ref: ., component: Image }", so => so.GetComponent<Image>()!.color.b, 0f, 1f },
        { "Position", "startValue: [0, 0, 0], endValue: [5, 0, 0]|startValue: [5, 0, 0], endValue: [-2, 0, 0]", "", so => so.transform.position.x, 5f, -2f },
        { "Rotation", "startValue: [0, 0, 0], endValue: [0, 90, 0]|startValue: [0, 90, 0], endValue: [0, 30, 0]", "", so => so.transform.eulerAngles.y, 90f, 30f },
        { "Scale", "startValue: [1, 1, 1], endValue: [2, 2, 2]|startValue: [2, 2, 2], endValue: [0.5, 0.5, 0.5]", "", so => so.transform.localScale.x, 2f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_tween_binding_plays_its_settings_for_true_and_for_false_on_its_tween(
        string kind, string values, string tweenFields, Func<SceneObject, float> read, float afterTrue, float afterFalse)
    {
        var (onTrue, onFalse) = (values.Split('|')[0], values.Split('|')[1]);
        host.AddFile($"resources/tweens/{kind}On.asset.yaml", $"type: Tween/{kind} Tween Settings\nfields: {{ duration: 0.5, {onTrue} }}");
        host.AddFile($"resources/tweens/{kind}Off.asset.yaml", $"type: Tween/{kind} Tween Settings\nfields: {{ duration: 0.5, {onFalse} }}");
        // One layout serves the four kinds. The end value is read 0.1 s after the 0.5 s tween is
        // over, so _resetOnComplete is off to keep it in place.
        var view = Load<Transform>($$"""
              - name: View
                rect: {}
                components:
                  - { type: Image }
                  - { type: {{kind}}Tween, fields: { _playOnEnable: false, _resetOnComplete: false{{tweenFields}} } }
                  - { type: UI{{kind}}TweenBinding, fields: { _tweenTrue: resources/tweens/{{kind}}On, _tweenFalse: resources/tweens/{{kind}}Off } }
            """).sceneObject;
        var binding = view.GetComponents<UIBaseBinding>().Single();
        // The four binding types share no typed Value here, so the property is found through the
        // binding map and set by reflection.
        var value = UIBindingMap.GetBindableProperties(binding.GetType()).Single(p => p.name == "Value").propertyInfo;
        foreach (var (set, expected) in new[] { (true, afterTrue), (false, afterFalse) })
        {
            value.SetValue(binding, set);
            host.Step(24, Step); // 0.6 s: past the end
            Assert.Equal(expected, read(view), 3);
        }
    }

    [Fact]
    public void A_tween_binding_without_its_tween_component_says_so_and_ignores_values()
    {
        using var log = Log.Capture();
        var view = Load<ForgetfulScaleTweenBinding>("""
              - name: View
                components: [ { type: ForgetfulScaleTweenBinding } ]
            """);
        view.Value = true;
        // The whole list is compared, so loading and setting a value may log this one error and no
        // other.
        Assert.Equal(["ForgetfulScaleTweenBinding found no ScaleTween on its object; declare [RequireComponent(typeof(ScaleTween))] on ForgetfulScaleTweenBinding"],
            log.Messages(LogLevel.Error));
        // The binding reports the missing tween but does not add one.
        Assert.Null(view.GetComponent<ScaleTween>());
    }

    /// <summary>
    /// The path runs from x 10 to x 50 with y unchanged, so half way is x 30. Extra fields follow
    /// an entry on the same line and must begin with a comma.
    /// </summary>
    UIZelvoPosition Zelvo(string fields = "") => Load<UIZelvoPosition>($$"""
              - name: View
                rect: { anchoredPosition: [10, 20] }
                components:
                  - type: UIZelvoPosition
                    fields: { _uiRect: { ref: ., component: UIRect }, _endAnchoredPosition: [50, 20, 0]{{fields}} }
            """);

    [Fact]
    public void Zelvo_moves_to_its_end_in_its_time_and_goes_back_at_once_when_stopped()
    {
        var view = Zelvo();
        var rect = (UIRect)view.transform;
        view.Play = false; // the first false does nothing
        rect.anchoredPosition = new Vector2(0, 0);
        view.Play = false;
        // Going back needs a change from true to false; a false that follows false leaves the rect
        // where it was moved.
        Assert.Equal(Vector2.zero, rect.anchoredPosition);

        view.Play = true; // from its start, not from where it was moved
        Assert.Equal(new Vector2(10, 20), rect.anchoredPosition);
        // 7 steps are 0.175 s, half of 0.35 s, where an ease that is the same in and out has
        // covered half the way: 10 + 40 / 2 = 30.
        host.Step(7, Step); // half way, eased in and out
        Assert.Equal(30f, rect.anchoredPosition.x, 2);
        host.Step(7, Step); // 0.35 s
        Assert.Equal(new Vector2(50, 20), rect.anchoredPosition);
        view.Play = true; // no change: nothing
        view.Play = false;
        Assert.Equal(new Vector2(10, 20), rect.anchoredPosition);
        host.Step(10, Step);
        // The steps since the stop must not move it: the tween has ended, not just been put back.
        Assert.Equal(new Vector2(10, 20), rect.anchoredPosition);
        rect.anchoredPosition = new Vector2(1, 1);
        view.Play = false; // again: nothing
        Assert.Equal(new Vector2(1, 1), rect.anchoredPosition);
    }

    [Fact]
    public void Endless_zelvo_swings_back_and_forth_after_its_delay()
    {
        // The delay of 0.25 s is 10 steps, during which x stays at 10. Linear easing makes the
        // later readings simple fractions of the way.
        var view = Zelvo(", _loops: -1, _delay: 0.25, _ease: Linear");
        var rect = (UIRect)view.transform;
        view.Run();
        host.Step(10, Step);
        Assert.Equal(10f, rect.anchoredPosition.x, 3);
        host.Step(14, Step); // 0.35 s on: at the end
        Assert.Equal(50f, rect.anchoredPosition.x, 3);
        host.Step(7, Step); // on the way back
        Assert.Equal(30f, rect.anchoredPosition.x, 2);
        host.Step(7, Step);
        // Half way reads 30 in either direction, so it takes this reading to tell a swing back, at
        // 10, from a second run towards 50.
        Assert.Equal(10f, rect.anchoredPosition.x, 2);
    }
}
