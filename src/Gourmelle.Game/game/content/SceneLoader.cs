using System.Collections;

namespace com.quorvane.foodgame;

/// <summary>
/// The one persistent scene switcher: the main menu alone, or a plating scene with the shared
/// in-game UI scene on top. The first loader lives for the whole run; any later one removes itself.
/// </summary>
public sealed class SceneLoader : Behaviour
{
    /// <summary>Scenes load synchronously: when a load call returns, the new scenes' objects exist.</summary>
    public const bool LOAD_ASYNC = false;

    static SceneLoader? _instance;

    [SerializeField] string _mainMenuSceneName = "MainMenu";
    [SerializeField] string _uiSceneName = "tactile controls";

    SceneDefinition? _currentScene;

    public static SceneLoader? Instance => _instance;

    /// <summary>
    /// Set before the first scene starts to open something other than the main menu once the loader
    /// is up (the app's <c>--plate</c> opens a table this way); taken by the first loader only.
    /// </summary>
    public static Action<SceneLoader>? firstOpen;

    /// <summary>The scene being played; empty in the main menu.</summary>
    public SceneDefinition? CurrentScene => _currentScene;

    protected override void Start()
    {
        if (_instance != null && _instance != this)
        {
            Destroy(sceneObject);
            return;
        }
        _instance = this;
        KeepAcrossLoads(sceneObject);
        var open = firstOpen;
        firstOpen = null;
        if (open is not null) open(this);
        else LoadIntoMainMenu();
    }

    public void LoadIntoMainMenu()
    {
        _currentScene = null;
        StartRoutine(ChangeScenes(new[] { _mainMenuSceneName }));
    }

    /// <summary>Loads the scene's own engine scene and the in-game UI scene on top of it.</summary>
    public void LoadIntoScene(SceneDefinition scene)
    {
        // Loads complete inside the call, so the record is set first: the new scenes' Awake and
        // OnEnable already see the scene they belong to.
        _currentScene = scene;
        StartRoutine(ChangeScenes(new[] { scene.sceneName ?? "", _uiSceneName }));
    }

    /// <summary>The first scene replaces every loaded one, the others are added; then the first becomes active. Never yields.</summary>
    public IEnumerator ChangeScenes(string[] scenes)
    {
        for (int i = 0; i < scenes.Length; i++)
            SceneManager.LoadScene(scenes[i], i == 0 ? LoadSceneMode.Single : LoadSceneMode.Additive);
        if (SceneManager.sceneCount > 0) SceneManager.SetActiveScene(SceneManager.GetSceneAt(0));
        yield break;
    }
}
