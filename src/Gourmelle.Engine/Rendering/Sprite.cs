using com.quorvane.engine.core;
using com.quorvane.engine.math;

namespace com.quorvane.engine.rendering;

/// <summary>
/// A rectangle of a texture with a pivot and a border for 9-slicing, for the UI. Loaded from a
/// PNG or JPEG (the whole image, pivot at the centre) or from a <c>*.sprite.yaml</c> file:
/// <code>
/// texture: textures/ui/panels
/// rect: [0, 0, 64, 64]        # pixels, origin bottom left; default the whole texture
/// pivot: [0.5, 0.5]           # normalised
/// border: [12, 12, 12, 12]    # left, bottom, right, top in pixels
/// pixelsPerUnit: 100
/// </code>
/// </summary>
public sealed class Sprite : EngineObject
{
    Sprite(Texture2D texture, Rect rect, Vector2 normalizedPivot, float pixelsPerUnit, Vector4 border)
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = new Vector2(normalizedPivot.x * rect.width, normalizedPivot.y * rect.height);
        this.pixelsPerUnit = pixelsPerUnit;
        this.border = border;
        name = texture.name;
    }

    /// <summary>Makes a sprite; <paramref name="pivot"/> is normalised to the rect (0.5, 0.5 is its centre).</summary>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return new Sprite(texture, rect, pivot, pixelsPerUnit, border);
    }

    public Texture2D texture { get; }

    /// <summary>The sprite's pixels in the texture, origin bottom left.</summary>
    public Rect rect { get; }

    public Rect textureRect => rect;

    /// <summary>The pivot in pixels from the rect's bottom-left corner.</summary>
    public Vector2 pivot { get; }

    public float pixelsPerUnit { get; }

    /// <summary>Left, bottom, right and top border widths in pixels, for 9-slicing.</summary>
    public Vector4 border { get; }

    /// <summary>The rect in texture coordinates 0..1.</summary>
    public Rect uvRect => new(rect.x / texture.width, rect.y / texture.height, rect.width / texture.width, rect.height / texture.height);

    public Vector2 size => new(rect.width, rect.height);
}
