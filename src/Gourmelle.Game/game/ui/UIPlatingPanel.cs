using com.quorvane.engine.rendering;
using com.quorvane.engine.ui;
using com.quorvane.foodgame.props;
using com.quorvane.ui;

namespace com.quorvane.foodgame.ui;

/// <summary>What the plating stage's views may call.</summary>
public interface IUIPlatingPanel
{
    void OnPressedBG();
    void OnDeleteButtonPressed();
    void OnBackButtonPressed();
    void TakePhoto();
    void ToggleBubbleVisibility();
    void OnSelectionCarouselSelectionChanged(IContext context);
}

/// <summary>
/// The plating stage: the prop menu of the selected bubble, the selection strip of its stack, the
/// delete button, the rotation hint, the bubble layer toggle, the ready hint, the back button and
/// the take-photo button with its checks of bubbles and money. Views reach it as "PlatingPanel.".
/// </summary>
public sealed class UIPlatingPanel : IContext, IUIPlatingPanel
{
    readonly ContextSetter<bool> _Visible = new(false);
    readonly ContextSetter<bool> _VisibleSelectedItem = new(false);
    readonly ContextSetter<bool> _VisibleDeleteButton = new(false);
    readonly ContextSetter<bool> _VisibleRotation = new(false);
    readonly ContextSetter<bool> _VisibleFoodMenu = new(false);
    readonly ContextListContainer<UIPropMenuItem> _PropMenuItems = new();
    readonly ContextListContainer<UIPropSelectionItem> _SelectionCarouselItems = new();
    readonly ContextSetterGetter<IContext?> _SelectionCarouselSelectedItem = new();
    readonly ContextGetter<SceneObject?> _RotationMesh = new();
    readonly ContextSetterGetter<bool> _VisibleBubbles = new(false);
    readonly ContextSetter<Color> _ColorBubbleOptional;
    readonly ContextSetter<Color> _ColorBubbleRequired;
    readonly ContextSetterGetter<bool> _VisibleNotificationBubble = new(false);
    readonly ContextSetter<Texture?> _CameraTexture = new();
    readonly ContextGetter<SceneObject?> _CameraTextureGO = new();

    readonly Action _onContinue;
    readonly FoodGameUIBinding _binding;
    bool _hasInit;
    bool _finished;
    readonly List<Prop> _stack = new(8);

    /// <summary>A prop was turned during this plating (for the scene's analytics).</summary>
    public bool RotationUsed;

    /// <summary>The selection strip was used during this plating.</summary>
    public bool CarouselUsed;

    public UIPlatingPanel(FoodGameUIBinding binding, Action onContinue)
    {
        _binding = binding;
        _onContinue = onContinue;
        var logic = binding.GameLogic;
        if (logic != null)
        {
            logic.OnPropBubbleSelectedEvent += OnPropBubbleSelected;
            logic.OnCheckChallengeRequirements += OnCheckChallengeRequirements;
            logic.FingerDown += FingerDown;
        }
        var selected = logic == null ? null : logic.SelectedPropBubble;
        var prop = selected == null ? null : selected.Prop;
        VisibleDeleteButton = prop != null;
        VisibleRotation = prop != null && prop.CanRotate;
        var style = PropBubble.Style;
        _ColorBubbleOptional = new(style.colorOptional);
        _ColorBubbleRequired = new(style.colorRequired);
    }

    // a method, not a property: views walk a panel's context-typed properties as its sub-contexts
    TactilePlatingLogic? GameLogic() => _binding.GameLogic;

    public bool Visible { set => _Visible.Value = value; }
    public bool VisibleSelectedItem { set => _VisibleSelectedItem.Value = value; }
    public bool VisibleDeleteButton { set => _VisibleDeleteButton.Value = value; }
    public bool VisibleRotation { set => _VisibleRotation.Value = value; }
    public bool VisibleFoodMenu { set => _VisibleFoodMenu.Value = value; }
    public ContextList<UIPropMenuItem> PropMenuItems => _PropMenuItems.List;
    public ContextList<UIPropSelectionItem> SelectionCarouselItems => _SelectionCarouselItems.List;

