/*
 * Builds a complete little plating game from text held in this class, so tests can place props
 * without the shipped tables. AddTableFiles writes prop templates, definitions, lists and the
 * widget into the host; LoadTable then loads the table scene, puts the screen scene on top and
 * fills root, logic and input. It must run before Place, Bubble or Shown, which all go through
 * logic. Placing selects a bubble and lets the game logic create the prop, so unlocking, stacking
 * and replacing run as they do in play.
 */
using com.quorvane.engine.hosting;
using com.quorvane.engine.input;
using com.quorvane.engine.rendering;
using com.quorvane.foodgame;
using com.quorvane.foodgame.props;
using com.quorvane.foodgame.ui;

namespace Gourmelle.Game.Tests.Plating;

/// <summary>
/// A small plating table, loaded as the game loads one: the set with its camera, anchors and
/// bubble view, then an in-game screen on top with the controller, the root and a bubble widget.
/// Bubbles (all with test props):
/// <code>
/// Base      Required  at the Centre anchor        bases (plate, board)    children: Main, Topper
///  Main     Required  on Base, opens with Base    mains (cake)            children: Garnish (order 1), Garnish2 (order 0)
///   Garnish  Optional  on Main, opens with Main   garnishes (cherry, leaf)
///    Chain   Optional  on Garnish, opens with Garnish
///   Garnish2 Optional  on Main, opens with Main   garnishes
///  Topper   Optional  on Base, opens while Base holds a plate   garnishes
/// Side      Optional  at the Side anchor          bases
/// </code>
/// Main's stacking rule and duplicate flag are chosen per test.
/// </summary>
public abstract class PlatingTest : GameTest
{
    /// <summary>
    /// A prop whose origin is at its foot. AddProp fills the placeholders in braces by plain text
    /// replacement, and HALF must be half of HEIGHT for the collider to stand on the origin. With
    /// the cake's height of 0.6 the collider is centred at 0.3 and reaches from 0 to 0.6, and Top,
    /// the child anchor, sits at 0.6, so a prop placed there rests on the cake. The root's layer
    /// matters too: a prop with no collider on the Prop layer gets the table refused.
    /// </summary>
    protected const string PROP = """
        root:
          name: {NAME}
          layer: Prop
          components:
            - { type: Prop, fields: { _childAnchor: { ref: Top } } }
            - { type: BoxCollider, fields: { center: [0, {HALF}, 0], size: [{SIZE}, {HEIGHT}, {SIZE}] } }
            - { type: MeshFilter, fields: { mesh: rendercheck/box } }
            - { type: MeshRenderer }
          children:
            - name: Top
              transform: { position: [0, {HEIGHT}, 0] }
            - name: Trim
              components: [ { type: MeshFilter, fields: { mesh: rendercheck/box } }, { type: MeshRenderer } ]
        """;

    /// <summary>
    /// The refs are paths of child names inside this template, so renaming a child means changing
    /// its ref as well. Selected and Dot start inactive; Dot is handed to UIPropBubble as the
    /// template for the entries under Children, whose grid uses cells of the same 7 by 7 size.
    /// </summary>
    protected const string WIDGET = """
        root:
          name: BubbleWidget
          rect: { anchorMin: [0, 0], anchorMax: [1, 1], sizeDelta: [0, 0] }
          components:
            - type: UIPropBubble
              fields: { _background: { ref: Background }, _selected: { ref: Selected }, _icon: { ref: Icon }, _childParent: { ref: Children }, _childTemplate: { ref: Children/Dot } }
            - { type: Button }
          children:
            - name: Background
              rect: { anchorMin: [0, 0], anchorMax: [1, 1], sizeDelta: [0, 0] }
              components: [ { type: Image } ]
            - name: Selected
              active: false
              rect: { anchorMin: [0, 0], anchorMax: [1, 1], sizeDelta: [0, 0] }
              components: [ { type: Image } ]
            - name: Icon
              rect: { anchorMin: [0, 0], anchorMax: [1, 1], sizeDelta: [0, 0] }
              components: [ { type: Image } ]
            - name: Children
              rect: { anchorMin: [0, 0], anchorMax: [1, 0], sizeDelta: [0, 20] }
              components: [ { type: GridLayoutGroup, fields: { cellSize: [7, 7] } } ]
              children:
                - name: Dot
                  active: false
                  rect: { sizeDelta: [7, 7] }
                  components: [ { type: Image } ]
        """;

