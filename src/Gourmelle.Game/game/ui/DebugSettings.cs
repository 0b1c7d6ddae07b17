/// <summary>
/// The developer settings behind the debug panel. The panel's code is never shipped in the
/// assets: <see cref="debugPassword"/> comes from the configuration value
/// <see cref="PASSWORD_CONFIGURATION"/>, and stays empty without one.
/// </summary>
public sealed class DebugSettings : DataAsset
{
    public const string PASSWORD_CONFIGURATION = "GOURMELLE_DEBUG_PASSWORD";

    public enum ZoomType
    {
        None = 0,
        FOV = 1,
        ZPos = 2,
    }

    public bool allowCameraZooming = true;

    /// <summary>The plating timer is shown in plating scenes.</summary>
    public bool showTimer;

    public ZoomType zoomType = ZoomType.ZPos;

    public string debugPassword = "";

    public bool timeStampCheck = true;

    protected override void OnLoaded()
    {
        string? configured = Configuration.Get(PASSWORD_CONFIGURATION);
        if (!string.IsNullOrEmpty(configured)) debugPassword = configured;
    }
}
