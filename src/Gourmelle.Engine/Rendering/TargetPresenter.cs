using com.quorvane.engine.math;

namespace com.quorvane.engine.rendering;

/// <summary>
/// Shows a camera's render target on the screen, over everything drawn before it, in a rectangle
/// given as a share of the screen (origin bottom left). With <see cref="keepProportions"/>, the
/// image is as large as fits in the rectangle with the target's proportions, centred in it.
/// </summary>
public sealed class TargetPresenter : OverlayRenderer
{
    public Camera? source;
    public Rect screenRect = new(0, 0.25f, 1, 0.5f);
    public bool keepProportions = true;
    public Color tint = Color.white;

    Material? _material;

    protected override void OnDrawOverlay()
    {
        var target = source ? source!.targetTexture : null;
        if (target is null) return;
        float x = screenRect.x * Screen.width, w = screenRect.width * Screen.width;
        float y = screenRect.y * Screen.height, h = screenRect.height * Screen.height;
        if (keepProportions)
        {
            float scale = MathF.Min(w / target.width, h / target.height);
            x += (w - target.width * scale) * 0.5f;
            y += (h - target.height * scale) * 0.5f;
            w = target.width * scale;
            h = target.height * scale;
        }
        var m = _material ??= new Material(BuiltinShaders.ui) { name = "Target presenter" };
        m.mainTexture = target;
        m.color = Color.white;
        if (!m.SetPass(0)) return;
        GL.Begin(GL.QUADS);
        GL.Color(tint);
        GL.TexCoord2(0, 0); GL.Vertex3(x, y, 0);
        GL.TexCoord2(0, 1); GL.Vertex3(x, y + h, 0);
        GL.TexCoord2(1, 1); GL.Vertex3(x + w, y + h, 0);
        GL.TexCoord2(1, 0); GL.Vertex3(x + w, y, 0);
        GL.End();
    }
}
