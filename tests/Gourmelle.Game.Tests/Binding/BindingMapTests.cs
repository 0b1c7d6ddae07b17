/*
 * Checks how UIBindingMap.GrabBindings walks a context and its sub-contexts and links views to the
 * members their paths name. A test builds views with View, passes them in with a context, then
 * sends values or calls and reads what the views or the panel recorded; failed links are judged by
 * the captured log. The small nested contexts each give the walk one shape: nested, with holes, or
 * looping. The last two tests cover the cost of repeated lookups and the member tables behind
 * them.
 */
using com.quorvane.ui;

namespace Gourmelle.Game.Tests.Binding;

public class BindingMapTests : GameTest
{
    /// <summary>
    /// The title is given at creation and not set again, so a label that shows it received it
    /// through linking alone. Paths name the field without its underscore: "Title" finds _Title.
    /// </summary>
    sealed class Leaf(string title) : IContext
    {
        readonly ContextSetter<string> _Title = new(title);
    }

    sealed class Section(string title, Leaf? inner) : IContext
    {
        readonly ContextSetter<string> _Title = new(title);
        public Leaf? Inner { get; } = inner;
    }

    /// <summary>
    /// Array elements are addressed by the property name with the index appended: Rows0 and Rows1
    /// exist here, Rows2 does not.
    /// </summary>
    sealed class Root : IContext
    {
        readonly ContextSetter<string> _Title = new("root");
        public Section Panel { get; } = new("panel", new Leaf("inner"));
        public Leaf[] Rows { get; } = { new("row0"), new("row1") };
    }

    /// <summary>
    /// Puts a new view on its own scene object and sets only the paths that were given. The paths
    /// have to be in place before GrabBindings runs, as that is when they are looked up.
    /// </summary>
    static T View<T>(string? property = null, string? method = null, string? list = null) where T : UIBaseBinding
    {
        var view = new SceneObject(typeof(T).Name).AddComponent<T>();
        if (property is not null) view.propertyBindingPath.bindingPath = property;
        if (method is not null) view.methodBindingPath.bindingPath = method;
        if (list is not null) view.listBindingPath.bindingPath = list;
        return view;
    }

    /// <summary>
    /// In "Panel.Panel.Title" both occurrences of "Panel." are dropped while the walk is in Panel,
    /// which leaves "Title" and links to the panel's own title.
    /// </summary>
    [Theory]
    [InlineData("Title", "root")]
    [InlineData("title", "root")]             // the last segment ignores case
    [InlineData("TITLE", "root")]
    [InlineData("Titl", null)]                // whole names only
    [InlineData("Titles", null)]
    [InlineData("Panel.Title", "panel")]
    [InlineData("Panel.title", "panel")]
    [InlineData("panel.Title", null)]         // sub-context segments match exactly
    [InlineData("Panel.Inner.Title", "inner")]
    [InlineData("Panel.Missing", null)]
    [InlineData("Rows1.Title", "row1")]       // array elements by index
    [InlineData("Rows2.Title", null)]
    [InlineData("Panel.Panel.Title", "panel")] // the base name goes wherever it occurs
    public void A_path_links_to_the_member_it_names(string path, string? linkedTo)
    {
        var label = View<LabelView>(path);
        UIBindingMap.GrabBindings(new Root(), new UIBaseBinding[] { label });
        // A linked label shows exactly one value, so a path that linked twice would fail as well
        // as one that did not link.
        Assert.Equal(linkedTo is null ? Array.Empty<string>() : new[] { linkedTo }, label.shown);
    }

    /// <summary>
    /// Has a null in each place a sub-context can be missing: a property, a property of a
    /// sub-context (Panel.Inner) and an array element.
    /// </summary>
    sealed class Holes : IContext
    {
        public Section? Popup => null;
        public Section Panel { get; } = new("panel", null);
        public Leaf?[] Rows { get; } = { new("r0"), null };
    }

