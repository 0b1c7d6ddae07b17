/*
 * Renders prop definitions to square PNG icons, driven by the frame loop. BeforeFrame lets two
 * frames pass, builds the queue of definitions on the third and then photographs one prop per call
 * until it returns false. Photograph places the prop before the scene's "Icon Camera", which must
 * exist, frames it with Bounds and Fit, and shrinks the picture with Halve. An exception from one
 * prop sets the failed flag and adds a line to the report, and the queue goes on.
 */
using com.quorvane.engine.assets;
using com.quorvane.engine.core;
using com.quorvane.engine.hosting;
using com.quorvane.engine.math;
using com.quorvane.engine.rendering;
using com.quorvane.foodgame.props;

namespace com.quorvane.tools.icontool;

/// <summary>
/// Photographs each prop in the studio scene: its template alone on a transparent ground, seen from
/// the front and a little above, framed to fill the picture, rendered at twice the size and halved,
/// written as <c>textures/props/&lt;scene&gt;/&lt;prop&gt;.png</c> (the folder of its definition).
/// One prop a frame, so the window shows the work as it goes.
/// </summary>
public sealed class IconStudio : IFrameDriver
{
    public const int SIZE = 256;
    public const string SCENE = "IconStudio";
    const string DEFINITIONS = "Definitions/Props";
    const float PITCH = 32f;
    const float FIELD_OF_VIEW = 24f;

    readonly string _assets;
    /// <summary>
    /// Null takes all props; otherwise a prop is taken when its own name or its folder's name
    /// equals this.
    /// </summary>
    readonly string? _only;
    List<(string folder, PropDefinition definition)>? _queue;
    int _next;
    int _frame;

    public readonly List<string> report = new();
    public bool failed;

    public IconStudio(string assets, string? only)
    {
        _assets = assets;
        _only = only;
    }

