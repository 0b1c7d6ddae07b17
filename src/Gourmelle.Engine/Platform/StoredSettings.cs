using System.Text.Json;
using System.Text.Json.Nodes;
using com.quorvane.engine.core;

namespace com.quorvane.engine.platform;

/// <summary>
/// Key-value settings kept in the player's data folder (<c>settings.json</c>). Writes go to a
/// temporary file that is then renamed over the old one, so a crash mid-write never loses keys.
/// A file that cannot be read is set aside with a warning (<see cref="DataFile"/>), and the game starts with empty settings.
/// Changes are saved by <see cref="Save"/>, at the end of a frame with changes (at most once a
/// second), and when the engine shuts down.
/// </summary>
public static class StoredSettings
{
    const string FileName = "settings.json";
    const double AutoSaveInterval = 1.0;

    static readonly Dictionary<string, JsonNode> s_values = new(StringComparer.Ordinal);
    static string? s_path;
    static bool s_dirty;
    static double s_lastSave = double.NegativeInfinity;
    static bool s_failing;

    public static string GetString(string key, string defaultValue = "") =>
        s_values.TryGetValue(key, out var v) && v is JsonValue jv && jv.TryGetValue(out string? s) ? s : defaultValue;

    public static int GetInt(string key, int defaultValue = 0) =>
        s_values.TryGetValue(key, out var v) && v is JsonValue jv && jv.GetValueKind() == JsonValueKind.Number && jv.TryGetValue(out int i) ? i : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        s_values.TryGetValue(key, out var v) && v is JsonValue jv && jv.GetValueKind() == JsonValueKind.Number && jv.TryGetValue(out double d) ? (float)d : defaultValue;

    public static void SetString(string key, string value) => Set(key, JsonValue.Create(value ?? ""));
    public static void SetInt(string key, int value) => Set(key, JsonValue.Create(value));
    public static void SetFloat(string key, float value) => Set(key, JsonValue.Create((double)value));

    static void Set(string key, JsonNode value)
    {
        ArgumentNullException.ThrowIfNull(key);
        s_values[key] = value;
        s_dirty = true;
    }

    public static bool HasKey(string key) => s_values.ContainsKey(key);

    public static void DeleteKey(string key)
    {
        if (s_values.Remove(key)) s_dirty = true;
    }

    public static void DeleteAll()
    {
        s_values.Clear();
        s_dirty = true;
    }

    /// <summary>Writes the settings to disk now.</summary>
    public static void Save()
    {
        if (s_path is null) return;
        var obj = new JsonObject();
        foreach (var (k, v) in s_values) obj[k] = v.DeepClone();
        string tmp = s_path + ".tmp";
        // something left a folder where the temporary file goes: write beside it rather than fail every save
        bool ownName = Directory.Exists(tmp);
        if (ownName) tmp = $"{s_path}.{Guid.NewGuid():N}.tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(s_path)!);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var writer = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
            {
                obj.WriteTo(writer);
                writer.Flush();
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, s_path, overwrite: true);
            s_dirty = false;
            s_failing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // said once until a save works again; the frame loop keeps trying, once a second
            if (!s_failing) Log.Error($"Stored settings could not be saved: {e.Message}");
            s_failing = true;
            if (ownName) TryDelete(tmp);
        }
        s_lastSave = EngineRuntime.clock();
    }

    static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Opens the settings file of a data folder, replacing what is in memory.</summary>
    internal static void Open(string dataFolder)
    {
        s_values.Clear();
        s_dirty = false;
        s_failing = false;
        s_lastSave = double.NegativeInfinity;
        s_path = Path.Combine(dataFolder, FileName);
        var root = DataFile.ReadJsonObject(s_path, "Stored settings file", "the settings start empty");
        if (root is null) return;
        foreach (var (k, v) in root)
            if (v is JsonValue) s_values[k] = v.DeepClone();
    }

    /// <summary>End of frame: saves changes, at most once a second.</summary>
    internal static void AutoSave()
    {
        if (!s_dirty || s_path is null) return;
        if (EngineRuntime.clock() - s_lastSave < AutoSaveInterval) return;
        Save();
    }

    internal static void Close()
    {
        if (s_dirty) Save();
        s_values.Clear();
        s_path = null;
        s_dirty = false;
    }
}
