/*
 * Measures the managed memory that stepped frames allocate over a large UI, and demands zero
 * bytes. Build500 makes a masked list far taller than the window, and AllocatedDuring compares the
 * thread's allocation counter before and after an action. The test runs the idle, scrolling and
 * relayout frames once to warm up, then measures the same three kinds.
 */
using com.quorvane.engine.core;
using com.quorvane.engine.math;
using com.quorvane.engine.ui;
using Xunit;

namespace Gourmelle.Engine.Tests.UI;

/// <summary>A steady UI allocates nothing per frame: idle, while scrolling, or laying out again.</summary>
public class UIAllocationTests : UITest
{
    /// <summary>A list of 250 rows, each an image and a label: 500 graphics (and the canvas), inside a masked scroll view.</summary>
    internal static (ScrollView scroll, VerticalLayoutGroup group, Text[] labels) Build500(UITest _, Canvas canvas)
    {
        var view = MakeRect("Scroll", canvas.transform, Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero);
        view.sceneObject.AddComponent<RectMask>();
        var scroll = view.sceneObject.AddComponent<ScrollView>();
        scroll.horizontal = false;
        // Pinned to the view's top edge at full width with its pivot there, so the list grows
        // downward when the fitter sets its height.
        var content = MakeRect("Content", view, new Vector2(0, 1), new Vector2(1, 1), Vector2.zero, Vector2.zero, new Vector2(0.5f, 1));
        var group = content.sceneObject.AddComponent<VerticalLayoutGroup>();
        group.childForceExpandHeight = false;
        group.spacing = 4;
        content.sceneObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.content = content;
        var labels = new Text[250];
        for (int i = 0; i < 250; i++)
        {
            var row = MakeRect("Row" + i, content, 10, 10);
            row.sceneObject.AddComponent<Image>().color = i % 2 == 0 ? UISkin.paper : UISkin.oat;
            // 250 rows of 48 with 249 gaps of 4 make 12996 units against a canvas 1920 high, so
            // there is plenty to scroll.
            row.sceneObject.AddComponent<LayoutElement>().preferredHeight = 48;
            // Stretched over the row, with 20 units left free on either side.
            var label = MakeRect("Label", row, Vector2.zero, Vector2.one, Vector2.zero, new Vector2(-40, 0));
            labels[i] = label.sceneObject.AddComponent<Text>();
            labels[i].text = "Row " + i + ": crème tarts $25 ◆3";
            labels[i].fontSize = 30;
        }
        return (scroll, group, labels);
    }

    static long AllocatedDuring(Action frames)
    {
        // The counter covers only the calling thread and never falls when memory is collected, so
        // the difference is what this thread allocated.
        long before = GC.GetAllocatedBytesForCurrentThread();
        frames();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void Idle_scrolling_and_relayout_frames_allocate_nothing()
    {
        var canvas = MakeCanvas();
        var (scroll, group, _) = Build500(this, canvas);
        void Scroll()
        {
            for (int i = 0; i < 30; i++)
            {
                // Runs from 1, the top, down to 1/30, with a new position in each frame.
                scroll.verticalNormalizedPosition = 1f - i / 30f;
                host.Step(Frame);
            }
        }
        void Relayout()
        {
            for (int i = 0; i < 30; i++)
            {
                // Alternates between 4 and 5, so the value changes from frame to frame and the
                // layout has to be done again.
                group.spacing = 4 + i % 2;
                host.Step(Frame);
            }
        }
        // a first pass grows the buffers to what these frames need
        host.Step(10, Frame);
        Scroll();
        Relayout();

        // The delegate is created before AllocatedDuring first reads the counter, so it does not
        // count.
        Assert.Equal(0, AllocatedDuring(() => host.Step(30, Frame)));

        Assert.Equal(0, AllocatedDuring(Scroll));
        Assert.Equal(0, AllocatedDuring(Relayout));
    }
}