    /// <summary>The repository's assets folder, found upwards from the working folder.</summary>
    public static string FindAssets()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "assets");
            if (File.Exists(Path.Combine(candidate, "project.yaml"))) return candidate;
        }
        throw new DirectoryNotFoundException("No assets folder with a project.yaml above the working folder; pass it as the first argument.");
    }

    public bool BeforeFrame()
    {
        _frame++;
        if (_frame < 3) return true;     // the studio settles first
        _queue ??= Queue();
        if (_next >= _queue.Count) return false;
        // The index moves on before the work starts, so a prop that throws is not tried again.
        var (folder, definition) = _queue[_next++];
        try
        {
            Photograph(folder, definition);
        }
        catch (Exception e)
        {
            failed = true;
            report.Add($"{definition.name}: {e.Message}");
        }
        return true;
    }

    public void AfterFrameDrawn()
    {
    }

    List<(string, PropDefinition)> Queue()
    {
        var queue = new List<(string, PropDefinition)>();
        string root = Path.Combine(_assets, "resources", DEFINITIONS);
        // Ordinal order keeps the sequence of work and report independent of the file system and
        // culture.
        foreach (var file in Directory.GetFiles(root, "*.asset.yaml", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            // Only the immediate parent goes into the load path, so a definition is expected
            // exactly one folder below Definitions/Props.
            string folder = Path.GetFileName(Path.GetDirectoryName(file)!);
            // Cuts the whole double extension: cup.asset.yaml becomes cup, where removing just the
            // last extension would leave cup.asset.
            string name = Path.GetFileName(file)[..^".asset.yaml".Length];
            if (_only is not null && name != _only && folder != _only) continue;
            var definition = Resources.Load<PropDefinition>($"{DEFINITIONS}/{folder}/{name}");
            if (definition == null) continue;
            if (definition.template == null)
            {
                // Reported but not counted as a failure.
                report.Add($"{name}: no template, no picture");
                continue;
            }
            queue.Add((folder, definition));
        }
        return queue;
    }

    void Photograph(string folder, PropDefinition definition)
    {
        var camera = SceneObject.Find("Icon Camera")!.GetComponent<Camera>()!;
        var prop = EngineObject.Instantiate(definition.template!);
        try
        {
            var bounds = Bounds(prop.sceneObject);
            // far enough back that the bounding sphere fills the view, looking at its centre from above the front
            float radius = bounds.extents.magnitude;
            // The edge of the view touches the sphere, hence sine and not tangent: with radius 1
            // and half of 24 degrees, 1 / 0.208 is about 4.81, and the 2 % margin makes it 4.91.
            float distance = radius / MathF.Sin(FIELD_OF_VIEW * 0.5f * Mathf.Deg2Rad) * 1.02f;
            var direction = Quaternion.Euler(PITCH, 0f, 0f) * Vector3.forward;
            camera.fieldOfView = FIELD_OF_VIEW;
            // The sphere lies within one radius of its centre, so two radii each way leave room:
            // radius 1 gives about 2.91 to 6.91. The floor keeps the near plane positive for tiny
            // props.
            camera.nearClipPlane = MathF.Max(0.01f, distance - radius * 2f);
            camera.farClipPlane = distance + radius * 2f;
            camera.transform.position = bounds.center - direction * distance;
            camera.transform.rotation = Quaternion.Euler(PITCH, 0f, 0f);
            camera.aspect = 1f;
            // Must follow the placement and the aspect, because it measures the corners through
            // this camera.
            Fit(camera, bounds);

            var target = RenderTarget.GetTemporary(SIZE * 2, SIZE * 2, 24);
            camera.targetTexture = target;
            camera.aspect = 1f;
            camera.Render();
            var previous = RenderTarget.active;
            // ReadPixels takes its pixels from the active target, so the render is made active for
            // the copy and the earlier one is put back before the release.
            RenderTarget.active = target;
            var big = new Texture2D(SIZE * 2, SIZE * 2);
            big.ReadPixels(new Rect(0, 0, SIZE * 2, SIZE * 2), 0, 0);
            RenderTarget.active = previous;
            camera.targetTexture = null;
            RenderTarget.ReleaseTemporary(target);

            var pixels = Halve(big.GetPixels32(), SIZE * 2, SIZE * 2);
            EngineObject.DestroyImmediate(big);
            string path = Path.Combine(_assets, "textures", "props", folder, definition.name + ".png");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var icon = new Texture2D(SIZE, SIZE);
            icon.SetPixels32(pixels);
            File.WriteAllBytes(path, icon.EncodeToPNG());
            EngineObject.DestroyImmediate(icon);
            report.Add($"wrote textures/props/{folder}/{definition.name}.png");
        }
        finally
        {
            // Runs on failure too; a prop left standing would show up in the next picture.
            EngineObject.DestroyImmediate(prop.sceneObject);
        }
    }

    // narrows the view until the box's corners reach just inside the picture's edges
    static void Fit(Camera camera, Bounds bounds)
    {
        // Largest offset of a corner from the picture's centre, in viewport units, where 0.5 is
        // the edge.
        float reach = 0f;
        var min = bounds.min;
        var max = bounds.max;
        for (int i = 0; i < 8; i++)
        {
            // The three bits of i choose minimum or maximum per axis: i = 5 gives max x, min y,
            // max z.
            var corner = new Vector3((i & 1) == 0 ? min.x : max.x, (i & 2) == 0 ? min.y : max.y, (i & 4) == 0 ? min.z : max.z);
            var v = camera.WorldToViewportPoint(corner);
            reach = MathF.Max(reach, MathF.Max(MathF.Abs(v.x - 0.5f), MathF.Abs(v.y - 0.5f)));
        }
        // With no extent on screen the formula below would give a zero field of view.
        if (reach <= 0f) return;
        float half = camera.fieldOfView * 0.5f * Mathf.Deg2Rad;
        // An offset on screen is proportional to 1 / tan(half), so scaling the tangent by reach /
        // 0.46 puts the farthest corner at 0.46. A reach of 0.23 halves the tangent and turns 24
        // degrees into about 12.1; a reach above 0.46 widens the view instead.
        camera.fieldOfView = 2f * MathF.Atan(MathF.Tan(half) * reach / 0.46f) * Mathf.Rad2Deg;
    }

    static Bounds Bounds(SceneObject root)
    {
        var renderers = root.GetComponentsInChildren<Renderer>(false);
        // Without renderers a unit box at the root stands in, so the camera distance does not
        // become zero.
        if (renderers.Length == 0) return new Bounds(root.transform.position, Vector3.one);
        // Starts from a real box, since growing an empty one would draw the origin into the frame.
        var bounds = renderers[0].bounds;
        for (int i = 1; i < renderers.Length; i++) bounds.Encapsulate(renderers[i].bounds);
        return bounds;
    }

    /// <summary>A 2 × 2 box filter weighted by coverage, so the soft edges stay clean on any background.</summary>
    internal static Color32[] Halve(Color32[] big, int width, int height)
    {
        // Integer division drops the last column or row of an odd size.
        int halfWidth = width / 2, halfHeight = height / 2;
        var result = new Color32[halfWidth * halfHeight];
        for (int y = 0; y < halfHeight; y++)
            for (int x = 0; x < halfWidth; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int dy = 0; dy < 2; dy++)
                    for (int dx = 0; dx < 2; dx++)
                    {
                        var c = big[(2 * y + dy) * width + 2 * x + dx];
                        // Colours are weighted by alpha so that clear pixels add none. One opaque
                        // red pixel and three clear ones give 65025 / 255 = 255 red at alpha 64; a
                        // plain average would darken the red to 64.
                        r += c.r * c.a;
                        g += c.g * c.a;
                        b += c.b * c.a;
                        a += c.a;
                    }
                // Four clear pixels would divide by zero, so they become transparent black.
                // Elsewhere the added 0.5 rounds, because the byte cast truncates.
                result[y * halfWidth + x] = a <= 0
                    ? new Color32(0, 0, 0, 0)
                    : new Color32((byte)(r / a + 0.5f), (byte)(g / a + 0.5f), (byte)(b / a + 0.5f), (byte)(a / 4 + 0.5f));
            }
        return result;
    }
}