    /// <summary>
    /// Writes one bubble as an entry of BubblesView's children. The rules go in as they are,
    /// without being indented again, so the caller must supply each line with the 18 spaces that
    /// put it below fields. With two dollar signs only double braces are filled in, which leaves
    /// the single braces of the YAML alone.
    /// </summary>
    static string Bubble(string name, string rules) => $$"""
                  - name: {{name}}
                    rect: { anchorMin: [0.5, 0.5], anchorMax: [0.5, 0.5] }
                    components:
                      - type: PropBubble
                        fields:
        {{rules}}
        """;

    /// <summary>
    /// The bubbles stand in the order in which Shown lists them. Garnish comes before Garnish2 here
    /// but has the higher orderInParent, so a test can tell sorting by that number from sorting by
    /// scene order; Main gives no number and sorts as 0, ahead of Topper's 2.
    /// PlatingTableCheckTests looks for exact pieces of this text, spaces included, so a change in
    /// wording or layout has to be made there too.
    /// </summary>
    protected static string TableScene(string mainStack = "Overlap", bool mainDuplicates = false) => $$"""
        objects:
          - name: Scene Camera
            tag: MainCamera
            transform: { position: [0, 4, -6], rotation: [30, 0, 0] }
            components:
              - { type: Camera, fields: { fieldOfView: 40, nearClipPlane: 0.1, farClipPlane: 50 } }
              - { type: SceneCamera }
          - name: Anchors
            children:
              - name: Centre
              - name: Side
                transform: { position: [2, 0, 0] }
              - name: OverBase
                transform: { position: [0, 0.5, 0] }
              - name: OverMain
                transform: { position: [-0.5, 1, 0] }
          - name: Bubbles Canvas
            components: [ { type: Canvas } ]
            children:
              - name: BubblesView
                rect: { anchorMin: [0, 0], anchorMax: [1, 1], sizeDelta: [0, 0] }
                children:
        {{Bubble("Base", """
                          _size: Large
                          _worldAnchor: { ref: /Anchors/Centre }
                          _allowedProps: [resources/test/bases]
                          _childBubbles: [Required, Optional]
                          _placementRule: { placementRule: AtWorldPosition, worldPositionParentTransform: { ref: /Anchors/Centre } }
        """)}}
        {{Bubble("Main", $$"""
                          _worldAnchor: { ref: /Anchors/OverBase }
                          _allowedProps: [resources/test/mains]
                          _childBubbles: [Optional, Optional]
                          _childStackRule: {{mainStack}}
                          _allowMultipleChildrenOfSameProp: {{(mainDuplicates ? "true" : "false")}}
                          _unlockRule: { unlockRule: BubbleContainsProp, targetBubble: { ref: ../Base, component: PropBubble } }
                          _placementRule: { placementRule: AsChildOfProp, parentBubble: { ref: ../Base, component: PropBubble } }
        """)}}
        {{Bubble("Garnish", """
                          _requirement: Optional
                          _worldAnchor: { ref: /Anchors/OverMain }
                          _allowedProps: [resources/test/garnishes]
                          _unlockRule: { unlockRule: BubbleContainsProp, targetBubble: { ref: ../Main, component: PropBubble } }
                          _placementRule: { placementRule: AsChildOfProp, parentBubble: { ref: ../Main, component: PropBubble }, orderInParent: 1 }
        """)}}
        {{Bubble("Chain", """
                          _requirement: Optional
                          _worldAnchor: { ref: /Anchors/OverMain }
                          _allowedProps: [resources/test/garnishes]
                          _unlockRule: { unlockRule: BubbleContainsProp, targetBubble: { ref: ../Garnish, component: PropBubble } }
                          _placementRule: { placementRule: AsChildOfProp, parentBubble: { ref: ../Garnish, component: PropBubble } }
        """)}}
        {{Bubble("Garnish2", """
                          _requirement: Optional
                          _worldAnchor: { ref: /Anchors/OverMain }
                          _allowedProps: [resources/test/garnishes]
                          _unlockRule: { unlockRule: BubbleContainsProp, targetBubble: { ref: ../Main, component: PropBubble } }
                          _placementRule: { placementRule: AsChildOfProp, parentBubble: { ref: ../Main, component: PropBubble }, orderInParent: 0 }
        """)}}
        {{Bubble("Topper", """
                          _requirement: Optional
                          _worldAnchor: { ref: /Anchors/OverBase }
                          _allowedProps: [resources/test/garnishes]
                          _unlockRule: { unlockRule: BubbleContainsPropOfType, targetBubble: { ref: ../Base, component: PropBubble }, requiredProps: resources/test/plates }
                          _placementRule: { placementRule: AsChildOfProp, parentBubble: { ref: ../Base, component: PropBubble }, orderInParent: 2 }
        """)}}
        {{Bubble("Side", """
                          _requirement: Optional
                          _worldAnchor: { ref: /Anchors/Side }
                          _allowedProps: [resources/test/bases]
                          _placementRule: { placementRule: AtWorldPosition, worldPositionParentTransform: { ref: /Anchors/Side } }
        """)}}
        """;

