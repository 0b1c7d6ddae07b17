/*
 * Covers how the carousel, the slider, the previews and the shutter act on the camera's grading
 * and on logic.FinalPhoto. Most tests go to the photo stage, then use Settle to bring a filter to
 * rest in the carousel and read the result from the camera, the chosen filter or a watched value.
 * Previews are made when the photo panel is shown and released when the player cancels or the
 * screen is disabled. The last test runs against a server to count what a double press sends.
 */
using com.quorvane.engine.rendering;
using com.quorvane.foodgame.ui;

namespace Gourmelle.Game.Tests.Photo;

/// <summary>The photo stage over the tarts table: the filter carousel, the strength slider, the previews and the shot.</summary>
public sealed class PhotoPanelTests : PhotoStageTest
{
    /// <summary>
    /// Looked up at each use, so an assertion compares the settings the camera has at that moment.
    /// </summary>
    ColorLookupStage Grading => camera.Camera!.postProcessProfile!.colorLookup;

    [Fact]
    public void The_carousel_offers_the_library_in_order_and_each_filter_comes_back_at_its_own_strength()
    {
        ToPhotoStage();
        Assert.Equal(Libraries.FilterLibrary!.Filters.Select(f => f.name), menu.FilterItems.Select(i => Watch<string>(i, "TextPreview").Last()));
        var slider = Watch<bool>(menu, "VisibleEffectStrength");
        var strength = Watch<float>(menu, "EffectStrength");
        Assert.Equal([false], slider);

        // A filter not touched before starts at full strength, 1. The 0.4 set next belongs to
        // Toasty alone: Frosted still comes up at 1, and going back to Toasty brings 0.4 to the
        // camera, the slider and the item.
        var toasty = Settle("Toasty");
        Assert.Equal((toasty.Filter.lut, 1f), (Grading.lut, Grading.contribution));
        Assert.Equal(("Toasty", 1f), (logic.FinalPhoto.filter!.name, logic.FinalPhoto.filterStrength));
        Assert.True(slider[^1]);
        menu.OnEffectStrength(0.4f);
        Assert.Equal((0.4f, 0.4f), (Grading.contribution, logic.FinalPhoto.filterStrength));

        Settle("Frosted");
        Assert.Equal((1f, 1f), (Grading.contribution, strength[^1]));
        Settle("Toasty");
        Assert.Equal((0.4f, 0.4f, 0.4f), (Grading.contribution, strength[^1], toasty.filterStrength));

        // "None" hides the slider and leaves the strength it showed
        int shown = strength.Count;
        Settle("None");
        Assert.False(slider[^1]);
        // The watched list grows when a strength is published, so an unchanged count means that
        // choosing "None" published none.
        Assert.Equal(shown, strength.Count);
        Assert.Equal("None", logic.FinalPhoto.filter!.name);
    }

    [Fact]
    public void A_filter_button_moves_the_carousel_but_the_camera_changes_only_when_the_carousel_settles()
    {
        ToPhotoStage();
        var selected = Watch<com.quorvane.ui.IContext?>(menu, "CarouselSelectedFilterItem");
        var juicy = menu.FilterItems.First(i => i.Filter.name == "Juicy");
        // The press alone selects the item and shows the slider, while the photo keeps "None".
        juicy.OnPressed();
        Assert.Same(juicy, selected[^1]);
        Assert.True(Watch<bool>(menu, "VisibleEffectStrength")[^1]);
        Assert.Equal("None", logic.FinalPhoto.filter!.name);

        // Called by hand in place of the carousel coming to rest; this is the step that passes the
        // filter on to the photo.
        menu.OnCarouselSelectionChanged(juicy);
        Assert.Equal("Juicy", logic.FinalPhoto.filter!.name);
    }

    [Fact]
    public void Filter_changes_while_the_stage_is_hidden_do_not_reach_the_table()
    {
        // Opens the table without the photo panel, so the stage stays hidden while its menu
        // receives the same calls as in the other tests.
        OpenTable();
        Settle("Toasty");
        menu.OnEffectStrength(0.3f);
        Assert.Null(logic.FinalPhoto.filter);
        Assert.Null(Grading.lut);
    }

