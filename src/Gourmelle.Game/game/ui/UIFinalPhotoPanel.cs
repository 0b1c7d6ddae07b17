using System.Collections;
using System.Globalization;
using System.Text.Json;
using com.quorvane.engine.math;
using com.quorvane.engine.net;
using com.quorvane.engine.platform;
using com.quorvane.engine.rendering;
using com.quorvane.foodgame.backend;
using com.quorvane.ui;

namespace com.quorvane.foodgame.ui;

/// <summary>What the final photo stage's views may call.</summary>
public interface IUIFinalPhotoPanel
{
    void ReturnToMainMenu();
    void OnPressedOk();
}

/// <summary>
/// The final photo stage: the live view of the finished plate (tilting with the device), the
/// scene's reward and prizes, an uploading indicator, and the message that the photo has entered
/// voting. Behind it the panel submits the photo: it captures the 1080 × 1080 photo, encodes it as
/// JPEG off the main thread, posts it to a single-use upload address, waits for the server's
/// upload-complete message with the photo's image identifier, caches the photo under it, stores the
/// photo record ("STORE_PHOTO_DATA_V2"), refreshes the profile and schedules a reminder for when
/// voting ends. Views reach it as "FinalPhotoPanel.".
/// </summary>
/// <remarks>
/// Every failure on the way shows the popup with "Retry" and "Leave". Retry goes on from the step
/// that failed with what the earlier steps gave: the photo the player shot, its JPEG, an upload the
/// server has already announced (so the same photo is never uploaded twice), the cached copy.
/// </remarks>
public sealed class UIFinalPhotoPanel : IContext, IUIFinalPhotoPanel
{
    public const int PHOTO_QUALITY = 50;
    const string FILE_FIELD = "file";
    const string CONTENT_TYPE = "image/jpg";
    const int UPLOAD_TIMEOUT = 60;
    /// <summary>Seconds, unscaled, the server has to announce the stored file after the upload.</summary>
    internal const float UPLOAD_COMPLETE_TIMEOUT = 20f;
    static readonly TimeSpan REMINDER_DELAY = TimeSpan.FromHours(24);

    readonly ContextSetterGetter<bool> _Visible = new(false);
    readonly ContextSetter<bool> _UploadingPhoto = new(false);
    readonly ContextListContainer<UIPrizeReward> _PrizeRewards = new();
    readonly ContextSetter<Texture?> _CameraTexture = new();
    readonly ContextSetter<bool> _VisibleVotingMessage = new(false);

    readonly FoodGameUIBinding _binding;
    readonly Action _onContinue;
    readonly Action _onCancel;
    readonly UISceneReward _sceneReward;
    readonly Action<UploadCompletePushMessage> _onUploadComplete;

    // what the submission has done so far, so a retry goes on from where it failed
    bool _running;
    bool _listening;
    byte[]? _jpeg;
    bool _posted;
    string? _answeredUploadId;
    string? _imageId;
    bool _cached;
    bool _stored;
    // when the player shot this photo (realtime seconds), for the log's figure; -1 before a shot
    double _shotAt = -1;

    public UIFinalPhotoPanel(FoodGameUIBinding binding, Action onContinue, Action onCancel)
    {
        _binding = binding;
        _onContinue = onContinue;
        _onCancel = onCancel;
        _onUploadComplete = GetUploadMessage;
        var scene = CurrentScene;
        _sceneReward = scene == null ? new UISceneReward() : new UISceneReward(scene.reward);
    }

    public bool Visible
    {
        get => _Visible.GetValue;
        set => _Visible.Value = value;
    }

    public Texture? CameraTexture { set => _CameraTexture.Value = value; }

    public UISceneReward SceneReward => _sceneReward;

    public ContextList<UIPrizeReward> PrizeRewards => _PrizeRewards.List;

    // the panel never goes back by itself; the root gives it a way back all the same
    internal Action OnCancel => _onCancel;

    /// <summary>A submission is on its way (from the shot to the stored record, popups included).</summary>
    internal bool submitting => _running;

    /// <summary>The record is stored: the photo is in voting.</summary>
    internal bool stored => _stored;

