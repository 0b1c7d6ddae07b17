/*
 * Checks a snapping carousel and a centred list whose rows come from the panel's Cards list
 * through UIBindingList. The constructor registers the card template, and LoadScreen builds a
 * canvas around the given widgets, then fills the list. From there data flows both ways: the
 * widgets call methods of the panel, which collects the reported names in visible or centred, and
 * the panel's Selected property moves the carousel. The tests step frame by frame and compare
 * these collected names, so the number of frames matters.
 */
using com.quorvane.engine.ui;
using com.quorvane.ui;

namespace Gourmelle.Game.Tests.Widgets;

/// <summary>Carousels and lists whose items a list binding makes from a panel's list, reporting to the panel and driven by it.</summary>
public class CarouselBindingTests : WidgetTest
{
    public CarouselBindingTests()
    {
        // Must be registered before a screen loads, because the lists name this template as their
        // element. The fixed 300 × 300 makes every offset below a simple multiple of a card.
        host.AddFile("templates/test/Card.template.yaml", """
            root:
              name: Card
              rect: { sizeDelta: [300, 300] }
              components:
                - { type: LayoutElement, fields: { preferredWidth: 300, preferredHeight: 300 } }
            """);
    }

    StripPanel LoadScreen(string widgets, int cards)
    {
        // The text ends just after "children:", and its blank last line supplies the line break.
        // The widgets must therefore be indented by six spaces to become children of the Canvas.
        // ConstantPixelSize keeps canvas units equal to pixels, so drags and card sizes use the
        // same measure.
        host.LoadSceneFromText("Screen", """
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

            """ + widgets);
        var panel = Get<StripScreen>("Canvas").Strip!;
        // Cards are added after the scene has loaded, so the binding has to follow changes to the
        // list, not just read it once.
        for (int i = 0; i < cards; i++) panel.Cards.Add(new CardModel("Card" + i));
        return panel;
    }

    /// <summary>
    /// The strip is as wide as one card, so a centred card fills it. One binding reports the
    /// selected card to Strip.OnVisibleItemChanged, the other follows Strip.Selected. The content
    /// grows to the right from the strip's left edge, with its width set by the fitter.
    /// </summary>
    const string CAROUSEL = """
              - name: Strip
                rect: { sizeDelta: [300, 300] }
                components:
                  - type: Image
                  - type: ScrollView
                    fields: { content: { ref: Content }, horizontal: true, vertical: false }
                  - type: UICarouselView
                    fields: { _velocityScale: 0.2, _snapSpeed: 0.5 }
                  - type: UICarouselSelectionChangedBinding
                    fields: { _bindingList: { ref: Content }, methodBindingPath: { bindingPath: Strip.OnVisibleItemChanged } }
                  - type: UICarouselChangeSelection
                    fields: { _bindingList: { ref: Content }, propertyBindingPath: { bindingPath: Strip.Selected } }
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
        """;

    static UIRect strip => Rect("Canvas/Strip");

    static Transform Card(int i) => Rect("Canvas/Strip/Content").GetChild(i);

    [Fact]
    public void The_carousel_reports_each_selected_card_and_snaps_to_the_card_the_panel_selects()
    {
        var panel = LoadScreen(CAROUSEL, cards: 6);
        // the first snap comes after the first layout of the new cards, at once
        host.Step(Frame);
        Assert.Equal(["Card0"], panel.visible);

        // Card4 is reported only when the carousel gets there: nothing new after 10 frames, the
        // name after 40. Cards 1 to 3 pass by without a report.
        panel.Selected = panel.Cards[4];
        host.Step(10, Frame);
        Assert.Equal(["Card0"], panel.visible);
        host.Step(30, Frame);
        Assert.Equal(["Card0", "Card4"], panel.visible);
        AssertNear(0, InView(strip, Card(4)).x, 0.5f);

        // a flick to the right, from Card4, is carried on to Card3
        Flick(Centre, new Vector2(30, 0), 4);
        host.Step(40, Frame);
        // The list is never cleared in this test, so it shows the whole history: one new name for
        // the flick and no repeats.
        Assert.Equal(["Card0", "Card4", "Card3"], panel.visible);
        AssertNear(0, InView(strip, Card(3)).x, 0.5f);
    }

    // A vertical list as tall as one row: content offsets, frame by frame, and the rows reported.
    [Fact]
    public void The_centred_item_is_reported_once_enough_of_it_is_in_view_frame_by_frame()
    {
        // Unrestricted movement without inertia keeps the scroll view from pulling back or
        // drifting, so the content stays at the offset set by hand. The view is exactly one row of
        // 300 high.
        var panel = LoadScreen("""
                  - name: List
                    rect: { sizeDelta: [600, 300] }
                    components:
                      - type: Image
                      - type: ScrollView
                        fields: { content: { ref: Content }, horizontal: false, vertical: true, movementType: Unrestricted, inertia: false }
                    children:
                      - name: Content
                        rect: { anchorMin: [0, 1], anchorMax: [1, 1], pivot: [0.5, 1], sizeDelta: [0, 0] }
                        components:
                          - type: UIBindingList
                            fields: { _element: templates/test/Card, listBindingPath: { bindingPath: Strip.Cards } }
                          - type: VerticalLayoutGroup
                            fields: { childControlWidth: true, childControlHeight: false, childForceExpandHeight: false }
                          - type: ContentSizeFitter
                            fields: { verticalFit: PreferredSize }
                          - type: UICenteredScrollItem
                            fields: { _content: { ref: . }, _scrollRect: { ref: .. }, _list: { ref: . }, _percentageInside: 0.25, methodBindingPath: { bindingPath: Strip.OnCenteredItemChanged } }
            """, cards: 4);
        var content = Rect("Canvas/List/Content");
        var reported = new List<string>();
        // how far the content is moved up in each frame: Card1 comes 10 %, 20 %, 75 %, then all the way in
        float[] offsets = [0, 0, 30, 60, 225, 300, 330, 600];
        foreach (float offset in offsets)
        {
            // Set before the step, so that this frame's check sees the new position. The content
            // hangs from its top edge, so a positive y moves it up.
            content.anchoredPosition = new Vector2(0, offset);
            host.Step(Frame);
            // Each entry holds the reports of one frame: empty means none, and a plus sign would
            // reveal two in the same frame. Clearing the list afterwards keeps the frames apart.
            reported.Add(string.Join("+", panel.centred));
            panel.centred.Clear();
        }

        // the frame after the rows arrived is skipped; then Card0 is in; Card1 only once three quarters in
        Assert.Equal(["", "Card0", "", "", "Card1", "", "", "Card2"], reported);
    }
}
