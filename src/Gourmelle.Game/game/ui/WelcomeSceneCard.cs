/*
 * Turns one scene definition into the values a carousel card displays. They are all worked out
 * once in the constructor, so a later change to the scene does not reach an existing card. A scene
 * counts as coming soon, open or locked, and that choice sets the label, its colour and the detail
 * line together.
 */
using System.Globalization;
using com.quorvane.engine.rendering;
using com.quorvane.ui;

namespace com.quorvane.foodgame.ui;

/// <summary>One card of the welcome screen's carousel: a scene's picture, texts, state and prizes.</summary>
public sealed class WelcomeSceneCard : IContext
{
    static readonly Color OpenColor = new(0.37f, 0.78f, 0.64f);
    static readonly Color LockedColor = new(1f, 0.62f, 0.48f);
    static readonly Color ComingColor = new(0.79f, 0.72f, 0.68f);

    readonly ContextSetter<string> _Title;
    readonly ContextSetter<string> _Description;
    readonly ContextSetter<Texture?> _Preview;
    readonly ContextSetter<string> _State;
    readonly ContextSetter<Color> _StateColor;
    readonly ContextSetter<string> _Detail;
    readonly ContextSetter<string> _Prizes;
    readonly ContextSetter<bool> _HasPrizes;

    public WelcomeSceneCard(SceneDefinition scene, StringLibrary strings)
    {
        _Title = new(scene.displayTitle);
        _Description = new(scene.description);
        _Preview = new(scene.previewTexture);
        // Placeholder wins: a scene with both flags set is not open and reads as coming soon.
        bool open = scene.unlockedAtStart && !scene.placeholder;
        _State = new(strings[scene.placeholder ? "WELCOME_COMING_SOON" : open ? "WELCOME_OPEN" : "WELCOME_LOCKED"]);
        _StateColor = new(scene.placeholder ? ComingColor : open ? OpenColor : LockedColor);
        // Locked and coming scenes both show the entry requirement; only an open one shows its
        // reward.
        _Detail = new(open ? string.Format(CultureInfo.InvariantCulture, strings["WELCOME_REWARD"], scene.reward) : scene.entryRequirementDescription);
        _Prizes = new(PrizeLine(scene.prizes));
        _HasPrizes = new(scene.prizes.Length > 0);
    }

    /// <summary>The prize tiers in one line, "★3.0 $75   ★4.5 ◆3"; empty for a scene without prizes.</summary>
    static string PrizeLine(ScenePrize[] prizes)
    {
        if (prizes.Length == 0) return "";
        var parts = new string[prizes.Length];
        // Tiers keep the array's order. A minimum of 3 becomes "★3.0", with a point in every
        // culture.
        for (int i = 0; i < prizes.Length; i++)
            parts[i] = string.Create(CultureInfo.InvariantCulture, $"★{prizes[i].minimumStarsRequired:0.0} {prizes[i].currency}");
        return string.Join("   ", parts);
    }
}
