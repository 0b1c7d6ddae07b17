using System.Collections;
using com.quorvane.engine.input;
using com.quorvane.engine.rendering;
using com.quorvane.foodgame.filters;
using com.quorvane.foodgame.ui;

namespace com.quorvane.foodgame;

/// <summary>
/// The camera of a plating table. It renders the set into a target that the game screen shows in
/// its panels (square, or while plating the size the view is shown at), lowers that target's
/// resolution when the frame rate stays low, keeps its picture while nothing in it changes, shows
/// the chosen photo filter live, renders filtered previews and the final 1080 × 1080 photo, and in
/// the final photo stage shifts the projection with the device's tilt for a parallax effect.
/// </summary>
public sealed class SceneCamera : Behaviour
{
    /// <summary>Share of the screen width the live view renders at after the frame rate stayed low.</summary>
    internal const float REDUCED_TARGET_SCALE = 0.7f;

    /// <summary>Divisor of the outline mask while reduced.</summary>
    internal const float REDUCED_OUTLINE_SCALE = 1.5f;

    internal const int MAX_FPS_STRIKES = 10;
    internal const float SLOW_FPS = 30f;
    internal const float FAST_FPS = 50f;

    const int PHOTO_SIDE = 1080;
    const int PHOTO_RENDER_HEIGHT = 1920;
    const float GYRO_START_DELAY = 0.5f;
    /// <summary>Seconds a held view stays still before it is drawn again super-sampled.</summary>
    const float REFINE_AFTER = 0.2f;

    [SerializeField] Camera? _camera;
    [SerializeField] CameraSettings? _settings = null;

    /// <summary>
    /// Effects for the photo's look (depth of field, glow): on while the outline is off, that is
    /// in the photo stages, and off while plating, where the view must stay sharp and quick.
    /// </summary>
    [SerializeField] Behaviour[] _photoEffects = Array.Empty<Behaviour>();

    /// <summary>
    /// The live view is drawn again only when what it shows changed: the view (tilt), the set and
    /// its lights, the filter or its strength, the target, and while plating the selection's ring.
    /// A still plating frame then costs the screen alone. Off for a table whose set moves by itself.
    /// </summary>
    [SerializeField] bool _holdStillView = true;

    PostProcessProfile? _profileCopy;
    bool _gyroEnabled = true;
    bool _resettingGyro;
    Quaternion _cameraCurrentRotation = Quaternion.identity;
    Quaternion _prevAngle = Quaternion.identity;
    Quaternion _startGyroAttitude = Quaternion.identity;
    Vector3 _smoothedGyro;
    Matrix4x4? _cameraMatrix;
    FilterDefinition? _filter;
    Action<RenderTarget>? _onTextureUpdate;
    FPSMonitor? _fpsMonitor;
    RenderTarget? _renderTexture;
    int _targetMadeForWidth, _targetMadeForShownWidth, _targetMadeForShownHeight;
    int _shownWidth, _shownHeight;
    bool _platingView;
    SetCameraFOV? _fov;
    MobilePostEffects? _outline;
    bool _outlineLookedUp;
    DepthTextureMode _photoDepthMode;
    bool _photoEffectsOff;
    bool _holdingView;
    bool _viewHeld;
    bool _heldViewRefined;
    float _heldSince;
    HeldView _heldView;

    // class-wide: a device that was reduced once starts the next table reduced
    static int _fpsFailCount;
    static bool _downScaled;

    static readonly WaitInstruction s_gyroStartDelay = Wait.Seconds(GYRO_START_DELAY);

    /// <summary>Raised when the camera's object, or one above it, has moved, turned or scaled.</summary>
    public event Action? cameraUpdatedEvent;

    public Camera? Camera => _camera;
    public CameraSettings? Settings => _settings;
    public bool GyroEnabled => _gyroEnabled;
    public FilterDefinition? Filter => _filter;

    /// <summary>The live view's target; none before <see cref="InitCameraRenderTexture"/>.</summary>
    internal RenderTarget? renderTexture => _renderTexture;
    internal static int fpsFailCount => _fpsFailCount;
    internal static bool downScaled => _downScaled;
    internal FPSMonitor? fpsMonitor => _fpsMonitor;

