/*
 * Wraps one PropertySheet with typed setters and getters for shader values. Calls by name turn the
 * name into an id through ShaderIds.Get and then use the same dictionaries as calls by id; floats
 * and colours share the vector dictionary. RaylibGraphicsDevice.ApplyOverrides lays the sheet over
 * a pass already set and touches only the ids it holds.
 */
using com.quorvane.engine.math;

namespace com.quorvane.engine.rendering;

/// <summary>
/// Shader values for one renderer that take precedence over its materials' values, without
/// making a copy of the material. Give them with <see cref="Renderer.SetPropertyOverrides"/>.
/// </summary>
public sealed class PropertyOverrides
{
    internal readonly PropertySheet sheet = new();

    public bool isEmpty => sheet.isEmpty;

    public void Clear() => sheet.Clear();

    public void SetFloat(string name, float value) => SetFloat(ShaderIds.Get(name), value);
    public void SetFloat(int id, float value) => sheet.vectors[id] = new Vector4(value, 0, 0, 0);
    /// <summary>
    /// Reads x of whatever vector is stored under the name, also one set with SetVector; a name
    /// never set gives 0.
    /// </summary>
    public float GetFloat(string name) => sheet.vectors.TryGetValue(ShaderIds.Get(name), out var v) ? v.x : 0f;

    public void SetColor(string name, Color value) => SetColor(ShaderIds.Get(name), value);
    public void SetColor(int id, Color value) => sheet.vectors[id] = value;
    public Color GetColor(string name) => sheet.vectors.TryGetValue(ShaderIds.Get(name), out var v) ? v : default(Color);

    public void SetVector(string name, Vector4 value) => SetVector(ShaderIds.Get(name), value);
    public void SetVector(int id, Vector4 value) => sheet.vectors[id] = value;
    public Vector4 GetVector(string name) => sheet.vectors.TryGetValue(ShaderIds.Get(name), out var v) ? v : Vector4.zero;

    public void SetTexture(string name, Texture? value) => SetTexture(ShaderIds.Get(name), value);
    /// <summary>
    /// Null is stored too: the id then counts as present, and the GPU device binds white instead of
    /// the material's texture.
    /// </summary>
    public void SetTexture(int id, Texture? value) => sheet.textures[id] = value;
    /// <summary>
    /// A stored texture that fails its bool test comes back as null, just like a missing one.
    /// </summary>
    public Texture? GetTexture(string name) => sheet.textures.TryGetValue(ShaderIds.Get(name), out var t) && t ? t : null;

    public void SetMatrix(string name, Matrix4x4 value) => sheet.matrices[ShaderIds.Get(name)] = value;
    public Matrix4x4 GetMatrix(string name) => sheet.matrices.TryGetValue(ShaderIds.Get(name), out var m) ? m : Matrix4x4.identity;

    public bool HasProperty(string name) => sheet.Has(ShaderIds.Get(name));

    internal void CopyFrom(PropertyOverrides other) => sheet.CopyFrom(other.sheet);
}
