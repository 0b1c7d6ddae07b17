/*
 * Tests how views find the members they show: a root or proxy walks the objects below it, name
 * spaces put their prefix on the binding paths, and each path is linked to a member of the
 * screen's controller. The tests load a scene from YAML, which bakes and links the paths, then set
 * titles on the controller and its panels and compare what the label views received. Titles are
 * mostly set after loading, because the panels that hold them exist only once the controller has
 * been created. Other tests cover older path fields, destroyed views and a panel that is built too
 * late.
 */
using com.quorvane.ui;
using static Gourmelle.Game.Tests.Binding.ScreenYaml;

namespace Gourmelle.Game.Tests.Binding;

public class BindingComponentTests : GameTest
{
    /// <summary>
    /// Looks the screen up by name at each use, so it follows a scene that replaces another. It
    /// needs a loaded scene with an object called Screen.
    /// </summary>
    static MenuScreen screen => SceneObject.Find("Screen")!.GetComponent<MenuScreen>()!;

    /// <summary>
    /// Gives the controller and two of its panels different titles, so the text a label shows tells
    /// which object its path led to.
    /// </summary>
    static void SetTitles()
    {
        screen.Title = "screen";
        screen.Menu!.Title = "menu";
        screen.Popup!.Title = "popup";
    }

    /// <summary>
    /// Components in YAML flow form, ready to be placed in a component list. The name given here
    /// becomes the prefix of the paths below it.
    /// </summary>
    const string MENU = "{ type: UINameSpace, fields: { _nameSpace: Menu } }";
    const string FEATURED = "{ type: UINameSpace, fields: { _nameSpace: Featured } }";

    /// <summary>
    /// Each row holds the objects under the screen, the path expected after baking and the text
    /// expected on the label. Under Menu, the path Title becomes Menu.Title and shows "menu"; left
    /// alone, it would show the controller's "screen". The last row has no name space and writes
    /// the full path itself.
    /// </summary>
    public static TheoryData<string, string, string> NameSpaceCases => new()
    {
        {
            $$"""
                  - name: Menu
                    components: [ {{MENU}} ]
                    children:
                      - name: Label
                        components: [ { type: LabelView, fields: { propertyBindingPath: { bindingPath: Title } } } ]
            """, "Menu.Title", "menu"
        },
        {   // ignoreNamespaces: the path stays and links to the controller's own member
            $$"""
                  - name: Menu
                    components: [ {{MENU}} ]
                    children:
                      - name: Label
                        components: [ { type: LabelView, fields: { propertyBindingPath: { bindingPath: Title, ignoreNamespaces: true } } } ]
            """, "Title", "screen"
        },
        {   // nested: the inner name bakes first, the outer one goes in front
            $$"""
                  - name: Menu
                    components: [ {{MENU}} ]
                    children:
                      - name: Featured
                        components: [ {{FEATURED}} ]
                        children:
                          - name: Label
                            components: [ { type: LabelView, fields: { propertyBindingPath: { bindingPath: Label } } } ]
            """, "Menu.Featured.Label", "featured"
        },
        {   // a view on the name space's own object
            $$"""
                  - name: Menu
                    components:
                      - {{MENU}}
                      - { type: LabelView, fields: { propertyBindingPath: { bindingPath: Title } } }
            """, "Menu.Title", "menu"
        },
        {
            """
                  - name: Label
                    components: [ { type: LabelView, fields: { propertyBindingPath: { bindingPath: Popup.Title } } } ]
            """, "Popup.Title", "popup"
        },
    };

    [Theory]
    [MemberData(nameof(NameSpaceCases))]
    public void Name_spaces_prefix_the_paths_below_them(string children, string baked, string shown)
    {
        // Loading comes first, since it both bakes the paths and creates the panels that SetTitles
        // writes to.
        host.LoadSceneFromText("Screen", Screen(children));
        SetTitles();
        var view = SceneObject.Find("Screen")!.GetComponentInChildren<LabelView>(true)!;
        Assert.Equal(baked, view.propertyBindingPath.bindingPath);
        // Compares all that the label has received, so linking must not have sent it a value
        // before the title was set.
        Assert.Equal(new[] { shown }, view.shown);
    }

