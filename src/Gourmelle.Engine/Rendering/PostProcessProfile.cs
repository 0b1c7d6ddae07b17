using com.quorvane.engine.assets;
using com.quorvane.engine.math;

namespace com.quorvane.engine.rendering;

/// <summary>
/// A camera's post-processing settings, authored as an asset (<c>type: PostProcessProfile</c>).
/// Cameras work on their own copy. The colour look-up stage runs after every image effect.
/// </summary>
public sealed class PostProcessProfile : DataAsset
{
    public ColorLookupStage colorLookup = new();
}

/// <summary>
/// Grades colours through a look-up table: a 256 x 16 strip of 16 slices of 16 x 16, red across a
/// slice, green up, blue from slice to slice. The contribution mixes the graded colour in (0: none, 1: all).
/// </summary>
public sealed class ColorLookupStage
{
    public bool enabled = true;
    public Texture2D? lut;
    public float contribution = 1f;

    /// <summary>Whether the stage changes anything.</summary>
    public bool isActive => enabled && lut && contribution > 0f;

    /// <summary>An identity table of the strip layout: every colour maps to itself.</summary>
    public static Texture2D CreateIdentityLut()
    {
        var t = new Texture2D(256, 16) { name = "identity lut", wrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 256; x++)
                t.SetPixel(x, y, new Color((x % 16) / 15f, y / 15f, (x / 16) / 15f, 1f));
        t.Apply();
        return t;
    }
}
