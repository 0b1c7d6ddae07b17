using com.quorvane.engine.hosting;

namespace Gourmelle.Engine.Tests.Core;

/// <summary>A fresh headless engine per test; disposing it resets every engine static.</summary>
public abstract class EngineTest : IDisposable
{
    protected readonly HeadlessHost host;

    protected EngineTest()
    {
        Journal.Clear();
        host = new HeadlessHost(new EngineOptions { logToConsole = false });
    }

    protected const float Frame = 1f / 60f;

    public virtual void Dispose()
    {
        host.Dispose();
        GC.SuppressFinalize(this);
    }
}
