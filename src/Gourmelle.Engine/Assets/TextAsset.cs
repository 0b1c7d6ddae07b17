using com.quorvane.engine.core;

namespace com.quorvane.engine.assets;

/// <summary>A text file shipped with the game (<c>.txt</c>, <c>.json</c>, <c>.csv</c>, <c>.md</c>).</summary>
public sealed class TextAsset : EngineObject
{
    public TextAsset(string name, string text)
    {
        this.name = name;
        this.text = text;
    }

    public string text { get; }

    public override string ToString() => text;
}
