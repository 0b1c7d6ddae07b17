namespace com.quorvane.engine.assets;

/// <summary>
/// The menu entry that creates assets of this type ("Tween/Scale Tween Settings"). An asset file
/// may name its type by this entry instead of by the type's name.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class AssetMenuAttribute : Attribute
{
    public AssetMenuAttribute(string menuName)
    {
        ArgumentException.ThrowIfNullOrEmpty(menuName);
        this.menuName = menuName;
    }

    public string menuName { get; }
}
