/*
 * Draws small scenes into render targets and compares single pixels with colours, positions and
 * depths worked out by hand. The scene tests build a camera with MakeCamera and boxes with
 * MakeBox, call t.Step() to render, then read the target with GlTestWindow.Read, where row 0 is
 * the bottom. Others leave the scene out and draw through GL straight into the active target. The
 * bodies run on the window's GL thread with a fresh engine, which is why scene objects are left in
 * place at the end.
 */
using com.quorvane.engine.core;
using com.quorvane.engine.math;
using com.quorvane.engine.rendering;
using Xunit;

namespace Gourmelle.Engine.Tests.Rendering;

/// <summary>Rendering for real in the hidden window: colours, grading, projections and read-back.</summary>
[Trait("Category", "GL")]
public class GlRenderingTests
{
    const int S = 256;

    /// <summary>
    /// With 40 degrees of view and a square target, the camera sees about 0.73 times the distance
    /// in both directions: at 4.5 units that is 3.28 units across 256 pixels, or 78 pixels to the
    /// unit. The sample points in the tests rest on this.
    /// </summary>
    static Camera MakeCamera(RenderTarget target, Vector3 position, Quaternion rotation)
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.transform.SetPositionAndRotation(position, rotation);
        cam.targetTexture = target;
        cam.backgroundColor = Color.black;
        cam.fieldOfView = 40f;
        return cam;
    }

    static MeshRenderer MakeBox(Vector3 position, Vector3 size, Material material)
    {
        var so = new SceneObject("box");
        so.transform.position = position;
        so.AddComponent<MeshFilter>().sharedMesh = MeshGenerator.Box(size);
        var r = so.AddComponent<MeshRenderer>();
        r.sharedMaterial = material;
        return r;
    }

    /// <summary>
    /// Compares red, green and blue and leaves alpha out. The default tolerance lets a channel be
    /// off by about two 8-bit steps, which leaves room for rounding.
    /// </summary>
    static void NearColor(Color expected, Color32 actual, float tolerance = 2.5f / 255f)
    {
        Color a = actual;
        Assert.True(MathF.Abs(expected.r - a.r) <= tolerance && MathF.Abs(expected.g - a.g) <= tolerance && MathF.Abs(expected.b - a.b) <= tolerance,
            $"expected {expected}, got {a} (tolerance {tolerance * 255:F1}/255)");
    }

    [SkippableFact]
    public void The_centre_of_a_lit_box_has_the_lit_colour() => GlTestWindow.Run(t =>
    {
        var target = new RenderTarget(S, S, 24);
        MakeCamera(target, new Vector3(0, 0, -5), Quaternion.identity);
        var albedo = new Color(0.8f, 0.5f, 0.3f);
        var lit = new Material(Shader.Find("lit")!) { color = albedo };
        MakeBox(Vector3.zero, new Vector3(2, 2, 2), lit);
        var sun = new SceneObject("sun").AddComponent<Light>();
        // A unit vector, so its dot product with the face normal (0, 0, -1) is 0.8, the diffuse
        // factor used below. The light shines along its forward axis, hence the minus sign in
        // LookRotation.
        var toLight = new Vector3(0, 0.6f, -0.8f);
        sun.transform.rotation = Quaternion.LookRotation(-toLight);
        RenderSettings.ambientLight = new Color(0.2f, 0.2f, 0.2f);

        t.Step();
        var px = GlTestWindow.Read(target);

        // the face towards the camera: normal (0, 0, -1); hemisphere ambient at n.y = 0 is 0.8 of it
        float diffuse = 0.8f, ambient = 0.2f * 0.8f;
        // The factors add up to 0.16 + 0.8 = 0.96 of the albedo: (0.768, 0.48, 0.288).
        NearColor(albedo * (ambient + diffuse), GlTestWindow.At(px, S, S / 2, S / 2));
        NearColor(Color.black, GlTestWindow.At(px, S, 4, 4)); // around it, the clear colour
    });

    /// <summary>
    /// Starts from the identity table, where an entry holds its own input colour, so running f over
    /// the entries gives a table that maps a colour c to f(c).
    /// </summary>
    static Texture2D MakeLut(Func<Color, Color> f)
    {
        var lut = ColorLookupStage.CreateIdentityLut();
        var px = lut.GetPixels();
        for (int i = 0; i < px.Length; i++) px[i] = f(px[i]);
        lut.SetPixels(px);
        lut.Apply();
        return lut;
    }

    /// <summary>
    /// Table, contribution and the red shift expected: warm adds 0.2, so a contribution of 0.5
    /// leaves 0.1 of it and 0 leaves the colour as it was.
    /// </summary>
    public static TheoryData<string, float, float> Grades => new()
    {
        { "identity", 1f, 0f },
        { "warm", 1f, 0.2f },
        { "warm", 0.5f, 0.1f },
        { "warm", 0f, 0f },
    };

    [SkippableTheory]
    [MemberData(nameof(Grades))]
    public void The_look_up_stage_maps_colours_and_mixes_by_its_contribution(string table, float contribution, float redShift) => GlTestWindow.Run(t =>
    {
        var target = new RenderTarget(S, S, 24);
        var cam = MakeCamera(target, new Vector3(0, 0, -5), Quaternion.identity);
        var color = new Color(0.4f, 0.5f, 0.6f);
        MakeBox(Vector3.zero, new Vector3(3, 3, 1), new Material(Shader.Find("unlit")!) { color = color });
        var profile = new PostProcessProfile();
        profile.colorLookup.lut = table == "identity"
            ? ColorLookupStage.CreateIdentityLut()
            : MakeLut(c => new Color(Mathf.Clamp01(c.r + 0.2f), c.g, c.b, 1));
        profile.colorLookup.contribution = contribution;
        cam.postProcessProfile = profile;

        t.Step();
        var centre = GlTestWindow.At(GlTestWindow.Read(target), S, S / 2, S / 2);

        // Red goes from 0.4 to 0.6 at most, so the clamp in the warm table does not bear on the
        // result.
        NearColor(new Color(color.r + redShift, color.g, color.b), centre, 3f / 255f);
    });

    [SkippableFact]
    public void The_pool_hands_back_a_released_target_that_still_draws() => GlTestWindow.Run(t =>
    {
        var a = RenderTarget.GetTemporary(64, 32, 24);
        RenderTarget.active = a;
        GL.Clear(true, true, Color.red);
        RenderTarget.ReleaseTemporary(a);

        // Same size and depth as the target just released, so the pool is expected to return that
        // very object.
        var again = RenderTarget.GetTemporary(64, 32, 24);
        // By now a is in use again, so this request has to bring another target.
        var other = RenderTarget.GetTemporary(32, 64, 24);
        RenderTarget.active = again;
        GL.Clear(true, true, Color.green);

        Assert.Same(a, again);
        Assert.NotSame(a, other);
        NearColor(Color.green, GlTestWindow.Read(again)[0]);
        // First and last pixel are opposite corners: the green clear must have reached both and
        // left no red from the earlier use.
        NearColor(Color.green, GlTestWindow.Read(again)[64 * 32 - 1]);
    });

    [SkippableFact]
    public void Destroyed_render_targets_give_their_colour_memory_back() => GlTestWindow.Run(t =>
    {
        // each 1024 x 1024 target holds 4 MB of colour; forty of them kept would be 160 MB more
        long Resident()
        {
            // A Process object keeps the figures it has read, so a new one is made for each
            // reading.
            using var process = System.Diagnostics.Process.GetCurrentProcess();
            return process.WorkingSet64;
        }
        void MakeAndDestroy(int count)
        {
            for (int i = 0; i < count; i++)
            {
                var target = new RenderTarget(1024, 1024, 0);
                RenderTarget.active = target;
                GL.Clear(false, true, Color.red);
                // one pixel read back makes the driver really fill the target, without a 4 MB copy of our own
                var probe = new Texture2D(1, 1);
                probe.ReadPixels(new Rect(0, 0, 1, 1), 0, 0);
                EngineObject.DestroyImmediate(probe);
                // Unbinds the target first, so that the active target is not a destroyed object.
                RenderTarget.active = null;
                EngineObject.DestroyImmediate(target);
            }
        }
        MakeAndDestroy(5); // the driver's own first-use memory
        long before = Resident();
        MakeAndDestroy(40);
        // The limit equals about 15 targets of 4 MB: far below what forty kept ones would hold,
        // yet with room for other growth of the process.
        Assert.True(Resident() - before < 64_000_000, $"resident memory grew by {(Resident() - before) / 1e6:0} MB");
    });

    /// <summary>
    /// Counts the bright pixels in one row, wherever they lie; with one white box on black that is
    /// the box's width. Rows must be S pixels wide.
    /// </summary>
    static int WhiteWidth(Color32[] px, int row)
    {
        int n = 0;
        for (int x = 0; x < S; x++)
            if (px[row * S + x].r > 128) n++;
        return n;
    }

    [SkippableFact]
    public void Scaling_projection_element_0_0_narrows_the_image() => GlTestWindow.Run(t =>
    {
        var target = new RenderTarget(S, S, 24);
        var cam = MakeCamera(target, new Vector3(0, 0, -5), Quaternion.identity);
        MakeBox(Vector3.zero, new Vector3(1, 1, 1), new Material(Shader.Find("unlit")!));

        t.Step();
        int full = WhiteWidth(GlTestWindow.Read(target), S / 2);
        var p = cam.projectionMatrix;
        // Element 0, 0 scales x before the perspective divide, so halving it halves the width: the
        // box front, 4.5 units away, goes from about 78 pixels to 39.
        p[0, 0] *= 0.5f;
        cam.projectionMatrix = p;
        t.Step();
        int narrowed = WhiteWidth(GlTestWindow.Read(target), S / 2);
        // Drops the matrix set by hand, so the last width must equal the first exactly.
        cam.ResetProjectionMatrix();
        t.Step();
        int reset = WhiteWidth(GlTestWindow.Read(target), S / 2);

        Assert.InRange(full, 40, 200);
        Assert.InRange(narrowed, full / 2 - 2, full / 2 + 2);
        Assert.Equal(full, reset);
    });

    [SkippableFact]
    public void World_to_screen_finds_the_drawn_point_and_its_screen_ray_goes_back_through_it() => GlTestWindow.Run(t =>
    {
        var target = new RenderTarget(S, S, 24);
        // Off centre and turned about two axes, so that a swapped axis or a wrong sign would move
        // the predicted point away from the drawn one.
        var cam = MakeCamera(target, new Vector3(0.3f, 1.2f, -4f), Quaternion.Euler(12, -8, 0));
        var point = new Vector3(0.9f, 0.1f, 1.5f);
        MakeBox(point, new Vector3(0.06f, 0.06f, 0.06f), new Material(Shader.Find("unlit")!));

        t.Step();
        var px = GlTestWindow.Read(target);
        // Averages the centres of the bright pixels, hence the 0.5: pixel 10 covers 10 to 11. The
        // result is the middle of the marker in screen units.
        double sx = 0, sy = 0;
        int n = 0;
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
                if (px[y * S + x].r > 128) { sx += x + 0.5; sy += y + 0.5; n++; }

        Assert.True(n > 4, "the marker was not drawn");
        var drawn = new Vector2((float)(sx / n), (float)(sy / n));
        var predicted = cam.WorldToScreenPoint(point);
        Assert.True(Vector2.Distance(drawn, predicted) < 1.5f, $"drawn at {drawn}, predicted {predicted}");
        var ray = cam.ScreenPointToRay(new Vector3(drawn.x, drawn.y, 0));
        // Projects the point on the ray to find the nearest place on it, which needs ray.direction
        // to have length 1. The 0.03 allowed below is half the marker's edge.
        float along = Vector3.Dot(point - ray.origin, ray.direction);
        Assert.True(Vector3.Distance(ray.GetPoint(along), point) < 0.03f);
    });

    [SkippableFact]
    public void Material_values_overrides_globals_and_keywords_reach_the_shader() => GlTestWindow.Run(t =>
    {
        // The keyword picks the colour's source when the shader is compiled: _Color without
        // USE_GLOBAL, _Tint with it. The material sets no _Tint, so that value has to come from
        // the globals.
        var shader = Shader.FromSource("probe", """
            #keywords USE_GLOBAL
            #include "engine.glsl"
            uniform vec4 _Color;
            uniform vec4 _Tint;
            #pass P
            #vertex
            void main() { gl_Position = _MatrixMVP * vec4(vertexPosition, 1.0); }
            #fragment
            out vec4 c;
            void main() {
            #ifdef USE_GLOBAL
                c = _Tint;
            #else
                c = _Color;
            #endif
            }
            """);
        var target = new RenderTarget(S, S, 24);
        MakeCamera(target, new Vector3(0, 0, -5), Quaternion.identity);
        var material = new Material(shader) { color = new Color(0, 0, 1) };
        var left = MakeBox(new Vector3(-1, 0, 0), new Vector3(1, 1, 1), material);
        MakeBox(new Vector3(1, 0, 0), new Vector3(1, 1, 1), material);
        var overrides = new PropertyOverrides();
        // Both boxes share the material; the override goes to the left renderer alone, so the
        // right one must stay blue.
        overrides.SetColor("_Color", new Color(1, 1, 0));
        left.SetPropertyOverrides(overrides);
        Shader.SetGlobalColor("_Tint", new Color(0, 1, 0));

        t.Step();
        var px = GlTestWindow.Read(target);
        // Finds the columns by projecting the middles of the front faces, which lie at z = -0.5:
        // about 50 and 206.
        int lx = (int)cam(t).WorldToScreenPoint(new Vector3(-1, 0, -0.5f)).x, rx = (int)cam(t).WorldToScreenPoint(new Vector3(1, 0, -0.5f)).x;
        NearColor(new Color(1, 1, 0), GlTestWindow.At(px, S, lx, S / 2));
        NearColor(new Color(0, 0, 1), GlTestWindow.At(px, S, rx, S / 2));

        material.EnableKeyword("USE_GLOBAL");
        t.Step();
        NearColor(new Color(0, 1, 0), GlTestWindow.At(GlTestWindow.Read(target), S, rx, S / 2));
    });

    /// <summary>
    /// Gives the first camera of the engine and ignores its argument. This fits a test that made
    /// one camera; with more, the order of allCameras would decide.
    /// </summary>
    static Camera cam(RenderTestHost _) => Camera.allCameras[0];

    [SkippableFact]
    public void Immediate_drawing_into_a_small_target_uses_pixel_coordinates() => GlTestWindow.Run(t =>
    {
        var target = RenderTarget.GetTemporary(128, 16);
        RenderTarget.active = target;
        GL.Clear(false, true, Color.clear);
        GL.PushMatrix();
        // One unit per pixel with the origin in the middle of the 128 x 16 target, so x from 0 to
        // 64 fills columns 64 to 127.
        GL.LoadPixelMatrix(-64, 64, -8, 8);
        var m = new Material(Shader.Find("ui")!);
        // The pass has to be bound before the vertices are sent, and the colour set before the
        // vertices that take it.
        m.SetPass(0);
        GL.Begin(GL.TRIANGLES);
        GL.Color(Color.red);
        // the right half, as two triangles
        GL.Vertex3(0, -8, 0); GL.Vertex3(0, 8, 0); GL.Vertex3(64, 8, 0);
        GL.Vertex3(0, -8, 0); GL.Vertex3(64, 8, 0); GL.Vertex3(64, -8, 0);
        GL.End();
        GL.PopMatrix();

        var px = GlTestWindow.Read(target);
        NearColor(Color.red, GlTestWindow.At(px, 128, 100, 8));
        // Column 20 lies in the left half, where the clear to alpha 0 must have remained.
        Assert.Equal(0, GlTestWindow.At(px, 128, 20, 8).a);
        RenderTarget.ReleaseTemporary(target);
    });

    /// <summary>
    /// Replaces the camera's image with what pass 0 of the material draws. The material must be set
    /// before the first frame, as it is passed on without a null check; a null destination goes to
    /// Blit as it is.
    /// </summary>
    sealed class ShowDepth : Behaviour, IImageEffect
    {
        public Material? material;
        public void OnRenderImage(RenderTarget source, RenderTarget? destination) => Graphics.Blit(source, destination, material!, 0);
    }

    // the scene's own depth buffer, or a copy of it when a transparent draw reads it
    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_a_depth_texture_mode_effects_read_the_scene_depth(bool transparentReadsDepth) => GlTestWindow.Run(t =>
    {
        // Writes the raw depth to red, so a pixel read from the target gives the depth times 255.
        var shader = Shader.FromSource("show depth", """
            #include "engine.glsl"
            uniform sampler2D _CameraDepthTexture;
            #pass P
            #state cull=off zwrite=off ztest=off
            #vertex
            out vec2 uv;
            void main() { uv = vertexTexCoord; gl_Position = _MatrixMVP * vec4(vertexPosition, 1.0); }
            #fragment
            in vec2 uv;
            out vec4 c;
            void main() { c = vec4(texture(_CameraDepthTexture, uv).r, 0.0, 0.0, 1.0); }
            """);
        var target = new RenderTarget(S, S, 24);
        var cam = MakeCamera(target, new Vector3(0, 0, -5), Quaternion.identity);
        cam.nearClipPlane = 1f;
        cam.farClipPlane = 9f;
        cam.depthTextureMode |= DepthTextureMode.Depth;
        cam.sceneObject.AddComponent<ShowDepth>().material = new Material(shader);
        MakeBox(Vector3.zero, new Vector3(2, 2, 2), new Material(Shader.Find("unlit")!));
        if (transparentReadsDepth)
        {
            // Samples the depth from within a transparent draw. Alpha 0 under alpha blending,
            // together with zwrite off, keeps the haze out of both the colours and the depth that
            // are checked below.
            var haze = Shader.FromSource("haze", """
                #tags RenderType=Transparent Queue=Transparent
                #include "engine.glsl"
                uniform sampler2D _CameraDepthTexture;
                #pass P
                #state cull=back zwrite=off ztest=on blend=alpha
                #vertex
                void main() { gl_Position = _MatrixMVP * vec4(vertexPosition, 1.0); }
                #fragment
                out vec4 c;
                void main() { c = vec4(texture(_CameraDepthTexture, vec2(0.5)).r, 0.0, 0.0, 0.0); }
                """);
            MakeBox(new Vector3(3, 0, 0), Vector3.one, new Material(haze));
        }

        t.Step();
        var px = GlTestWindow.Read(target);

        // the box's front at 4 units: GL depth (ndc + 1) / 2 of a 1..9 projection
        float n = 1f, f = 9f, z = 4f;
        // Traced: 10 / 8 - 18 / 32 = 0.6875, and (0.6875 + 1) / 2 = 0.84375, which is 215 of 255.
        // Depth does not grow evenly: 4 units is three eighths of the way from near to far, yet
        // already at 0.84.
        float ndc = (f + n) / (f - n) - 2f * f * n / ((f - n) * z);
        Assert.InRange(GlTestWindow.At(px, S, S / 2, S / 2).r, (int)((ndc + 1) / 2 * 255) - 2, (int)((ndc + 1) / 2 * 255) + 2);
        Assert.Equal(255, GlTestWindow.At(px, S, 3, 3).r); // nothing drawn: the far plane
    });
}
