using com.quorvane.engine.hosting;
using com.quorvane.engine.input;
using com.quorvane.engine.rendering;
using com.quorvane.foodgame;
using com.quorvane.foodgame.props;
using Gourmelle.Engine.Tests.Rendering;

namespace Gourmelle.Game.Tests.Plating;

/// <summary>
/// The tarts table under the in-game screen in the real window: frames of plating, and a finger
/// dragging across the table to turn the tart, allocate nothing. (Headless, the null device keeps
/// CPU copies of the pixels the set's occlusion image is blurred with, so this check needs the window.)
/// </summary>
[Trait("Category", "GL")]
public class GlPlatingAllocationTests
{
    [SkippableFact]
    public void Plating_and_turning_the_tart_by_a_drag_allocate_nothing() => GlTestWindow.Run(t =>
    {
        try
        {
            GlPlatingWindow.Resize(540, 960);
            var input = new ScriptedInput();
            RawInput.source = input;
            var logic = GlPlatingWindow.OpenTartTable(t);
            // software GL may be slow enough for the camera to make its view smaller, once: that is
            // the frame-rate adaptation (tested on its own), not a frame's cost
            void Frames(int n) => GlPlatingWindow.Frames(t, n, static () => SceneCamera.SetFrameRateHistory(0, false));
            Prop Place(string bubble, string prop)
            {
                logic.Select(logic.AllPropBubbles!.First(b => b.name == bubble));
                return logic.CreateProp(Resources.Load<PropDefinition>("Definitions/Props/tarts/" + prop)!)!;
            }
            Place("Stand", "porcelain_cake_stand");
            Place("Base", "porcelain_plate");
            var tart = Place("Tart", "strawberry_tart");
            Place("Topping", "raspberries");
            logic.Select(tart);

            // on the cloth, clear of the bubbles and the controls; engine pixels from the bottom left
            var start = new Vector2(470, 430);
            // The frames while the finger moves, from its third step on. The press, the release and the
            // first steps are left out: when the set starts changing again, the target pool makes
            // afresh the occlusion image's scratch targets it freed while the set stood still.
            long Drag()
            {
                input.MoveMouse(start);
                input.PressMouse();
                Frames(2);
                long before = 0;
                for (int i = 1; i <= 40; i++)
                {
                    if (i == 3) before = GC.GetAllocatedBytesForCurrentThread();
                    input.MoveMouse(start - new Vector2(4 * i, 0));
                    Frames(1);
                }
                long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                input.ReleaseMouse();
                Frames(1);
                return allocated;
            }

            Drag();                     // the first turn makes what every later one reuses
            Frames(150);                // and what the placements set off (the strip's snap, saved settings) settles
            // the quietest of up to three runs each, as the runtime may allocate once on a busy machine
            Assert.Equal(0, GameTest.AllocatedInQuietestRun(() => Frames(60)));
            float turned = tart.transform.localEulerAngles.y;
            Assert.Equal(0, GameTest.Quietest(Drag));
            Assert.NotEqual(turned, tart.transform.localEulerAngles.y);
        }
        finally
        {
            GlPlatingWindow.Restore();
        }
    }, RenderTestHost.repositoryAssets);
}
