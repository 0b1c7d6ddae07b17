namespace com.quorvane.foodgame;

public sealed partial class PlayerProfile
{
    /// <summary>One scene's state record, copied on every read.</summary>
    public struct CurrentSceneState
    {
        /// <summary>The scene identifier: the asset name of its <see cref="SceneDefinition"/>, not its <c>id</c> field.</summary>
        public string? id;

        public SceneState state;

        /// <summary>Unix seconds (UTC) the client counts down to while the scene's photo is voted on; 0 for none.</summary>
        public long submitTime;
    }
}
