using com.quorvane.ui;

namespace Gourmelle.Game.Tests.Binding;

public class ContextPropertyTests : GameTest
{
    /// <summary>A named owner of callbacks: what it receives goes to a shared journal.</summary>
    sealed class Owner(string name, List<string> journal)
    {
        public void Receive(int value) => journal.Add(name + value);
        public int Supply() { journal.Add(name + "?"); return name.Length * 10; }
        public int Double(int value) => value * 2;
    }

    /// <summary>
    /// Runs steps against a <see cref="ContextSetter{T}"/>: "init N" (built with N), "set N",
    /// "bind X" (owner X registers a setter), "clear X" (owner X is removed).
    /// </summary>
    static string Run(string steps)
    {
        var journal = new List<string>();
        var owners = new Dictionary<string, Owner>();
        Owner O(string n) => owners.TryGetValue(n, out var o) ? o : owners[n] = new Owner(n, journal);
        ContextSetter<int>? property = null;
        foreach (var step in steps.Split(';', StringSplitOptions.TrimEntries))
        {
            var (verb, arg) = (step.Split(' ')[0], step.Split(' ')[1]);
            if (verb == "init") { property = new ContextSetter<int>(int.Parse(arg)); continue; }
            property ??= new ContextSetter<int>();
            switch (verb)
            {
                case "set": property.Value = int.Parse(arg); break;
                case "bind": property.AddDelegate((Delegate)(Action<int>)O(arg).Receive); break;
                case "clear": property.ClearDelegates(O(arg)); break;
            }
        }
        return string.Join(" ", journal);
    }

    [Theory]
    [InlineData("set 1; bind A", "A1")]                                // kept while unbound, delivered once
    [InlineData("init 7; bind A", "A7")]                               // an initial value counts as set
    [InlineData("bind W; set 1; bind A", "W1")]                        // bound before any set: a late view waits for the next set
    [InlineData("bind W; set 1; bind A; set 2", "W1 W2 A2")]
    [InlineData("set 1; bind A; bind B", "A1 A1 B1")]                  // a second setter replays the whole list
    [InlineData("bind A; set 1; set 1", "A1 A1")]                      // no comparison with the previous value
    [InlineData("set 1; bind A; clear A; set 2; bind B", "A1 B2")]     // the latest value waits again
    [InlineData("set 1; bind A; clear A; bind B", "A1 B1")]            // the cached flag stays set
    [InlineData("bind A; clear X; set 3", "A3")]                       // removing a stranger changes nothing
    [InlineData("bind A; bind B; clear A; set 4", "B4")]
    public void Values_reach_setters_now_or_when_they_register(string steps, string received)
    {
        Assert.Equal(received, Run(steps));
    }

    [Fact]
    public void Getters_supply_the_value_and_the_last_getter_wins()
    {
        var journal = new List<string>();
        var note = new ContextSetterGetter<int>();
        var a = new Owner("a", journal);
        var bb = new Owner("bb", journal);

        note.Value = 5;
        note.AddDelegate((Delegate)(Action<int>)a.Receive);
        Assert.Equal(5, note.GetValue); // bound to a setter only: the value set

        note.AddDelegate((Delegate)(Func<int>)a.Supply);
        note.AddDelegate((Delegate)(Func<int>)bb.Supply);
        Assert.Equal(20, note.GetValue);
        Assert.Equal("a5 a? bb?", string.Join(" ", journal));

        note.ClearDelegates(bb);
        Assert.Equal(10, note.GetValue);
        note.ClearDelegates(a);
        Assert.False(note.Bound);
        Assert.Equal(5, note.GetValue);
    }

    [Fact]
    public void A_getter_registers_without_being_called_and_binds()
    {
        var journal = new List<string>();
        var entry = new ContextGetter<int>(3);
        entry.AddDelegate((Delegate)(Func<int>)new Owner("x", journal).Supply);
        Assert.True(entry.Bound);
        Assert.Empty(journal);
        Assert.Equal(10, entry.Value);
    }

    [Fact]
    public void The_validator_shapes_every_value_until_its_owner_goes()
    {
        var journal = new List<string>();
        var owner = new Owner("v", journal);
        var count = new ContextSetterGetter<int> { Validator = owner.Double };
        count.Value = 4;
        Assert.Equal(8, count.GetValue);
        count.ClearDelegates(owner);
        count.Value = 4;
        Assert.Equal(4, count.GetValue);
    }

    [Fact]
    public void A_panel_watches_its_own_property_through_the_typed_overload()
    {
        var seen = new List<bool>();
        var visible = new ContextSetter<bool>();
        visible.AddDelegate(seen.Add);
        visible.AddDelegate((Action<bool>?)null);
        visible.Value = true;
        Assert.Equal(new[] { true }, seen);
    }

    [Fact]
    public void A_callback_of_the_wrong_kind_is_an_error_and_changes_nothing()
    {
        using var log = Log.Capture();
        var title = new ContextSetter<string>("kept");
        title.AddDelegate(null);
        title.AddDelegate((Action<int>)(_ => { }));
        Assert.False(title.Bound);

        var rows = new ContextListContainer<RowModel>();
        rows.AddDelegate((Action<string>)(_ => { }));
        Assert.False(rows.Bound);
        Assert.False(rows.List.Bound);

        Assert.Equal(new[]
        {
            "ContextProperty<T>:AddDelegate() : Unhandled delegate type Action`1",
            "ContextListContainer<T>:AddDelegate passed an invalid delegate type!",
        }, log.Messages(LogLevel.Error));
    }
}
