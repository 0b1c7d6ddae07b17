/*
 * Checks which object receives a pointer event when graphics overlap, nest, are masked or belong
 * to groups. Box places a graphic that usually carries a Probe, and each Probe writes what it
 * receives to one shared static log. The tests move and click through the inherited input helpers
 * and compare that log, clearing it between steps so that old events cannot satisfy a later check.
 * Where the full stack of hits matters, they ask the event system directly.
 */
using com.quorvane.engine.core;
using com.quorvane.engine.input;
using com.quorvane.engine.math;
using com.quorvane.engine.ui;
using Xunit;

namespace Gourmelle.Engine.Tests.UI;

public class EventSystemTests : UITest
{
    /// <summary>Records the pointer events it receives as "name:Event".</summary>
    sealed class Probe : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
    {
        /// <summary>
        /// Static so that events from different objects end up in one list, in the order in which
        /// they were sent.
        /// </summary>
        public static readonly List<string> log = new();
        public void OnPointerDown(PointerEventData e) => log.Add(name + ":Down");
        public void OnPointerUp(PointerEventData e) => log.Add(name + ":Up");
        public void OnPointerClick(PointerEventData e) => log.Add(name + ":Click");
        public void OnPointerEnter(PointerEventData e) => log.Add(name + ":Enter");
        public void OnPointerExit(PointerEventData e) => log.Add(name + ":Exit");
    }

    /// <summary>
    /// xUnit creates the class anew for each test, so clearing here keeps the static log from
    /// carrying over from one test to the next.
    /// </summary>
    public EventSystemTests() => Probe.log.Clear();

    /// <summary>
    /// Positions count from the parent's bottom-left corner, also for nested boxes. Without a probe
    /// the box can still be hit but handles nothing itself.
    /// </summary>
    UIRect Box(Transform parent, string name, float x, float y, float w, float h, bool probe = true)
    {
        var r = MakeRect(name, parent, Vector2.zero, Vector2.zero, new Vector2(x, y), new Vector2(w, h));
        Add<Image>(r);
        if (probe) Add<Probe>(r);
        return r;
    }

    [Fact]
    public void A_click_reaches_the_top_most_graphic_only()
    {
        var canvas = MakeCanvas();
        var back = Box(canvas.transform, "Back", 500, 500, 400, 400);
        var front = Box(canvas.transform, "Front", 500, 500, 100, 100); // drawn after, so on top
        Click(new Vector2(500, 500));
        // Exit events are filtered out, so the check covers only the order of enter, down, up and
        // click.
        Assert.Equal(new[] { "Front:Enter", "Front:Down", "Front:Up", "Front:Click" }, Probe.log.Where(e => !e.EndsWith("Exit")));

        Probe.log.Clear();
        // Front covers 450..550 and Back 300..700, so 650 lies on Back alone.
        Click(new Vector2(650, 650)); // only the back is there
        Assert.Contains("Back:Click", Probe.log);
        Assert.DoesNotContain("Front:Click", Probe.log);

        // a graphic that takes no hits lets the press through to what is below
        front.sceneObject.GetComponent<Image>()!.raycastTarget = false;
        Probe.log.Clear();
        Click(new Vector2(500, 500));
        Assert.Contains("Back:Click", Probe.log);
        Assert.DoesNotContain("Front:Down", Probe.log);
    }

    [Fact]
    public void A_higher_sorting_order_wins_and_hits_bubble_to_the_nearest_handler()
    {
        var low = MakeCanvas("Low");
        var high = MakeCanvas("High");
        high.sortingOrder = 5;
        low.sortingOrder = 1;
        Box(low.transform, "LowBox", 300, 300, 200, 200);
        var panel = Box(high.transform, "Panel", 300, 300, 200, 200);
        Box(panel, "Icon", 100, 100, 50, 50, probe: false); // positions are from the parent's bottom-left corner // no handler: its parent takes the click
        Click(new Vector2(300, 300));
        Assert.Contains("Panel:Click", Probe.log);
        Assert.DoesNotContain("LowBox:Down", Probe.log);

        var hits = new List<RaycastResult>();
        EventSystem.current.RaycastAll(new Vector2(300, 300), hits);
        // Hits are listed from the top down: the child before its parent, then the canvas with the
        // lower sorting order. The icon is hit first even though its parent took the click.
        Assert.Equal(new[] { "Icon", "Panel", "LowBox" }, hits.Select(h => h.sceneObject!.name));
        Assert.True(EventSystem.current.IsPointerOverUI());
    }

