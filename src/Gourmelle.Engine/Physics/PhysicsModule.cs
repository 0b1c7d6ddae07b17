/*
 * Subscribes Physics.Reset to the engine's resetting event when the module is initialised, so the
 * collider list is emptied without an explicit call.
 */
using System.Runtime.CompilerServices;
using com.quorvane.engine.core;

namespace com.quorvane.engine.physics;

static class PhysicsModule
{
#pragma warning disable CA2255 // the engine's subsystems hook themselves into its own frame loop
    [ModuleInitializer]
    internal static void Initialize() => EngineRuntime.resetting += Physics.Reset;
#pragma warning restore CA2255
}
