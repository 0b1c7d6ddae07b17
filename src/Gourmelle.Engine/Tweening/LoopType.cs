namespace com.quorvane.engine.tweening;

/// <summary>What a tween does at the end of each loop but the last. Numbers are stored in data files.</summary>
public enum LoopType
{
    /// <summary>Jump back to the start value and play again.</summary>
    Restart = 0,
    /// <summary>Play backwards to the start value, then forwards again.</summary>
    Yoyo = 1,
    /// <summary>Play again from the end value, moving on by the same change each loop.</summary>
    Incremental = 2,
}
