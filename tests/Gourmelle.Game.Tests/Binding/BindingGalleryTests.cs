/*
 * Loads the BindingGallery scene, steps a number of frames and compares what the views show with
 * what the gallery panel should have sent. Each test starts with Open, which sets the log capture,
 * the scene and the panel that the rest of the class reads; At and TextAt fail before it has run.
 * One test covers linking, one the values pushed by the running beats, one the video, and one the
 * way back, from controls into the panel and on to the answer texts.
 */
using com.quorvane.engine.rendering;
using com.quorvane.engine.ui;
using com.quorvane.engine.video;
using com.quorvane.ui;
using com.quorvane.ui.gallery;

namespace Gourmelle.Game.Tests.Binding;

/// <summary>The shipped binding gallery, headless: every view links, and the views show what the panel sends.</summary>
public class BindingGalleryTests : GameTest
{
    /// <summary>
    /// The closing slash lets tile paths be appended directly. Open cuts it off and takes the first
    /// segment, "Canvas", as the object that carries the screen.
    /// </summary>
    const string CONTENT = "Canvas/Gallery/Viewport/Content/";

    LogCapture _log = null!;
    Scene _scene = null!;
    BindingGalleryPanel _panel = null!;

    /// <summary>
    /// The capture starts before the scene loads, so that warnings raised while loading and linking
    /// are in it too. The frame count decides how far the gallery has run: at 60 frames a second,
    /// 150 frames are 2.5 seconds.
    /// </summary>
    void Open(int frames)
    {
        _log = Log.Capture();
        _scene = host.LoadScene("BindingGallery");
        _panel = At(CONTENT[..^1].Split('/')[0]).GetComponent<BindingGalleryScreen>()!.Gallery!;
        host.Step(frames, Frame);
    }

    public override void Dispose()
    {
        // The log is still null when a test ends before Open got that far, hence the null check.
        _log?.Dispose();
        base.Dispose();
    }

    SceneObject At(string path) => ViewFixtures.Find(_scene, path);

    /// <summary>
    /// The object must exist and carry a Text; tiles that use another text component, such as
    /// RichText, are read through At instead.
    /// </summary>
    string TextAt(string tilePath) => At(CONTENT + tilePath).GetComponent<Text>()!.text;

    [Fact]
    public void Every_view_of_the_gallery_links_without_a_warning()
    {
        Open(3);
        // Passing true includes inactive children, so views on hidden objects have to link as
        // well.
        var views = _scene.GetRootObjects().SelectMany(r => r.GetComponentsInChildren<UIBaseBinding>(true)).ToList();
        // Without a minimum, the two checks for emptiness below would also pass on a scene with no
        // views at all.
        Assert.True(views.Count > 50, $"only {views.Count} views");
        // Views are turned into type and object names, so a failure tells which ones stayed
        // without a context.
        Assert.Empty(views.Where(v => v.boundContext is null).Select(v => $"{v.GetType().Name} on {v.name}"));
        Assert.Empty(_log.entries.Where(e => e.level != LogLevel.Info).Select(e => e.message));
    }

    [Fact]
    public void The_views_show_what_the_panel_sends_as_the_beats_go_by()
    {
        Open(150); // 2.5 s: three beats
        int beat = _panel.beat;
        Assert.Equal(3, beat);
        Assert.Equal("Pistachio gelato", TextAt("Values/Dish/Area/View"));
        Assert.Equal("21 pts", TextAt("Values/Score/Area/View"));
        Assert.Equal("04:57", TextAt("Values/Countdown/Area/Clock/View"));
        Assert.Equal("5.0 ★", TextAt("Values/Rating/Area/View"));
        Assert.Equal("<b>$15</b>  <color=#5FC8A4>◆3</color>", At(CONTENT + "Values/Price/Area/View").GetComponent<RichText>()!.text);
        // one stage pill of three, the one of stage 1 (beat 3 % 3 + 1)
        Assert.Equal("Plate", string.Join(" ", new[] { "Plate", "Photo", "Share" }.Where(p => At(CONTENT + "Values/Stage/Area/" + p).activeSelf)));
        // activeSelf reads the object's own flag, so a hidden parent would not make this pass.
        Assert.False(At(CONTENT + "Values/Photographed/Area/Check").activeSelf);
        Assert.Equal("got “Plate spot”", TextAt("Values/Anchor/Area/Plate spot"));

        // the list keeps the last four orders, oldest first
        var orders = At(CONTENT + "Orders").transform;
        // Child 0 is skipped: the range starts at 1 and takes childCount - 1 children. With four
        // orders showing, these are indexes 1 to 4, in sibling order.
        var numbers = Enumerable.Range(1, orders.childCount - 1).Select(i => orders.GetChild(i).Find("Badge/Number")!.GetComponent<Text>()!.text);
        Assert.Equal(["3", "4", "5", "6"], numbers);

        // the 3D views, through the proxy: the preview's target on the raw image, the plate's material, the filling's colour, the cream
        var camera = _scene.GetRootObjects().Single(o => o.name == "Preview Camera").GetComponent<Camera>()!;
        Assert.Same(camera.targetTexture, At(CONTENT + "Assets/Preview/Area/View").GetComponent<RawImage>()!.texture);
        var plate = _scene.GetRootObjects().Single(o => o.name == "Preview Set").transform.Find("Plate")!;
        Assert.Equal("glaze", plate.GetComponent<MeshRenderer>()!.sharedMaterial!.name);
        Assert.Equal("crust", plate.Find("Tart")!.GetComponent<MeshRenderer>()!.sharedMaterial!.name);
        var block = new PropertyOverrides();
        // The colour is read from the renderer's own overrides, not from its shared material, so
        // the block has to be filled from the renderer before GetColor.
        plate.Find("Tart/Filling")!.GetComponent<MeshRenderer>()!.GetPropertyOverrides(block);
        Assert.Equal(new Color(0.62f, 0.08f, 0.16f), block.GetColor("_Color"));
        Assert.True(plate.Find("Tart/Cream")!.GetComponent<MeshRenderer>()!.enabled);

        // the clip's event came back through the function caller, once per play
        Assert.Equal("StarWiggle called 2×", TextAt("Assets/Star/Area/Answer"));
    }

