/*
 * Plays the plating controller on a small test table and checks what it reports back. Tests call
 * LoadTable first, since it supplies the bubbles the others look up, and then fill bubbles through
 * Place or act with scripted mouse input. Results are read from the controller's flags and lists,
 * from its events and from the currency bar. Input only takes effect when the host steps a frame,
 * so pointer tests alternate between changing the mouse and stepping. Handlers are attached after
 * the setup they should not count.
 */
using com.quorvane.foodgame;
using com.quorvane.foodgame.props;

namespace Gourmelle.Game.Tests.Plating;

/// <summary>The plating controller: the photo's requirements, the plate's cost, the menu's content, and taps and drags on the 3D view.</summary>
public sealed class TactilePlatingLogicTests : PlatingTest
{
    /// <summary>
    /// Projects a world point into window pixels. The assertion inside makes a point out of the
    /// camera view fail here, so a tap aimed with it cannot miss unnoticed.
    /// </summary>
    Vector2 ScreenOf(Vector3 world)
    {
        Assert.True(root.WorldToCameraViewScreenPoint(world, out var screen));
        return screen;
    }

    /// <summary>
    /// Steps one frame with the button down and one with it up, because a press and release within
    /// the same frame would leave no step that sees it held. The pointer does not move in between,
    /// which keeps this a tap and not a drag.
    /// </summary>
    void Tap(Vector2 screen)
    {
        input.MoveMouse(screen);
        input.PressMouse();
        host.Step(Frame);
        input.ReleaseMouse();
        host.Step(Frame);
    }

    [Fact]
    public void The_photo_needs_every_open_required_bubble_filled_and_the_flag_follows_every_placement()
    {
        LoadTable();
        int checks = 0;
        logic.OnCheckChallengeRequirements += () => checks++;
        Assert.False(logic.AllChallengeRequirementsMet);

        Place("Base", "plate");
        Assert.False(logic.AllChallengeRequirementsMet);   // Main is open and required now
        var cake = Place("Main", "cake");
        Assert.True(logic.AllChallengeRequirementsMet);
        Place("Garnish", "cherry");
        Assert.True(logic.AllChallengeRequirementsMet);   // optional bubbles never block

        // Emptying Main leaves an open, required bubble without a prop, so the flag falls back to
        // false.
        logic.DeleteProp(cake);
        Assert.False(logic.AllChallengeRequirementsMet);
        // Three placements and one deletion, one event for each. The handler was attached after
        // loading, so loading adds nothing to the count.
        Assert.Equal(4, checks);
    }

    [Theory]
    [InlineData("Required")]   // Base optional here: the locked, required Main does not block
    [InlineData("Optional")]   // no required bubble at all: still false until the first placement
    public void Locked_required_bubbles_do_not_block_yet_the_flag_waits_for_a_first_placement(string mainRequirement)
    {
        // Edits the scene text, so the searched strings must match its indentation and line breaks
        // exactly: string.Replace returns the text unchanged when it finds nothing. The check of
        // Base's requirement below proves that the first edit took hold.
        string scene = TableScene()
            .Replace("      _size: Large\n", "      _size: Large\n                  _requirement: Optional\n")
            .Replace("_worldAnchor: { ref: /Anchors/OverBase }\n                  _allowedProps: [resources/test/mains]",
                     $"_worldAnchor: {{ ref: /Anchors/OverBase }}\n                  _requirement: {mainRequirement}\n                  _allowedProps: [resources/test/mains]");
        LoadTable(tableScene: scene);
        Assert.Equal(PropBubble.PlacementRequirement.Optional, Bubble("Base").Requirement);
        Assert.False(logic.AllChallengeRequirementsMet);
        // Side is filled and not Base, because a prop in Base would open Main, and in the Required
        // case an open, empty Main would block the flag.
        Place("Side", "plate");
        Assert.True(logic.AllChallengeRequirementsMet);
    }

