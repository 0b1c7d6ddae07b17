/*
 * Registers FontFace.Load for both font extensions and installs the UI's update registry, events
 * and debug GUI along with touch and tilt input.
 */
using System.Runtime.CompilerServices;

namespace com.quorvane.engine.ui;

/// <summary>Hooks the UI toolkit into the frame loop when the engine assembly loads.</summary>
static class UIModule
{
#pragma warning disable CA2255 // the engine's subsystems hook themselves into its own frame loop
    /// <summary>
    /// The runtime runs this once, before other code in the assembly, so nothing has to call it.
    /// </summary>
    [ModuleInitializer]
    internal static void Initialize()
    {
        assets.Resources.RegisterLoader(".ttf", typeof(FontFace), FontFace.Load);
        assets.Resources.RegisterLoader(".otf", typeof(FontFace), FontFace.Load);
        CanvasUpdateRegistry.Install();
        EventSystem.Install();
        DebugGUI.Install();
        input.Touch.Install();
        input.DeviceTilt.Install();
    }
#pragma warning restore CA2255
}
