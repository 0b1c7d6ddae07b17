/*
 * Runs the registered drawers once a frame and turns their control calls into two triangle
 * batches, plain rectangles and glyphs, drawn once the drawers are done. Frame resets the layout
 * state and control ids, lets controls work while the drawers run, then submits both batches.
 * Controls share static state: the current area, the cursor and the id of the held control, which
 * outlives the frame. Ids follow call order, so a drawer must issue the same controls in the same
 * order while one is held.
 */
using com.quorvane.engine.core;
using com.quorvane.engine.input;
using com.quorvane.engine.math;
using com.quorvane.engine.rendering;

namespace com.quorvane.engine.ui;

/// <summary>Something that draws an immediate-mode debug overlay every frame; register it while it is enabled.</summary>
public interface IDebugGUI
{
    /// <summary>Called once per frame, after the canvases are drawn, to lay out and draw controls with <see cref="DebugGUI"/>.</summary>
    void OnDebugGUI();
}

/// <summary>
/// Immediate-mode controls for debug overlays: areas, labels, buttons and horizontal sliders, laid
/// out top to bottom inside the current area. Positions are in GUI units from the top left of the
/// window, through <see cref="matrix"/> (a scale of 3 makes every unit three pixels). Call the
/// controls from <see cref="IDebugGUI.OnDebugGUI"/>; a button returns true in the frame it is
/// released over, a slider returns its value as the mouse drags it.
/// <code>
/// DebugGUI.matrix = Matrix4x4.Scale(new Vector3(3, 3, 1));
/// DebugGUI.BeginArea(new Rect(20, 150, 100, 100));
/// noise = DebugGUI.HorizontalSlider(noise, 0, 1000);
/// DebugGUI.Label(noise.ToString("0.0"));
/// DebugGUI.EndArea();
/// </code>
/// </summary>
public static class DebugGUI
{
    /// <summary>
    /// In GUI units: a label is 18 high and moves the cursor by 20, a button is 22 high and moves
    /// it by 24.
    /// </summary>
    const float LineHeight = 18f, Spacing = 2f, Padding = 4f;

    static readonly List<IDebugGUI> s_drawers = new(4);
    /// <summary>
    /// Two entries per open area: the enclosing area, then a Rect that carries the enclosing cursor
    /// in its x.
    /// </summary>
    static readonly Stack<Rect> s_areas = new();
    static Rect s_area;
    static float s_cursor;
    /// <summary>
    /// Ids start at 1 in each frame, and -1 stands for no control.
    /// </summary>
    static int s_controlId, s_active = -1, s_hot = -1;
    /// <summary>
    /// True only while Frame runs the drawers; outside that time controls draw nothing and sliders
    /// hand back their value unchanged.
    /// </summary>
    static bool s_inFrame;

    static UIBatch? s_rects, s_glyphs;
    static readonly TextGenerator s_generator = new();

    /// <summary>Maps GUI units to window pixels (from the top left); a uniform scale as a rule.</summary>
    public static Matrix4x4 matrix { get; set; } = Matrix4x4.identity;

    /// <summary>Text size in GUI units.</summary>
    public static float fontSize { get; set; } = 12f;

    public static Color textColor { get; set; } = Color.white;
    public static Color backgroundColor { get; set; } = new(0.16f, 0.13f, 0.12f, 0.82f);
    public static Color accentColor { get; set; } = UISkin.coral;

    public static void Register(IDebugGUI drawer)
    {
        if (!s_drawers.Contains(drawer)) s_drawers.Add(drawer);
    }

    public static void Unregister(IDebugGUI drawer) => s_drawers.Remove(drawer);

    // ---- areas ----------------------------------------------------------------------------------

    /// <summary>Controls until <see cref="EndArea"/> stack inside <paramref name="area"/> (GUI units from the top left).</summary>
    public static void BeginArea(Rect area)
    {
        // EndArea pops in reverse, so these two pushes must keep their order. The new area is not
        // offset by the enclosing one: with the cursor at 40, an area at y 150 starts at 150, and
        // EndArea returns to 40.
        s_areas.Push(s_area);
        s_areas.Push(new Rect(s_cursor, 0, 0, 0));
        s_area = area;
        s_cursor = area.y;
    }

