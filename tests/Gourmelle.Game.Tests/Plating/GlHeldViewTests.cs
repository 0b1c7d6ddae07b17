using com.quorvane.engine.rendering;
using com.quorvane.foodgame;
using Gourmelle.Engine.Tests.Rendering;

namespace Gourmelle.Game.Tests.Plating;

/// <summary>
/// The tarts table while plating keeps its view's picture between changes: whatever the player
/// did, the picture kept must be the one a fresh draw gives, shadows, contact shadows and the
/// selection's ring included.
/// </summary>
[Trait("Category", "GL")]
public class GlHeldViewTests
{
    static string assets => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>How many pixels of the kept picture differ from the same view drawn again now.</summary>
    static int DifferFromAFreshDraw(SceneCamera camera)
    {
        var target = camera.Camera!.targetTexture!;
        var kept = GlTestWindow.Read(target);
        camera.Camera.Render();
        var fresh = GlTestWindow.Read(target);
        int differing = 0;
        for (int i = 0; i < kept.Length; i++)
            if (kept[i].r != fresh[i].r || kept[i].g != fresh[i].g || kept[i].b != fresh[i].b) differing++;
        return differing;
    }

    [SkippableFact]
    public void The_kept_picture_is_a_fresh_draw_after_placing_turning_selecting_and_taking_away() => GlTestWindow.Run(t =>
    {
        SceneCamera.ForgetFrameRateHistory();
        MobilePostEffects.ForgetRegistry();
        t.host.LoadScene("TartTable");
        var camera = SceneObject.Find("Scene Camera Rig/Scene Camera")!.GetComponent<SceneCamera>()!;
        camera.InitCameraRenderTexture(_ => { });
        // as the plating menu opens it
        camera.ToggleOutline(true);
        camera.DisableGyro(true);
        t.Step(3);
        Assert.True(camera.holdingView);

        var (stand, tart) = PlatedTartTable.Plate();
        t.Step(3);
        Assert.Equal(0, DifferFromAFreshDraw(camera));

        tart.Select();
        t.Step(3);
        Assert.Equal(0, DifferFromAFreshDraw(camera));

        // a drag turns the stand and all on it, then stops: shadows and contact shadows catch up
        for (int i = 0; i < 10; i++)
        {
            stand.transform.localRotation *= Quaternion.AngleAxis(6f, Vector3.up);
            t.Step(1);
        }
        t.Step(3);
        Assert.Equal(0, DifferFromAFreshDraw(camera));

        tart.Unselect();
        EngineObject.DestroyImmediate(SceneObject.Find("Side Spot")!);
        t.Step(3);
        Assert.Equal(0, DifferFromAFreshDraw(camera));
        t.Step(3);
        Assert.False(camera.Camera!.renderEveryFrame); // and still frames keep it
        Assert.Equal(0, RenderTargetPool.inUseCount);
    }, assets);
}
