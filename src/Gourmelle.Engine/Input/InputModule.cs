using System.Runtime.CompilerServices;

namespace com.quorvane.engine.input;

/// <summary>Hooks the input layer into the frame loop when the engine assembly loads.</summary>
static class InputModule
{
#pragma warning disable CA2255 // the engine's subsystems hook themselves into its own frame loop
    [ModuleInitializer]
    internal static void Initialize() => RawInput.Install();
#pragma warning restore CA2255
}
