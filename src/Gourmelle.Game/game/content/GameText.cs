namespace com.quorvane.foodgame;

/// <summary>One entry of the string table.</summary>
public struct GameText
{
    public string key;
    public string text;
}
