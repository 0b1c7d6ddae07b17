using com.quorvane.engine.core;
using com.quorvane.engine.math;

namespace com.quorvane.engine.rendering;

/// <summary>Drawing outside the camera pass: blits through material passes and meshes drawn at once.</summary>
public static class Graphics
{
    static RectInt s_viewport = new(0, 0, Screen.defaultWidth, Screen.defaultHeight);
    static Material? s_blitMaterial;

    // While a camera runs its effects, blits into its final target use the camera's viewport.
    static bool s_cameraFinalActive;
    static RenderTarget? s_cameraFinalTarget;
    static RectInt s_cameraFinalViewport;

    /// <summary>The material of the plain copy blit.</summary>
    internal static Material blitMaterial => s_blitMaterial ? s_blitMaterial! : s_blitMaterial = new Material(BuiltinShaders.blit) { name = "Blit" };

    /// <summary>The viewport of the current target, in its pixels.</summary>
    internal static RectInt viewport => s_viewport;

    internal static void SetCameraFinal(bool active, RenderTarget? target, RectInt viewport)
    {
        s_cameraFinalActive = active;
        s_cameraFinalTarget = target;
        s_cameraFinalViewport = viewport;
    }

    /// <summary>Makes <paramref name="target"/> current with its whole area as viewport (the camera's, for its final target).</summary>
    internal static void SetTarget(RenderTarget? target)
    {
        RectInt vp;
        if (s_cameraFinalActive && ReferenceEquals(target, s_cameraFinalTarget)) vp = s_cameraFinalViewport;
        else vp = target is null ? new RectInt(0, 0, Screen.width, Screen.height) : new RectInt(0, 0, target.width, target.height);
        SetTarget(target, vp);
    }

    internal static void SetTarget(RenderTarget? target, RectInt viewport)
    {
        target?.Create();
        RenderTarget.SetActiveRaw(target);
        s_viewport = viewport;
        GraphicsDevice.current.SetRenderTarget(target, viewport);
    }

    /// <summary>Copies <paramref name="source"/> into <paramref name="destination"/> (null: the window).</summary>
    public static void Blit(Texture? source, RenderTarget? destination) => Blit(source, destination, blitMaterial, 0);

    /// <summary>
    /// Draws <paramref name="source"/> over the whole of <paramref name="destination"/> (null: the
    /// window) through <paramref name="material"/>: the source becomes its "_MainTex", then the
    /// pass is drawn (every pass in order when <paramref name="pass"/> is -1). The destination stays
    /// the active target. Without a source the pass samples black.
    /// </summary>
    public static void Blit(Texture? source, RenderTarget? destination, Material material, int pass = -1)
    {
        ArgumentNullException.ThrowIfNull(material);
        SetTarget(destination);
        material.SetTexture(ShaderIds.MainTex, source ? source : Texture2D.blackTexture);
        var device = GraphicsDevice.current;
        if (pass >= 0)
        {
            if (material.SetPass(pass)) device.DrawFullScreenQuad();
            return;
        }
        for (int p = 0; p < material.passCount; p++)
            if (material.SetPass(p)) device.DrawFullScreenQuad();
    }

    /// <summary>
    /// Draws <paramref name="pass"/> of <paramref name="material"/> over only <paramref name="area"/>
    /// of <paramref name="destination"/>'s viewport (pixels from its bottom left corner), with uv 0..1
    /// across the area; the rest of the destination is left untouched. The destination stays the
    /// active target, with its whole viewport.
    /// </summary>
    public static void Blit(Texture? source, RenderTarget? destination, Material material, int pass, RectInt area)
    {
        ArgumentNullException.ThrowIfNull(material);
        SetTarget(destination);
        var whole = s_viewport;
        if (area.width <= 0 || area.height <= 0) return;
        SetTarget(destination, new RectInt(whole.x + area.x, whole.y + area.y, area.width, area.height));
        material.SetTexture(ShaderIds.MainTex, source ? source : Texture2D.blackTexture);
        if (material.SetPass(pass)) GraphicsDevice.current.DrawFullScreenQuad();
        SetTarget(destination, whole);
    }

    /// <summary>Draws a mesh now with the pass set by <see cref="Material.SetPass"/>, under the current view and projection.</summary>
    public static void DrawMeshNow(Mesh mesh, Matrix4x4 matrix, int submesh = 0)
    {
        if (mesh is null || !mesh) return;
        if ((uint)submesh >= (uint)mesh.subMeshCount) return;
        GraphicsDevice.current.DrawMesh(mesh, submesh, matrix, GL.modelview, GL.projection);
    }

    public static void DrawMeshNow(Mesh mesh, Vector3 position, Quaternion rotation, int submesh = 0) =>
        DrawMeshNow(mesh, Matrix4x4.TRS(position, rotation, Vector3.one), submesh);

    /// <summary>The material and pass last made current, for immediate drawing.</summary>
    internal static Material? currentMaterial { get; private set; }
    internal static int currentPass { get; private set; }

    internal static void NotePassSet(Material material, int pass)
    {
        currentMaterial = material;
        currentPass = pass;
    }

    internal static void Reset()
    {
        s_blitMaterial = null;
        s_viewport = new RectInt(0, 0, Screen.defaultWidth, Screen.defaultHeight);
        s_cameraFinalActive = false;
        s_cameraFinalTarget = null;
        currentMaterial = null;
        currentPass = 0;
    }
}