    /// <summary>Supplied by the view: the object whose material scrolls with a turn, as a dial.</summary>
    public SceneObject? RotationMesh => _RotationMesh.Value;

    public bool VisibleBubbles
    {
        get => _VisibleBubbles.GetValue;
        set => _VisibleBubbles.Value = value;
    }

    /// <summary>The first-time hint that every required bubble is filled.</summary>
    public bool VisibleNotificationBubble
    {
        get => _VisibleNotificationBubble.GetValue;
        set => _VisibleNotificationBubble.Value = value;
    }

    public Texture? CameraTexture { set => _CameraTexture.Value = value; }

    /// <summary>Supplied by the view: the object showing the camera image, whose rect sets the projection ratio.</summary>
    public SceneObject? CameraTextureGO => _CameraTextureGO.Value;

    /// <summary>Shows the plating stage; the prop menu is built the first time.</summary>
    public void Show()
    {
        if (!_hasInit)
        {
            _hasInit = true;
            var logic = GameLogic();
            if (logic != null)
                foreach (var definition in logic.GetAllAllowedProps()) PropMenuItems.Add(new UIPropMenuItem(this, definition));
        }
        Visible = true;
        VisibleBubbles = true;
        VisibleSelectedItem = false;
    }

    void OnPropBubbleSelected(PropBubble? bubble, PropBubble? previousBubble)
    {
        if (bubble == null)
        {
            VisibleDeleteButton = false;
            VisibleRotation = false;
            VisibleFoodMenu = false;
            VisibleSelectedItem = false;
            return;
        }
        bool changed = FilterProps(bubble.AllowedProps);
        bool animate = changed || bubble != previousBubble;
        var prop = bubble.Prop;
        VisibleDeleteButton = prop != null;
        VisibleRotation = prop != null && prop.CanRotate;
        VisibleFoodMenu = true;
        FilterAndShowSelectionCarousel(bubble);
        foreach (var item in PropMenuItems)
            if (item.Visible) item.PlayTween = animate;
    }

    /// <summary>Shows exactly the menu items that some non-empty list of <paramref name="allowedProps"/> holds; true when any item changed.</summary>
    public bool FilterProps(IReadOnlyList<PropList?> allowedProps)
    {
        bool changed = false;
        foreach (var item in PropMenuItems)
        {
            bool accepted = false;
            for (int i = 0; i < allowedProps.Count && !accepted; i++)
            {
                var list = allowedProps[i];
                accepted = list != null && list.Props.Count > 0 && list.ContainsDefinition(item.PropDefinition);
            }
            if (item.Visible == accepted) continue;
            item.Visible = accepted;
            changed = true;
        }
        return changed;
    }

    void FilterAndShowSelectionCarousel(PropBubble bubble)
    {
        var stack = _stack;
        stack.Clear();
        var prop = bubble.Prop;
        if (prop != null)
        {
            var bottom = prop;
            while (bottom.ParentProp != null) bottom = bottom.ParentProp;
            stack.Add(bottom);
            bottom.GetAllChildrenRecursively(stack);
        }
        bool shown = stack.Count >= 2;
        if (shown)
        {
            var items = SelectionCarouselItems;
            int before = items.Count;
            while (items.Count < stack.Count) items.Add(new UIPropSelectionItem(this, null));
            for (int i = 0; i < items.Count; i++)
            {
                if (i < stack.Count)
                {
                    items[i].Prop = stack[i];
                    items[i].Visible = true;
                }
                else
                {
                    // an item beyond the stack holds nothing, so a strip that settles on it selects nothing
                    items[i].Visible = false;
                    items[i].Prop = null;
                }
            }
            if (before != stack.Count) RebuildSelectionStrip();
            for (int i = 0; i < stack.Count; i++)
            {
                if (stack[i] != prop) continue;
                _SelectionCarouselSelectedItem.Value = items[i];
                break;
            }
        }
        stack.Clear();
        VisibleSelectedItem = shown;
    }

