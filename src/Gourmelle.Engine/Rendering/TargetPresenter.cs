using com.quorvane.engine.math;

namespace com.quorvane.engine.rendering;

/// <summary>
/// Shows a camera's render target on the screen, over everything drawn before it, in a rectangle
/// given as a share of the screen (origin bottom left). With <see cref="keepSquare"/>, the
/// rectangle's height follows its width so a square target stays square.
/// </summary>
public sealed class TargetPresenter : OverlayRenderer
{
    public Camera? source;
    public Rect screenRect = new(0, 0.25f, 1, 0.5f);
    public bool keepSquare = true;
    public Color tint = Color.white;

    Material? _material;

    protected override void OnDrawOverlay()
    {
        var target = source ? source!.targetTexture : null;
        if (target is null) return;
        float x = screenRect.x * Screen.width, w = screenRect.width * Screen.width;
        float h = keepSquare ? w * target.height / target.width : screenRect.height * Screen.height;
        float y = screenRect.y * Screen.height;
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
