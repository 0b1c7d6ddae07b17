using System.Collections;
using System.Globalization;
using com.quorvane.contracts;
using com.quorvane.engine.rendering;
using com.quorvane.ui;
using com.quorvane.utils;

namespace com.quorvane.foodgame.ui;

/// <summary>
/// The detail of one result: the photo, its stars filling up to the rating, likes, comments, and the
/// scene's prize tiers revealed one after another as won or missed. The view fades in and then
/// calls <see cref="OnFadeInDone"/>: with 0 for the stars, with 1 for the prizes.
/// </summary>
public sealed class UIResultsDetail : IContext, IUIResultsDetail
{
    const float STARS_SECONDS = 0.5f;

    readonly ContextSetter<bool> _Visible = new();
    readonly ContextSetter<Texture2D> _Image = new();
    readonly ContextSetter<string> _TextRating = new();
    readonly ContextSetter<int> _TextLikes = new();
    readonly ContextListContainer<UIComment> _ListComments = new();
    readonly ContextSetter<string> _TextEvent = new();
    readonly ContextGetter<SceneObject> _StarFillAnimation = new();
    readonly ContextListContainer<UIPrizeReward> _Prizes = new();
    // a detail without comments says so rather than leaving a blank box
    readonly ContextSetter<bool> _VisibleNoComments = new();

    readonly MainMenuUIBinding _menuBinding;
    UIResultsItem? _item;
    Routine? _reveal;

    public UIResultsDetail(MainMenuUIBinding menuBinding) => _menuBinding = menuBinding;

    public bool Visible { set => _Visible.Value = value; }
    public ContextList<UIComment> ListComments => _ListComments.List;
    public ContextList<UIPrizeReward> Prizes => _Prizes.List;

    /// <summary>The entry shown, or null (a method: a property of a context type would be taken for a sub-context).</summary>
    internal UIResultsItem? ShownItem() => _item;

    internal SceneObject? StarFillObject => _StarFillAnimation.Value;

    /// <summary>Fills the detail from the entry and shows it, its stars empty and its prizes not yet revealed.</summary>
    public void Show(UIResultsItem item)
    {
        StopReveal();
        _item = item;
        _Image.Value = item.Image!;
        _TextRating.Value = item.TextRating;
        _TextLikes.Value = item.TextLikes;
        _TextEvent.Value = item.eventName;
        com.quorvane.engine.tweening.Tweens.KillById(this);
        StarFill.Pause(StarFillObject, 0f);
        ListComments.Clear();
        if (item.comments is { } comments)
        {
            // the server keeps no time per comment: each shows when the photo was submitted
            string time = Utils.EpochToUTC((long)item.timeStamp).ToLocalTime().ToString(CultureInfo.CurrentCulture);
            foreach (var comment in comments)
                ListComments.Add(new UIComment(comment.GetString(ScriptDataFields.CommentMessage) ?? "",
                    (comment.GetString(ScriptDataFields.CommentUserName) ?? "") + ":", time));
        }
        _VisibleNoComments.Value = ListComments.Count == 0;
        Visible = true;
        Prizes.Clear();
    }

    /// <summary>Closes the detail and shows the lists again.</summary>
    public void OnBackPressed()
    {
        StopReveal();
        ListComments.Clear();
        Visible = false;
        var panel = _menuBinding.ResultsPanel;
        panel.VisibleList = true;
        panel.RefreshList();
    }

    /// <summary>The view has faded in: 0 fills the stars, 1 reveals the prizes; other values do nothing.</summary>
    public void OnFadeInDone(int data)
    {
        if (_item is not { } item) return;
        switch (data)
        {
            case 0:
                StarFill.Fill(this, StarFillObject, item.rating / 5f, STARS_SECONDS);
                break;
            case 1:
                StopReveal();
                _reveal = _menuBinding.StartRoutine(RevealPrizes(item));
                break;
        }
    }

    IEnumerator RevealPrizes(UIResultsItem item)
    {
        var scene = Libraries.SceneLibrary.GetByName(item.sceneID);
        if (scene == null) yield break;
        Prizes.Clear();
        // every tile is laid out from the start, so the row never reflows as the tiers turn won or missed
        foreach (var prize in scene.prizes) Prizes.Add(new UIPrizeReward(prize));
        for (int i = 0; i < Prizes.Count; i++)
        {
            yield return Utils.waitHalfSecond;
            var tier = Prizes[i];
            tier.State = (int)(item.rating >= tier.NumStars ? UIPrizeReward.PrizeState.Achieved : UIPrizeReward.PrizeState.Notachieved);
            yield return Utils.waitHalfSecond;
        }
        _reveal = null;
    }

    // a reveal still running for the entry shown before must not fill this one's prizes
    void StopReveal()
    {
        _menuBinding.StopRoutine(_reveal);
        _reveal = null;
    }
}
