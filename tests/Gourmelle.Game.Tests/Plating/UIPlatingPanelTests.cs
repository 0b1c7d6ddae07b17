/*
 * Checks the plating panel by acting on the controller or calling the panel's handlers, then
 * reading what the panel publishes to its views. Watch records the values of a named bound
 * property, and its last entry is the current one, so most tests create their watches after
 * LoadTable and read index ^1 after each action. Many panel values are refreshed by a selection,
 * which is why some tests select a bubble again after changing a prop. The popup, photo panel and
 * currency bar come from the same root as the panel.
 */
using com.quorvane.engine.rendering;
using com.quorvane.engine.ui;
using com.quorvane.foodgame;
using com.quorvane.foodgame.props;
using com.quorvane.foodgame.ui;

namespace Gourmelle.Game.Tests.Plating;

/// <summary>The plating panel over the small table: its menu, selection strip, dial, first-time hint and the bubbles' widgets.</summary>
public sealed class UIPlatingPanelTests : PlatingTest
{
    UIPlatingPanel Panel => root.PlatingPanel;

    /// <summary>
    /// Finds the item by its definition's name. Hidden items are found too, which lets a test watch
    /// them before they are shown.
    /// </summary>
    UIPropMenuItem Item(string prop) => Panel.PropMenuItems.First(i => i.PropDefinition.name == prop);

    [Fact]
    public void The_menu_shows_what_the_selected_bubble_accepts_and_animates_only_for_a_new_bubble_or_new_props()
    {
        LoadTable();
        Assert.Equal(new[] { "plate", "board", "cake", "leaf", "cherry" }, Panel.PropMenuItems.Select(i => i.PropDefinition.name));
        // Two items are watched because the bubbles accept different props: the plate shows what
        // happens for Base, the cherry for the garnish bubbles.
        var cherryTween = Watch<bool>(Item("cherry"), "PlayTween");
        var plateTween = Watch<bool>(Item("plate"), "PlayTween");
        var menu = Watch<bool>(Panel, "VisibleFoodMenu");

        // Items are hidden and not removed, so the list of five stays and a filter on Visible
        // gives what Base accepts.
        logic.Select(Bubble("Base"));
        Assert.Equal(new[] { "plate", "board" }, Panel.PropMenuItems.Where(i => i.Visible).Select(i => i.PropDefinition.name));
        Assert.True(plateTween[^1]);
        logic.CreateProp(Def("plate"));                   // which selects the same bubble again: no animation
        Assert.False(plateTween[^1]);

        Place("Main", "cake");
        logic.Select(Bubble("Garnish"));
        Assert.True(cherryTween[^1]);
        logic.Select(Bubble("Garnish2"));                 // another bubble with the very same props: animates
        Assert.True(cherryTween[^1]);
        // Neither the bubble nor its props differ from the selection before, so the animation flag
        // goes back to false.
        logic.Select(Bubble("Garnish2"));
        Assert.False(cherryTween[^1]);

        logic.Unselect();
        Assert.False(menu[^1]);
    }

