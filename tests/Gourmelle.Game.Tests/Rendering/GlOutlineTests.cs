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
}
