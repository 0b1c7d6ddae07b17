namespace com.quorvane.server.data;

/// <summary>A player account: device-bound or named, real or simulated (community). Times are Unix milliseconds.</summary>
internal sealed class Account
{
    public string Id { get; set; } = "";
    public string? DeviceId { get; set; }
    /// <summary>User name in lower case, for user-name sign-in.</summary>
    public string? UserName { get; set; }
    public string? PasswordHash { get; set; }
    public string DisplayName { get; set; } = "";
    public int Coins { get; set; }
    public int Gems { get; set; }
    public int FtueState { get; set; }
    /// <summary>Photos stored since the last profile reset; the n-th one is plate n of the first-time flow.</summary>
    public int PlateCount { get; set; }
    /// <summary>Raised by a profile reset; photos remember the generation they were made in.</summary>
    public int Generation { get; set; }
    public bool IsCommunity { get; set; }
    public int FailedSignIns { get; set; }
    public long LockedUntil { get; set; }
    public long CreatedAt { get; set; }
    /// <summary>How much this player's votes count in the rating fit, 0–1: below 1 only for votes the side of the screen or their speed explain.</summary>
    public float VoteWeight { get; set; } = 1.0f;
}