    /// <summary>Shows the stage and submits the photo; while a submission is under way, a second shot does nothing.</summary>
    public void Show()
    {
        Visible = true;
        if (_running) return;
        StartOver();
        SubmitImage();
        var scene = CurrentScene;
        if (scene != null) GenerateRewardsAndPrizesText(scene);
    }

    public void OnPressedOk() => _VisibleVotingMessage.Value = false;

    public void ReturnToMainMenu() => _onContinue();

    /// <summary>Goes on with the submission from the step that failed.</summary>
    public void RetrySubmitImage()
    {
        if (_running || _stored) return;
        SubmitImage();
    }

    void Leave() => _onContinue();

    public void GenerateRewardsAndPrizesText(SceneDefinition scene)
    {
        _sceneReward.SetValues(scene.reward);
        _PrizeRewards.List.Clear();
        foreach (var prize in scene.prizes) _PrizeRewards.List.Add(new UIPrizeReward(prize));
    }

    // ---- the submission -----------------------------------------------------------------------

    void StartOver()
    {
        _jpeg = null;
        _posted = false;
        _answeredUploadId = null;
        _imageId = null;
        _cached = false;
        _stored = false;
        _shotAt = -1;
        // a new shot replaces the photo of an earlier one
        var logic = _binding.GameLogic;
        var record = logic == null ? null : logic.FinalPhoto;
        if (record != null && record.photo != null)
        {
            EngineObject.Destroy(record.photo);
            record.photo = null;
        }
    }

    void SubmitImage()
    {
        if (_shotAt < 0) _shotAt = Time.realtimeSinceStartupAsDouble;
        _running = true;
        _UploadingPhoto.Value = true;
        _binding.StartRoutine(Submission());
    }

    IEnumerator Submission()
    {
        var logic = _binding.GameLogic;
        var camera = logic == null ? null : logic.SceneCamera;
        if (logic == null || camera == null)
        {
            Fail("the table has no scene camera");
            yield break;
        }
        var record = logic.FinalPhoto;
        if (record.photo == null)
        {
            camera.GetScreenshotTexture(record);
            yield return null;
        }
        var photo = record.photo!;

        if (_imageId is null)
        {
            StartListening();
            if (_jpeg is null)
            {
                // the window keeps drawing while the photo is encoded on the pool
                var encoding = photo.EncodeToJPGAsync(PHOTO_QUALITY);
                yield return encoding;
                if (!encoding.IsCompletedSuccessfully)
                {
                    StopListening();
                    Fail(encoding.Exception?.GetBaseException().Message ?? "the photo could not be encoded");
                    yield break;
                }
                _jpeg = encoding.Result;
            }
            if (_imageId is null && !_posted)
            {
                var asking = BackendClient.Instance.UploadAddressAsync();
                yield return asking;
                var address = asking.Result;
                if (address.HasErrors || string.IsNullOrEmpty(address.Url))
                {
                    StopListening();
                    Fail(address.JSONString);
                    yield break;
                }
                var form = new WebForm().AddBinaryData(FILE_FIELD, _jpeg, UploadFileName(), CONTENT_TYPE);
                using (var request = WebRequest.Post(address.Url!, form))
                {
                    request.timeout = UPLOAD_TIMEOUT;
                    yield return request.SendAsync();
                    if (request.result != WebRequestResult.Success)
                    {
                        // the listener stays: a server that stored the file before the answer was lost still announces it
                        Fail(request.error ?? $"HTTP {request.responseCode}");
                        yield break;
                    }
                    _posted = true;
                    _answeredUploadId = UploadIdOf(request.text);
                }
            }
            float waited = 0f;
            while (_imageId is null && waited < UPLOAD_COMPLETE_TIMEOUT)
            {
                waited += Time.unscaledDeltaTime;
                yield return null;
            }
            if (_imageId is null)
            {
                // a retry takes the upload's own answer rather than upload the photo again
                if (_answeredUploadId is not null) _imageId = _answeredUploadId;
                Fail($"the server did not announce the uploaded photo within {UPLOAD_COMPLETE_TIMEOUT:0} seconds");
                yield break;
            }
        }
        StopListening();
        yield return StoreRecord(logic, photo);
    }

    /// <summary>The backend's upload-complete message: the photo's image identifier.</summary>
    public void GetUploadMessage(UploadCompletePushMessage message)
    {
        StopListening();
        if (!string.IsNullOrEmpty(message.UploadId)) _imageId = message.UploadId;
    }

