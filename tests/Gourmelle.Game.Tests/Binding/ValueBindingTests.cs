/*
 * Tests the bindings that put a panel's value into a view: text, visibility, canvas groups, scale,
 * position, size, stored layouts and flags. Load builds a small scene and returns the binding; a
 * test then sets a property on it, runs host.Step where a delay or tween is involved, and reads
 * the engine component that should have changed. CallCounter sits beside some bindings and records
 * the events wired to it in the scene text. Step counts are matched to the times in the YAML,
 * often one reading just before a moment and one just after it.
 */
using com.quorvane.engine.tweening;
using com.quorvane.engine.ui;
using com.quorvane.ui;

namespace Gourmelle.Game.Tests.Binding;

public class ValueBindingTests : GameTest
{
    // 1/40 s is exact in binary: tweens end on a step, not between two
    const float Step = 0.025f;

    /// <summary>Loads root objects (YAML list items, indented by 2) and returns the component at a path.</summary>
    T Load<T>(string objects, string path = "View") where T : Component
    {
        // The path may go below a root object, as in Parent/View. The other objects of the same
        // scene are then reached through SceneObject.Find.
        var scene = host.LoadSceneFromText("Views", "objects:\n" + objects);
        return ViewFixtures.Find(scene, path).GetComponent<T>()!;
    }

    /// <summary>
    /// The fields go inside a YAML flow mapping, so several are separated by commas and an empty
    /// string leaves an empty mapping. CallCounter is there for tests that wire an event.
    /// </summary>
    static string TextView(string fields) => $$"""
          - name: View
            rect: {}
            components:
              - type: Text
              - type: UIBindText
                fields: { {{fields}} }
              - type: CallCounter
        """;

    static string Shown(Component c) => c.GetComponent<Text>()!.text;

    // ---- text -------------------------------------------------------------------------------------

    public static TheoryData<string, Action<UIBindText>, string> TextCases => new()
    {
        { "", v => v.StringValue = "abc", "abc" },
        { "_format: '<{0}>'", v => v.StringValue = "abc", "<abc>" },
        { "_format: '{1}'", v => v.StringValue = "abc", "abc" },              // a malformed format shows the value
        { "_showZero: false, _format: '{0} coins'", v => v.IntValue = 0, " coins" },
        { "_format: '#{0}'", v => v.IntValue = 7, "#7" },
        { "", v => v.IntArrayValue = [1, 2], "12" },
        { "_format: '{1}-{0}'", v => v.IntArrayValue = [1, 2], "2-1" },
        { "_format: '{0}/{1}'", v => v.StringArrayValue = ["a", "b"], "a/b" },
        { "", v => v.FloatArrayValue = [0.5f, 2f], "0.52" },
        { "", v => v.FloatValue = 0.5f, "0.5" },
        { "_format: '{0:0.00}'", v => v.FloatValue = 0.5f, "0.50" },       // numeric formats reach the float
        { "", v => v.TimeSpanValue = new TimeSpan(1, 2, 3), "01:02:03" },
        { "_format: 'mm\\:ss'", v => v.TimeSpanValue = new TimeSpan(1, 2, 3), "02:03" },
        { "_format: '[{0}]'", v => v.TweenBindStringValue = "x".TweenBind(true, 3f), "[x]" },
        { "_showZero: false", v => v.TweenBindIntValue = 0, "" },
    };

    /// <summary>
    /// An array without a format is joined with nothing between, so 0.5 and 2 give 0.52; with a
    /// format its elements are the numbered arguments. A hidden zero becomes empty text inside the
    /// format, which leaves " coins". A time takes its format as a plain TimeSpan format without
    /// braces, and the single quotes in YAML keep its backslash.
    /// </summary>
    [Theory]
    [MemberData(nameof(TextCases))]
    public void Text_writes_each_kind_of_value_through_its_format(string fields, Action<UIBindText> set, string expected)
    {
        var view = Load<UIBindText>(TextView(fields));
        set(view);
        Assert.Equal(expected, Shown(view));
    }

