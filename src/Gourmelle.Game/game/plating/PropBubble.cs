namespace com.quorvane.foodgame;

/// <summary>A placement bubble of a plating scene. Its behaviour joins this class with the plating work.</summary>
public partial class PropBubble : Behaviour
{
    /// <summary>Whether the bubble must be filled before the photo.</summary>
    public enum PlacementRequirement
    {
        Required = 0,
        Optional = 1,
    }

    /// <summary>On-screen size class; the edge length comes from <see cref="PropBubbleStyle"/>.</summary>
    public enum Size
    {
        Medium = 0,
        Large = 1,
    }
}
