/*
 * Plays through the rules of bubbles and props on the table that PlatingTest loads. Most steps go
 * through Place, which selects a bubble and creates a prop in it; the tests then read the visible
 * bubbles from Shown, the sorted children from Names, and positions and turns from the transforms.
 * Which bubbles show depends on what the others hold, so the order of placements within a test
 * matters. Heights and turning rights come from the props set up in AddTableFiles.
 */
using com.quorvane.foodgame;
using com.quorvane.foodgame.props;

namespace Gourmelle.Game.Tests.Plating;

/// <summary>Bubbles and props on a small table: when bubbles open, where props go, how stacks are kept, turned and outlined.</summary>
public sealed class PropBubbleTests : PlatingTest
{
    [Fact]
    public void Bubbles_show_while_open_and_empty_down_a_chain_of_unlock_rules()
    {
        LoadTable();
        // Base and Side have no unlock rule, so they are open from the start; the other five wait
        // for a prop.
        Assert.Equal("Base Side", Shown);

        var plate = Place("Base", "plate");
        // Base is filled and hides. Main opens for any prop on Base, Topper because this one is in
        // the plates list.
        Assert.Equal("Main Topper Side", Shown);
        Place("Main", "cake");
        Assert.Equal("Garnish Garnish2 Topper Side", Shown);
        Place("Garnish", "cherry");
        Assert.Equal("Chain Garnish2 Topper Side", Shown);

        // deleting the plate takes the stack with it: every bubble on it is empty again, and closed
        logic.DeleteProp(plate);
        Assert.Equal("Base Side", Shown);
        Assert.All(new[] { "Main", "Garnish", "Chain" }, b => Assert.True(Bubble(b).Prop == null));
    }

    [Fact]
    public void A_bubble_deeper_in_a_chain_stays_closed_while_the_first_is_empty_even_if_the_middle_holds_a_prop()
    {
        LoadTable();
        var plate = Place("Base", "plate");
        var cake = Place("Main", "cake");
        Assert.True(Bubble("Garnish").IsUnlocked);

        // the cake survives on its own while the plate goes: Main holds a prop, Base holds none
        cake.transform.SetParent(null, true);
        // Detaching the cake first keeps it from being deleted with the plate it stood on.
        logic.DeleteProp(plate);
        Assert.True(Bubble("Main").Prop != null);
        // Garnish waits for Main, which is filled, but Main waits for Base, which is empty. Being
        // unlocked therefore has to be checked down the whole chain, not just one step.
        Assert.False(Bubble("Garnish").IsUnlocked);
        Assert.False(Bubble("Garnish").sceneObject.activeSelf);
    }

    [Fact]
    public void An_unlock_by_type_opens_only_for_a_listed_prop_and_replacing_it_moves_or_drops_what_rests_on_it()
    {
        LoadTable();
        Place("Base", "board");
        Assert.False(Bubble("Topper").IsUnlocked);

        // Placing into a filled bubble replaces its prop, so the board goes and Topper can open.
        Place("Base", "plate");
        var cherry = Place("Topper", "cherry");
        Place("Main", "cake");

        // the board is not a plate: the topper is dropped and its bubble hides; the cake moves onto the board
        var board = Place("Base", "board");
        // A deleted prop compares equal to null although the variable still holds the object, so
        // these tests use == where Assert.Null would look at the reference.
        Assert.True(cherry == null);
        Assert.False(Bubble("Topper").sceneObject.activeSelf);
        Assert.Equal("cake", Names(board.Children));
        Assert.Same(board.ChildAnchor, Bubble("Main").Prop!.transform.parent);

        // back to a plate: a new topper, the cake moves again and both sit at the plate's anchor, sorted
        Place("Base", "plate");
        var leaf = Place("Topper", "leaf");
        var plate = Place("Base", "plate");
        // The new plate is in the plates list as well, so Topper stays open and its leaf moves
        // over instead of being dropped.
        Assert.True(leaf != null);
        Assert.Equal("cake leaf", Names(plate.Children));
        Assert.All(plate.Children, c => Assert.Same(plate, c.ParentProp));
        Assert.All(plate.Children, c => Assert.Equal(Vector3.zero, c.transform.localPosition));
    }

