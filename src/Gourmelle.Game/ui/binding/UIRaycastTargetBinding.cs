using com.quorvane.engine.ui;

namespace com.quorvane.ui;

/// <summary>Sets whether a UI graphic takes pointer hits.</summary>
public sealed class UIRaycastTargetBinding : UIBaseBinding
{
    [SerializeField] Graphic? _graphic = null;

    [UIBindableProperty]
    public bool RaycastTarget
    {
        set
        {
            if (_graphic != null) _graphic.raycastTarget = value;
        }
    }
}
