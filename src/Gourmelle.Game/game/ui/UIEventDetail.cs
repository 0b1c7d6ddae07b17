using com.quorvane.engine.rendering;
using com.quorvane.ui;

namespace com.quorvane.foodgame.ui;

/// <summary>
/// The detail card of a scene's event, opened from its scene card: picture, title, description,
/// reward and prize tiers, with Start and Back. Start leaves the card open: loading the scene ends
/// the menu, and a failed entry leaves the card under the retry popup.
/// </summary>
public sealed class UIEventDetail : IContext, IUIEventDetail
{
    readonly ContextSetter<bool> _Visible = new();
    readonly ContextSetter<Texture?> _PreviewImage = new();
    readonly ContextSetter<string> _TextTitle = new();
    readonly ContextSetter<string> _TextDescription = new();
    readonly ContextListContainer<UIPrizeReward> _Prizes = new();

    readonly MainMenuUIBinding _binding;
    SceneDefinition? _activeScene;

    public UIEventDetail(MainMenuUIBinding root) => _binding = root;

    public bool Visible { set => _Visible.Value = value; }

    public UISceneReward SceneReward { get; } = new();

    public ContextList<UIPrizeReward> Prizes => _Prizes.List;

    /// <summary>The scene shown, until another is.</summary>
    public SceneDefinition? ActiveScene => _activeScene;

    public void Show(SceneDefinition scene)
    {
        _activeScene = scene;
        Visible = true;
        _TextDescription.Value = scene.description;
        _TextTitle.Value = scene.displayTitle;
        _PreviewImage.Value = scene.previewTexture;
        SceneReward.SetValues(scene.reward);
        Prizes.Clear();
        foreach (var prize in scene.prizes) Prizes.Add(new UIPrizeReward(prize));
    }

    public void OnPressedStart()
    {
        if (_activeScene != null) _binding.OnSceneSelected(_activeScene);
    }

    public void OnPressedBack() => Visible = false;
}
