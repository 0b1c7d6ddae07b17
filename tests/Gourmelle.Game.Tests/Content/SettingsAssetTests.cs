/*
 * Loads the shipped settings assets through Resources and checks what they answer: a colour and an
 * edge length for each kind of prop bubble, and a debug password that follows the configuration.
 */
using com.quorvane.engine.platform;
using com.quorvane.foodgame;

namespace Gourmelle.Game.Tests.Content;

public sealed class SettingsAssetTests : GameTest
{
    /// <summary>
    /// The cast 5 matches neither named row and must give white, not an exception.
    /// </summary>
    [Theory]
    [InlineData(PropBubble.PlacementRequirement.Required, "#F2674A")]
    [InlineData(PropBubble.PlacementRequirement.Optional, "#4FB39A")]
    [InlineData((PropBubble.PlacementRequirement)5, "#FFFFFF")]
    public void The_bubble_style_colours_requirements(PropBubble.PlacementRequirement requirement, string hex)
    {
        var style = Resources.Load<PropBubbleStyle>(PropBubbleStyle.RESOURCES_PATH)!;
        Assert.Equal(hex, style.GetColor(requirement).ToHex(includeAlpha: false));
    }

    /// <summary>
    /// Likewise an unmatched size gives an edge of 0.
    /// </summary>
    [Theory]
    [InlineData(PropBubble.Size.Large, 150f)]
    [InlineData(PropBubble.Size.Medium, 116f)]
    [InlineData((PropBubble.Size)2, 0f)]
    public void The_bubble_style_sizes_bubbles(PropBubble.Size size, float edge)
    {
        Assert.Equal(edge, Resources.Load<PropBubbleStyle>(PropBubbleStyle.RESOURCES_PATH)!.GetSize(size));
    }

    [Theory]
    [InlineData(null, "")]            // the shipped asset holds no password
    [InlineData("", "")]
    [InlineData("Soufflé-42", "Soufflé-42")]
    public void The_debug_password_comes_from_the_configuration(string? configured, string expected)
    {
        // Configured before the asset is loaded; the value must come back unchanged, with its
        // accent and capital.
        Configuration.Set(DebugSettings.PASSWORD_CONFIGURATION, configured);
        Assert.Equal(expected, Resources.Load<DebugSettings>("Settings/DebugSettings")!.debugPassword);
    }
}
