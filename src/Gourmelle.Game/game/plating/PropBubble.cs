using com.quorvane.engine.rendering;
using com.quorvane.foodgame.props;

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

    public Color Color => Style.GetColor(_requirement);
}
