using com.quorvane.engine.tweening;
using com.quorvane.engine.ui;
using com.quorvane.ui;

namespace Gourmelle.Game.Tests.Widgets;

public class ScrollHelperTests : WidgetTest
{
    public ScrollHelperTests()
    {
        host.AddFile("templates/test/Card.template.yaml", """
            root:
              name: Card
              rect: { sizeDelta: [300, 300] }
              components:
                - { type: LayoutElement, fields: { preferredWidth: 300, preferredHeight: 300 } }
            """);
    }

    // ---- ScrollRectSnap ----

    /// <summary>A view one cell big over a 3 × 3 grid of 300-unit cells that scrolls both ways, free past its ends.</summary>
    void LoadGrid(string extraComponent = "{ type: Image }")
    {
        var cells = string.Concat(from row in Enumerable.Range(0, 3)
                                  from col in Enumerable.Range(0, 3)
                                  select $"              - {{ name: Cell{col}{row}, rect: {{ anchorMin: [0, 0], anchorMax: [0, 0], anchoredPosition: [{150 + 300 * col}, {150 + 300 * row}], sizeDelta: [300, 300] }} }}\n");
        LoadCanvas("""
                  - name: Grid
                    rect: { sizeDelta: [300, 300] }
                    components:
                      - type: Image
                      - type: ScrollView
                        fields: { content: { ref: Content }, movementType: Unrestricted, inertia: false }
                      - type: ScrollRectSnap
                        fields: { _refreshOnEnable: false, _snapSpeed: 0.5 }
                      - EXTRA
                    children:
                      - name: Content
                        rect: { anchorMin: [0, 0], anchorMax: [0, 0], pivot: [0, 0], sizeDelta: [900, 900] }
                        children:

            """.Replace("EXTRA", extraComponent) + cells);
    }

    // The nearest cell puts each axis at 0.5 here; an axis pulled past an end is left alone by the snap.
    [Theory]
    [InlineData(0.4f, 0.3f, true, 0.5f, 0.5f)]
    [InlineData(-0.2f, 0.3f, true, -0.2f, 0.5f)]
    [InlineData(0.4f, 1.25f, true, 0.5f, 1.25f)]
    [InlineData(-0.2f, 0.3f, false, 0f, 0.5f)]
    public void Scroll_snap_animates_only_the_axes_inside_their_range(float h, float v, bool tween, float expectedH, float expectedV)
    {
        LoadGrid();
        var scroll = Get<ScrollView>("Canvas/Grid");
        scroll.normalizedPosition = new Vector2(h, v);

        Get<ScrollRectSnap>("Canvas/Grid").SetTarget(tween);
        // every snap tween jumps to its end
        Tweens.CompleteByTarget(scroll);

        AssertNear(expectedH, scroll.horizontalNormalizedPosition, 1e-4f);
        AssertNear(expectedV, scroll.verticalNormalizedPosition, 1e-4f);
    }

    // ---- CenterOnItem ----

    StripPanel LoadCentredStrip(bool bindingOnly, string extraPaths = "")
    {
        host.LoadSceneFromText("Screen", $$"""
            objects:
              - name: Canvas
                rect: {}
                components:
                  - type: Canvas
                  - type: CanvasScaler
                    fields: { uiScaleMode: ConstantPixelSize }
                  - type: StripScreen
                  - type: UIRootBinding
                    fields: { _controller: { ref: . } }
                children:
                  - name: Strip
                    rect: { sizeDelta: [300, 300] }
                    components:
                      - type: Image
                      - type: ScrollView
                        fields: { content: { ref: Content }, horizontal: true, vertical: false, inertia: false }
                      - type: CenterOnItem
                        fields: { _bindingOnly: {{(bindingOnly ? "true" : "false")}}, scrollRect: { ref: . }, _snapSpeed: 0.5, _bindingList: { ref: Content }, propertyBindingPath: { bindingPath: Strip.Selected } }
                      {{extraPaths}}
                    children:
                      - name: Content
                        rect: { anchorMin: [0, 0.5], anchorMax: [0, 0.5], pivot: [0, 0.5], sizeDelta: [0, 300] }
                        components:
                          - type: UIBindingList
                            fields: { _element: templates/test/Card, listBindingPath: { bindingPath: Strip.Cards } }
                          - type: HorizontalLayoutGroup
                            fields: { childControlWidth: false, childControlHeight: false, childForceExpandWidth: false, childAlignment: MiddleLeft }
                          - type: ContentSizeFitter
                            fields: { horizontalFit: PreferredSize }
            """);
        var panel = Get<StripScreen>("Canvas").Strip!;
        for (int i = 0; i < 6; i++) panel.Cards.Add(new CardModel("Card" + i));
        return panel;
    }