    void RebuildSelectionStrip()
    {
        var carousel = _binding._selectionCarousel;
        if (carousel == null) return;
        var scroll = carousel.GetComponent<ScrollView>();
        var content = scroll == null ? null : scroll.content;
        if (content != null) LayoutRebuilder.ForceRebuildLayoutImmediate(content);
    }

    /// <summary>A menu item was picked: its prop goes into the selected bubble.</summary>
    public void OnPropMenuItemSelected(UIPropMenuItem item) => GameLogic()?.CreateProp(item.PropDefinition);

    /// <summary>The dial scrolls with the turn: a quarter turn moves its texture by π / 2.</summary>
    public void OnPropRotated(Prop prop, float delta)
    {
        float offset = delta * MathF.PI / 180f;
        var dial = RotationMesh;
        if (dial != null)
        {
            var renderer = dial.GetComponent<MeshRenderer>();
            var material = renderer == null || renderer.sharedMaterial == null ? null : renderer.material;
            if (material != null) material.mainTextureOffset += new Vector2(offset, 0f);
            var image = dial.GetComponent<RawImage>();
            if (image != null)
            {
                var uv = image.uvRect;
                image.uvRect = new Rect(uv.x + offset, uv.y, uv.width, uv.height);
            }
        }
        RotationUsed = true;
    }

    void OnCheckChallengeRequirements()
    {
        var logic = GameLogic();
        if (_finished || logic == null || PlayerProfile.Instance.CurrentFTUEState != PlayerProfile.FTUEState.TutorialDone) return;
        VisibleNotificationBubble = logic.AllChallengeRequirementsMet;
    }

    void FingerDown()
    {
        if (VisibleNotificationBubble) VisibleNotificationBubble = false;
    }

    public void OnPressedBG() => GameLogic()?.Unselect();

    public void OnDeleteButtonPressed() => GameLogic()?.DeleteSelected();

    /// <summary>Asks whether to leave for the main menu.</summary>
    public void OnBackButtonPressed()
    {
        var strings = Libraries.StaticStrings.StringLibrary;
        _binding.Popup.Show(strings["RETURN_MAINMENU"], "Yes", "No", LeaveToMainMenu, null);
    }

    static void LeaveToMainMenu()
    {
        var loader = SceneLoader.Instance;
        if (loader != null) loader.LoadIntoMainMenu();
    }

    /// <summary>Continues to the photo stage once every open required bubble holds a prop and the balances cover the plate.</summary>
    public void TakePhoto()
    {
        var logic = GameLogic();
        var bar = _binding.CurrencyBar;
        string? refusal =
            logic == null || !logic.AllChallengeRequirementsMet ? "ERROR_BUBBLES" :
            bar.BalanceDollars < bar.SpentDollars ? "ERROR_COINS" :
            bar.BalanceGems < bar.SpentGems ? "ERROR_GEMS" : null;
        if (refusal is not null)
        {
            _binding.Popup.Show(Libraries.StaticStrings.StringLibrary[refusal], "OK", null);
            return;
        }
        Visible = false;
        _finished = true;
        _onContinue();
    }

    public void ToggleBubbleVisibility() => VisibleBubbles = !VisibleBubbles;

    /// <summary>The strip settled on an item: its prop (and so its bubble) is selected.</summary>
    public void OnSelectionCarouselSelectionChanged(IContext context)
    {
        if (context is UIPropSelectionItem item && item.Prop != null) GameLogic()?.Select(item.Prop);
    }

    /// <summary>A strip item was pressed: the strip centres on it.</summary>
    public void OnPropSelectionUIPressed(IContext context)
    {
        _SelectionCarouselSelectedItem.Value = context;
        CarouselUsed = true;
    }
}
