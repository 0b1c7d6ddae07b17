using com.quorvane.engine.ui;
using com.quorvane.tween;

namespace com.quorvane.foodgame.ui;

/// <summary>
/// The on-screen widget of a placement bubble: a disc in the bubble's colour with its icon, a white
/// disc with a coloured icon while selected, and one small dot per bubble that rests on it.
/// </summary>
public sealed class UIPropBubble : Behaviour
{
    [SerializeField] Image? _background = null;
    [SerializeField] Image? _selected = null;
    [SerializeField] Image? _icon = null;
    [SerializeField] ScaleTween? _backgroundTween = null;
    [SerializeField] ScaleTween? _selectedTween = null;
    /// <summary>Holds the child indicators, in a grid.</summary>
    [SerializeField] Transform? _childParent = null;
    [SerializeField] Image? _childTemplate = null;

    bool _isSelected;
    PropBubble? _bubble;

    public PropBubble? Bubble => _bubble == null ? null : _bubble;

    public bool IsSelected => _isSelected;

    /// <summary>Dresses the widget for its bubble: colours, icon and one indicator per child bubble.</summary>
    public void Init(PropBubble bubble, PropBubble.PlacementRequirement[] childBubbles)
    {
        _bubble = bubble;
        var style = PropBubble.Style;
        if (_icon != null)
        {
            _icon.sprite = bubble.Icon;
            _icon.color = style.iconColor;
            // a bubble without an icon shows its plain disc rather than a blank square
            _icon.enabled = bubble.Icon != null;
        }
        if (_background != null)
        {
            _background.sprite = style.background;
            _background.color = bubble.Color;
        }
        if (_selected != null)
        {
            _selected.sprite = style.background;
            _selected.color = style.colorSelected;
        }
        if (_childTemplate == null || _childParent == null) return;
        foreach (var requirement in childBubbles)
        {
            var indicator = Instantiate(_childTemplate, _childParent);
            indicator.sprite = style.background;
            indicator.color = style.GetColor(requirement);
            indicator.sceneObject.SetActive(true);
            if (indicator.transform is UIRect rect) rect.sizeDelta = new Vector2(style.childSize, style.childSize);
        }
        if (childBubbles.Length > 0)
        {
            var grid = _childParent.GetComponent<GridLayoutGroup>();
            if (grid != null) grid.cellSize = new Vector2(style.childSize, style.childSize);
        }
    }

    protected override void OnEnable()
    {
        if (_isSelected)
        {
            Select();
            return;
        }
        Unselect();
        Play(_backgroundTween);
    }

    /// <summary>The white disc with the icon in the bubble's colour.</summary>
    public void Select()
    {
        SetShown(_background, false);
        SetShown(_selected, true);
        if (_icon != null && _bubble != null) _icon.color = _bubble.Color;
        Play(_selectedTween);
        _isSelected = true;
    }

    public void Unselect()
    {
        SetShown(_background, true);
        SetShown(_selected, false);
        if (_icon != null) _icon.color = Color.white;
        _isSelected = false;
    }

    /// <summary>Wired to the widget's button: the bubble becomes the selected one.</summary>
    public void OnPressed()
    {
        if (_bubble != null) _bubble.OnPressed();
    }

    static void SetShown(Image? image, bool shown)
    {
        if (image != null) image.sceneObject.SetActive(shown);
    }

    // a tween component plays its settings each time it is enabled
    static void Play(ScaleTween? tween)
    {
        if (tween == null || !tween.sceneObject.activeInHierarchy) return;
        tween.enabled = false;
        tween.enabled = true;
    }
}