    [Fact]
    public void A_replaced_prop_at_a_world_position_keeps_its_turn_and_a_child_starts_unturned()
    {
        LoadTable();
        var plate = Place("Base", "plate");
        plate.Rotate(30f);
        var cake = Place("Main", "cake");
        Assert.Equal(Quaternion.identity, cake.transform.localRotation);

        var board = Place("Base", "board");
        Assert.Equal(30f, board.transform.localEulerAngles.y, 3);
        Assert.Equal(Quaternion.identity, Bubble("Main").Prop!.transform.localRotation);
        // The board must hang on the anchor named by Base's placement rule, not on the plate it
        // replaced.
        Assert.Same(SceneObject.Find("Anchors/Centre")!.transform, board.transform.parent);
    }

    /// <summary>
    /// Garnish2 gets a cherry, then Garnish a leaf that a cherry replaces. Without duplicates that
    /// cherry pushes out the one in Garnish2, whose bubble is empty and shows again; with
    /// duplicates both cherries stay and Garnish2 remains hidden. Chain shows in both cases because
    /// Garnish is filled.
    /// </summary>
    [Theory]
    [InlineData(false, "cherry", "Chain Garnish2 Topper Side")]
    [InlineData(true, "cherry cherry", "Chain Topper Side")]
    public void A_second_child_of_the_same_prop_replaces_the_first_unless_duplicates_are_allowed(bool duplicates, string children, string shown)
    {
        LoadTable(mainDuplicates: duplicates);
        Place("Base", "plate");
        var cake = Place("Main", "cake");
        Place("Garnish2", "cherry");
        Place("Garnish", "leaf");
        Place("Garnish", "cherry");
        Assert.Equal(children, Names(cake.Children));
        Assert.Equal(shown, Shown);
    }

    [Fact]
    public void Children_are_ordered_by_their_bubbles_order_in_parent()
    {
        LoadTable();
        var plate = Place("Base", "plate");
        Place("Topper", "leaf");        // order 2
        var cake = Place("Main", "cake"); // order 0 (the default)
        Assert.Equal("cake leaf", Names(plate.Children));
        // The transforms must be sorted too, not just the list: the leaf was placed first but ends
        // up at index 1.
        Assert.Equal(new[] { 0, 1 }, plate.Children.Select(c => c.transform.GetSiblingIndex()));

        Place("Garnish", "cherry");     // order 1
        Place("Garnish2", "leaf");      // order 0
        Assert.Equal("leaf cherry", Names(cake.Children));
    }

    [Fact]
    public void Stacked_children_pile_up_each_on_the_one_below_and_close_up_when_one_goes()
    {
        LoadTable(mainStack: "Stacked", mainDuplicates: true);
        Place("Base", "plate");
        var cake = Place("Main", "cake");
        var lower = Place("Garnish2", "cherry");  // order 0
        var upper = Place("Garnish", "cherry");   // order 1
        Assert.Equal(Vector3.zero, lower.transform.localPosition);
        // One cherry is 0.2 high, so the second starts at 0.2 above the cake's anchor. The next
        // check compares the same height in world space.
        Assert.Equal(0.2f, upper.transform.localPosition.y, 4);
        Assert.Equal(lower.ChildAnchor.position.y, upper.transform.position.y, 4);
        // both stay on the cake itself, so the lower one's deletion leaves the upper one
        Assert.Same(cake.ChildAnchor, upper.transform.parent);

        logic.DeleteProp(lower);
        Assert.True(upper != null);
        // The upper cherry is now the lowest of the pile and must drop from 0.2 to 0.
        Assert.Equal(Vector3.zero, upper.transform.localPosition);
    }

    [Fact]
    public void A_prop_piled_while_the_one_below_still_bounces_sits_where_that_one_ends()
    {
        LoadTable(mainStack: "Stacked", mainDuplicates: true);
        Place("Base", "plate");
        Place("Main", "cake");
        var lower = Place("Garnish2", "cherry");
        lower.transform.localScale = Vector3.one * 0.6f; // mid-bounce
        var upper = Place("Garnish", "cherry");
        // At scale 0.6 the lower cherry's anchor is only 0.12 up. Measuring from there would leave
        // the upper one sunk in once the bounce ends, so the full height of 0.2 counts.
        Assert.Equal(0.2f, upper.transform.localPosition.y, 4);

        lower.transform.localScale = Vector3.one;
        Assert.Equal(lower.ChildAnchor.position.y, upper.transform.position.y, 4);
    }

