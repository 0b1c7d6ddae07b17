using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace com.quorvane.foodgame.backend;

/// <summary>
/// The device id (made once, the device's account key) and the token of each server the device has
/// signed in to, in <see cref="FILE_NAME"/> in the data folder: readable by its owner only, written
/// to a temporary file and renamed. Both are credentials, so nothing here logs them; a file that
/// cannot be read is moved aside (<see cref="DataFile"/>) with a warning that quotes none of it.
/// Kept out of the stored settings on purpose: deleting every setting (the debug panel does) must
/// not cut the device off from its account.
/// Thread-safe: the push connection reads the token on the thread pool.
/// </summary>
internal sealed class DeviceCredentials
{
    public const string FILE_NAME = "backend-credentials.json";

    const string DEVICE_ID = "deviceId";
    const string TOKENS = "tokens";

    readonly object _lock = new();
    readonly string _path;
    readonly string _serverKey;
    string? _deviceId;
    readonly Dictionary<string, string> _tokens = new(StringComparer.Ordinal);

    public DeviceCredentials(string folder, string serverKey)
    {
        _path = Path.Combine(folder, FILE_NAME);
        _serverKey = serverKey;
        Load();
    }

    public string path => _path;

    /// <summary>The device id, made and stored on first use.</summary>
    public string deviceId
    {
        get
        {
            lock (_lock)
            {
                if (_deviceId is null)
                {
                    _deviceId = "gd-" + Convert.ToBase64String(RandomNumberGenerator.GetBytes(24)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
                    Save();
                }
                return _deviceId;
            }
        }
    }

    /// <summary>This server's token, or null.</summary>
    public string? token
    {
        get
        {
            lock (_lock) return _tokens.GetValueOrDefault(_serverKey);
        }
    }

    public void SetToken(string value)
    {
        lock (_lock)
        {
            if (_tokens.TryGetValue(_serverKey, out var old) && old == value) return;
            _tokens[_serverKey] = value;
            Save();
        }
    }

    /// <summary>Forgets this server's token if it is still <paramref name="rejected"/>; true when it was.</summary>
    public bool ClearToken(string rejected)
    {
        lock (_lock)
        {
            if (!_tokens.TryGetValue(_serverKey, out var current) || current != rejected) return false;
            _tokens.Remove(_serverKey);
            Save();
            return true;
        }
    }

    void Load()
    {
        // the warning names the file and what is wrong with it, never a value: both are credentials
        var root = DataFile.ReadJsonObject(_path, "Backend credentials file", "the device signs in afresh");
        if (root is null) return;
        _deviceId = root[DEVICE_ID] is JsonValue id && id.TryGetValue(out string? s) && s.Length > 0 ? s : null;
        if (root[TOKENS] is JsonObject tokens)
            foreach (var (key, value) in tokens)
                if (value is JsonValue v && v.TryGetValue(out string? t)) _tokens[key] = t;
    }

    void Save()
    {
        var tokens = new JsonObject();
        foreach (var (key, value) in _tokens) tokens[key] = value;
        var root = new JsonObject { [DEVICE_ID] = _deviceId, [TOKENS] = tokens };
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        string temp = _path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var file = new FileStream(temp, options))
        using (var writer = new StreamWriter(file))
            writer.Write(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        File.Move(temp, _path, overwrite: true);
    }
}
