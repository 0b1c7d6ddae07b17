using com.quorvane.engine.ui;

namespace com.quorvane.ui;

/// <summary>Centres an object on the digits of the rich text on its object (the first run of them), whenever that text is laid out.</summary>
public sealed class AlignToNumberCharacters : Behaviour
{
    [SerializeField] SceneObject? _aligned = null;

    RichText? _text;
    Action<RichText>? _onTextChanged;

    protected override void OnEnable()
    {
        _text = GetComponent<RichText>();
        RichText.textChanged += _onTextChanged ??= OnTextChanged;
        if (_aligned == null) Log.Warning("Aligned must be assigned", this);
        if (_text == null) return;
        // the characters' world corners need the canvas placed on the screen, which a scene just loaded is not yet
        Canvas.ForceUpdateCanvases();
        OnTextChanged(_text);
    }

    protected override void OnDisable()
    {
        if (_onTextChanged is not null) RichText.textChanged -= _onTextChanged;
    }

    void OnTextChanged(RichText changed)
    {
        if (!ReferenceEquals(changed, _text) || _aligned == null) return;
        int count = changed.characterCount;
        int start = 0;
        while (start < count && !IsVisibleDigit(changed, start)) start++;
        if (start == count) return;
        Span<Vector3> corners = stackalloc Vector3[4];
        var min = new Vector3(float.MaxValue, float.MaxValue, float.MaxValue);
        var max = new Vector3(float.MinValue, float.MinValue, float.MinValue);
        for (int i = start; i < count && IsVisibleDigit(changed, i); i++)
        {
            changed.GetCharacterWorldCorners(i, corners);
            for (int k = 0; k < 4; k++)
            {
                min = Vector3.Min(min, corners[k]);
                max = Vector3.Max(max, corners[k]);
            }
        }
        _aligned.transform.position = (min + max) * 0.5f;
    }

    static bool IsVisibleDigit(RichText text, int i) => char.IsDigit(text.GetCharacter(i)) && text.IsCharacterVisible(i);
}
