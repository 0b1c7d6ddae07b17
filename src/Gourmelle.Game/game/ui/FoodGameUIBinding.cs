using System.Collections;
using com.quorvane.analytics;
using com.quorvane.engine.input;
using com.quorvane.engine.rendering;
using com.quorvane.engine.ui;
using com.quorvane.foodgame.props;
using com.quorvane.rectextensions;
using com.quorvane.ui;
using com.quorvane.utils;

namespace com.quorvane.foodgame.ui;

/// <summary>
/// The controller of the in-game screen and the root context of its views: it creates the stage
/// panels, adopts the plating scene's bubble view, hands the scene camera's image to the panels,
/// maps taps into the camera view and walks the player through plating, photo and final photo.
/// </summary>
/// <remarks>
/// The scene camera renders into a square target that the camera view rectangle shows stretched
/// over itself. So a point of the set reaches the screen through the scene camera's viewport (0 to
/// 1 across the target) and then the camera view's screen rectangle; a tap goes the same way back.
/// Besides the stage panels the root offers views the scene's title (<c>SceneTitle</c>).
/// </remarks>
public sealed class FoodGameUIBinding : UIBinding
{
    /// <summary>The object the plating scene's bubbles come in, under a canvas of its own.</summary>
    public const string BUBBLES_VIEW = "BubblesView";

    [SerializeField] TactilePlatingLogic? _gameLogic = null;
    /// <summary>The part of the screen showing the 3D camera view.</summary>
    [SerializeField] UIRect? _cameraViewRect = null;
    /// <summary>Where the plating scene's bubble view is moved.</summary>
    [SerializeField] UIRect? _bubblesParent = null;
    /// <summary>The widget made for each bubble.</summary>
    [SerializeField] UIPropBubble? _bubbleUITemplate = null;
    /// <summary>The plating panel's selection strip.</summary>
    public UICarouselView? _selectionCarousel;

    UIPlatingPanel _platingPanel = null!;
    UIPhotoPanel _photoPanel = null!;
    UIFinalPhotoPanel _finalPhotoPanel = null!;
    UIPopup _popup = null!;
    UICurrencyBarInGame _currencyBar = null!;
    readonly ContextSetter<string> _SceneTitle = new("");
    Action<Prop, float>? _onPropRotated;
    Action<UIRect>? _onCameraViewResized;
    bool _platingProjection;
    UIRect? _cameraImageRect;
    Action<RenderTarget>? _onTextureUpdate;
    string _bubblesSceneFile = "";
    string _bubblesSceneName = "";

    public TactilePlatingLogic? GameLogic => _gameLogic == null ? null : _gameLogic;
    public UIPlatingPanel PlatingPanel => _platingPanel;
    public UIPhotoPanel PhotoPanel => _photoPanel;
    public UIFinalPhotoPanel FinalPhotoPanel => _finalPhotoPanel;
    public UIPopup Popup => _popup;
    public UICurrencyBarInGame CurrencyBar => _currencyBar;

    SceneCamera? SceneCamera => GameLogic?.SceneCamera;

    /// <summary>The camera the screen's canvas is seen through; none for an overlay canvas.</summary>
    internal Camera? UICamera
    {
        get
        {
            var canvas = GetComponentInParent<Canvas>();
            return canvas == null ? null : canvas.eventCamera;
        }
    }

    protected override void Awake()
    {
        _platingPanel = new UIPlatingPanel(this, ShowPhotoPanel);
        _photoPanel = new UIPhotoPanel(this, ShootPhoto, CancelPhoto);
        _finalPhotoPanel = new UIFinalPhotoPanel(this, FinishedFinalPhoto, CancelFinalPhoto);
        _popup = new UIPopup();
        _currencyBar = new UICurrencyBarInGame();
        _onPropRotated = OnPropRotated;
        Prop.onRotateEvent += _onPropRotated;
        var loader = SceneLoader.Instance;
        var scene = loader == null ? null : loader.CurrentScene;
        _SceneTitle.Value = scene == null ? "" : scene.displayTitle;
    }

    protected override void Start()
    {
        // the views are linked by now: follow the camera image's own rect, the one the projection is read from
        _cameraImageRect = _platingPanel.CameraTextureGO == null ? null : _platingPanel.CameraTextureGO.transform as UIRect;
        if (_cameraImageRect != null) _cameraImageRect.dimensionsChanged += _onCameraViewResized = OnCameraViewResized;
        StartRoutine(StartUp());
    }

