using com.quorvane.engine.rendering;
using com.quorvane.ui;

namespace com.quorvane.foodgame.ui;

/// <summary>What the photo stage's views may call.</summary>
public interface IUIPhotoPanel
{
    void OnPressedShoot();
    void OnCancelPhoto();
}

/// <summary>
/// The photo stage, reached once the plate is ready. For now it holds only what the screen root
/// and the stage's first view need (shown, the live image, shoot and back); the filter menu joins
/// it with the photo work.
/// </summary>
public sealed class UIPhotoPanel : IContext, IUIPhotoPanel
{
    readonly ContextSetterGetter<bool> _Visible = new(false);
    readonly ContextSetter<Texture?> _CameraTexture = new();

    readonly FoodGameUIBinding _binding;
    readonly Action _onContinue;
    readonly Action _onCancel;

    public UIPhotoPanel(FoodGameUIBinding binding, Action onContinue, Action onCancel)
    {
        _binding = binding;
        _onContinue = onContinue;
        _onCancel = onCancel;
    }

    public bool Visible
    {
        get => _Visible.GetValue;
        set => _Visible.Value = value;
    }

    public Texture? CameraTexture { set => _CameraTexture.Value = value; }

    public void Show() => Visible = true;

    public void OnPressedShoot() => _onContinue();

    public void OnCancelPhoto() => _onCancel();
}
