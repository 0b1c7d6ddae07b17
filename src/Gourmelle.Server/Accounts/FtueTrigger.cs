namespace com.quorvane.server.accounts;

/// <summary>What just happened, as far as the first-time flow cares.</summary>
internal enum FtueTrigger
{
    None,
    EnterEvent,
    UnlockScene,
    PhotoStored,
    /// <summary>GET_RESULTS answered; <see cref="FtueFacts.AnyReadyResult"/> says whether it showed a ready result.</summary>
    ResultsViewed,
    /// <summary>A claim that paid; <see cref="FtueFacts.ClaimedPlate"/> is the plate number of the photo.</summary>
    RewardClaimed,
    /// <summary>Every pair of the player's latest vote set was judged, or the set was empty.</summary>
    VoteSetFinished,
    /// <summary>A voting window of the player's closed.</summary>
    ResultReady,
}