    [Fact]
    public void The_strip_lists_the_whole_stack_bottom_first_and_hides_for_a_single_prop()
    {
        LoadTable();
        var strip = Watch<bool>(Panel, "VisibleSelectedItem");
        var centred = Watch<com.quorvane.ui.IContext?>(Panel, "SelectionCarouselSelectedItem");

        Place("Base", "plate");
        Assert.False(strip[^1]);

        // The leaf is placed second but ends up last in the strip: the order follows the stack
        // from the plate up through cake and cherry, then the Topper, and not the order of
        // placement.
        Place("Topper", "leaf");
        Place("Main", "cake");
        var cherry = Place("Garnish", "cherry");
        Assert.True(strip[^1]);
        var items = Panel.SelectionCarouselItems;
        Assert.Equal("plate cake cherry leaf", Names(items.Select(i => i.Prop!)));
        // The carousel is centred on the prop of the selected bubble, here the cherry that was
        // placed last.
        Assert.Same(cherry, ((UIPropSelectionItem)centred[^1]!).Prop);

        // a shorter stack leaves the extra items hidden and never removes them
        var shown = items.Select(i => Watch<bool>(i, "Visible")).ToList();
        // The cherry goes together with the cake it stands on, leaving plate and leaf. Selecting
        // Topper afterwards makes the strip show the shorter stack.
        logic.DeleteProp(Bubble("Main").Prop);
        logic.Select(Bubble("Topper"));
        Assert.Equal(4, items.Count);
        Assert.Equal(new[] { true, true, false, false }, shown.Select(s => s[^1]));
        Assert.Equal("plate leaf", Names(items.Take(2).Select(i => i.Prop!)));
        // A hidden item must also let go of its prop, or the carousel could still lead to a prop
        // it no longer shows.
        Assert.All(items.Skip(2), i => Assert.True(i.Prop == null));

        // picking a strip item that the carousel settles on selects that prop's bubble
        Panel.OnPropSelectionUIPressed(items[0]);
        Assert.True(Panel.CarouselUsed);
        // The settling of the carousel is reported by hand here, as no scrolling is played.
        Panel.OnSelectionCarouselSelectionChanged(items[0]);
        Assert.Same(Bubble("Base"), logic.SelectedPropBubble);
    }

    [Fact]
    public void A_strip_that_settles_on_a_hidden_item_selects_nothing_else()
    {
        LoadTable();
        Place("Base", "plate");
        Place("Topper", "leaf");
        Place("Main", "cake");
        var cherry = Place("Garnish", "cherry");
        var items = Panel.SelectionCarouselItems;
        Assert.Equal("plate cake cherry leaf", Names(items.Select(i => i.Prop!)));

        // three props now; the fourth item is hidden, and the leaf it showed is still on the plate
        logic.DeleteProp(cherry);
        // Three items are in use now: the leaf has moved from items[3] to items[2].
        logic.Select(Bubble("Main"));
        Assert.Equal("plate cake leaf", Names(items.Take(3).Select(i => i.Prop!)));
        // If the hidden item still held the leaf, this call would select Topper instead of leaving
        // Main selected.
        Panel.OnSelectionCarouselSelectionChanged(items[3]);
        Assert.Same(Bubble("Main"), logic.SelectedPropBubble);
    }

    [Fact]
    public void The_delete_button_and_the_rotation_hint_follow_what_the_selected_bubble_holds()
    {
        LoadTable();
        var delete = Watch<bool>(Panel, "VisibleDeleteButton");
        var rotation = Watch<bool>(Panel, "VisibleRotation");
        logic.Select(Bubble("Side"));
        Assert.Equal((false, false), (delete[^1], rotation[^1]));

        // PlaceProp on the bubble goes around the controller, so the panel is brought up to date
        // by selecting the bubble again.
        Bubble("Side").PlaceProp(Def("cherry"));          // a garnish alone cannot turn
        logic.Select(Bubble("Side"));
        Assert.Equal((true, false), (delete[^1], rotation[^1]));

        Place("Base", "plate");
        Assert.Equal((true, true), (delete[^1], rotation[^1]));
        Panel.OnDeleteButtonPressed();
        Assert.True(Bubble("Base").Prop == null);
        // Deleting through the button also clears the selection, which is why both the button and
        // the rotation hint disappear.
        Assert.True(logic.SelectedPropBubble == null);
        Assert.Equal((false, false), (delete[^1], rotation[^1]));
    }

