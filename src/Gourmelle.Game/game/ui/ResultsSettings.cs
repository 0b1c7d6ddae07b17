/// <summary>Display settings of the results screen, held by the main menu root.</summary>
public sealed class ResultsSettings : DataAsset
{
    [Flags]
    public enum Options : byte
    {
        votes = 0,
        nameID = 1,
        @event = 2,
        likes = 3,
        rating = 4,
        time = 5,
    }

    [SerializeField] Options[] _optionsEnabled = { Options.rating, Options.@event, Options.nameID };

    public string formatter = "";
    public string formatterMetaOn = "";
    public int oldestPhotos = 7200;

    public IReadOnlyList<Options> OptionsEnabled => _optionsEnabled;
}
