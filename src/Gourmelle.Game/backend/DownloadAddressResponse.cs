using com.quorvane.contracts;

namespace com.quorvane.foodgame.backend;

/// <summary>The answer to the uploaded-file request: where the file can be downloaded, and its size.</summary>
public sealed class DownloadAddressResponse : BackendResponse
{
    internal DownloadAddressResponse(BackendAnswer answer) : base(answer) { }

    /// <summary>An absolute address that needs no token; it expires after a while, so ask again rather than keep it.</summary>
    public string? Url => BaseData.GetString(BodyFields.Url);

    /// <summary>Bytes.</summary>
    public long? Size => BaseData.GetLong(BodyFields.Size);
}
