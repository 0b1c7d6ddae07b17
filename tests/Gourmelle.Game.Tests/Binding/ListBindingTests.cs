/*
 * Checks how a list view keeps its child items in step with a bound list of row models. Most tests
 * load a view with LoadList, link it to a new MenuPanel with Bind, change panel.Items and compare
 * the labels that Shown reads from the active children. The constructor registers the item
 * templates beforehand, so a test only names a template and adds options such as pooling. Further
 * tests look at pool slots, at what stays bound after a removal, at nested lists and at templates
 * chosen by entry type.
 */
using com.quorvane.ui;

namespace Gourmelle.Game.Tests.Binding;

public class ListBindingTests : GameTest
{
    /// <summary>
    /// The two refs in _baseBindings name the children whose views are linked to a row model: Label
    /// shows its Label property, and Pick calls its OnPick method.
    /// </summary>
    const string ROW = """
        root:
          name: Row
          components:
            - { type: UIListItem, fields: { _baseBindings: [ { ref: Label }, { ref: Pick } ] } }
          children:
            - name: Label
              components: [ { type: LabelView, fields: { propertyBindingPath: { bindingPath: Label } } } ]
            - name: Pick
              components: [ { type: ButtonView, fields: { methodBindingPath: { bindingPath: OnPick } } } ]
        """;

    /// <summary>
    /// xUnit creates the test class anew for each test case, so the templates are registered again
    /// every time and no case sees files from another.
    /// </summary>
    public ListBindingTests()
    {
        // The list fields name a template without its ending: "templates/Row" stands for this
        // file.
        host.AddFile("templates/Row.template.yaml", ROW);
        // Here the item and its label sit on the same object, so the ref is a dot, meaning the
        // object itself.
        host.AddFile("templates/Header.template.yaml", """
            root:
              name: Header
              components:
                - { type: UIListItem, fields: { _baseBindings: [ { ref: . } ] } }
                - { type: LabelView, fields: { propertyBindingPath: { bindingPath: Label } } }
            """);
        // an inner list in each row, to see nested lists cleared
        host.AddFile("templates/NestRow.template.yaml", """
            root:
              name: NestRow
              components:
                - { type: UIListItem, fields: { _baseBindings: [ { ref: Label }, { ref: Children } ] } }
              children:
                - name: Label
                  components: [ { type: LabelView, fields: { propertyBindingPath: { bindingPath: Label } } } ]
                - name: Children
                  components: [ { type: UIBindingList, fields: { _item: templates/Header, listBindingPath: { bindingPath: Children } } } ]
            """);
        // a plain template: every view in its hierarchy links, inactive ones too
        host.AddFile("templates/Plain.template.yaml", """
            root:
              name: Plain
              children:
                - name: Hidden
                  active: false
                  components: [ { type: LabelView, fields: { propertyBindingPath: { bindingPath: Label } } } ]
            """);
    }

    /// <summary>A list view with the given fields, not linked yet; <paramref name="children"/> are fixed children in front.</summary>
    AbstractUIBindingList LoadList(string fields, string type = "UIBindingList", string children = "")
    {
        // The fields text is pasted inside a YAML flow mapping behind listBindingPath. It must
        // therefore be pairs parted by commas, without outer braces, such as "_item:
        // templates/Row, _useSimplePooling: true".
        host.LoadSceneFromText("List", $$"""
            objects:
              - name: List
                components:
                  - { type: {{type}}, fields: { listBindingPath: { bindingPath: Items }, {{fields}} } }
                children: [{{children}}]
            """);
        // Asking for the base type lets the same helper serve both kinds of list view used in
        // these tests.
        return SceneObject.Find("List")!.GetComponent<AbstractUIBindingList>()!;
    }

    /// <summary>
    /// Fills the panel before linking, so the view has to catch up with entries that are already
    /// there. Without entries it links to an empty list. The panel is returned so that a test can
    /// change it afterwards.
    /// </summary>
    static MenuPanel Bind(AbstractUIBindingList list, params string[] entries)
    {
        var panel = new MenuPanel();
        foreach (var e in entries) panel.Items.Add(new RowModel(e));
        UIBindingMap.GrabBindings(panel, new UIBaseBinding[] { list });
        return panel;
    }

