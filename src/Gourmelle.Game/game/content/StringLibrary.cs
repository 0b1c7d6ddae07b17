using com.quorvane.stringextensions;

namespace com.quorvane.foodgame;

/// <summary>The table of player-facing texts, looked up by key ignoring case.</summary>
public sealed class StringLibrary : DataAsset
{
    public const string TEXT_NOT_SET = "TEXT NOT SET";

    [SerializeField] GameText[] _texts = Array.Empty<GameText>();

    /// <summary>The text of the first entry whose key matches, ignoring case; "TEXT NOT SET" when none does.</summary>
    public string this[string key]
    {
        get
        {
            var texts = _texts;
            for (int i = 0; i < texts.Length; i++)
                if (texts[i].key.FastCompare(key)) return texts[i].text ?? "";
            return TEXT_NOT_SET;
        }
    }

    internal IReadOnlyList<GameText> texts => _texts;
}