    /// <summary>
    /// The two widths lie on either side of the change in size: up to 640 a preview is 270 a side,
    /// from 641 it is 540. The height is the same in both cases.
    /// </summary>
    [Theory]
    [InlineData(640, 270)]
    [InlineData(641, 540)]
    public void Each_filter_previews_the_plate_through_itself_at_a_size_for_the_screen_and_the_live_filter_stays(int screenWidth, int side)
    {
        Screen.SetResolution(screenWidth, 1138);
        ToPhotoStage();
        Settle("Macaron");
        host.Step(Frame);
        // Cancelling releases the previews and showing the panel makes them again, this time with
        // Macaron as the live filter. That gives the test a filter that drawing the previews could
        // disturb.
        root.CancelPhoto();
        root.ShowPhotoPanel();

        var targets = menu.FilterItems.Select(i => i.previewTarget).ToList();
        Assert.All(targets, t => Assert.Equal((side, side), (t!.width, t.height)));
        // As many different targets as filters, so no two items share one.
        Assert.Equal(menu.FilterItems.Count, targets.Distinct().Count());
        // every card of the carousel shows its own filter's picture
        var cards = SceneObject.Find("Canvas/Photo Stage/Controls/Stack/Filters/Carousel/Content")!.GetComponentsInChildren<com.quorvane.engine.ui.RawImage>();
        Assert.Equal(targets, cards.Select(c => c.texture as RenderTarget));
        // the live view keeps the filter it had
        var macaron = menu.FilterItems.First(i => i.Filter.name == "Macaron");
        Assert.Equal((macaron.Filter.lut, 1f), (Grading.lut, Grading.contribution));

        // a second show draws into the same targets
        photoPanel.Show();
        // There is no cancel in between here, so the targets are kept and drawn into again.
        Assert.Equal(targets, menu.FilterItems.Select(i => i.previewTarget));
    }

    [Fact]
    public void The_previews_go_when_the_player_goes_back_to_plating_and_when_the_screen_goes()
    {
        OpenTable();
        FillPlate();
        // The counts of live targets and textures before the photo stage are the base for the
        // comparison after it.
        var plating = Live();
        root.ShowPhotoPanel();
        Assert.All(menu.FilterItems, i => Assert.NotNull(i.previewTarget));
        root.CancelPhoto();
        Assert.All(menu.FilterItems, i => Assert.Null(i.previewTarget));
        var back = Live();
        // The first visit may end below the base but not above it. The second visit must end
        // exactly where the first did, so even one target left behind per visit would show.
        Assert.True(back.targets <= plating.targets && back.textures <= plating.textures, $"{back} after the photo stage, {plating} before");
        root.ShowPhotoPanel();
        root.CancelPhoto();
        Assert.Equal(back, Live());

        root.ShowPhotoPanel();
        // Disabling the screen takes the place of CancelPhoto here and must release the previews
        // as well.
        root.enabled = false;
        Assert.All(menu.FilterItems, i => Assert.Null(i.previewTarget));
    }

    [Fact]
    public void A_second_press_of_shoot_while_the_photo_is_on_its_way_does_nothing()
    {
        var server = Server();
        ToPhotoStage();
        // No frame passes between the two presses, so the second arrives while the first shot is
        // still being handled.
        photoPanel.OnPressedShoot();
        photoPanel.OnPressedShoot();
        finalPanel.Show();
        WaitUntil(() => finalPanel.stored, "the stored record");
        // Upload tickets are counted besides photos, because a second submission could ask for an
        // address and still leave only one record.
        Assert.Equal(1, server.Query(db => Microsoft.EntityFrameworkCore.EntityFrameworkQueryableExtensions.CountAsync(db.UploadTickets)));
        Assert.Equal(1, server.Query(db => Microsoft.EntityFrameworkCore.EntityFrameworkQueryableExtensions.CountAsync(db.Photos)));
    }
}
