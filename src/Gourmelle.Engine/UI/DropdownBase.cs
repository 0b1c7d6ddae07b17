using com.quorvane.engine.core;
using com.quorvane.engine.input;
using com.quorvane.engine.math;
using com.quorvane.engine.rendering;
using com.quorvane.engine.serialization;

namespace com.quorvane.engine.ui;

/// <summary>One choice of a drop-down: its text and an optional image.</summary>
[Serializable]
public sealed class DropdownOption
{
    public string text = "";
    public Sprite? image;

    public DropdownOption() { }

    public DropdownOption(string text, Sprite? image = null)
    {
        this.text = text;
        this.image = image;
    }
}

/// <summary>
/// A control that shows one of several options and, when pressed, a list of them to pick from;
/// shared by <see cref="Dropdown"/> and <see cref="RichDropdown"/>. The list is made from an
/// inactive template below the control (a scroll view whose content holds one item: a toggle with
/// a label), drawn above everything else on its own canvas, below the control or above it when
/// there is no room; a press anywhere outside the list, or the back key, closes it.
/// </summary>
public abstract class DropdownBase : Selectable, IPointerClickHandler, ISubmitHandler
{
    const int ListSortingOrder = 30000;

    [SerializeField] UIRect? _template;
    [SerializeField] Text? _captionText;
    [SerializeField] Image? _captionImage;
    [SerializeField] Text? _itemText;
    [SerializeField] Image? _itemImage;
    [SerializeField] int _value;
    [SerializeField] List<DropdownOption> _options = new();
    [SerializeField] float _alphaFadeSpeed = 0.15f;
    [SerializeField] EngineEvent<int> _onValueChanged = new();

    SceneObject? _list, _blocker;
    CanvasGroup? _listGroup;
    float _fadeElapsed;
    readonly List<Toggle> _items = new();

    public UIRect? template { get => _template; set => _template = value; }
    public Text? captionText { get => _captionText; set { _captionText = value; RefreshShownValue(); } }
    public Image? captionImage { get => _captionImage; set { _captionImage = value; RefreshShownValue(); } }
    /// <summary>The label of the template's item; each shown item gets its option's text there.</summary>
    public Text? itemText { get => _itemText; set => _itemText = value; }
    public Image? itemImage { get => _itemImage; set => _itemImage = value; }
    /// <summary>Seconds the list takes to fade in.</summary>
    public float alphaFadeSpeed { get => _alphaFadeSpeed; set => _alphaFadeSpeed = value; }

    /// <summary>Raised with the index of the newly chosen option.</summary>
    public EngineEvent<int> onValueChanged { get => _onValueChanged; set => _onValueChanged = value ?? new EngineEvent<int>(); }

    public List<DropdownOption> options
    {
        get => _options;
        set
        {
            _options = value ?? new List<DropdownOption>();
            RefreshShownValue();
        }
    }

    /// <summary>The index of the chosen option.</summary>
    public int value
    {
        get => _value;
        set => Set(value, sendCallback: true);
    }

    public void SetValueWithoutNotify(int v) => Set(v, sendCallback: false);

    void Set(int v, bool sendCallback)
    {
        v = _options.Count == 0 ? 0 : Math.Clamp(v, 0, _options.Count - 1);
        if (_value == v) { RefreshShownValue(); return; }
        _value = v;
        RefreshShownValue();
        if (sendCallback) _onValueChanged.Invoke(_value);
    }

    /// <summary>Whether the list is open.</summary>
    public bool isExpanded => _list != null;

    public void AddOptions(List<string> texts)
    {
        foreach (var t in texts) _options.Add(new DropdownOption(t));
        RefreshShownValue();
    }

