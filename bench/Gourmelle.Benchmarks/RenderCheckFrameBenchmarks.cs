using BenchmarkDotNet.Attributes;
using com.quorvane.engine.core;
using com.quorvane.engine.hosting;
using com.quorvane.engine.scenes;

namespace Gourmelle.Benchmarks;

/// <summary>
/// One frame of the RenderCheck scene in a real 540 x 960 window, without a frame-rate cap: the
/// engine frame, its cameras, the vignette and the look-up stage, then the buffer swap. Run under
/// Xvfb (software GL), so the figure is a floor for real GPUs:
///   xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/Gourmelle.Benchmarks -- --filter *RenderCheck*
/// Measured on the development machine (Mesa llvmpipe under Xvfb, shared cores): 8.2 ms per frame
/// (about 120 frames per second), allocating nothing.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 15, invocationCount: 120)]
public class RenderCheckFrameBenchmarks
{
    RaylibHost? _host;

    [GlobalSetup]
    public void Setup()
    {
        _host = BenchWindow.Open();
        Application.targetFrameRate = 0;
        SceneManager.LoadScene("RenderCheck");
        for (int i = 0; i < 10; i++) _host.Frame(1f / 60f);
    }

    [Benchmark]
    public void Frame() => _host!.Frame(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();
}