    [Fact]
    public void The_gallery_s_video_plays_once_prepared()
    {
        Open(12); // the binding's ten frames, then the player prepares
        var player = At(CONTENT + "Assets/Video/Area/Screen").GetComponent<VideoPlayer>()!;
        // Decoding is completed by hand, and the two frames after it give the player and its
        // binding time to react before the checks.
        ViewFixtures.FinishDecoding(player);
        host.Step(2, Frame);
        Assert.True(player.isPlaying);
        Assert.Equal("gallery/steam", player.url);
        Assert.Same(player.texture, At(CONTENT + "Assets/Video/Area/Screen").GetComponent<RawImage>()!.texture);
        Assert.False(At(CONTENT + "Assets/Video/Area/Loading").activeSelf);
    }

    [Fact]
    public void The_controls_call_the_panel_and_its_answers_show_beside_them()
    {
        Open(2);
        // The events are executed directly on the target objects, so no pointer position or hit
        // test is involved.
        var pointer = new PointerEventData(EventSystem.current!);
        ExecuteEvents.Execute(At(CONTENT + "Controls/Tap/Area/Tap"), pointer, ExecuteEvents.pointerClickHandler);
        ExecuteEvents.Execute(At(CONTENT + "Controls/Tap/Area/Tap"), pointer, ExecuteEvents.pointerClickHandler);
        ExecuteEvents.Execute(At(CONTENT + "Controls/Pick/Area/Cocoa"), pointer, ExecuteEvents.pointerClickHandler);
        ExecuteEvents.Execute(At(CONTENT + "Controls/Hold/Area/Hold"), pointer, ExecuteEvents.pointerDownHandler);
        // Setting isOn has to reach the panel by itself, since nothing else in the test reports
        // the change. The same holds for the dropdown value below.
        At(CONTENT + "Controls/Filter/Area/Group/Cool").GetComponent<Toggle>()!.isOn = true;
        var name = At(CONTENT + "Controls/Name/Area/Name Field").GetComponent<InputField>()!;
        Assert.Equal("Pip", name.text);
        // The end of editing is raised by hand with "Mo", while the field still holds the "Pip" it
        // was given; the answer must therefore come from the event's argument.
        name.onEndEdit.Invoke("Mo");
        At(CONTENT + "Controls/Look/Area/Look Dropdown").GetComponent<Dropdown>()!.value = 2;

        // Comparing the six answers as one tuple makes a failure show them all, not just the first
        // that differs.
        Assert.Equal(("tapped 2×", "picked Cocoa", "pressed…", "filter cool", "hello, Mo", "Vintage"), (
            TextAt("Controls/Tap/Area/Answer"), TextAt("Controls/Pick/Area/Answer"), TextAt("Controls/Hold/Area/Answer"),
            TextAt("Controls/Filter/Area/Answer"), TextAt("Controls/Name/Area/Answer"), TextAt("Controls/Look/Area/Answer")));
        Assert.False(At(CONTENT + "Controls/Filter/Area/Group/Warm").GetComponent<Toggle>()!.isOn); // the group let the first go
    }
}