    /// <summary>Forgets the frame-rate history, which otherwise outlives every table.</summary>
    internal static void ForgetFrameRateHistory() => SetFrameRateHistory(0, false);

    internal static void SetFrameRateHistory(int strikes, bool reduced)
    {
        _fpsFailCount = strikes;
        _downScaled = reduced;
    }

    // ---- lifecycle -----------------------------------------------------------------------------

    protected override void Awake()
    {
        _fpsMonitor = new FPSMonitor(OnFrameRateSampled);
        _cameraCurrentRotation = Quaternion.identity;
        if (_camera == null) _camera = GetComponent<Camera>();
        if (_camera == null)
        {
            Log.Error($"SceneCamera '{name}' has no camera to render with.", this);
            return;
        }
        _fov = _camera!.GetComponent<SetCameraFOV>();
        // a copy of our own, so filters never change the profile other cameras share
        var shared = _camera.postProcessProfile;
        _profileCopy = shared != null ? Instantiate(shared!) : new PostProcessProfile { name = "Scene camera profile" };
        _camera.postProcessProfile = _profileCopy;
    }

    protected override void Update()
    {
        _fpsMonitor?.Sample(Time.unscaledDeltaTime);
        // the target follows the window's width and the view's shown size, so a resized window stays sharp
        if (_renderTexture != null && TargetOutOfDate()) RecreateRenderTexture();
    }

    protected override void LateUpdate()
    {
        if (_gyroEnabled || _resettingGyro) UpdateGyro();
        if (transform.hasChanged)
        {
            transform.hasChanged = false;
            cameraUpdatedEvent?.Invoke();
        }
        UpdateHeldView();
    }

    protected override void OnDisable()
    {
        if (_camera != null) _camera!.renderEveryFrame = true;
        _viewHeld = false;
    }

    protected override void OnDestroy() => ReleaseRenderTexture();

    // ---- the live view's target ----------------------------------------------------------------

    /// <summary>Makes the live view's square target and tells <paramref name="onTextureUpdate"/> about it, and about every later one.</summary>
    public void InitCameraRenderTexture(Action<RenderTarget> onTextureUpdate)
    {
        _onTextureUpdate = onTextureUpdate;
        RecreateRenderTexture();
    }

    /// <summary>
    /// The live view's size in window pixels where the screen shows it while plating; the target
    /// then has that size, so the screen copies it pixel for pixel instead of filtering a square
    /// into it. The projection is the square's, so the picture is the same. The photo stages keep
    /// the square. None (0) keeps the square always.
    /// </summary>
    public void SetShownSize(int width, int height)
    {
        _shownWidth = Math.Max(0, width);
        _shownHeight = Math.Max(0, height);
        if (_renderTexture != null && TargetOutOfDate()) RecreateRenderTexture();
    }

    bool TargetOutOfDate()
    {
        if (_targetMadeForWidth != Screen.width) return true;
        bool shown = ShowsAtShownSize;
        return (shown ? _shownWidth : 0) != _targetMadeForShownWidth || (shown ? _shownHeight : 0) != _targetMadeForShownHeight;
    }

    bool ShowsAtShownSize => _platingView && _shownWidth > 0 && _shownHeight > 0;

    void RecreateRenderTexture()
    {
        ReleaseRenderTexture();
        if (_camera == null) return;
        float scale = _downScaled ? REDUCED_TARGET_SCALE : 1f;
        bool shown = ShowsAtShownSize;
        int side = Math.Max(1, (int)(scale * Screen.width));
        int width = shown ? Math.Max(1, (int)(scale * _shownWidth)) : side;
        int height = shown ? Math.Max(1, (int)(scale * _shownHeight)) : side;
        _renderTexture = new RenderTarget(width, height, 24) { name = "Scene camera view" };
        _targetMadeForWidth = Screen.width;
        _targetMadeForShownWidth = shown ? _shownWidth : 0;
        _targetMadeForShownHeight = shown ? _shownHeight : 0;
        var outline = FindOutline();
        // the ring's width is given for the square; a view shown at another size scales it along
        if (outline != null) outline!.ImageScale = (float)width / side;
        _camera!.targetTexture = _renderTexture;
        _camera.aspect = 1f;
        _onTextureUpdate?.Invoke(_renderTexture);
    }

