using com.quorvane.engine.core;
using com.quorvane.engine.math;

namespace com.quorvane.engine.rendering;

public enum FilterMode
{
    Point,
    Bilinear,
    /// <summary>Bilinear between mipmap levels, for textures made with mipmaps.</summary>
    Trilinear,
}

public enum TextureWrapMode
{
    Repeat,
    Clamp,
    Mirror,
}

/// <summary>Anything a shader can sample: 2D textures, render targets and their depth.</summary>
public abstract class Texture : EngineObject
{
    FilterMode _filterMode = FilterMode.Bilinear;
    TextureWrapMode _wrapMode = TextureWrapMode.Clamp;

    /// <summary>What the device holds for this texture; none until first used on the GPU.</summary>
    internal object? deviceData;
    internal bool samplerDirty = true;

    public abstract int width { get; }
    public abstract int height { get; }

    public Vector2 texelSize => new(1f / Math.Max(1, width), 1f / Math.Max(1, height));

    public FilterMode filterMode
    {
        get => _filterMode;
        set
        {
            if (_filterMode == value) return;
            _filterMode = value;
            samplerDirty = true;
        }
    }

    public TextureWrapMode wrapMode
    {
        get => _wrapMode;
        set
        {
            if (_wrapMode == value) return;
            _wrapMode = value;
            samplerDirty = true;
        }
    }

    /// <summary>Whether the texture has mipmaps on the GPU.</summary>
    public virtual bool hasMipmaps => false;
}
