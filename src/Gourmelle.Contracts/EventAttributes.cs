namespace com.quorvane.contracts;

/// <summary>Attribute names of the custom events (the keys of <see cref="CustomEventRequest.Attributes"/>).</summary>
public static class EventAttributes
{
    /// <summary>ENTER_EVENT: scene identifier (string).</summary>
    public const string EventId = "EVENT_ID";
    /// <summary>UNLOCK_SCENE: scene identifier (string).</summary>
    public const string SceneId = "SCENE_ID";
    /// <summary>STORE_PHOTO_DATA_V2: the photo record object (<see cref="PhotoRecordFields"/>).</summary>
    public const string Data = "DATA";
    /// <summary>GET_VOTE_ITEMS_SL: integer 1–5.</summary>
    public const string MaxVotes = "MAX_VOTES";
    /// <summary>ADD_VOTE: the chosen photo; CLAIM_REWARD: the result. Photo data identifier (string).</summary>
    public const string PhotoId = "PHOTO_ID";
    /// <summary>ADD_VOTE: the other photo of the pair (string).</summary>
    public const string OtherPhotoId = "OTHER_PHOTO_ID";
    /// <summary>DEBUG_SET_COMPLETED_SCENES: list of scene identifiers.</summary>
    public const string Scenes = "SCENES";
    /// <summary>DEBUG_REMOVE_META: the string "true".</summary>
    public const string Commit = "COMMIT";
    /// <summary>GET_RESULTS, optional: the string "true" when the results are fetched ahead, unseen by the player.</summary>
    public const string Preload = "PRELOAD";
}