    void ReleaseRenderTexture()
    {
        if (_renderTexture == null) return;
        if (_camera != null && ReferenceEquals(_camera!.targetTexture, _renderTexture)) _camera.targetTexture = null;
        DestroyImmediate(_renderTexture!);
        _renderTexture = null;
    }

    // ---- the held view --------------------------------------------------------------------------

    /// <summary>What the live view was last drawn from; drawn again when any of it differs.</summary>
    readonly record struct HeldView(ulong signature, int ring, RenderTarget target, Texture? lut, float contribution, bool graded);

    /// <summary>Whether the live view is held now, drawn only when what it shows changed.</summary>
    internal bool holdingView => _camera != null && _holdingView && _holdStillView && _camera!.targetTexture != null;

    /// <summary>Whether the held picture is the super-sampled one.</summary>
    internal bool heldViewRefined => _viewHeld && _heldViewRefined;

    void UpdateHeldView()
    {
        if (_camera == null) return;
        var camera = _camera!;
        var target = camera.targetTexture;
        if (!_holdingView || !_holdStillView || target == null)
        {
            camera.renderEveryFrame = true;
            _viewHeld = false;
            return;
        }
        var stage = camera.postProcessProfile?.colorLookup;
        var outline = _platingView ? FindOutline() : null;
        var view = new HeldView(camera.ComputeSceneSignature(), outline != null ? outline!.ComputeSignature() : 0, target!, stage?.lut, stage?.contribution ?? 0f, stage?.isActive ?? false);
        bool changed = !_viewHeld || view != _heldView;
        // a changed view is drawn by this frame's rendering, after every update has run, as any camera
        camera.renderEveryFrame = changed;
        if (changed)
        {
            _heldView = view;
            _viewHeld = true;
            _heldViewRefined = false;
            _heldSince = Time.unscaledTime;
            return;
        }
        // a view that stays still is drawn once more, super-sampled as the photo is, so what the
        // player looks at has smooth edges and fine detail; not on a device already found slow,
        // and not while plating, whose ring is drawn for the live view's pixels and whose pauses
        // between taps would each cost a long frame
        if (!_heldViewRefined && !_downScaled && !_platingView && Time.unscaledTime - _heldSince >= REFINE_AFTER)
        {
            RenderSuperSampled(camera, target!);
            _heldViewRefined = true;
        }
    }

    /// <summary>Renders the live view at up to twice its side (at most the photo's render width) and squeezes it into <paramref name="target"/>.</summary>
    internal static void RenderSuperSampled(Camera camera, RenderTarget target)
    {
        int side = Math.Min(2 * target.width, 2 * PHOTO_SIDE);
        if (side <= target.width)
        {
            camera.Render();
            return;
        }
        var render = RenderTarget.GetTemporary(side, side, 24);
        RenderWhole(camera, render, physicalProjection: false);
        Graphics.Blit(render, target);
        RenderTarget.ReleaseTemporary(render);
    }

    /// <summary>
    /// Renders the camera's whole view into <paramref name="into"/> and puts its target and viewport
    /// back; with <paramref name="physicalProjection"/>, from its automatic physical projection,
    /// and its own projection put back after.
    /// </summary>
    static void RenderWhole(Camera camera, RenderTarget into, bool physicalProjection)
    {
        var target = camera.targetTexture;
        var viewport = camera.rect;
        bool customProjection = camera.hasCustomProjection;
        var projection = camera.projectionMatrix;
        try
        {
            camera.targetTexture = into;
            if (physicalProjection)
            {
                camera.ResetProjectionMatrix();
                camera.usePhysicalProperties = true;
            }
            camera.rect = new Rect(0, 0, 1, 1);
            camera.Render();
        }
        finally
        {
            camera.targetTexture = target;
            camera.rect = viewport;
            if (physicalProjection)
            {
                if (customProjection) camera.projectionMatrix = projection;
                else camera.ResetProjectionMatrix();
            }
        }
    }

    // ---- frame-rate adaptation -----------------------------------------------------------------

