using com.quorvane.engine.rendering;
using com.quorvane.ui;

namespace com.quorvane.foodgame.ui;

/// <summary>What the final photo stage's views may call.</summary>
public interface IUIFinalPhotoPanel
{
    void ReturnToMainMenu();
    void OnPressedOk();
}

/// <summary>
/// The final photo stage. For now it holds only what the screen root needs (shown, the live image,
/// the way back to the menu); capturing and submitting the photo join it with the photo work.
/// </summary>
public sealed class UIFinalPhotoPanel : IContext, IUIFinalPhotoPanel
{
    readonly ContextSetterGetter<bool> _Visible = new(false);
    readonly ContextSetter<Texture?> _CameraTexture = new();

    readonly FoodGameUIBinding _binding;
    readonly Action _onContinue;
    readonly Action _onCancel;

    public UIFinalPhotoPanel(FoodGameUIBinding binding, Action onContinue, Action onCancel)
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

    // the panel never goes back by itself; the root gives it a way back all the same
    internal Action OnCancel => _onCancel;

    public void Show() => Visible = true;

    public void ReturnToMainMenu() => _onContinue();

    public void OnPressedOk()
    {
    }
}