    public static void EndArea()
    {
        // An open area has two entries, so fewer means there is nothing to close, and popping
        // would throw.
        if (s_areas.Count < 2)
        {
            Log.Error("DebugGUI.EndArea without a BeginArea.");
            return;
        }
        s_cursor = s_areas.Pop().x;
        s_area = s_areas.Pop();
    }

    static Rect NextRect(float height)
    {
        var r = new Rect(s_area.x, s_cursor, s_area.width, height);
        s_cursor += height + Spacing;
        return r;
    }

    // ---- controls -------------------------------------------------------------------------------

    public static void Label(string text) => Label(NextRect(LineHeight), text);

    public static void Label(Rect position, string text)
    {
        if (!s_inFrame) return;
        DrawText(position, text, TextAnchor.MiddleLeft);
    }

    public static bool Button(string text) => Button(NextRect(LineHeight + 4), text);

    public static bool Button(Rect position, string text)
    {
        if (!s_inFrame) return false;
        // Taken before any mouse test, so the numbering depends on the calls alone and not on
        // where the pointer is.
        int id = ++s_controlId;
        var mouse = MouseInGui(out bool present);
        bool over = present && position.Contains(mouse);
        if (over) s_hot = id;
        bool clicked = false;
        if (over && RawInput.GetMouseButtonDown(0)) s_active = id;
        // A release ends the hold wherever the pointer is, but counts as a click only over the
        // button. The press is tested first, so a press and release reported in the same frame
        // still click.
        if (s_active == id && RawInput.GetMouseButtonUp(0))
        {
            clicked = over;
            s_active = -1;
        }
        var bg = s_active == id ? accentColor * 0.8f : over ? accentColor : Color.Lerp(backgroundColor, accentColor, 0.55f);
        bg.a = 1f;
        DrawRect(position, bg);
        DrawText(position, text, TextAnchor.MiddleCenter);
        return clicked;
    }

    public static float HorizontalSlider(float value, float leftValue, float rightValue) =>
        HorizontalSlider(NextRect(LineHeight), value, leftValue, rightValue);

    public static float HorizontalSlider(Rect position, float value, float leftValue, float rightValue)
    {
        if (!s_inFrame) return value;
        int id = ++s_controlId;
        var mouse = MouseInGui(out bool present);
        if (present && position.Contains(mouse) && RawInput.GetMouseButtonDown(0)) s_active = id;
        // Only the press has to start inside the rect; the drag then goes on outside it, with the
        // clamp holding the value at its ends.
        if (s_active == id)
        {
            if (RawInput.GetMouseButton(0))
            {
                // The knob is 10 wide, so its centre travels from 5 units inside the left edge to
                // 5 inside the right. At x 20 and width 100, a mouse at 70 gives (70 - 20 - 5) /
                // 90 = 0.5, which is 500 on a range of 0 to 1000.
                float t = Mathf.Clamp01((mouse.x - position.x - 5) / MathF.Max(1, position.width - 10));
                value = Mathf.Lerp(leftValue, rightValue, t);
            }
            else s_active = -1;
        }
        // Equal ends leave no range to divide by, so the knob rests at the left. A value outside
        // the range clamps the knob only; the value returned stays as it was passed.
        float n = Mathf.Approximately(leftValue, rightValue) ? 0 : Mathf.Clamp01(Mathf.InverseLerp(leftValue, rightValue, value));
        var track = new Rect(position.x, position.y + position.height * 0.5f - 2, position.width, 4);
        DrawRect(track, new Color(1, 1, 1, 0.3f));
        DrawRect(new Rect(track.x, track.y, track.width * n, track.height), accentColor);
        float x = position.x + 5 + (position.width - 10) * n;
        DrawRect(new Rect(x - 5, position.y + 2, 10, position.height - 4), s_active == id ? Color.white : new Color(0.95f, 0.92f, 0.9f, 1f));
        return value;
    }