    [Fact]
    public void The_same_number_is_written_once_unless_the_cache_is_off()
    {
        // Wires the event raised on a write to the counter, so the number of calls is the number
        // of writes.
        string onApply = "_onApply: [ { target: { ref: . }, component: CallCounter, method: Count } ]";
        var cached = Load<UIBindText>(TextView(onApply));
        cached.IntValue = 5;
        cached.IntValue = 5;
        cached.TweenBindIntValue = 5; // no cache on this one
        // The first 5 writes, the second is skipped as unchanged, and the tween request writes
        // again although the number is the same: two calls.
        Assert.Equal(2, cached.GetComponent<CallCounter>()!.calls.Count);

        var uncached = Load<UIBindText>(TextView(onApply + ", _cachedNumberChanged: false"));
        uncached.IntValue = 5;
        uncached.IntValue = 5;
        Assert.Equal(2, uncached.GetComponent<CallCounter>()!.calls.Count);
    }

    [Fact]
    public void Text_targets_are_found_on_the_object_and_read_back_in_their_order()
    {
        // No field names a target here, so the binding has to find the RichText on its own object.
        var view = Load<UIBindText>("""
              - name: View
                rect: {}
                components:
                  - type: RichText
                  - type: UIBindText
            """);
        view.StringValue = "<b>42</b>";
        Assert.Equal("<b>42</b>", view.GetComponent<RichText>()!.text);
        Assert.Equal("<b>42</b>", view.StringValue);
        Assert.Equal(0, view.IntValue); // no target text reads as a number
        view.StringValue = "42";
        // The number is parsed from the target's text: 42 was set as a string and no int was ever
        // assigned.
        Assert.Equal(42, view.IntValue);

        // an input field's text is written too, and a malformed format fails the number setters
        var field = Load<UIBindText>("""
              - name: View
                rect: {}
                components:
                  - type: InputField
                  - type: UIBindText
                    fields: { _format: '{1}' }
            """);
        // The format asks for a second argument and the setter supplies one, so the formatting
        // exception reaches the caller.
        Assert.Throws<FormatException>(() => field.IntValue = 3);
        field.StringValue = "Pip";
        Assert.Equal("Pip", field.GetComponent<InputField>()!.text);
    }

    // ---- visibility --------------------------------------------------------------------------------

    static string VisibleView(string fields, bool active = true) => $$"""
          - name: View
            active: {{(active ? "true" : "false")}}
            rect: {}
            components:
              - type: UIVisibleBinding
                fields: { {{fields}} }
              - type: CallCounter
        """;

    /// <summary>
    /// The bound value stands on the left: 2 &gt;= 3 hides while 3 and 4 show. With the sides
    /// swapped, 2 and 4 would change places. Negation comes after the comparison, so NotEqual with
    /// 3 against 3 is false and then shows.
    /// </summary>
    public static TheoryData<string, Action<UIVisibleBinding>, bool> VisibilityCases => new()
    {
        { "", v => v.Value = true, true },
        { "_negate: true", v => v.Value = true, false },
        { "_comparisonMode: GreaterOrEqual, flagValue: 3", v => v.ValueInt = 2, false },
        { "_comparisonMode: GreaterOrEqual, flagValue: 3", v => v.ValueInt = 3, true },
        { "_comparisonMode: GreaterOrEqual, flagValue: 3", v => v.ValueInt = 4, true },
        { "_comparisonMode: LessOrEqual, flagValue: 3", v => v.ValueInt = 4, false },
        { "_comparisonMode: NotEqual, flagValue: 3, _negate: true", v => v.ValueInt = 3, true },
    };

    [Theory]
    [MemberData(nameof(VisibilityCases))]
    public void Visibility_compares_the_bound_value_on_the_left_and_negates(string fields, Action<UIVisibleBinding> set, bool shown)
    {
        // The object starts in the opposite state to the one expected, so a binding that did
        // nothing would fail.
        var view = Load<UIVisibleBinding>(VisibleView(fields, active: !shown));
        set(view);
        Assert.Equal(shown, view.sceneObject.activeSelf);
    }