    [Fact]
    public void The_plate_costs_coins_and_gems_apart_and_a_deleted_stack_stops_costing_at_once()
    {
        LoadTable(mainDuplicates: true);
        var bar = root.CurrencyBar;
        // The balance is set below the plate's price on purpose, to show that the displayed
        // balance may go negative.
        bar.BalanceDollars = 40;
        bar.BalanceGems = 0;

        var board = Place("Base", "board");   // 20 coins
        Place("Main", "cake");                // 30 coins
        Place("Garnish", "leaf");             // 1 gem
        Place("Garnish2", "cherry");          // 5 coins
        // Coins are 20 + 30 + 5 = 55 and the leaf adds 1 gem. Against balances of 40 and 0 the bar
        // then shows 40 - 55 = -15 coins and 0 - 1 = -1 gem.
        Assert.Equal((55, 1), (bar.SpentDollars, bar.SpentGems));
        Assert.Equal((-15, -1), (bar.DisplayBalanceDollars, bar.DisplayBalanceGems));

        // Deleting the cake also takes the leaf and the cherry that stand on it: 35 coins and 1
        // gem go, and the board's 20 coins remain.
        logic.DeleteProp(Bubble("Main").Prop);
        Assert.Equal((20, 0), (bar.SpentDollars, bar.SpentGems));
        logic.DeleteProp(board);
        Assert.Equal((0, 0, 40), (bar.SpentDollars, bar.SpentGems, bar.DisplayBalanceDollars));
    }

    [Fact]
    public void The_menu_lists_every_accepted_prop_once_by_menu_order_and_the_placed_props_count_each_placement()
    {
        LoadTable(mainDuplicates: true);
        Assert.Equal(new[] { "plate", "board", "cake", "leaf", "cherry" }, logic.GetAllAllowedProps().Select(d => d.name));

        Place("Base", "plate");
        Place("Main", "cake");
        Place("Garnish", "cherry");
        Place("Garnish2", "cherry");
        // Sorted by name, so the test does not depend on the order in which placed props are
        // returned. The cherry appears twice because it was placed twice.
        Assert.Equal(new[] { "cake", "cherry", "cherry", "plate" }, logic.GetAllPlacedProps().Select(d => d.name).Order());
    }

    [Fact]
    public void The_share_of_optional_bubbles_filled_counts_only_open_ones_and_is_not_a_number_without_any()
    {
        // Turns the optional bubbles into required ones, so the share has no bubble to count. NaN
        // is unequal even to itself, which is why the result has to be tested with float.IsNaN and
        // not compared.
        string noOptional = TableScene().Replace("_requirement: Optional", "_requirement: Required");
        LoadTable(tableScene: noOptional);
        Assert.True(float.IsNaN(logic.OptionalBubblesPercentageComplete));
    }

    [Fact]
    public void Three_open_optional_bubbles_with_one_filled_are_a_third_complete()
    {
        LoadTable();
        Place("Base", "board");
        Place("Main", "cake");
        Place("Garnish", "cherry");
        // open and optional: Chain, Garnish, Garnish2, Side (Topper needs a plate); two of four... then fill Side
        Assert.Equal(1f / 4f, logic.OptionalBubblesPercentageComplete, 5);
        // The cherry was the one optional prop placed, so the share drops to zero whatever number
        // of optional bubbles stays open.
        logic.DeleteProp(Bubble("Garnish").Prop);
        Assert.Equal(0f, logic.OptionalBubblesPercentageComplete, 5);
        // The divisor is now three and not four: without the cherry, Chain is no longer open,
        // which leaves Garnish, Garnish2 and Side. One of them filled gives 1/3.
        Place("Side", "plate");
        Assert.Equal(1f / 3f, logic.OptionalBubblesPercentageComplete, 5);
    }

    [Fact]
    public void A_tap_on_a_prop_selects_its_bubble_again_and_a_tap_on_empty_scenery_clears_the_selection()
    {
        LoadTable();
        var plate = Place("Base", "plate");
        // Place has already selected Base, so the recording starts after it. The pairs hold the
        // newly selected bubble first and the previous one second.
        var selections = new List<(PropBubble?, PropBubble?)>();
        logic.OnPropBubbleSelectedEvent += (b, p) => selections.Add((b, p));

        Tap(ScreenOf(plate.transform.position + new Vector3(0.8f, 0.05f, -0.8f)));
        Assert.Equal(new (PropBubble?, PropBubble?)[] { (Bubble("Base"), Bubble("Base")) }, selections);
        Assert.True(plate.Outlined);

        // This point lies beside the plate but still within the camera view, as ScreenOf asserts.
        // That is what separates it from a tap outside the view, which leaves the selection alone.
        Tap(ScreenOf(new Vector3(-1.5f, 0f, 1.8f)));
        Assert.Equal((null, Bubble("Base")), selections[^1]);
        Assert.False(plate.Outlined);
    }