    /// <summary>The labels of the shown items in child order; "[name]" for a child that is not an item.</summary>
    static string Shown(AbstractUIBindingList list)
    {
        var parts = new List<string>();
        for (int i = 0; i < list.transform.childCount; i++)
        {
            var child = list.transform.GetChild(i).sceneObject;
            // Free pool slots are inactive children. Skipping them lets pooled and unpooled lists
            // be compared by the same text.
            if (!child.activeSelf) continue;
            var label = child.GetComponentInChildren<LabelView>(true);
            // A child without any label, such as a fixed Header, shows as "[Header]". A question
            // mark stands for a label that never received a value, so an unlinked item can't pass
            // unnoticed.
            parts.Add(label == null ? $"[{child.name}]" : label.last ?? "?");
        }
        return string.Join(" ", parts);
    }

    [Fact]
    public void A_list_filled_before_it_is_linked_shows_its_entries_in_order()
    {
        var list = LoadList("_item: templates/Row");
        var panel = Bind(list, "a", "b", "c");
        Assert.Equal("a b c", Shown(list));

        // The middle entry is used, so a view that mixed up its first or last item would be
        // caught.
        var b = panel.Items[1];
        var item = list.GetSceneObjectForContext(b)!;
        // The two look-ups must be each other's inverse: from the entry to its item, and from that
        // item back to the same entry.
        Assert.Same(b, list.GetContext(item));
        item.GetComponentInChildren<ButtonView>()!.Click();
        Assert.Equal(1, b.picks);
        // The new label must appear in the same place, without the list itself being changed.
        b.Label = "b2";
        Assert.Equal("a b2 c", Shown(list));
    }

