using BenchmarkDotNet.Attributes;
using com.quorvane.engine.core;
using com.quorvane.engine.hosting;
using com.quorvane.engine.math;
using com.quorvane.engine.tweening;

namespace Gourmelle.Benchmarks.Tweening;

/// <summary>A float to tween.</summary>
public sealed class Glow
{
    public float value;
}

/// <summary>
/// What is tweened: 64,000 floats through a getter and a setter (no target), 64,000 floats of
/// plain objects given as targets (so each start and end also updates the target index), or the
/// world positions of 50,000 root objects (shortcut tweens; engine objects index themselves).
/// </summary>
public enum TweenKind
{
    Float64000,
    FloatWithTarget64000,
    Position50000,
}

/// <summary>Targets for the tween benchmarks, made once per run.</summary>
internal sealed class TweenBench : IDisposable
{
    readonly HeadlessHost _host;
    readonly Glow[] _glows = Array.Empty<Glow>();
    readonly Transform[] _transforms = Array.Empty<Transform>();
    readonly TweenKind _kind;
    static float s_sink;

    public TweenBench(TweenKind kind)
    {
        _kind = kind;
        _host = new HeadlessHost(new EngineOptions { logToConsole = false, logToFile = false });
        if (kind != TweenKind.Position50000)
            _glows = Enumerable.Range(0, 64_000).Select(_ => new Glow()).ToArray();
        else
            _transforms = Enumerable.Range(0, 50_000).Select(i => new SceneObject("Dish" + i).transform).ToArray();
        _host.Step(1f / 60f);
    }

    /// <summary>Starts one tween per target: long, endlessly looping, so none ends while measured.</summary>
    public void StartAll()
    {
        if (_kind == TweenKind.Float64000)
        {
            for (int i = 0; i < _glows.Length; i++)
                Tweens.To(static () => s_sink, static v => s_sink = v, 1f, 10f).SetLoops(-1, LoopType.Yoyo);
        }
        else if (_kind == TweenKind.FloatWithTarget64000)
        {
            var glows = _glows;
            for (int i = 0; i < glows.Length; i++)
                Tweens.To(glows[i], static g => g.value, static (g, v) => g.value = v, 1f, 10f).SetLoops(-1, LoopType.Yoyo);
        }
        else
        {
            var transforms = _transforms;
            var end = new Vector3(5, 2, 1);
            for (int i = 0; i < transforms.Length; i++)
                transforms[i].TweenPosition(end, 10f).SetLoops(-1, LoopType.Yoyo);
        }
    }

    public void Frame() => _host.Step(1f / 60f);

    public void Dispose() => _host.Dispose();
}

/// <summary>
/// Starting every tween of a batch (64,000 floats or 50,000 positions) from warm pools. The batch
/// is killed between iterations, outside the measurement. Allocated / count is the bytes per start.
/// </summary>
[MemoryDiagnoser]
public class TweenStartBenchmarks
{
    TweenBench _bench = null!;

    [Params(TweenKind.Float64000, TweenKind.FloatWithTarget64000, TweenKind.Position50000)]
    public TweenKind kind;

    [GlobalSetup]
    public void Setup() => _bench = new TweenBench(kind);

    [GlobalCleanup]
    public void Cleanup() => _bench.Dispose();

    [IterationCleanup]
    public void KillBatch() => Tweens.KillAll();

    [Benchmark(Description = "start the batch")]
    public void Start() => _bench.StartAll();
}

/// <summary>One frame in which every tween of a running batch advances. Allocated is the bytes per update.</summary>
[MemoryDiagnoser]
public class TweenUpdateBenchmarks
{
    TweenBench _bench = null!;

    [Params(TweenKind.Float64000, TweenKind.FloatWithTarget64000, TweenKind.Position50000)]
    public TweenKind kind;

    [GlobalSetup]
    public void Setup()
    {
        _bench = new TweenBench(kind);
        _bench.StartAll();
        _bench.Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _bench.Dispose();

    [Benchmark(Description = "frame updating the batch")]
    public void Frame() => _bench.Frame();
}
