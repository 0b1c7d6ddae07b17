/*
 * Derives a showcase's sample values from a single counter. The screen that owns the panel calls
 * Tick each frame, Tick turns elapsed time into beats, and Beat works out its values from the beat
 * number, mostly by remainders, so cycles of different lengths shift against each other. The On…
 * handlers stand apart: each writes a text that Beat leaves alone, so what a control last reported
 * stays until its next call. AddOrder, shared by the constructor and Beat, numbers orders with a
 * count of its own.
 */
using com.quorvane.engine.rendering;

namespace com.quorvane.ui.gallery;

/// <summary>
/// The gallery's view-model: one observable per kind of view, changed on a beat (once a second),
/// and the methods its controls call, which answer on the observables beside them.
/// </summary>
public sealed class BindingGalleryPanel : IContext
{
    public const float BEAT_SECONDS = 1f;

    static readonly string[] Dishes = ["Crème tarts", "Iced matcha", "Sunday roast", "Pistachio gelato", "Berry smoothie"];
    static readonly string[] Stages = ["Plate", "Photo", "Share"];
    static readonly Color[] Fillings = [new(0.62f, 0.08f, 0.16f), new(0.95f, 0.78f, 0.2f), new(0.55f, 0.72f, 0.3f)];
    static readonly string[] Looks = ["Warm", "Cool", "Vintage", "Mono"];
    static readonly Color[] Tints = [new(1f, 0.5f, 0.43f), new(0.37f, 0.78f, 0.64f), new(1f, 0.83f, 0.43f)];

    // values
    readonly ContextSetter<string> _Dish = new(Dishes[0]);
    readonly ContextSetter<int> _Score = new(0);
    readonly ContextSetter<TimeSpan> _Countdown = new(TimeSpan.FromMinutes(5));
    readonly ContextSetter<float> _Rating = new(4.5f);
    readonly ContextSetter<string[]> _Price = new(["12", "2"]);
    readonly ContextSetter<bool> _IsNew = new(true);
    readonly ContextSetter<int> _Stage = new(1);
    readonly ContextSetter<TweenBind<float>> _Pulse = new(1f);
    readonly ContextSetter<TweenBind<Vector2>> _Progress = new(new Vector2(120, 0));
    readonly ContextSetter<TweenBind<Vector3>> _Slide = new(new Vector3(-140, 0, 0));
    readonly ContextSetter<int> _Spot = new(0);
    readonly ContextSetter<TweenBind<bool>> _Toast = new(true);
    readonly ContextSetter<Vector2> _Grow = new(new Vector2(120, 0));
    readonly ContextSetter<bool> _Unlocked = new(true);
    readonly ContextSetter<bool> _Hits = new(true);
    readonly ContextSetter<string> _HitsText = new("hits on");
    /// <summary>
    /// Filled from the view's side: this class only reads it, so it can still be null when a beat
    /// runs.
    /// </summary>
    readonly ContextGetter<SceneObject> _Anchor = new();
    readonly ContextSetter<string> _AnchorText = new("");

    // assets
    readonly ContextSetter<int> _Picture = new(0);
    readonly ContextSetter<TweenBind<float>> _Timer = new(0f);
    readonly ContextSetter<Color> _Tint = new(Tints[0]);
    readonly ContextSetter<int> _TintIndex = new(0);
    readonly ContextSetter<int> _Plate = new(0);
    readonly ContextSetter<Color> _Filling = new(Fillings[0]);
    readonly ContextSetter<bool> _Cream = new(true);
    readonly ContextSetter<Texture?> _Preview = new();
    readonly ContextSetter<string> _Video = new("gallery/steam");
    readonly ContextSetter<string> _Clip = new();

