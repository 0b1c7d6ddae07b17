using com.quorvane.engine.core;
using com.quorvane.engine.math;

namespace com.quorvane.engine.rendering;

public enum RenderTargetFormat
{
    /// <summary>8-bit RGBA.</summary>
    Default,
    ARGB32,
    /// <summary>16-bit float RGBA.</summary>
    ARGBHalf,
    /// <summary>32-bit float RGBA: depths and their squares for shadows.</summary>
    ARGBFloat,
}

/// <summary>
/// An off-screen image cameras and blits draw into, with an optional depth buffer (whose
/// contents shaders can read through <see cref="depthTexture"/>). Temporary targets come from a
/// pool keyed by size, depth and format: <see cref="GetTemporary"/> and <see cref="ReleaseTemporary"/>.
/// </summary>
public sealed class RenderTarget : Texture
{
    static RenderTarget? s_active;

    int _width, _height;
    bool _created;
    DepthTexture? _depthTexture;

    internal bool isTemporary;
    internal bool temporaryInUse;
    internal int releasedAtFrame;

    /// <summary>Counts the clears and draws into this target (the device counts them), so a picture read from it can tell it was drawn again.</summary>
    internal int contentVersion;

    static int s_live;

    /// <summary>Targets made and not yet destroyed (pooled ones included), for leak checks.</summary>
    public static int liveCount => Volatile.Read(ref s_live);

    public RenderTarget(int width, int height, int depth = 24, RenderTargetFormat format = RenderTargetFormat.Default)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A render target is at least 1 x 1, not {width} x {height}.");
        if (depth is not (0 or 16 or 24 or 32)) throw new ArgumentOutOfRangeException(nameof(depth), "Depth bits are 0, 16, 24 or 32.");
        _width = width;
        _height = height;
        this.depth = depth;
        this.format = format;
        name = $"RenderTarget {width}x{height}";
        Interlocked.Increment(ref s_live);
    }

    public override int width => _width;
    public override int height => _height;

    /// <summary>Depth buffer bits; 0 means none.</summary>
    public int depth { get; }

    public RenderTargetFormat format { get; }

    /// <summary>The depth buffer as a texture shaders can sample; null without depth.</summary>
    public Texture? depthTexture => depth == 0 ? null : _depthTexture ??= new DepthTexture(this);

    public bool IsCreated() => _created;

    /// <summary>Makes the GPU objects; drawing into a target creates it too.</summary>
    public bool Create()
    {
        if (_created) return true;
        if (isDestroyed) return false;
        GraphicsDevice.current.CreateRenderTarget(this);
        _created = true;
        return true;
    }

    /// <summary>Frees the GPU objects; the target can be created again.</summary>
    public void Release()
    {
        if (!_created) return;
        if (ReferenceEquals(s_active, this)) active = null;
        GraphicsDevice.current.DestroyRenderTarget(this);
        _created = false;
    }

    internal void ForgetGpuObjects()
    {
        _created = false;
        deviceData = null;
    }

    internal override void DestroyNow()
    {
        Release();
        RenderTargetPool.Forget(this);
        base.DestroyNow();
        Interlocked.Decrement(ref s_live);
    }

    /// <summary>The target drawing goes to; null is the window.</summary>
    public static RenderTarget? active
    {
        get => s_active;
        set
        {
            value?.Create();
            s_active = value;
            Graphics.SetTarget(value);
        }
    }

    internal static void SetActiveRaw(RenderTarget? value) => s_active = value;

    /// <summary>A pooled target; give it back with <see cref="ReleaseTemporary"/> when done, within the frame.</summary>
    public static RenderTarget GetTemporary(int width, int height, int depth = 0, RenderTargetFormat format = RenderTargetFormat.Default) =>
        RenderTargetPool.Get(width, height, depth, format);

    public static void ReleaseTemporary(RenderTarget target) => RenderTargetPool.Release(target);

    sealed class DepthTexture(RenderTarget owner) : Texture
    {
        public override int width => owner.width;
        public override int height => owner.height;
        public RenderTarget target => owner;
    }

    /// <summary>The render target whose depth buffer <paramref name="texture"/> is, if it is one.</summary>
    internal static RenderTarget? OwnerOfDepth(Texture texture) => texture is DepthTexture d ? d.target : null;
}

/// <summary>The pool behind <see cref="RenderTarget.GetTemporary"/>: released targets wait to be handed out again and are freed when unused for a while.</summary>
internal static class RenderTargetPool
{
    /// <summary>Frames a released target waits in the pool before it is freed.</summary>
    public const int KeepFrames = 30;

    static readonly List<RenderTarget> s_free = new(16);
    static int s_inUse;

    public static int inUseCount => s_inUse;
    public static int freeCount => s_free.Count;
    /// <summary>Targets the pool has made since the reset; steady state makes none.</summary>
    public static int createdCount { get; private set; }

    public static RenderTarget Get(int width, int height, int depth, RenderTargetFormat format)
    {
        for (int i = 0; i < s_free.Count; i++)
        {
            var rt = s_free[i];
            if (rt.width != width || rt.height != height || rt.depth != depth || rt.format != format) continue;
            s_free[i] = s_free[^1];
            s_free.RemoveAt(s_free.Count - 1);
            if (!rt) continue;
            rt.temporaryInUse = true;
            s_inUse++;
            return rt;
        }
        var created = new RenderTarget(width, height, depth, format) { isTemporary = true, temporaryInUse = true, name = $"Temporary {width}x{height}" };
        created.Create();
        createdCount++;
        s_inUse++;
        return created;
    }

    public static void Release(RenderTarget? rt)
    {
        if (rt is null || !rt) return;
        if (!rt.isTemporary)
        {
            Log.Error($"'{rt.name}' was not taken with RenderTarget.GetTemporary, so it cannot be given back to the pool.", rt);
            return;
        }
        if (!rt.temporaryInUse) return;
        rt.temporaryInUse = false;
        rt.releasedAtFrame = Time.frameCount;
        s_inUse--;
        s_free.Add(rt);
    }

    public static void Forget(RenderTarget rt)
    {
        if (rt.temporaryInUse) s_inUse--;
        rt.temporaryInUse = false;
        s_free.Remove(rt);
    }

    /// <summary>At the end of a frame: frees targets nobody asked for in <see cref="KeepFrames"/> frames.</summary>
    public static void Trim()
    {
        for (int i = s_free.Count - 1; i >= 0; i--)
        {
            var rt = s_free[i];
            if (Time.frameCount - rt.releasedAtFrame < KeepFrames) continue;
            s_free.RemoveAt(i);
            EngineObject.DestroyImmediate(rt);
        }
    }

    public static void Reset()
    {
        s_free.Clear();
        s_inUse = 0;
        createdCount = 0;
    }
}
