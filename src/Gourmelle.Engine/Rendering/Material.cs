/*
 * Holds a shader together with the values, keywords and queue it is drawn with. Values live in a
 * property sheet keyed by integer ids, and the overloads taking a name look the id up through
 * ShaderIds first. Keywords are kept as names and turned into a bit mask for the current shader
 * only when asked for, so whatever changes the shader or the keyword list must clear that cached
 * mask. SetPass checks the pass index, notes the material as current and lets the device bind it.
 */
using com.quorvane.engine.core;
using com.quorvane.engine.math;

namespace com.quorvane.engine.rendering;

/// <summary>
/// A shader with the values it draws with: colour, main texture with offset and scale, named
/// floats, colours, vectors, textures and matrices, and keywords. Materials loaded from
/// <c>*.material.yaml</c> are shared; change a copy (<c>new Material(shared)</c>) for one object.
/// </summary>
public class Material : EngineObject
{
    Shader _shader;
    /// <summary>
    /// Floats, colours and vectors share one table of four-component vectors; textures and matrices
    /// have their own.
    /// </summary>
    internal readonly PropertySheet properties = new();
    /// <summary>
    /// Holds no name twice. Names the shader does not declare are kept too, and count once a shader
    /// that declares them is assigned.
    /// </summary>
    readonly List<string> _keywords = new();
    /// <summary>
    /// Cached keywordMask; -1 means it must be worked out again.
    /// </summary>
    int _keywordMask = -1;
    /// <summary>
    /// Negative means the shader's queue is used.
    /// </summary>
    int _renderQueue = -1;

    public Material(Shader shader)
    {
        _shader = shader ?? throw new ArgumentNullException(nameof(shader));
        name = shader.name;
        // White and a scale of 1 with offset 0 are stored from the start, so colour and tiling
        // read back as neutral before anyone sets them.
        properties.vectors[ShaderIds.Color] = Color.white;
        properties.vectors[ShaderIds.MainTexST] = new Vector4(1, 1, 0, 0);
    }

