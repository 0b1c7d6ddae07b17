/*
 * Loads the real tarts table with the in-game controls and checks the whole: linking, stacking,
 * layout, projection and timer. Open has to run first in a test, because it fills the two fields
 * the helpers read. Place then selects a bubble and creates a prop in it, and Shown tells which
 * bubbles are on offer afterwards. Changes of window size need a few host steps before the layout
 * and the camera are read again.
 */
using com.quorvane.engine.input;
using com.quorvane.engine.rendering;
using com.quorvane.engine.ui;
using com.quorvane.foodgame;
using com.quorvane.foodgame.ui;

namespace Gourmelle.Game.Tests.Plating;

/// <summary>The shipped tarts table under the shipped in-game screen, headless: every view links, the table is sound, and a plate builds up layer by layer.</summary>
public sealed class TartTableScreenTests : GameTest
{
    FoodGameUIBinding _root = null!;
    TactilePlatingLogic _logic = null!;

    /// <summary>
    /// The window size and the scripted input are set before the scenes load, so the first layout
    /// already uses this size and no real mouse takes part. The steps at the end let the screen
    /// link up and lay itself out.
    /// </summary>
    void Open(int width = 540, int height = 960)
    {
        Screen.SetResolution(width, height);
        RawInput.source = new ScriptedInput();
        host.LoadScene("TartTable");
        host.LoadScene("tactile controls", LoadSceneMode.Additive);
        SceneManager.SetActiveScene(SceneManager.GetSceneAt(0));
        _root = SceneObject.Find("Canvas")!.GetComponent<FoodGameUIBinding>()!;
        _logic = _root.GameLogic!;
        host.Step(4, Frame);
    }

    /// <summary>
    /// First throws when no bubble has the name, so a renamed bubble in the scene fails at once.
    /// </summary>
    PropBubble Bubble(string name) => _logic.AllPropBubbles!.First(b => b.name == name);

    com.quorvane.foodgame.props.Prop Place(string bubble, string prop)
    {
        _logic.Select(Bubble(bubble));
        return _logic.CreateProp(Resources.Load<com.quorvane.foodgame.props.PropDefinition>("Definitions/Props/tarts/" + prop)!)!;
    }

    /// <summary>
    /// Joins the names of the active bubbles in the order of AllPropBubbles, so a comparison checks
    /// both which bubbles are offered and their order.
    /// </summary>
    string Shown => string.Join(", ", _logic.AllPropBubbles!.Where(b => b.sceneObject.activeInHierarchy).Select(b => b.name));

    [Fact]
    public void The_screen_links_every_view_and_the_table_is_sound()
    {
        // Capturing starts before Open, so that messages logged while the scenes load are caught
        // too.
        using var log = Log.Capture();
        Open();
        Assert.Empty(_logic.TableErrors);
        Assert.Empty(log.Messages(LogLevel.Warning));
        Assert.Empty(log.Messages(LogLevel.Error));
        Assert.Equal("Stand, Side Plate", Shown);
        // Follows the content of the table: offering one more or one fewer prop changes this
        // number.
        Assert.Equal(23, _root.PlatingPanel.PropMenuItems.Count);
        // every prop offered has its model (the table's check) and its picture for the menu
        Assert.All(_root.PlatingPanel.PropMenuItems, item => Assert.True(item.PropDefinition.sprite != null, item.PropDefinition.name));
        Assert.All(_logic.AllPropBubbles!, bubble => Assert.True(bubble.Icon != null, bubble.name));
    }

    [Fact]
    public void A_tart_builds_up_from_the_stand_through_a_case_to_a_dusting_on_the_cream()
    {
        Open();
        var stand = Place("Stand", "porcelain_cake_stand");
        // A filled bubble leaves the list and the one it opens takes its place: Stand gives way to
        // Base, while Side Plate stays untouched.
        Assert.Equal("Base, Side Plate", Shown);
        Place("Base", "shortcrust_case");
        Assert.Equal("Filling, Side Plate", Shown);
        Place("Filling", "lemon_curd");
        var fruit = Place("Fruit", "raspberries");
        var cream = Place("Cream", "whipped_cream");
        var sugar = Place("Dusting", "icing_sugar");
        Assert.True(_logic.AllChallengeRequirementsMet);
        // the dusting is piled on the cream, both on the fruit's anchor
        Assert.Same(fruit.ChildAnchor, sugar.transform.parent);
        // The parent alone does not say how high the sugar lies. It hangs on the fruit's anchor,
        // yet its height is that of the cream's anchor.
        Assert.Equal(cream.ChildAnchor.position.y, sugar.transform.position.y, 3);
        Assert.True(sugar.transform.position.y > stand.transform.position.y);

        // a plate instead of the case: the filling and all on it go, the whole-tart bubble opens
        Place("Base", "porcelain_plate");
        // Both variables held live props a moment ago, so being equal to null means the engine
        // counts them as destroyed, and it does so without a frame having passed.
        Assert.True(fruit == null && sugar == null);
        Assert.Equal("Tart, Side Plate", Shown);
        // The new base leaves a required bubble open and empty, so the flag that was true for the
        // finished tart falls again.
        Assert.False(_logic.AllChallengeRequirementsMet);
    }

