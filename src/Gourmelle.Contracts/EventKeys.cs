/*
 * Names the custom events on the wire; a key that is not known is answered with
 * ErrorCodes.UnknownEvent, and EventAttributes holds the attribute names that go with them.
 */
namespace com.quorvane.contracts;

/// <summary>Keys of the custom events the game sends to <see cref="ApiRoutes.EventPattern"/>.</summary>
public static class EventKeys
{
    public const string EnterEvent = "ENTER_EVENT";
    public const string UnlockScene = "UNLOCK_SCENE";
    public const string StorePhotoData = "STORE_PHOTO_DATA_V2";
    public const string GetVoteItems = "GET_VOTE_ITEMS_SL";
    public const string AddVote = "ADD_VOTE";
    public const string GetResults = "GET_RESULTS";
    public const string ClaimReward = "CLAIM_REWARD";
    /// <summary>
    /// Debug events are refused with ErrorCodes.DebugDisabled on a server that does not allow them.
    /// </summary>
    public const string DebugFinishVoting = "DEBUG_FINISH_VOTING";
    public const string DebugSetCompletedScenes = "DEBUG_SET_COMPLETED_SCENES";
    public const string DebugAddCurrency = "DEBUG_ADD_CURRENCY";
    public const string DebugRemoveMeta = "DEBUG_REMOVE_META";
    public const string DebugResetProfile = "DEBUG_RESET_PROFILE";
}
