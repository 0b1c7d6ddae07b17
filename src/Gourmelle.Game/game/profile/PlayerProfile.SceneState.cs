namespace com.quorvane.foodgame;

public sealed partial class PlayerProfile
{
    /// <summary>A scene's state for the player, as the server reports it (stored as a 32-bit integer).</summary>
    public enum SceneState
    {
        /// <summary>A placeholder for a scene still to come.</summary>
        Unavailable = 0,
        Locked = 1,
        /// <summary>Its unlock is to be shown.</summary>
        Ready = 2,
        Unlocked = 3,
        Complete = 4,
        /// <summary>The scene's photo is being voted on until <see cref="CurrentSceneState.submitTime"/>.</summary>
        VotingTimed = 5,
        VotingFTUE = 6,
        /// <summary>Voting has ended and the prize waits to be collected.</summary>
        CanClaim = 7,
    }
}
