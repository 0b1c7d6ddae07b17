using com.quorvane.engine.math;
using com.quorvane.engine.rendering;
using com.quorvane.engine.serialization;

namespace com.quorvane.engine.ui;

/// <summary>
/// A sprite in its rect: stretched (simple), 9-sliced by the sprite's border (corners keep their
/// size, edges and centre stretch), tiled, or filled part way (a bar or a clock-hand sweep; a bar of
/// a bordered sprite is sliced over the filled part, so a pill bar keeps round ends). With no
/// sprite it is a plain coloured rectangle. Its native size is the sprite's pixel size.
/// </summary>
public sealed class Image : Graphic, ILayoutElement
{
    public enum Type { Simple = 0, Sliced = 1, Tiled = 2, Filled = 3 }

    public enum FillMethod { Horizontal = 0, Vertical = 1, Radial360 = 4 }

    /// <summary>Where a horizontal fill starts.</summary>
    public enum OriginHorizontal { Left = 0, Right = 1 }

    /// <summary>Where a vertical fill starts.</summary>
    public enum OriginVertical { Bottom = 0, Top = 1 }

    /// <summary>Where a radial fill starts.</summary>
    public enum Origin360 { Bottom = 0, Right = 1, Top = 2, Left = 3 }

    [SerializeField] Sprite? _sprite;
    [SerializeField] Type _type = Type.Simple;
    [SerializeField] bool _preserveAspect;
    [SerializeField] bool _fillCenter = true;
    [SerializeField] FillMethod _fillMethod = FillMethod.Radial360;
    [SerializeField] float _fillAmount = 1f;
    [SerializeField] bool _fillClockwise = true;
    [SerializeField] int _fillOrigin;
    [SerializeField] float _pixelsPerUnitMultiplier = 1f;
    [SerializeField] float _alphaHitTestMinimumThreshold;

    public Sprite? sprite
    {
        get => _sprite;
        set
        {
            if (ReferenceEquals(_sprite, value)) return;
            _sprite = value;
            SetAllDirty();
        }
    }

    public Type type { get => _type; set => Set(ref _type, value); }
    /// <summary>Simple and filled images keep the sprite's aspect inside the rect.</summary>
    public bool preserveAspect { get => _preserveAspect; set => Set(ref _preserveAspect, value); }
    /// <summary>Whether a sliced image draws its centre.</summary>
    public bool fillCenter { get => _fillCenter; set => Set(ref _fillCenter, value); }
    public FillMethod fillMethod { get => _fillMethod; set => Set(ref _fillMethod, value); }
    /// <summary>0 to 1: how much of a filled image shows.</summary>
    public float fillAmount { get => _fillAmount; set => Set(ref _fillAmount, Mathf.Clamp01(value)); }
    public bool fillClockwise { get => _fillClockwise; set => Set(ref _fillClockwise, value); }
    /// <summary>The start of the fill: an <see cref="OriginHorizontal"/>, <see cref="OriginVertical"/> or <see cref="Origin360"/> value.</summary>
    public int fillOrigin { get => _fillOrigin; set => Set(ref _fillOrigin, value); }
    /// <summary>Greater than 1 draws sliced borders and tiles smaller.</summary>
    public float pixelsPerUnitMultiplier { get => _pixelsPerUnitMultiplier; set => Set(ref _pixelsPerUnitMultiplier, MathF.Max(0.01f, value)); }
    /// <summary>Pointer hits need at least this alpha in the sprite under the pointer; 0 takes the whole rect.</summary>
    public float alphaHitTestMinimumThreshold { get => _alphaHitTestMinimumThreshold; set => _alphaHitTestMinimumThreshold = value; }

