namespace com.quorvane.engine.core;

/// <summary>Points in the frame where engine systems (input, UI events, tweens, rendering) run.</summary>
internal enum FramePhase
{
    /// <summary>Before time advances: input is polled.</summary>
    Input,
    /// <summary>After fixed steps: finger events, then UI pointer events.</summary>
    PointerEvents,
    /// <summary>After Update and the routines: the tween engine.</summary>
    AfterUpdate,
    /// <summary>After LateUpdate: cameras, canvases, overlays.</summary>
    Render,
    /// <summary>After the end-of-frame routines and destruction.</summary>
    FrameEnd,
}

/// <summary>An engine system that runs once per frame at its phase.</summary>
internal interface IFrameSystem
{
    void RunFrame();
}
