using System.Net.Http.Headers;
using System.Text;

namespace com.quorvane.engine.net;

/// <summary>
/// A multipart form for <see cref="WebRequest.Post(string, WebForm)"/>: text fields and files, sent in
/// the order they were added.
/// </summary>
public sealed class WebForm
{
    readonly List<Part> _parts = new();

    readonly record struct Part(string name, string? text, byte[]? bytes, string? fileName, string? contentType);

    /// <summary>Adds a text field.</summary>
    public WebForm AddField(string name, string value)
    {
        _parts.Add(new Part(name, value, null, null, null));
        return this;
    }

    /// <summary>Adds a file field: its bytes, the file name the receiver sees and the part's content type.</summary>
    public WebForm AddBinaryData(string name, byte[] bytes, string fileName, string contentType = "application/octet-stream")
    {
        _parts.Add(new Part(name, null, bytes, fileName, contentType));
        return this;
    }

    public int fieldCount => _parts.Count;

    internal HttpContent ToContent()
    {
        var form = new MultipartFormDataContent();
        foreach (var p in _parts)
        {
            HttpContent part;
            if (p.bytes is null)
            {
                part = new StringContent(p.text ?? "", Encoding.UTF8);
                part.Headers.ContentType = null;
            }
            else
            {
                part = new ByteArrayContent(p.bytes);
                part.Headers.ContentType = MediaTypeHeaderValue.Parse(p.contentType ?? "application/octet-stream");
            }
            // quoted parameters, the form browsers send; without them some receivers lose the file name
            part.Headers.ContentDisposition = new ContentDispositionHeaderValue("form-data")
            {
                Name = Quote(p.name),
                FileName = p.fileName is null ? null : Quote(p.fileName),
            };
            form.Add(part);
        }
        return form;
    }

    static string Quote(string s) => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";
}