    internal void OnFrameRateSampled(float fps)
    {
        if (!_downScaled)
        {
            if (fps >= SLOW_FPS) return;
            _fpsFailCount = Math.Min(_fpsFailCount + 1, MAX_FPS_STRIKES);
            if (_fpsFailCount != MAX_FPS_STRIKES) return;
            _downScaled = true;
            SwitchQuality(REDUCED_OUTLINE_SCALE);
        }
        else
        {
            if (fps <= FAST_FPS) return;
            _fpsFailCount = Math.Max(_fpsFailCount - 1, 0);
            if (_fpsFailCount != 0) return;
            _downScaled = false;
            SwitchQuality(1f);
        }
    }

    void SwitchQuality(float outlineScale)
    {
        if (_renderTexture != null) RecreateRenderTexture();
        var outline = FindOutline();
        // a table without the outline effect still switches its view's size
        if (outline != null) outline!.DownScale = outlineScale;
    }

    // ---- projection ----------------------------------------------------------------------------

    /// <summary>The camera's own projection with physical properties, captured once and held for its life.</summary>
    public Matrix4x4 CameraProjMatrix
    {
        get
        {
            if (_cameraMatrix.HasValue) return _cameraMatrix.Value;
            if (_camera == null) return Matrix4x4.identity;
            _camera!.usePhysicalProperties = true;
            _cameraMatrix = _camera.projectionMatrix;
            return _cameraMatrix.Value;
        }
    }

    /// <summary>Narrows the view horizontally for a camera view wider than tall (<paramref name="verticalProjectionRatio"/> = height / width).</summary>
    public void SetSceneMatrix(float verticalProjectionRatio)
    {
        if (_camera == null) return;
        var p = CameraProjMatrix;
        p.m00 *= verticalProjectionRatio;
        _camera!.projectionMatrix = p;
    }

    public void ResetCameraProjectionMatrix()
    {
        if (_camera == null) return;
        _camera!.projectionMatrix = CameraProjMatrix;
    }

    // ---- tilt ----------------------------------------------------------------------------------

    public void EnableGyro() => StartRoutine(EnableGryoDelayed());

    /// <summary>Turns the gyroscope on, waits half a second for it to settle, then starts tilt mode from the attitude held then.</summary>
    public IEnumerator EnableGryoDelayed()
    {
        DeviceTilt.enabled = true;
        yield return s_gyroStartDelay;
        _gyroEnabled = true;
        _resettingGyro = false;
        _startGyroAttitude = Quaternion.Inverse(DeviceTilt.attitude);
    }

    public void DisableGyro(bool reset)
    {
        _gyroEnabled = false;
        DeviceTilt.enabled = false;
        if (reset) ResetGyro();
    }

    public void ResetGyro()
    {
        _cameraCurrentRotation = Quaternion.identity;
        _resettingGyro = true;
    }

    /// <summary>The device's rotation in the engine's hand: z and w change sign.</summary>
    public static Quaternion ConvertRotation(Quaternion q) => new(q.x, q.y, -q.z, -q.w);

    /// <summary>The tilt rotation state; it only decides when a pending reset ends.</summary>
    internal Quaternion tiltRotation => _cameraCurrentRotation;
    internal Vector3 smoothedGyro => _smoothedGyro;
    internal bool resettingGyro => _resettingGyro;

