using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace com.quorvane.app.driving;

/// <summary>The one-line JSON answers of the driver: {"ok":true, ...} or {"ok":false,"error":"..."}.</summary>
internal static class JsonAnswer
{
    // texts stay readable ("★", "é"); the answers go to a program, never into a web page
    static readonly JsonWriterOptions s_options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Ok(Action<Utf8JsonWriter>? extra) => Write(w =>
    {
        w.WriteBoolean("ok", true);
        extra?.Invoke(w);
    });

    public static string Error(string reason) => Write(w =>
    {
        w.WriteBoolean("ok", false);
        w.WriteString("error", reason);
    });

    static string Write(Action<Utf8JsonWriter> body)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, s_options))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }
}