    IEnumerator StartUp()
    {
        _platingPanel.Visible = false;
        _photoPanel.Visible = false;
        _finalPhotoPanel.Visible = false;
        var camera = SceneCamera;
        if (camera != null) camera.InitCameraRenderTexture(_onTextureUpdate = OnCameraTextureUpdated);
        AdoptBubblesView();
        yield return Utils.waitEndOfFrame;
        var logic = GameLogic;
        // the controller gathers the bubbles at the end of this same frame
        while (logic != null && logic.AllPropBubbles == null) yield return null;
        if (logic != null && logic.TableErrors.Count > 0)
        {
            _popup.Show(Libraries.StaticStrings.StringLibrary["ERROR_TABLE"], "OK", LeaveToMainMenu);
            yield break;
        }
        SetSceneProjectionMatrix();
        ShowPlatingMenu();
        // the moment the player can plate: the journeys time the way here from the log
        Log.Info("Table ready: " + (SceneLoader.Instance == null || SceneLoader.Instance.CurrentScene == null ? "" : SceneLoader.Instance.CurrentScene.name));
    }

    // The camera view settles as the canvas scales and lays out, and changes when the window is
    // turned or resized: while plating, the projection follows its shape every time.
    void OnCameraViewResized(UIRect view)
    {
        var camera = SceneCamera;
        if (camera == null || !_platingProjection) return;
        camera.ResetCameraProjectionMatrix();
        SetSceneProjectionMatrix();
    }

    // The live view is rendered at the size the plating view shows it, so the screen copies it
    // pixel for pixel; checked every frame, as a resized window or a rescaled canvas moves it.
    protected override void LateUpdate()
    {
        var camera = SceneCamera;
        if (camera == null || _cameraImageRect == null) return;
        var shown = _cameraImageRect.GetScreenRect(UICamera);
        camera.SetShownSize((int)MathF.Round(shown.width), (int)MathF.Round(shown.height));
    }

    static void LeaveToMainMenu()
    {
        var loader = SceneLoader.Instance;
        if (loader != null) loader.LoadIntoMainMenu();
    }

    void OnCameraTextureUpdated(RenderTarget target)
    {
        _platingPanel.CameraTexture = target;
        _photoPanel.CameraTexture = target;
        _finalPhotoPanel.CameraTexture = target;
    }

    // The plating scene brings its bubbles under a canvas of its own; they move into this screen,
    // stretched over the bubbles layer, and the scene's canvas goes.
    void AdoptBubblesView()
    {
        if (_bubblesParent == null) return;
        var view = SceneObject.Find(BUBBLES_VIEW);
        if (view == null || view.transform.IsChildOf(_bubblesParent)) return;
        var formerRoot = view.transform.root;
        if (view.scene != null)
        {
            _bubblesSceneName = view.scene.name;
            _bubblesSceneFile = $"scenes/{view.scene.name}.scene.yaml";
        }
        view.transform.SetParent(_bubblesParent, false);
        view.transform.localScale = Vector3.one;
        if (view.transform is UIRect rect)
        {
            rect.SetAnchor(AnchorPresets.StretchAll);
            rect.offsetMin = Vector2.zero;
            rect.offsetMax = Vector2.zero;
        }
        var position = view.transform.localPosition;
        view.transform.localPosition = new Vector3(position.x, position.y, 0f);
        if (formerRoot != view.transform) DestroyImmediate(formerRoot.sceneObject);
    }

    /// <summary>The file the bubbles came from, for messages about them.</summary>
    internal string BubblesSceneFile => _bubblesSceneFile;

    /// <summary>The engine scene the bubbles came from.</summary>
    internal string BubblesSceneName => _bubblesSceneName;

    /// <summary>Makes the widget of a bubble, stretched over it.</summary>
    public UIPropBubble? CreateBubbleUI(PropBubble bubble, PropBubble.PlacementRequirement[] childBubbles)
    {
        if (_bubbleUITemplate == null) return null;
        var widget = Instantiate(_bubbleUITemplate, bubble.transform);
        if (widget.transform is UIRect rect)
        {
            rect.SetAnchor(AnchorPresets.StretchAll);
            rect.offsetMin = Vector2.zero;
            rect.offsetMax = Vector2.zero;
        }
        var p = widget.transform.localPosition;
        widget.transform.localPosition = new Vector3(p.x, p.y, 0f);
        widget.Init(bubble, childBubbles);
        return widget;
    }

    /// <summary>The camera view's rectangle on the screen, in pixels from the bottom left; empty without one.</summary>
    internal Rect CameraViewScreenRect => _cameraViewRect == null ? default : _cameraViewRect.GetScreenRect(UICamera);

    /// <summary>Where the finger lies in the camera view, 0 to 1 from its bottom-left corner; none outside it.</summary>
    public Vector2? ConvertFingerPositionToCameraViewportPosition(Finger finger) =>
        ConvertScreenPositionToCameraViewportPosition(finger.screenPosition);

    internal Vector2? ConvertScreenPositionToCameraViewportPosition(Vector2 p)
    {
        var view = CameraViewScreenRect;
        if (view.width <= 0f || view.height <= 0f) return null;
        if (p.x < view.xMin || p.x > view.xMax || p.y < view.yMin || p.y > view.yMax) return null;
        return new Vector2((p.x - view.xMin) / view.width, (p.y - view.yMin) / view.height);
    }

