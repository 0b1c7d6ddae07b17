/*
 * Stores shader values in one dictionary per kind, keyed by the ids that ShaderIds hands out for
 * names. A device looks values up by id when it fills uniforms, and Signature folds them into one
 * number, so two states can be compared without keeping a copy. The sheets take no lock, while
 * ShaderIds guards its tables with one.
 */
using com.quorvane.engine.math;

namespace com.quorvane.engine.rendering;

/// <summary>
/// Shader values by property id: what a material, a renderer's overrides or the global set holds.
/// Floats, ints and colours are kept as 4-vectors, the way uniforms take them.
/// </summary>
internal sealed class PropertySheet
{
    public readonly Dictionary<int, Vector4> vectors = new();
    public readonly Dictionary<int, Matrix4x4> matrices = new();
    /// <summary>
    /// A null entry is a value of its own: Has finds it and isEmpty is then false.
    /// </summary>
    public readonly Dictionary<int, Texture?> textures = new();
    public readonly Dictionary<int, Vector4[]> vectorArrays = new();

    public bool isEmpty => vectors.Count == 0 && matrices.Count == 0 && textures.Count == 0 && vectorArrays.Count == 0;

    public bool Has(int id) => vectors.ContainsKey(id) || matrices.ContainsKey(id) || textures.ContainsKey(id) || vectorArrays.ContainsKey(id);

    public void SetVectorArray(int id, ReadOnlySpan<Vector4> values)
    {
        // The stored array is kept while the length stays the same, so setting it each frame
        // allocates only when the length changes. The values are copied, so the caller may reuse
        // its span.
        if (!vectorArrays.TryGetValue(id, out var stored) || stored.Length != values.Length)
            vectorArrays[id] = stored = new Vector4[values.Length];
        values.CopyTo(stored);
    }

    /// <summary>
    /// Mixes every value into <paramref name="h"/>; a render target by its contents' version, so a
    /// redrawn image counts as a change. <paramref name="skip"/> leaves out values that differ by
    /// camera or by frame without changing the picture. Allocates nothing.
    /// </summary>
    public ulong Signature(ulong h, ReadOnlySpan<int> skip = default)
    {
        // Each id is mixed in ahead of its value, so equal values under different ids give
        // different input. Entries come in the dictionary's own order, not sorted by id.
        foreach (var (id, v) in vectors)
        {
            if (skip.Contains(id)) continue;
            h = CameraRenderer.Mix(h, (ulong)(uint)id);
            h = CameraRenderer.Mix(h, v);
        }
        foreach (var (id, m) in matrices)
        {
            // Matrices and vector arrays are mixed in even when skip lists their ids; it is asked
            // for vectors and textures.
            h = CameraRenderer.Mix(h, (ulong)(uint)id);
            h = CameraRenderer.Mix(h, m);
        }
        foreach (var (id, t) in textures)
        {
            if (skip.Contains(id)) continue;
            h = CameraRenderer.Mix(h, (ulong)(uint)id);
            h = CameraRenderer.Mix(h, t is null ? 0UL : (ulong)(uint)t.instanceId);
            // The instance id does not tell a redrawn target from its earlier image, so the
            // version goes in as well.
            if (t is RenderTarget rt) h = CameraRenderer.Mix(h, (ulong)(uint)rt.contentVersion);
        }
        foreach (var (id, values) in vectorArrays)
        {
            h = CameraRenderer.Mix(h, (ulong)(uint)id);
            for (int i = 0; i < values.Length; i++) h = CameraRenderer.Mix(h, values[i]);
        }
        return h;
    }

    public void Clear()
    {
        vectors.Clear();
        matrices.Clear();
        textures.Clear();
        vectorArrays.Clear();
    }

    public void CopyFrom(PropertySheet other)
    {
        // Ids that the other sheet lacks are gone afterwards. The other sheet must not be this
        // one, as its values are read after the clearing.
        Clear();
        foreach (var (k, v) in other.vectors) vectors[k] = v;
        foreach (var (k, v) in other.matrices) matrices[k] = v;
        foreach (var (k, v) in other.textures) textures[k] = v;
        // Cloned because SetVectorArray writes into the stored array in place: with a shared one,
        // a change in one sheet would show in the other.
        foreach (var (k, v) in other.vectorArrays) vectorArrays[k] = (Vector4[])v.Clone();
    }
}

/// <summary>Shader property names and their ids; ids are stable for the life of the process.</summary>
internal static class ShaderIds
{
    /// <summary>
    /// Both tables must stay above the id fields: static initialisers run in textual order, and the
    /// Get calls below need them. The lock on s_ids guards s_names too.
    /// </summary>
    static readonly Dictionary<string, int> s_ids = new(StringComparer.Ordinal);
    static readonly List<string> s_names = new();

    public static int Get(string name)
    {
        lock (s_ids)
        {
            if (s_ids.TryGetValue(name, out int id)) return id;
            // An id is the name's index in s_names, so ids run 0, 1, 2 in order of first request:
            // MainTex is 0 and MainTexST is 1.
            id = s_names.Count;
            s_names.Add(name);
            s_ids[name] = id;
            return id;
        }
    }

    public static string NameOf(int id)
    {
        // A negative id, or one not handed out yet, gives an empty string.
        lock (s_ids) return (uint)id < (uint)s_names.Count ? s_names[id] : "";
    }

    public static readonly int MainTex = Get("_MainTex");
    public static readonly int MainTexST = Get("_MainTex_ST");
    public static readonly int Color = Get("_Color");
    public static readonly int ObjectToWorld = Get("_ObjectToWorld");
    public static readonly int WorldToObject = Get("_WorldToObject");
    public static readonly int MatrixV = Get("_MatrixV");
    public static readonly int MatrixInvV = Get("_MatrixInvV");
    public static readonly int MatrixP = Get("_MatrixP");
    public static readonly int MatrixVP = Get("_MatrixVP");
    public static readonly int MatrixMVP = Get("_MatrixMVP");
    public static readonly int WorldSpaceCameraPos = Get("_WorldSpaceCameraPos");
    public static readonly int ProjectionParams = Get("_ProjectionParams");
    public static readonly int ScreenParams = Get("_ScreenParams");
    public static readonly int ZBufferParams = Get("_ZBufferParams");
    public static readonly int Time = Get("_Time");
    public static readonly int LightDirection = Get("_LightDirection");
    public static readonly int LightColor = Get("_LightColor");
    public static readonly int FillDirection = Get("_FillDirection");
    public static readonly int FillColor = Get("_FillColor");
    public static readonly int AmbientColor = Get("_AmbientColor");
    public static readonly int CameraDepthTexture = Get("_CameraDepthTexture");
    public static readonly int LutTex = Get("_LutTex");
    public static readonly int LutParams = Get("_LutParams");
}