    /// <summary>
    /// The logic and the UI binding sit on the same object and refer to each other through the ref
    /// of a single dot. CameraView is as wide as the screen and hangs from its top edge, starting
    /// 100 units down and ending at 640. The widget template is named by path and must be among the
    /// added files.
    /// </summary>
    protected const string SCREEN = """
        objects:
          - name: Screen
            rect: {}
            components:
              - { type: Canvas }
              - type: FoodGameUIBinding
                fields:
                  _gameLogic: { ref: ., component: TactilePlatingLogic }
                  _cameraViewRect: { ref: CameraView }
                  _bubblesParent: { ref: CameraView/Bubbles }
                  _bubbleUITemplate: templates/test/BubbleWidget
              - { type: TactilePlatingLogic, fields: { _ui: { ref: ., component: FoodGameUIBinding } } }
              - { type: UIRootBinding, fields: { _controller: { ref: ., component: FoodGameUIBinding } } }
            children:
              - name: CameraView
                rect: { anchorMin: [0, 1], anchorMax: [1, 1], pivot: [0.5, 1], anchoredPosition: [0, -100], sizeDelta: [0, 540] }
                children:
                  - name: Bubbles
                    rect: { anchorMin: [0, 0], anchorMax: [1, 1], sizeDelta: [0, 0] }
        """;

    /// <summary>
    /// Null until LoadTable has run, like logic and input below; a test that uses them earlier
    /// fails with a null reference.
    /// </summary>
    protected FoodGameUIBinding root = null!;
    protected TactilePlatingLogic logic = null!;
    /// <summary>
    /// The game reads this as its raw input, so moving or pressing the mouse here takes effect in
    /// the next stepped frame.
    /// </summary>
    protected ScriptedInput input = null!;

    /// <summary>
    /// Writes a template under the name as given and a definition under the name in lower case:
    /// Plate gives templates/test/Plate and resources/test/plate. Lists, Def and the names compared
    /// in tests use the lower-case form, while displayName keeps the capital.
    /// </summary>
    static void AddProp(HeadlessHost host, string name, float size, float height, bool canRotate, int amount, string currency, int order)
    {
        host.AddFile($"templates/test/{name}.template.yaml", PROP
            .Replace("{NAME}", name).Replace("{SIZE}", F(size)).Replace("{HEIGHT}", F(height)).Replace("{HALF}", F(height / 2)));
        // The flag is spelled out because a C# bool would print as True with a capital.
        host.AddFile($"resources/test/{name.ToLowerInvariant()}.asset.yaml", $$"""
            type: PropDefinition
            fields:
              displayName: {{name}}
              template: templates/test/{{name}}
              order: {{order}}
              canRotate: {{(canRotate ? "true" : "false")}}
              price: { amount: {{amount}}, currencyType: {{currency}} }
            """);
    }

    /// <summary>
    /// In a culture with a decimal comma 0.1 would become 0,1, which YAML reads as two entries
    /// inside a bracketed size or position.
    /// </summary>
    static string F(float f) => f.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Entries are paths to definitions, so the props must be given in lower case; their order in
    /// the list is the order of the arguments.
    /// </summary>
    static void AddList(HeadlessHost host, string name, params string[] props) =>
        host.AddFile($"resources/test/{name}.asset.yaml",
            "type: PropList\nfields:\n  _props:\n" + string.Concat(props.Select(p => $"    - resources/test/{p}\n")));

