/*
 * Measures what a frame of a large UI canvas costs by changing one thing at a time and stepping a
 * headless host once. Setup builds the object tree, keeps references to the scroll view, the
 * layout group and one label, then runs the three changing benchmarks as warm-up. Each of those
 * advances the shared _frame counter, derives its new value from it and steps the host, so
 * successive calls do not set the same value twice. Idle only steps, which makes it the baseline
 * for the others.
 */
using BenchmarkDotNet.Attributes;
using com.quorvane.engine.core;
using com.quorvane.engine.hosting;
using com.quorvane.engine.math;
using com.quorvane.engine.rendering;
using com.quorvane.engine.ui;

namespace Gourmelle.Benchmarks.UI;

/// <summary>
/// One frame of a 500-graphic canvas (250 rows of an image and a label in a masked, laid-out
/// scroll view at 540 x 960, reference 1080 x 1920), headless with the null device: when nothing
/// changed, while the content scrolls, when the layout runs again, and when one label's text
/// changes. Steady frames must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class CanvasBenchmarks
{
    HeadlessHost _host = null!;
    ScrollView _scroll = null!;
    VerticalLayoutGroup _group = null!;
    Text _label = null!;
    /// <summary>
    /// Neighbouring entries differ, so stepping the index by one gives the label a new text on each
    /// measured call.
    /// </summary>
    readonly string[] _texts = { "Crème tarts $25 ◆3", "Strawberry pavlova $12", "Lemon drizzle $19 ◆1" };
    int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new EngineOptions { logToConsole = false, logToFile = false });
        Screen.SetResolution(540, 960);
        var so = new SceneObject("Canvas");
        so.AddComponent<Canvas>();
        // The screen is exactly half the reference in both directions (540/1080 and 960/1920), so
        // width and height ask for the same scale.
        so.AddComponent<CanvasScaler>().referenceResolution = new Vector2(1080, 1920);

        var view = Rect("Scroll", so.transform, Vector2.zero, Vector2.one, new Vector2(0.5f, 0.5f));
        view.sceneObject.AddComponent<RectMask>();
        _scroll = view.sceneObject.AddComponent<ScrollView>();
        _scroll.horizontal = false;
        // Anchored across the view's top edge with the pivot at the top, so the content extends
        // downwards as its height grows.
        var content = Rect("Content", view, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
        _group = content.sceneObject.AddComponent<VerticalLayoutGroup>();
        _group.childForceExpandHeight = false;
        _group.spacing = 4;
        // The content's height follows its rows: 250 × 64 plus 249 gaps of 4 is 16,996 units
        // before any padding, far taller than the view, so there is something to scroll.
        content.sceneObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        _scroll.content = content;
        for (int i = 0; i < 250; i++)
        {
            var row = Rect("Row" + i, content, Vector2.zero, Vector2.zero, new Vector2(0.5f, 0.5f));
            row.sceneObject.AddComponent<Image>().color = i % 2 == 0 ? UISkin.paper : UISkin.oat;
            row.sceneObject.AddComponent<LayoutElement>().preferredHeight = 64;
            var label = Rect("Label", row, Vector2.zero, Vector2.one, new Vector2(0.5f, 0.5f));
            // With anchors stretched over the row, a negative size delta makes the label 40 units
            // narrower than the row, 20 on each side of the centred pivot.
            label.sizeDelta = new Vector2(-40, 0);
            var text = label.sceneObject.AddComponent<Text>();
            text.text = "Row " + i + ": crème tarts $25 ◆3";
            text.fontSize = 36;
            if (i == 3) _label = text;
        }
        // grow every buffer to what the frames below need
        for (int i = 0; i < 60; i++)
        {
            Scroll();
            Relayout();
            ChangeText();
        }
    }

    static UIRect Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot)
    {
        var r = new SceneObject(name).AddComponent<UIRect>();
        r.SetParent(parent, false);
        r.anchorMin = anchorMin;
        r.anchorMax = anchorMax;
        r.pivot = pivot;
        // With stretched anchors a zero delta fills the anchored span; with both anchors at one
        // point, as for the rows, the size stays zero until the layout sets it.
        r.sizeDelta = Vector2.zero;
        return r;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "idle frame (nothing changed)")]
    public void Idle() => _host.Step(1f / 60f);

    [Benchmark(Description = "scroll frame (batch again and draw)")]
    public void Scroll()
    {
        _frame++;
        // The sine keeps the position between 0.1 and 0.9, so the content keeps moving without
        // stopping at either end; one full swing takes about 126 calls.
        _scroll.verticalNormalizedPosition = 0.5f + 0.4f * MathF.Sin(_frame * 0.05f);
        _host.Step(1f / 60f);
    }

    [Benchmark(Description = "layout frame (lay out, batch and draw)")]
    public void Relayout()
    {
        _frame++;
        // The lowest bit of the counter switches the spacing between 4 and 5, so each measured
        // call invalidates the layout; an unchanged value could leave nothing to lay out.
        _group.spacing = 4 + (_frame & 1);
        _host.Step(1f / 60f);
    }

    [Benchmark(Description = "text frame (one label laid out again)")]
    public void ChangeText()
    {
        _frame++;
        _label.text = _texts[_frame % _texts.Length];
        _host.Step(1f / 60f);
    }
}
