using com.quorvane.engine.rendering;
using com.quorvane.engine.ui;
using com.quorvane.foodgame.props;
using com.quorvane.foodgame.ui;

namespace com.quorvane.foodgame;

/// <summary>
/// A placement bubble: a marked slot floating over a point of the 3D set, into which the player
/// drops a food prop. It decides which props it accepts, when it opens, where its prop goes, how
/// the props resting on its prop are arranged, and whether it must be filled before the photo.
/// It sits on a UI rectangle inside the plating scene's "BubblesView".
/// </summary>
public partial class PropBubble : Behaviour
{
    [SerializeField] Sprite? _icon = null;
    [SerializeField] Size _size = Size.Medium;
    [SerializeField] Transform? _worldAnchor = null;
    [SerializeField] PlacementRequirement _requirement = PlacementRequirement.Required;
    [SerializeField] PropList?[] _allowedProps = [];
    [SerializeField] ChildStackRule _childStackRule = ChildStackRule.Overlap;
    [SerializeField] bool _allowMultipleChildrenOfSameProp = false;
    /// <summary>One indicator on the widget per bubble whose prop rests on this bubble's prop.</summary>
    [SerializeField] PlacementRequirement[] _childBubbles = [];
    [SerializeField] UnlockRuleData _unlockRule = new();
    [SerializeField] PlacementRuleData _placementRule = new();

    UIPropBubble? _ui;
    TactilePlatingLogic? _logic;
    FoodGameUIBinding? _foodGameBinding;
    Prop? _prop;

    static PropBubbleStyle? _style;

    /// <summary>The look shared by every bubble, loaded once from the resources path "BubbleStyle".</summary>
    public static PropBubbleStyle Style => _style ??= Resources.Load<PropBubbleStyle>(PropBubbleStyle.RESOURCES_PATH) ?? new PropBubbleStyle();

    public Sprite? Icon => _icon;
    public Size BubbleSize => _size;
    public Transform? WorldAnchor => _worldAnchor;
    public PlacementRequirement Requirement => _requirement;
    public IReadOnlyList<PropList?> AllowedProps => _allowedProps;
    public ChildStackRule ChildStackingRule => _childStackRule;
    public bool AllowDuplicateChildren => _allowMultipleChildrenOfSameProp;
    public IReadOnlyList<PlacementRequirement> ChildBubbles => _childBubbles;
    public UnlockRuleData UnlockRules => _unlockRule;
    public PlacementRuleData PlacementRules => _placementRule;
    public byte SortOrderInParent => _placementRule.orderInParent;

    /// <summary>The placed prop, or none; a prop that was destroyed counts as none.</summary>
    public Prop? Prop => _prop == null ? null : _prop;

    public UIPropBubble? UI => _ui;

    internal TactilePlatingLogic? Logic => _logic == null ? null : _logic;

    public Color Color => Style.GetColor(_requirement);

    /// <summary>Whether the bubble is open, by its unlock rule; evaluated afresh every time.</summary>
    public bool IsUnlocked => IsUnlockedWithin(MAX_RULE_DEPTH);

    // Links are checked for cycles when the table loads; the depth cap keeps a cycle that slipped
    // through from taking the game down mid-plating.
    const int MAX_RULE_DEPTH = 64;

    bool IsUnlockedWithin(int depth)
    {
        if (depth <= 0) return false;
        switch (_unlockRule.unlockRule)
        {
            case UnlockRule.BubbleContainsProp:
            {
                var target = _unlockRule.targetBubble;
                return target != null && target.IsUnlockedWithin(depth - 1) && target.Prop != null;
            }
            case UnlockRule.BubbleContainsPropOfType:
            {
                var target = _unlockRule.targetBubble;
                if (target == null || !target.IsUnlockedWithin(depth - 1)) return false;
                var prop = target.Prop;
                var required = _unlockRule.requiredProps;
                return prop != null && required != null && required.ContainsDefinition(prop.Definition);
            }
            default:
                return true;
        }
    }

    protected override void Start()
    {
        float edge = Style.GetSize(_size);
        if (transform is UIRect rect) rect.sizeDelta = new Vector2(edge, edge);
    }

    /// <summary>Joins the bubble to the plating controller and the screen root, and makes its widget.</summary>
    public void Init(TactilePlatingLogic logic, FoodGameUIBinding uiBinding)
    {
        _logic = logic;
        _foodGameBinding = uiBinding;
        logic.OnPropAddedEvent += OnPropAdded;
        logic.OnPropDeletedEvent += OnPropRemoved;
        var camera = logic.SceneCamera;
        if (camera != null) camera.cameraUpdatedEvent += OnSceneCameraUpdated;
        UpdateVisibility();
        _ui = uiBinding.CreateBubbleUI(this, _childBubbles);
        UpdateAnchor();
    }

