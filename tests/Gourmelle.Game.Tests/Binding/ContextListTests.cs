/*
 * Checks which changes a ContextList announces to its listeners, with what code, and when items
 * added earlier are replayed to a new listener. Listener writes what it hears to a journal, and
 * the tests compare that journal as text. Run plays a short script of steps for the replay rules,
 * while Changes applies one operation at a time to a bound list of three. The codes seen are 0 for
 * add, 1 for remove, 2 for each sorted item, 3 for clear and 100 plus the index for insert.
 */
using com.quorvane.ui;

namespace Gourmelle.Game.Tests.Binding;

public class ContextListTests : GameTest
{
    /// <summary>
    /// An entry reads name, code, item, then the list size: "L:0a@3" is listener L hearing code 0
    /// for item a with three items in the list. An empty name drops the prefix, and a null item is
    /// written as "-".
    /// </summary>
    sealed class Listener(string name, List<string> journal, ContextList<RowModel> list)
    {
        // the list size at dispatch shows whether the change was announced before it happened
        public void Receive(int code, IContext? item) => journal.Add($"{(name.Length > 0 ? name + ":" : "")}{code}{item?.ToString() ?? "-"}@{list.Count}");
    }

    /// <summary>"add x", "listen L", "clear L" (owner L removed), "unbind" (Bound = false).</summary>
    static string Run(string steps)
    {
        var journal = new List<string>();
        var list = new ContextList<RowModel>();
        var listeners = new Dictionary<string, Listener>();
        // One Listener is kept per name, because ClearDelegates finds delegates by their owner:
        // "clear L" must pass the same object that "listen L" registered.
        Listener L(string n) => listeners.TryGetValue(n, out var l) ? l : listeners[n] = new Listener(n, journal, list);
        foreach (var step in steps.Split(';', StringSplitOptions.TrimEntries))
        {
            // A step is one word and, except for "unbind", one argument. A word without a case
            // below is passed over silently, so a misspelt step shows only in the journal.
            var parts = step.Split(' ');
            switch (parts[0])
            {
                case "add": list.Add(new RowModel(parts[1])); break;
                case "listen": list.AddDelegate(L(parts[1]).Receive); break;
                case "clear": list.ClearDelegates(L(parts[1])); break;
                // Only the flag changes and the listeners stay registered, so L hears the next
                // replay again together with the new listener.
                case "unbind": list.Bound = false; break;
            }
        }
        return string.Join(" ", journal);
    }

    /// <summary>
    /// In the row with "add b", L hears a on joining. Clearing L leaves the list unbound, b is
    /// added unheard, and M then gets both items, each at size 2 because both are already in.
    /// </summary>
    [Theory]
    [InlineData("add a; add b; add c; listen L", "L:0a@3 L:0b@3 L:0c@3")] // filled before any view: replayed in order
    [InlineData("listen L", "")]                                           // nothing changed while unbound
    [InlineData("add a; listen L; listen M", "L:0a@1")]                   // already bound: no replay
    [InlineData("add a; listen L; unbind; listen M", "L:0a@1 L:0a@1 M:0a@1")] // the whole dispatcher hears a replay
    [InlineData("add a; listen L; clear L; add b; listen M", "L:0a@1 M:0a@2 M:0b@2")]
    [InlineData("listen L; add a; clear L; listen M", "L:0a@0")]          // changes made while bound are not replayed
    public void The_first_listener_hears_the_items_added_while_nobody_listened(string steps, string heard)
    {
        Assert.Equal(heard, Run(steps));
    }

    /// <summary>
    /// Each change starts from a, b, c. Size 3 on an add, insert, remove or clear shows the
    /// announcement comes before the change. Insert(2) gives 100 + 2 = 102.
    /// </summary>
    public static TheoryData<string, Action<ContextList<RowModel>>, string> Changes => new()
    {
        { "Add", l => l.Add(new RowModel("d")), "0d@3" },
        { "Remove", l => l.Remove(l[2]), "1c@3" },
        { "RemoveAt(1)", l => l.RemoveAt(1), "1b@3" },
        { "Insert(0)", l => l.Insert(0, new RowModel("d")), "100d@3" },
        { "Insert(2)", l => l.Insert(2, new RowModel("d")), "102d@3" },
        { "Clear", l => l.Clear(), "3-@3" },
        // sorting notifies after it sorted, once per item in the new order
        { "Sort", l => l.Sort((x, y) => string.CompareOrdinal(y.name, x.name)), "2c@3 2b@3 2a@3" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_bound_list_announces_each_change_with_its_code(string change, Action<ContextList<RowModel>> apply, string heard)
    {
        var journal = new List<string>();
        // The initializer adds the three items before anyone listens, so AddDelegate replays them.
        // Clearing the journal afterwards leaves only what the tested change announces.
        var list = new ContextList<RowModel> { new("a"), new("b"), new("c") };
        var listener = new Listener("", journal, list);
        list.AddDelegate(listener.Receive);
        journal.Clear();

        apply(list);

        Assert.True(heard == string.Join(" ", journal), $"{change}: heard {string.Join(" ", journal)}");
    }

    [Fact]
    public void Plain_list_operations_notify_nobody()
    {
        var journal = new List<string>();
        var list = new ContextList<RowModel>();
        // The listener joins first, so the list is bound and the silence cannot come from a
        // missing listener.
        list.AddDelegate(new Listener("L", journal, list).Receive);
        list.AddRange(new[] { new RowModel("a"), new RowModel("b") });
        list[0] = new RowModel("c");
        Assert.Empty(journal);
        // The size shows that the items did go in, although nobody was told.
        Assert.Equal(2, list.Count);
    }

    [Fact]
    public void The_container_hands_listeners_to_its_list_and_enumerates_it()
    {
        var journal = new List<string>();
        var rows = new ContextListContainer<RowModel>();
        rows.List.Add(new RowModel("a"));
        var listener = new Listener("L", journal, rows.List);

        // Listening through the container binds both it and its list, and the item added to the
        // list beforehand is replayed.
        rows.AddDelegate((Action<int, IContext?>)listener.Receive);
        Assert.True(rows.Bound);
        Assert.True(rows.List.Bound);
        Assert.Equal("L:0a@1", string.Join(" ", journal));

        rows.ClearDelegates(listener);
        Assert.False(rows.List.Bound);
        Assert.True(rows.Bound); // the container's own flag stays
        Assert.Equal(new[] { "a" }, rows.Select(r => r.name));
    }
}