    void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetVerticesDirty();
    }

    public override Texture mainTexture => _sprite != null ? _sprite!.texture : Texture2D.whiteTexture;

    /// <summary>Sprite pixels per canvas unit.</summary>
    public float pixelsPerUnit
    {
        get
        {
            float spritePpu = _sprite != null ? _sprite!.pixelsPerUnit : 100f;
            float reference = canvas?.rootCanvas.scaler?.referencePixelsPerUnit ?? 100f;
            return spritePpu / reference * _pixelsPerUnitMultiplier;
        }
    }

    bool hasBorder => _sprite != null && _sprite!.border.sqrMagnitude > 0;

    /// <summary>Resizes the rect to the sprite's size in canvas units.</summary>
    public void SetNativeSize()
    {
        if (_sprite == null) return;
        var size = _sprite!.rect.size / pixelsPerUnit;
        var r = rect;
        r.anchorMax = r.anchorMin;
        r.sizeDelta = size;
        SetAllDirty();
    }

    // ---- geometry -----------------------------------------------------------------------------

    protected override void OnPopulateMesh(UIMesh m)
    {
        var white = new Color32(255, 255, 255, 255);
        var uv = _sprite != null ? _sprite!.uvRect : new Rect(0, 0, 1, 1);
        switch (_type)
        {
            case Type.Sliced when hasBorder:
                Sliced(m, white);
                break;
            case Type.Tiled:
                Tiled(m, white);
                break;
            case Type.Filled:
                Filled(m, white, DrawingRect(_preserveAspect), uv);
                break;
            default:
                m.AddRect(DrawingRect(_preserveAspect), white, uv);
                break;
        }
    }

    /// <summary>The rect, narrowed to the sprite's aspect about the pivot when asked.</summary>
    Rect DrawingRect(bool keepAspect)
    {
        var r = rect.rect;
        if (!keepAspect || _sprite == null) return r;
        var size = _sprite!.rect.size;
        if (size.x <= 0 || size.y <= 0) return r;
        float spriteRatio = size.x / size.y, rectRatio = r.width / r.height;
        var pivot = rect.pivot;
        if (spriteRatio > rectRatio)
        {
            float h = r.width / spriteRatio;
            r.y += (r.height - h) * pivot.y;
            r.height = h;
        }
        else
        {
            float w = r.height * spriteRatio;
            r.x += (r.width - w) * pivot.x;
            r.width = w;
        }
        return r;
    }

    /// <summary>Left, bottom, right, top borders in canvas units, shrunk together when the rect is smaller than they are.</summary>
    Vector4 ScaledBorder(Rect r)
    {
        var b = _sprite!.border / pixelsPerUnit;
        float sx = b.x + b.z > r.width && b.x + b.z > 0 ? r.width / (b.x + b.z) : 1f;
        float sy = b.y + b.w > r.height && b.y + b.w > 0 ? r.height / (b.y + b.w) : 1f;
        float s = MathF.Min(sx, sy);
        return b * s;
    }

    void Sliced(UIMesh m, Color32 color) => Sliced(m, color, rect.rect);

    void Sliced(UIMesh m, Color32 color, Rect r)
    {
        var b = ScaledBorder(r);
        var sp = _sprite!;
        var outer = sp.uvRect;
        float tw = sp.texture.width, th = sp.texture.height;
        var ub = sp.border;
        Span<float> xs = stackalloc float[] { r.xMin, r.xMin + b.x, r.xMax - b.z, r.xMax };
        Span<float> ys = stackalloc float[] { r.yMin, r.yMin + b.y, r.yMax - b.w, r.yMax };
        Span<float> us = stackalloc float[] { outer.xMin, outer.xMin + ub.x / tw, outer.xMax - ub.z / tw, outer.xMax };
        Span<float> vs = stackalloc float[] { outer.yMin, outer.yMin + ub.y / th, outer.yMax - ub.w / th, outer.yMax };
        for (int x = 0; x < 3; x++)
            for (int y = 0; y < 3; y++)
            {
                if (x == 1 && y == 1 && !_fillCenter) continue;
                if (xs[x + 1] - xs[x] <= 0 || ys[y + 1] - ys[y] <= 0) continue;
                m.AddRect(Rect.MinMaxRect(xs[x], ys[y], xs[x + 1], ys[y + 1]), color, Rect.MinMaxRect(us[x], vs[y], us[x + 1], vs[y + 1]));
            }
    }

    void Tiled(UIMesh m, Color32 color)
    {
        var r = rect.rect;
        var uv = _sprite != null ? _sprite!.uvRect : new Rect(0, 0, 1, 1);
        if (_sprite == null)
        {
            m.AddRect(r, color, uv);
            return;
        }
        var sp = _sprite!;
        var b = hasBorder ? ScaledBorder(r) : Vector4.zero;
        float tw = sp.texture.width, th = sp.texture.height;
        var ub = hasBorder ? sp.border : Vector4.zero;
        var inner = Rect.MinMaxRect(r.xMin + b.x, r.yMin + b.y, r.xMax - b.z, r.yMax - b.w);
        var innerUV = Rect.MinMaxRect(uv.xMin + ub.x / tw, uv.yMin + ub.y / th, uv.xMax - ub.z / tw, uv.yMax - ub.w / th);
        // one tile is the sprite's centre at native size
        float tileW = (sp.rect.width - ub.x - ub.z) / pixelsPerUnit, tileH = (sp.rect.height - ub.y - ub.w) / pixelsPerUnit;
        if (tileW <= 0 || tileH <= 0 || inner.width <= 0 || inner.height <= 0)
        {
            if (hasBorder) Sliced(m, color);
            else m.AddRect(r, color, uv);
            return;
        }
        // keep the geometry bounded for tiny tiles in huge rects
        if (inner.width / tileW * (inner.height / tileH) > 4000)
        {
            float s = MathF.Sqrt(inner.width / tileW * (inner.height / tileH) / 4000);
            tileW *= s;
            tileH *= s;
        }
        if (hasBorder && _fillCenter || !hasBorder)
        {
            for (float y = inner.yMin; y < inner.yMax - 1e-4f; y += tileH)
            {
                float y1 = MathF.Min(y + tileH, inner.yMax);
                float v1 = innerUV.yMin + innerUV.height * (y1 - y) / tileH;
                for (float x = inner.xMin; x < inner.xMax - 1e-4f; x += tileW)
                {
                    float x1 = MathF.Min(x + tileW, inner.xMax);
                    float u1 = innerUV.xMin + innerUV.width * (x1 - x) / tileW;
                    m.AddRect(Rect.MinMaxRect(x, y, x1, y1), color, Rect.MinMaxRect(innerUV.xMin, innerUV.yMin, u1, v1));
                }
            }
        }
        if (!hasBorder) return;
        // borders: corners as they are, edges stretched along their length
        Span<float> xs = stackalloc float[] { r.xMin, inner.xMin, inner.xMax, r.xMax };
        Span<float> ys = stackalloc float[] { r.yMin, inner.yMin, inner.yMax, r.yMax };
        Span<float> us = stackalloc float[] { uv.xMin, innerUV.xMin, innerUV.xMax, uv.xMax };
        Span<float> vs = stackalloc float[] { uv.yMin, innerUV.yMin, innerUV.yMax, uv.yMax };
        for (int x = 0; x < 3; x++)
            for (int y = 0; y < 3; y++)
            {
                if (x == 1 && y == 1) continue;
                if (xs[x + 1] - xs[x] <= 0 || ys[y + 1] - ys[y] <= 0) continue;
                m.AddRect(Rect.MinMaxRect(xs[x], ys[y], xs[x + 1], ys[y + 1]), color, Rect.MinMaxRect(us[x], vs[y], us[x + 1], vs[y + 1]));
            }
    }

    void Filled(UIMesh m, Color32 color, Rect r, Rect uv)
    {
        float amount = _fillAmount;
        if (amount <= 0) return;
        if (_fillMethod == FillMethod.Horizontal || _fillMethod == FillMethod.Vertical)
        {
            bool horizontal = _fillMethod == FillMethod.Horizontal;
            bool fromEnd = _fillOrigin == 1;
            var pr = r;
            var pu = uv;
            if (horizontal)
            {
                float w = r.width * amount, uw = uv.width * amount;
                if (fromEnd) { pr.xMin = r.xMax - w; pu.xMin = uv.xMax - uw; }
                else { pr.width = w; pu.width = uw; }
            }
            else
            {
                float h = r.height * amount, vh = uv.height * amount;
                if (fromEnd) { pr.yMin = r.yMax - h; pu.yMin = uv.yMax - vh; }
                else { pr.height = h; pu.height = vh; }
            }
            // a bar of a bordered sprite (a pill) keeps its ends round: the filled part is drawn sliced
            if (hasBorder) Sliced(m, color, pr);
            else m.AddRect(pr, color, pu);
            return;
        }
        if (amount >= 1f)
        {
            m.AddRect(r, color, uv);
            return;
        }
        Radial(m, color, r, uv, amount);
    }

    /// <summary>A sweep about the centre from the origin edge, as a fan of triangles bounded by the rect.</summary>
    void Radial(UIMesh m, Color32 color, Rect r, Rect uv, float amount)
    {
        // angles are measured from +x, anticlockwise; the origin edge's midpoint direction starts the sweep
        float start = (_fillOrigin & 3) switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
        float sweep = 360f * amount * (_fillClockwise ? -1f : 1f);
        var c = r.center;
        int center = m.AddVert(new Vector3(c.x, c.y), color, Map(c, r, uv));
        // walk the boundary: the start point, every corner the sweep passes, the end point
        float from = start, to = start + sweep;
        int prev = m.AddVert(Boundary(from, r), color, Map(Boundary(from, r), r, uv));
        float dir = MathF.Sign(sweep);
        // corners lie at ±45° and ±135° for a square; use the rect's own corner angles
        Span<float> cornerAngles = stackalloc float[4];
        float ax = MathF.Atan2(r.height * 0.5f, r.width * 0.5f) * Mathf.Rad2Deg;
        cornerAngles[0] = ax; cornerAngles[1] = 180 - ax; cornerAngles[2] = 180 + ax; cornerAngles[3] = 360 - ax;
        float a = from;
        for (int guard = 0; guard < 8; guard++)
        {
            float next = NextCorner(a, dir, cornerAngles);
            bool last = dir > 0 ? next >= to : next <= to;
            float target = last ? to : next;
            var p = Boundary(target, r);
            int cur = m.AddVert(p, color, Map(p, r, uv));
            m.AddTriangle(center, prev, cur);
            prev = cur;
            a = target;
            if (last) break;
        }
    }

    static float NextCorner(float a, float dir, ReadOnlySpan<float> corners)
    {
        float best = dir > 0 ? float.MaxValue : float.MinValue;
        for (int turn = -2; turn <= 2; turn++)
            for (int i = 0; i < 4; i++)
            {
                float cA = corners[i] + 360f * turn;
                if (dir > 0 && cA > a + 1e-3f && cA < best) best = cA;
                if (dir < 0 && cA < a - 1e-3f && cA > best) best = cA;
            }
        return best;
    }

    static Vector3 Boundary(float degrees, Rect r)
    {
        float rad = degrees * Mathf.Deg2Rad;
        float dx = MathF.Cos(rad), dy = MathF.Sin(rad);
        float hx = r.width * 0.5f, hy = r.height * 0.5f;
        float tx = MathF.Abs(dx) < 1e-6f ? float.MaxValue : hx / MathF.Abs(dx);
        float ty = MathF.Abs(dy) < 1e-6f ? float.MaxValue : hy / MathF.Abs(dy);
        float t = MathF.Min(tx, ty);
        var c = r.center;
        return new Vector3(c.x + dx * t, c.y + dy * t);
    }

    static Vector2 Map(Vector2 p, Rect r, Rect uv) =>
        new(uv.xMin + (p.x - r.xMin) / r.width * uv.width, uv.yMin + (p.y - r.yMin) / r.height * uv.height);

    // ---- hits ---------------------------------------------------------------------------------

    public override bool IsRaycastLocationValid(Vector2 localPoint)
    {
        if (_alphaHitTestMinimumThreshold <= 0 || _sprite == null) return true;
        var r = rect.rect;
        var uv = _sprite!.uvRect;
        var t = Map(localPoint, r, uv);
        return _sprite.texture.GetPixelBilinear(t.x, t.y).a >= _alphaHitTestMinimumThreshold;
    }

    // ---- layout -------------------------------------------------------------------------------

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
    public float minWidth => 0;
    public float minHeight => 0;
    /// <summary>The sprite's width in canvas units (its borders only, when sliced or tiled).</summary>
    public float preferredWidth => _sprite == null ? 0 : _type is Type.Sliced or Type.Tiled ? (_sprite!.border.x + _sprite.border.z) / pixelsPerUnit : _sprite!.rect.width / pixelsPerUnit;
    public float preferredHeight => _sprite == null ? 0 : _type is Type.Sliced or Type.Tiled ? (_sprite!.border.y + _sprite.border.w) / pixelsPerUnit : _sprite!.rect.height / pixelsPerUnit;
    public float flexibleWidth => -1;
    public float flexibleHeight => -1;
    public int layoutPriority => 0;
}
