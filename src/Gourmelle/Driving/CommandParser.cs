/*
 * Turns one line of text into a DriveCommand or a reason it was refused. TryParse splits the line
 * into tokens, the first token picks the command, and small helpers convert the remaining words to
 * numbers, keys or selectors. A helper that can't read its word throws a ParseException, which
 * TryParse turns into the error text, so no half-filled command gets out. No state is kept between
 * lines. Only the form is checked here: whether a point lies in the window or a selector matches
 * is settled when the command runs.
 */
using System.Globalization;
using System.Text;
using com.quorvane.engine.input;
using com.quorvane.engine.math;

namespace com.quorvane.app.driving;

/// <summary>
/// Reads one line of the command language: words separated by spaces, texts in double quotes
/// (<c>\"</c> and <c>\\</c> inside them), and <c>#</c> at the start of a word to end the line with a comment.
/// Bad input gets a reason a person can act on, never a half-understood command.
/// </summary>
internal static class CommandParser
{
    /// <summary>
    /// Used when expect or expect-no is written without SECONDS.
    /// </summary>
    public const float DefaultExpectSeconds = 10f;

    const string Selectors = "\"TEXT\", ~\"TEXT\", @NAME, @type:COMPONENT or @bind:PATH";

    /// <summary>A word of a line: what came before a quoted text, the text, and what came after it.</summary>
    readonly record struct Token(string head, string? quoted, string tail)
    {
        /// <summary>
        /// Rebuilds the word for messages and for a selector's source. Escapes are not put back, so
        /// a text written with \" shows a bare quote.
        /// </summary>
        public override string ToString() => quoted is null ? head : $"{head}\"{quoted}\"{tail}";
    }

    /// <summary>
    /// Its message goes to the user as it stands. TryParse catches this type alone, so another
    /// exception would reach the caller.
    /// </summary>
    sealed class ParseException(string message) : Exception(message);

