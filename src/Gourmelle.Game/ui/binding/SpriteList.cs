using com.quorvane.engine.rendering;

namespace com.quorvane.ui;

/// <summary>Sprites a view picks by index (<see cref="UISpriteBinding.SpriteIndex"/>).</summary>
[AssetMenu("Quorvane/UI/Sprite List")]
public sealed class SpriteList : DataAsset
{
    public Sprite?[] sprites = [];
}
