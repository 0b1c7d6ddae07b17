/*
 * Checks the sizes that FilterMenuSizeChanged gives to the carousel's items and to the padding of
 * their layout, from the size of the strip it sits on. Each test loads a small canvas built by
 * Carousel and reads the result from the items and the layout group, one of them after resizing
 * the strip.
 */
using com.quorvane.engine.ui;
using com.quorvane.foodgame.ui;
using com.quorvane.ui;
using Gourmelle.Game.Tests.Widgets;

namespace Gourmelle.Game.Tests.Photo;

public class FilterMenuSizeChangedTests : WidgetTest
{
    /// <summary>
    /// With two dollar signs, only double braces insert a value; the single ones belong to the
    /// scene text. Item 1 is inactive so that the tests show hidden items are sized too.
    /// </summary>
    static string Carousel(float width, float height) => $$"""
              - name: Filters
                rect: { sizeDelta: [{{width}}, {{height}}] }
                components:
                  - type: FilterMenuSizeChanged
                children:
                  - name: Content
                    rect: {}
                    components:
                      - type: HorizontalLayoutGroup
                    children:
                      - name: Item 0
                        rect: {}
                        components: [ { type: UICarouselItemTweenSize } ]
                      - name: Item 1
                        active: false
                        rect: {}
                        components: [ { type: UICarouselItemTweenSize } ]
        """;

    // the second item is inactive, which a search by path does not find
    static UICarouselItemTweenSize Item(int i) => Rect("Canvas/Filters/Content").GetChild(i).GetComponent<UICarouselItemTweenSize>()!;

    /// <summary>
    /// A 500 by 300 strip is scaled by 200/300: the largest item is 333.33 by 200, the smallest
    /// keeps that width at 80 percent of the height, 160, and the padding is (500 - 333.33) / 2,
    /// cut to 83. A 400 by 150 strip needs no scaling, so only the smaller height changes: 150 *
    /// 0.8 = 120.
    /// </summary>
    [Theory]
    // taller than the largest item: both sizes scale down, and the padding centres an item
    [InlineData(500, 300, 333.33f, 160, 333.33f, 200, 83)]
    // low enough: the items take the strip's size, the padding is the layout's own
    [InlineData(400, 150, 400, 120, 400, 150, 0)]
    public void The_items_fill_the_strip_at_most_200_units_high_and_the_others_shrink_to_80_percent(
        float width, float height, float minX, float minY, float maxX, float maxY, int padding)
    {
        LoadCanvas(Carousel(width, height));
        for (int i = 0; i < 2; i++)
        {
            Assert.Equal(minX, Item(i).SizeMin.x, 1);
            Assert.Equal(minY, Item(i).SizeMin.y, 1);
            Assert.Equal(maxX, Item(i).SizeMax.x, 1);
            Assert.Equal(maxY, Item(i).SizeMax.y, 1);
        }
        var group = Get<HorizontalLayoutGroup>("Canvas/Filters/Content");
        Assert.Equal((padding, padding), (group.padding.left, group.padding.right));
    }

    [Fact]
    public void A_strip_resized_later_sizes_its_items_again()
    {
        // From 800 by 400 the scale is 200/400, so the items become 400 wide and the padding (800
        // - 400) / 2 = 200.
        LoadCanvas(Carousel(500, 300));
        Rect("Canvas/Filters").sizeDelta = new Vector2(800, 400);
        host.Step(Frame);
        Assert.Equal(new Vector2(400, 200), Item(0).SizeMax);
        Assert.Equal(new Vector2(400, 160), Item(1).SizeMin);
        Assert.Equal(200, Get<HorizontalLayoutGroup>("Canvas/Filters/Content").padding.left);
    }
}
