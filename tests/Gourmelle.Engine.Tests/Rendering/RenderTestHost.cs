using com.quorvane.engine.hosting;
using com.quorvane.engine.rendering;

namespace Gourmelle.Engine.Tests.Rendering;

/// <summary>A quiet headless host with the null graphics device, and its record of draws.</summary>
internal sealed class RenderTestHost : IDisposable
{
    public readonly HeadlessHost host = new(new EngineOptions { logToFile = false, logToConsole = false });

    public static NullGraphicsDevice device => GraphicsDevice.nullDevice ?? throw new InvalidOperationException("the null device is not current");

    public List<GraphicsCommand> commands => device.commands;

    public void Step(int frames = 1) => host.Step(frames, 1f / 60f);

    public void Dispose() => host.Dispose();
}