    [Fact]
    public void A_comparison_mode_outside_the_six_fails_the_set_and_the_simple_one_agrees()
    {
        var view = Load<UIVisibleBinding>(VisibleView("_comparisonMode: 9"));
        // The scene loads with mode 9; the failure comes when a value is set and has to be
        // compared.
        Assert.Equal("No flag mode set", Assert.Throws<InvalidOperationException>(() => view.ValueInt = 1).Message);

        var simple = Load<UIVisibleBindingSimple>("""
              - name: View
                components: [ { type: UIVisibleBindingSimple, fields: { _comparisonMode: Less, flagValue: 2 } } ]
            """);
        // 1 < 2 shows, and 2 < 2 below hides, which pins the boundary of Less.
        simple.ValueFlags = 1;
        Assert.True(simple.sceneObject.activeSelf);
        simple.ValueFlags = 2;
        Assert.False(simple.sceneObject.activeSelf);
    }

    [Theory]
    [InlineData(false, true)]   // events only: the object stays as it was
    [InlineData(true, false)]   // events and the change
    public void Wired_events_are_raised_instead_of_or_as_well_as_the_change(bool applyBoth, bool stillActive)
    {
        // The first event is handed the new visibility, the second takes no argument and belongs
        // to hiding.
        string events = "_onChangedVisibility: [ { target: { ref: . }, component: CallCounter, method: CountBool } ], "
            + "_onInvisible: [ { target: { ref: . }, component: CallCounter, method: Count } ]";
        // ToString gives True or False, and the text is lowered to the form YAML uses for a
        // boolean.
        var view = Load<UIVisibleBinding>(VisibleView(events + $", _applyVisiblityAndEvent: {applyBoth.ToString().ToLowerInvariant()}"));
        view.Value = false;
        // The order counts: the change event is raised before the one for becoming invisible.
        Assert.Equal(["bool False", "call"], view.GetComponent<CallCounter>()!.calls);
        Assert.Equal(stillActive, view.sceneObject.activeSelf);
    }

    [Fact]
    public void A_delayed_show_is_cancelled_by_a_hide_before_it()
    {
        // The object starts inactive, so the wait for the show has to run while its object is
        // switched off.
        var view = Load<UIVisibleBinding>(VisibleView("delayIn: 0.5, delayOut: 0", active: false));
        view.Value = true;
        host.Step(8, Step); // 0.2 s
        Assert.False(view.sceneObject.activeSelf);
        view.Value = false;
        // 40 steps are 1 s, well past the 0.5 s at which the first show would have come had the
        // hide not cancelled it.
        host.Step(40, Step);
        Assert.False(view.sceneObject.activeSelf);

        view.Value = true;
        // 19 steps are 0.475 s and the 2 below bring it to 0.525 s, so the show is caught between
        // the two readings. It also proves that the delay starts afresh and keeps nothing of the
        // cancelled one.
        host.Step(19, Step);
        Assert.False(view.sceneObject.activeSelf);
        host.Step(2, Step); // past 0.5 s
        Assert.True(view.sceneObject.activeSelf);
    }

    [Fact]
    public void With_a_canvas_group_the_object_stays_active_and_the_group_hides_it()
    {
        var view = Load<UIVisibleBinding>(VisibleView("_useCanvasGroupVis: true"));
        // The scene text declares no CanvasGroup, yet one is on the object once it has loaded, at
        // full alpha.
        var group = view.GetComponent<CanvasGroup>()!;
        Assert.Equal(1f, group.alpha);
        view.Value = false;
        Assert.True(view.sceneObject.activeSelf);
        // Hiding has to take input away along with alpha, because the object itself stays active.
        Assert.Equal((0f, false, false), (group.alpha, group.interactable, group.blocksRaycasts));
        view.Value = true;
        Assert.Equal((1f, true, true), (group.alpha, group.interactable, group.blocksRaycasts));
    }

