/*
 * Tests the view components that put sprites, colours, textures, materials, shader values, videos
 * and animations on screen. The tests build a small scene from YAML through Load, which returns
 * the component under test, then set one of its properties and read the result from the image,
 * renderer, player or log beside it. Files that a scene names by path are added to the host before
 * the scene is loaded, and a log capture is opened before the calls whose messages it must hold.
 * Results that need time to pass, as with video and animation, are reached by stepping the host
 * frame by frame.
 */
using com.quorvane.engine.rendering;
using com.quorvane.engine.ui;
using com.quorvane.engine.video;
using com.quorvane.tools.luttool;
using com.quorvane.ui;

namespace Gourmelle.Game.Tests.Binding;

public class AssetBindingTests : GameTest
{
    /// <summary>
    /// Seconds per frame for the tests that step the host. The video test counts frames, not time,
    /// so its waits depend on the number of steps and not on this value.
    /// </summary>
    const float Step = 0.025f;

    /// <summary>
    /// Builds a scene from a YAML list of objects and returns the T on the object at path. A
    /// component missing there is not reported here: the null passes through and the test fails at
    /// its first use of the view.
    /// </summary>
    T Load<T>(string objects, string path = "View") where T : Component
    {
        // The header is put in front here, so a snippet starts directly with its "- name:" items,
        // indented under "objects:".
        var scene = host.LoadSceneFromText("Views", "objects:\n" + objects);
        return ViewFixtures.Find(scene, path).GetComponent<T>()!;
    }

    // ---- sprites and colours ---------------------------------------------------------------------

    [Theory]
    [InlineData(true, 1, null, "pill")]
    [InlineData(true, 2, "Can't set sprite index for UISpriteBinding, index is out of range!", "circle")]
    [InlineData(true, -1, "Can't set sprite index for UISpriteBinding, index is out of range!", "circle")]
    [InlineData(false, 0, "Can't set sprite index for UISpriteBinding, there is no sprite list!", "circle")]
    public void A_sprite_index_picks_from_the_list_and_a_bad_one_leaves_the_sprite(bool withList, int index, string? error, string shown)
    {
        // Two sprites, so 0 and 1 are the valid indexes: 1 gives the pill, while 2 and -1 fall
        // outside on either side. The case without a list uses index 0, which this list would
        // accept, so its error can only come from the list being absent.
        host.AddFile("resources/ui/Cups.asset.yaml", "type: SpriteList\nfields: { sprites: [textures/ui/circle, textures/ui/pill] }");
        using var log = Log.Capture();
        var view = Load<UISpriteBinding>($$"""
              - name: View
                rect: {}
                components:
                  - { type: Image, fields: { sprite: textures/ui/circle } }
                  - type: UISpriteBinding
                    fields: { {{(withList ? "_spriteList: resources/ui/Cups" : "")}} }
            """);
        // The image already shows the circle, which is why the failing cases expect "circle": the
        // setter must report the error and leave the sprite as it was.
        view.SpriteIndex = index;
        Assert.Equal(shown, view.Image!.sprite!.name);
        // Compares the whole list of errors, so a valid index must log none and a bad one exactly
        // one.
        Assert.Equal(error is null ? [] : [error], log.Messages(LogLevel.Error));
        // The logged error must carry the view as its context, so that a message can be traced to
        // the component that raised it.
        Assert.True(error is null || log.entries.Single(e => e.level == LogLevel.Error).context == view);
    }

    /// <summary>
    /// The rectangle starts at 1 by 1, so the size check passes only if assigning the sprite also
    /// resizes it.
    /// </summary>
    [Fact]
    public void A_sprite_can_resize_its_image_to_the_sprite_s_own_size()
    {
        var view = Load<UISpriteBinding>("""
              - name: View
                rect: { sizeDelta: [1, 1] }
                components:
                  - { type: Image, fields: { sprite: textures/ui/pill } }
                  - { type: UISpriteBinding, fields: { _setNativeSize: true } }
            """);
        // Borrows the loaded sprite, then clears the image, so that the assignment through the
        // view has to put the sprite back as well as set the size.
        var sprite = view.Image!.sprite;
        view.Image.sprite = null;
        view.Sprite = sprite;
        Assert.Same(sprite, view.Image.sprite);
        // Native size is the sprite's size in pixels divided by the image's pixels per unit, not
        // the raw pixel size.
        Assert.Equal(sprite!.rect.size / view.Image!.pixelsPerUnit, ((UIRect)view.transform).sizeDelta);
    }

