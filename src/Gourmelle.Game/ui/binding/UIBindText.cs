using System.Globalization;
using com.quorvane.engine.ui;

namespace com.quorvane.ui;

/// <summary>
/// Shows a bound value as text on up to four targets on its object (a rich input field, a plain
/// input field, a plain text and a rich text), formatted by <see cref="_format"/> when it is set,
/// and hands the text back to a getter. Numbers and durations are written in the invariant culture.
/// </summary>
public sealed class UIBindText : UIBaseBinding
{
    [SerializeField] RichInputField? _inputField = null;
    [SerializeField] InputField? _plainInputField = null;
    [SerializeField] Text? _text = null;
    [SerializeField] RichText? _richText = null;
    [SerializeField] EngineEvent _onApply = new();
    [SerializeField] bool _showZero = true;
    /// <summary>A composite format with numbered placeholders ({0}); for durations a custom duration pattern.</summary>
    [SerializeField] string _format = "";
    /// <summary>This more efficient.</summary>
    [SerializeField] bool _cachedNumberChanged = true;
    int? _cachedNumber;
    /// <summary>Set true if manually set up.</summary>
    [SerializeField] bool _autoAssignedComponents = false;

    static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    protected override void Awake() => AutoAssignComponentRefs();

    /// <summary>Takes each unset target from the object, once ("Get Text Component" in the editor).</summary>
    public void AutoAssignComponentRefs()
    {
        if (_autoAssignedComponents) return;
        _autoAssignedComponents = true;
        if (_inputField == null) _inputField = GetComponent<RichInputField>();
        if (_plainInputField == null) _plainInputField = GetComponent<InputField>();
        if (_text == null) _text = PlainText();
        if (_richText == null) _richText = GetComponent<RichText>();
    }

    /// <summary>A text that is not rich: a rich text is a text too, and has its own target.</summary>
    Text? PlainText()
    {
        GetComponents(s_texts);
        Text? plain = null;
        foreach (var t in s_texts)
            if (t is not RichText) { plain = t; break; }
        s_texts.Clear();
        return plain;
    }

    static readonly List<Text> s_texts = new(2);

    void Write(string value)
    {
        AutoAssignComponentRefs();
        if (_inputField != null) _inputField.text = value;
        if (_plainInputField != null) _plainInputField.text = value;
        if (_text != null) _text.text = value;
        if (_richText != null) _richText.text = value;
        _onApply.Invoke();
    }

    /// <summary>The first text of plain text, rich input field, plain input field, rich text that <paramref name="accept"/> takes.</summary>
    string? Read(Func<string, bool>? accept = null)
    {
        AutoAssignComponentRefs();
        string? Try(string? t) => t is not null && (accept is null || accept(t)) ? t : null;
        return (_text != null ? Try(_text.text) : null)
            ?? (_inputField != null ? Try(_inputField.text) : null)
            ?? (_plainInputField != null ? Try(_plainInputField.text) : null)
            ?? (_richText != null ? Try(_richText.text) : null);
    }

    string Formatted(string text) => _format.Length == 0 ? text : string.Format(Invariant, _format, text);

    [UIBindableProperty]
    public string? StringValue
    {
        get => Read() ?? "";
        set
        {
            string text = value ?? "";
            if (_format.Length > 0)
            {
                try { text = string.Format(Invariant, _format, text); }
                catch (FormatException) { /* a malformed format shows the value itself */ }
            }
            Write(text);
        }
    }

    [UIBindableProperty]
    public int IntValue
    {
        get
        {
            string? t = Read(static s => int.TryParse(s, NumberStyles.Integer, Invariant, out _));
            return t is null ? 0 : int.Parse(t, NumberStyles.Integer, Invariant);
        }
        set
        {
            if (_cachedNumberChanged && _cachedNumber == value) return;
            _cachedNumber = value;
            WriteInt(value);
        }
    }

    void WriteInt(int value) =>
        Write(Formatted(!_showZero && value == 0 ? "" : value.ToString(Invariant)));

    [UIBindableProperty]
    public string[]? StringArrayValue { set => WriteArray(value ?? [], static s => s ?? ""); }

    [UIBindableProperty]
    public int[]? IntArrayValue { set => WriteArray(value ?? [], static i => i.ToString(Invariant)); }

    [UIBindableProperty]
    public float[]? FloatArrayValue { set => WriteArray(value ?? [], static f => f.ToString(Invariant)); }

    void WriteArray<TItem>(TItem[] items, Func<TItem, string> text)
    {
        var texts = new string[items.Length];
        for (int i = 0; i < items.Length; i++) texts[i] = text(items[i]);
        Write(_format.Length == 0 ? string.Concat(texts) : string.Format(Invariant, _format, texts));
    }

    [UIBindableProperty]
    public float FloatValue
    {
        set => Write(_format.Length == 0 ? value.ToString(Invariant) : string.Format(Invariant, _format, value));
    }

    /// <summary>The tween request is ignored: the number is written at once, without the cache.</summary>
    [UIBindableProperty]
    public TweenBind<int> TweenBindIntValue { set => WriteInt(value.value); }

    /// <summary>The tween request is ignored.</summary>
    [UIBindableProperty]
    public TweenBind<string> TweenBindStringValue { set => Write(Formatted(value.value ?? "")); }

    [UIBindableProperty]
    public TimeSpan TimeSpanValue
    {
        set => Write(_format.Length == 0 ? value.ToString() : value.ToString(_format, Invariant));
    }
}
