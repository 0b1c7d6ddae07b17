using com.quorvane.analytics;
using com.quorvane.engine.rendering;
using com.quorvane.foodgame.filters;
using com.quorvane.ui;

namespace com.quorvane.foodgame.ui;

/// <summary>What the photo stage's views may call.</summary>
public interface IUIPhotoPanel
{
    void OnPressedShoot();
    void OnCancelPhoto();
}

/// <summary>
/// The photo stage: the live view of the plate through the chosen filter, the filter carousel with
/// its previews and strength slider (<see cref="FilterMenu"/>), the shoot button and the way back to
/// plating. The panel drives the plating controller's filter; the root shoots and changes stage.
/// Views reach it as "PhotoPanel.".
/// </summary>
public sealed class UIPhotoPanel : IContext, IUIPhotoPanel
{
    readonly ContextSetterGetter<bool> _Visible = new(false);
    readonly ContextSetter<Texture?> _CameraTexture = new();

    readonly FoodGameUIBinding _binding;
    readonly Action _onContinue;
    readonly Action _onCancel;
    readonly UIFilterMenu _filterMenu;

    public UIPhotoPanel(FoodGameUIBinding binding, Action onContinue, Action onCancel)
    {
        _binding = binding;
        _onContinue = onContinue;
        _onCancel = onCancel;
        _filterMenu = new UIFilterMenu(binding.GameLogic);
        _filterMenu.onFilterChangedEvent += OnFilterMenuSelectionChanged;
    }

    public bool Visible
    {
        get => _Visible.GetValue;
        set => _Visible.Value = value;
    }

    public Texture? CameraTexture { set => _CameraTexture.Value = value; }

    public UIFilterMenu FilterMenu => _filterMenu;

    public void Show()
    {
        Visible = true;
        _ = _filterMenu.UpdatePreview();
        var loader = SceneLoader.Instance;
        var scene = loader == null ? null : loader.CurrentScene;
        if (scene != null) GameAnalytics.FTUESceneFilters(scene);
    }

    /// <summary>The filter to show; ignored while the stage is hidden.</summary>
    public void OnFilterMenuSelectionChanged(FilterDefinition filter, float strength)
    {
        if (!Visible) return;
        var logic = _binding.GameLogic;
        if (logic != null) logic.SetFilter(filter, strength);
    }

    /// <summary>Shoots once: a second press while the stage is already on its way out does nothing.</summary>
    public void OnPressedShoot()
    {
        if (!Visible) return;
        _onContinue();
    }

    public void OnCancelPhoto()
    {
        if (!Visible) return;
        _onCancel();
    }
}
