namespace com.quorvane.contracts;

/// <summary>Field names inside script data objects: account details, vote items, results and event answers.</summary>
public static class ScriptDataFields
{
    // account details
    public const string FtueState = "ftue_state";
    public const string SceneStates = "sceneStates";
    public const string SceneStateId = "id";
    public const string SceneStateState = "state";
    public const string SceneStateSubmitTime = "submitTime";

    // GET_VOTE_ITEMS_SL
    public const string Items = "items";
    public const string VoteA = "voteA";
    public const string VoteB = "voteB";
    public const string Uuid = "uuid";
    public const string PhotoImageId = "photoImageID";
    public const string NameId = "nameID";
    public const string StarRating = "starRating";

    // GET_RESULTS entries (keyed by photo data identifier)
    public const string TimeStamp = "timeStamp";
    public const string Likes = "likes";
    public const string Event = "event";
    public const string IsReady = "isReady";
    public const string Comments = "comments";
    public const string CommentMessage = "message";
    public const string CommentUserName = "userName";
    public const string Claimed = "claimed";
    public const string SceneDisplayTitle = "sceneDisplayTitle";

    // extra answers of this server (the game may ignore them)
    /// <summary>STORE_PHOTO_DATA_V2: the photo data identifier of the stored record.</summary>
    public const string PhotoId = "uuid";
    /// <summary>CLAIM_REWARD: currencies paid by this claim, an object with "COINS" and "GEM" (zero on a repeated claim).</summary>
    public const string Paid = "paid";
}
