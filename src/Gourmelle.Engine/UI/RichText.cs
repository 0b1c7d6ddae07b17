using com.quorvane.engine.math;

namespace com.quorvane.engine.ui;

/// <summary>
/// A text that reads markup: <c>&lt;b&gt;</c>, <c>&lt;i&gt;</c>, <c>&lt;color=#RRGGBB(AA)&gt;</c> or a colour name, and
/// <c>&lt;size=N&gt;</c> (canvas units, or a percentage of the text's size), each closed by its
/// <c>&lt;/tag&gt;</c>. A tag it does not know is shown as written. It tells everyone when any rich
/// text is laid out again, and gives the place of each shown character.
/// </summary>
public class RichText : Text
{
    protected override bool supportRichText => true;

    /// <summary>Raised after any rich text was laid out again (its characters have their new places).</summary>
    public static event Action<RichText>? textChanged;

    internal static void ResetEvents() => textChanged = null;

    /// <summary>The width the text takes on one line per paragraph.</summary>
    public float renderedWidth => preferredWidth;

    /// <summary>Shown characters, markup removed, in the last layout.</summary>
    public int characterCount
    {
        get
        {
            EnsureLayout();
            return Math.Max(0, cachedTextGenerator.vertexCount / 4);
        }
    }

    /// <summary>The shown character at index <paramref name="i"/>.</summary>
    public char GetCharacter(int i)
    {
        EnsureLayout();
        return cachedTextGenerator.CharAt(i);
    }

    /// <summary>Whether character <paramref name="i"/> draws anything (spaces and line breaks do not).</summary>
    public bool IsCharacterVisible(int i)
    {
        EnsureLayout();
        var v = cachedTextGenerator.vertices;
        int k = i * 4;
        var p = v[k].position;
        return v[k + 1].position != p || v[k + 2].position != p || v[k + 3].position != p;
    }

    /// <summary>The corners of character <paramref name="i"/>'s quad in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetCharacterWorldCorners(int i, Span<Vector3> corners)
    {
        EnsureLayout();
        var v = cachedTextGenerator.vertices;
        float inv = 1f / pixelsPerUnit;
        var m = transform.localToWorldMatrix;
        for (int k = 0; k < 4; k++) corners[k] = m.MultiplyPoint3x4(v[i * 4 + k].position * inv);
    }

    void EnsureLayout()
    {
        if (verticesDirty) Rebuild();
    }

    protected override void OnMeshBuilt()
    {
        var handler = textChanged;
        if (handler is null) return;
        try { handler(this); }
        catch (Exception e) { core.Log.Exception(e, this); }
    }
}