    /// <summary>
    /// Each row holds a name, a change to a list that starts as a, b, c, and the labels expected
    /// afterwards. For Sort the items pass through "a b c", then "b a c", then "c b a", as a, b and
    /// c are moved to the top in turn.
    /// </summary>
    public static TheoryData<string, Action<ContextList<RowModel>>, string> Changes => new()
    {
        { "Add", l => l.Add(new RowModel("d")), "a b c d" },
        { "Insert(2): code 102 places the item at child 2", l => l.Insert(2, new RowModel("d")), "a b d c" },
        { "Insert(0)", l => l.Insert(0, new RowModel("d")), "d a b c" },
        { "RemoveAt(1)", l => l.RemoveAt(1), "a c" },
        { "Remove", l => l.Remove(l[2]), "a b" },
        { "Sort: each entry goes to the top in list order, so the last comes first", l => l.Sort((x, y) => string.CompareOrdinal(x.name, y.name)), "c b a" },
        { "Clear", l => l.Clear(), "" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void List_changes_reach_the_items(string change, Action<ContextList<RowModel>> apply, string shown)
    {
        var list = LoadList("_item: templates/Row");
        var panel = Bind(list, "a", "b", "c");
        apply(panel.Items);
        // Assert.True is used for its message: it names the change and the labels found, which the
        // delegate alone would not tell.
        Assert.True(shown == Shown(list), $"{change}: {Shown(list)}");
    }

    [Theory]
    [InlineData("add A", "A - - - - - - - - -")]
    [InlineData("add A; add B; clear; add C", "C - - - - - - - - -")] // a clear hands out slot 0 again
    [InlineData("add A; add B; remove A; add C", "- B C - - - - - - -")] // a freed slot waits for the index to come round
    [InlineData("add A; add B; add C; remove B; insert0 D", "A - C D - - - - - -")] // an insert moves the item, not its slot
    public void Simple_pooling_hands_out_fixed_slots_in_turn(string steps, string slots)
    {
        var list = LoadList("_item: templates/Row, _useSimplePooling: true");
        var panel = Bind(list);
        // Keeps each model under its letter, so that "remove A" passes the very instance that "add
        // A" put in.
        var rows = new Dictionary<string, RowModel>();
        foreach (var step in steps.Split(';', StringSplitOptions.TrimEntries))
        {
            var parts = step.Split(' ');
            switch (parts[0])
            {
                case "add": panel.Items.Add(rows[parts[1]] = new RowModel(parts[1])); break;
                case "insert0": panel.Items.Insert(0, rows[parts[1]] = new RowModel(parts[1])); break;
                case "remove": panel.Items.Remove(rows[parts[1]]); break;
                case "clear": panel.Items.Clear(); break;
            }
        }
        // The pool is read in slot order, not child order. In the last row A, B and C take slots 0
        // to 2, removing B frees slot 1, and D gets slot 3 although it was inserted at the front
        // of the list.
        var pool = list.PoolSceneObject;
        Assert.Equal(10, pool.Length);
        Assert.Equal(10, list.transform.childCount); // created once, never more
        Assert.Equal(slots, string.Join(" ", pool.Select(o => o!.activeSelf ? o.GetComponentInChildren<LabelView>()!.last : "-")));
    }

    [Fact]
    public void Pooled_items_go_after_the_fixed_children_and_a_full_pool_reuses_its_oldest_slot()
    {
        using var log = Log.Capture();
        var list = LoadList("_item: templates/Row, _useSimplePooling: true, _maxPoolCount: 2", children: "{ name: Header }");
        var panel = Bind(list, "a", "b");
        Assert.Equal("[Header] a b", Shown(list));

        var a = panel.Items[0];
        // With two slots, a holds slot 0 and b slot 1. The third entry comes round to slot 0, so a
        // loses its item, and that item moves behind b to show c.
        panel.Items.Add(new RowModel("c"));
        Assert.Equal("[Header] b c", Shown(list));
        // The test never removes a from panel.Items, yet a has no item now and its label is
        // unbound. Otherwise a later change to a would write into the item that shows c.
        Assert.Null(list.GetSceneObjectForContext(a));
        Assert.False(a.labelObservable.Bound);
        Assert.Single(log.Messages(LogLevel.Warning));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_removed_entry_no_longer_reaches_its_old_item(bool pooling)
    {
        var list = LoadList("_item: templates/Row" + (pooling ? ", _useSimplePooling: true" : ""));
        var panel = Bind(list, "a");
        var a = panel.Items[0];
        // The label is fetched while the entry still has its item, because the look-up goes
        // through the entry.
        var label = list.GetSceneObjectForContext(a)!.GetComponentInChildren<LabelView>()!;
        panel.Items.Remove(a);
        a.Label = "changed";

        Assert.False(a.labelObservable.Bound);
        // The shown list keeps the values the label received, so a late "changed" would appear
        // here as a second one.
        Assert.Equal(new[] { "a" }, label.shown);
        // A pooled list keeps its ten slots. Without pooling the item is already gone with no
        // further setting, so immediate destruction is what the view does by default.
        Assert.Equal(pooling ? 10 : 0, list.transform.childCount);
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)] // destroyed at the end of the frame
    public void Without_pooling_a_removed_item_is_destroyed_now_or_at_the_end_of_the_frame(bool immediate, int childrenLeft)
    {
        var list = LoadList($"_item: templates/Row, _useDestroyImmediate: {immediate.ToString().ToLowerInvariant()}");
        var panel = Bind(list, "a");
        panel.Items.RemoveAt(0);
        // The count is taken before a frame passes. With delayed destruction the removed item is
        // still a child here, and the step below lets the frame end and brings the count to 0 in
        // both cases.
        Assert.Equal(childrenLeft, list.transform.childCount);
        host.Step(Frame);
        Assert.Equal(0, list.transform.childCount);
    }

    [Fact]
    public void Removing_an_entry_clears_the_lists_inside_its_item_first()
    {
        var list = LoadList("_item: templates/NestRow, _useSimplePooling: true");
        // The outer row is linked while its own list is empty. The inner entry added below must
        // then reach a nested view that is already bound.
        var panel = Bind(list, "outer");
        var outer = panel.Items[0];
        var inner = new RowModel("inner");
        outer.Children.Add(inner);
        var innerList = list.GetSceneObjectForContext(outer)!.transform.Find("Children")!.GetComponent<UIBindingList>()!;
        Assert.Equal("inner", Shown(innerList));

        // Pooling keeps the row object alive, so its inner list can still be examined after the
        // removal. Both levels must be unbound: the inner entry's label and the outer entry's
        // Children list.
        panel.Items.Remove(outer);
        Assert.Equal(0, innerList.transform.childCount); // the pooled row stays; its inner items went
        Assert.False(inner.labelObservable.Bound);
        Assert.False(outer.Children.Bound);
    }

    [Fact]
    public void Linking_items_inside_a_walk_keeps_the_walk_base_name()
    {
        host.LoadSceneFromText("List", """
            objects:
              - name: List
                components: [ { type: UIBindingList, fields: { _item: templates/Row, listBindingPath: { bindingPath: Menu.Items } } } ]
              - name: Title
                components: [ { type: LabelView, fields: { propertyBindingPath: { bindingPath: Menu.Title } } } ]
            """);
        // The entry and the title are set before linking, so both views receive their values
        // during the walk. The list stands before the title in the array: if linking its items
        // changed the base name, "Menu.Title" would no longer be found.
        var screen = new MenuScreenModel();
        screen.Menu.Items.Add(new RowModel("a"));
        screen.Menu.Title = "menu";
        var list = SceneObject.Find("List")!.GetComponent<UIBindingList>()!;
        var title = SceneObject.Find("Title")!.GetComponent<LabelView>()!;
        // the list replays inside the walk of "Menu." and each item walks its own sub-contexts
        UIBindingMap.GrabBindings(screen, new UIBaseBinding[] { list, title });
        Assert.Equal("a", Shown(list));
        Assert.Equal(new[] { "menu" }, title.shown);
    }

    /// <summary>
    /// Adds a level above MenuPanel, so the binding paths need the "Menu." part that the walk has
    /// to keep.
    /// </summary>
    sealed class MenuScreenModel : IContext
    {
        public MenuPanel Menu { get; } = new();
    }

    [Fact]
    public void A_plain_template_links_every_view_in_its_hierarchy()
    {
        // The template is given as _element here, and it has no UIListItem to name its bindings.
        // The views are found by searching the hierarchy.
        var list = LoadList("_element: templates/Plain");
        Bind(list, "a", "b");
        // The search includes inactive objects, since the label sits on one. It must have been
        // linked all the same.
        Assert.Equal(new[] { "a", "b" }, list.GetComponentsInChildren<LabelView>(true).Select(l => l.last));
    }

    [Fact]
    public void A_polymorphic_list_picks_the_template_of_the_entry_type_exactly()
    {
        using var log = Log.Capture();
        const string ns = "Gourmelle.Game.Tests.Binding";
        // The third mapping names a type that does not exist. It costs one warning and must not
        // stop the other two from working.
        var list = LoadList($"_mappings: [ {{ _item: templates/Row, _typeName: {ns}.RowModel }}, " +
            $"{{ _item: templates/Header, _typeName: {ns}.HeaderModel }}, {{ _item: templates/Row, _typeName: {ns}.NoSuchModel }} ]",
            type: "UIPolymorphicListBinding");
        var panel = new MenuPanel();
        // This entry fits a list of RowModel, but its own type has no mapping. The template for
        // RowModel is not used in its place, so the entry gets a warning and no item.
        var special = new SpecialRowModel("special");
        UIBindingMap.GrabBindings(panel, new UIBaseBinding[] { list });
        panel.Items.Add(new RowModel("row"));
        panel.Items.Add(special);

        Assert.Equal(new[] { "Row" }, Enumerable.Range(0, list.transform.childCount).Select(i => list.transform.GetChild(i).name));
        Assert.Null(list.GetSceneObjectForContext(special));
        Assert.Equal(new[]
        {
            $"UIPolymorphicListBinding: no context type is named '{ns}.NoSuchModel'",
            $"UIPolymorphicListBinding: no item template for context type '{ns}.SpecialRowModel'",
        }, log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void A_change_code_outside_the_known_set_is_ignored()
    {
        var list = LoadList("_item: templates/Row");
        Bind(list, "a");
        // The calls go straight to the view, past the bound list. Their entries have no item in
        // it, so whether a code is unknown or the entry is, the one item "a" must stay as it was.
        list.Apply(4, new RowModel("x"));
        list.Apply(99, new RowModel("x"));
        list.Apply(1, new RowModel("not shown"));
        list.PushToTop(new RowModel("not shown"));
        Assert.Equal("a", Shown(list));
    }
}