    [Fact]
    public void A_fade_in_plays_each_time_the_object_shows_after_its_first_value_and_a_hide_is_at_once()
    {
        // The fade of 0.2 s is 8 steps long.
        var view = Load<UIVisibleBinding>(VisibleView("_fadeInSeconds: 0.2", active: false));
        view.Value = true;
        // the first value: as laid out, no fade
        Assert.True(view.sceneObject.activeSelf);
        Assert.Equal(1f, view.CanvasVis.alpha);

        view.Value = false;
        Assert.False(view.sceneObject.activeSelf);
        view.Value = true;
        Assert.True(view.sceneObject.activeSelf);
        // No step has run since the object was shown: the alpha is put at the fade's start in the
        // same call that activates the object, so it does not appear whole first.
        Assert.Equal(UIVisibleBinding.FADE_FROM, view.CanvasVis.alpha);
        host.Step(4, Step);
        // 4 steps are half the fade. A range is used so that the test does not depend on the shape
        // of the easing.
        Assert.InRange(view.CanvasVis.alpha, 0.05f, 0.95f);
        // This makes 14 steps, 0.35 s in all, which is past the end of the fade.
        host.Step(10, Step);
        Assert.Equal(1f, view.CanvasVis.alpha);

        // hidden mid-fade, it is gone at once and shows whole when nothing fades it in
        view.Value = false;
        view.Value = true;
        // No step separates this from the show above, so alpha is still at the fade's start and
        // the 1 read below has to come from the hide.
        view.Value = false;
        Assert.False(view.sceneObject.activeSelf);
        Assert.Equal(1f, view.CanvasVis.alpha);
    }

    // ---- canvas groups ------------------------------------------------------------------------------

    UICanvasGroupBinding Group(string fields) => Load<UICanvasGroupBinding>($$"""
              - name: View
                rect: {}
                components:
                  - type: UICanvasGroupBinding
                    fields: { {{fields}} }
            """);

    [Fact]
    public void Hiding_at_once_leaves_the_object_active_and_alpha_zero_switches_it_off()
    {
        // An ease of 1 s is set as well, but no step is run: hiding immediately must win over the
        // fade. The object stays active although _disableSceneObject is on.
        var immediate = Group("_hideImmediately: true, _disableSceneObject: true, _easeTime: 1");
        immediate.Visible = false;
        var group = immediate.GetComponent<CanvasGroup>()!;
        Assert.Equal((0f, false, false, true), (group.alpha, group.interactable, group.blocksRaycasts, immediate.sceneObject.activeSelf));

        var byAlpha = Group("_disableSceneObject: true");
        byAlpha.Alpha = 0f;
        Assert.False(byAlpha.sceneObject.activeSelf);
        // Any alpha above zero would not prove much at 1, so 0.4 is used: a partly visible group
        // is active again and takes input.
        byAlpha.Alpha = 0.4f;
        Assert.True(byAlpha.sceneObject.activeSelf);
        Assert.True(byAlpha.GetComponent<CanvasGroup>()!.interactable);
    }

    [Fact]
    public void A_fade_runs_in_unscaled_time_and_takes_input_back_when_it_ends()
    {
        // The ease of 0.5 s is 20 steps.
        var view = Group("_easeTime: 0.5, _disableSceneObject: true");
        var group = view.GetComponent<CanvasGroup>()!;
        // Takes effect with no step run and switches the object off, which gives the fade in below
        // its hidden start.
        view.VisibleTween = false; // at once
        Assert.Equal((0f, false), (group.alpha, view.sceneObject.activeSelf));

        // With the time scale at 0 a tween in scaled time would stand still, so the alpha of 0.5
        // after 10 steps shows that the fade uses unscaled time.
        Time.timeScale = 0f;
        view.Visible = true;
        // The object has to be active from the start of the fade in, or there would be nothing to
        // see until its end.
        Assert.True(view.sceneObject.activeSelf);
        host.Step(10, Step);
        Assert.Equal(0.5f, group.alpha, 3);
        Assert.False(group.interactable);
        host.Step(10, Step);
        Assert.Equal((1f, true, true), (group.alpha, group.interactable, group.blocksRaycasts));

        view.Visible = false;
        Assert.False(group.interactable); // input goes at once, the object when faded out
        // 19 steps are 0.475 s, just short of the end, and the 2 below go past it. The object must
        // stay on until then, or the fade out would be cut off.
        host.Step(19, Step);
        Assert.True(view.sceneObject.activeSelf);
        host.Step(2, Step);
        Assert.False(view.sceneObject.activeSelf);
        Assert.False(view.Visible);
    }