    void UpdateGyro()
    {
        if (_settings == null || !_settings!.allowGyro || _camera == null) return;
        var s = _settings!;
        if (_gyroEnabled)
        {
            // the rotation-rate state, damped towards its limits
            var r = DeviceTilt.rotationRateUnbiased;
            var g = ConvertRotation(Quaternion.Euler(r.x, r.y, r.z));
            float dampX = Damping(g.x - _prevAngle.x < 0f ? s.gyroDampCurveNeg : s.gyroDampCurvePos, _cameraCurrentRotation.x);
            float dampY = Damping(g.y - _prevAngle.y < 0f ? s.gyroDampCurveNeg : s.gyroDampCurvePos, _cameraCurrentRotation.y);
            _prevAngle = g;
            var state = _cameraCurrentRotation * new Quaternion(g.x * dampX, g.y * dampY, g.z, g.w);
            state.x = Mathf.Clamp(state.x, -s.gyroXMinRad, s.gyroXMinRad);
            state.y = Mathf.Clamp(state.y, -s.gyroYMinRad, s.gyroYMinRad);
            state.z = 0f;
            _cameraCurrentRotation = state;

            // the viewing direction, relative to the attitude tilt mode began with
            var a = ConvertRotation(_startGyroAttitude * DeviceTilt.attitude);
            var direction = a * Vector3.forward;
            _smoothedGyro = Vector3.Slerp(_smoothedGyro, direction, Math.Min(Time.deltaTime * s.gyroSmooth, 1f));

            // the parallax: the projection shifted by the remapped direction
            float k = s.xOffsetRemapping.Evaluate(_smoothedGyro.x);
            float l = s.xOffsetRemapping.Evaluate(_smoothedGyro.y);
            float m = s.parallaxMultipler;
            var p = CameraProjMatrix;
            p.m02 = k * m;
            p.m03 = k * m * s.parallaxOffsetX;
            p.m12 = l * m;
            p.m13 = l * m * s.parallaxOffsetY;
            _camera!.projectionMatrix = p;
        }
        if (_resettingGyro && _camera!.transform.localRotation == _cameraCurrentRotation) _resettingGyro = false;
    }

    /// <summary>A missing damping curve damps nothing.</summary>
    static float Damping(AnimationCurve? curve, float at) => curve is null ? 1f : curve.Evaluate(at);

    // ---- outline -------------------------------------------------------------------------------

    MobilePostEffects? FindOutline()
    {
        if (!_outlineLookedUp || _outline == null)
        {
            _outline = _camera != null ? _camera!.GetComponentInChildren<MobilePostEffects>(true) : null;
            _outlineLookedUp = true;
        }
        return _outline;
    }

    /// <summary>
    /// Switches the selection outline on or off (nothing when the camera has none), and the photo
    /// effects the other way.
    /// </summary>
    public void ToggleOutline(bool on)
    {
        var outline = FindOutline();
        if (outline != null) outline!.enabled = on;
        SetPhotoEffects(!on);
        _holdingView = true;
        _viewHeld = false;
        _platingView = on;
        if (_renderTexture != null && TargetOutOfDate()) RecreateRenderTexture();
        // plating draws from this very frame on
        if (on && _camera != null) _camera!.renderEveryFrame = true;
    }

    void SetPhotoEffects(bool on)
    {
        if (_photoEffects.Length == 0 || _camera == null || on == !_photoEffectsOff) return;
        var camera = _camera!;
        // the depth texture is theirs, so it goes with them
        if (!on)
        {
            _photoDepthMode = camera.depthTextureMode;
            camera.depthTextureMode = DepthTextureMode.None;
        }
        foreach (var effect in _photoEffects)
            if (effect != null) effect.enabled = on;
        if (on) camera.depthTextureMode |= _photoDepthMode;
        _photoEffectsOff = !on;
    }

    // ---- filters -------------------------------------------------------------------------------

    public void SetFilter(FilterDefinition? filter, float strength)
    {
        SetLut(filter?.lut, strength);
        _filter = filter;
    }

    /// <summary>Grades the live view through <paramref name="lut"/> (none: no grading), mixed in by <paramref name="strength"/>.</summary>
    public void SetLut(Texture2D? lut, float strength)
    {
        if (_profileCopy == null) return;
        var stage = _profileCopy!.colorLookup;
        stage.lut = lut;
        stage.contribution = strength;
    }

    // ---- previews and the photo ----------------------------------------------------------------

    public RenderTarget GetPreview(ScenePhoto scenePhoto, int downScale, bool superSample) =>
        GetPreview(scenePhoto.filter, scenePhoto.filterStrength, downScale, superSample);

