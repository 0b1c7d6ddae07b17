using com.quorvane.engine.ui;

namespace com.quorvane.ui;

/// <summary>A graphic that draws nothing but takes pointer hits over its whole rect: an invisible touch area.</summary>
public sealed class UIClickArea : Graphic
{
    protected override void OnPopulateMesh(UIMesh m)
    {
    }
}
