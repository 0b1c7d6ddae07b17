using com.quorvane.contracts;

namespace com.quorvane.foodgame.backend;

/// <summary>The answer to the upload-address request: where one file is posted as a multipart form.</summary>
public sealed class UploadAddressResponse : BackendResponse
{
    internal UploadAddressResponse(BackendAnswer answer) : base(answer) { }

    /// <summary>An absolute address, good for one upload.</summary>
    public string? Url => BaseData.GetString(BodyFields.UploadUrl);
}
