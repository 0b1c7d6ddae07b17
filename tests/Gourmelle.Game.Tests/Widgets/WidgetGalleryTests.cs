using com.quorvane.engine.rendering;
using com.quorvane.engine.ui;
using com.quorvane.ui;

namespace Gourmelle.Game.Tests.Widgets;

/// <summary>The shipped widget gallery loads cleanly, settles on its second card and fourth row, and swipes.</summary>
public class WidgetGalleryTests : WidgetTest
{
    [Fact]
    public void The_gallery_settles_snapped_and_shows_its_rendered_texts()
    {
        Screen.SetResolution(540, 960);
        using var log = Log.Capture();
        host.LoadScene("WidgetGallery");
        host.Step(3, Frame);

        Assert.Empty(log.Messages(LogLevel.Error));
        Assert.Empty(log.Messages(LogLevel.Warning));
        var carousel = Get<UICarouselView>("Canvas/Scene Carousel");
        Assert.Equal("Sunset Sips", carousel.SelectedObject!.name);
        var slot = Rect("Canvas/Snapping List/Slot");
        var row = Rect("Canvas/Snapping List/Viewport/Content/Row 4");
        AssertNear(slot.position.y, row.position.y, 0.5f);
        foreach (var text in new[] { "Headline", "Score" })
        {
            var texture = Get<RawImage>("Canvas/Texture Board/" + text).texture;
            Assert.Equal((512, 64), (texture!.width, texture.height));
        }

        // a swipe to the left moves on to the next card
        var centre = Rect("Canvas/Scene Carousel").GetWorldRect().center;
        Flick(centre, new Vector2(-25, 0), 6);
        host.Step(40, Frame);
        Assert.Equal("The Scoop Shop", carousel.SelectedObject!.name);
    }
}