    /// <summary>
    /// The name space lies below both the screen and InnerRoot, whose own root points at the same
    /// controller. A prefix added on each walk would give Menu.Menu.Title. The entry has a property
    /// and a method path and the list has a list path, so the three kinds are all covered.
    /// </summary>
    [Fact]
    public void Every_path_of_a_view_is_prefixed_once_even_when_two_roots_walk_the_name_space()
    {
        // Lines inserted into a raw string get no indentation of their own, so View is told the
        // column: the components key stands at 16 in the finished text, and its items go at 18.
        host.LoadSceneFromText("Screen", Screen($$"""
                  - name: InnerRoot
                    components:
                      - { type: UIRootBinding, fields: { _controller: { ref: .. } } }
                    children:
                      - name: Menu
                        components: [ {{MENU}} ]
                        children:
                          - name: Entry
                            components:
            {{View("EntryView", "Title", "OnSubmit", indent: 18)}}
                          - name: Rows
                            components:
            {{View("UIBindingList", list: "Items", indent: 18)}}
            """));
        var nameSpace = SceneObject.Find("Screen/InnerRoot/Menu")!.GetComponent<UINameSpace>()!;
        // Asks for one more bake after loading, which must also leave the finished paths as they
        // are.
        nameSpace.BakeNameSpace(true);

        var entry = nameSpace.GetComponentInChildren<EntryView>()!;
        Assert.Equal("Menu.Title", entry.propertyBindingPath.bindingPath);
        Assert.Equal("Menu.OnSubmit", entry.methodBindingPath.bindingPath);
        Assert.Equal("Menu.Items", nameSpace.GetComponentInChildren<UIBindingList>()!.listBindingPath.bindingPath);
    }

    /// <summary>
    /// If the root linked during its own Awake, the controller after it would have no Menu panel
    /// yet. The link must wait until the objects loaded together have all been through Awake.
    /// </summary>
    [Fact]
    public void The_root_links_after_every_controller_of_its_batch_has_built_its_panels()
    {
        using var log = Log.Capture();
        // the root's object comes first, so its Awake would run before the controller's
        host.LoadSceneFromText("Screen", """
            objects:
              - name: Root
                components:
                  - { type: UIRootBinding, fields: { _controller: { ref: ../Screen } } }
                children:
                  - name: Label
                    components: [ { type: LabelView, fields: { propertyBindingPath: { bindingPath: Menu.Title } } } ]
              - name: Screen
                components: [ { type: MenuScreen } ]
            """);
        screen.Menu!.Title = "menu";
        // A panel missing at link time is logged as a warning, so an empty list shows that Menu
        // was there when the root looked for it.
        Assert.Empty(log.Messages(LogLevel.Warning));
        Assert.Equal(new[] { "menu" }, SceneObject.Find("Root/Label")!.GetComponent<LabelView>()!.shown);
    }

    /// <summary>
    /// The proxy is loaded while there is no root, and is linked when one arrives. Its views then
    /// use the root's controller although they are not below the root.
    /// </summary>
    [Fact]
    public void A_proxy_present_when_the_root_is_created_links_to_the_root_controller()
    {
        host.LoadSceneFromText("Overlay", $$"""
            objects:
              - name: Bubbles
                components: [ { type: UIProxyBinding } ]
                children:
                  - name: Menu
                    components: [ {{MENU}} ]
                    children:
                      - name: Label
                        components: [ { type: LabelView, fields: { propertyBindingPath: { bindingPath: Title } } } ]
            """);
        // Loaded additively, because replacing the scene would take away the waiting proxy.
        host.LoadSceneFromText("Screen", Screen("""
                  - name: Label
                    components: [ { type: LabelView, fields: { propertyBindingPath: { bindingPath: Title } } } ]
            """), LoadSceneMode.Additive);
        SetTitles();
        Assert.Equal(new[] { "menu" }, SceneObject.Find("Bubbles/Menu/Label")!.GetComponent<LabelView>()!.shown);
        // The Menu prefix belongs to the proxy's own branch: the label under the screen still
        // leads to the controller's title.
        Assert.Equal(new[] { "screen" }, SceneObject.Find("Screen/Label")!.GetComponent<LabelView>()!.shown);
    }

    /// <summary>
    /// A dynamic proxy is created after the root, so it has to look for the root itself. The value
    /// must be there by the label's first update, or one frame would show an empty text.
    /// </summary>
    [Fact]
    public void A_dynamic_proxy_links_before_its_first_frame_to_the_root_of_the_loaded_scenes()
    {
        host.AddFile("resources/Overlay.template.yaml", """
            root:
              name: Overlay
              components: [ { type: UIProxyBinding, fields: { _dynamic: true } } ]
              children:
                - name: Label
                  components: [ { type: FirstFrameLabel, fields: { propertyBindingPath: { bindingPath: Menu.Title } } } ]
            """);
        var template = Resources.Load<Template>("Overlay")!;
        // The second round shows that a new proxy links to the screen loaded now, and not to the
        // one found in the first round.
        foreach (var title in new[] { "first screen", "second screen" })
        {
            // a new screen replaces the old one; the proxy finds the new root
            host.LoadSceneFromText("Screen", Screen(""));
            // Set before the proxy exists, so the label can get this title only if linking passes
            // on the current value.
            screen.Menu!.Title = title;
            var label = EngineObject.Instantiate(template).GetComponentInChildren<FirstFrameLabel>()!;
            // Instantiating alone has not filled the label; the link is made during the step that
            // follows, ahead of the label's update.
            Assert.Null(label.text);
            host.Step(Frame);
            Assert.Equal(title, label.atFirstUpdate);
        }
    }