    IEnumerator StoreRecord(TactilePlatingLogic logic, Texture2D photo)
    {
        string imageId = _imageId!;
        var scene = CurrentScene;
        string sceneId = scene == null ? "" : scene.name;
        var filter = logic.FinalPhoto.filter;
        var data = BackendEvents.CreatePhotoData(sceneId, scene == null ? "" : scene.displayTitle, filter?.name,
            logic.GetAllPlacedProps().Select(p => p.name), logic.TimerValue.TotalSeconds, imageId,
            _binding.CurrencyBar.SpentDollars, _binding.CurrencyBar.SpentGems);
        if (!_cached)
        {
            // the results screen shows the player's own photo without downloading it
            ImageCacher.WriteTexture(photo, imageId);
            _cached = true;
        }
        var sending = BackendEvents.StorePhotoDataAsync(data);
        yield return sending;
        var response = sending.Result;
        if (response.HasErrors)
        {
            Log.Warning("Failed to set photo meta");
            Fail(response.JSONString);
            Log.Info(response.JSONString);
            yield break;
        }
        Log.Info("Adding meta data");
        _stored = true;
        _UploadingPhoto.Value = false;
        var refresh = PlayerProfile.RefreshAccountData();
        yield return refresh;
        if (PlayerProfile.TryGetSceneState(sceneId, out var state) && state.submitTime > 0)
        {
            var strings = Libraries.StaticStrings.StringLibrary;
            LocalNotifications.Schedule(ReminderDelay(state.submitTime), strings["LOCAL_NOTIFICATION_TITLE"], strings["LOCAL_NOTIFICATION_BODY"],
                NotificationIcon.Message, new Color32(0, 0, 0, 255));
            _VisibleVotingMessage.Value = true;
        }
        // how long the player waited on the photo: from the shot, retries included, to its record stored and told
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Photo in voting {0:0} ms after the shot", (Time.realtimeSinceStartupAsDouble - _shotAt) * 1000));
        Log.Info(response.JSONString);
        _running = false;
    }

    /// <summary>
    /// The reminder comes when voting ends: at the scene's submit time, the instant its countdown
    /// runs to (the first plates vote for minutes, not a day), or 24 hours from now when that is past.
    /// </summary>
    internal static TimeSpan ReminderDelay(long submitTime)
    {
        var untilEnd = DateTimeOffset.FromUnixTimeSeconds(submitTime).UtcDateTime - Time.utcNow;
        return untilEnd > TimeSpan.Zero ? untilEnd : REMINDER_DELAY;
    }

    /// <summary>The popup of a failed step; <c>UploadingPhoto</c> stays on until the record is stored.</summary>
    void Fail(string detail)
    {
        _running = false;
        string message = Libraries.StaticStrings.StringLibrary["ERROR_UPLOAD"] + detail;
        _binding.Popup.Show(message, "Retry", "Leave", RetrySubmitImage, Leave);
    }

    string UploadFileName()
    {
        var scene = CurrentScene;
        return $"{PlayerProfile.Instance.displayName}_{(scene == null ? "" : scene.name)}.jpg";
    }

    static string? UploadIdOf(string? answer)
    {
        if (string.IsNullOrEmpty(answer)) return null;
        try
        {
            using var json = JsonDocument.Parse(answer);
            return json.RootElement.ValueKind == JsonValueKind.Object
                && json.RootElement.TryGetProperty(com.quorvane.contracts.BodyFields.UploadId, out var id)
                && id.ValueKind == JsonValueKind.String ? id.GetString() : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    void StartListening()
    {
        if (_listening) return;
        _listening = true;
        BackendClient.Instance.UploadCompleteReceived += _onUploadComplete;
    }

    void StopListening()
    {
        if (!_listening) return;
        _listening = false;
        BackendClient.Instance.UploadCompleteReceived -= _onUploadComplete;
    }

    /// <summary>The game screen is going: no message may reach a panel that is gone.</summary>
    internal void Close()
    {
        StopListening();
        _running = false;
    }

    static SceneDefinition? CurrentScene
    {
        get
        {
            var loader = SceneLoader.Instance;
            return loader == null ? null : loader.CurrentScene;
        }
    }
}