    // controls
    readonly ContextSetter<string> _TapText = new("tap me");
    readonly ContextSetter<string> _PressText = new("hold me");
    readonly ContextSetter<string> _PickText = new("which one?");
    readonly ContextSetter<string> _FilterText = new("filter warm");
    readonly ContextSetter<bool> _Sound = new(true);
    readonly ContextSetter<string> _SoundText = new("sound on");
    readonly ContextSetter<int> _Filter = new(0);
    readonly ContextSetter<float> _Strength = new(0.3f);
    readonly ContextSetter<string> _StrengthText = new("30 %");
    readonly ContextSetter<int> _Look = new(0);
    readonly ContextSetter<int> _RichLook = new(0);
    readonly ContextSetter<string> _LookText = new("Warm");
    readonly ContextSetter<string> _Name = new("Pip");
    readonly ContextSetter<string> _NameText = new("type, then Enter");
    readonly ContextSetter<string> _CallText = new("no calls yet");

    // tweens and lists
    readonly ContextSetter<bool> _Flash = new(false);
    readonly ContextSetter<bool> _Nudge = new(false);
    readonly ContextSetter<bool> _Wobble = new(false);
    readonly ContextSetter<bool> _Bounce = new(false);
    readonly ContextSetter<bool> _Bob = new(false);
    readonly ContextListContainer<GalleryOrder> _Orders = new();

    float _untilBeat; // the first beat comes with the first frame
    /// <summary>
    /// _orders counts orders ever created, not those in the list, so numbers go on rising after old
    /// rows are removed.
    /// </summary>
    int _taps, _calls, _orders;

    /// <summary>
    /// Three orders stand in the list before the first beat, which brings it to its full four.
    /// </summary>
    public BindingGalleryPanel()
    {
        for (int i = 0; i < 3; i++) AddOrder();
    }

    /// <summary>How many beats have passed.</summary>
    public int beat { get; private set; }

    public ContextList<GalleryOrder> Orders => _Orders.List;

    /// <summary>The scene object the anchor view handed over.</summary>
    public SceneObject Anchor => _Anchor.Value;

    /// <summary>The 3D preview's render target, once the camera has one.</summary>
    public Texture? Preview { set => _Preview.Value = value; }

    public void Tick(float deltaTime)
    {
        _untilBeat -= deltaTime;
        // A loop, so a long frame makes up the beats it covered: a first frame of 2.5 s runs three
        // and leaves 0.5 s to wait. Adding the interval instead of resetting keeps the remainder,
        // so beats don't drift.
        while (_untilBeat <= 0f)
        {
            _untilBeat += BEAT_SECONDS;
            Beat();
        }
    }

