namespace com.quorvane.ui;

/// <summary>Colours a view picks by index (<see cref="UIImageColorBinding.ColorIndex"/>).</summary>
[AssetMenu("Quorvane/UI/Color List")]
public sealed class ColorList : DataAsset
{
    public Color[] colors = [];
}
