/*
 * Runs the shipped main menu without a server and checks its cards, its carousel and its status
 * line. Each test goes through OpenMainMenu, then finds objects by their path in the scene, so
 * renaming or moving one there breaks these tests. Card texts are compared with the scene library
 * where they are copied from it, and with fixed words where the screen composes them.
 */
using com.quorvane.engine.ui;
using com.quorvane.foodgame;
using Gourmelle.Game.Tests.Widgets;

namespace Gourmelle.Game.Tests.Welcome;

/// <summary>The main menu's welcome screen as shipped: its cards from the scene library, its carousel, and its status line with no server.</summary>
public sealed class WelcomeScreenTests : WidgetTest
{
    const string Carousel = "Canvas/Scene Carousel";

    static string TextAt(Transform root, string path) => root.Find(path)!.GetComponent<Text>()!.text;

    static string Status => Get<Text>("Canvas/Footer/Status").text;

    void OpenMainMenu()
    {
        // Starts from Boot, as the game does, and steps two frames before anything is looked up.
        host.LoadScene("Boot");
        host.Step(2, Frame);
    }

    [Fact]
    public void Every_scene_of_the_library_gets_a_card_in_order_with_its_texts_state_and_prizes()
    {
        // Capturing starts before the scene loads, so that warnings and errors logged during
        // loading are caught by the checks at the end.
        using var log = Log.Capture();
        OpenMainMenu();

        var scenes = Libraries.SceneLibrary.Scenes;
        var content = Rect(Carousel + "/Content");
        // Checked first, since the loop takes one child for each scene by index.
        Assert.Equal(scenes.Length, content.childCount);
        for (int i = 0; i < scenes.Length; i++)
        {
            var card = content.GetChild(i);
            Assert.Equal(scenes[i].displayTitle, TextAt(card, "Card/Title"));
            Assert.Equal(scenes[i].description, TextAt(card, "Card/Description"));
            // The card must show the library's own texture object, not a copy.
            Assert.Same(scenes[i].previewTexture, card.Find("Card/Preview")!.GetComponent<RawImage>()!.texture);
        }

        // From here on the checks rely on the library's order: an open scene first, a locked one
        // second and a placeholder last. Reordering the library means changing these indexes.
        var tarts = content.GetChild(0);
        Assert.Equal("Open now", TextAt(tarts, "Card/Preview/State/Label"));
        Assert.Equal("Share a photo here and earn $100", TextAt(tarts, "Card/Detail"));
        Assert.Equal("★3.0 $50   ★4.0 $120   ★4.5 ◆2", TextAt(tarts, "Card/Prizes"));

        var drinks = content.GetChild(1);
        Assert.Equal("Locked", TextAt(drinks, "Card/Preview/State/Label"));
        Assert.Equal(scenes[1].entryRequirementDescription, TextAt(drinks, "Card/Detail"));

        var brunch = content.GetChild(scenes.Length - 1);
        // Confirms that the last scene is a placeholder, which the three checks after it take for
        // granted.
        Assert.True(scenes[^1].placeholder);
        Assert.Equal("Coming soon", TextAt(brunch, "Card/Preview/State/Label"));
        Assert.Equal("", TextAt(brunch, "Card/Prizes"));
        // A card without prizes hides the divider; the tarts card, which has some, shows it.
        Assert.False(brunch.Find("Card/Divider")!.sceneObject.activeSelf);
        Assert.True(tarts.Find("Card/Divider")!.sceneObject.activeSelf);

        Assert.StartsWith("Version ", Get<Text>("Canvas/Footer/Version").text);
        Assert.Empty(log.Messages(LogLevel.Warning));
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void The_first_card_starts_centred_and_a_flick_carries_the_next_one_to_the_centre()
    {
        OpenMainMenu();
        var strip = Rect(Carousel);
        var content = Rect(Carousel + "/Content");
        // The x from InView is the card's distance from the strip's centre, so 0 means centred.
        AssertNear(0, InView(strip, content.GetChild(0)).x, 1f);

        // A drag to the left brings in the next card; the 120 frames that follow give the movement
        // time to settle.
        Flick(strip.position, new Vector2(-60, 0), 6);
        host.Step(120, Frame);
        AssertNear(0, InView(strip, content.GetChild(1)).x, 1f);
    }

    [Fact]
    public void Without_a_server_the_status_says_it_is_setting_the_table_then_that_it_cannot_reach_the_kitchen()
    {
        OpenMainMenu();
        Assert.Equal("Setting the table…", Status);
        // With the two frames from OpenMainMenu, the first message must last through frame 302 and
        // be replaced by frame 362.
        host.Step(5 * 60, Frame);
        Assert.Equal("Setting the table…", Status);
        host.Step(60, Frame);
        Assert.Equal("Can't reach the kitchen. Still trying…", Status);
    }
}