    /// <summary>
    /// A colour view whose image starts disabled and whose change event is wired to a CallCounter
    /// on the same object, so tests can see whether a set enabled the image and how often it raised
    /// the event. The extra fields come last in the flow mapping; an empty string leaves only a
    /// trailing comma, which YAML allows.
    /// </summary>
    UIImageColorBinding ColourView(string fields) => Load<UIImageColorBinding>($$"""
              - name: View
                rect: {}
                components:
                  - { type: Image, enabled: false }
                  - type: UIImageColorBinding
                    fields: { _onChanged: [ { target: { ref: . }, component: CallCounter, method: Count } ], {{fields}} }
                  - type: CallCounter
            """);

    /// <summary>
    /// Each row holds extra fields, the set to perform and the colour expected. The offsets work on
    /// hue, saturation and value: red has hue 0, so +0.5 gives cyan; value 1 - 0.5 gives half red;
    /// the pink's saturation of 0.5 - 1 stops at 0 and gives white. Setting Alpha alone keeps the
    /// white the image started with. With the offset applied, the listed blue would have come out
    /// yellow.
    /// </summary>
    public static TheoryData<string, Action<UIImageColorBinding>, Color> Colours => new()
    {
        { "", v => v.Color = new Color(0.2f, 0.4f, 0.6f, 0.8f), new Color(0.2f, 0.4f, 0.6f, 0.8f) },
        // the complementary hue, and the multiplier as the alpha
        { "_modifyColor: true, _hueOffset: 0.5, _alphaMultipler: 0.3", v => v.Color = Color.red, new Color(0, 1, 1, 0.3f) },
        { "_modifyColor: true, _valueOffset: -0.5", v => v.Color = Color.red, new Color(0.5f, 0, 0, 1) },
        { "_modifyColor: true, _saturationOffset: -1", v => v.Color = new Color(1, 0.5f, 0.5f), new Color(1, 1, 1, 1) },
        { "", v => v.Alpha = 0.5f, new Color(1, 1, 1, 0.5f) },
        // a listed colour goes on unmodified
        { "_modifyColor: true, _hueOffset: 0.5, _colors: resources/ui/Tints", v => v.ColorIndex = 1, new Color(0, 0, 1, 1) },
    };

    /// <summary>
    /// Runs the same checks for a set by colour, by alpha and by index: each must enable the image,
    /// colour it and raise the change event once.
    /// </summary>
    [Theory]
    [MemberData(nameof(Colours))]
    public void Colours_show_on_the_graphic_and_raise_the_change_event(string fields, Action<UIImageColorBinding> set, Color expected)
    {
        // Added for all rows, though only the row that names it in _colors uses it.
        host.AddFile("resources/ui/Tints.asset.yaml", "type: ColorList\nfields: { colors: ['#FF0000', '#0000FF'] }");
        var view = ColourView(fields);
        set(view);
        var image = view.GetComponent<Image>()!;
        Assert.True(image.enabled);
        // Compared as text, so the match is only as fine as the digits that Color writes, and not
        // a bit-by-bit test of the converted floats.
        Assert.Equal(expected.ToString(), image.color.ToString());
        Assert.Single(view.GetComponent<CallCounter>()!.calls);
    }

    /// <summary>
    /// Index 2 is one past the end of the two colours. In the second case the list file exists but
    /// the view does not name it, so the missing list is reported instead of the range.
    /// </summary>
    [Theory]
    [InlineData("_colors: resources/ui/Tints", "Can't set color index for UIImageColorBinding, index is out of range!")]
    [InlineData("", "Can't set color index for UIImageColorBinding, there is no color list!")]
    public void A_bad_colour_index_is_an_error_and_changes_nothing(string fields, string error)
    {
        host.AddFile("resources/ui/Tints.asset.yaml", "type: ColorList\nfields: { colors: ['#FF0000', '#0000FF'] }");
        using var log = Log.Capture();
        var view = ColourView(fields);
        view.ColorIndex = 2;
        Assert.Equal([error], log.Messages(LogLevel.Error));
        // The image started disabled and the counter empty, so both checks show that the setter
        // gave up before touching the graphic or raising the event.
        Assert.False(view.GetComponent<Image>()!.enabled);
        Assert.Empty(view.GetComponent<CallCounter>()!.calls);
    }

    // ---- textures, materials, shader values --------------------------------------------------------