    /// <summary>Where a point of the set shows on the screen inside the camera view; false when it lies behind the scene camera.</summary>
    internal bool WorldToCameraViewScreenPoint(Vector3 world, out Vector2 screen)
    {
        screen = default;
        var sceneCamera = SceneCamera;
        var camera = sceneCamera == null ? null : sceneCamera.Camera;
        var view = CameraViewScreenRect;
        if (camera == null || view.width <= 0f || view.height <= 0f) return false;
        var viewport = camera.WorldToViewportPoint(world);
        if (viewport.z <= 0f) return false;
        screen = new Vector2(view.xMin + viewport.x * view.width, view.yMin + viewport.y * view.height);
        return true;
    }

    public void OnPropRotated(Prop prop, float delta) => _platingPanel.OnPropRotated(prop, delta);

    /// <summary>A camera image wider than tall widens the scene's projection to match; square or taller leaves it.</summary>
    public void SetSceneProjectionMatrix()
    {
        var camera = SceneCamera;
        var shown = _platingPanel.CameraTextureGO;
        if (camera == null || shown == null || shown.transform is not UIRect rect) return;
        var size = rect.rect.size;
        if (size.x <= 0f) return;
        float ratio = size.y / size.x;
        if (ratio < 1f) camera.SetSceneMatrix(ratio);
    }

    public void ShowPlatingMenu()
    {
        var camera = SceneCamera;
        camera?.ToggleOutline(true);
        var logic = GameLogic;
        if (logic != null) logic.SelectedPropBubble = null;
        camera?.DisableGyro(true);
        camera?.SetFilter(null, 1f);
        _platingPanel.Show();
        _platingProjection = true;
    }

    public void ShowPhotoPanel()
    {
        _platingProjection = false;
        var camera = SceneCamera;
        camera?.ResetCameraProjectionMatrix();
        var logic = GameLogic;
        if (logic != null) logic.SelectedPropBubble = null;
        camera?.ToggleOutline(false);
        _photoPanel.Show();
        _platingPanel.Visible = false;
        camera?.DisableGyro(true);
        camera?.SetFilter(logic == null ? null : logic.FinalPhoto.filter, 1f);
    }

    public void ShootPhoto() => ShowFinalPhotoPanel();

    public void CancelPhoto()
    {
        _photoPanel.Visible = false;
        // the previews are made afresh when the stage shows again; plating needs none of them
        _photoPanel.FilterMenu.ReleasePreview();
        SetSceneProjectionMatrix();
        ShowPlatingMenu();
    }

    public void ShowFinalPhotoPanel()
    {
        _photoPanel.Visible = false;
        var camera = SceneCamera;
        if (camera != null) camera.StartRoutine(camera.EnableGryoDelayed());
        _finalPhotoPanel.Show();
        var logic = GameLogic;
        var data = new GameAnalytics.SceneAnalyticsTrackingData
        {
            filter = camera == null ? null : camera.Filter,
            carouselUsed = _platingPanel.CarouselUsed,
            rotationUsed = _platingPanel.RotationUsed,
            time = logic == null ? TimeSpan.Zero : logic.TimerValue,
            gemsSpent = _currencyBar.SpentGems,
            cashSpent = _currencyBar.SpentDollars,
            optionalComplete = logic == null ? 0f : logic.OptionalBubblesPercentageComplete,
        };
        var loader = SceneLoader.Instance;
        if (loader != null && loader.CurrentScene != null) GameAnalytics.FTUESceneFinished(loader.CurrentScene, data);
        GameAnalytics.SubmitPhoto(data);
    }

    public void CancelFinalPhoto()
    {
        _finalPhotoPanel.Visible = false;
        ShowPhotoPanel();
    }

    public void FinishedFinalPhoto()
    {
        ReleasePhotos();
        LeaveToMainMenu();
    }

    /// <summary>Frees the captured photo and the filter previews, on every way out of the photo stages.</summary>
    void ReleasePhotos()
    {
        _photoPanel.FilterMenu.ReleasePreview();
        // the record outlives its controller, which may be gone already when the screen is destroyed
        var record = ReferenceEquals(_gameLogic, null) ? null : _gameLogic.FinalPhoto;
        if (record != null && record.photo != null)
        {
            Destroy(record.photo);
            record.photo = null;
        }
    }

    protected override void OnDisable() => _photoPanel.FilterMenu.ReleasePreview();

    protected override void OnDestroy()
    {
        _finalPhotoPanel.Close();
        ReleasePhotos();
        if (_onPropRotated is not null) Prop.onRotateEvent -= _onPropRotated;
        if (_onCameraViewResized is not null && _cameraImageRect != null) _cameraImageRect.dimensionsChanged -= _onCameraViewResized;
    }
}
