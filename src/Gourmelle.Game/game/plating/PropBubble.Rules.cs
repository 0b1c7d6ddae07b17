using com.quorvane.foodgame.props;

namespace com.quorvane.foodgame;

public partial class PropBubble
{
    /// <summary>Whether the bubble must be filled before the photo.</summary>
    public enum PlacementRequirement
    {
        Required = 0,
        Optional = 1,
    }

    /// <summary>Which test opens the bubble.</summary>
    public enum UnlockRule
    {
        AlwaysUnlocked = 0,
        /// <summary>Open while the target bubble is open and holds a prop.</summary>
        BubbleContainsProp = 1,
        /// <summary>Open while the target bubble is open and holds one of the required props.</summary>
        BubbleContainsPropOfType = 2,
    }

    /// <summary>Where a placed prop goes.</summary>
    public enum PropPlacementRule
    {
        /// <summary>Under a fixed point of the set.</summary>
        AtWorldPosition = 0,
        /// <summary>On the prop of the parent bubble.</summary>
        AsChildOfProp = 1,
    }

    /// <summary>How the props resting on this bubble's prop are arranged.</summary>
    public enum ChildStackRule
    {
        /// <summary>All at the prop's child anchor.</summary>
        Overlap = 0,
        /// <summary>Piled up: each on top of the one before it.</summary>
        Stacked = 1,
    }

    /// <summary>On-screen size class; the edge length comes from <see cref="PropBubbleStyle"/>.</summary>
    public enum Size
    {
        Medium = 0,
        Large = 1,
    }

    /// <summary>The bubble's unlock rule.</summary>
    public sealed class UnlockRuleData
    {
        public UnlockRule unlockRule = UnlockRule.AlwaysUnlocked;

        /// <summary>The bubble whose content is tested.</summary>
        public PropBubble? targetBubble;

        /// <summary>For <see cref="UnlockRule.BubbleContainsPropOfType"/>: the props that count.</summary>
        public PropList? requiredProps;
    }

    /// <summary>The bubble's placement rule.</summary>
    public sealed class PlacementRuleData
    {
        public PropPlacementRule placementRule = PropPlacementRule.AsChildOfProp;

        /// <summary>For <see cref="PropPlacementRule.AtWorldPosition"/>: the point of the set the prop is placed under.</summary>
        public Transform? worldPositionParentTransform;

        /// <summary>For <see cref="PropPlacementRule.AsChildOfProp"/>: the bubble whose prop carries this bubble's prop.</summary>
        public PropBubble? parentBubble;

        /// <summary>Position of this bubble's prop among the children of its parent prop; lower first.</summary>
        public byte orderInParent;
    }
}