    // ---- scale, size, position ------------------------------------------------------------------------

    [Fact]
    public void A_plain_float_sent_as_a_tween_request_is_applied_at_once()
    {
        var scale = Load<UIScaleBinding>("""
              - name: View
                components:
                  - type: ViewsScreen
                  - type: UIRootBinding
                    fields: { _controller: { ref: . } }
                  - type: UIScaleBinding
                    fields: { propertyBindingPath: { bindingPath: Grow } }
            """);
        var screen = scale.GetComponent<ViewsScreen>()!;
        screen.Grow = 2f;
        // A bare 2 carries no tween flag, so the scale is read without a step in between.
        Assert.Equal(new Vector3(2, 2, 2), scale.transform.localScale);
        var request = scale.ScaleTweenFloat;
        Assert.Equal((2f, false, 1f), (request.value, request.tween, request.length));
    }

    [Fact]
    public void A_scale_tween_lasts_the_view_s_own_time_and_runs_the_request_s_completion()
    {
        var scale = Load<UIScaleBinding>("""
              - name: View
                components: [ { type: UIScaleBinding, fields: { _tweenTime: 0.5, _easeType: Linear } } ]
            """);
        int completed = 0;
        // The request asks for 5 s but the view's 0.5 s counts. Half way from 1 to 3 is 2 after 10
        // steps; over 5 s it would have been 1.1.
        scale.ScaleTween = new TweenBind<Vector3>(new Vector3(3, 3, 3), true, 5f, () => completed++);
        host.Step(10, Step);
        Assert.Equal(2f, scale.transform.localScale.x, 3);
        host.Step(10, Step);
        // The completion has run exactly once by the time the end value is reached.
        Assert.Equal((3f, 1), (scale.transform.localScale.x, completed));
    }

    /// <summary>
    /// The replacement is a plain value in the first case and another tween in the second.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_new_scale_replaces_one_still_on_its_way_whose_completion_never_runs(bool tweenAgain)
    {
        var scale = Load<UIScaleBinding>("""
              - name: View
                components: [ { type: UIScaleBinding, fields: { _tweenTime: 0.5, _easeType: Linear } } ]
            """);
        int shrunk = 0;
        // Still half way when the next value arrives, 10 steps into a tween of 20.
        scale.ScaleTweenFloat = TweenBind<float>.Get(0.75f, true, 0.5f, () => shrunk++);
        host.Step(10, Step);
        scale.ScaleTweenFloat = TweenBind<float>.Get(1f, tweenAgain);
        // 30 steps are 0.75 s, long enough for either tween to have ended, so a completion that
        // survived its replacement would have been counted.
        host.Step(30, Step);
        Assert.Equal((1f, 0), (scale.transform.localScale.x, shrunk));
    }

    /// <summary>
    /// With the view's time at 2 and the request's at 0.5, the view's own time gives 2 s, the
    /// request's gives 0.5 s, and the view's time as a scale gives 2 * 0.5 = 1 s.
    /// </summary>
    [Theory]
    [InlineData(true, false, 2f, 0.5f, 2f)]
    [InlineData(false, false, 2f, 0.5f, 0.5f)]
    [InlineData(false, true, 2f, 0.5f, 1f)]
    public void A_position_tween_lasts_the_view_s_time_the_request_s_or_the_request_s_scaled(
        bool useTweenTime, bool asScale, float tweenTime, float length, float seconds)
    {
        var view = Load<UIPositionBinding>($$"""
              - name: View
                rect: {}
                components:
                  - type: UIPositionBinding
                    fields: { _useTweenTime: {{useTweenTime.ToString().ToLowerInvariant()}}, _useTweenTimeAsScale: {{asScale.ToString().ToLowerInvariant()}}, _tweenTime: {{tweenTime}} }
            """);
        int completed = 0;
        view.PositionTween = new TweenBind<Vector3>(new Vector3(40, 20, 9), true, length, () => completed++);
        // The three cases come to 80, 20 and 40 steps. Completion must fall on the last step, so a
        // tween of another length fails either the check for 0 or the check for 1.
        int steps = (int)(seconds / Step);
        host.Step(steps - 1, Step);
        Assert.Equal(0, completed);
        host.Step(Step);
        Assert.Equal(1, completed);
        Assert.Equal(new Vector2(40, 20), ((UIRect)view.transform).anchoredPosition); // a rect moves its anchored position
    }