    [Theory]
    [InlineData(540, 960, false)]
    [InlineData(1280, 800, true)]
    public void The_camera_view_is_never_taller_than_wide_and_sits_beside_the_controls_on_a_wide_window(int width, int height, bool wide)
    {
        Open(width, height);
        var view = _root.CameraViewScreenRect;
        var controls = UIRectUtility.GetScreenRect((UIRect)SceneObject.Find("Canvas/Plating/Controls")!.transform);
        Assert.Equal(wide, SceneObject.Find("Canvas")!.GetComponent<UIPlatingLayout>()!.Wide);
        Assert.True(view.height <= view.width + 0.5f, $"{view}");
        // Screen y grows upwards, so controls below the view have their top edge at or under its
        // bottom edge. Half a pixel is allowed for rounding.
        if (wide) Assert.True(controls.xMin >= view.xMax - 0.5f, $"{controls} beside {view}");
        else Assert.True(controls.yMax <= view.yMin + 0.5f, $"{controls} below {view}");
    }

    [Fact]
    public void The_projection_widens_with_the_camera_views_shape_and_follows_it_when_the_window_changes()
    {
        Open();
        var camera = _logic.SceneCamera!;
        // Height over width of the camera view, measured afresh at each call because the window
        // changes during the test.
        float Ratio()
        {
            var size = ((UIRect)_root.PlatingPanel.CameraTextureGO!.transform).rect.size;
            return size.y / size.x;
        }
        float ratio = Ratio();
        // Makes sure the view is not square here. With a ratio of 1 the next check would pass even
        // if the projection were never adjusted.
        Assert.InRange(ratio, 0.8f, 0.999f);
        // Element [0, 0] scales x, so a smaller value shows more to the sides. With a ratio of
        // 0.9, a kept value of 2 becomes 1.8.
        Assert.Equal(camera.CameraProjMatrix[0, 0] * ratio, camera.Camera!.projectionMatrix[0, 0], 4);

        Screen.SetResolution(1280, 800);       // wide: a square camera view, the projection as it was made
        host.Step(3, Frame);
        Assert.Equal(1f, Ratio(), 3);
        Assert.Equal(camera.CameraProjMatrix[0, 0], camera.Camera!.projectionMatrix[0, 0], 4);
        Screen.SetResolution(540, 960);
        host.Step(3, Frame);
        // The scale starts from the kept matrix and not from the last projection, so going wide
        // and back does not add up.
        Assert.Equal(camera.CameraProjMatrix[0, 0] * Ratio(), camera.Camera!.projectionMatrix[0, 0], 4);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_plating_timer_shows_minutes_and_seconds_only_when_the_debug_setting_asks(bool showTimer)
    {
        // A static setting shared with other tests, so it is set before the scene opens and put
        // back in the finally block even when an assertion fails.
        DebugOptions.Settings.showTimer = showTimer;
        try
        {
            Open();
            // 75 steps of one second each give 75 seconds, or 01:15.
            host.Step(75, 1f);
            var timer = SceneObject.Find("Canvas/Plating/Camera View")!.transform.Find("Timer")!;
            Assert.Equal(showTimer, timer.sceneObject.activeSelf);
            // Holds in both cases: the timer keeps running while its display is hidden.
            Assert.True(_logic.TimerValue.TotalSeconds >= 75);
            // Only the first four characters are compared, so the frames that Open adds and the
            // last digit of the seconds do not matter.
            if (showTimer) Assert.Equal("01:1", timer.Find("Time")!.GetComponent<Text>()!.text[..4]);
        }
        finally
        {
            DebugOptions.Settings.showTimer = false;
        }
    }
}