    /// <summary>A filled box, for panels behind controls.</summary>
    public static void Box(Rect position)
    {
        if (!s_inFrame) return;
        DrawRect(position, backgroundColor);
    }

    // ---- drawing ------------------------------------------------------------------------------

    static float scale => MathF.Abs(matrix.m00) > 0 ? MathF.Abs(matrix.m00) : 1f;

    /// <summary>
    /// Flips y, as GUI units count down from the top and the projection counts up from the bottom.
    /// At scale 3 in a window 1000 high, (20, 150) becomes (60, 550).
    /// </summary>
    static Vector2 GuiToScreen(float x, float y)
    {
        var p = matrix.MultiplyPoint3x4(new Vector3(x, y, 0));
        return new Vector2(p.x, Screen.height - p.y);
    }

    /// <summary>
    /// Undoes GuiToScreen: the flip comes first, then the inverse matrix, so pixel (60, 550) gives
    /// (20, 150) again.
    /// </summary>
    static Vector2 MouseInGui(out bool present)
    {
        present = RawInput.mousePresent;
        var m = RawInput.mousePosition;
        var inv = matrix.inverse;
        var p = inv.MultiplyPoint3x4(new Vector3(m.x, Screen.height - m.y, 0));
        return new Vector2(p.x, p.y);
    }

    static void DrawRect(Rect r, Color color)
    {
        // The GUI yMax is the lower edge on screen, so a is the bottom left and b the top right.
        // Only these two corners are transformed, so the box stays axis-aligned under any matrix.
        var a = GuiToScreen(r.xMin, r.yMax);
        var b = GuiToScreen(r.xMax, r.yMin);
        Color32 c = color;
        var uv = new Vector3(0.5f, 0.5f, 0);
        var bl = new ImmediateVertex { position = new Vector3(a.x, a.y, 0), uv = uv, color = c };
        var tl = new ImmediateVertex { position = new Vector3(a.x, b.y, 0), uv = uv, color = c };
        var tr = new ImmediateVertex { position = new Vector3(b.x, b.y, 0), uv = uv, color = c };
        var br = new ImmediateVertex { position = new Vector3(b.x, a.y, 0), uv = uv, color = c };
        // Not null here: Frame creates the batches before it sets s_inFrame, which the controls
        // test before drawing.
        var batch = s_rects!;
        batch.Add(bl); batch.Add(tl); batch.Add(tr);
        batch.Add(tr); batch.Add(br); batch.Add(bl);
    }

    static void DrawText(Rect r, string text, TextAnchor anchor)
    {
        float s = scale;
        var settings = new TextGenerationSettings
        {
            font = Font.defaultFont,
            fontSize = fontSize,
            fontStyle = FontStyle.Bold,
            color = textColor,
            lineSpacing = 1,
            textAnchor = anchor,
            horizontalOverflow = HorizontalWrapMode.Overflow,
            verticalOverflow = VerticalWrapMode.Overflow,
            scaleFactor = s,
            generationExtents = new Vector2(r.width - Padding * 2, r.height),
            pivot = new Vector2(0, 1),
        };
        s_generator.Populate(text, settings);
        // the generator works in pixels from the box's top left: place that corner on the screen
        var origin = GuiToScreen(r.x + Padding, r.y);
        var verts = s_generator.vertices;
        var batch = s_glyphs!;
        // Four vertices make one glyph quad; the bound skips an incomplete last one.
        for (int i = 0; i + 3 < verts.Length; i += 4)
        {
            var p0 = verts[i].position;
            // Opposite corners that coincide mean a quad of no size, with nothing to draw.
            if (p0 == verts[i + 2].position) continue;
            // Moves the whole quad by one offset that puts its first corner on a whole pixel,
            // keeping its size: a corner at 64.7 gives dx 0.3, added to all four corners.
            float dx = MathF.Round(origin.x + p0.x) - (origin.x + p0.x), dy = MathF.Round(origin.y + p0.y) - (origin.y + p0.y);
            for (int k = 0; k < 6; k++)
            {
                // Picks corners 0, 1, 2 and 2, 3, 0, the two triangles of the quad.
                int q = i + k switch { 0 => 0, 1 => 1, 2 => 2, 3 => 2, 4 => 3, _ => 0 };
                var v = verts[q];
                batch.Add(new ImmediateVertex
                {
                    position = new Vector3(origin.x + v.position.x + dx, origin.y + v.position.y + dy, 0),
                    uv = new Vector3(v.uv.x, v.uv.y, 0),
                    color = v.color,
                });
            }
        }
    }