    [Fact]
    public void A_tap_outside_the_camera_view_does_nothing()
    {
        LoadTable();
        Place("Base", "plate");
        int selections = 0;
        logic.OnPropBubbleSelectedEvent += (_, _) => selections++;
        // A fixed pixel and not one from ScreenOf, which would fail for a point outside the camera
        // view.
        Tap(new Vector2(270, 100));
        Assert.Equal(0, selections);
        Assert.Same(Bubble("Base"), logic.SelectedPropBubble);
    }

    [Fact]
    public void Dragging_ten_pixels_right_in_one_frame_turns_the_selected_prop_three_degrees_back()
    {
        LoadTable();
        var plate = Place("Base", "plate");
        var start = new Vector2(60, 400);
        input.MoveMouse(start);
        input.PressMouse();
        host.Step(Frame);
        // The pointer moves while the button is held and a single frame follows, so the whole 10
        // pixels arrive as one movement: 3 degrees per 10 pixels, negative for a move to the
        // right.
        input.MoveMouse(start + new Vector2(10, 0));
        host.Step(Frame);
        // Euler angles may be reported as 357 instead of -3. DeltaAngle brings both to the same
        // signed value.
        Assert.Equal(-3f, Mathf.DeltaAngle(0f, plate.transform.localEulerAngles.y), 3);
        input.ReleaseMouse();
        host.Step(Frame);
    }

    [Fact]
    public void A_drag_that_starts_on_a_control_never_turns_a_prop()
    {
        LoadTable();
        var plate = Place("Base", "plate");
        var side = Bubble("Side").UI!.transform as com.quorvane.engine.ui.UIRect;
        // The drag begins in the middle of Side's widget while Base is still the selected bubble,
        // so there is a prop that could turn.
        var start = com.quorvane.engine.ui.UIRectUtility.GetScreenRect(side!).center;
        input.MoveMouse(start);
        input.PressMouse();
        host.Step(Frame);
        // Moves 100 pixels in all, off the starting point. At 3 degrees per 10 pixels, a drag that
        // counted would turn the plate by 30 degrees, far too much to be missed.
        for (int i = 1; i <= 5; i++)
        {
            input.MoveMouse(start + new Vector2(20 * i, 0));
            host.Step(Frame);
        }
        input.ReleaseMouse();
        host.Step(Frame);
        Assert.Equal(Quaternion.identity, plate.transform.localRotation);
    }

    [Fact]
    public void Creating_without_a_selected_bubble_and_deleting_nothing_change_nothing()
    {
        LoadTable();
        int added = 0, deleted = 0;
        logic.OnPropAddedEvent += _ => added++;
        logic.OnPropDeletedEvent += _ => deleted++;
        // Nothing is selected after loading, so there is no bubble to put the prop in and
        // CreateProp returns null.
        Assert.True(logic.CreateProp(Def("plate")) == null);
        logic.DeleteProp(null);
        logic.DeleteSelected();
        Assert.Equal((0, 0), (added, deleted));
        // Looks for prop instances as well as events, since a prop created and then left without a
        // bubble would raise no event.
        Assert.Empty(EngineObject.FindObjectsByType<Prop>());
    }

    [Theory]
    [InlineData(new[] { 5, 1, 3 }, new[] { 1, 3, 5 })]
    [InlineData(new[] { 2, 2, -1 }, new[] { -1, 2, 2 })]
    public void Definitions_sort_by_ascending_order(int[] orders, int[] sorted)
    {
        var list = orders.Select(o => { var d = DataAsset.CreateInstance<PropDefinition>(); d.order = o; return d; }).ToList();
        // List.Sort does not keep the order of equal elements, so the row with 2 twice can compare
        // the order values but not which definition came first.
        list.Sort(TactilePlatingLogic.SortComparison);
        Assert.Equal(sorted, list.Select(d => d.order));
    }
}