    [Fact]
    public void Turning_a_garnish_that_may_not_turn_turns_the_prop_below_with_everything_on_it()
    {
        LoadTable();
        var plate = Place("Base", "plate");
        Place("Main", "cake");
        var cherry = Place("Garnish", "cherry");
        var turned = new List<(Prop, float)>();
        Prop.onRotateEvent += (p, d) => turned.Add((p, d));

        // CanRotate answers for the stack: the cherry's own definition forbids turning, but the
        // cake below allows it.
        Assert.True(cherry.CanRotate);
        cherry.Rotate(90f);
        var cake = Bubble("Main").Prop!;
        Assert.Equal(new[] { (cake, 90f) }, turned);
        Assert.Equal(90f, cake.transform.localEulerAngles.y, 3);
        Assert.Equal(Quaternion.identity, cherry.transform.localRotation);
        // The search stops at the nearest prop that may turn, so the plate stays still although it
        // could turn too.
        Assert.Equal(Quaternion.identity, plate.transform.localRotation);

        // A turn of zero degrees raises no event, so the list still holds the one entry.
        cherry.Rotate(0f);
        Assert.Single(turned);
    }

    [Fact]
    public void A_prop_with_nothing_below_it_that_may_turn_stays_put_and_reports_nothing()
    {
        LoadTable();
        // Calls the bubble directly, since Side's list takes only bases. The cherry then stands on
        // the anchor with no prop under it to pass the turn to.
        var cherry = Bubble("Side").PlaceProp(Def("cherry"))!;
        int turns = 0;
        Prop.onRotateEvent += (_, _) => turns++;
        Assert.False(cherry.CanRotate);
        cherry.Rotate(45f);
        Assert.Equal(Quaternion.identity, cherry.transform.localRotation);
        Assert.Equal(0, turns);
    }

    [Fact]
    public void Deleting_a_parent_empties_the_bubbles_on_it_and_they_reappear_while_still_open()
    {
        LoadTable();
        Place("Base", "plate");
        var cake = Place("Main", "cake");
        Place("Garnish", "cherry");
        Place("Garnish2", "leaf");
        Assert.Equal("Chain Topper Side", Shown);

        logic.DeleteProp(cake);
        // Main is empty while the plate still holds it open, so it shows again. Garnish, Garnish2
        // and Chain are emptied as well but closed, because they all depend on Main.
        Assert.Equal("Main Topper Side", Shown);
        Assert.DoesNotContain(Bubble("Base").Prop!.Children, c => c.Definition!.name == "cake");
    }

    [Fact]
    public void Placing_on_an_empty_parent_places_nothing_instead_of_a_prop_floating_at_the_origin()
    {
        using var log = Log.Capture();
        LoadTable();
        var main = Bubble("Main");
        // Main is closed while Base is empty, so it is switched on by hand to reach a placement
        // the normal flow does not offer.
        main.sceneObject.SetActive(true);
        logic.Select(main);

        Assert.True(logic.CreateProp(Def("cake")) == null);
        Assert.True(main.Prop == null);
        // Returning null is not enough: no half-placed prop may be left in the scene either.
        Assert.Empty(EngineObject.FindObjectsByType<Prop>());
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains("parent bubble of Main holds no prop"));
    }

    [Fact]
    public void Selecting_outlines_the_stack_once_and_unselecting_takes_the_outline_off()
    {
        LoadTable();
        var plate = Place("Base", "plate");
        Place("Main", "cake");
        logic.Select(Bubble("Base"));
        Assert.True(plate.Outlined);
        plate.Select();
        Assert.True(plate.Outlined);
        // The flag is set on the selected prop alone; the cake standing on it does not report
        // itself as outlined.
        Assert.False(Bubble("Main").Prop!.Outlined);

        logic.Unselect();
        // The plate was selected twice, yet one Unselect clears it, so selections are not counted.
        Assert.False(plate.Outlined);
    }
}
