/*
 * Gives the rendering tests an engine without a window: constructing it starts the host, Step runs
 * frames, commands shows what the null device recorded, and Dispose shuts the host down.
 */
using com.quorvane.engine.hosting;
using com.quorvane.engine.rendering;

namespace Gourmelle.Engine.Tests.Rendering;

/// <summary>A quiet headless host with the null graphics device, and its record of draws.</summary>
internal sealed class RenderTestHost : IDisposable
{
    public readonly HeadlessHost host;

    public RenderTestHost(string? assetsPath = null) =>
        host = new HeadlessHost(new EngineOptions { logToFile = false, logToConsole = false, assetsPath = assetsPath });

    /// <summary>The repository's assets folder, for tests that use the shipped scenes.</summary>
    public static string repositoryAssets
    {
        get
        {
            // Climbs from the test binaries towards the root. The scene file is the marker, so an
            // unrelated folder called assets on the way is not taken.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                string candidate = Path.Combine(dir.FullName, "assets", "scenes", "RenderCheck.scene.yaml");
                if (File.Exists(candidate)) return Path.Combine(dir.FullName, "assets");
            }
            throw new DirectoryNotFoundException("The repository's assets folder was not found above the test binaries.");
        }
    }

    /// <summary>
    /// Read from the static on each call, so it follows whichever null device is current.
    /// </summary>
    public static NullGraphicsDevice device => GraphicsDevice.nullDevice ?? throw new InvalidOperationException("the null device is not current");

    public List<GraphicsCommand> commands => device.commands;

    /// <summary>
    /// A fixed 1/60 s per frame keeps results independent of real time.
    /// </summary>
    public void Step(int frames = 1) => host.Step(frames, 1f / 60f);

    public void Dispose() => host.Dispose();
}
