using com.quorvane.engine.rendering;

namespace com.quorvane.foodgame;

/// <summary>
/// Draws the selection outline around the props the player is working on. Props register the
/// meshes of their renderers in one registry shared by every instance; each camera frame the
/// registered meshes are drawn as a silhouette into a reduced mask, and the combine pass of
/// <see cref="_blur"/> rings the camera image with it. Disabling any instance empties the registry.
/// It is an image effect, so it sits on the camera's own object.
/// </summary>
public sealed class MobilePostEffects : Behaviour, IImageEffect
{
    const int DRAW_MESH_PASS = 0;
    const int COMBINE_PASS = 4;

    static readonly int s_solidObject = Shader.PropertyToID("_SolidObject");

    /// <summary>Draws registered meshes into the mask (pass 0).</summary>
    [SerializeField] Material? _drawMeshMaterial = null;

    /// <summary>Combines the mask with the camera image (pass 4), reading the mask as "_SolidObject".</summary>
    [SerializeField] Material? _blur = null;

    /// <summary>When set, its mesh is outlined every frame, for looking at the outline alone.</summary>
    [SerializeField] MeshFilter? _testMesh = null;

    [SerializeField] float _downScale = 1f;

    /// <summary>Shows only what the mask adds, without the camera image.</summary>
    [SerializeField] bool _debug = false;

    // the outline registry; nodes compare by identity, so a destroyed node can still be removed
    static readonly Dictionary<Transform, Mesh> _targetMeshes = new(ReferenceEqualityComparer.Instance);

    /// <summary>Divisor of the mask size relative to the camera image.</summary>
    public float DownScale
    {
        set => _downScale = value;
    }

    internal float downScale => _downScale;

    /// <summary>How many nodes the registry holds.</summary>
    internal static int registeredCount => _targetMeshes.Count;

    internal static bool IsRegistered(Transform trans) => _targetMeshes.ContainsKey(trans);

    /// <summary>Registers <paramref name="trans"/> with <paramref name="mesh"/>; a node registered already keeps its first mesh.</summary>
    public static void AddMesh(Mesh mesh, Transform trans)
    {
        if (trans is null || mesh is null) return;
        _targetMeshes.TryAdd(trans, mesh);
    }

    public static void RemoveMesh(Transform trans)
    {
        if (trans is null) return;
        _targetMeshes.Remove(trans);
    }

    /// <summary>Empties the registry, which otherwise lives as long as the process.</summary>
    internal static void ForgetRegistry() => _targetMeshes.Clear();

    protected override void OnDisable() => _targetMeshes.Clear();

    public void OnRenderImage(RenderTarget source, RenderTarget? destination)
    {
        bool nothingToDraw = _targetMeshes.Count == 0 && _testMesh == null;
        if (_blur == null || _drawMeshMaterial == null || nothingToDraw)
        {
            Graphics.Blit(source, destination);
            return;
        }
        float divisor = _downScale > 0f ? _downScale : 1f;
        int w = Math.Max(1, (int)(source.width / divisor));
        int h = Math.Max(1, (int)(source.height / divisor));
        var mask = RenderTarget.GetTemporary(w, h, 0);
        RenderTarget.active = mask;
        GL.Clear(false, true, Color.black);

        // one pass for every mesh: a flat silhouette, under the camera's view and projection
        if (_drawMeshMaterial!.SetPass(DRAW_MESH_PASS))
        {
            foreach (var entry in _targetMeshes)
            {
                var node = entry.Key;
                if (node == null) continue; // gone with its object; it stays registered until removed
                DrawAllSubmeshes(entry.Value, node.localToWorldMatrix);
            }
            if (_testMesh != null && _testMesh!.sharedMesh != null)
                DrawAllSubmeshes(_testMesh.sharedMesh!, _testMesh.transform.localToWorldMatrix);
        }

        RenderTarget.active = null;
        _blur!.SetTexture(s_solidObject, mask);
        Graphics.Blit(_debug ? null : source, destination, _blur, COMBINE_PASS);
        RenderTarget.ReleaseTemporary(mask);
    }

    static void DrawAllSubmeshes(Mesh mesh, Matrix4x4 matrix)
    {
        if (mesh == null) return;
        for (int s = 0; s < mesh.subMeshCount; s++) Graphics.DrawMeshNow(mesh, matrix, s);
    }
}
