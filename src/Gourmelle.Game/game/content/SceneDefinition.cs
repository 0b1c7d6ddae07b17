using com.quorvane.engine.rendering;
using com.quorvane.foodgame.ui;

namespace com.quorvane.foodgame;

/// <summary>
/// One plating scene. Its asset name (not <see cref="id"/>, not <see cref="sceneName"/>) is the
/// scene's identity towards the server and the player profile.
/// </summary>
public sealed class SceneDefinition : DataAsset
{
    /// <summary>The scene's picture on its card and in the event detail.</summary>
    public Texture? previewTexture;

    /// <summary>Short identifier for analytics.</summary>
    public string? id;

    /// <summary>The engine scene holding the scene's 3D set.</summary>
    public string? sceneName;

    public CurrencyValue reward = new(100, CurrencyType.Coins);

    /// <summary>Prize tiers by star rating, in display order.</summary>
    public ScenePrize[] prizes = Array.Empty<ScenePrize>();

    public string displayTitle = "untitiled";

    public string description = "no description";

    public string entryRequirementDescription = "no entry requirements";

    /// <summary>Open when scene selection builds its cards without the player profile.</summary>
    public bool unlockedAtStart;

    /// <summary>The main-menu window that pressing the scene's card opens while it is locked.</summary>
    public UIMenuNavigation.Window lockedWindow = UIMenuNavigation.Window.None;

    /// <summary>A scene still to come: shown, never playable; the server keeps it <c>Unavailable</c>.</summary>
    public bool placeholder;
}
