using com.quorvane.engine.rendering;
using com.quorvane.foodgame;
using Gourmelle.Engine.Tests.Rendering;

namespace Gourmelle.Game.Tests.Rendering;

/// <summary>The selection outline drawn for real in the GL test window.</summary>
[Trait("Category", "GL")]
public class GlOutlineTests
{
    static string assets => Path.Combine(AppContext.BaseDirectory, "assets");

    const string Scene = """
        objects:
          - name: Camera
            transform: { position: [0, 0, -4] }
            components:
              - type: Camera
                fields: { fieldOfView: 40, backgroundColor: [0.1, 0.1, 0.1] }
              - type: MobilePostEffects
                fields: { _drawMeshMaterial: effects/OutlineMask, _blur: effects/Outline }
          - name: Light
            transform: { rotation: [50, 30, 0] }
            components: [ { type: Light } ]
          - name: Ball
            components:
              - { type: MeshFilter, fields: { mesh: rendercheck/sphere } }
              - { type: MeshRenderer, fields: { materials: [rendercheck/porcelain] } }
        """;

    /// <summary>How many pixels of the image are the outline's coral.</summary>
    static int Coral(Color32[] px) => px.Count(c => c.r > 200 && c.g is > 100 and < 180 && c.b < 130);

    [SkippableFact]
    public void A_registered_mesh_is_ringed_and_the_ring_goes_when_it_is_removed() => GlTestWindow.Run(t =>
    {
        MobilePostEffects.ForgetRegistry();
        t.host.LoadSceneFromText("Outline", Scene);
        var camera = SceneObject.Find("Camera")!.GetComponent<Camera>()!;
        camera.targetTexture = new RenderTarget(200, 200);
        camera.aspect = 1;
        var ball = SceneObject.Find("Ball")!;
        t.Step(2);
        int before = Coral(GlTestWindow.Read(camera.targetTexture));

        MobilePostEffects.AddMesh(ball.GetComponent<MeshFilter>()!.sharedMesh!, ball.transform);
        t.Step(2);
        var ringed = GlTestWindow.Read(camera.targetTexture);
        var png = new Texture2D(200, 200);
        png.SetPixels32(ringed);
        File.WriteAllBytes(Path.Combine(Path.GetTempPath(), "gourmelle-outline.png"), png.EncodeToPNG());

        MobilePostEffects.RemoveMesh(ball.transform);
        t.Step(2);
        int after = Coral(GlTestWindow.Read(camera.targetTexture));

        Assert.Equal(0, before);
        // the ball (radius 0.5, 4 units away, 40°) spans about 70 pixels: its ring is a few hundred
        Assert.InRange(Coral(ringed), 300, 3000);
        Assert.True(GlTestWindow.At(ringed, 200, 100, 100).r < 250 || GlTestWindow.At(ringed, 200, 100, 100).g > 200, "the inside is the ball, not the ring");
        Assert.Equal(0, after);
    }, assets);

    /// <summary>A plain copy after the outline, which makes the camera run it on a copy of the image rather than over it.</summary>
    sealed class CopyAfter : Behaviour, IImageEffect
    {
        public void OnRenderImage(RenderTarget source, RenderTarget? destination) => Graphics.Blit(source, destination);
    }

    public static TheoryData<string, float, float> Places => new()
    {
        { "in the middle", 0f, 0f },
        { "cut by the image's edge", 1.35f, -0.4f },
        { "in a corner", -1.3f, 1.3f },
    };

    // The ring drawn over the image, around the selection only, must be the full combine's:
    // what it leaves untouched, what it clears of the mask and where its taps read all agree.
    [SkippableTheory]
    [MemberData(nameof(Places))]
    public void The_ring_drawn_over_the_image_is_the_one_the_full_combine_draws(string place, float x, float y) => GlTestWindow.Run(t =>
    {
        MobilePostEffects.ForgetRegistry();
        t.host.LoadSceneFromText("Outline", Scene);
        var camera = SceneObject.Find("Camera")!.GetComponent<Camera>()!;
        camera.targetTexture = new RenderTarget(200, 200);
        camera.aspect = 1;
        var copy = camera.sceneObject.AddComponent<CopyAfter>();
        var ball = SceneObject.Find("Ball")!;
        MobilePostEffects.AddMesh(ball.GetComponent<MeshFilter>()!.sharedMesh!, ball.transform);

        // first elsewhere, so the mask holds an older silhouette where the ring no longer is
        ball.transform.position = new Vector3(-x, -y, 0);
        copy.enabled = false;
        t.Step(2);
        ball.transform.position = new Vector3(x, y, 0);
        t.Step(1);
        var over = GlTestWindow.Read(camera.targetTexture);
        copy.enabled = true;
        t.Step(1);
        var combined = GlTestWindow.Read(camera.targetTexture);
        MobilePostEffects.RemoveMesh(ball.transform);

        Assert.InRange(Coral(combined), 100, 3000);
        int worst = 0, differing = 0;
        for (int i = 0; i < over.Length; i++)
        {
            int d = Math.Max(Math.Abs(over[i].r - combined[i].r), Math.Max(Math.Abs(over[i].g - combined[i].g), Math.Abs(over[i].b - combined[i].b)));
            worst = Math.Max(worst, d);
            if (d > 0) differing++;
        }
        // a blend rounds in eight bits where the combine mixes in floats: one step at most
        Assert.True(worst <= 1, $"{place}: {differing} pixels differ, by up to {worst}");
    }, assets);
}