    void Beat()
    {
        // Incremented before use, so the first beat is 1 and shows the second dish; the first one
        // is the starting value.
        int b = ++beat;
        bool even = b % 2 == 0;

        _Dish.Value = Dishes[b % Dishes.Length];
        _Score.Value = b * 7;
        // Starts from the same 300 seconds as the field's five minutes and stays at zero from beat
        // 300 on.
        _Countdown.Value = TimeSpan.FromSeconds(Math.Max(0, 300 - b));
        _Rating.Value = 3.5f + (b % 4) * 0.5f;
        _Price.Value = [(12 + b % 9).ToString(System.Globalization.CultureInfo.InvariantCulture), (b % 4).ToString(System.Globalization.CultureInfo.InvariantCulture)];
        _IsNew.Value = even;
        _Stage.Value = b % 3 + 1;
        _Pulse.Value = (even ? 1f : 1.25f).TweenBind(true, 0.4f);
        // Steps by 97 and wraps at 380, so x stays within 60 to 439: beat 3 gives 351, beat 4
        // gives 68.
        _Progress.Value = new Vector2(60 + (b * 97) % 380, 0).TweenBind(true);
        _Slide.Value = new Vector3(even ? -140 : 140, 0, 0).TweenBind(true, 0.6f);
        _Spot.Value = b % 3;
        _Toast.Value = (b % 3 != 0).TweenBind(true);
        _Grow.Value = new Vector2(even ? 120 : 300, 0);
        // Written on even beats only, so each state lasts two beats: locked at 2, unlocked at 4.
        if (b % 2 == 0) _Unlocked.Value = b % 4 == 0;
        _Hits.Value = even;
        _HitsText.Value = even ? "hits on" : "hits off";
        _AnchorText.Value = Anchor is var anchor && anchor != null ? "got “" + anchor.name + "”" : "nothing yet";

        _Picture.Value = b % 5;
        // A three-beat cycle: plain 0 at beat 1, a tween to 1 at beat 2, a tween back to 0 at beat
        // 3.
        if (b % 3 == 1) _Timer.Value = 0f;
        else _Timer.Value = (b % 3 / 2f).TweenBind(true);
        _Tint.Value = Tints[b % Tints.Length];
        // Runs over four values while the tint above runs over three, so the two part at beat 3
        // (tint 0, index 3).
        _TintIndex.Value = b % 4;
        if (even) _Plate.Value = b % 4 == 0 ? 0 : 1;
        _Filling.Value = Fillings[b % Fillings.Length];
        _Cream.Value = b % 3 != 2;
        if (b % 2 == 1) _Clip.Value = "StarWiggle";

        // Changes every third beat: on at 3, off at 6.
        if (b % 3 == 0) _Sound.Value = b % 6 != 0;
        _Filter.Value = b % 3;
        _Strength.Value = (b * 0.17f) % 1f;
        // The two look indexes take turns, this one on even beats and the next on odd. Halving
        // first makes each visit every look: beats 2, 4, 6, 8 give 1, 2, 3, 0.
        if (b % 2 == 0) _Look.Value = b / 2 % Looks.Length;
        if (b % 2 == 1) _RichLook.Value = b / 2 % Looks.Length;
        if (b % 4 == 2) _Name.Value = b % 8 == 2 ? "Mo" : "Pip";

        _Flash.Value = even;
        // Exactly one of nudge, wobble and bounce is true on any beat, as they split the
        // remainders of three.
        _Nudge.Value = b % 3 == 0;
        _Wobble.Value = b % 3 == 1;
        _Bounce.Value = b % 3 == 2;
        _Bob.Value = b % 4 < 2;

        AddOrder();
        // Added first, trimmed after: the fifth order pushes out the oldest, so the list settles
        // at four.
        if (Orders.Count > 4) Orders.RemoveAt(0);
    }

    void AddOrder()
    {
        int n = ++_orders;
        // The price runs from $5 to $24, since the product is taken modulo 20 before 5 is added:
        // order 1 costs $8, order 7 costs $6.
        Orders.Add(new GalleryOrder(n, Dishes[n % Dishes.Length], "$" + (5 + n * 3 % 20).ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    // ---- calls the controls make --------------------------------------------------------------------

    void OnTapped() => _TapText.Value = "tapped " + ++_taps + "×";

    void OnPressed(bool down) => _PressText.Value = down ? "pressed…" : "released";

    void OnSoundChanged(bool on) => _SoundText.Value = on ? "sound on" : "sound off";

    void OnPicked(SceneObject which) => _PickText.Value = "picked " + which.name;

    void OnFilterChanged(string id, bool on)
    {
        // A call for an option turned off is ignored, so the text keeps naming the one last turned
        // on.
        if (on) _FilterText.Value = "filter " + id;
    }

    /// <summary>
    /// Rounds to the nearest whole per cent, with exact halves going to the even number: 0.125
    /// shows as 12 %.
    /// </summary>
    void OnStrengthChanged(float value) => _StrengthText.Value = ((int)MathF.Round(value * 100)).ToString(System.Globalization.CultureInfo.InvariantCulture) + " %";

    void OnLookChosen(int index, string text) => _LookText.Value = text;

    void OnNameEntered(string text) => _NameText.Value = "hello, " + text;

    void OnStarBeat(string clip) => _CallText.Value = clip + " called " + ++_calls + "×";
}
