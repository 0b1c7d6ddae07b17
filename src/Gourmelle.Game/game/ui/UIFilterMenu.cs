using com.quorvane.engine.rendering;
using com.quorvane.foodgame.filters;
using com.quorvane.ui;

namespace com.quorvane.foodgame.ui;

/// <summary>
/// The photo stage's filter carousel and strength slider: one <see cref="UIFilterItem"/> per filter
/// of the filter library, each showing the plate through its filter. The carousel reports the
/// filter it settled on, and each filter comes back at the strength last chosen for it. Views reach
/// it as "PhotoPanel.FilterMenu.".
/// </summary>
public sealed class UIFilterMenu : IContext
{
    /// <summary>The filter whose strength cannot be changed (any case).</summary>
    public const string NO_FILTER = "None";

    /// <summary>Screens up to this wide get quarter-size previews, wider ones half-size.</summary>
    const int SMALL_SCREEN_WIDTH = 640;

    readonly ContextSetter<bool> _Visible = new(false);
    readonly ContextListContainer<UIFilterItem> _FilterItems = new();
    readonly ContextSetterGetter<IContext?> _CarouselSelectedFilterItem = new();
    readonly ContextSetter<float> _EffectStrength = new();
    readonly ContextSetter<bool> _VisibleEffectStrength = new();

    readonly TactilePlatingLogic? _logic;
    UIFilterItem? _selectedItem;

    /// <summary>Raised with the filter and strength to show, when the carousel settles or the slider moves.</summary>
    public event Action<FilterDefinition, float>? onFilterChangedEvent;

    public UIFilterMenu(TactilePlatingLogic? logic)
    {
        _logic = logic;
        var library = Libraries.FilterLibrary;
        if (library != null)
            foreach (var filter in library.Filters) _FilterItems.List.Add(new UIFilterItem(filter, OnFilterButtonClicked));
        // a table opened without the game's start (a tool, a test) has no library and so no filters
        if (library != null && _FilterItems.List.Count == 0) Log.Error("The filter library holds no filter; the photo stage has nothing to offer.");
        _selectedItem = _FilterItems.List.Count > 0 ? _FilterItems.List[0] : null;
        _VisibleEffectStrength.Value = false;
    }

    public ContextList<UIFilterItem> FilterItems => _FilterItems.List;

    // a method, not a property: views walk a context's context-typed properties as its sub-contexts

    /// <summary>The filter shown now and its item.</summary>
    internal UIFilterItem? SelectedItem() => _selectedItem;

    public void OnEffectStrength(float value)
    {
        if (_selectedItem == null) return;
        _selectedItem.filterStrength = value;
        onFilterChangedEvent?.Invoke(_selectedItem.Filter, value);
    }

    public void OnCarouselSelectionChanged(IContext item)
    {
        if (item is not UIFilterItem filterItem) return;
        _selectedItem = filterItem;
        onFilterChangedEvent?.Invoke(filterItem.Filter, filterItem.filterStrength);
        ShowStrengthOf(filterItem);
    }

    /// <summary>A filter's button: the carousel moves there, and reports the filter once it has settled.</summary>
    void OnFilterButtonClicked(UIFilterItem item)
    {
        _CarouselSelectedFilterItem.Value = item;
        _selectedItem = item;
        ShowStrengthOf(item);
    }

    void ShowStrengthOf(UIFilterItem item)
    {
        bool adjustable = !string.Equals(item.Filter.name, NO_FILTER, StringComparison.OrdinalIgnoreCase);
        _VisibleEffectStrength.Value = adjustable;
        if (adjustable) _EffectStrength.Value = item.filterStrength;
    }

    /// <summary>
    /// Renders every item's preview of the plate through its filter at full strength, all within
    /// this call. A failure ends the loop (the items done keep their new pictures) and is stored in
    /// the task, which nobody needs to look at.
    /// </summary>
    public Task UpdatePreview()
    {
        var camera = _logic == null ? null : _logic.SceneCamera;
        if (camera == null) return Task.CompletedTask;
        int downScale = Screen.width < SMALL_SCREEN_WIDTH + 1 ? 4 : 2;
        try
        {
            foreach (var item in _FilterItems.List)
            {
                var preview = camera.GetPreview(item.Filter, 1f, downScale, false);
                try { item.UpdatePreview(preview); }
                finally { RenderTarget.ReleaseTemporary(preview); }
            }
            return Task.CompletedTask;
        }
        catch (Exception e)
        {
            return Task.FromException(e);
        }
    }

    /// <summary>Every item destroys its preview target.</summary>
    public void ReleasePreview()
    {
        foreach (var item in _FilterItems.List) item.ReleaseTexture();
    }
}
