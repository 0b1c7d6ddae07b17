using com.quorvane.engine.core;

namespace com.quorvane.engine.assets;

/// <summary>
/// A data object authored as <c>*.asset.yaml</c>: definitions, lists, string tables, settings.
/// Its name is its file name. Loaded assets are shared and read-only for the game.
/// </summary>
public abstract class DataAsset : EngineObject
{
    /// <summary>Called once after the fields were read, before anyone sees the asset.</summary>
    protected virtual void OnLoaded() { }

    internal void CallOnLoaded() => OnLoaded();

    /// <summary>Creates an asset of this type with its field defaults, not backed by a file.</summary>
    public static T CreateInstance<T>() where T : DataAsset, new() => new T();
}