    [Fact]
    public void Positions_go_to_the_anchored_local_or_world_position()
    {
        // The parent stands at x 100 so that local and world positions differ and a mix-up would
        // show.
        var rect = Load<UIPositionBinding>("""
              - name: Parent
                transform: { position: [100, 0, 0] }
                children:
                  - name: View
                    rect: {}
                    components: [ { type: UIPositionBinding } ]
                  - name: Plain
                    components: [ { type: UIPositionBinding } ]
                  - name: World
                    components: [ { type: UIPositionBinding, fields: { _useLocal: false } } ]
            """, "Parent/View");
        rect.Position = new Vector3(1, 2, 3);
        // An anchored position has two components, so the z of 3 is lost and reads back as 0.
        Assert.Equal(new Vector3(1, 2, 0), rect.Position);
        var plain = SceneObject.Find("Parent/Plain")!.GetComponent<UIPositionBinding>()!;
        plain.Position = new Vector3(1, 2, 3);
        Assert.Equal(new Vector3(1, 2, 3), plain.transform.localPosition);
        var world = SceneObject.Find("Parent/World")!.GetComponent<UIPositionBinding>()!;
        world.Position = new Vector3(1, 2, 3);
        Assert.Equal(new Vector3(1, 2, 3), world.transform.position);
        // World x 1 below a parent at 100 is local x 1 - 100 = -99.
        Assert.Equal(new Vector3(-99, 2, 3), world.transform.localPosition);
    }

    [Fact]
    public void A_size_tween_starts_from_the_current_size_and_a_plain_one_sets_it()
    {
        var view = Load<UISizeBinding>("""
              - name: View
                rect: { sizeDelta: [100, 100] }
                components: [ { type: UISizeBinding, fields: { _tweenTime: 0.5, _easeType: Linear } } ]
            """);
        // The request's 9 s gives way to the view's 0.5 s, so 10 steps are half the way: from
        // (100, 100) towards (300, 50) that is (200, 75).
        view.SizeTween = new Vector2(300, 50).TweenBind(true, 9f);
        host.Step(10, Step);
        Assert.Equal(new Vector2(200, 75), view.Size);
        // Arrives while the tween is half way and is read back without a step, so a plain size has
        // to take effect over the running tween.
        view.SizeTween = new Vector2(10, 10);
        Assert.Equal(new Vector2(10, 10), view.Size);
        // Reading the request back gives the view's own time as its length, not the 9 that was
        // sent.
        Assert.Equal(0.5f, view.SizeTween.length);
    }

    // ---- layouts and flags ---------------------------------------------------------------------------

