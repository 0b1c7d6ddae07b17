using System.Globalization;
using com.quorvane.contracts;
using com.quorvane.engine.rendering;
using com.quorvane.foodgame.backend;
using com.quorvane.ui;
using com.quorvane.utils;

namespace com.quorvane.foodgame.ui;

/// <summary>
/// One of the player's submitted photos on the results screen: while voting runs, the time left;
/// once the result is in, its stars and the Collect button; once collected, among the previous
/// results. Opening it shows the detail; Share saves the photo into the player's pictures folder.
/// </summary>
public sealed class UIResultsItem : IContext, IUIResultsItem
{
    /// <summary>The states of an entry, as its <see cref="State"/> number.</summary>
    public const int READY = 0, VOTING = 1, COLLECTED = 2;

    const string SHARE_FOLDER = "Gourmelle";
    const int SHARE_JPEG_QUALITY = 92;

    readonly ContextSetterGetter<Texture2D> _Image = new();
    readonly ContextSetterGetter<int> _State = new();
    readonly ContextSetter<string> _TextTimeLeft = new();
    readonly ContextSetterGetter<string> _TextRating = new();
    readonly ContextGetter<SceneObject> _StarFillAnimation = new();
    readonly ContextSetterGetter<int> _TextLikes = new();
    readonly ContextSetter<string> _TextEvent = new();
    readonly ContextSetter<int> _TextMessageCount = new();
    readonly ContextSetter<bool> _VisibleLoader = new();
    // the thumbnail shows once its photo is here; until then the frame says it is on its way
    readonly ContextSetter<bool> _VisibleImage = new(false);

    readonly MainMenuUIBinding _binding;

    /// <summary>The photo data identifier: the key of the result.</summary>
    public string id = "";
    public bool claimed;
    /// <summary>The comment objects ("message", "userName"); absent when the result has none.</summary>
    public List<BackendData>? comments;
    /// <summary>The scene's display title.</summary>
    public string eventName = "";
    /// <summary>The star rating, 0 to 5.</summary>
    public float rating;
    /// <summary>The scene identifier (the asset name of its definition).</summary>
    public string sceneID = "";
    /// <summary>When the photo was submitted, in seconds since 1970-01-01 UTC.</summary>
    public double timeStamp;

    /// <summary>The server had closed voting when this entry was read, so its rating is the final one.</summary>
    internal bool ratingFinal;

    /// <summary>A claim is on its way or its answer is being handled.</summary>
    internal bool claiming;

    public UIResultsItem(MainMenuUIBinding binding) => _binding = binding;

    /// <summary>
    /// The entry for the result <paramref name="key"/>: null when the value is no object or lacks
    /// "timeStamp" or "likes". A claimed result is collected whatever "isReady" says.
    /// </summary>
    internal static UIResultsItem? Read(MainMenuUIBinding binding, string key, BackendData? value)
    {
        if (value is null || value.GetDouble(ScriptDataFields.TimeStamp) is not { } stamp || value.GetInt(ScriptDataFields.Likes) is not { } likes) return null;
        var item = new UIResultsItem(binding)
        {
            id = key,
            timeStamp = stamp,
            rating = value.GetFloat(ScriptDataFields.StarRating) ?? 0f,
            sceneID = value.GetString(ScriptDataFields.Event) ?? "",
            comments = value.GetDataList(ScriptDataFields.Comments),
            claimed = value.GetBoolean(ScriptDataFields.Claimed) ?? false,
        };
        item.eventName = value.GetString(ScriptDataFields.SceneDisplayTitle) ?? item.sceneID;
        bool ready = value.GetBoolean(ScriptDataFields.IsReady) ?? false;
        item.ratingFinal = ready || item.claimed;
        item.TextLikes = likes;
        item._TextRating.Value = FormatRating(item.rating);
        item._TextEvent.Value = item.eventName;
        item._TextMessageCount.Value = item.comments?.Count ?? 0;
        item.State = item.claimed ? COLLECTED : ready ? READY : VOTING;
        return item;
    }

