namespace com.quorvane.contracts;

/// <summary>Wire values of a scene state ("state" of each scene state entry).</summary>
public enum SceneStateValue
{
    Unavailable = 0,
    Locked = 1,
    Ready = 2,
    Unlocked = 3,
    Complete = 4,
    VotingTimed = 5,
    VotingFTUE = 6,
    CanClaim = 7,
}
