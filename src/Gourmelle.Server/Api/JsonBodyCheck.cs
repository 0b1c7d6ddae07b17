using System.Text;
using System.Text.Json;
using com.quorvane.contracts;

namespace com.quorvane.server.api;

/// <summary>
/// One pass over a request body before anything reads it: valid JSON, no key twice in one object, and every key and
/// string valid Unicode without NUL (which PostgreSQL's text cannot hold). A failure names the field.
/// </summary>
internal static class JsonBodyCheck
{
    private static readonly JsonReaderOptions Reading = new() { MaxDepth = 64 };

    public static void Check(ReadOnlySpan<byte> body)
    {
        var reader = new Utf8JsonReader(body, Reading);
        var frames = new List<Frame>();
        try
        {
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.StartObject:
                        Entered(frames);
                        frames.Add(new Frame(true));
                        break;
                    case JsonTokenType.StartArray:
                        Entered(frames);
                        frames.Add(new Frame(false));
                        break;
                    case JsonTokenType.EndObject:
                    case JsonTokenType.EndArray:
                        frames.RemoveAt(frames.Count - 1);
                        break;
                    case JsonTokenType.PropertyName:
                        var frame = frames[^1];
                        var key = Text(ref reader, frames, "a key in");
                        frame.Name = key;
                        if (!frame.Keys.Add(key))
                            throw ApiException.BadRequest(ErrorCodes.BadJson, $"The key \"{Shown(key)}\" appears twice in {Where(frames, upToParent: true)}.");
                        break;
                    case JsonTokenType.String:
                        Entered(frames);
                        Text(ref reader, frames, "");
                        break;
                    default:
                        Entered(frames);
                        break;
                }
            }
        }
        catch (JsonException)
        {
            throw ApiException.BadRequest(ErrorCodes.BadJson, "The body is not valid JSON.");
        }
    }

    /// <summary>A value begins: in an array it is the next item.</summary>
    private static void Entered(List<Frame> frames)
    {
        if (frames.Count > 0 && !frames[^1].IsObject) frames[^1].Index++;
    }

    private static string Text(ref Utf8JsonReader reader, List<Frame> frames, string what)
    {
        string text;
        try
        {
            text = reader.GetString()!;
        }
        catch (InvalidOperationException)
        {
            // a lone surrogate escape (\ud800) or bytes that are not UTF-8
            throw ApiException.BadRequest(ErrorCodes.BadField, $"{Prefix(what)}{Where(frames, upToParent: what.Length > 0)} is not valid Unicode text.");
        }
        if (text.Contains('\0'))
            throw ApiException.BadRequest(ErrorCodes.BadField, $"{Prefix(what)}{Where(frames, upToParent: what.Length > 0)} contains a NUL character.");
        return text;
    }

    private static string Prefix(string what) => what.Length == 0 ? "The field " : $"{char.ToUpperInvariant(what[0])}{what[1..]} ";

    /// <summary>The path of the value being read, e.g. attributes.DATA.props.cream or events[2].name.</summary>
    private static string Where(List<Frame> frames, bool upToParent)
    {
        var count = upToParent ? frames.Count - 1 : frames.Count;
        var path = new StringBuilder();
        for (var i = 0; i < count; i++)
        {
            var f = frames[i];
            if (f.IsObject) path.Append(path.Length == 0 ? "" : ".").Append(Shown(f.Name ?? ""));
            else path.Append('[').Append(f.Index).Append(']');
        }
        return path.Length == 0 ? "the body" : path.ToString();
    }

    /// <summary>A key as it may be shown back: printable, and not long.</summary>
    private static string Shown(string key)
    {
        var clean = new string(key.Select(c => char.IsControl(c) || char.IsSurrogate(c) ? '?' : c).Take(64).ToArray());
        return key.Length > 64 ? clean + "…" : clean;
    }

    private sealed class Frame(bool isObject)
    {
        public bool IsObject { get; } = isObject;
        public HashSet<string> Keys => _keys ??= new HashSet<string>(StringComparer.Ordinal);
        private HashSet<string>? _keys;
        public string? Name { get; set; }
        public int Index { get; set; } = -1;
    }
}
