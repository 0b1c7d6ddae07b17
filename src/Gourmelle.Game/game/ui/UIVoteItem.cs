using System.Globalization;
using com.quorvane.contracts;
using com.quorvane.engine.rendering;
using com.quorvane.foodgame.backend;
using com.quorvane.ui;

namespace com.quorvane.foodgame.ui;

/// <summary>
/// One photo of the pair on the voting screen: the picture, its author, its star rating (shown
/// after the vote, filling up), the tick on the chosen one and its scale (the other one shrinks).
/// While its picture is on its way the side shows how far the download has got.
/// </summary>
public sealed class UIVoteItem : IContext
{
    const float STARS_DELAY = 0.25f;
    const float STARS_SECONDS = 1f;

    readonly ContextSetterGetter<Texture2D> _Image = new();
    readonly ContextSetter<bool> _Visible = new();
    readonly ContextSetter<bool> _VisibleCheck = new();
    readonly ContextSetter<string> _TextRating = new();
    readonly ContextGetter<SceneObject> _StarFillAnimation = new();
    readonly ContextSetter<string> _TextUsername = new();
    readonly ContextSetter<TweenBind<float>> _Scale = new();
    readonly ContextSetter<bool> _VisibleStars = new();
    readonly ContextSetter<bool> _VisibleLoading = new();
    readonly ContextSetter<float> _LoadProgress = new();

    readonly UIVotePanel _baseUI;
    readonly Action<UIVoteItem> _onPressed;

    /// <summary>The photo data identifier of the photo shown.</summary>
    public string photoDataUUID = "";

    /// <summary>Its star rating, 0 to 5.</summary>
    public float starRating;

    public UIVoteItem(UIVotePanel baseUI, Action<UIVoteItem> onPressed)
    {
        _baseUI = baseUI;
        _onPressed = onPressed;
    }

    public Texture2D? Image { get => _Image.GetValue; set => _Image.Value = value!; }
    public bool Visible { set => _Visible.Value = value; }
    public bool VisibleCheck { set => _VisibleCheck.Value = value; }
    public bool VisibleStars { set => _VisibleStars.Value = value; }
    public TweenBind<float> Scale { set => _Scale.Value = value; }

    /// <summary>The side shows its download's progress (0 to 1) instead of a photo.</summary>
    public bool VisibleLoading { set => _VisibleLoading.Value = value; }
    public float LoadProgress { set => _LoadProgress.Value = value; }

    public void OnPressed() => _onPressed(this);

    /// <summary>Takes the photo of one side of a pair ("voteA" or "voteB"): identifier, author and rating; stars held empty.</summary>
    internal void SetUp(BackendData photo)
    {
        photoDataUUID = photo.GetString(ScriptDataFields.Uuid) ?? "";
        _TextUsername.Value = photo.GetString(ScriptDataFields.NameId) ?? "";
        float rating = photo.GetFloat(ScriptDataFields.StarRating) ?? 0f;
        _TextRating.Value = rating.ToString("0.0", CultureInfo.InvariantCulture);
        starRating = rating;
        StarFill.Pause(_StarFillAnimation.Value, 0f);
    }

    /// <summary>Back to an empty side: photo, tick and loading hidden, stars shown, full size at once.</summary>
    internal void Reset()
    {
        Visible = false;
        VisibleCheck = false;
        VisibleLoading = false;
        VisibleStars = true;
        Scale = TweenBind<float>.Get(1f, false);
        // a fill still running from the last pair must not reach this one
        com.quorvane.engine.tweening.Tweens.KillById(this);
    }

    /// <summary>Fills the stars from empty to the rating, after a short pause.</summary>
    internal void AnimateStars() => StarFill.Fill(this, _StarFillAnimation.Value, starRating / 5f, STARS_SECONDS, STARS_DELAY);

    internal SceneObject? StarFillObject => _StarFillAnimation.Value;
}
