/*
 * Drives the UIGallery scene on a headless host and checks its controls, fallback glyph, batches
 * and drop-down. The scene tests start with OpenGallery, because Find resolves its paths against
 * the loaded scene, and then read components or send clicks and keys through the inherited host.
 * The drop-down test runs as one sequence in which each step relies on the state left by the one
 * before. The template test loads no scene: it puts each UI template on a canvas of its own.
 */
using com.quorvane.engine.core;
using com.quorvane.engine.math;
using com.quorvane.engine.rendering;
using com.quorvane.engine.ui;
using Xunit;

namespace Gourmelle.Engine.Tests.UI;

/// <summary>The gallery scene and the templates it is made of, headless.</summary>
public class GalleryTests : UITest
{
    /// <summary>
    /// The screen size is set before the scene loads, and two frames are stepped so that layout and
    /// drawing have run before a test reads a size or a batch.
    /// </summary>
    void OpenGallery()
    {
        SetScreen(540, 960);
        host.LoadScene("UIGallery");
        host.Step(2, Frame);
    }

    /// <summary>
    /// A wrong path fails as a null reference here, while a missing component only fails where the
    /// caller first uses the result.
    /// </summary>
    static T Find<T>(string path) where T : class => SceneObject.Find(path)!.GetComponent<T>()!;

    [Fact]
    public void The_gallery_holds_every_control_and_a_list_of_thirty()
    {
        OpenGallery();
        // IsInstanceOfType accepts subclasses as well, so a derived control counts for its base
        // type.
        foreach (var type in new[] { typeof(Button), typeof(Toggle), typeof(Slider), typeof(Dropdown), typeof(InputField), typeof(ScrollView), typeof(RichText), typeof(Image) })
            Assert.True(EngineObject.FindObjectsByType<Component>().Any(type.IsInstanceOfType), $"no {type.Name}");
        var content = (UIRect)SceneObject.Find("Canvas/Results/Viewport/Content")!.transform;
        Assert.Equal(30, content.childCount);
        // 12 at each end, thirty rows of 132 and the 29 gaps of 12 between them make 4332 canvas
        // units.
        Assert.Equal(12 + 30 * 132 + 29 * 12 + 12, content.rect.height, 1);
        Assert.Equal("Warm", Find<Text>("Canvas/Controls/Filter Dropdown/Label").text);
    }

    [Fact]
    public void The_wallet_draws_the_diamond_from_the_fallback_font()
    {
        OpenGallery();
        var amount = Find<RichText>("Canvas/Wallet/Amount");
        Assert.Equal("$25 ◆3", amount.text);
        // The space counts as a character, which makes six and puts the diamond at index 4.
        Assert.Equal(6, amount.characterCount);
        Assert.True(amount.IsCharacterVisible(4), "◆ is drawn");
        // The regular font lacks the glyph, so the visible character above can only have come from
        // another font.
        Assert.False(amount.font.regular!.HasCharacter('◆'));
        // the line fits inside the pill
        var corners = new Vector3[4];
        var pill = ((UIRect)SceneObject.Find("Canvas/Wallet")!.transform).GetWorldRect();
        for (int i = 0; i < amount.characterCount; i++)
        {
            amount.GetCharacterWorldCorners(i, corners);
            Assert.True(pill.Contains(corners[0]) && pill.Contains(corners[2]), $"character {i} leaves the pill");
        }
    }

    [Fact]
    public void The_gallery_draws_in_a_few_batches_and_culls_the_hidden_list_items()
    {
        OpenGallery();
        var canvas = Find<Canvas>("Canvas");
        var list = canvas.drawList;
        // panels and glyphs interleave in the hierarchy, yet batch into a handful of draws
        Assert.InRange(list.batches.Count, 2, 10);
        int culled = 0;
        // Culled entries stay in the draw list with a flag set, so they are found by walking it.
        for (int i = 0; i < list.entryCount; i++)
            if (list.EntryAt(i).culled) culled++;
        Assert.True(culled > 100, $"{culled} culled"); // rows below the scroll view's mask
        // The null device records its commands, which lets the test demand exactly one triangle
        // draw per batch.
        int draws = GraphicsDevice.nullDevice!.commands.Count(c => c.kind == GraphicsCommandKind.DrawTriangles);
        Assert.Equal(list.batches.Count, draws);
    }

    [Fact]
    public void The_drop_down_opens_a_list_above_everything_picks_an_option_and_closes()
    {
        OpenGallery();
        var dropdown = Find<Dropdown>("Canvas/Controls/Filter Dropdown");
        // -1 is no option's index, so a listener that is not called cannot pass for a choice.
        int picked = -1;
        dropdown.onValueChanged.AddListener(v => picked = v);
        Click(Center(dropdown.rectTransform!));
        Assert.True(dropdown.isExpanded);
        var list = SceneObject.Find("Canvas/Controls/Filter Dropdown/Dropdown List")!;
        var items = list.GetComponentsInChildren<Toggle>();
        Assert.Equal(4, items.Length);
        Assert.Equal(new[] { "Warm", "Cool", "Vintage", "Mono" }, items.Select(t => t.GetComponentInChildren<Text>()!.text));
        // The first option is the current value, and the opened list shows that as its toggle
        // being on.
        Assert.True(items[0].isOn);

        host.Step(30, Frame); // faded in
        Click(Center(items[2].rectTransform!));
        Assert.Equal(2, picked);
        Assert.Equal(2, dropdown.value);
        Assert.False(dropdown.isExpanded);
        Assert.Equal("Vintage", Find<Text>("Canvas/Controls/Filter Dropdown/Label").text);

        // a press outside the open list closes it and changes nothing; so does the back key
        Click(Center(dropdown.rectTransform!));
        host.Step(Frame);
        Click(new Vector2(20, 20));
        Assert.False(dropdown.isExpanded);
        Assert.Equal(2, dropdown.value);
        Click(Center(dropdown.rectTransform!));
        Assert.True(dropdown.isExpanded);
        input.Press(com.quorvane.engine.input.KeyCode.Escape);
        host.Step(Frame);
        Assert.False(dropdown.isExpanded);
    }

    [Fact]
    public void Every_template_instantiates_headless_and_lays_out()
    {
        SetScreen(540, 960);
        // 540 / 1080 and 960 / 1920 are both 0.5, so the scale expected below is the same
        // whichever side the scaler matches.
        var canvas = MakeCanvas(reference: new Vector2(1080, 1920));
        foreach (var name in new[] { "Panel", "Button", "Toggle", "Slider", "Dropdown", "InputField", "ScrollView", "ListItem" })
        {
            var template = (com.quorvane.engine.assets.Template)com.quorvane.engine.assets.Resources.LoadAtAssetPath("templates/ui/" + name, typeof(com.quorvane.engine.assets.Template))!;
            Assert.NotNull(template);
            var so = EngineObject.Instantiate(template, canvas.transform);
            Assert.IsType<UIRect>(so.transform);
        }
        // One step after the loop lays out all eight instances together on the same canvas.
        host.Step(Frame);
        Assert.Equal(0.5f, canvas.scaleFactor);
    }
}
