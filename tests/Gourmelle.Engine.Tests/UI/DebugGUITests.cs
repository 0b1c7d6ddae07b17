/*
 * Checks the immediate-mode debug GUI by registering a small panel whose controls are laid out and
 * answered anew on each call. The host's frames call the panel, the test's Screen helper turns GUI
 * units into screen pixels for the mouse, and the results are read from the panel's fields.
 */
using com.quorvane.engine.math;
using com.quorvane.engine.rendering;
using com.quorvane.engine.ui;
using Xunit;

namespace Gourmelle.Engine.Tests.UI;

public class DebugGUITests : UITest
{
    sealed class Panel : IDebugGUI
    {
        /// <summary>
        /// The slider is handed the current value and returns the new one, so the panel has to keep
        /// it between calls.
        /// </summary>
        public float value = 100;
        public int clicks;

        public void OnDebugGUI()
        {
            DebugGUI.matrix = Matrix4x4.Scale(new Vector3(3, 3, 1));
            DebugGUI.BeginArea(new Rect(20, 150, 100, 100));
            value = DebugGUI.HorizontalSlider(value, 0, 1000);
            DebugGUI.Label(value.ToString("0.0"));
            if (DebugGUI.Button("Calibrate Gyro")) clicks++;
            DebugGUI.EndArea();
        }
    }

    // GUI units from the top left, through the x3 matrix, into screen pixels from the bottom left
    static Vector2 Screen(float gx, float gy) => new(gx * 3, com.quorvane.engine.rendering.Screen.height - gy * 3);

    [Fact]
    public void Controls_stack_in_their_area_through_the_scale_matrix_and_answer_the_mouse()
    {
        SetScreen(540, 960);
        var panel = new Panel();
        DebugGUI.Register(panel);
        host.Step(Frame);
        var draws = RenderTestDevice.commands.Count(c => c.kind == GraphicsCommandKind.DrawTriangles);
        Assert.Equal(2, draws); // boxes, then glyphs

        // slider row: y 150..168; label 170..188; button 190..212
        Press(Screen(20 + 5 + 90 * 0.75f, 159));
        Release();
        Assert.Equal(750, panel.value, 0);

        Click(Screen(70, 200));
        Assert.Equal(1, panel.clicks);
        Press(Screen(70, 200));
        MoveTo(Screen(300, 300)); // released elsewhere: no click
        Release();
        Assert.Equal(1, panel.clicks);

        // Registration is static and would outlast this test. The next frame must draw no
        // triangles at all.
        DebugGUI.Unregister(panel);
        host.Step(Frame);
        Assert.Equal(0, RenderTestDevice.commands.Count(c => c.kind == GraphicsCommandKind.DrawTriangles));
    }
}

/// <summary>
/// Looks the device up on each read, so it follows whichever null device is current; there must be
/// one, or the read throws.
/// </summary>
static class RenderTestDevice
{
    public static List<GraphicsCommand> commands => GraphicsDevice.nullDevice!.commands;
}
