using com.quorvane.engine.core;
using com.quorvane.engine.math;

namespace com.quorvane.engine.rendering;

/// <summary>
/// The key light's soft shadows. Before the cameras of a frame, the opaque renderers that cast
/// shadows are drawn from the key light (orthographic, over a square of the set) into a map of
/// depth and depth squared, which is spread; the lit shader reads it with one filtered tap and
/// darkens what lies behind a caster by how likely it is to be hidden (variance shadows), so
/// edges come out soft without many taps per pixel. A frame in which neither the light nor a
/// caster has changed keeps the map it has: drawing the same map again would only cost the frame.
/// While casters keep moving (a prop turned by a finger), the map follows one frame in
/// <see cref="FOLLOW_EVERY"/>: a shadow two frames behind is not seen while it moves, and a drag's
/// frames cost a third as much. A single change is drawn at once, and the first frame after a move
/// draws the map where the casters stopped.
/// Publishes "_ShadowMap", "_ShadowMatrix" (world to the map's texture space and depth) and
/// "_ShadowParams" (x strength, 0 without shadows; y the least variance; z the light-bleeding cut).
/// </summary>
internal static class ShadowMap
{
    /// <summary>Variance below which depth noise would darken lit surfaces.</summary>
    const float MIN_VARIANCE = 2e-6f;
    /// <summary>Where one caster's penumbra overlaps another's, light leaks through; this much of the leak is cut.</summary>
    const float BLEED_CUT = 0.3f;
    /// <summary>While casters keep moving, the map is drawn at most once in this many frames.</summary>
    internal const int FOLLOW_EVERY = 3;

    static readonly int s_shadowMap = ShaderIds.Get("_ShadowMap");
    static readonly int s_shadowMatrix = ShaderIds.Get("_ShadowMatrix");
    static readonly int s_shadowParams = ShaderIds.Get("_ShadowParams");
    static readonly int s_blurStep = ShaderIds.Get("_BlurStep");

    static RenderTarget? s_map;
    static Material? s_caster;
    static Material? s_blur;
    static RedrawPacer s_pacer = new(FOLLOW_EVERY);
    static int s_renders;

    /// <summary>How many times a map has been drawn since the engine started, for tests of the caching.</summary>
    internal static int renders => s_renders;

    /// <summary>The map of the last frame with shadows, or none.</summary>
    internal static RenderTarget? map => s_map;

    /// <summary>Once a frame, before the cameras.</summary>
    public static void Render()
    {
        var light = RenderSettings.sun;
        if (light is null || light.shadows == LightShadows.None || light.shadowStrength <= 0f)
        {
            Shader.SetGlobalVector(s_shadowParams, Vector4.zero);
            return;
        }
        int side = Math.Clamp(light.shadowResolution, 16, 2048);
        if (s_map is null || !s_map || s_map.width != side)
        {
            if (s_map is not null && s_map) EngineObject.DestroyImmediate(s_map);
            s_map = new RenderTarget(side, side, 16, RenderTargetFormat.ARGBFloat) { name = "Shadow map", filterMode = FilterMode.Bilinear };
            s_pacer.Forget();
        }

        var view = LightView(light);
        float size = Math.Max(0.01f, light.shadowSize), depth = Math.Max(0.02f, light.shadowDepth * 2f);
        var projection = Matrix4x4.Ortho(-size, size, -size, size, 0f, depth);
        ulong signature = Signature(light, view);
        if (s_pacer.Due(signature, mustDraw: !s_map.IsCreated()))
        {
            if (!Draw(s_map, view, projection, light.shadowSoftness)) return;
            s_pacer.Drawn(signature);
            s_renders++;
        }
        Shader.SetGlobalTexture(s_shadowMap, s_map);
        Shader.SetGlobalMatrix(s_shadowMatrix, TextureSpace * projection * view);
        Shader.SetGlobalVector(s_shadowParams, new Vector4(Mathf.Clamp01(light.shadowStrength), MIN_VARIANCE, BLEED_CUT, 0f));
    }

    /// <summary>Clip space to texture space and depth 0..1.</summary>
    static readonly Matrix4x4 TextureSpace = new()
    {
        m00 = 0.5f, m03 = 0.5f,
        m11 = 0.5f, m13 = 0.5f,
        m22 = 0.5f, m23 = 0.5f,
        m33 = 1f,
    };