    [Fact]
    public void A_canvas_group_that_does_not_block_raycasts_lets_clicks_through()
    {
        var canvas = MakeCanvas();
        Box(canvas.transform, "Back", 500, 500, 400, 400);
        var popup = Box(canvas.transform, "Popup", 500, 500, 300, 300);
        // Popup's bottom-left corner is at (350, 350), so this button is centred on (500, 500),
        // where Popup and Back lie beneath it.
        Box(popup, "OK", 150, 150, 100, 50);
        var group = Add<CanvasGroup>(popup);

        Click(new Vector2(500, 500));
        Assert.Contains("OK:Click", Probe.log);

        // The setting reaches down the tree: neither Popup nor the button inside it stops the
        // click.
        group.blocksRaycasts = false;
        Probe.log.Clear();
        Click(new Vector2(500, 500));
        Assert.Contains("Back:Click", Probe.log);
        Assert.DoesNotContain("OK:Down", Probe.log);
        Assert.DoesNotContain("Popup:Down", Probe.log);

        // an inner group that ignores its parents blocks again
        group.blocksRaycasts = false;
        // The new group blocks raycasts by default, and ignoring its parents cuts it off from
        // Popup's setting.
        var okGroup = popup.Find("OK")!.sceneObject.AddComponent<CanvasGroup>();
        okGroup.ignoreParentGroups = true;
        Probe.log.Clear();
        Click(new Vector2(500, 500));
        Assert.Contains("OK:Click", Probe.log);
    }

    [Fact]
    public void A_mask_stops_hits_outside_it()
    {
        var canvas = MakeCanvas();
        var view = MakeRect("View", canvas.transform, Vector2.zero, Vector2.zero, new Vector2(500, 500), new Vector2(200, 200));
        Add<RectMask>(view);
        // The box spans x 200..800 while the view shows only 400..600, so x 750 is on the box but
        // masked.
        Box(view, "Wide", 100, 100, 600, 100);
        Click(new Vector2(500, 500));
        Assert.Contains("Wide:Click", Probe.log);
        Probe.log.Clear();
        Click(new Vector2(750, 500)); // on the graphic, outside the mask
        Assert.DoesNotContain("Wide:Down", Probe.log);
        Assert.False(EventSystem.current.IsPointerOverUI());
    }

    [Fact]
    public void Moving_between_nested_objects_sends_exit_and_enter_below_the_common_parent_only()
    {
        var canvas = MakeCanvas();
        var panel = Box(canvas.transform, "Panel", 500, 500, 400, 400);
        Box(panel, "A", 100, 200, 100, 100);
        Box(panel, "B", 300, 200, 100, 100);
        // Panel starts at (300, 300), so A is centred on (400, 500) and B on (600, 500). Going
        // from A to B never leaves Panel, which is why it gets no events in between. Enter and
        // exit both start with the innermost object.
        MoveTo(new Vector2(400, 500));
        MoveTo(new Vector2(600, 500));
        MoveTo(new Vector2(900, 900));
        Assert.Equal(new[] { "A:Enter", "Panel:Enter", "A:Exit", "B:Enter", "B:Exit", "Panel:Exit" }, Probe.log);
    }

    [Fact]
    public void Pressing_then_sliding_off_releases_without_a_click()
    {
        var canvas = MakeCanvas();
        Box(canvas.transform, "Button", 500, 500, 200, 200);
        Press(new Vector2(500, 500));
        MoveTo(new Vector2(900, 900));
        Release();
        // The release goes to the object that was pressed, even with the pointer elsewhere, so a
        // pressed control can reset itself. A click also needs the pointer to be over it still.
        Assert.Contains("Button:Up", Probe.log);
        Assert.DoesNotContain("Button:Click", Probe.log);
    }
}