    /// <summary>A copy of <paramref name="source"/>: same shader, values and keywords.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _shader = source._shader;
        name = source.name;
        CopyPropertiesFromMaterial(source);
        // The raw field is copied, not the resolved queue, so a copy of a material that follows
        // its shader's queue goes on following it.
        _renderQueue = source._renderQueue;
    }

    public Shader shader
    {
        get => _shader;
        set
        {
            _shader = value ?? throw new ArgumentNullException(nameof(value));
            // The mask's bits stand for positions in the old shader's keyword list. Values and
            // keyword names are kept across the change.
            _keywordMask = -1;
        }
    }

    public int passCount => _shader.passCount;

    /// <summary>Draw order; the shader's queue unless set.</summary>
    public int renderQueue
    {
        get => _renderQueue >= 0 ? _renderQueue : _shader.renderQueue;
        // Setting any negative number goes back to the shader's queue.
        set => _renderQueue = value;
    }

    public Color color
    {
        get => GetColor(ShaderIds.Color);
        set => SetColor(ShaderIds.Color, value);
    }

    public Texture? mainTexture
    {
        get => GetTexture(ShaderIds.MainTex);
        set => SetTexture(ShaderIds.MainTex, value);
    }

    /// <summary>
    /// Scale sits in x and y of one vector and offset in z and w, so each setter reads the vector
    /// first to keep the other half: (1, 1, 0.5, 0) with scale set to (2, 3) becomes (2, 3, 0.5,
    /// 0).
    /// </summary>
    public Vector2 mainTextureScale
    {
        get { var st = GetVector(ShaderIds.MainTexST); return new Vector2(st.x, st.y); }
        set { var st = GetVector(ShaderIds.MainTexST); SetVector(ShaderIds.MainTexST, new Vector4(value.x, value.y, st.z, st.w)); }
    }

    public Vector2 mainTextureOffset
    {
        get { var st = GetVector(ShaderIds.MainTexST); return new Vector2(st.z, st.w); }
        set { var st = GetVector(ShaderIds.MainTexST); SetVector(ShaderIds.MainTexST, new Vector4(st.x, st.y, value.x, value.y)); }
    }

    // ---- values --------------------------------------------------------------------------------

    public void SetFloat(string name, float value) => SetFloat(ShaderIds.Get(name), value);
    /// <summary>
    /// A float is stored in x with the rest zeroed, so setting one replaces a colour or vector held
    /// under the same id.
    /// </summary>
    public void SetFloat(int id, float value) => properties.vectors[id] = new Vector4(value, 0, 0, 0);
    public float GetFloat(string name) => GetFloat(ShaderIds.Get(name));
    /// <summary>
    /// An id the material holds no value for reads as 0; the shader is not asked for a default.
    /// </summary>
    public float GetFloat(int id) => properties.vectors.TryGetValue(id, out var v) ? v.x : 0f;

    public void SetInt(string name, int value) => SetFloat(ShaderIds.Get(name), value);
    /// <summary>
    /// Integers are stored as floats, exact up to 16,777,216 in size. Reading truncates toward
    /// zero, so a stored 2.9 gives 2.
    /// </summary>
    public int GetInt(string name) => (int)GetFloat(ShaderIds.Get(name));

    public void SetColor(string name, Color value) => SetColor(ShaderIds.Get(name), value);
    public void SetColor(int id, Color value) => properties.vectors[id] = value;
    public Color GetColor(string name) => GetColor(ShaderIds.Get(name));
    public Color GetColor(int id) => properties.vectors.TryGetValue(id, out var v) ? v : default(Color);

    public void SetVector(string name, Vector4 value) => SetVector(ShaderIds.Get(name), value);
    public void SetVector(int id, Vector4 value) => properties.vectors[id] = value;
    public Vector4 GetVector(string name) => GetVector(ShaderIds.Get(name));
    public Vector4 GetVector(int id) => properties.vectors.TryGetValue(id, out var v) ? v : Vector4.zero;

    public void SetTexture(string name, Texture? value) => SetTexture(ShaderIds.Get(name), value);
    /// <summary>
    /// Null is stored as an entry; it does not remove the id.
    /// </summary>
    public void SetTexture(int id, Texture? value) => properties.textures[id] = value;
    public Texture? GetTexture(string name) => GetTexture(ShaderIds.Get(name));
    /// <summary>
    /// A stored texture that no longer tests as true comes back as null, so callers need only a
    /// null check.
    /// </summary>
    public Texture? GetTexture(int id) => properties.textures.TryGetValue(id, out var t) && t ? t : null;

    public void SetMatrix(string name, Matrix4x4 value) => SetMatrix(ShaderIds.Get(name), value);
    public void SetMatrix(int id, Matrix4x4 value) => properties.matrices[id] = value;
    public Matrix4x4 GetMatrix(string name) => GetMatrix(ShaderIds.Get(name));
    /// <summary>
    /// A missing matrix reads as identity rather than zero, so multiplying by it changes nothing.
    /// </summary>
    public Matrix4x4 GetMatrix(int id) => properties.matrices.TryGetValue(id, out var m) ? m : Matrix4x4.identity;

    public void SetVectorArray(string name, Vector4[] values) => properties.SetVectorArray(ShaderIds.Get(name), values);

    /// <summary>True when the shader reads this property or the material holds a value for it.</summary>
    public bool HasProperty(string name) => HasProperty(ShaderIds.Get(name));
    public bool HasProperty(int id) => _shader.Declares(id) || properties.Has(id);

    /// <summary>
    /// Shader and queue stay this material's own. The mask is recomputed rather than copied, since
    /// the same keyword may have another bit in this shader.
    /// </summary>
    public void CopyPropertiesFromMaterial(Material other)
    {
        properties.CopyFrom(other.properties);
        _keywords.Clear();
        _keywords.AddRange(other._keywords);
        _keywordMask = -1;
    }

    // ---- keywords ------------------------------------------------------------------------------

    public string[] shaderKeywords
    {
        // The getter returns a new array, so editing it does not change the material; assign it
        // back to do that.
        get => _keywords.ToArray();
        set
        {
            _keywords.Clear();
            foreach (var k in value) if (!_keywords.Contains(k)) _keywords.Add(k);
            _keywordMask = -1;
        }
    }

    public void EnableKeyword(string keyword)
    {
        // Returning early keeps the cached mask when nothing changes.
        if (_keywords.Contains(keyword)) return;
        _keywords.Add(keyword);
        _keywordMask = -1;
    }

    public void DisableKeyword(string keyword)
    {
        if (_keywords.Remove(keyword)) _keywordMask = -1;
    }

    public void SetKeyword(string keyword, bool on)
    {
        if (on) EnableKeyword(keyword);
        else DisableKeyword(keyword);
    }

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    /// <summary>The shader's keywords this material turns on, one bit per keyword in the shader's order.</summary>
    internal int keywordMask
    {
        get
        {
            if (_keywordMask >= 0) return _keywordMask;
            int mask = 0;
            var declared = _shader.keywords;
            // With declared keywords A, B, C and B and C enabled, the mask is 2 | 4 = 6. Enabled
            // names the shader does not declare add no bit. The sign bit must stay free, as a
            // negative mask reads as not computed, which leaves room for 31 keywords.
            for (int i = 0; i < declared.Length; i++)
                if (_keywords.Contains(declared[i])) mask |= 1 << i;
            return _keywordMask = mask;
        }
    }

    /// <summary>Mixes the shader, queue, keywords and every value into <paramref name="h"/>.</summary>
    internal ulong Signature(ulong h)
    {
        // The casts go through uint so that a negative int is not sign-extended across the upper
        // 32 bits. Queue and mask are the resolved values, so a queue set to the shader's own
        // number mixes in the same as one left unset.
        h = CameraRenderer.Mix(h, (ulong)(uint)_shader.instanceId);
        h = CameraRenderer.Mix(h, (ulong)(uint)renderQueue);
        h = CameraRenderer.Mix(h, (ulong)(uint)keywordMask);
        return properties.Signature(h);
    }

    // ---- drawing -------------------------------------------------------------------------------

    /// <summary>Makes pass <paramref name="pass"/> current for immediate drawing (<see cref="GL"/>, <see cref="Graphics.DrawMeshNow(Mesh, Matrix4x4, int)"/>).</summary>
    public bool SetPass(int pass)
    {
        // The unsigned comparison also catches negative passes: -1 becomes 4294967295. The "every
        // pass" meaning of -1 belongs to Graphics.Blit, which loops itself and never sends it
        // here.
        if ((uint)pass >= (uint)_shader.passCount)
        {
            Log.Error($"Material '{name}' has no pass {pass}; its shader '{_shader.name}' has {_shader.passCount}.", this);
            return false;
        }
        // Noted before the device is asked, so the current material and pass are updated even when
        // the device returns false. Callers should draw only on true, as Graphics.Blit does.
        Graphics.NotePassSet(this, pass);
        return GraphicsDevice.current.SetPass(this, pass);
    }
}
