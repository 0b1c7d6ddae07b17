namespace com.quorvane.server.accounts;

/// <summary>The facts of a player's progress that the first-time flow reads.</summary>
/// <param name="PlateCount">photos stored since sign-up or the last profile reset</param>
/// <param name="AnyReadyResult">GET_RESULTS showed a ready, unclaimed result</param>
/// <param name="ClaimedPlate">the plate number of the photo whose prize was just claimed, 0 otherwise</param>
/// <param name="FourthResultReady">the result of plate 4 is ready</param>
internal readonly record struct FtueFacts(int PlateCount, bool AnyReadyResult = false, int ClaimedPlate = 0, bool FourthResultReady = false);
