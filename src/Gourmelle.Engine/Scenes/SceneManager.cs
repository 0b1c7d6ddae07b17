/*
 * Keeps the list of loaded scenes, the active one among them, and a separate scene for objects
 * kept across loads. A load parses the file, unloads the old scenes if asked, builds the objects,
 * picks the active scene, activates the objects and then raises sceneLoaded. The kept scene is
 * outside the loaded list, so it is not counted, cannot be made active and is not touched by a
 * single load. All state is static, and Reset clears it together with the event subscribers.
 */
using com.quorvane.engine.core;
using com.quorvane.engine.assets;
using com.quorvane.engine.serialization;

namespace com.quorvane.engine.scenes;

/// <summary>
/// Loads scenes by name from <c>assets/scenes/&lt;name&gt;.scene.yaml</c>, single or additive,
/// synchronously: when the call returns, the scene's objects exist and have had Awake and OnEnable.
/// </summary>
public static class SceneManager
{
    static readonly List<Scene> s_loaded = new();
    static Scene? s_active;
    static Scene? s_keep;

    public static event Action<Scene, LoadSceneMode>? sceneLoaded;
    public static event Action<Scene>? sceneUnloaded;
    public static event Action<Scene?, Scene>? activeSceneChanged;

    /// <summary>Loaded scenes, not counting the one that holds objects kept across loads.</summary>
    public static int sceneCount => s_loaded.Count;

    /// <summary>Loaded scenes in load order.</summary>
    public static Scene GetSceneAt(int index) => s_loaded[index];

    /// <summary>
    /// When several loaded scenes share a name, the one loaded first is returned.
    /// </summary>
    public static Scene? GetSceneByName(string name) => s_loaded.FirstOrDefault(s => s.name == name);

    public static Scene? GetActiveScene() => s_active;

    public static bool SetActiveScene(Scene scene)
    {
        if (!s_loaded.Contains(scene)) return false;
        if (ReferenceEquals(scene, s_active)) return true;
        var old = s_active;
        // Set before the event, so a handler that asks for the active scene gets the new one.
        s_active = scene;
        activeSceneChanged?.Invoke(old, scene);
        return true;
    }

    /// <summary>The scene that survives every load (<see cref="EngineObject.KeepAcrossLoads"/>).</summary>
    internal static Scene keepScene => s_keep ??= new Scene("KeepAcrossLoads", null);

    internal static Scene GetActiveSceneOrCreate() => s_active ?? CreateScene("Untitled");

    internal static IEnumerable<Scene> AllScenesIncludingKept()
    {
        // Indexing instead of foreach lets a caller load a scene while enumerating; changing the
        // list under foreach would throw. The kept scene comes last and is not created just for
        // this.
        for (int i = 0; i < s_loaded.Count; i++) yield return s_loaded[i];
        if (s_keep is not null) yield return s_keep;
    }

    /// <summary>An empty scene, added to the loaded ones; it becomes active when none is.</summary>
    public static Scene CreateScene(string name)
    {
        var scene = new Scene(name, null);
        s_loaded.Add(scene);
        if (s_active is null) SetActiveScene(scene);
        return scene;
    }

    public static Scene LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var source = AssetSources.FindScene(name)
            ?? throw new SceneNotFoundException($"Scene '{name}' could not be loaded: there is no scenes/{name}.scene.yaml.");
        // Read before anything is unloaded, so a missing or unparsable file throws with the
        // current scenes still in place.
        var description = YamlDataReader.ReadObjectFile(source, ObjectFileKind.Scene);
        if (mode == LoadSceneMode.Single) UnloadAll();
        var scene = new Scene(name, source.path);
        s_loaded.Add(scene);
        var roots = ObjectBuilder.BuildScene(description, scene);
        // Must come before activation, so that Awake and OnEnable already see the new scene as
        // active after a single load.
        if (mode == LoadSceneMode.Single || s_active is null) SetActiveScene(scene);
        Lifecycle.ActivateBuilt(roots);
        sceneLoaded?.Invoke(scene, mode);
        return scene;
    }

    public static void UnloadScene(string name)
    {
        var scene = GetSceneByName(name);
        if (scene is not null) UnloadScene(scene);
    }

    public static void UnloadScene(Scene scene)
    {
        // Leaving the list first makes a repeated call, even from a callback during destruction,
        // do nothing.
        if (!s_loaded.Remove(scene)) return;
        DestroyRoots(scene);
        scene.isLoaded = false;
        if (ReferenceEquals(s_active, scene))
        {
            s_active = null;
            if (s_loaded.Count > 0) SetActiveScene(s_loaded[0]);
        }
        sceneUnloaded?.Invoke(scene);
    }

    /// <summary>
    /// Unloads from the last scene to the first. With A and B loaded and B active, unloading B
    /// makes A active and raises activeSceneChanged; unloading A then leaves none active.
    /// </summary>
    static void UnloadAll()
    {
        while (s_loaded.Count > 0) UnloadScene(s_loaded[^1]);
        s_active = null;
    }

    static void DestroyRoots(Scene scene)
    {
        // Works on a copy, because a root that leaves the list while being destroyed would break a
        // loop over the list itself.
        var roots = scene.roots.ToArray();
        foreach (var r in roots) EngineObject.DestroyImmediate(r);
        scene.roots.Clear();
    }

    /// <summary>
    /// Destroys the kept objects too, and raises none of the scene events.
    /// </summary>
    internal static void Reset()
    {
        foreach (var s in s_loaded.ToArray()) DestroyRoots(s);
        if (s_keep is not null) DestroyRoots(s_keep);
        s_loaded.Clear();
        s_active = null;
        s_keep = null;
        sceneLoaded = null;
        sceneUnloaded = null;
        activeSceneChanged = null;
    }
}

public sealed class SceneNotFoundException(string message) : Exception(message);
