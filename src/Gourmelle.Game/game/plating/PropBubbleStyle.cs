using com.quorvane.engine.rendering;
using com.quorvane.foodgame;

/// <summary>The look shared by every placement bubble, loaded from the resources path "BubbleStyle".</summary>
public sealed class PropBubbleStyle : DataAsset
{
    public const string RESOURCES_PATH = "BubbleStyle";

    /// <summary>The disc behind the icon, for the selected state and for child indicators.</summary>
    public Sprite? background;

    // The defaults are on the 0-to-1 scale as written; the shipped asset sets the real colours.
    public Color colorRequired = new(5f, 77f, 161f, 1f);
    public Color colorOptional = new(84f, 9f, 140f, 1f);
    public Color colorSelected = Color.white;
    public Color iconColor = Color.white;
    public float largeSize = 90f;
    public float mediumSize = 60f;
    public float childSize = 15f;

    /// <summary>The colour of a requirement; white for a value outside the enumeration.</summary>
    public Color GetColor(PropBubble.PlacementRequirement requirement) => requirement switch
    {
        PropBubble.PlacementRequirement.Optional => colorOptional,
        PropBubble.PlacementRequirement.Required => colorRequired,
        _ => Color.white,
    };

    /// <summary>The edge length of a size class in UI units; 0 for a value outside the enumeration.</summary>
    public float GetSize(PropBubble.Size size) => size switch
    {
        PropBubble.Size.Large => largeSize,
        PropBubble.Size.Medium => mediumSize,
        _ => 0f,
    };
}
