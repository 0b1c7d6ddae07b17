using com.quorvane.engine.assets;
using com.quorvane.engine.core;
using com.quorvane.engine.hosting;
using com.quorvane.engine.math;
using com.quorvane.engine.rendering;
using com.quorvane.engine.scenes;
using com.quorvane.foodgame;

namespace com.quorvane.tools.icontool;

/// <summary>
/// Renders each table's scene card picture from its own set: the table opened as the game opens it
/// (its scene with the in-game screen on top), a dish plated through the plating controller (every
/// bubble that opens filled, from a seed of the table's own, so the card stays the same from run to
/// run), then the scene camera's view in the photo's look, 4:3, rendered at twice the size and
/// halved, written as <c>textures/scenes/&lt;scene&gt;.png</c>. Tables still to come keep the
/// picture tool's placeholder.
/// </summary>
public sealed class SceneCardStudio : IFrameDriver
{
    public const int WIDTH = 512, HEIGHT = 384;
    const string SCREEN_SCENE = "tactile controls";
    const int START_FRAMES = 6, SETTLE_FRAMES = 4;

    /// <summary>The seed each table's card dish is plated from: chosen for a dish that shows what the table offers.</summary>
    static readonly Dictionary<string, int> s_seeds = new(StringComparer.Ordinal)
    {
        ["tarts"] = 4, ["drinks"] = 7, ["icecream"] = 6, ["roast"] = 3,
    };

    readonly string _assets;
    readonly string? _only;
    Queue<SceneDefinition>? _tables;
    SceneDefinition? _table;
    int _wait;
    bool _plated;

    public readonly List<string> report = new();
    public bool failed;

    public SceneCardStudio(string assets, string? only)
    {
        _assets = assets;
        _only = only;
    }

    public bool BeforeFrame()
    {
        _tables ??= new Queue<SceneDefinition>(Libraries.SceneLibrary.Scenes.Where(s => !s.placeholder && !string.IsNullOrEmpty(s.sceneName) && (_only is null || s.name == _only)));
        if (_wait > 0)
        {
            _wait--;
            return true;
        }
        try
        {
            if (_table is null)
            {
                if (_tables.Count == 0) return false;
                _table = _tables.Dequeue();
                SceneManager.LoadScene(_table.sceneName!);
                SceneManager.LoadScene(SCREEN_SCENE, LoadSceneMode.Additive);
                SceneManager.SetActiveScene(SceneManager.GetSceneAt(0));
                _plated = false;
                _wait = START_FRAMES;
                return true;
            }
            var logic = EngineObject.FindFirstObjectByType<TactilePlatingLogic>() ?? throw new InvalidOperationException("the table has no plating controller");
            if (!_plated)
            {
                if (logic.TableErrors.Count > 0) throw new InvalidOperationException(string.Join("; ", logic.TableErrors));
                int seed = s_seeds.GetValueOrDefault(_table.name, 1);
                RandomDish.Plate(logic, new RandomGenerator(seed), 1f);
                logic.SceneCamera!.ToggleOutline(false);
                _plated = true;
                _wait = SETTLE_FRAMES;
                return true;
            }
            Photograph(logic.SceneCamera!.Camera!, _table.name);
        }
        catch (Exception e)
        {
            failed = true;
            report.Add($"{_table?.name}: {e.Message}");
        }
        _table = null;
        return true;
    }

    public void AfterFrameDrawn()
    {
    }

    void Photograph(Camera camera, string scene)
    {
        // the camera's own projection at the card's shape, as the photo renders it (the plating screen narrows it)
        var target = RenderTarget.GetTemporary(WIDTH * 2, HEIGHT * 2, 24);
        var previousTarget = camera.targetTexture;
        var viewport = camera.rect;
        bool customProjection = camera.hasCustomProjection;
        var projection = camera.projectionMatrix;
        camera.targetTexture = target;
        camera.ResetProjectionMatrix();
        camera.usePhysicalProperties = true;
        camera.rect = new Rect(0, 0, 1, 1);
        camera.aspect = (float)WIDTH / HEIGHT;
        camera.Render();
        camera.targetTexture = previousTarget;
        camera.rect = viewport;
        camera.aspect = 1f;
        if (customProjection) camera.projectionMatrix = projection;
        else camera.ResetProjectionMatrix();

        var previous = RenderTarget.active;
        RenderTarget.active = target;
        var big = new Texture2D(WIDTH * 2, HEIGHT * 2);
        big.ReadPixels(new Rect(0, 0, WIDTH * 2, HEIGHT * 2), 0, 0);
        RenderTarget.active = previous;
        RenderTarget.ReleaseTemporary(target);

        var card = new Texture2D(WIDTH, HEIGHT);
        var pixels = IconStudio.Halve(big.GetPixels32(), WIDTH * 2, HEIGHT * 2);
        for (int i = 0; i < pixels.Length; i++) pixels[i].a = 255;
        card.SetPixels32(pixels);
        EngineObject.DestroyImmediate(big);
        string path = Path.Combine(_assets, "textures", "scenes", scene + ".png");
        File.WriteAllBytes(path, card.EncodeToPNG());
        EngineObject.DestroyImmediate(card);
        report.Add($"wrote textures/scenes/{scene}.png");
    }
}
