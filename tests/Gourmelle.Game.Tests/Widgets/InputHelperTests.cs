/*
 * Drives small input and feedback components through simulated key presses, pointer clicks and
 * frames, and checks what a player would get: clicks, calls, logged errors or colours. Each test
 * loads its own scene text, attaches counters or lists to the buttons where it needs them, then
 * acts and steps the host. The back key tests go through PressBack, the pointer tests through the
 * base class's Press and Release. The flash tests count frames at sixty to the second, so their
 * step counts follow from the times in the scene text.
 */
using com.quorvane.engine.input;
using com.quorvane.engine.rendering;
using com.quorvane.engine.ui;
using com.quorvane.ui;
using com.quorvane.utils;

namespace Gourmelle.Game.Tests.Widgets;

public class InputHelperTests : WidgetTest
{
    /// <summary>
    /// Steps a frame after the press and another after the release, so that the key is up again
    /// when the method returns and a second call counts as a new press.
    /// </summary>
    void PressBack()
    {
        input.Press(KeyCode.Escape);
        host.Step(Frame);
        input.Release(KeyCode.Escape);
        host.Step(Frame);
    }

    // ---- AndroidBackButton ----

    [Fact]
    public void The_back_key_presses_the_button_enabled_last()
    {
        LoadCanvas("""
                  - name: Close
                    rect: {}
                    components: [ { type: Button }, { type: AndroidBackButton } ]
                  - name: Dismiss
                    rect: {}
                    components: [ { type: Button }, { type: AndroidBackButton } ]
            """);
        var clicks = new List<string>();
        foreach (var name in new[] { "Close", "Dismiss" })
            Get<Button>("Canvas/" + name).onClick.AddListener(() => clicks.Add(name));

        // Both buttons are enabled on loading, in scene order, which makes Dismiss the later one.
        PressBack();
        Assert.Equal(["Dismiss"], clicks);

        // the earlier one reacts once the later one is off, and again last after re-enabling
        Get<AndroidBackButton>("Canvas/Dismiss").enabled = false;
        PressBack();
        Get<AndroidBackButton>("Canvas/Dismiss").enabled = true;
        // Dismiss has just been enabled again and would win; switching Close off and on puts Close
        // last, so the third press goes to it.
        Get<AndroidBackButton>("Canvas/Close").enabled = false;
        Get<AndroidBackButton>("Canvas/Close").enabled = true;
        PressBack();
        Assert.Equal(["Dismiss", "Close", "Close"], clicks);
    }

    [Fact]
    public void The_back_key_makes_the_call_of_a_click_binding_rather_than_the_buttons()
    {
        host.LoadSceneFromText("Screen", """
            objects:
              - name: Canvas
                rect: {}
                components:
                  - { type: Canvas }
                  - { type: StripScreen }
                  - { type: UIRootBinding, fields: { _controller: { ref: . } } }
                children:
                  - name: Close
                    rect: {}
                    components:
                      - { type: Button }
                      - { type: UIClickBinding, fields: { methodBindingPath: { bindingPath: Strip.OnPressedClose } } }
                      - { type: AndroidBackButton }
            """);
        int buttonClicks = 0;
        Get<Button>("Canvas/Close").onClick.AddListener(() => buttonClicks++);
        host.Step(Frame);

        PressBack();

        // The call must arrive exactly once through the binding's path, while the listener on the
        // same object's button stays silent.
        Assert.Equal(1, Get<StripScreen>("Canvas").Strip!.closes);
        Assert.Equal(0, buttonClicks);
    }

    [Fact]
    public void The_back_key_on_an_object_without_a_button_is_an_error()
    {
        // Capturing starts before the scene loads, so that messages from loading as well as from
        // the key press are kept.
        using var log = Log.Capture();
        LoadCanvas("""
                  - name: Nothing
                    rect: {}
                    components: [ { type: AndroidBackButton } ]
            """);
        PressBack();
        Assert.True(log.Contains(LogLevel.Error, "Android back button activated but no component was found to simulate click!"));
    }

    // ---- ClickPassThrough and UIClickArea ----