    /// <summary>World to the light's GL view space: looking along the light from <see cref="Light.shadowDepth"/> before the middle.</summary>
    static Matrix4x4 LightView(Light light)
    {
        var rotation = light.transform.rotation;
        var eye = light.shadowCenter - rotation * Vector3.forward * light.shadowDepth;
        var pose = Matrix4x4.TRS(eye, rotation, Vector3.one).inverse;
        pose.m20 = -pose.m20; pose.m21 = -pose.m21; pose.m22 = -pose.m22; pose.m23 = -pose.m23;
        return pose;
    }

    internal static bool Casts(Renderer renderer)
    {
        if (!renderer.isActiveAndEnabled || renderer.shadowCasting == ShadowCasting.Off || renderer.submeshCount == 0) return false;
        var materials = renderer.rawMaterials;
        // glass and other see-through materials let the light through
        for (int i = 0; i < materials.Length; i++)
            if (materials[i] is { } m && m && m.renderQueue < RenderQueue.Transparent - 500) return true;
        return false;
    }

    static bool Draw(RenderTarget map, in Matrix4x4 view, in Matrix4x4 projection, float softness)
    {
        var caster = s_caster ? s_caster! : s_caster = Material("shadowcaster");
        var blur = s_blur ? s_blur! : s_blur = Material("shadowblur");
        if (caster is null || blur is null) return false;

        var previousTarget = RenderTarget.active;
        var previousViewport = Graphics.viewport;
        // the casters go straight into the map when it is not to be spread, else into a target the spread reads
        var raw = softness > 0f ? RenderTarget.GetTemporary(map.width, map.height, 16, RenderTargetFormat.ARGBFloat) : map;
        Graphics.SetTarget(raw, new RectInt(0, 0, raw.width, raw.height));
        var device = GraphicsDevice.current;
        // far away and sure: what no caster covers is lit
        device.Clear(true, true, new Color(1f, 1f, 0f, 1f));
        if (device.SetPass(caster, 0))
        {
            var all = RenderRegistry.all;
            for (int r = 0; r < all.Count; r++)
            {
                var renderer = all[r];
                if (!Casts(renderer)) continue;
                var materials = renderer.rawMaterials;
                for (int s = 0; s < renderer.submeshCount; s++)
                {
                    var m = materials.Length == 0 ? null : materials[Math.Min(s, materials.Length - 1)];
                    if (m is null || !m || m.renderQueue >= RenderQueue.Transparent - 500) continue;
                    renderer.DrawSubmesh(s, view, projection);
                }
            }
        }
        if (!ReferenceEquals(raw, map))
        {
            // one pass of filtered taps round each texel: on a software GL a pass costs more than its taps
            blur.SetVector(s_blurStep, new Vector4(softness / map.width, softness / map.height, 0f, 0f));
            Graphics.Blit(raw, map, blur, 0);
            RenderTarget.ReleaseTemporary(raw);
        }
        Graphics.SetTarget(previousTarget, previousViewport);
        return true;
    }

    static Material? Material(string shader) =>
        Shader.Find(shader) is { } s ? new Material(s) { name = "Shadow " + shader } : null;

    /// <summary>What the map shows: the light's view and settings, and every caster's mesh and place.</summary>
    static ulong Signature(Light light, in Matrix4x4 view)
    {
        ulong h = 14695981039346656037UL;
        h = CameraRenderer.Mix(h, view);
        h = CameraRenderer.Mix(h, (ulong)BitConverter.SingleToInt32Bits(light.shadowSize));
        h = CameraRenderer.Mix(h, (ulong)BitConverter.SingleToInt32Bits(light.shadowDepth));
        h = CameraRenderer.Mix(h, (ulong)BitConverter.SingleToInt32Bits(light.shadowSoftness));
        var all = RenderRegistry.all;
        for (int r = 0; r < all.Count; r++)
        {
            var renderer = all[r];
            if (!Casts(renderer)) continue;
            h = CameraRenderer.Mix(h, (ulong)(uint)renderer.instanceId);
            h = CameraRenderer.Mix(h, (ulong)(uint)renderer.contentVersion);
            h = CameraRenderer.Mix(h, renderer.transform.localToWorldMatrix);
        }
        return h == 0 ? 1 : h;
    }

    public static void Reset()
    {
        s_map = null;
        s_caster = null;
        s_blur = null;
        s_pacer = new RedrawPacer(FOLLOW_EVERY);
        s_renders = 0;
    }
}
