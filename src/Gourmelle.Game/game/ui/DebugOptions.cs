/// <summary>
/// Publishes the debug settings for the whole run: its object is kept across scene changes. Code
/// that runs without it (a scene opened on its own) gets the shipped asset.
/// </summary>
public sealed class DebugOptions : Behaviour
{
    const string SETTINGS_PATH = "Settings/DebugSettings";

    static DebugSettings? _settings;

    [SerializeField] DebugSettings? _debugSettings = null;

    public static DebugSettings Settings => _settings ??= Resources.Load<DebugSettings>(SETTINGS_PATH)!;

    protected override void Awake()
    {
        if (_debugSettings != null) _settings = _debugSettings;
        KeepAcrossLoads(sceneObject);
    }

    /// <summary>Back to no published settings, for the next engine run in this process.</summary>
    internal static void Forget() => _settings = null;
}