    public void AddOptions(List<DropdownOption> more)
    {
        _options.AddRange(more);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        _options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    /// <summary>Shows the chosen option's text and image in the caption.</summary>
    public void RefreshShownValue()
    {
        var option = _options.Count > 0 && _value < _options.Count ? _options[_value] : null;
        if (_captionText != null) _captionText!.text = option?.text ?? "";
        if (_captionImage != null)
        {
            _captionImage!.sprite = option?.image;
            _captionImage.enabled = option?.image != null;
        }
    }

    // ---- the list -----------------------------------------------------------------------------

    public virtual void OnPointerClick(PointerEventData eventData) => Show();

    public virtual void OnSubmit(BaseEventData eventData) => Show();

    /// <summary>Opens the list.</summary>
    public void Show()
    {
        if (!IsActive() || !IsInteractable() || _list != null || _template == null) return;
        var root = rectTransform?.canvas?.rootCanvas;
        if (root is null) return;
        var templateObj = _template!.sceneObject;
        var itemToggle = templateObj.GetComponentInChildren<Toggle>(includeInactive: true);
        if (itemToggle is null)
        {
            Log.Error($"Drop-down '{name}': its template has no item (a toggle).", this);
            return;
        }

        // the list: a copy of the template, on its own canvas above everything
        _list = EngineObject.Instantiate(templateObj, templateObj.transform.parent);
        _list.name = "Dropdown List";
        var listRect = (UIRect)_list.transform;
        _list.SetActive(true);
        var canvas = _list.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        canvas.sortingOrder = ListSortingOrder;
        _listGroup = _list.GetComponent<CanvasGroup>() ?? _list.AddComponent<CanvasGroup>();
        _listGroup.alpha = _alphaFadeSpeed > 0 ? 0f : 1f;
        _fadeElapsed = 0;

        var itemProto = CorrespondingObject(templateObj, _list, itemToggle.sceneObject);
        itemProto.SetActive(false);
        var content = (UIRect)itemProto.transform.parent!;
        var labelPath = _itemText != null ? RelativePath(itemToggle.transform, _itemText!.transform) : null;
        var imagePath = _itemImage != null ? RelativePath(itemToggle.transform, _itemImage!.transform) : null;

        _items.Clear();
        for (int i = 0; i < _options.Count; i++)
        {
            var item = EngineObject.Instantiate(itemProto, content);
            item.name = $"Item {i}: {_options[i].text}";
            item.SetActive(true);
            var toggle = item.GetComponent<Toggle>()!;
            if (labelPath is not null && item.transform.Find(labelPath)?.sceneObject.GetComponent<Text>() is { } label) label.text = _options[i].text;
            if (imagePath is not null && item.transform.Find(imagePath)?.sceneObject.GetComponent<Image>() is { } img)
            {
                img.sprite = _options[i].image;
                img.enabled = _options[i].image != null;
            }
            toggle.SetIsOnWithoutNotify(i == _value);
            int index = i;
            toggle.onValueChanged.AddListener(_ => OnSelectItem(index));
            _items.Add(toggle);
        }

        LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        FitList(listRect, content, root);
        ScrollToChosen();

        // a full-screen catcher under the list: a press outside closes it
        _blocker = new SceneObject("Blocker");
        var br = _blocker.AddComponent<UIRect>();
        br.SetParent(root.transform, false);
        br.anchorMin = Vector2.zero;
        br.anchorMax = Vector2.one;
        br.sizeDelta = Vector2.zero;
        br.anchoredPosition = Vector2.zero;
        var bc = _blocker.AddComponent<Canvas>();
        bc.overrideSorting = true;
        bc.sortingOrder = ListSortingOrder - 1;
        _blocker.AddComponent<Image>().color = Color.clear;
        _blocker.AddComponent<Button>().onClick.AddListener(Hide);
    }

    /// <summary>The object of a copy that stands where <paramref name="inOriginal"/> stands in the original tree.</summary>
    static SceneObject CorrespondingObject(SceneObject original, SceneObject copy, SceneObject inOriginal)
    {
        var path = RelativePath(original.transform, inOriginal.transform);
        return path.Length == 0 ? copy : copy.transform.Find(path)!.sceneObject;
    }

    static string RelativePath(Transform root, Transform t)
    {
        var parts = new List<string>();
        for (var p = t; p is not null && !ReferenceEquals(p, root); p = p.parent) parts.Add(p.sceneObject.name);
        parts.Reverse();
        return string.Join('/', parts);
    }

    /// <summary>Shrinks the list to its items and flips it above the control when it would leave the screen.</summary>
    void FitList(UIRect listRect, UIRect content, Canvas root)
    {
        var view = content.parent as UIRect;
        if (view is not null)
        {
            float spare = view.rect.height - content.rect.height;
            if (spare > 0) listRect.sizeDelta = new Vector2(listRect.sizeDelta.x, listRect.sizeDelta.y - spare);
        }
        var canvasRect = ((UIRect)root.transform).GetWorldRect();
        var r = listRect.GetWorldRect();
        if (r.yMin < canvasRect.yMin)
        {
            // mirror the list about the control's middle
            listRect.anchorMin = new Vector2(listRect.anchorMin.x, 1 - listRect.anchorMin.y);
            listRect.anchorMax = new Vector2(listRect.anchorMax.x, 1 - listRect.anchorMax.y);
            listRect.pivot = new Vector2(listRect.pivot.x, 1 - listRect.pivot.y);
            var ap = listRect.anchoredPosition;
            listRect.anchoredPosition = new Vector2(ap.x, -ap.y);
        }
    }

    void ScrollToChosen()
    {
        var scroll = _list?.GetComponentInChildren<ScrollView>();
        if (scroll is null || _options.Count <= 1) return;
        scroll.verticalNormalizedPosition = 1f - _value / (float)(_options.Count - 1);
    }

    void OnSelectItem(int index)
    {
        if (_list == null) return;
        value = index;
        Hide();
    }

    /// <summary>Closes the list.</summary>
    public void Hide()
    {
        _items.Clear();
        if (_list != null)
        {
            _list!.SetActive(false);
            EngineObject.Destroy(_list);
        }
        if (_blocker != null)
        {
            _blocker!.SetActive(false);
            EngineObject.Destroy(_blocker);
        }
        _list = null;
        _blocker = null;
        _listGroup = null;
        Select();
    }

    protected override void Update()
    {
        if (_list == null) return;
        if (BackKey.wasPressed)
        {
            BackKey.Use();
            Hide();
            return;
        }
        if (_listGroup != null && _listGroup!.alpha < 1f)
        {
            _fadeElapsed += Time.unscaledDeltaTime;
            _listGroup.alpha = _alphaFadeSpeed <= 0 ? 1f : Mathf.Clamp01(_fadeElapsed / _alphaFadeSpeed);
        }
    }

    protected override void Start()
    {
        if (_template != null) _template!.sceneObject.SetActive(false);
        RefreshShownValue();
    }

    protected override void OnDisable()
    {
        if (_list != null) Hide();
        base.OnDisable();
    }
}