    /// <summary>
    /// Old scenes give one bindingPath without saying its kind. The view type decides where it
    /// goes: for LabelView, "Menu.Items" and the ignore flag move to the property path, while the
    /// list and method paths stay empty.
    /// </summary>
    [Theory]
    [InlineData("UIBindingList", "list")]
    [InlineData("LabelView", "property")]
    [InlineData("ButtonView", "method")]
    [InlineData("InertView", null)]
    public void An_older_single_path_moves_into_the_one_kind_the_view_takes(string viewType, string? kind)
    {
        using var log = Log.Capture();
        host.LoadSceneFromText("Old", $$"""
            objects:
              - name: View
                components:
                  - { type: {{viewType}}, fields: { bindingPath: Menu.Items, ignoreNameSpaces: true } }
            """);
        // Fetched by the base type, so the same checks serve all four view types.
        var view = SceneObject.Find("View")!.GetComponent<UIBaseBinding>()!;
        var paths = new Dictionary<string, BindingPath>
        {
            ["list"] = view.listBindingPath, ["property"] = view.propertyBindingPath, ["method"] = view.methodBindingPath,
        };
        foreach (var (name, path) in paths)
        {
            Assert.Equal(name == kind ? "Menu.Items" : "", path.bindingPath);
            Assert.Equal(name == kind, path.ignoreNamespaces);
        }
        // The old fields can still be read, and give the values that were moved. For a view that
        // takes no kind of path they read as empty and false, in spite of what the scene says, and
        // an error is logged.
        Assert.Equal(kind is null ? "" : "Menu.Items", view.bindingPath);
        Assert.Equal(kind is not null, view.ignoreNameSpaces);
        if (kind is null) Assert.Contains("Couldn't resolve binding path!", log.Messages(LogLevel.Error));
        else Assert.Empty(log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// Only destruction ends a link. Disabling a view does not, so it is up to date when it is
    /// enabled again.
    /// </summary>
    [Fact]
    public void A_destroyed_view_lets_go_and_a_disabled_one_keeps_receiving()
    {
        host.LoadSceneFromText("Screen", Screen("""
                  - name: Gone
                    components: [ { type: LabelView, fields: { propertyBindingPath: { bindingPath: Menu.Title } } } ]
                  - name: Resting
                    components: [ { type: LabelView, enabled: false, fields: { propertyBindingPath: { bindingPath: Menu.Title } } } ]
            """));
        // Both views are fetched before the destruction, since the lookup by name would not find
        // Gone later, while its list of received values can still be read.
        var gone = SceneObject.Find("Screen/Gone")!.GetComponent<LabelView>()!;
        var resting = SceneObject.Find("Screen/Resting")!.GetComponent<LabelView>()!;
        screen.Menu!.Title = "one";
        EngineObject.Destroy(gone.sceneObject);
        // Destroy takes effect at the end of the frame, so a step must pass before the second
        // title is set.
        host.Step(Frame);
        screen.Menu.Title = "two";

        Assert.Equal(new[] { "one" }, gone.shown);
        Assert.Equal(new[] { "one", "two" }, resting.shown);
        // The observable stays bound as long as one view is linked. DestroyImmediate needs no
        // step, so the last link is gone by the next line.
        Assert.True(screen.Menu.titleObservable.Bound);
        EngineObject.DestroyImmediate(resting);
        Assert.False(screen.Menu.titleObservable.Bound);
    }

    /// <summary>A controller that builds its panel too late, in Start.</summary>
    public sealed class LateScreen : UIBinding
    {
        public MenuPanel? Menu { get; private set; }
        /// <summary>
        /// Start comes after the root has linked, so the root finds Menu null.
        /// </summary>
        protected override void Start() => Menu = new MenuPanel();
    }

    /// <summary>
    /// A link that fails is not tried again when the panel appears later: the title set then
    /// reaches no view.
    /// </summary>
    [Fact]
    public void A_panel_still_null_when_the_root_links_is_a_warning_and_its_views_stay_unbound()
    {
        using var log = Log.Capture();
        host.LoadSceneFromText("Screen", """
            objects:
              - name: Screen
                components:
                  - { type: LateScreen }
                  - { type: UIRootBinding, fields: { _controller: { ref: . } } }
                children:
                  - name: Label
                    components: [ { type: LabelView, fields: { propertyBindingPath: { bindingPath: Menu.Title } } } ]
            """);
        // Runs Start, which creates the panel. Without this step Menu would still be null on the
        // next line.
        host.Step(Frame);
        SceneObject.Find("Screen")!.GetComponent<LateScreen>()!.Menu!.Title = "late";
        Assert.Equal(new[] { "Could not find context baseName:Menu." }, log.Messages(LogLevel.Warning));
        Assert.Empty(SceneObject.Find("Screen/Label")!.GetComponent<LabelView>()!.shown);
    }
}
