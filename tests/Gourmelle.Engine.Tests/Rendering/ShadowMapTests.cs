using com.quorvane.engine.core;
using com.quorvane.engine.math;
using com.quorvane.engine.rendering;
using Xunit;

namespace Gourmelle.Engine.Tests.Rendering;

/// <summary>The key light's soft shadows: where they fall, how soft their edges are, and when the map is drawn again.</summary>
public class ShadowMapTests
{
    const int S = 256;

    /// <summary>A white floor seen from straight above, a box over it, and a key light slanting down towards +z.</summary>
    sealed class Stage
    {
        public readonly Camera camera;
        public readonly MeshRenderer box;
        public readonly Light sun;

        public Stage(RenderTarget? target)
        {
            camera = new SceneObject("cam").AddComponent<Camera>();
            camera.transform.SetPositionAndRotation(new Vector3(0, 10, 0), Quaternion.Euler(90, 0, 0));
            camera.targetTexture = target;
            camera.fieldOfView = 40f;
            var lit = new Material(Shader.Find("lit")!) { color = Color.white };
            var floor = new SceneObject("floor");
            floor.AddComponent<MeshFilter>().sharedMesh = MeshGenerator.Plane(12, 12, 8, 8);
            // the floor is in the map too: where a caster's edge is spread, its depth is what the caster's blends with
            floor.AddComponent<MeshRenderer>().sharedMaterial = lit;
            var so = new SceneObject("box");
            so.transform.position = new Vector3(0, 1.5f, 0);
            so.AddComponent<MeshFilter>().sharedMesh = MeshGenerator.Box(Vector3.one);
            box = so.AddComponent<MeshRenderer>();
            box.sharedMaterial = lit;
            sun = new SceneObject("sun").AddComponent<Light>();
            sun.transform.rotation = Quaternion.Euler(60, 0, 0);
            sun.shadows = LightShadows.Soft;
            sun.shadowStrength = 0.8f;
            sun.shadowSize = 5f;
            sun.shadowResolution = 256;
            RenderSettings.ambientLight = new Color(0.2f, 0.2f, 0.2f);
        }

        /// <summary>Turns the box a little every frame for <paramref name="frames"/> frames.</summary>
        public void Turn(RenderTestHost t, int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                box.transform.rotation *= Quaternion.Euler(0, 3, 0);
                t.Step();
            }
        }

        /// <summary>The brightness of the floor at (x, 0, z) in the picture.</summary>
        public float Floor(Color32[] px, float x, float z)
        {
            var v = camera.WorldToViewportPoint(new Vector3(x, 0, z));
            var c = GlTestWindow.At(px, S, (int)(v.x * S), (int)(v.y * S));
            return (c.r + c.g + c.b) / (3f * 255f);
        }
    }

    [SkippableFact]
    [Trait("Category", "GL")]
    public void A_box_darkens_the_floor_behind_it_from_the_light_with_a_soft_edge() => GlTestWindow.Run(t =>
    {
        var target = new RenderTarget(S, S, 24);
        var stage = new Stage(target);
        t.Step(2);
        var px = GlTestWindow.Read(target);

        // the light slants towards +z: the box's shadow lies on the floor from z 0.1 to 1.7, clear of the box seen from above
        float open = stage.Floor(px, 0, -2.5f), shadowed = stage.Floor(px, 0, 1.2f), aside = stage.Floor(px, 2.5f, 1.2f);
        Assert.True(shadowed < open * 0.6f, $"shadow {shadowed} against open floor {open}");
        Assert.True(MathF.Abs(aside - open) < 0.03f, $"beside the shadow the floor is lit: {aside} against {open}");
        // across the shadow's side edge (x = 0.5) the floor brightens over a stretch, not in one step
        var steps = Enumerable.Range(0, 9).Select(i => stage.Floor(px, 0.3f + i * 0.05f, 1.2f)).ToArray();
        int between = steps.Count(b => b > shadowed + 0.05f && b < open - 0.05f);
        Assert.True(between >= 2, $"a soft edge: {string.Join(", ", steps.Select(b => b.ToString("0.00")))}");

        stage.sun.shadows = LightShadows.None;
        t.Step();
        px = GlTestWindow.Read(target);
        Assert.True(MathF.Abs(stage.Floor(px, 0, 1.2f) - open) < 0.03f, "without shadows the floor is lit everywhere");
    });

    [Fact]
    public void The_map_is_drawn_again_only_when_the_light_or_a_caster_changes()
    {
        using var t = new RenderTestHost();
        var stage = new Stage(new RenderTarget(64, 64, 24));
        t.Step(3);
        int drawn = ShadowMap.renders;
        Assert.True(drawn >= 1);
        t.Step(5);
        Assert.Equal(drawn, ShadowMap.renders);

        stage.box.transform.position += Vector3.right * 0.1f;
        t.Step(2);
        Assert.Equal(drawn + 1, ShadowMap.renders);
        stage.sun.transform.rotation = Quaternion.Euler(50, 10, 0);
        t.Step(2);
        Assert.Equal(drawn + 2, ShadowMap.renders);
        stage.box.shadowCasting = ShadowCasting.Off;
        t.Step(2);
        Assert.Equal(drawn + 3, ShadowMap.renders);
        Assert.True(Shader.GetGlobalVector("_ShadowParams").x > 0f);

        stage.sun.shadows = LightShadows.None;
        t.Step();
        Assert.Equal(0f, Shader.GetGlobalVector("_ShadowParams").x);
    }

    [Fact]
    public void While_a_caster_keeps_moving_the_map_follows_every_third_frame_and_catches_up_when_it_stops()
    {
        using var t = new RenderTestHost();
        var stage = new Stage(new RenderTarget(64, 64, 24));
        t.Step(3);
        int drawn = ShadowMap.renders;
        // the first turn is drawn at once, then one frame in three: frames 1, 4 and 7 of 9
        stage.Turn(t, 9);
        Assert.Equal(drawn + 3, ShadowMap.renders);
        // it stops on a frame that kept the old map: the next frame draws where it stopped
        t.Step();
        Assert.Equal(drawn + 4, ShadowMap.renders);
        t.Step(3);
        Assert.Equal(drawn + 4, ShadowMap.renders);
        // a single change after a draw is drawn at once
        stage.box.transform.position += Vector3.right * 0.1f;
        t.Step();
        Assert.Equal(drawn + 5, ShadowMap.renders);
    }

    [Fact]
    public void Drawing_the_map_for_a_moving_caster_allocates_nothing()
    {
        using var t = new RenderTestHost();
        var stage = new Stage(new RenderTarget(64, 64, 24));
        stage.Turn(t, 30);
        long best = long.MaxValue;
        for (int window = 0; window < 3 && best > 0; window++)
        {
            int before = ShadowMap.renders;
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            stage.Turn(t, 20);
            best = System.Math.Min(best, GC.GetAllocatedBytesForCurrentThread() - bytes);
            // one frame in three, so 6 or 7 of 20 by where the window starts
            Assert.InRange(ShadowMap.renders - before, 6, 7);
        }
        Assert.True(best == 0, $"{best} bytes in 20 frames");
    }
}