    /// <summary>
    /// Places a new prop of <paramref name="propDefinition"/> in this bubble, replacing the one there
    /// (whose children move onto the new prop while their bubbles stay open). Returns none when the
    /// prop cannot be placed: an unknown placement rule, no template, or a parent bubble with no prop
    /// to rest on; nothing changes then.
    /// </summary>
    public Prop? PlaceProp(PropDefinition propDefinition)
    {
        var rule = _placementRule.placementRule;
        if (rule != PropPlacementRule.AsChildOfProp && rule != PropPlacementRule.AtWorldPosition)
        {
            Log.Error("Can't place prop! Invalid placement rule: " + rule, this);
            return null;
        }
        if (propDefinition.template == null)
        {
            Log.Error($"Can't place prop! {propDefinition.name} has no template", this);
            return null;
        }
        Prop? parent = null;
        Transform? worldParent = null;
        if (rule == PropPlacementRule.AsChildOfProp)
        {
            // never a prop floating at the scene's origin: it needs something to rest on
            parent = _placementRule.parentBubble == null ? null : _placementRule.parentBubble.Prop;
            if (parent == null)
            {
                Log.Warning($"Can't place prop! The parent bubble of {name} holds no prop", this);
                return null;
            }
        }
        else
        {
            worldParent = _placementRule.worldPositionParentTransform;
            if (worldParent == null)
            {
                Log.Warning($"Can't place prop! {name} has no world position to place at", this);
                return null;
            }
        }

        var old = Prop;
        var rotation = old == null ? Quaternion.identity : old.transform.localRotation;
        var moved = s_movedChildren;
        moved.Clear();
        if (old != null)
        {
            var children = old.Children;
            for (int i = 0; i < children.Count; i++)
                if (children[i] != null) moved.Add(children[i]);
            for (int i = 0; i < moved.Count; i++) moved[i].transform.SetParent(null, true);
            Logic?.DeleteProp(old);
        }

        var prop = Instantiate(propDefinition.template);
        prop.Bubble = this;
        prop.Definition = propDefinition;
        prop.transform.localRotation = rotation;
        _prop = prop;
        if (parent != null) parent.AddChild(prop);
        else prop.transform.SetParent(worldParent, false);

        for (int i = 0; i < moved.Count; i++)
        {
            var child = moved[i];
            var childBubble = child.Bubble;
            if (childBubble != null && childBubble.IsUnlocked) prop.AddChild(child);
            else Logic?.DeleteProp(child);
        }
        moved.Clear();
        return prop;
    }

    static readonly List<Prop> s_movedChildren = new(4);

    /// <summary>Makes this bubble the selected one; the widget calls it when tapped.</summary>
    public void OnPressed()
    {
        var logic = Logic;
        if (logic != null) logic.SelectedPropBubble = this;
    }

    /// <summary>Outlines the bubble's prop and shows the widget selected.</summary>
    public void Select()
    {
        Prop?.Select();
        if (_ui != null) _ui.Select();
    }

    public void Unselect()
    {
        Prop?.ToggleOutline(false);
        if (_ui != null) _ui.Unselect();
    }

    /// <summary>A bubble is shown exactly while it is open and empty.</summary>
    public void UpdateVisibility() => sceneObject.SetActive(IsUnlocked && Prop == null);

    public void OnPropAdded(Prop prop) => UpdateVisibility();

    public void OnPropRemoved(Prop prop) => UpdateVisibility();

    public void OnSceneCameraUpdated() => UpdateAnchor();

    protected override void OnEnable() => UpdateAnchor();

    // The anchor, the camera and the camera view on screen may each move (a resize moves the view):
    // the bubble follows every frame, and its rect is touched only when its place really changed.
    protected override void LateUpdate() => UpdateAnchor();

    /// <summary>Moves the bubble over its anchor as the player sees it in the camera view; stays put without anchor or camera.</summary>
    public void UpdateAnchor()
    {
        if (_worldAnchor == null || _foodGameBinding == null) return;
        if (transform is not UIRect rect || rect.parent is not UIRect parent) return;
        if (!_foodGameBinding.WorldToCameraViewScreenPoint(_worldAnchor.position, out var screen)) return;
        if (!UIRectUtility.ScreenPointToLocalPointInRectangle(parent, screen, _foodGameBinding.UICamera, out var local)) return;
        var current = rect.localPosition;
        if (MathF.Abs(current.x - local.x) < 0.01f && MathF.Abs(current.y - local.y) < 0.01f && current.z == 0f) return;
        rect.localPosition = new Vector3(local.x, local.y, 0f);
    }

    protected override void OnDestroy()
    {
        if (_logic == null) return;
        _logic.OnPropAddedEvent -= OnPropAdded;
        _logic.OnPropDeletedEvent -= OnPropRemoved;
        var camera = _logic.SceneCamera;
        if (camera != null) camera.cameraUpdatedEvent -= OnSceneCameraUpdated;
    }
}
