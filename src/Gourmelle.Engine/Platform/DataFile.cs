using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using com.quorvane.engine.core;

namespace com.quorvane.engine.platform;

/// <summary>
/// The one way the game reads a file it keeps in the player's data folder. A file it cannot
/// understand (damaged, cut short, not what it should hold, a folder in its place, unreadable) is
/// moved aside as <c>NAME.corrupt-TIME</c> with a warning naming it, and the caller goes on as on a
/// fresh file. A player's data folder outlives versions of the game, crashes and full disks, so
/// nothing in it may stop a start. Callable from any thread.
/// </summary>
public static class DataFile
{
    /// <summary>
    /// Reads <paramref name="path"/> and turns its bytes into a value with <paramref name="interpret"/>.
    /// False when there is no file, or when it could not be read or understood: then it was moved
    /// aside with the warning "<paramref name="what"/> PATH could not be read: WHY; it was moved to
    /// ASIDE, and <paramref name="consequence"/>." <paramref name="interpret"/> may throw anything;
    /// a <see cref="DataFileException"/> says why in words.
    /// </summary>
    public static bool TryRead<T>(string path, string what, string consequence, Func<byte[], T> interpret, [MaybeNullWhen(false)] out T value)
    {
        bool read = TryRead(path, interpret, out value, out string? problem);
        if (problem is not null) Log.Warning($"{what} {path} could not be read: {problem}, and {consequence}.");
        return read;
    }

    /// <summary>
    /// The same for a caller that words its own warning: <paramref name="problem"/> is null, or why the
    /// file could not be read and where it went ("it is not valid JSON (line 3); it was moved to …").
    /// </summary>
    public static bool TryRead<T>(string path, Func<byte[], T> interpret, [MaybeNullWhen(false)] out T value, out string? problem)
    {
        bool read = Attempt(path, interpret, out value, out string? reason);
        problem = reason is null ? null : $"{reason}; {MoveAside(path, out _)}";
        return read;
    }

    /// <summary>A file holding one JSON object (see <see cref="ParseJson"/>); null when there is none or it was set aside.</summary>
    public static JsonObject? ReadJsonObject(string path, string what, string consequence) =>
        TryRead(path, what, consequence, ParseJsonObject, out var root) ? root : null;

    /// <summary>
    /// Moves a file the caller could not use aside, with the same warning as <see cref="TryRead{T}(string, string, string, Func{byte[], T}, out T)"/>;
    /// returns where it went, or null when it could not be moved.
    /// </summary>
    public static string? SetAside(string path, string what, string reason, string consequence)
    {
        string outcome = MoveAside(path, out string? aside);
        Log.Warning($"{what} {path} could not be read: {reason}; {outcome}, and {consequence}.");
        return aside;
    }

    /// <summary>
    /// Parses UTF-8 JSON (a byte order mark is skipped), refusing what would break a reader later:
    /// a key twice in one object and texts that are no whole characters. Throws <see cref="DataFileException"/>
    /// saying what and on which line, never quoting the content (data files hold credentials).
    /// </summary>
    public static JsonNode ParseJson(ReadOnlySpan<byte> utf8)
    {
        if (utf8.StartsWith("\uFEFF"u8)) utf8 = utf8[3..];
        Check(utf8);
        return JsonNode.Parse(utf8) ?? throw new DataFileException("it holds only null");
    }

    /// <summary><see cref="ParseJson"/> for a file that must hold an object.</summary>
    public static JsonObject ParseJsonObject(byte[] utf8) =>
        ParseJson(utf8) as JsonObject ?? throw new DataFileException("it is not a JSON object");

    /// <summary>True when the file was read; false with a reason when it could not be used, without one when there is none.</summary>
    static bool Attempt<T>(string path, Func<byte[], T> interpret, [MaybeNullWhen(false)] out T value, out string? reason)
    {
        value = default;
        reason = null;
        if (Directory.Exists(path))
        {
            reason = "it is a folder, not a file";
            return false;
        }
        if (!File.Exists(path)) return false;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = e is UnauthorizedAccessException ? "the game may not read it" : e.Message;
            return false;
        }
        try
        {
            value = interpret(bytes);
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            value = default;
            reason = Describe(e);
            return false;
        }
    }

    static string MoveAside(string path, out string? aside)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss", CultureInfo.InvariantCulture);
        string name = $"{path}.corrupt-{stamp}";
        for (int n = 2; File.Exists(name) || Directory.Exists(name); n++) name = $"{path}.corrupt-{stamp}-{n}";
        try
        {
            if (Directory.Exists(path)) Directory.Move(path, name);
            else File.Move(path, name);
            aside = name;
            return $"it was moved to {name}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            aside = null;
            return $"it could not be moved aside either ({e.Message})";
        }
    }

    static string Describe(Exception e) => e switch
    {
        DataFileException => e.Message,
        JsonException j => $"it is not valid JSON (line {(j.LineNumber ?? 0) + 1})",
        InvalidOperationException or FormatException or InvalidCastException => "a value is not of the kind expected",
        _ => $"it could not be understood ({e.GetType().Name})",
    };

    /// <summary>One pass of the reader over the whole text: syntax, each key once per object, whole characters.</summary>
    static void Check(ReadOnlySpan<byte> utf8)
    {
        var reader = new Utf8JsonReader(utf8);
        var keys = new Stack<HashSet<string>>();
        try
        {
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.StartObject:
                        keys.Push(new HashSet<string>(StringComparer.Ordinal));
                        break;
                    case JsonTokenType.EndObject:
                        keys.Pop();
                        break;
                    case JsonTokenType.PropertyName:
                        if (!keys.Peek().Add(Text(ref reader, utf8)))
                            throw new DataFileException($"a key appears twice in one object (line {LineOf(utf8, reader.TokenStartIndex)})");
                        break;
                    case JsonTokenType.String:
                        Text(ref reader, utf8);
                        break;
                }
            }
        }
        catch (JsonException e)
        {
            throw new DataFileException($"it is not valid JSON (line {(e.LineNumber ?? 0) + 1})");
        }
    }

    static string Text(ref Utf8JsonReader reader, ReadOnlySpan<byte> utf8)
    {
        try
        {
            return reader.GetString()!;
        }
        catch (InvalidOperationException)
        {
            throw new DataFileException($"a text holds something that is no character (line {LineOf(utf8, reader.TokenStartIndex)})");
        }
    }

    static long LineOf(ReadOnlySpan<byte> utf8, long index) => utf8[..(int)Math.Min(index, utf8.Length)].Count((byte)'\n') + 1;
}

/// <summary>Why a data file could not be understood, in words that quote nothing of its content.</summary>
public sealed class DataFileException(string message) : Exception(message);
