using com.quorvane.contracts;

namespace com.quorvane.foodgame.backend;

/// <summary>
/// The game's events to its server scripts, one method per event key with its attributes, sent
/// through <see cref="BackendClient.Instance"/>. What each answer holds: vote items and results in the
/// script data (field names in <see cref="ScriptDataFields"/>); the other events are tested for errors only.
/// </summary>
public static class BackendEvents
{
    /// <summary>Pairs asked for per vote set.</summary>
    public const int MAX_VOTES = 5;

    /// <summary>The player enters the scene's event; on success the profile is refreshed and the scene loaded.</summary>
    public static Task<BackendResponse> EnterEventAsync(string sceneId) =>
        Send(EventKeys.EnterEvent, new EventAttributeSet().Set(EventAttributes.EventId, sceneId));

    /// <summary>The unlock of a <c>Ready</c> scene was shown.</summary>
    public static Task<BackendResponse> UnlockSceneAsync(string sceneId) =>
        Send(EventKeys.UnlockScene, new EventAttributeSet().Set(EventAttributes.SceneId, sceneId));

    /// <summary>Stores the record of an uploaded photo (<see cref="CreatePhotoData"/>).</summary>
    public static Task<BackendResponse> StorePhotoDataAsync(EventObject photoData) =>
        Send(EventKeys.StorePhotoData, new EventAttributeSet().Set(EventAttributes.Data, photoData));

    /// <summary>Fetches up to <see cref="MAX_VOTES"/> pairs to judge: script data "items", each with "voteA" and "voteB".</summary>
    public static Task<BackendResponse> GetVoteItemsAsync() =>
        Send(EventKeys.GetVoteItems, new EventAttributeSet().Set(EventAttributes.MaxVotes, MAX_VOTES));

    /// <summary>The player picked <paramref name="photoId"/> over <paramref name="otherPhotoId"/> (photo data identifiers of one pair).</summary>
    public static Task<BackendResponse> AddVoteAsync(string photoId, string otherPhotoId) =>
        Send(EventKeys.AddVote, new EventAttributeSet().Set(EventAttributes.PhotoId, photoId).Set(EventAttributes.OtherPhotoId, otherPhotoId));

    /// <summary>The player's submitted photos: script data keyed by photo data identifier.</summary>
    public static Task<BackendResponse> GetResultsAsync() => Send(EventKeys.GetResults, null);

    /// <summary>
    /// The same, fetched ahead while the player looks at something else: the server does not count it as
    /// results seen, which would move the first-time flow on before the player has seen a result.
    /// </summary>
    public static Task<BackendResponse> PreloadResultsAsync() =>
        Send(EventKeys.GetResults, new EventAttributeSet().Set(EventAttributes.Preload, "true"));

    /// <summary>Collects the prize of a result.</summary>
    public static Task<BackendResponse> ClaimRewardAsync(string photoId) =>
        Send(EventKeys.ClaimReward, new EventAttributeSet().Set(EventAttributes.PhotoId, photoId));

    public static Task<BackendResponse> DebugFinishVotingAsync() => Send(EventKeys.DebugFinishVoting, null);

    /// <summary>The listed scenes become unlocked, every other one locked: an empty list locks them all.</summary>
    public static Task<BackendResponse> DebugSetCompletedScenesAsync(IEnumerable<string> sceneIds) =>
        Send(EventKeys.DebugSetCompletedScenes, new EventAttributeSet().Set(EventAttributes.Scenes, sceneIds));

    public static Task<BackendResponse> DebugAddCurrencyAsync() => Send(EventKeys.DebugAddCurrency, null);

    /// <summary>Deletes the player's photo records.</summary>
    public static Task<BackendResponse> DebugRemoveMetaAsync() =>
        Send(EventKeys.DebugRemoveMeta, new EventAttributeSet().Set(EventAttributes.Commit, "true"));

    public static Task<BackendResponse> DebugResetProfileAsync() => Send(EventKeys.DebugResetProfile, null);

    static Task<BackendResponse> Send(string eventKey, EventAttributeSet? attributes) =>
        BackendClient.Instance.CustomEventAsync(eventKey, attributes);

    /// <summary>
    /// The photo record sent as DATA of <see cref="StorePhotoDataAsync"/>, fields in this order:
    /// "eventID", "sceneDisplayTitle", "filter" ("none" without a filter or a filter name), "props"
    /// (one count per distinct prop name, in the order each name first occurs), "timer" (whole seconds,
    /// truncated toward zero), "photoImageID", "spentCoins", "spentGems".
    /// </summary>
    /// <param name="placedPropNames">the asset name of the definition of every prop on the final plate</param>
    public static EventObject CreatePhotoData(string sceneId, string sceneDisplayTitle, string? filterName,
        IEnumerable<string> placedPropNames, double platingSeconds, string photoImageId, int spentCoins, int spentGems)
    {
        var counts = new EventObject();
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var name in placedPropNames)
        {
            seen[name] = seen.GetValueOrDefault(name) + 1;
            counts.Add(name, seen[name]);
        }
        return new EventObject()
            .Add(PhotoRecordFields.EventId, sceneId)
            .Add(PhotoRecordFields.SceneDisplayTitle, sceneDisplayTitle)
            .Add(PhotoRecordFields.Filter, string.IsNullOrEmpty(filterName) ? PhotoRecordFields.NoFilter : filterName)
            .Add(PhotoRecordFields.Props, counts)
            .Add(PhotoRecordFields.Timer, (long)Math.Truncate(platingSeconds))
            .Add(PhotoRecordFields.PhotoImageId, photoImageId)
            .Add(PhotoRecordFields.SpentCoins, spentCoins)
            .Add(PhotoRecordFields.SpentGems, spentGems);
    }
}