    /// <summary>
    /// A square preview, 1080 / <paramref name="downScale"/> pixels wide, graded with
    /// <paramref name="filter"/>; the live view keeps its own filter. The caller releases it
    /// with <see cref="RenderTarget.ReleaseTemporary"/>.
    /// </summary>
    public RenderTarget GetPreview(FilterDefinition? filter, float filterStrength, int downScale, bool superSample)
    {
        var stage = _profileCopy?.colorLookup;
        var lut = stage?.lut;
        float contribution = stage?.contribution ?? 1f;
        SetLut(filter?.lut, filterStrength);
        try
        {
            return GetPreviewRT(superSample, downScale);
        }
        finally
        {
            SetLut(lut, contribution);
        }
    }

    RenderTarget GetPreviewRT(bool superSample, int downScale)
    {
        downScale = Math.Max(1, downScale);
        int w = PHOTO_SIDE / downScale;
        var result = RenderTarget.GetTemporary(w, w);
        if (_camera == null) return result;
        var camera = _camera!;
        int rw = w, rh = PHOTO_RENDER_HEIGHT / downScale;
        if (superSample)
        {
            rw *= 2;
            rh *= 2;
        }
        var render = RenderTarget.GetTemporary(rw, rh, 24);
        float fov = _fov != null ? _fov!.FOV : camera.fieldOfView;
        int widthOverHeight = rw / rh;
        camera.fieldOfView = widthOverHeight > 1 ? fov * widthOverHeight : fov;

        RenderWhole(camera, render, physicalProjection: true);
        // the camera's aspect stays 1, so squeezing the tall render into the square keeps proportions
        var image = Shrink(render, w);
        Graphics.Blit(image, result);
        RenderTarget.ReleaseTemporary(image);
        return result;
    }

    /// <summary>
    /// Halves <paramref name="render"/> in each direction while it is at least twice
    /// <paramref name="side"/> there (one filtered tap then averages two by two pixels), so the
    /// last squeeze into the square reads every rendered pixel: a super-sampled photo has two by
    /// three and a half of them for each of its own, which one tap alone would mostly skip.
    /// </summary>
    static RenderTarget Shrink(RenderTarget render, int side)
    {
        var image = render;
        while (image.width >= 2 * side || image.height >= 2 * side)
        {
            int width = image.width >= 2 * side ? image.width / 2 : image.width;
            int height = image.height >= 2 * side ? image.height / 2 : image.height;
            var half = RenderTarget.GetTemporary(width, height);
            Graphics.Blit(image, half);
            RenderTarget.ReleaseTemporary(image);
            image = half;
        }
        return image;
    }

    /// <summary>Renders the final photo, 1080 × 1080 from a super-sampled render, into <c>scenePhoto.photo</c>.</summary>
    public void GetScreenshotTexture(ScenePhoto scenePhoto)
    {
        var preview = GetPreview(scenePhoto, 1, true);
        var previous = RenderTarget.active;
        RenderTarget.active = preview;
        var photo = new Texture2D(PHOTO_SIDE, PHOTO_SIDE) { name = "Photo" };
        photo.ReadPixels(new Rect(0, 0, PHOTO_SIDE, PHOTO_SIDE), 0, 0);
        photo.Apply();
        RenderTarget.active = previous;
        RenderTarget.ReleaseTemporary(preview);
        scenePhoto.photo = photo;
    }

    /// <summary>
    /// Samples the frame rate: every <see cref="UPDATE_INTERVAL"/> seconds it reports the mean of
    /// the per-frame rates since the last report. The first report comes after the first frame.
    /// </summary>
    public sealed class FPSMonitor
    {
        public const float UPDATE_INTERVAL = 0.5f;

        float _accum;
        int _frames;
        float _timeleft;
        float _fps = 60f;
        readonly Action<float> _onUpdate;

        public FPSMonitor(Action<float> onUpdate) => _onUpdate = onUpdate;

        /// <summary>The last sampled rate.</summary>
        public float fps => _fps;

        public void Sample(float frameTime)
        {
            // a frame of no time (a paused or first frame) has no rate
            if (frameTime <= 0f) return;
            _accum += 1f / frameTime;
            _frames++;
            _timeleft -= frameTime;
            if (_timeleft > 0f) return;
            float sample = _accum / _frames;
            _fps = sample;
            _timeleft = UPDATE_INTERVAL;
            _accum = 0f;
            _frames = 0;
            _onUpdate(sample);
        }
    }
}
