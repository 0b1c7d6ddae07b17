/*
 * Works in two steps for each axis, both meant for subclasses to call with their direction.
 * CalcAlongAxis adds up the children's sizes and hands the totals to the base class;
 * SetChildrenAlongAxis reads those totals back and places the children in the room the rect really
 * has. The totals for an axis must be up to date before its children are placed, because the
 * shares are worked out from them. Both steps read a child through GetChildSizes with the same
 * flags, so the sums and the placed sizes agree.
 */
using com.quorvane.engine.math;
using com.quorvane.engine.serialization;

namespace com.quorvane.engine.ui;

/// <summary>
/// Lines the children up along one axis with spacing. Along that axis, children get their
/// minimum sizes, grow towards their preferred sizes as room allows, and share what is left by
/// their flexible sizes; across it, each fills the room up to what it asks for.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    /// <summary>
    /// Goes between neighbours only, not before the first child or after the last; a negative value
    /// makes them overlap.
    /// </summary>
    [SerializeField] protected float _spacing;
    [SerializeField] protected bool _childForceExpandWidth = true;
    [SerializeField] protected bool _childForceExpandHeight = true;
    [SerializeField] protected bool _childControlWidth = true;
    [SerializeField] protected bool _childControlHeight = true;
    [SerializeField] protected bool _childScaleWidth;
    [SerializeField] protected bool _childScaleHeight;
    [SerializeField] protected bool _reverseArrangement;

    public float spacing { get => _spacing; set => SetProperty(ref _spacing, value); }
    /// <summary>Children take a share of spare width even without a flexible width of their own.</summary>
    public bool childForceExpandWidth { get => _childForceExpandWidth; set => SetProperty(ref _childForceExpandWidth, value); }
    public bool childForceExpandHeight { get => _childForceExpandHeight; set => SetProperty(ref _childForceExpandHeight, value); }
    /// <summary>The group sets the children's widths from their layout sizes; otherwise it only places them.</summary>
    public bool childControlWidth { get => _childControlWidth; set => SetProperty(ref _childControlWidth, value); }
    public bool childControlHeight { get => _childControlHeight; set => SetProperty(ref _childControlHeight, value); }
    /// <summary>The children's scale counts towards their size.</summary>
    public bool childScaleWidth { get => _childScaleWidth; set => SetProperty(ref _childScaleWidth, value); }
    public bool childScaleHeight { get => _childScaleHeight; set => SetProperty(ref _childScaleHeight, value); }
    /// <summary>Last child first.</summary>
    public bool reverseArrangement { get => _reverseArrangement; set => SetProperty(ref _reverseArrangement, value); }

    /// <summary>
    /// Axis 0 is width and 1 is height; isVertical is the direction the children are stacked in.
    /// With no children the minimum and preferred totals are just the padding.
    /// </summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float combinedPadding = axis == 0 ? _padding.horizontal : _padding.vertical;
        bool controlSize = axis == 0 ? _childControlWidth : _childControlHeight;
        bool useScale = axis == 0 ? _childScaleWidth : _childScaleHeight;
        bool forceExpand = axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;

        float totalMin = combinedPadding, totalPreferred = combinedPadding, totalFlexible = 0;
        // True when the axis runs across the stacking direction: width in a vertical group, height
        // in a horizontal one. The exclusive or gives false ^ false = false for width in a
        // horizontal group, so there the sizes are summed.
        bool alongOtherAxis = isVertical ^ (axis == 1);
        int count = rectChildren.Count;
        for (int i = 0; i < count; i++)
        {
            var child = rectChildren[i];
            GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
            if (useScale)
            {
                float s = child.localScale[axis];
                min *= s;
                preferred *= s;
                flexible *= s;
            }
            if (alongOtherAxis)
            {
                // Across the stack the children lie side by side, so the largest one decides the
                // size instead of the sum.
                totalMin = MathF.Max(min + combinedPadding, totalMin);
                totalPreferred = MathF.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + _spacing;
                totalPreferred += preferred + _spacing;
                totalFlexible += flexible;
            }
        }
        // The loop added a gap after every child, one too many. Padding 10, spacing 5 and children
        // of 50 and 30 give 10 + 55 + 35 - 5 = 95. The count check keeps an empty group from
        // losing a gap it never had.
        if (!alongOtherAxis && count > 0)
        {
            totalMin -= _spacing;
            totalPreferred -= _spacing;
        }
        // Keeps preferred from falling below minimum, so the division by their difference in
        // SetChildrenAlongAxis has a positive divisor whenever it runs.
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        float size = rect.rect.size[axis];
        bool controlSize = axis == 0 ? _childControlWidth : _childControlHeight;
        bool useScale = axis == 0 ? _childScaleWidth : _childScaleHeight;
        bool forceExpand = axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;
        float alignmentOnAxis = GetAlignmentOnAxis(axis);
        bool alongOtherAxis = isVertical ^ (axis == 1);
        int count = rectChildren.Count;

        if (alongOtherAxis)
        {
            float innerSize = size - (axis == 0 ? _padding.horizontal : _padding.vertical);
            for (int i = 0; i < count; i++)
            {
                var child = rectChildren[i];
                GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
                float scale = useScale ? child.localScale[axis] : 1f;
                // A child with flexible size may fill the whole inner room; any other stops at its
                // preferred size, and none goes below its minimum. With 200 inside, minimum 50 and
                // preferred 120, it gets 120, or 200 if it is flexible.
                float required = Mathf.Clamp(innerSize, min, flexible > 0 ? size : MathF.Max(min, preferred));
                float start = GetStartOffset(axis, required * scale);
                if (controlSize) SetChildAlongAxis(child, axis, start, required, scale);
                else
                {
                    // The child keeps its own size, so the alignment decides where it sits in its
                    // cell: a cell of 100, a child of 40 and an alignment of 0.5 move it by 30.
                    float offsetInCell = (required - child.sizeDelta[axis]) * alignmentOnAxis;
                    SetChildPositionAlongAxis(child, axis, start + offsetInCell, scale);
                }
            }
            return;
        }

        float pos = axis == 0 ? _padding.left : _padding.top;
        float itemFlexibleMultiplier = 0;
        float totalPreferred = GetTotalPreferredSize(axis), totalMin = GetTotalMinSize(axis), totalFlexible = GetTotalFlexibleSize(axis);
        // Spare room goes to the flexible children in proportion. A rect of 300 with preferred 200
        // and total flexible 2 gives 50 per unit. If nobody is flexible, the whole row is shifted
        // by the alignment instead; padding is taken off there because GetStartOffset is given the
        // content size alone.
        float surplus = size - totalPreferred;
        if (surplus > 0)
        {
            if (totalFlexible == 0) pos = GetStartOffset(axis, totalPreferred - (axis == 0 ? _padding.horizontal : _padding.vertical));
            else if (totalFlexible > 0) itemFlexibleMultiplier = surplus / totalFlexible;
        }
        // How far children grow from minimum to preferred: 150 of room between totals of 100 and
        // 200 gives 0.5, so a child of 20 to 60 becomes 40. Equal totals would divide by zero, so
        // they give 0.
        float minMaxLerp = totalMin != totalPreferred ? Math.Clamp((size - totalMin) / (totalPreferred - totalMin), 0f, 1f) : 0f;
        for (int n = 0; n < count; n++)
        {
            // Reversing changes only the order of placement; the totals are the same either way.
            var child = rectChildren[_reverseArrangement ? count - 1 - n : n];
            GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
            float scale = useScale ? child.localScale[axis] : 1f;
            float childSize = min + (preferred - min) * minMaxLerp + flexible * itemFlexibleMultiplier;
            if (controlSize) SetChildAlongAxis(child, axis, pos, childSize, scale);
            else
            {
                float offsetInCell = (childSize - child.sizeDelta[axis]) * alignmentOnAxis;
                SetChildPositionAlongAxis(child, axis, pos + offsetInCell, scale);
            }
            // childSize is unscaled, so the scale is applied here to match the scaled totals from
            // CalcAlongAxis; without it later children would overlap or drift apart.
            pos += childSize * scale + _spacing;
        }
    }

    static void GetChildSizes(UIRect child, int axis, bool controlSize, bool forceExpand, out float min, out float preferred, out float flexible)
    {
        // An uncontrolled child counts with the size it already has, as both minimum and
        // preferred, so it is never squeezed; only a forced expansion can widen its cell.
        if (!controlSize)
        {
            min = child.sizeDelta[axis];
            preferred = min;
            flexible = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // A forced child gets at least one share, while one asking for more keeps its larger
        // share.
        if (forceExpand) flexible = MathF.Max(flexible, 1);
    }
}