    [Fact]
    public void A_stored_layout_is_applied_whole_and_an_index_outside_warns()
    {
        // The capture has to be open before the index is set, since the warning is the sign of the
        // refused index.
        using var log = Log.Capture();
        var view = Load<UIVopaPositionBinder>("""
              - name: View
                rect: { anchorMin: [0.5, 0.5], anchorMax: [0.5, 0.5], sizeDelta: [10, 10] }
                components:
                  - type: VerticalLayoutGroup
                  - type: UIVopaPositionBinder
                    fields:
                      _positionStates:
                        - { anchoredPosition: [5, 6], anchorMin: [0, 0], anchorMax: [1, 0], sizeDelta: [0, 80], pivot: [0.5, 0], layoutAnchor: LowerRight }
            """);
        var rect = (UIRect)view.transform;
        // One layout is stored, so 0 is the one valid index. An index outside leaves the rect
        // untouched, as the size of 10 by 10 shows.
        view.Index = 1;
        Assert.True(log.Contains(LogLevel.Warning, "Invalid index for position"));
        Assert.Equal(new Vector2(10, 10), rect.sizeDelta);
        view.Index = 0;
        // These are the rect's own values; the sixth, layoutAnchor, goes to the layout group
        // beside it and is checked below.
        Assert.Equal((new Vector2(5, 6), new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 80), new Vector2(0.5f, 0)),
            (rect.anchoredPosition, rect.anchorMin, rect.anchorMax, rect.sizeDelta, rect.pivot));
        Assert.Equal(TextAnchor.LowerRight, view.GetComponent<VerticalLayoutGroup>()!.childAlignment);
        // Capturing reads the state from the live components, so the alignment just applied comes
        // back.
        Assert.Equal(TextAnchor.LowerRight, view.CaptureUIState().layoutAnchor);
    }

    [Fact]
    public void A_pooled_list_item_gets_its_first_minimum_size_back()
    {
        var view = Load<UILayoutElementMinSizeBinding>("""
              - name: View
                rect: {}
                components:
                  - type: LayoutElement
                    fields: { minWidth: 30, minHeight: 40 }
                  - type: UILayoutElementMinSizeBinding
            """);
        // From here on the element holds 100 by 200, so the binding must have kept the laid-out 30
        // by 40 before overwriting it.
        view.Size = new Vector2(100, 200);
        var element = view.GetComponent<LayoutElement>()!;
        Assert.Equal((100f, 200f), (element.minWidth, element.minHeight));
        // Called by hand in place of the pool. Without this reset an item used again would keep
        // the size of its previous entry.
        view.OnPooled();
        Assert.Equal(new Vector2(30, 40), view.Size);
    }

    [Fact]
    public void Flags_reach_their_targets_and_do_nothing_without_them()
    {
        // The two root objects carry the same three bindings: View has a target for each, Bare has
        // none.
        var view = Load<UIInteractibleBinding>("""
              - name: View
                rect: {}
                components:
                  - type: Image
                  - type: Button
                  - { type: UIInteractibleBinding, fields: { _selectable: { ref: ., component: Button } } }
                  - { type: UIRaycastTargetBinding, fields: { _graphic: { ref: ., component: Image } } }
                  - { type: UIRendererVisibleBinding, fields: { _transformName: Saucer } }
                children:
                  - name: Cup
                    children:
                      - name: Saucer
                        components: [ { type: MeshRenderer } ]
              - name: Bare
                components:
                  - type: UIInteractibleBinding
                  - type: UIRaycastTargetBinding
                  - { type: UIRendererVisibleBinding, fields: { _transformName: Nothing } }
            """);
        view.Interactible = false;
        view.GetComponent<UIRaycastTargetBinding>()!.RaycastTarget = false;
        Assert.False(view.GetComponent<Button>()!.interactable);
        Assert.False(view.GetComponent<Image>()!.raycastTarget);

        view.GetComponent<UIRendererVisibleBinding>()!.Visible = false; // the first descendant of that name
        // Saucer lies two levels down, below Cup, so the search by name can't stop at direct
        // children.
        Assert.False(SceneObject.Find("View/Cup/Saucer")!.GetComponent<com.quorvane.engine.rendering.MeshRenderer>()!.enabled);

        // These three setters are expected to do nothing. The test would fail by an exception from
        // any of them, and the null renderer confirms that no target was found.
        var bare = SceneObject.Find("Bare")!;
        bare.GetComponent<UIInteractibleBinding>()!.Interactible = false;
        bare.GetComponent<UIRaycastTargetBinding>()!.RaycastTarget = false;
        bare.GetComponent<UIRendererVisibleBinding>()!.Visible = false;
        Assert.Null(bare.GetComponent<UIRendererVisibleBinding>()!.Renderer);
    }

    [Fact]
    public void A_scene_object_view_hands_its_object_to_the_panel()
    {
        // The value goes from view to panel here: no property is set in the test, and reading
        // Anchor on the screen gives the object that the bound view stands on.
        var view = Load<UISceneObjectBinding>("""
              - name: View
                components:
                  - type: ViewsScreen
                  - type: UIRootBinding
                    fields: { _controller: { ref: . } }
                  - type: UISceneObjectBinding
                    fields: { propertyBindingPath: { bindingPath: Anchor } }
            """);
        Assert.Same(view.sceneObject, view.GetComponent<ViewsScreen>()!.Anchor);
    }
}
