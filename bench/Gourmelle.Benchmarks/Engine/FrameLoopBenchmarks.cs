using System.Text;
using BenchmarkDotNet.Attributes;
using com.quorvane.engine.assets;
using com.quorvane.engine.core;
using com.quorvane.engine.hosting;
using com.quorvane.engine.math;

namespace Gourmelle.Benchmarks.Engine;

/// <summary>A behaviour with a cheap Update, so the benchmark measures the loop and not the work.</summary>
public sealed class Ticker : Behaviour
{
    public float value;
    protected override void Update() => value += Time.deltaTime;
}

/// <summary>
/// The frame loop's own cost: one frame of 10,000 updating behaviours (must allocate nothing),
/// and instantiating a 200-object template.
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    HeadlessHost _host = null!;
    Template _template = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new EngineOptions { logToConsole = false, logToFile = false });
        for (int i = 0; i < 10_000; i++)
        {
            var so = new SceneObject("Ticker" + i);
            so.AddComponent<Ticker>();
        }
        _host.AddFile("templates/Banquet.template.yaml", BanquetTemplate(200));
        _template = (Template)Resources.LoadAtAssetPath("templates/Banquet", typeof(Template))!;
        _host.Step(1f / 60f); // Start everything
    }

    /// <summary>A root with 199 descendants, each with a behaviour referring back to the root.</summary>
    static string BanquetTemplate(int objects)
    {
        var sb = new StringBuilder("root:\n  name: Banquet\n  components:\n    - type: Ticker\n  children:\n");
        for (int i = 1; i < objects; i++)
        {
            sb.Append("    - name: Dish").Append(i).Append('\n');
            sb.Append("      transform: { position: [").Append(i % 10).Append(", 0, ").Append(i / 10).Append("] }\n");
            sb.Append("      components:\n        - type: Ticker\n          fields: { value: ").Append(i).Append(" }\n");
        }
        return sb.ToString();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "frame of 10,000 behaviours")]
    public void Frame() => _host.Step(1f / 60f);

    [Benchmark(Description = "instantiate a 200-object template")]
    public void InstantiateTemplate()
    {
        var copy = EngineObject.Instantiate(_template);
        EngineObject.DestroyImmediate(copy);
    }
}
