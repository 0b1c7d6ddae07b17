namespace com.quorvane.engine.hosting;

/// <summary>
/// Steers a window run from outside the game, between its frames: a driven run's script, or a
/// run of a fixed number of frames. The window host calls it on the main thread.
/// </summary>
public interface IFrameDriver
{
    /// <summary>Before each frame (the last one has been shown); false ends the run.</summary>
    bool BeforeFrame();

    /// <summary>After each frame is drawn, before it is shown: the moment to capture the window (<see cref="RaylibHost.SaveScreenshot"/>).</summary>
    void AfterFrameDrawn();
}
