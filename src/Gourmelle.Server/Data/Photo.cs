namespace com.quorvane.server.data;

/// <summary>A submitted photo record, entered into its scene's event. Times are Unix milliseconds.</summary>
internal sealed class Photo
{
    public string Id { get; set; } = "";
    public string AccountId { get; set; } = "";
    public string AuthorName { get; set; } = "";
    public string SceneId { get; set; } = "";
    public string Filter { get; set; } = "";
    /// <summary>The "props" object as JSON: prop asset name → count.</summary>
    public string PropsJson { get; set; } = "{}";
    public int PropCount { get; set; }
    public long Timer { get; set; }
    public string UploadId { get; set; } = "";
    public int SpentCoins { get; set; }
    public int SpentGems { get; set; }
    public long SubmittedAt { get; set; }
    public long VotingEndsAt { get; set; }
    public bool IsReady { get; set; }
    public float FinalStars { get; set; }
    /// <summary>Stars of the votes so far; a photo entered before the next fit shows the unjudged middle of a full event.</summary>
    public float ProvisionalStars { get; set; } = 3.0f;
    /// <summary>Judged comparisons, recounted from the votes by the rating fit.</summary>
    public int Comparisons { get; set; }
    /// <summary>Pairs with this photo issued and not judged or expired when the rating fit last ran.</summary>
    public int PairsOut { get; set; }
    /// <summary>The fit's score θ and its standard error: what the pair chooser reads to find close pairs.</summary>
    public float Score { get; set; }
    public float ScoreError { get; set; } = 1.0f;
    public int Wins { get; set; }
    public int Likes { get; set; }
    public bool Claimed { get; set; }
    public int PaidCoins { get; set; }
    public int PaidGems { get; set; }
    public bool IsCommunity { get; set; }
    public int PlateNumber { get; set; }
    public int Generation { get; set; }
}
