using com.quorvane.engine.ui;
using com.quorvane.ui;

namespace Gourmelle.Game.Tests.Widgets;

public class CarouselTests : WidgetTest
{
    const int Items = 8;
    const float ItemWidth = 300;

    /// <summary>
    /// A horizontal strip one item wide in the middle of the screen, its content a row of
    /// <paramref name="items"/> items 300 wide; item i sits on the strip's centre at normalised
    /// position i / (items − 1). The snapping component and its fields go on the strip.
    /// </summary>
    static string Strip(string snapper, int items = Items, string itemComponents = "", string stripComponents = "")
    {
        var yaml = new System.Text.StringBuilder();
        yaml.Append($$"""
                  - name: Strip
                    rect: { sizeDelta: [{{ItemWidth}}, 300] }
                    components:
                      - type: Image
                      - type: ScrollView
                        fields: { content: { ref: Content }, horizontal: true, vertical: false }
                      - {{snapper}}

            """);
        if (stripComponents.Length > 0) yaml.Append("          - ").Append(stripComponents).Append('\n');
        yaml.Append($$"""
                    children:
                      - name: Content
                        rect: { anchorMin: [0, 0.5], anchorMax: [0, 0.5], pivot: [0, 0.5], sizeDelta: [{{items * ItemWidth}}, 300] }
                        children:

            """);
        for (int i = 0; i < items; i++)
        {
            yaml.Append($"              - name: Item{i}\n");
            yaml.Append($"                rect: {{ anchorMin: [0, 0.5], anchorMax: [0, 0.5], anchoredPosition: [{ItemWidth * (i + 0.5f)}, 0], sizeDelta: [{ItemWidth}, 250] }}\n");
            yaml.Append($"                components: [{itemComponents}]\n");
        }
        return yaml.ToString();
    }

    static UIRect strip => Rect("Canvas/Strip");
    static ScrollView scroll => Get<ScrollView>("Canvas/Strip");
    static Transform Item(int i) => Rect($"Canvas/Strip/Content/Item{i}");

    /// <summary>The item nearest the strip's centre.</summary>
    static int NearestItem()
    {
        int nearest = 0;
        for (int i = 1; i < Items; i++)
            if (MathF.Abs(InView(strip, Item(i)).x) < MathF.Abs(InView(strip, Item(nearest)).x)) nearest = i;
        return nearest;
    }

    static UICarouselView carousel => Get<UICarouselView>("Canvas/Strip");

    static List<string> RecordSelections()
    {
        var names = new List<string>();
        carousel.SelectionChangedEvent.AddListener(go => names.Add(go.name));
        return names;
    }

    // A flick to the left: 120 pixels in four frames, the first 30 of them to get past the drag
    // threshold. At release Item0 is still the nearest (the content has moved 90); the motion
    // carries the content on by the velocity (about 760 a second) times the velocity scale.
    [Theory]
    [InlineData("UICarouselView", 0f, 0)]
    [InlineData("UICarouselView", 0.2f, 1)]
    [InlineData("UICarouselView", 1f, 3)]
    [InlineData("ScrollRectSnap", 0f, 0)]
    [InlineData("ScrollRectSnap", 0.2f, 1)]
    [InlineData("ScrollRectSnap", 1f, 3)]
    public void A_flick_snaps_to_the_item_the_motion_carries_nearest_the_anchor(string snapper, float velocityScale, int expected)
    {
        LoadCanvas(Strip($"{{ type: {snapper}, fields: {{ _velocityScale: {velocityScale}, _snapSpeed: 0.5 }} }}"));

        Flick(Centre, new Vector2(-30, 0), 4);
        Assert.Equal(0, NearestItem());

        host.Step(40, Frame);
        Assert.Equal(expected, NearestItem());
        AssertNear(0, InView(strip, Item(expected)).x, 0.5f);
        if (snapper == "UICarouselView") Assert.Equal("Item" + expected, carousel.SelectedObject!.name);
    }

    [Fact]
    public void The_selection_changes_once_when_the_snap_completes()
    {
        LoadCanvas(Strip("{ type: UICarouselView, fields: { _velocityScale: 0.2, _snapSpeed: 0.5 } }"));
        // enabling snapped at once to the nearest item, which became the selection
        Assert.Equal("Item0", carousel.SelectedObject!.name);
        var selections = RecordSelections();

        Flick(Centre, new Vector2(-30, 0), 4);
        var positions = new List<float>();
        for (int frame = 0; frame < 28; frame++)
        {
            host.Step(Frame);
            positions.Add(scroll.horizontalNormalizedPosition);
            Assert.Empty(selections);
        }
        // the content glides to the item over the snap's half second, without going back
        Assert.True(positions.Zip(positions.Skip(1)).All(p => p.Second >= p.First - 1e-4f), string.Join(", ", positions));
        Assert.True(positions[10] < 1f / (Items - 1) - 0.005f);

        host.Step(5, Frame);
        Assert.Equal(["Item1"], selections);
        AssertNear(1f / (Items - 1), scroll.horizontalNormalizedPosition, 1e-4f);

        // a second snap to the same item selects nothing new
        carousel.SelectTarget(Item(1).sceneObject, true);
        host.Step(40, Frame);
        Assert.Equal(["Item1"], selections);
    }

    [Theory]
    [InlineData("UICarouselView", false, "Item0")]
    [InlineData("UICarouselView", true, "Item1")]
    [InlineData("ScrollRectSnap", false, "Item0")]
    [InlineData("ScrollRectSnap", true, "Item1")]
    public void Of_two_items_as_near_the_earlier_one_wins(string snapper, bool swapped, string expected)
    {
        LoadCanvas(Strip($"{{ type: {snapper} }}", items: 2));
        // halfway: the two items lie 150 either side of the centre
        scroll.horizontalNormalizedPosition = 0.5f;
        if (swapped) Item(1).SetAsFirstSibling();

        if (snapper == "UICarouselView") carousel.SelectClosestTarget(false);
        else Get<ScrollRectSnap>("Canvas/Strip").SetTarget(false);
        host.Step(Frame);

        var winner = expected == "Item0" ? Item(0) : Item(1);
        AssertNear(0, InView(strip, winner).x, 0.5f);
    }