    [Fact]
    public void A_click_area_catches_clicks_and_can_pass_them_to_what_lies_beneath()
    {
        LoadCanvas("""
                  - name: Play
                    rect: { sizeDelta: [400, 200] }
                    components: [ { type: Image }, { type: Button } ]
                  - name: Catcher
                    rect: { sizeDelta: [600, 600] }
                    components: [ { type: UIClickArea }, { type: ClickPassThrough } ]
            """);
        int plays = 0;
        Get<Button>("Canvas/Play").onClick.AddListener(() => plays++);
        var hits = new List<RaycastResult>();
        EventSystem.current.RaycastAll(Centre, hits);
        // The catcher comes later among the siblings and covers the button, so it is the first hit
        // although it shows nothing.
        Assert.Equal("Catcher", hits[0].sceneObject!.name);

        Press(Centre);
        Release();
        Assert.Equal(1, plays);
        // Passing a click on does not hide the catcher, so it is still there to take the next one.
        Assert.True(SceneObject.Find("Canvas/Catcher")!.activeSelf);

        // outside the button there is nothing beneath to pass the click to
        Press(Centre + new Vector2(250, 250));
        Release();
        // The press 250 off the centre both ways is within the catcher, which reaches 300, but
        // outside the button, which reaches 200 across and 100 up.
        Assert.Equal(1, plays);
    }

    [Fact]
    public void A_click_area_draws_nothing()
    {
        LoadCanvas("""
                  - name: Catcher
                    rect: { sizeDelta: [600, 600] }
                    components: [ { type: UIClickArea } ]
            """);
        host.Step(Frame);
        // The null device keeps a list of the commands it was given. The catcher is the only
        // element this test puts on the canvas, so a triangle drawn for it would show up there.
        Assert.DoesNotContain(GraphicsDevice.nullDevice!.commands, c => c.kind == GraphicsCommandKind.DrawTriangles);
    }

    // ---- flashes ----

    // alpha after each of the frames, in seconds since the flash: in full at once, then out over a second
    [Fact]
    public void A_flashed_image_shows_at_once_and_fades_out_over_its_time()
    {
        LoadCanvas("""
                  - name: Glow
                    rect: {}
                    components:
                      - { type: Image, fields: { color: [1, 0.5, 0.25, 0] } }
                      - { type: UIFlashImage, fields: { _image: { ref: . }, _time: 1, _easeType: Linear, _loops: 2 } }
            """);
        var image = Get<Image>("Canvas/Glow");
        Get<UIFlashImage>("Canvas/Glow").Flash();
        // No frame has run since Flash, so the full alpha is set by the call itself; the other
        // three channels keep their loaded values.
        Assert.Equal(new Color(1, 0.5f, 0.25f, 1), image.color);

        host.Step(30, Frame);
        // Thirty frames are half of the one-second fade. The tolerance of 0.02 allows for one
        // frame, which is worth about 0.017.
        AssertNear(0.5f, image.color.a, 0.02f);
        Assert.Equal((1f, 0.5f, 0.25f), (image.color.r, image.color.g, image.color.b));
        // the second loop starts in full again
        host.Step(31, Frame);
        // Frame 61 is one frame into the second loop, so the alpha has dropped only a little from
        // 1.
        Assert.True(image.color.a > 0.9f, $"alpha {image.color.a}");
        host.Step(60, Frame);
        // After 121 frames both one-second loops are over, and the alpha must be exactly 0 rather
        // than close to it.
        Assert.Equal(0f, image.color.a);
    }

    [Fact]
    public void A_flashed_text_stays_for_its_show_time_then_fades_out()
    {
        LoadCanvas("""
                  - name: Message
                    rect: {}
                    components:
                      - { type: RichText, fields: { text: Saved!, color: [0.3, 0.2, 0.1, 0] } }
                      - { type: UIFlashText, fields: { _text: { ref: . }, _time: 0.5, _showtime: 2, _easeType: Linear } }
            """);
        var text = Get<RichText>("Canvas/Message");
        Get<UIFlashText>("Canvas/Message").Flash();

        // The show time of 2 seconds is 120 frames, so after 119 the fade has not begun.
        host.Step(119, Frame);
        Assert.Equal(1f, text.color.a);
        host.Step(16, Frame);
        // Frame 135 is 15 frames into a fade of 30, hence half. One frame is worth about 0.033
        // here, so the tolerance is wider than for the image.
        AssertNear(0.5f, text.color.a, 0.04f);
        host.Step(20, Frame);
        // Frame 155 is past the end at 150; the text's own colour is left as it was, with alpha
        // back at 0.
        Assert.Equal(new Color(0.3f, 0.2f, 0.1f, 0), text.color);
    }
}
