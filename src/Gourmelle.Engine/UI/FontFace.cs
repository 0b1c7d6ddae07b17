using com.quorvane.engine.assets;
using com.quorvane.engine.core;
using SkiaSharp;

namespace com.quorvane.engine.ui;

/// <summary>One TrueType or OpenType face loaded from a font file (<c>fonts/Quicksand-Bold.ttf</c>), rasterised on the CPU.</summary>
public sealed class FontFace : EngineObject
{
    internal readonly SKTypeface typeface;

    FontFace(string name, SKTypeface typeface)
    {
        this.name = name;
        this.typeface = typeface;
    }

    /// <summary>Reads a face from the bytes of a font file.</summary>
    public static FontFace FromBytes(string name, byte[] bytes)
    {
        using var data = SKData.CreateCopy(bytes);
        var tf = SKTypeface.FromData(data) ?? throw new InvalidDataException($"'{name}' is not a font file this engine can read.");
        return new FontFace(name, tf);
    }

    internal static FontFace Load(AssetSource source) => FromBytes(source.assetName, source.ReadBytes());

    /// <summary>Whether the face has its own glyph for a character.</summary>
    public bool HasCharacter(int codepoint) => typeface.GetGlyph(codepoint) != 0;

    internal override void DestroyNow()
    {
        typeface.Dispose();
        base.DestroyNow();
    }
}