    /// <summary>
    /// The dial may be a mesh or a raw image, and the scroll is read from a different place for
    /// each: the material's texture offset or the image's uvRect. The expected value is the angle
    /// in radians, so 90 degrees give about 1.5708.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_quarter_turn_scrolls_the_dial_by_half_pi(bool meshDial)
    {
        LoadTable();
        var dial = new SceneObject("Dial");
        Material? material = null;
        RawImage? image = null;
        if (meshDial)
        {
            dial.AddComponent<MeshFilter>();
            material = new Material(Shader.Find("unlit")!);
            dial.AddComponent<MeshRenderer>()!.sharedMaterial = material;
        }
        else image = dial.AddComponent<RawImage>();
        // Reaches the private field by its name to hand the panel this dial. Renaming the field
        // compiles without complaint and breaks here at run time, since GetField then returns
        // null.
        var getter = typeof(UIPlatingPanel).GetField("_RotationMesh", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
        ((com.quorvane.ui.ContextGetter<SceneObject?>)getter.GetValue(Panel)!).AddDelegate((Func<SceneObject?>)(() => dial));

        // The dial must be registered before the turn, because the offset is applied to whatever
        // dial the panel gets when the prop rotates.
        var plate = Place("Base", "plate");
        plate.Rotate(90f);
        float offset = meshDial ? dial.GetComponent<MeshRenderer>()!.material!.mainTextureOffset.x : image!.uvRect.x;
        Assert.Equal(MathF.PI / 2, offset, 4);
        Assert.True(Panel.RotationUsed);
    }

    [Theory]
    [InlineData(PlayerProfile.FTUEState.TutorialDone, true)]
    [InlineData(PlayerProfile.FTUEState.EnteredScene, false)]
    [InlineData(PlayerProfile.FTUEState.None, false)]
    public void The_ready_hint_shows_only_on_the_first_plating_and_goes_at_the_next_touch(PlayerProfile.FTUEState state, bool hint)
    {
        // Set before LoadTable, so the table already starts in the wanted first-time state.
        SetFirstTimeFlow(state);
        LoadTable();
        var shown = Watch<bool>(Panel, "VisibleNotificationBubble");
        Place("Base", "plate");
        // With Main filled the required bubbles are complete, which is the moment the hint is due.
        // It appears in the TutorialDone case and stays away in the others.
        Place("Main", "cake");
        Assert.Equal(hint, shown[^1]);

        input.MoveMouse(new Vector2(10, 10));
        input.PressMouse();
        host.Step(Frame);
        // Read before the button is released: the press alone is enough to remove the hint.
        Assert.False(shown[^1]);
        input.ReleaseMouse();
        host.Step(Frame);
    }

    [Fact]
    public void A_widget_gets_a_dot_per_child_bubble_and_keeps_its_grid_without_any()
    {
        LoadTable();
        var style = PropBubble.Style;
        var withChildren = Bubble("Base").UI!;
        var dots = withChildren.transform.Find("Children")!;
        Assert.Equal(3, dots.childCount);                  // the template's own dot stays inactive
        // Index 0 is the template, so the two real dots are at 1 and 2, coloured by the
        // requirement of the child bubble each stands for.
        Assert.Equal(new[] { style.colorRequired, style.colorOptional }, Enumerable.Range(1, 2).Select(i => dots.GetChild(i).GetComponent<Image>()!.color));
        Assert.Equal(new Vector2(style.childSize, style.childSize), dots.GetComponent<GridLayoutGroup>()!.cellSize);

        var without = Bubble("Side").UI!.transform.Find("Children")!;
        // One child is the template alone. No dots are made, and the grid keeps its own cell size
        // of 7 and not the one from the style.
        Assert.Equal(1, without.childCount);
        Assert.Equal(new Vector2(7, 7), without.GetComponent<GridLayoutGroup>()!.cellSize);
    }

    [Fact]
    public void A_selected_widget_turns_white_with_its_icon_in_the_bubbles_colour()
    {
        LoadTable();
        var bubble = Bubble("Side");
        var widget = bubble.UI!;
        var icon = widget.transform.Find("Icon")!.GetComponent<Image>()!;
        // The starting state: the bubble's colour is on the background. Selecting swaps the
        // background for the Selected object and moves the colour to the icon, which unselecting
        // turns white again.
        Assert.Equal(bubble.Color, widget.transform.Find("Background")!.GetComponent<Image>()!.color);
        widget.OnPressed();
        Assert.Same(bubble, logic.SelectedPropBubble);
        Assert.True(widget.IsSelected);
        Assert.False(widget.transform.Find("Background")!.sceneObject.activeSelf);
        Assert.True(widget.transform.Find("Selected")!.sceneObject.activeSelf);
        Assert.Equal(bubble.Color, icon.color);

        logic.Unselect();
        Assert.False(widget.IsSelected);
        Assert.Equal(Color.white, icon.color);
    }

    /// <summary>
    /// The finished plate costs 20 + 30 = 50 coins and 1 gem. So 49 coins are one short, 50 coins
    /// with no gem fail on the gem, and 50 with 1 pass. The first row has money enough and is
    /// refused for the empty Main alone.
    /// </summary>
    [Theory]
    [InlineData(false, 100, 10, "ERROR_BUBBLES")]   // missing bubbles come before missing money
    [InlineData(true, 49, 10, "ERROR_COINS")]
    [InlineData(true, 50, 0, "ERROR_GEMS")]
    [InlineData(true, 50, 1, null)]                 // spending exactly the balance is allowed
    public void The_photo_is_refused_with_a_message_until_the_plate_is_finished_and_paid_for(bool finished, int coins, int gems, string? refusal)
    {
        LoadTable();
        var message = Watch<string>(root.Popup, "TextMessage");
        var popup = Watch<bool>(root.Popup, "Visible");
        var shown = Watch<bool>(Panel, "Visible");
        root.CurrencyBar.BalanceDollars = coins;
        root.CurrencyBar.BalanceGems = gems;
        Place("Base", "board");          // 20 coins
        if (finished) Place("Main", "cake"); // 30 coins
        Place("Side", "plate");
        Bubble("Side").PlaceProp(Def("leaf")); // 1 gem
        // The leaf was put straight into the bubble, without the controller, so the spent amounts
        // have to be recounted before the photo is asked for.
        logic.UpdateSpentCurrency();

        Panel.TakePhoto();
        var strings = Libraries.StaticStrings.StringLibrary;
        if (refusal is null)
        {
            Assert.False(shown[^1]);
            // A new watch already holds the current value, so its last entry can be read at once.
            Assert.True(Watch<bool>(root.PhotoPanel, "Visible")[^1]);
            // Searches everything recorded and not just the last value, so a popup that opened and
            // closed again would be noticed.
            Assert.DoesNotContain(true, popup);
        }
        else
        {
            Assert.Equal(strings[refusal], message[^1]);
            Assert.True(popup[^1]);
            // A refusal leaves the player on the plating panel, and the photo panel stays hidden.
            Assert.True(shown[^1]);
            Assert.False(Watch<bool>(root.PhotoPanel, "Visible")[^1]);
        }
    }

    [Fact]
    public void Leaving_asks_first_and_no_stays_at_the_table()
    {
        LoadTable();
        var message = Watch<string>(root.Popup, "TextMessage");
        var buttons = (Watch<string>(root.Popup, "TextButton1"), Watch<string>(root.Popup, "TextButton2"));
        Panel.OnBackButtonPressed();
        Assert.Equal(Libraries.StaticStrings.StringLibrary["RETURN_MAINMENU"], message[^1]);
        Assert.Equal(("Yes", "No"), (buttons.Item1[^1], buttons.Item2[^1]));

        // The second button is the one labelled No. A frame passes afterwards, so a scene change
        // started by it would have a chance to show.
        root.Popup.OnPressedButton2();
        host.Step(Frame);
        Assert.NotNull(SceneManager.GetSceneByName("PlateTable"));
    }
}
