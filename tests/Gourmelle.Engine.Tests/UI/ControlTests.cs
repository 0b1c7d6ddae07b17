/*
 * Drives buttons, toggles, sliders and scroll views with simulated pointer input and checks the
 * values, events and positions that result. Control builds a single control at a point counted
 * from the canvas's bottom-left corner, and MakeList builds a scrolling column of buttons. Both
 * leave the tests to press, move and release at screen positions. Unless MakeList is given another
 * scale, one canvas unit is one pixel, so rect positions can be used as pointer positions. Steps
 * of the host matter wherever a result is worked out once a frame, such as gliding, springing back
 * and change reports.
 */
using com.quorvane.engine.core;
using com.quorvane.engine.math;
using com.quorvane.engine.ui;
using Xunit;

namespace Gourmelle.Engine.Tests.UI;

public class ControlTests : UITest
{
    /// <summary>
    /// The Image gives the pointer something to hit and is also the graphic that a button tints.
    /// The rect is centred on (x, y), so a press at those same numbers lands in its middle.
    /// </summary>
    UIRect Control<T>(Transform parent, string name, float x, float y, float w, float h, out T control) where T : Component
    {
        var r = MakeRect(name, parent, Vector2.zero, Vector2.zero, new Vector2(x, y), new Vector2(w, h));
        Add<Image>(r);
        control = Add<T>(r);
        return r;
    }

