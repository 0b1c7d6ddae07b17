/*
 * Checks the list that ScreenContents.Collect gives for UI trees built in code: which objects
 * appear, in what order, how their rects are cut, and how draw order relates to what a press hits.
 * Each test sets a window size, places boxes with Box, steps the host one frame, then reads the
 * list through Shown and picks entries by name with Find. The canvas has no reference resolution,
 * so every number is a screen pixel counted from the lower-left corner.
 */
using com.quorvane.engine.core;
using com.quorvane.engine.math;
using com.quorvane.engine.ui;
using Xunit;

namespace Gourmelle.Engine.Tests.UI;

/// <summary>What a tool reading the screen sees: the UI objects that show, where, and which is on top.</summary>
public class ScreenContentsTests : UITest
{
    /// <summary>
    /// Both anchors sit on the parent's lower-left corner and the pivot is the middle, so x and y
    /// give the box's centre from that corner. A box at x 530 that is 40 wide covers 510 to 550.
    /// </summary>
    UIRect Box(Transform parent, string name, float x, float y, float w, float h, bool graphic = true)
    {
        var r = MakeRect(name, parent, Vector2.zero, Vector2.zero, new Vector2(x, y), new Vector2(w, h));
        if (graphic) Add<Image>(r);
        return r;
    }

    static List<ShownObject> Shown()
    {
        var list = new List<ShownObject>();
        ScreenContents.Collect(list);
        return list;
    }

    /// <summary>
    /// FirstOrDefault gives a default entry when no name matches. Its sceneObject is null, so the
    /// pattern fails and the caller gets null.
    /// </summary>
    static ShownObject? Find(List<ShownObject> shown, string name) =>
        shown.FirstOrDefault(s => s.sceneObject.name == name) is { sceneObject: not null } s ? s : null;

    [Fact]
    public void Only_what_a_player_could_see_shows()
    {
        SetScreen(540, 960);
        var canvas = MakeCanvas();
        Box(canvas.transform, "Plain", 100, 100, 50, 50);
        Box(canvas.transform, "Off", 100, 200, 50, 50).sceneObject.SetActive(false);
        var faded = Box(canvas.transform, "Faded", 300, 300, 100, 100);
        // Alpha 0 hides the box itself and the child under it, so both names are missing from the
        // expected list.
        Add<CanvasGroup>(faded).alpha = 0;
        Box(faded, "Under the fade", 0, 0, 20, 20);
        var own = Box(faded, "Own group", 30, 30, 20, 20);
        var ownGroup = Add<CanvasGroup>(own);
        // Without this the parent's 0 would carry down and hide the box; with it the list reports
        // the group's own 0.5.
        ownGroup.ignoreParentGroups = true;
        ownGroup.alpha = 0.5f;
        Box(canvas.transform, "Beyond the window", 700, 100, 50, 50);
        Box(canvas.transform, "Across the edge", 530, 100, 40, 40);
        Box(canvas.transform, "Layout only", 100, 400, 50, 50, graphic: false);
        host.Step(Frame);

        var shown = Shown();
        // The list follows the hierarchy. The canvas itself and a rect without a graphic are in it
        // too.
        Assert.Equal(["Canvas", "Plain", "Own group", "Across the edge", "Layout only"], shown.Select(s => s.sceneObject.name));
        Assert.Equal(0.5f, Find(shown, "Own group")!.Value.alpha);
        AssertRect(Rect.MinMaxRect(510, 80, 540, 120), Find(shown, "Across the edge")!.Value.screenRect);
        Assert.Null(Find(shown, "Layout only")!.Value.graphic);

        // No frame is stepped here: a disabled canvas must drop out of the very next Collect.
        canvas.enabled = false;
        Assert.Empty(Shown());
    }

    [Fact]
    public void Masks_cut_what_shows_and_hide_what_is_scrolled_out()
    {
        SetScreen(540, 960);
        var canvas = MakeCanvas();
        // Centre (200, 200) and size 200 by 100 make the mask cover x 100 to 300 and y 150 to 250.
        var viewport = Box(canvas.transform, "Viewport", 200, 200, 200, 100);
        Add<RectMask>(viewport);
        // children placed from the viewport's lower-left corner (100, 150)
        Box(viewport, "Inside", 100, 50, 40, 40);
        // On screen this spans x 280 to 320, so the mask cuts it at 300.
        Box(viewport, "Half out", 200, 50, 40, 40);
        // Its centre lands at y 150 + 200 = 350, wholly above the mask's top at 250.
        Box(viewport, "Scrolled out", 100, 200, 40, 40);
        host.Step(Frame);

        var shown = Shown();
        Assert.Null(Find(shown, "Scrolled out"));
        AssertRect(Rect.MinMaxRect(280, 180, 300, 220), Find(shown, "Half out")!.Value.screenRect);
        AssertRect(Rect.MinMaxRect(180, 180, 220, 220), Find(shown, "Inside")!.Value.screenRect);
    }

    [Fact]
    public void A_canvas_that_sorts_on_its_own_draws_over_what_comes_after_it_in_the_hierarchy()
    {
        SetScreen(540, 960);
        var canvas = MakeCanvas();
        var popup = Box(canvas.transform, "Popup", 270, 480, 300, 300);
        var nested = Add<Canvas>(popup);
        nested.overrideSorting = true;
        nested.sortingOrder = 10;
        // Larger than the popup and later in the hierarchy, so by tree order alone it would cover
        // the popup.
        Box(canvas.transform, "Later sibling", 270, 480, 400, 400);
        host.Step(Frame);

        var shown = Shown();
        // Sorting leaves the list in hierarchy order; only drawOrder tells what lies on top.
        Assert.Equal(["Canvas", "Popup", "Later sibling"], shown.Select(s => s.sceneObject.name));
        Assert.True(Find(shown, "Popup")!.Value.drawOrder > Find(shown, "Later sibling")!.Value.drawOrder);
        // the order agrees with what a press there reaches
        var hits = new List<RaycastResult>();
        // The point is the centre of both boxes, so either could be hit and the first result shows
        // which one wins.
        EventSystem.current.RaycastAll(new Vector2(270, 480), hits);
        Assert.Equal("Popup", hits[0].sceneObject!.name);
    }
}