    static void Frame()
    {
        if (s_drawers.Count == 0) return;
        s_rects ??= new UIBatch();
        s_glyphs ??= new UIBatch();
        s_rects.Clear(Texture2D.whiteTexture, Graphic.defaultGraphicMaterial, default);
        s_glyphs.Clear(Font.defaultFont.texture, Graphic.defaultGraphicMaterial, default);
        s_controlId = 0;
        s_hot = -1;
        // Drops areas a drawer left open in the last frame. This happens once for all drawers, so
        // without areas a second drawer continues below the first. The matrix is not reset, so a
        // drawer's setting carries over to the next drawer and frame.
        s_areas.Clear();
        s_area = new Rect(0, 0, Screen.width / scale, Screen.height / scale);
        s_cursor = 0;
        s_inFrame = true;
        try
        {
            for (int i = 0; i < s_drawers.Count; i++)
            {
                // Caught per drawer, so one that throws doesn't stop the rest; what it had already
                // added is still drawn.
                try { s_drawers[i].OnDebugGUI(); }
                catch (Exception e) { Log.Exception(e, s_drawers[i] as EngineObject); }
            }
        }
        finally
        {
            s_inFrame = false;
        }
        // Frees a hold whose control was not called in the frame of the release. It must follow
        // the drawers, or a button would lose its hold before it could report the click.
        if (s_active >= 0 && !RawInput.GetMouseButton(0)) s_active = -1;
        Font.SyncTextures();
        Graphics.SetTarget(null);
        var projection = Matrix4x4.Ortho(0, Screen.width, 0, Screen.height, -1, 1);
        // Rectangles go first, so text lies above every box, even one added by a later control.
        Draw(s_rects, projection);
        Draw(s_glyphs, projection);
    }

    static void Draw(UIBatch batch, in Matrix4x4 projection)
    {
        if (batch.vertexCount == 0) return;
        var material = batch.material!;
        // Both batches are given the default graphic material, so each sets its own texture right
        // before the pass.
        material.mainTexture = batch.texture;
        if (!material.SetPass(0)) return;
        GraphicsDevice.current.DrawTriangles(batch.triangles, Matrix4x4.identity, projection);
    }

    /// <summary>
    /// Runs when the engine resets. Drawers must register again afterwards, and the next Frame that
    /// has one makes new batches.
    /// </summary>
    static void Reset()
    {
        s_drawers.Clear();
        s_areas.Clear();
        s_active = s_hot = -1;
        s_rects = s_glyphs = null;
        matrix = Matrix4x4.identity;
        fontSize = 12f;
        textColor = Color.white;
        backgroundColor = new Color(0.16f, 0.13f, 0.12f, 0.82f);
        accentColor = UISkin.coral;
        s_generator.Invalidate();
    }

    sealed class OverlaySystem : IFrameSystem
    {
        public void RunFrame() => Frame();
    }

    internal static void Install()
    {
        // Call once: a second call would run Frame twice per frame.
        EngineRuntime.AddSystem(FramePhase.Render, RenderingModule.OverlayOrder + 100, new OverlaySystem());
        EngineRuntime.resetting += Reset;
    }
}