    /// <summary>Takes the rating, likes and comments of a later reading of the same result.</summary>
    internal void Update(BackendData value)
    {
        rating = value.GetFloat(ScriptDataFields.StarRating) ?? rating;
        ratingFinal = value.GetBoolean(ScriptDataFields.IsReady) ?? ratingFinal;
        if (value.GetInt(ScriptDataFields.Likes) is { } likes) TextLikes = likes;
        if (value.GetDataList(ScriptDataFields.Comments) is { } list) comments = list;
        _TextRating.Value = FormatRating(rating);
        _TextMessageCount.Value = comments?.Count ?? 0;
    }

    static string FormatRating(float rating) => rating.ToString("0.0", CultureInfo.InvariantCulture);

    public Texture2D? Image
    {
        get => _Image.GetValue;
        set
        {
            _Image.Value = value!;
            _VisibleImage.Value = value != null;
        }
    }

    /// <summary><see cref="READY"/>, <see cref="VOTING"/> or <see cref="COLLECTED"/>.</summary>
    public int State { get => _State.GetValue; set => _State.Value = value; }

    public string TextRating => _TextRating.GetValue ?? "";
    public int TextLikes { get => _TextLikes.GetValue; set => _TextLikes.Value = value; }
    public bool VisibleLoader { set => _VisibleLoader.Value = value; }
    internal SceneObject? StarFillObject => _StarFillAnimation.Value;

    public void OnPressed() => _binding.ResultsPanel.ShowDetails(this);

    /// <summary>Collects the prize; a second tap while the claim runs does nothing.</summary>
    public void OnPressedCollect()
    {
        if (claiming) return;
        claiming = true;
        VisibleLoader = true;
        _binding.ResultsPanel.ClaimItem(this);
        if (Libraries.SceneLibrary.GetByName(sceneID) is { } scene) GameAnalytics.FTUESceneResultsViewed(scene);
    }

    /// <summary>Saves the photo as a JPEG named after the scene and the day into the player's pictures folder, and says where.</summary>
    public void OnPressedShare()
    {
        GameAnalytics.SharePhoto(sceneID);
        var image = Image;
        if (image == null)
        {
            _binding.Popup.Show("Your photo is still on its way. Try again in a moment.", "OK", null);
            return;
        }
        string name = PicturesFolder.SafeFileName(string.Format(CultureInfo.InvariantCulture, "{0} {1:yyyy-MM-dd}",
            eventName, Utils.EpochToUTC((long)timeStamp).ToLocalTime()));
        if (PicturesFolder.TrySave(SHARE_FOLDER, name, ".jpg", image.EncodeToJPG(SHARE_JPEG_QUALITY), out string path, out string error))
            _binding.Popup.Show("Saved to your pictures:\n" + path, "OK", null);
        else
            _binding.Popup.Show("Couldn't save your photo in " + path + ".\n" + error, "OK", null);
    }

    /// <summary>
    /// The time left until the result, counting to <paramref name="timeSubmittedEpoch"/> (seconds since
    /// 1970-01-01 UTC): with less than a minute left the entry turns ready; 0 or less means no time is known.
    /// </summary>
    public void RefreshTime(long timeSubmittedEpoch)
    {
        var strings = Libraries.StaticStrings.StringLibrary;
        if (timeSubmittedEpoch <= 0)
        {
            _TextTimeLeft.Value = strings["VOTE_TIMER_NONE"];
            return;
        }
        int minutesLeft = -Utils.GetDiffFromEpoch(timeSubmittedEpoch);
        if (minutesLeft < 1)
        {
            State = READY;
            return;
        }
        _TextTimeLeft.Value = string.Format(CultureInfo.InvariantCulture, strings["VOTE_TIMER"], minutesLeft / 60, minutesLeft % 60);
    }

    /// <summary>Holds the entry's stars at its rating (the list does not animate them).</summary>
    internal void PauseStars() => StarFill.Pause(StarFillObject, rating / 5f);
}