    [Fact]
    public void Button_raises_authored_calls_and_code_listeners_on_click_and_not_when_off()
    {
        var canvas = MakeCanvas();
        var r = Control<Button>(canvas.transform, "Play", 500, 500, 200, 100, out var button);
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        Click(new Vector2(500, 500));
        Assert.Equal(1, clicks);

        button.interactable = false;
        Click(new Vector2(500, 500));
        Assert.Equal(1, clicks);

        button.interactable = true;
        Add<CanvasGroup>(MakeRect("Unused", canvas.transform, 1, 1)); // groups elsewhere change nothing
        // The button's own flag stays true here; a group on an ancestor is enough to turn it off.
        // IsInteractable takes in both, so it is the one to ask.
        canvas.sceneObject.AddComponent<CanvasGroup>().interactable = false;
        Assert.False(button.IsInteractable());
        Click(new Vector2(500, 500));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Button_tints_its_graphic_by_state()
    {
        var canvas = MakeCanvas();
        var r = Control<Button>(canvas.transform, "Play", 500, 500, 200, 100, out var button);
        var image = r.sceneObject.GetComponent<Image>()!;
        var colors = button.colors;
        // Without a fade the tint reaches its target at once, so it can be compared right after
        // the press and the release.
        colors.fadeDuration = 0;
        colors.pressedColor = new Color(0.5f, 0.5f, 0.5f, 1);
        colors.disabledColor = new Color(1, 1, 1, 0.25f);
        button.colors = colors;
        Press(new Vector2(500, 500));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), image.tintColor);
        Release();
        Assert.Equal(Color.white, image.tintColor);
        button.interactable = false;
        host.Step(Frame);
        Assert.Equal(0.25f, image.tintColor.a);
    }

    [Fact]
    public void Toggle_group_keeps_one_on_unless_switching_off_is_allowed()
    {
        var canvas = MakeCanvas();
        var groupObj = MakeRect("Group", canvas.transform, 10, 10);
        var group = Add<ToggleGroup>(groupObj);
        var toggles = new Toggle[3];
        var changes = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            Control(canvas.transform, "T" + i, 200 + i * 300, 500, 200, 100, out toggles[i]);
            // The state is set before the group and the listener are attached, so the set-up adds
            // nothing to the list of changes.
            toggles[i].isOn = i == 0;
            toggles[i].group = group;
            // A for loop has one variable for all its rounds, so a listener that captured i would
            // report T3 for each toggle. The copy gives each listener its own number.
            int k = i;
            toggles[i].onValueChanged.AddListener(on => changes.Add($"T{k}:{on}"));
        }
        host.Step(Frame);

        Click(new Vector2(500, 500));
        Assert.True(toggles[1].isOn);
        Assert.False(toggles[0].isOn);
        // The order matters: the toggle that was on reports its change before the newly chosen one
        // does.
        Assert.Equal(new[] { "T0:False", "T1:True" }, changes);

        changes.Clear();
        Click(new Vector2(500, 500)); // the one that is on cannot be switched off
        Assert.True(toggles[1].isOn);
        Assert.Empty(changes);

        // The same click on the same toggle now turns it off, and the group is left with none on.
        group.allowSwitchOff = true;
        Click(new Vector2(500, 500));
        Assert.False(group.AnyTogglesOn());
        Assert.Equal(new[] { "T1:False" }, changes);
    }

    [Theory]
    [InlineData(Slider.Direction.LeftToRight, 0.25f, 25f)]
    [InlineData(Slider.Direction.RightToLeft, 0.25f, 75f)]
    [InlineData(Slider.Direction.BottomToTop, 0.5f, 50f)]
    public void Slider_follows_a_press_on_its_track_and_a_drag(Slider.Direction direction, float at, float expected)
    {
        var canvas = MakeCanvas();
        bool vertical = direction == Slider.Direction.BottomToTop;
        var r = Control<Slider>(canvas.transform, "Slider", 500, 500, vertical ? 40 : 400, vertical ? 400 : 40, out var slider);
        // The fill area covers the whole slider and the fill starts out covering the area. The
        // slider then shows its value by moving the fill's anchors, which is why the check below
        // reads anchors and not sizes.
        var fillArea = MakeRect("Fill Area", r, Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero);
        var fill = MakeRect("Fill", fillArea, Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero);
        Add<Image>(fill);
        slider.fillRect = fill;
        slider.direction = direction;
        slider.maxValue = 100;
        slider.wholeNumbers = true;
        // Starts outside the slider's range of 0 to 100, so a listener that is not called cannot
        // pass for one that reported a value.
        float changed = -1;
        slider.onValueChanged.AddListener(v => changed = v);

        // The track runs from 300 to 700 pixels. A press at 0.25 is at x = 400, which is 25 from
        // left to right and 75 from right to left.
        var p = vertical ? new Vector2(500, 300 + 400 * at) : new Vector2(300 + 400 * at, 500);
        Press(p);
        Assert.Equal(expected, slider.value);
        Assert.Equal(expected, changed);
        // the fill spans from the start to the value
        Assert.Equal(expected / 100f, vertical ? fill.anchorMax.y : direction == Slider.Direction.RightToLeft ? 1 - fill.anchorMin.x : fill.anchorMax.x, 3);

        // 800 lies 100 pixels beyond the end of the track, so the value must stop at its limit:
        // 100, or 0 when the slider runs from right to left.
        MoveTo(vertical ? new Vector2(500, 800) : new Vector2(800, 500));
        Release();
        Assert.Equal(direction == Slider.Direction.RightToLeft ? 0 : 100, slider.value);
    }

    // ---- scroll views ----

    ScrollView MakeList(int items, out UIRect content, out Button[] buttons, float scale = 1f)
    {
        // The reference grows as the scale shrinks: 0.5 gives 2160x3840, so that on a 1080x1920
        // screen one canvas unit is half a pixel.
        var canvas = scale == 1f ? MakeCanvas() : MakeCanvas(reference: new Vector2(1080 / scale, 1920 / scale));
        var view = MakeRect("Scroll", canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(400, 400));
        Add<Image>(view);
        Add<RectMask>(view);
        var scroll = Add<ScrollView>(view);
        scroll.horizontal = false;
        // Anchored and pivoted at the top, the content has y = 0 when its top edge meets the
        // view's. Scrolling towards the end makes y grow.
        content = MakeRect("Content", view, new Vector2(0, 1), new Vector2(1, 1), Vector2.zero, new Vector2(0, 0), new Vector2(0.5f, 1));
        var group = Add<VerticalLayoutGroup>(content);
        // Rows keep their preferred height of 100, and the fitter makes the content as high as
        // their sum: 30 items give 3000.
        group.childForceExpandHeight = false;
        Add<ContentSizeFitter>(content).verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.content = content;
        buttons = new Button[items];
        for (int i = 0; i < items; i++)
        {
            var item = MakeRect("Item" + i, content, 10, 10);
            Add<Image>(item);
            Add<LayoutElement>(item).preferredHeight = 100;
            buttons[i] = Add<Button>(item);
        }
        // Layout has to run before the caller asks for a button's centre or a scroll position,
        // since both depend on the finished sizes.
        Canvas.ForceUpdateCanvases();
        return scroll;
    }

    [Theory]
    // the threshold is 20 canvas units: 20 pixels at scale 1, 10 at scale 0.5
    [InlineData(1f, 15f, false)]
    [InlineData(1f, 30f, true)]
    [InlineData(0.5f, 15f, true)]
    public void A_drag_from_a_button_hands_over_to_the_scroll_view_after_the_scaled_threshold(float scale, float moved, bool handsOver)
    {
        var scroll = MakeList(30, out var content, out var buttons, scale);
        int clicks = 0;
        buttons[1].onClick.AddListener(() => clicks++);
        var start = Center(buttons[1].rectTransform!);
        float before = content.anchoredPosition.y;

        Press(start);
        // The move is split into six so that the pointer crosses the threshold on the way, as a
        // finger would, and does not jump there at once.
        for (int i = 1; i <= 6; i++) MoveTo(start + new Vector2(0, moved * i / 6f));
        var pointer = EventSystem.current.GetPointerData(0)!;
        Assert.Equal(handsOver, pointer.dragging);
        Assert.Equal(handsOver, pointer.pointerPress == null); // the button let go
        // The extra 40 pixels are measured in canvas units below: at least 40 at scale 1 and 80 at
        // scale 0.5, less half a unit of tolerance. The travel spent on the threshold is not
        // counted on.
        if (handsOver) MoveTo(start + new Vector2(0, moved + 40));
        Release();

        Assert.Equal(handsOver ? 0 : 1, clicks);
        // once handed over, the scroll view follows the finger from where its drag began
        if (handsOver) Assert.True(content.anchoredPosition.y - before >= 40 / scale - 0.5f, $"content at {content.anchoredPosition.y}");
        else Assert.Equal(before, content.anchoredPosition.y);
    }

    [Fact]
    public void A_press_that_stays_under_the_threshold_clicks_the_button_in_the_list()
    {
        var scroll = MakeList(30, out var content, out var buttons);
        int clicks = 0;
        buttons[2].onClick.AddListener(() => clicks++);
        var start = Center(buttons[2].rectTransform!);
        Press(start);
        // 8 pixels are under the threshold of 20 units at scale 1, so the button keeps the press
        // and the content stays put.
        MoveTo(start + new Vector2(0, 8));
        Release();
        Assert.Equal(1, clicks);
        Assert.Equal(0, content.anchoredPosition.y, 3);
    }

    [Fact]
    public void A_released_flick_glides_on_and_slows_down_by_the_deceleration_rate()
    {
        var scroll = MakeList(30, out var content, out _);
        var start = new Vector2(540, 900);
        // The mouse is released by hand so that exactly one frame passes before the speed is read.
        // The next frame's speed can then be compared with it.
        Drag(start, start + new Vector2(0, 300), steps: 10, release: false);
        input.ReleaseMouse(0);
        host.Step(Frame);
        float v0 = scroll.velocity.y;
        Assert.True(v0 > 500, $"velocity {v0}");
        float y0 = content.anchoredPosition.y;

        host.Step(Frame);
        float v1 = scroll.velocity.y;
        // The rate is the share of speed left after one second, so a frame keeps 0.135 to the
        // power of its length. At 60 frames a second that is about 0.967, a loss of some 3 percent
        // a frame.
        AssertNear(v0 * MathF.Pow(0.135f, Frame), v1, 0.01f);
        Assert.True(content.anchoredPosition.y > y0, "it glides on");

        host.Step(300, Frame); // five seconds: it has stopped
        // Multiplying by the rate would only bring the speed close to zero, so the exact zero
        // shows that a slow glide is brought to a stop.
        Assert.Equal(0, scroll.velocity.y);
        float rest = content.anchoredPosition.y;
        host.Step(10, Frame);
        Assert.Equal(rest, content.anchoredPosition.y);
    }

    [Theory]
    [InlineData(ScrollView.MovementType.Elastic)]
    [InlineData(ScrollView.MovementType.Clamped)]
    [InlineData(ScrollView.MovementType.Unrestricted)]
    public void Pulled_past_the_top_it_stretches_stops_or_runs_free_by_its_movement_type(ScrollView.MovementType type)
    {
        var scroll = MakeList(30, out var content, out _);
        scroll.movementType = type;
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);
        var start = new Vector2(540, 1000);
        // Pulling down at the top drags the content below its starting place, so y turns negative.
        // The pointer is kept down because an elastic view would start to spring back once
        // released.
        Drag(start, start + new Vector2(0, -200), steps: 10, release: false);
        float y = content.anchoredPosition.y;
        switch (type)
        {
            case ScrollView.MovementType.Elastic:
                // the content follows less than the finger, and the position goes above 1
                Assert.True(y < 0 && y > -200 + 20, $"{y}");
                Assert.True(scroll.verticalNormalizedPosition > 1f);
                break;
            case ScrollView.MovementType.Clamped:
                Assert.Equal(0, y, 3);
                break;
            default:
                Assert.True(y < -150, $"{y}"); // all the way, less the drag threshold
                break;
        }
        Release();
        // 60 frames are one second, the time an elastic view gets to return. The unrestricted one
        // must stay where it was left.
        host.Step(60, Frame);
        if (type == ScrollView.MovementType.Unrestricted) Assert.True(content.anchoredPosition.y < -150);
        else
        {
            // an elastic view springs back within a second
            Assert.Equal(1f, scroll.verticalNormalizedPosition, 2);
            Assert.Equal(0, content.anchoredPosition.y, 1);
        }
    }

    [Fact]
    public void Normalized_position_sets_the_content_and_is_reported_on_change()
    {
        var scroll = MakeList(30, out var content, out _);
        var seen = new List<Vector2>();
        scroll.onValueChanged.AddListener(v => seen.Add(v));
        // Position 1 is the top and 0 the bottom, so the content's y is (1 - position) x 2600.
        scroll.verticalNormalizedPosition = 0f; // the bottom: 3000 - 400 scrolled
        Assert.Equal(2600, content.anchoredPosition.y, 2);
        scroll.verticalNormalizedPosition = 0.5f;
        Assert.Equal(1300, content.anchoredPosition.y, 2);
        host.Step(Frame);
        // Two positions were set before the frame, yet one report arrives, with the last of them:
        // changes are reported once a frame and not at each assignment.
        Assert.Single(seen);
        Assert.Equal(0.5f, seen[0].y, 3);

        // the wheel moves it too: one notch up shows what is above
        input.MoveMouse(new Vector2(540, 960));
        // One notch lowers the content's y by scrollSensitivity. The pointer was first moved to
        // the screen's centre because the wheel acts on the view beneath it.
        input.Scroll(new Vector2(0, 1));
        host.Step(Frame);
        Assert.Equal(1300 - scroll.scrollSensitivity, content.anchoredPosition.y, 2);
    }
}