    public static TheoryData<UITextureBinding.FitMethod, int, int, Vector2, Vector2> Fits => new()
    {
        { UITextureBinding.FitMethod.RatioCenter, 200, 100, new Vector2(-0.5f, 0), new Vector2(1.5f, 1) },
        { UITextureBinding.FitMethod.Ratio, 200, 100, new Vector2(-1, 0), new Vector2(1, 1) },
        { UITextureBinding.FitMethod.RatioCenter, 100, 200, new Vector2(0, -0.5f), new Vector2(1, 1.5f) },
        { UITextureBinding.FitMethod.Ratio, 100, 300, new Vector2(0, -2), new Vector2(1, 1) },
        { UITextureBinding.FitMethod.RatioCenter, 64, 64, new Vector2(0, 0), new Vector2(1, 1) },
        { UITextureBinding.FitMethod.None, 200, 100, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f) },
    };

    /// <summary>
    /// The fit is expressed in anchors, where 0 to 1 spans the parent. The shorter side keeps that
    /// span and the longer one grows by the aspect: 200 by 100 needs a width of 2, which
    /// RatioCenter spreads evenly as -0.5 to 1.5 and Ratio puts wholly on the low side as -1 to 1.
    /// For 100 by 300, Ratio gives a height of 3, from -2 to 1. None leaves the anchors at 0.5.
    /// </summary>
    [Theory]
    [MemberData(nameof(Fits))]
    public void A_texture_fits_the_rectangle_to_its_aspect(UITextureBinding.FitMethod fit, int width, int height, Vector2 min, Vector2 max)
    {
        var view = Load<UITextureBinding>($$"""
              - name: View
                rect: { anchorMin: [0.5, 0.5], anchorMax: [0.5, 0.5], sizeDelta: [30, 40] }
                components:
                  - type: RawImage
                  - { type: UITextureBinding, fields: { _fitMethod: {{fit}} } }
            """);
        var texture = new Texture2D(width, height);
        view.Texture2D = texture;
        var rect = (UIRect)view.transform;
        Assert.Same(texture, view.Texture);
        Assert.Equal((min, max), (rect.anchorMin, rect.anchorMax));
        // A fitted rectangle must have no size beyond its anchors, or the 30 by 40 it was loaded
        // with would be added to the span and spoil the aspect. None keeps that size.
        Assert.Equal(fit == UITextureBinding.FitMethod.None ? new Vector2(30, 40) : Vector2.zero, rect.sizeDelta);
    }

    /// <summary>
    /// Setting null treats the two targets differently: the renderer's override becomes null, while
    /// the image keeps its last texture and the rectangle its last fit.
    /// </summary>
    [Fact]
    public void A_missing_texture_still_reaches_the_renderer_and_leaves_the_image()
    {
        var view = Load<UITextureBinding>("""
              - name: View
                rect: { sizeDelta: [30, 40] }
                components:
                  - type: RawImage
                  - { type: UITextureBinding, fields: { _fitMethod: Ratio, _renderer: { ref: Plate, component: MeshRenderer } } }
                children:
                  - name: Plate
                    components: [ { type: MeshRenderer } ]
            """);
        // At twice as wide as high, this texture moves the anchors under Ratio, so the later
        // comparison has a real fit to preserve.
        var first = new Texture2D(20, 10);
        view.Texture = first;
        var renderer = view.GetComponentInChildren<MeshRenderer>()!;
        var block = new PropertyOverrides();
        renderer.GetPropertyOverrides(block);
        Assert.Same(first, block.GetTexture("_MainTex"));

        var anchors = ((UIRect)view.transform).anchorMin;
        view.Texture = null;
        renderer.GetPropertyOverrides(block);
        // HasProperty shows that the override is present with a null texture, which the null from
        // GetTexture would not prove by itself.
        Assert.True(block.HasProperty("_MainTex"));
        Assert.Null(block.GetTexture("_MainTex"));
        // The view reads its texture back as the one still on the image, not as the null last
        // assigned.
        Assert.Same(first, view.Texture);
        Assert.Equal(anchors, ((UIRect)view.transform).anchorMin);
    }

    /// <summary>
    /// The filter matches part of a name: "Shadow" excludes CupShadow. Saucer's name passes the
    /// filter, so only its tag keeps it out.
    /// </summary>
    [Fact]
    public void Materials_skip_renderers_tagged_ignore_or_named_by_the_filter_and_follow_new_children()
    {
        host.AddFile("materials/Glaze.material.yaml", "shader: unlit\ncolor: [1, 0, 0]");
        using var log = Log.Capture();
        var view = Load<UIMaterialBinding>("""
              - name: View
                components:
                  - { type: UIMaterialBinding, fields: { _ignoreFilter: [Shadow], _materialList: [materials/Glaze] } }
                children:
                  - name: Cup
                    components: [ { type: MeshRenderer } ]
                  - name: CupShadow
                    components: [ { type: MeshRenderer } ]
                  - name: Saucer
                    tag: ignore
                    components: [ { type: MeshRenderer } ]
            """);
        view.MaterialIndex = 0;
        // Lists the renderers that now have the material, in hierarchy order, whether or not the
        // view was meant to reach them.
        string Names() => string.Join(" ", view.GetComponentsInChildren<MeshRenderer>().Where(r => r.sharedMaterial?.name == "Glaze").Select(r => r.name));
        Assert.Equal("Cup", Names());

        // The list holds one material, so 3 is out of range. For materials this is a warning,
        // where sprites and colours log an error.
        view.MaterialIndex = 3;
        Assert.Equal(["Setting invalid material index 3"], log.Messages(LogLevel.Warning));

        // A child added after loading becomes a target once the view is told that its children
        // changed. The test makes that call itself, then sets the index again to hand the material
        // to the newcomer.
        var spoon = new SceneObject("Spoon");
        spoon.AddComponent<MeshRenderer>();
        spoon.transform.SetParent(view.transform);
        ((IChildCache)view).OnTransformChildrenChanged();
        view.MaterialIndex = 0;
        Assert.Equal("Cup Spoon", Names());
    }

    /// <summary>
    /// Values set while there is no renderer are kept by the view and written when it is enabled
    /// with one below it.
    /// </summary>
    [Fact]
    public void A_shader_value_waits_for_its_renderer_and_is_applied_when_the_view_is_next_enabled()
    {
        var view = Load<UIShaderPropertyBinding>("""
              - name: View
                components: [ { type: UIShaderPropertyBinding, fields: { _propertyNameFloat: _Glow } } ]
            """);
        view.Color = Color.green;
        view.Float = 0.25f;
        Assert.Null(view.Renderer);

        var plate = new SceneObject("Plate");
        var renderer = plate.AddComponent<MeshRenderer>();
        plate.transform.SetParent(view.transform);
        // Switching off and on gives the view a new enable, now with Plate below it, and that is
        // when the stored colour and float are applied.
        view.enabled = false;
        view.enabled = true;
        var block = new PropertyOverrides();
        renderer.GetPropertyOverrides(block);
        // The float goes to _Glow, the name given in the fields. The colour goes to _Color without
        // any name being set.
        Assert.Equal((Color.green, 0.25f), (block.GetColor("_Color"), block.GetFloat("_Glow")));
        Assert.Equal(0.25f, view.Float);
        Assert.Equal(Color.white, view.Color); // the colour read back is the material's (none here: white)
    }

    /// <summary>
    /// Multiple sends one assignment to all the collected renderers, and the ignore filter still
    /// applies, so Crumb is left out.
    /// </summary>
    [Fact]
    public void With_multiple_every_collected_renderer_gets_the_value()
    {
        var view = Load<UIShaderPropertyBinding>("""
              - name: View
                components: [ { type: UIShaderPropertyBinding, fields: { _multiple: true, _ignoreFilter: [Crumb] } } ]
                children:
                  - { name: Tart, components: [ { type: MeshRenderer } ] }
                  - { name: Cream, components: [ { type: MeshRenderer } ] }
                  - { name: Crumb, components: [ { type: MeshRenderer } ] }
            """);
        var texture = new Texture2D(2, 2);
        view.Texture = texture;
        var block = new PropertyOverrides();
        // One block serves all the renderers and is refilled before each test. Crumb comes last,
        // after two that have the texture, so leaving it out also relies on the fill replacing
        // what the block held.
        string With() => string.Join(" ", view.GetComponentsInChildren<MeshRenderer>().Where(r =>
        {
            r.GetPropertyOverrides(block);
            return block.GetTexture("_MainTex") == texture;
        }).Select(r => r.name));
        Assert.Equal("Tart Cream", With());
        Assert.Same(texture, view.Texture);
    }

    // ---- video and animation ------------------------------------------------------------------------

    static byte[] Gif(byte colour) => GifWriter.Encode(2, 2, [0, 0, 0, 255, 0, 0, 0, 255, 0],
        [new GifWriter.Frame([colour, colour, colour, colour], 10), new GifWriter.Frame([0, 0, 0, 0], 10)]);

    /// <summary>
    /// The view waits ten frames after an address is set before it prepares the player, and a new
    /// address starts the wait again. A quick change therefore never prepares the first video.
    /// </summary>
    [Fact]
    public void A_second_address_within_ten_frames_stops_the_first_and_only_it_plays()
    {
        // The argument is a palette index: 1 is red and 2 is green. Each file opens with a frame
        // in its flat colour and follows with a black one, so a pixel tells which video is
        // showing.
        host.AddFile("videos/red.gif", Gif(1));
        host.AddFile("videos/green.gif", Gif(2));
        using var log = Log.Capture();
        var view = Load<UIVideoBinding>("""
              - name: View
                rect: {}
                components:
                  - type: RawImage
                  - { type: VideoPlayer, fields: { _targetImage: { ref: ., component: RawImage } } }
                  - { type: UIVideoBinding, fields: { _player: { ref: ., component: VideoPlayer }, _loadingPane: { ref: Loading } } }
                children:
                  - { name: Loading, active: false }
            """);
        var player = view.GetComponent<VideoPlayer>()!;
        var loading = view.transform.Find("Loading")!.sceneObject;
        view.VideoPath = "videos/red";
        // The loading pane appears as soon as the address is set, before the player has begun to
        // prepare.
        Assert.True(loading.activeSelf);
        host.Step(5, Step);
        view.VideoPath = "videos/green";
        Assert.Equal("videos/green", view.VideoPath);
        // Nine frames after the second address, but fourteen after the first: had the first wait
        // gone on, the player would be at work by now.
        host.Step(9, Step);
        Assert.False(player.isPrepared || player.isPlaying);
        host.Step(Step); // the end of the tenth frame: it prepares
        ViewFixtures.FinishDecoding(player);
        host.Step(2, Step); // prepared in the first, seen at the end of it; playing from then on
        Assert.True(player.isPlaying);
        Assert.False(loading.activeSelf);
        // The full list of the view's own messages names only the green video, which shows that
        // the red one neither finished preparing nor started.
        Assert.Equal(["UIVideoBinding:OnPrepareCompleted videos/green", "UIVideoBinding:Started videos/green"],
            log.Messages(LogLevel.Info).Where(m => m.StartsWith("UIVideoBinding")));
        Assert.Equal(new Color32(0, 255, 0, 255), (Color32)((Texture2D)view.GetComponent<RawImage>()!.texture!).GetPixel(0, 0));

        view.enabled = false; // stops the player
        Assert.False(player.isPlaying || player.isPrepared);
    }

    /// <summary>
    /// Without a player the address is refused: one warning is logged and VideoPath still reads as
    /// empty.
    /// </summary>
    [Fact]
    public void A_video_view_without_a_player_warns()
    {
        using var log = Log.Capture();
        var view = Load<UIVideoBinding>("""
              - name: View
                components: [ { type: UIVideoBinding } ]
            """);
        view.VideoPath = "videos/red";
        Assert.Equal(["No videoPlayer assigned"], log.Messages(LogLevel.Warning));
        Assert.Equal("", view.VideoPath);
    }

    /// <summary>
    /// Idle is the Animation's own clip, which would play by itself. The view has it stopped by the
    /// end of the first frame, and then plays a clip when its name is set.
    /// </summary>
    [Fact]
    public void An_animation_view_stops_the_clip_playing_by_itself_and_plays_the_one_named()
    {
        // Both files get the same curve and differ only in name, so the last check has to go by
        // the clip's name.
        const string Clip = "length: 1\ncurves:\n  - { component: Transform, property: localScale.x, curve: [[0, 1], [1, 2]] }\n";
        host.AddFile("anims/Idle.clip.yaml", Clip);
        host.AddFile("anims/Wiggle.clip.yaml", Clip);
        var view = Load<UIAnimationBinding>("""
              - name: View
                components:
                  - { type: Animation, fields: { _clip: anims/Idle, _clips: [anims/Wiggle] } }
                  - type: UIAnimationBinding
            """);
        var animation = view.GetComponent<com.quorvane.engine.animation.Animation>()!;
        host.Step(Step);
        Assert.False(animation.isPlaying);
        view.Animation = "Wiggle";
        Assert.True(animation.IsPlaying("Wiggle"));
    }
}
