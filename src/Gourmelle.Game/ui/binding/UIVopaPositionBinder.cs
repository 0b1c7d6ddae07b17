/*
 * Switches a rectangle between recorded layouts. Setting Index copies the chosen state onto the
 * rectangle, and its alignment onto the layout group, at once and without a tween. CaptureUIState
 * goes the other way and reads the same values into a new state, which the caller has to put into
 * PositionStates before an index can reach it. Changing the states shows nothing until Index is
 * set again.
 */
using com.quorvane.engine.ui;

namespace com.quorvane.ui;

/// <summary>
/// Applies one of several stored rectangle layouts (anchors, position, size, pivot and the layout
/// group's child alignment) chosen by a bound index.
/// </summary>
public sealed class UIVopaPositionBinder : UIBaseBinding
{
    /// <summary>One stored layout of the rectangle.</summary>
    [Serializable]
    public sealed class PositionState
    {
        public Vector2 anchoredPosition;
        public Vector2 anchorMin;
        public Vector2 anchorMax;
        public Vector2 sizeDelta;
        public Vector2 pivot;
        public TextAnchor layoutAnchor;
    }

    [SerializeField] UIRect? _uiRect = null;
    [SerializeField] HorizontalOrVerticalLayoutGroup? _layoutGroup = null;
    [SerializeField] PositionState[] _positionStates = [];

    public UIRect? UIRect
    {
        // Falls back to its own transform, which gives null when that is not a UIRect; Index then
        // leaves out the rectangle part.
        get => _uiRect != null ? _uiRect : _uiRect = transform as UIRect;
        set => _uiRect = value;
    }

    public HorizontalOrVerticalLayoutGroup? LayoutGroup
    {
        get => _layoutGroup != null ? _layoutGroup : _layoutGroup = GetComponent<HorizontalOrVerticalLayoutGroup>();
        set => _layoutGroup = value;
    }

    public PositionState[] PositionStates
    {
        get => _positionStates;
        // Null becomes an empty array, so Index can still read its Length.
        set => _positionStates = value ?? [];
    }

    [UIBindableProperty]
    public int Index
    {
        set
        {
            // With four states 0 to 3 are accepted; any other value keeps the current layout.
            if (value < 0 || value >= _positionStates.Length)
            {
                Log.Warning("Invalid index for position", this);
                return;
            }
            var state = _positionStates[value];
            var rect = UIRect;
            if (rect != null)
            {
                rect.anchoredPosition = state.anchoredPosition;
                rect.anchorMax = state.anchorMax;
                rect.anchorMin = state.anchorMin;
                rect.sizeDelta = state.sizeDelta;
                rect.pivot = state.pivot;
            }
            var group = LayoutGroup;
            if (group != null) group.childAlignment = state.layoutAnchor;
        }
    }

    /// <summary>The rectangle's current layout, to record as a state.</summary>
    public PositionState CaptureUIState()
    {
        // A missing rectangle is recorded as zeros and a missing group as the default alignment,
        // and applying that state later writes those values.
        var rect = UIRect;
        var group = LayoutGroup;
        return new PositionState
        {
            anchoredPosition = rect != null ? rect.anchoredPosition : Vector2.zero,
            anchorMin = rect != null ? rect.anchorMin : Vector2.zero,
            anchorMax = rect != null ? rect.anchorMax : Vector2.zero,
            sizeDelta = rect != null ? rect.sizeDelta : Vector2.zero,
            pivot = rect != null ? rect.pivot : Vector2.zero,
            layoutAnchor = group != null ? group.childAlignment : default,
        };
    }
}
