namespace Gourmelle.Game.Tests.Plating;

/// <summary>Plating frames allocate nothing: with bubbles following their anchors, and while a finger turns a prop.</summary>
public sealed class PlatingAllocationTests : PlatingTest
{
    static long AllocatedDuring(Action frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        frames();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void Plating_and_dragging_a_prop_round_allocate_nothing_per_frame()
    {
        LoadTable();
        Place("Base", "plate");
        var cake = Place("Main", "cake");
        var start = new Vector2(60, 400);

        void Drag()
        {
            input.MoveMouse(start);
            input.PressMouse();
            host.Step(Frame);
            for (int i = 1; i <= 30; i++)
            {
                input.MoveMouse(start + new Vector2(4 * i, 0));
                host.Step(Frame);
            }
            input.ReleaseMouse();
            host.Step(Frame);
        }

        Drag();          // the first turn makes what every later one reuses
        host.Step(30, Frame);
        Assert.Equal(0, AllocatedDuring(() => host.Step(60, Frame)));
        Assert.Equal(0, AllocatedDuring(Drag));
        Assert.NotEqual(0f, cake.transform.localEulerAngles.y);
    }
}