    static Transform Card(int i) => Rect("Canvas/Strip/Content").GetChild(i);

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, -90f)]
    public void Centring_snaps_after_a_drag_unless_it_only_follows_the_binding(bool bindingOnly, float card0AfterDrag)
    {
        var panel = LoadCentredStrip(bindingOnly);
        host.Step(Frame);

        // 120 to the left, of which the first 30 pass the drag threshold
        Flick(Centre, new Vector2(-30, 0), 4);
        host.Step(40, Frame);
        AssertNear(card0AfterDrag, InView(Rect("Canvas/Strip"), Card(0)).x, 0.5f);

        // the panel's choice scrolls there in half a second either way
        panel.Selected = panel.Cards[3];
        host.Step(25, Frame);
        Assert.True(MathF.Abs(InView(Rect("Canvas/Strip"), Card(3)).x) > 1f);
        host.Step(10, Frame);
        AssertNear(0, InView(Rect("Canvas/Strip"), Card(3)).x, 0.5f);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_focus_request_scrolls_to_its_card_once_laid_out_at_once_or_animated(bool tween, int completions)
    {
        var panel = LoadCentredStrip(bindingOnly: true, extraPaths: "- { type: CenterOnItem, fields: { scrollRect: { ref: . }, _bindingList: { ref: Content }, propertyBindingPath: { bindingPath: Strip.Focus } } }");
        int completed = 0;
        // asked before the first layout: the request lays the canvas out first
        panel.Focus = TweenBind<IContext>.Get(panel.Cards[4], tween, onComplete: () => completed++);
        var strip = Rect("Canvas/Strip");
        if (!tween) AssertNear(0, InView(strip, Card(4)).x, 0.5f);

        host.Step(15, Frame);
        if (tween) Assert.True(MathF.Abs(InView(strip, Card(4)).x) > 1f);
        host.Step(20, Frame);
        AssertNear(0, InView(strip, Card(4)).x, 0.5f);
        Assert.Equal(completions, completed);
    }

    [Fact]
    public void Centring_reports_the_card_nearest_the_centre_as_the_content_moves_frame_by_frame()
    {
        LoadCentredStrip(bindingOnly: true);
        var centre = Get<CenterOnItem>("Canvas/Strip");
        var scroll = Get<ScrollView>("Canvas/Strip");
        var reported = new List<string>();
        centre.onUpdated.AddListener(c => reported.Add(c.ToString()!));
        host.Step(Frame);
        Assert.Equal(["Card0"], reported);
        reported.Clear();

        var frames = new List<string>();
        // in cards from the first: Card1 becomes the nearest past half a card, Card3 at 2.6
        foreach (float cards in new[] { 0f, 0.3f, 0.6f, 1f, 1.4f, 2.6f })
        {
            scroll.horizontalNormalizedPosition = cards / 5f;
            host.Step(Frame);
            frames.Add(string.Join("+", reported));
            reported.Clear();
        }
        Assert.Equal(["", "", "Card1", "", "", "Card3"], frames);

        // forcing reports again only once the content has moved
        centre.ForceSelection();
        Assert.Empty(reported);
        scroll.horizontalNormalizedPosition = 2.7f / 5f;
        centre.ForceSelection();
        Assert.Equal(["Card3"], reported);
    }

    // ---- MatchCanvasGroupAlpha ----

    void LoadGroups(string fields)
    {
        LoadCanvas($$"""
                  - name: Reference
                    rect: {}
                    components: [ { type: CanvasGroup } ]
                  - name: Target
                    rect: {}
                    components: [ { type: CanvasGroup } ]
                  - name: Matcher
                    rect: {}
                    components:
                      - type: MatchCanvasGroupAlpha
                        enabled: false
                        fields: { _targetGroup: { ref: ../Target }, _referenceGroup: { ref: ../Reference }{{fields}} }
            """);
    }

    // takesInput: whether the target is interactable and hit-testable; null while it is not following yet (left as it was)
    public static TheoryData<string, float[], float[], bool?[]> Mirrorings => new()
    {
        // hidden until the reference first reaches 0.5, then following it down again
        { ", _hideUntilTargetAlpha: 0.5", [0, 0.3f, 0.5f, 0.8f, 0.4f, 0.1f], [0, 0, 0.5f, 0.8f, 0.4f, 0.1f], [null, null, true, true, true, false] },
        // inverted, from the start
        { ", _invert: true", [0.2f, 0.7f, 1f, 0.95f], [0.8f, 0.3f, 0, 0.05f], [true, true, false, false] },
        { ", _minAlphaForInteraction: 0.5", [0.5f, 0.6f], [0.5f, 0.6f], [false, true] },
    };

    [Theory]
    [MemberData(nameof(Mirrorings))]
    public void A_canvas_group_mirrors_another_frame_by_frame(string fields, float[] reference, float[] expected, bool?[] takesInput)
    {
        LoadGroups(fields);
        var source = Get<CanvasGroup>("Canvas/Reference");
        var target = Get<CanvasGroup>("Canvas/Target");
        source.alpha = reference[0];
        Get<MatchCanvasGroupAlpha>("Canvas/Matcher").enabled = true;

        for (int frame = 0; frame < reference.Length; frame++)
        {
            source.alpha = reference[frame];
            host.Step(Frame);
            AssertNear(expected[frame], target.alpha, 1e-5f);
            Assert.Equal(takesInput[frame] ?? true, target.interactable);
            Assert.Equal(takesInput[frame] ?? true, target.blocksRaycasts);
        }

        Get<MatchCanvasGroupAlpha>("Canvas/Matcher").enabled = false;
        Assert.Equal(0f, target.alpha);
    }

    [Theory]
    [InlineData(false, true, true)]
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]
    public void Always_show_holds_the_target_shown_until_let_go(bool negate, bool alwaysShow, bool held)
    {
        LoadGroups($", _negateAlwaysShowBinding: {(negate ? "true" : "false")}");
        var matcher = Get<MatchCanvasGroupAlpha>("Canvas/Matcher");
        Get<CanvasGroup>("Canvas/Reference").alpha = 0.4f;
        var target = Get<CanvasGroup>("Canvas/Target");
        matcher.AlwaysShow = alwaysShow;
        matcher.enabled = true;
        host.Step(2, Frame);
        AssertNear(held ? 1f : 0.4f, target.alpha);

        // let go: the target follows from the next check on
        matcher.AlwaysShow = !alwaysShow;
        host.Step(Frame);
        AssertNear(0.4f, target.alpha);

        // once following, a new request waits for the next enabling
        matcher.AlwaysShow = alwaysShow;
        host.Step(Frame);
        AssertNear(0.4f, target.alpha);
        matcher.enabled = false;
        matcher.enabled = true;
        host.Step(Frame);
        AssertNear(held ? 1f : 0.4f, target.alpha);
    }

    // ---- UIPivotSetter ----

    [Theory]
    [InlineData(true, false, 3f, 0.5f)]
    [InlineData(false, false, 3f, 3f)]
    [InlineData(false, true, 3f, 1.5f)]
    public void The_pivot_and_anchors_move_together_over_the_chosen_time(bool useTweenTime, bool asScale, float length, float seconds)
    {
        LoadCanvas($$"""
                  - name: Panel
                    rect: { anchorMin: [0, 0], anchorMax: [0, 0], pivot: [0, 0], sizeDelta: [200, 100] }
                    components:
                      - type: UIPivotSetter
                        fields: { _tweenTime: 0.5, _easeType: Linear, _useTweenTime: {{(useTweenTime ? "true" : "false")}}, _useTweenTimeAsScale: {{(asScale ? "true" : "false")}} }
            """);
        var setter = Get<UIPivotSetter>("Canvas/Panel");
        var rect = Rect("Canvas/Panel");
        int completions = 0;

        setter.PivotTween = TweenBind<Vector2>.Get(new Vector2(1, 1), true, length, () => completions++);
        host.Step((int)MathF.Round(seconds / 2 / Frame), Frame);
        AssertNear(0.5f, rect.pivot.x, 0.02f);
        AssertNear(rect.pivot.y, rect.anchorMin.y, 1e-5f);
        AssertNear(rect.pivot.x, rect.anchorMax.x, 1e-5f);
        Assert.Equal(0, completions);

        host.Step((int)MathF.Round(seconds / 2 / Frame) + 1, Frame);
        Assert.Equal(new Vector2(1, 1), rect.pivot);
        Assert.Equal(new Vector2(1, 1), rect.anchorMin);
        Assert.Equal(new Vector2(1, 1), rect.anchorMax);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void A_new_pivot_request_stops_the_running_one_where_it_is()
    {
        LoadCanvas("""
                  - name: Panel
                    rect: { anchorMin: [0, 0], anchorMax: [0, 0], pivot: [0, 0], sizeDelta: [200, 100] }
                    components: [ { type: UIPivotSetter, fields: { _easeType: Linear } } ]
            """);
        var setter = Get<UIPivotSetter>("Canvas/Panel");
        var rect = Rect("Canvas/Panel");
        bool firstCompleted = false;
        setter.PivotTween = TweenBind<Vector2>.Get(new Vector2(1, 1), true, 1, () => firstCompleted = true);
        host.Step(10, Frame);

        // a plain value converts to a request that applies at once
        setter.PivotTween = new Vector2(0.5f, 0.25f);
        Assert.Equal(new Vector2(0.5f, 0.25f), rect.pivot);
        Assert.Equal(new Vector2(0.5f, 0.25f), rect.anchorMax);
        host.Step(60, Frame);
        Assert.Equal(new Vector2(0.5f, 0.25f), rect.anchorMin);
        Assert.False(firstCompleted);
    }

    // ---- ResetScrollPositionOnEnable ----

    [Theory]
    [InlineData(true, false, 0.25f, 1f)]
    [InlineData(false, true, 0.5f, 0.75f)]
    public void A_scroll_view_goes_back_to_its_set_position_when_enabled(bool horizontal, bool vertical, float expectedH, float expectedV)
    {
        LoadGrid($"{{ type: ResetScrollPositionOnEnable, fields: {{ _resetHorizontal: {(horizontal ? "true" : "false")}, _horizontalNormalizedScrollPosition: 0.25, _resetVertical: {(vertical ? "true" : "false")}, _verticalNormalizedScrollPosition: 0.75 }} }}");
        var scroll = Get<ScrollView>("Canvas/Grid");
        scroll.normalizedPosition = new Vector2(0.5f, 1f);

        scroll.sceneObject.SetActive(false);
        scroll.sceneObject.SetActive(true);

        AssertNear(expectedH, scroll.horizontalNormalizedPosition, 1e-4f);
        AssertNear(expectedV, scroll.verticalNormalizedPosition, 1e-4f);
    }
}
