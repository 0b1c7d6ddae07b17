using com.quorvane.engine.assets;
using com.quorvane.engine.core;
using com.quorvane.engine.platform;
using com.quorvane.engine.scenes;

namespace com.quorvane.engine.hosting;

/// <summary>What every host does: start the engine clean, step frames, shut down. One host at a time per process.</summary>
public abstract class EngineHost : IDisposable
{
    static EngineHost? s_current;
    bool _disposed;
    readonly SettingsAutoSave _autoSave = new();

    protected EngineHost(EngineOptions options)
    {
        if (s_current is not null) throw new InvalidOperationException("Another engine host is running in this process; dispose it first.");
        s_current = this;
        try
        {
            EngineRuntime.Reset();
            Resources.Reset();
            Application.assetsPath = Path.GetFullPath(options.assetsPath ?? Path.Combine(AppContext.BaseDirectory, "assets"));
            Application.persistentDataPath = Path.GetFullPath(options.dataPath ?? Application.DefaultDataPath());
            Log.writeToConsole = options.logToConsole;
            if (options.useDataFolder)
            {
                if (DataFolder.Problem(Application.persistentDataPath) is string problem) throw new DataFolderException(Application.persistentDataPath, problem);
                if (options.logToFile) Log.OpenFile(Path.Combine(Application.persistentDataPath, "gourmelle.log"));
                StoredSettings.Open(Application.persistentDataPath);
            }
            LocalNotifications.Open(options.useDataFolder ? Application.persistentDataPath : null, options.desktopNotifier);
            EngineRuntime.AddSystem(FramePhase.FrameEnd, 1000, _autoSave);
            // touching the assemblies loads them, so the type index sees the game's components
            foreach (var a in options.assemblies) _ = a.GetName();
            project = ProjectSettings.Load();
        }
        catch
        {
            // a host that could not start must not keep the next one from starting
            Log.CloseFile();
            StoredSettings.Close();
            LocalNotifications.Close();
            s_current = null;
            throw;
        }
    }

    public ProjectSettings project { get; }

    /// <summary>Runs one frame with the given unscaled delta in seconds.</summary>
    public void Step(float deltaSeconds) => EngineRuntime.RunFrame(deltaSeconds);

    public Scene LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => SceneManager.LoadScene(name, mode);

    public virtual void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Application.RaiseQuitting();
        EngineRuntime.RemoveSystem(_autoSave);
        EngineRuntime.Reset();
        StoredSettings.Close();
        LocalNotifications.Close();
        Resources.Reset();
        Log.CloseFile();
        s_current = null;
        GC.SuppressFinalize(this);
    }

    sealed class SettingsAutoSave : IFrameSystem
    {
        public void RunFrame() => StoredSettings.AutoSave();
    }
}
