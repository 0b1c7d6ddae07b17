namespace com.quorvane.contracts;

/// <summary>Fields of the photo record object sent as DATA of STORE_PHOTO_DATA_V2.</summary>
public static class PhotoRecordFields
{
    public const string EventId = "eventID";
    public const string SceneDisplayTitle = "sceneDisplayTitle";
    public const string Filter = "filter";
    public const string Props = "props";
    public const string Timer = "timer";
    public const string PhotoImageId = "photoImageID";
    public const string SpentCoins = "spentCoins";
    public const string SpentGems = "spentGems";
    /// <summary>The "filter" value of a photo without a filter.</summary>
    public const string NoFilter = "none";
}
