using com.quorvane.engine.ui;

namespace com.quorvane.ui;

/// <summary>
/// Shows a text drawn by <see cref="RenderVopaText"/> on the raw image of its object, under its
/// own id; a new <see cref="text"/> redraws that target. The first drawing waits for the first
/// frame, when the renderer has handed its material the font's glyphs.
/// </summary>
public sealed class RenderedTextImage : Behaviour
{
    [SerializeField] string _text = "";
    /// <summary>The renderer's id for this text; one per shown text.</summary>
    [SerializeField] int _id = 0;

    RawImage? _image;
    bool _drawn;

    public string text
    {
        get => _text;
        set
        {
            _text = value ?? "";
            if (_drawn) Draw();
        }
    }

    protected override void Awake() => _image = GetComponent<RawImage>();

    protected override void Update()
    {
        if (!_drawn) Draw();
    }

    protected override void OnDestroy()
    {
        if (_drawn) RenderVopaText.ReleaseText(_id);
    }

    void Draw()
    {
        var target = RenderVopaText.RenderText(_text, _id);
        if (target == null || _image == null) return;
        _image.texture = target;
        _drawn = true;
    }
}
