/*
 * Measures that steady widget frames and repeated text draws allocate nothing. Each test loads its
 * scene, defines a local function of 30 steps, and runs it once unmeasured so that first-use
 * allocations are over before counting starts. The same function is then passed to
 * AllocatedInQuietestRun, which must report zero. The steps change their inputs each time, so the
 * widgets have real work to do while being measured.
 */
using com.quorvane.engine.rendering;
using com.quorvane.engine.ui;
using com.quorvane.ui;

namespace Gourmelle.Game.Tests.Widgets;

/// <summary>Widgets that work every frame allocate nothing in steady frames, and redrawing a text texture allocates nothing.</summary>
public class WidgetAllocationTests : WidgetTest
{
    [Fact]
    public void Scrolling_the_gallery_allocates_nothing()
    {
        Screen.SetResolution(540, 960);
        host.LoadScene("WidgetGallery");
        var cards = Get<ScrollView>("Canvas/Scene Carousel");
        var list = Get<ScrollView>("Canvas/Snapping List");
        void Scroll()
        {
            // every card's fade and size follow, every frame
            for (int i = 0; i < 30; i++)
            {
                // Runs from 0 to 29/30 while the list goes from 1 down to 1/30, so both views move
                // on each step and jump back when the next run starts.
                cards.horizontalNormalizedPosition = i / 30f;
                list.verticalNormalizedPosition = 1f - i / 30f;
                host.Step(Frame);
            }
        }
        host.Step(10, Frame);
        Scroll();

        Assert.Equal(0, AllocatedInQuietestRun(Scroll));
        // Also covers frames in which the test moves nothing itself, starting from where the last
        // scroll left both views.
        Assert.Equal(0, AllocatedInQuietestRun(() => host.Step(30, Frame)));
    }

    [Fact]
    public void Mirroring_and_centring_frames_allocate_nothing()
    {
        // The content is 900 wide in a 300 view, so it scrolls over 600 and B is centred at 0.5.
        // The nearest card changes past 0.25 and 0.75, so one sweep includes both changes as well
        // as plain movement. Both centring components share the one scroll view.
        LoadCanvas("""
                  - name: Reference
                    rect: {}
                    components: [ { type: CanvasGroup } ]
                  - name: Target
                    rect: {}
                    components: [ { type: CanvasGroup } ]
                  - name: Matcher
                    rect: {}
                    components: [ { type: MatchCanvasGroupAlpha, fields: { _targetGroup: { ref: ../Target }, _referenceGroup: { ref: ../Reference } } } ]
                  - name: Strip
                    rect: { sizeDelta: [300, 300] }
                    components:
                      - { type: ScrollView, fields: { content: { ref: Content }, vertical: false } }
                      - { type: CenterOnItem, fields: { scrollRect: { ref: . } } }
                      - { type: UICenteredScrollItem, fields: { _content: { ref: Content }, _scrollRect: { ref: . } } }
                    children:
                      - name: Content
                        rect: { anchorMin: [0, 0.5], anchorMax: [0, 0.5], pivot: [0, 0.5], sizeDelta: [900, 300] }
                        children:
                          - { name: A, rect: { anchorMin: [0, 0.5], anchorMax: [0, 0.5], anchoredPosition: [150, 0], sizeDelta: [300, 300] } }
                          - { name: B, rect: { anchorMin: [0, 0.5], anchorMax: [0, 0.5], anchoredPosition: [450, 0], sizeDelta: [300, 300] } }
                          - { name: C, rect: { anchorMin: [0, 0.5], anchorMax: [0, 0.5], anchoredPosition: [750, 0], sizeDelta: [300, 300] } }
            """);
        var reference = Get<CanvasGroup>("Canvas/Reference");
        var scroll = Get<ScrollView>("Canvas/Strip");
        void Frames()
        {
            for (int i = 0; i < 30; i++)
            {
                reference.alpha = i / 30f;
                scroll.horizontalNormalizedPosition = i / 30f;
                host.Step(Frame);
            }
        }
        Frames();

        Assert.Equal(0, AllocatedInQuietestRun(Frames));
    }

    [Fact]
    public void Redrawing_a_text_texture_allocates_nothing()
    {
        LoadCanvas("""
                  - name: Renderer
                    rect: { sizeDelta: [128, 16] }
                    components:
                      - { type: Text, fields: { text: "", fontSize: 14, verticalOverflow: Overflow, horizontalOverflow: Overflow } }
                      - { type: RenderVopaText, fields: { _sourceText: { ref: . }, _material: widgets/RenderedTextGlyphs } }
            """);
        // Built outside the measured function, so only the drawing itself can allocate.
        string[] texts = ["Tea & Tarts", "Sunset Sips", "The Scoop Shop"];
        void Draw()
        {
            for (int i = 0; i < 30; i++)
            {
                // the null device's record of draws starts afresh each frame; here, each draw
                GraphicsDevice.nullDevice!.commands.Clear();
                // One id throughout, so each call redraws the same target with a different text
                // from the call before. Clearing a list keeps its capacity, so recording the
                // commands again need not grow it after the warm-up.
                RenderVopaText.RenderText(texts[i % 3], 7);
            }
        }
        Draw();

        Assert.Equal(0, AllocatedInQuietestRun(Draw));
    }
}
