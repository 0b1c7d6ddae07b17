using System.Runtime.InteropServices;
using com.quorvane.engine.math;

namespace com.quorvane.engine.ui;

/// <summary>One vertex of UI geometry: a position, a colour and a texture coordinate.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct UIVertex
{
    public Vector3 position;
    public Color32 color;
    public Vector2 uv;

    public UIVertex(Vector3 position, Color32 color, Vector2 uv)
    {
        this.position = position;
        this.color = color;
        this.uv = uv;
    }
}