    /// <summary>
    /// Parses <paramref name="line"/>. True with a command, or with none for a blank or comment
    /// line; false with the reason in <paramref name="error"/>.
    /// </summary>
    public static bool TryParse(string line, out DriveCommand? command, out string? error)
    {
        // Both outputs start as null, so a blank or comment line returns true with no command and
        // callers must test for that.
        command = null;
        error = null;
        try
        {
            var tokens = Tokenize(line);
            if (tokens.Count == 0) return true;
            // The source is the whole trimmed line, including a trailing comment.
            command = Parse(tokens, line.Trim());
            return true;
        }
        catch (ParseException e)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>
    /// Splits a line into words; for example tap @"My List"#2 gives the word tap and a word with
    /// head @, text My List and tail #2.
    /// </summary>
    static List<Token> Tokenize(string line)
    {
        var tokens = new List<Token>();
        int i = 0;
        while (true)
        {
            while (i < line.Length && char.IsWhiteSpace(line[i])) i++;
            // A # counts as a comment only here, at the start of a word; inside a word it stays,
            // which selectors need for their #N.
            if (i >= line.Length || line[i] == '#') return tokens;
            var head = new StringBuilder();
            string? quoted = null;
            var tail = new StringBuilder();
            while (i < line.Length && !char.IsWhiteSpace(line[i]))
            {
                char c = line[i];
                if (c != '"')
                {
                    (quoted is null ? head : tail).Append(c);
                    i++;
                    continue;
                }
                // A token holds one quoted text, so "a""b" is refused rather than joined.
                if (quoted is not null) throw new ParseException($"a second text right after \"{quoted}\": put a space between words");
                var text = new StringBuilder();
                int start = i++;
                for (; ; i++)
                {
                    // The column is that of the opening quote, counted from 1.
                    if (i >= line.Length) throw new ParseException($"the text starting at column {start + 1} has no closing \"");
                    // A backslash escapes only a quote or another backslash; before any other
                    // character it is kept, so "C:\dir" keeps its backslash.
                    if (line[i] == '\\' && i + 1 < line.Length && line[i + 1] is '"' or '\\') text.Append(line[++i]);
                    else if (line[i] == '"') break;
                    else text.Append(line[i]);
                }
                // Steps over the closing quote; the word goes on until a space, and what follows
                // lands in the tail.
                i++;
                quoted = text.ToString();
            }
            tokens.Add(new Token(head.ToString(), quoted, tail.ToString()));
        }
    }

    /// <summary>
    /// Needs at least one token. Counts below include the command word, so two arguments make
    /// t.Count 3.
    /// </summary>
    static DriveCommand Parse(List<Token> t, string source)
    {
        var name = t[0];
        if (name.quoted is not null) throw new ParseException($"a line starts with a command, not with {name}");
        string cmd = name.head.ToLowerInvariant();
        switch (cmd)
        {
            case "wait":
                Count(t, cmd, "SECONDS", 2);
                return new DriveCommand(CommandKind.Wait, source) { seconds = Seconds(t[1], cmd) };
            case "frames":
            {
                Count(t, cmd, "N", 2);
                // NumberStyles.None admits digits only, so a sign, a decimal point or a number too
                // large for int ends in the error.
                if (t[1].quoted is not null || !int.TryParse(t[1].head, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
                    throw new ParseException($"frames takes a whole number of frames, not '{t[1]}'");
                return new DriveCommand(CommandKind.Frames, source) { count = n };
            }
            case "tap":
                // The first argument decides the form: tap 40 60 is a point, while a selector
                // followed by another word falls through to the count error.
                if (t.Count == 3 && LooksNumeric(t[1]))
                    return new DriveCommand(CommandKind.Tap, source) { point = new Vector2(Number(t[1], "tap", "X"), Number(t[2], "tap", "Y")) };
                Count(t, cmd, "X Y, or a selector", 2);
                if (LooksNumeric(t[1])) throw new ParseException($"tap takes X Y (both) or a selector, not just '{t[1]}'");
                return new DriveCommand(CommandKind.Tap, source) { selector = ParseSelector(t[1]) };
            case "drag":
                if (t.Count == 6 && LooksNumeric(t[1]))
                    return new DriveCommand(CommandKind.Drag, source)
                    {
                        point = new Vector2(Number(t[1], cmd, "X1"), Number(t[2], cmd, "Y1")),
                        to = new Vector2(Number(t[3], cmd, "X2"), Number(t[4], cmd, "Y2")),
                        seconds = Seconds(t[5], cmd),
                    };
                if (t.Count == 5 && !LooksNumeric(t[1]))
                    return new DriveCommand(CommandKind.Drag, source)
                    {
                        selector = ParseSelector(t[1]),
                        to = new Vector2(Number(t[2], cmd, "DX"), Number(t[3], cmd, "DY")),
                        seconds = Seconds(t[4], cmd),
                    };
                throw new ParseException("drag takes X1 Y1 X2 Y2 SECONDS, or SELECTOR DX DY SECONDS");
            case "key":
                Count(t, cmd, "a key name", 2);
                return new DriveCommand(CommandKind.Key, source) { key = Key(t[1]) };
            case "type":
                Count(t, cmd, "a \"TEXT\"", 2);
                // The word must be the quoted text alone; an empty text is accepted.
                if (t[1] is not { head: "", quoted: { } typed, tail: "" }) throw new ParseException($"type takes a text in double quotes, not '{t[1]}'");
                return new DriveCommand(CommandKind.Type, source) { text = typed };
            case "tilt":
            {
                Count(t, cmd, "X Y", 3);
                var tilt = new Vector2(Number(t[1], cmd, "X"), Number(t[2], cmd, "Y"));
                // Number has already refused NaN, which would pass both comparisons.
                if (MathF.Abs(tilt.x) > 1 || MathF.Abs(tilt.y) > 1) throw new ParseException($"tilt takes X and Y from -1 to 1, not {t[1]} {t[2]}");
                return new DriveCommand(CommandKind.Tilt, source) { tilt = tilt };
            }
            case "shot":
            {
                Count(t, cmd, "a FILE", 2);
                // A file may be quoted or bare, but not a mix such as a"b".
                string file = t[1] is { head: "", quoted: { } q, tail: "" } ? q : t[1].quoted is null ? t[1].head : throw new ParseException($"shot takes a file name, not '{t[1]}'");
                if (file.Length == 0) throw new ParseException("shot takes a file name, not an empty text");
                return new DriveCommand(CommandKind.Shot, source) { text = file };
            }
            case "expect":
            case "expect-no":
            {
                if (t.Count is < 2 or > 3) throw new ParseException($"{cmd} takes a selector and, if you like, the SECONDS it may take");
                // An explicit 0 makes the command succeed or fail at its first look at the screen.
                float seconds = t.Count == 3 ? Seconds(t[2], cmd) : DefaultExpectSeconds;
                return new DriveCommand(cmd == "expect" ? CommandKind.Expect : CommandKind.ExpectNo, source) { selector = ParseSelector(t[1]), seconds = seconds };
            }
            case "look":
                Count(t, cmd, "nothing", 1);
                return new DriveCommand(CommandKind.Look, source);
            case "memory":
                Count(t, cmd, "nothing", 1);
                return new DriveCommand(CommandKind.Memory, source);
            default:
                throw new ParseException($"unknown command '{name}' (wait, frames, tap, drag, key, type, tilt, shot, expect, expect-no, look, memory)");
        }
    }

    /// <summary>
    /// The count includes the command word, so t[count] is the first word too many: look now
    /// reports 'now'.
    /// </summary>
    static void Count(List<Token> t, string cmd, string what, int count)
    {
        if (t.Count < count) throw new ParseException($"{cmd} takes {what}");
        if (t.Count > count) throw new ParseException($"{cmd} takes {what}; '{t[count]}' is one word too many");
    }

    /// <summary>
    /// Looks at the first character only, to choose between forms. A word such as 12px passes here
    /// and then gets Number's more exact error.
    /// </summary>
    static bool LooksNumeric(Token t) =>
        t.quoted is null && t.head.Length > 0 && (char.IsAsciiDigit(t.head[0]) || t.head[0] is '-' or '+' or '.');

    static float Number(Token t, string cmd, string what)
    {
        // The invariant culture makes the decimal sign a point on every machine. Exponents work,
        // so 1e3 is 1000; infinity and NaN are refused.
        if (t.quoted is null && float.TryParse(t.head, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v)) return v;
        throw new ParseException($"{cmd}: {what} must be a number, not '{t}'");
    }

    static float Seconds(Token t, string cmd)
    {
        float s = Number(t, cmd, "SECONDS");
        if (s < 0) throw new ParseException($"{cmd}: SECONDS cannot be negative ({t})");
        return s;
    }

    static KeyCode Key(Token t)
    {
        // A quoted key becomes an empty name, which matches nothing below and ends in the error.
        string n = t.quoted is null ? t.head : "";
        // Counts on the letters being consecutive in KeyCode: c is A + 2. The digits below work
        // the same way from Alpha0.
        if (n.Length == 1 && char.IsAsciiLetter(n[0])) return KeyCode.A + (char.ToUpperInvariant(n[0]) - 'A');
        if (n.Length == 1 && char.IsAsciiDigit(n[0])) return KeyCode.Alpha0 + (n[0] - '0');
        // Enum.TryParse also reads numbers, so a word starting with a digit, such as 13, is turned
        // down here.
        if (n.Length > 1 && Enum.TryParse<KeyCode>(n, ignoreCase: true, out var key) && key != KeyCode.None && !char.IsAsciiDigit(n[0])) return key;
        if (string.Equals(n, "Back", StringComparison.OrdinalIgnoreCase)) return BackKey.keyCode;
        throw new ParseException($"unknown key '{t}' (Escape or Back, Enter, Backspace, Tab, Space, Delete, UpArrow and the other arrows, a letter, a digit)");
    }

    /// <summary>A selector word: "TEXT", ~"TEXT", @NAME, @"NAME WITH SPACES", @A/B/C, @type:COMPONENT, @bind:PATH, each with an optional #N.</summary>
    static Selector ParseSelector(Token t)
    {
        string source = t.ToString();
        if (t.quoted is not null)
        {
            // The number sits in the tail: "OK"#1 gives 1.
            int? index = Index(t.tail, source);
            var kind = t.head switch
            {
                "" => SelectorKind.Text,
                "~" => SelectorKind.TextContaining,
                "@" => SelectorKind.Name,
                _ => throw new ParseException($"'{source}' is not a selector: write {Selectors}"),
            };
            if (t.quoted.Length == 0) throw new ParseException($"'{source}' names nothing: the text is empty");
            // A text loses the spaces around it, while a quoted name is kept exactly.
            return new Selector(kind, kind == SelectorKind.Name ? t.quoted : t.quoted.Trim(), index, source);
        }
        string w = t.head;
        if (w.Length < 2 || w[0] != '@') throw new ParseException($"'{source}' is not a selector: write {Selectors}");
        string body = w[1..];
        int? n = null;
        int hash = body.LastIndexOf('#');
        if (hash >= 0)
        {
            n = Index(body[hash..], source);
            body = body[..hash];
        }
        // The prefixes are case-sensitive and tested before plain names, so an object really named
        // type:X needs @"type:X".
        if (body.StartsWith("type:", StringComparison.Ordinal)) return new Selector(SelectorKind.Type, Named(body[5..], source, "a component type"), n, source);
        if (body.StartsWith("bind:", StringComparison.Ordinal)) return new Selector(SelectorKind.Binding, Named(body[5..], source, "a binding path"), n, source);
        return new Selector(SelectorKind.Name, Named(body, source, "an object name"), n, source);
    }

    /// <summary>
    /// Slashes are trimmed only for the test, so @/ is refused but @/A/ keeps its slashes.
    /// </summary>
    static string Named(string name, string source, string what) =>
        name.Trim('/').Length > 0 ? name : throw new ParseException($"'{source}' names no {what}");

    /// <summary>
    /// Null means no number was written, which is distinct from #0. A lone # or a negative number
    /// is an error.
    /// </summary>
    static int? Index(string tail, string source)
    {
        if (tail.Length == 0) return null;
        if (tail[0] == '#' && int.TryParse(tail.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out int n)) return n;
        throw new ParseException($"'{source}': after a selector only #N may follow, a match's number from 0");
    }
}