    [Fact]
    public void A_missing_sub_context_is_a_warning_and_the_walk_goes_on()
    {
        using var log = Log.Capture();
        var label = View<LabelView>("Rows0.Title");
        UIBindingMap.GrabBindings(new Holes(), new UIBaseBinding[] { label });

        // The order is that of the walk: Popup, then Panel with its Inner, then the rows.
        // Rows0.Title still links after two missing contexts, which shows they do not end the
        // walk.
        Assert.Equal(new[]
        {
            "Could not find context baseName:Popup.",
            "Could not find context baseName:Panel.Inner.",
            "Could not find context baseName:Rows1.",
        }, log.Messages(LogLevel.Warning));
        // Logged once for the array, not once per element.
        Assert.Equal(new[] { "Found property array" }, log.Messages(LogLevel.Info));
        Assert.Equal(new[] { "r0" }, label.shown);
    }

    [Fact]
    public void A_missing_root_context_is_a_warning_with_an_empty_base_name()
    {
        using var log = Log.Capture();
        UIBindingMap.GrabBindings(null, new UIBaseBinding[] { View<LabelView>("Title") });
        Assert.Equal(new[] { "Could not find context baseName:" }, log.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// A null last column means nothing above Info may be logged. OnAmount takes an int, but
    /// ButtonView declares no bindable method with an int parameter, so its Send(3) reaches nobody.
    /// </summary>
    public static TheoryData<string, Func<ButtonView, ChoiceView, UIBaseBinding>, string, string?> MethodCases => new()
    {
        // path, view, calls the panel heard after every kind of call, the line logged
        { "OnPressedContinue", (b, _) => b, "continue", null },
        { "onpressedcontinue", (b, _) => b, "continue", null },
        { "OnAmount", (b, _) => b, "", "error: Bindging failed! Couldn't find the bindable method matching same argument types" },
        { "ReturnsBool", (b, _) => b, "", "warning: Failed to link property ReturnsBool Cannot bind to the target method" },
        // overloads: the int one is tried first and fails, the bool one links
        { "OnPressed", (b, _) => b, "pressed True", "error: Bindging failed! Couldn't find the bindable method matching same argument types" },
        { "OnChoice", (_, c) => c, "choice 2 b", null },
        { "OnNothing", (b, _) => b, "", null },
    };

    [Theory]
    [MemberData(nameof(MethodCases))]
    public void A_method_path_links_the_context_method_with_the_same_parameter_types(
        string path, Func<ButtonView, ChoiceView, UIBaseBinding> pick, string heard, string? logged)
    {
        using var log = Log.Capture();
        var panel = new MenuPanel();
        // Both views get the path, but only the picked one is handed to GrabBindings. The other
        // stays unlinked, so its calls must not show up in the panel.
        var button = View<ButtonView>(method: path);
        var choice = View<ChoiceView>(method: path);
        var view = pick(button, choice);
        UIBindingMap.GrabBindings(panel, new[] { view });

        // only the linked signature calls anything
        button.Click();
        // Each call uses a different signature or view. For "OnPressed" only Press(true) gets
        // through, giving "pressed True"; for "OnChoice" the button's Choose(1, "a") is not heard
        // and the choice view's gives "choice 2 b".
        button.Press(true);
        button.Send(3);
        button.Choose(1, "a");
        choice.Choose(2, "b");

        Assert.Equal(heard, string.Join(", ", panel.calls));
        // The level is put in front of the message, so the expected line checks both.
        var lines = log.entries.Where(e => e.level != LogLevel.Info).Select(e => $"{e.level.ToString().ToLowerInvariant()}: {e.message}").ToList();
        // Exactly one line may be logged, and only its beginning is compared, which leaves the
        // rest of the message free to change.
        if (logged is null) Assert.Empty(lines);
        else Assert.StartsWith(logged, Assert.Single(lines));
    }

    /// <summary>
    /// LabelView has a bindable property but neither a bindable method nor a list. Both paths name
    /// members that MenuPanel does have, so the view is what makes the link fail.
    /// </summary>
    [Theory]
    [InlineData("method", "OnPressedContinue", "Can't find any bindable methods for LabelView")]
    [InlineData("list", "Items", "Trying to bind list but the component does not have a UIBindableList attribute!!")]
    public void A_path_of_a_kind_the_view_cannot_take_is_an_error(string kind, string path, string error)
    {
        using var log = Log.Capture();
        var label = kind == "method" ? View<LabelView>(method: path) : View<LabelView>(list: path);
        UIBindingMap.GrabBindings(new MenuPanel(), new UIBaseBinding[] { label });
        var entry = Assert.Single(log.entries, e => e.level == LogLevel.Error);
        Assert.Equal(error, entry.message);
        Assert.Same(label, entry.context);
    }

    [Fact]
    public void Every_bindable_property_of_the_value_type_receives_the_values()
    {
        var panel = new MenuPanel();
        var flag = View<FlagView>("Visible");
        var label = View<LabelView>("Visible"); // no string property: nothing registered, nothing logged
        UIBindingMap.GrabBindings(panel, new UIBaseBinding[] { flag, label });
        panel.Visible = true;
        panel.Visible = false;
        // Linking itself sends nothing here: _Visible was created without a starting value, unlike
        // the titles of the nested contexts in this class, so the two assignments are all that
        // arrives.
        Assert.Equal(new[] { true, false }, flag.shown);
        Assert.Equal(new[] { true, false }, flag.alsoShown);
        Assert.Empty(label.shown);
    }

    [Fact]
    public void An_observable_registers_only_the_accessors_its_Value_has()
    {
        var panel = new MenuPanel();
        var entry = View<LabelView>("Entry"); // a getter: views supply
        var note = View<LabelView>("Note");   // a setter-getter: Value is write only, so setters only
        // Both views have text to offer, but only the one on the getter may be asked for it.
        // Reading NoteRead below gives the panel's own value and not "ignored".
        entry.typed = "typed";
        note.typed = "ignored";
        UIBindingMap.GrabBindings(panel, new UIBaseBinding[] { entry, note });

        panel.Note = "set by the panel";
        Assert.Equal("typed", panel.Entry);
        // The reverse direction stays closed: a getter never pushes a value into its view.
        Assert.Empty(entry.shown);
        Assert.Equal(new[] { "set by the panel" }, note.shown);
        Assert.Equal("set by the panel", panel.NoteRead);
        Assert.Same(panel, entry.ParentContext);
        Assert.Equal(typeof(string), entry.PropContextInfo!.parameter.ParameterType);
    }

    sealed class Screen : IContext
    {
        readonly ContextSetter<string> _Title = new("screen");
        public MenuPanel Menu { get; } = new();
    }

    /// <summary>
    /// "Title" links the first view in the screen itself, so its method path is no longer tried
    /// when the walk reaches Menu and "one" is lost. The second view has no property path and links
    /// in Menu, so only "submit two" is heard.
    /// </summary>
    [Fact]
    public void A_view_links_in_the_first_context_where_one_of_its_paths_links()
    {
        var screen = new Screen();
        var both = View<EntryView>("Title", "Menu.OnSubmit");
        var methodOnly = View<EntryView>(method: "Menu.OnSubmit");
        UIBindingMap.GrabBindings(screen, new UIBaseBinding[] { both, methodOnly });

        both.Submit("one");
        methodOnly.Submit("two");
        Assert.Equal(new[] { "screen" }, both.shown);
        Assert.Equal(new[] { "submit two" }, screen.Menu.calls);
    }

    /// <summary>
    /// The limits differ by kind: a property path of 148 characters still fits and 149 does not,
    /// while a method path fits up to 149. Paths that fit name no member, so they stay unbound
    /// without a warning.
    /// </summary>
    [Theory]
    [InlineData("property", 148, false)]
    [InlineData("property", 149, true)]
    [InlineData("list", 149, true)]
    [InlineData("method", 149, false)]
    [InlineData("method", 150, true)]
    [InlineData("property", 4000, true)]
    public void A_path_too_long_for_the_lookup_buffer_is_a_warning_and_stays_unbound(string kind, int length, bool warned)
    {
        using var log = Log.Capture();
        // "Menu." + padding: the stripped path would fit, the path as written does not
        string path = "Menu." + new string('T', length - 5);
        var entry = kind switch
        {
            "property" => View<EntryView>(path),
            "method" => View<EntryView>(method: path),
            _ => View<EntryView>(list: path),
        };
        UIBindingMap.GrabBindings(new Screen(), new UIBaseBinding[] { entry });
        // Only warnings are counted; entries of other levels do not affect the result.
        var warnings = log.entries.Where(e => e.level == LogLevel.Warning).ToList();
        if (!warned)
        {
            Assert.Empty(warnings);
            return;
        }
        var warning = Assert.Single(warnings);
        // The warning carries the view, so that it can be traced to its object, and gives the
        // length of the path as written, including "Menu.".
        Assert.Same(entry, warning.context);
        Assert.StartsWith($"Binding path of EntryView is {length} characters long and stays unbound", warning.message);
        Assert.Empty(entry.shown);
    }

    /// <summary>
    /// Self returns the same object, so a walk that followed it without a check would never end.
    /// </summary>
    sealed class Loop : IContext
    {
        readonly ContextSetter<string> _Title = new("loop");
        public Loop Self => this;
    }

    [Fact]
    public void A_property_that_leads_back_to_an_enclosing_context_is_not_walked_again()
    {
        using var log = Log.Capture();
        // The path would link if Self were walked even once more. An empty label therefore shows
        // that the walk stops at the first repeat.
        var label = View<LabelView>("Self.Title");
        UIBindingMap.GrabBindings(new Loop(), new UIBaseBinding[] { label });
        Assert.Equal(new[] { "Binding context Self. leads back to an enclosing context; it is not walked again" }, log.Messages(LogLevel.Error));
        Assert.Empty(label.shown);
    }

    /// <summary>
    /// None of these views can link, so each pass repeats the full search. They also log nothing,
    /// as a message built during a pass would count as an allocation.
    /// </summary>
    [Fact]
    public void Lookups_allocate_nothing_once_the_tables_exist()
    {
        var screen = new Screen();
        var views = new List<UIBaseBinding>();
        for (int i = 0; i < 30; i++)
        {
            views.Add(View<EntryView>("Menu.Nothing" + i, "Menu.NoSuchMethod"));
            views.Add(View<LabelView>("Menu.Visible")); // finds the field, has no bool property
            views.Add(View<FlagView>(list: "Missing"));
        }
        var array = views.ToArray();
        // This first pass has to stay outside the measured action, because building the tables
        // allocates.
        UIBindingMap.GrabBindings(screen, array); // builds the tables

        Assert.Equal(0, AllocatedInQuietestRun(() =>
        {
            for (int i = 0; i < 10; i++) UIBindingMap.GrabBindings(screen, array);
        }));
    }

    [Fact]
    public void Member_tables_keep_declaration_order_and_include_inherited_members()
    {
        // The comparison is by sequence, so a change in the order of the table fails even when the
        // members are the same.
        var bindable = UIBindingMap.GetBindableProperties(typeof(FlagView)).Select(p => p.name);
        Assert.Equal(new[] { "Shown", "AlsoShown" }, bindable);
        // The delegate type follows from the parameters: OnClick takes none and gives Action,
        // OnPressed(bool) gives Action with one type argument, whose reflection name is
        // "Action`1".
        var methods = UIBindingMap.GetBindableMethods(typeof(ButtonView)).Select(m => m.method.Name + ":" + m.resolvedDelegateType.Name);
        Assert.Equal(new[] { "OnClick:Action", "OnPressed:Action`1" }, methods);
        Assert.Equal("Apply", UIBindingMap.GetBindableList(typeof(UIBindingList))!.method.Name); // declared by the abstract base
        Assert.Null(UIBindingMap.GetBindableList(typeof(LabelView)));
    }
}
