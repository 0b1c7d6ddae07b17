namespace com.quorvane.engine.assets;

/// <summary>One file the engine can load: on disk under the assets folder, or given in memory by a test.</summary>
public sealed class AssetSource
{
    readonly string? _fullPath;
    readonly byte[]? _bytes;

    internal AssetSource(string logicalPath, string? fullPath, byte[]? bytes)
    {
        this.logicalPath = logicalPath;
        _fullPath = fullPath;
        _bytes = bytes;
    }

    /// <summary>Path under the assets folder with forward slashes, extension included ("resources/Definitions/Scenes/tarts.asset.yaml").</summary>
    public string logicalPath { get; }

    /// <summary>What error messages call the file: its disk path, or the logical path for in-memory sources.</summary>
    public string path => _fullPath ?? logicalPath;

    public string fileName => logicalPath[(logicalPath.LastIndexOf('/') + 1)..];

    /// <summary>The file name without any of the engine's extensions ("tarts" for "tarts.asset.yaml").</summary>
    public string assetName => AssetSources.StripExtensions(fileName);

    public byte[] ReadBytes() => _bytes ?? File.ReadAllBytes(_fullPath!);

    public string ReadText() => _bytes is not null ? System.Text.Encoding.UTF8.GetString(_bytes) : File.ReadAllText(_fullPath!);

    public override string ToString() => path;
}