    /// <summary>Adds the props, lists and widget of the table; a test may replace any file before loading.</summary>
    protected void AddTableFiles()
    {
        // The numbers after the flag are price, currency and sort order. Tests lean on several of
        // these values: the cherry's height of 0.2 is the step of a pile, and Cherry and Leaf may
        // not turn while the three larger props may.
        AddProp(host, "Plate", 2f, 0.1f, true, 0, "Coins", 10);
        AddProp(host, "Board", 2f, 0.2f, true, 20, "Coins", 20);
        AddProp(host, "Cake", 1.2f, 0.6f, true, 30, "Coins", 100);
        AddProp(host, "Cherry", 0.2f, 0.2f, false, 5, "Coins", 210);
        AddProp(host, "Leaf", 0.2f, 0.05f, false, 1, "Gems", 200);
        AddList(host, "bases", "plate", "board");
        // Board is left out of this list on purpose of the rules: Topper opens for a prop listed
        // here, so it opens on a plate and stays closed on a board.
        AddList(host, "plates", "plate");
        AddList(host, "mains", "cake");
        AddList(host, "garnishes", "cherry", "leaf");
        host.AddFile("templates/test/BubbleWidget.template.yaml", WIDGET);
    }

    /// <summary>Loads the table and the screen on top, then runs the start-up frames.</summary>
    protected void LoadTable(string mainStack = "Overlap", bool mainDuplicates = false, string? tableScene = null, Action? moreFiles = null)
    {
        // Files come before the scenes because the scenes refer to them by path, and moreFiles
        // comes second so that a test can overwrite any of them. When tableScene is given,
        // mainStack and mainDuplicates have no effect.
        AddTableFiles();
        moreFiles?.Invoke();
        input = new ScriptedInput();
        // Set before the scenes load, so that no start-up frame reads another input source.
        RawInput.source = input;
        host.LoadSceneFromText("PlateTable", tableScene ?? TableScene(mainStack, mainDuplicates));
        // Additive keeps the table loaded. The table must come first, because the next line picks
        // the scene at index 0 as the active one.
        host.LoadSceneFromText("PlateScreen", SCREEN, LoadSceneMode.Additive);
        SceneManager.SetActiveScene(SceneManager.GetSceneAt(0));
        root = SceneObject.Find("Screen")!.GetComponent<FoodGameUIBinding>()!;
        logic = root.GameLogic!;
        // Lets start-up code run over three frames, so tests see the bubbles settled and any table
        // errors already reported.
        host.Step(3, Frame);
    }

    /// <summary>
    /// Takes the lower-case asset name, such as cake. A misspelt name gives a null that shows up
    /// only where the definition is used.
    /// </summary>
    protected static PropDefinition Def(string name) => Resources.Load<PropDefinition>($"test/{name}")!;

    /// <summary>
    /// Finds the live bubble by its scene name and throws when there is none, as on a refused
    /// table, whose list is empty. The static overload with two arguments writes YAML instead.
    /// </summary>
    protected PropBubble Bubble(string name) =>
        logic.AllPropBubbles!.First(b => b.name == name);

    /// <summary>Selects the bubble as a tap on its widget does, and places the prop there.</summary>
    protected Prop Place(string bubble, string prop)
    {
        // CreateProp puts the prop into the selected bubble, so the selection has to come first,
        // and it stays in place afterwards. CreateProp can return null, for instance when the
        // parent bubble is empty; a test of that case calls it directly instead of using this
        // helper.
        logic.Select(Bubble(bubble));
        return logic.CreateProp(Def(prop))!;
    }

    /// <summary>Which bubbles show, by name, in the table's order.</summary>
    protected string Shown => string.Join(" ", logic.AllPropBubbles!.Where(b => b.sceneObject.activeSelf).Select(b => b.name));

    /// <summary>Listens to a context's observable <c>_name</c> as a bound view does; the list fills with every value it gets, the held one first.</summary>
    protected static List<T> Watch<T>(object context, string name) => ContextWatch.Values<T>(context, name);

    /// <summary>Puts the player's first-time flow at <paramref name="state"/>, as an account refresh would.</summary>
    protected static void SetFirstTimeFlow(PlayerProfile.FTUEState state)
    {
        // The field is private, so it is set by reflection. Its name is a plain string the
        // compiler does not check: after a rename GetField returns null and this call throws.
        var profile = PlayerProfile.Instance;
        typeof(PlayerProfile).GetField("currentFTUEState", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .SetValue(profile, state);
    }

    /// <summary>
    /// Joins asset names in the order given, for example "cake leaf", so one string comparison
    /// checks both which props are there and how they are sorted.
    /// </summary>
    protected static string Names(IEnumerable<Prop> props) => string.Join(" ", props.Select(p => p.Definition!.name));
}