    [Fact]
    public void Touching_the_carousel_during_a_snap_completes_it_and_selects_its_item()
    {
        LoadCanvas(Strip("{ type: UICarouselView, fields: { _snapSpeed: 1 } }"));
        var selections = RecordSelections();
        carousel.SelectTarget(Item(4).sceneObject, true);
        host.Step(10, Frame);
        Assert.InRange(scroll.horizontalNormalizedPosition, 0.05f, 4f / (Items - 1) - 0.05f);
        Assert.Empty(selections);

        Press(Centre);

        AssertNear(4f / (Items - 1), scroll.horizontalNormalizedPosition, 1e-4f);
        Assert.Equal(["Item4"], selections);
        Release();
    }

    [Theory]
    [InlineData(false, "Item2", new string[0])]
    [InlineData(true, "Item3", new[] { "Item3" })]
    public void Enabled_again_it_snaps_at_once_and_reports_only_a_new_selection(bool destroySelected, string expected, string[] expectedSelections)
    {
        LoadCanvas(Strip("{ type: UICarouselView, fields: { _snapSpeed: 0.5 } }"));
        carousel.SelectTarget(Item(2).sceneObject, false);
        host.Step(Frame);
        Assert.Equal("Item2", carousel.SelectedObject!.name);
        var selections = RecordSelections();

        // while hidden the content moves, and may lose the selected item
        var view = strip;
        var content = Rect("Canvas/Strip/Content");
        var selected = Item(2);
        var winner = Rect($"Canvas/Strip/Content/{expected}");
        view.sceneObject.SetActive(false);
        content.anchoredPosition += new Vector2(-100, 0);
        if (destroySelected) EngineObject.DestroyImmediate(selected.sceneObject);
        view.sceneObject.SetActive(true);
        host.Step(Frame);

        AssertNear(0, InView(view, winner).x, 0.5f);
        Assert.Equal(expectedSelections, selections);
    }

    [Fact]
    public void Without_a_scroll_view_the_carousel_reports_an_error_and_switches_off()
    {
        using var log = Log.Capture();
        LoadCanvas("""
                  - name: Lonely
                    rect: {}
                    components: [ { type: UICarouselView }, { type: UICarouselSelectionChangedBinding } ]
                  - name: Alone
                    rect: {}
                    components: [ { type: UICarouselSelectionChangedBinding } ]
            """);
        host.Step(Frame);

        Assert.True(log.Contains(LogLevel.Error, "CarouselView is not attached to scrollrect!"));
        Assert.False(Get<UICarouselView>("Canvas/Lonely").enabled);
        Assert.Single(log.Messages(LogLevel.Error), m => m == "CarouselSelectionChangedBinding: Can't find CarouselView!");
    }

    // Items 300 apart with an effect from distance 0 (curve at 0: full) to 300 (curve at 1: a quarter).
    [Theory]
    [InlineData(0f, 1f, 0.25f, 0.25f)]
    [InlineData(0.5f, 0.625f, 0.625f, 0.25f)]
    [InlineData(1f, 0.25f, 1f, 0.25f)]
    [InlineData(2f, 0.25f, 0.25f, 1f)]
    public void Item_effects_follow_the_distance_from_the_anchor(float scrolledItems, float alpha0, float alpha1, float alpha2)
    {
        LoadCanvas(Strip("{ type: UICarouselView, fields: { _snapSpeed: 0.5 } }",
            itemComponents: "{ type: UICarouselItemTweenAlpha, fields: { _minDistance: 0, _maxDistance: 300, _curve: [[0, 1, -0.75, -0.75], [1, 0.25, -0.75, -0.75]] } }, "
                + "{ type: UICarouselItemTweenSize, fields: { _minDistance: 0, _maxDistance: 300, _curve: [[0, 1, -1, -1], [1, 0, -1, -1]], _sizeMin: [200, 150], _sizeMax: [300, 250] } }"));
        carousel.enabled = false;

        scroll.horizontalNormalizedPosition = scrolledItems / (Items - 1);
        host.Step(Frame);

        float[] expected = [alpha0, alpha1, alpha2];
        for (int i = 0; i < 3; i++)
        {
            AssertNear(expected[i], Get<CanvasGroup>($"Canvas/Strip/Content/Item{i}").alpha, 1e-3f);
            // the size takes the curve's value as the share from the small size to the big one
            float share = (expected[i] - 0.25f) / 0.75f;
            AssertNear(200 + 100 * share, Rect($"Canvas/Strip/Content/Item{i}").sizeDelta.x, 0.1f);
        }
    }

    [Fact]
    public void A_hidden_item_is_never_snapped_to()
    {
        LoadCanvas(Strip("{ type: UICarouselView, fields: { _velocityScale: 0, _snapSpeed: 0.5 } }"));
        Item(1).sceneObject.SetActive(false);
        // the content stopped where the hidden item's place is nearest: the snap goes to a shown neighbour
        scroll.horizontalNormalizedPosition = 1f / (Items - 1);
        carousel.SelectClosestTarget(false);
        host.Step(Frame);
        Assert.NotEqual("Item1", carousel.SelectedObject!.name);
        AssertNear(0, InView(strip, Rect("Canvas/Strip/Content/" + carousel.SelectedObject.name)).x, 0.5f);
    }
}
