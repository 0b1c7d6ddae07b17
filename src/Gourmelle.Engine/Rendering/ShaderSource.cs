/*
 * Turns shader text into numbered passes and later builds the GLSL that is compiled for a keyword
 * set. Parse walks the text line by line, sends plain lines to the buffer of the current section
 * and lets directives switch section or set tags, keywords and state. Closing a pass joins the
 * shared text with its two stages and scans the result for uniforms. Variant works on a finished
 * stage and puts the version line and defines in front of it. Mistakes in directives surface as
 * ShaderException with a file and line.
 */
using System.Text;
using System.Text.RegularExpressions;

namespace com.quorvane.engine.rendering;

public enum CullMode
{
    /// <summary>Both sides are drawn.</summary>
    Off,
    /// <summary>Faces turned away from the camera are skipped.</summary>
    Back,
    /// <summary>
    /// Faces turned towards the camera are skipped.
    /// </summary>
    Front,
}

public enum BlendMode
{
    Off,
    /// <summary>Source alpha over the destination.</summary>
    Alpha,
    Additive,
    /// <summary>Colour already multiplied by its alpha.</summary>
    Premultiplied,
    Multiply,
}

/// <summary>
/// The GLSL types a uniform can be listed with; bool counts as Int, and ParseUniforms leaves out
/// types not named here.
/// </summary>
internal enum UniformType
{
    Float,
    Vec2,
    Vec3,
    Vec4,
    Int,
    Mat4,
    Sampler2D,
}

/// <summary>
/// The id comes from ShaderIds, as do those of the global shader values, so the two can be matched
/// by number. An arrayLength of 0 means the uniform isn't an array.
/// </summary>
internal readonly record struct UniformInfo(int id, string name, UniformType type, int arrayLength);

/// <summary>
/// A default value has culling, depth writes and depth tests off, so parsing starts from Opaque
/// instead. Being a struct, it is copied into each finished pass, and later changes don't reach
/// that pass.
/// </summary>
internal struct PassState
{
    public CullMode cull;
    public bool zWrite;
    public bool zTest;
    public BlendMode blend;

    public static PassState Opaque => new() { cull = CullMode.Back, zWrite = true, zTest = true, blend = BlendMode.Off };
}

/// <summary>One numbered pass: its two stages and the state it draws with.</summary>
internal sealed class ShaderPass
{
    public required string name;
    /// <summary>
    /// Both stages hold their full text, shared code included, but neither the version line nor the
    /// keyword defines: one text serves all variants.
    /// </summary>
    public required string vertex;
    public required string fragment;
    public PassState state;
    public required UniformInfo[] uniforms;
    public required Dictionary<string, string> tags;

    public string GetTag(string tag) => tags.TryGetValue(tag, out var v) ? v : "";
}

/// <summary>
/// Reads the engine's shader files. A file is GLSL 330 with a few directives of its own:
/// <code>
/// #tags RenderType=Opaque Queue=Geometry      shader-wide tags
/// #keywords DEBUG OUTLINE                    keywords a material may turn on (each becomes a #define)
/// #include "engine.glsl"                      text of another file under assets/shaders
/// ...                                         code before the first pass is shared by every stage
/// #pass Forward                               passes are numbered 0, 1, ... in file order
/// #tags RenderType=Opaque                     after #pass: tags of this pass (replacement shaders match them)
/// #state cull=back zwrite=on ztest=on blend=off
/// #vertex                                     the vertex stage of this pass
/// #fragment                                   the fragment stage of this pass
/// </code>
/// The "#version 330" line and the keyword defines are added when a variant is compiled.
/// </summary>
internal static class ShaderSource
{
    /// <summary>
    /// Captures type, name and an optional array size: "uniform highp vec4 _Colors[8];" gives
    /// "vec4", "_Colors" and "8". The declaration must start its line and name one uniform, and the
    /// size must be written in digits.
    /// </summary>
    static readonly Regex s_uniform = new(@"^\s*uniform\s+(?:(?:lowp|mediump|highp)\s+)?(\w+)\s+(\w+)\s*(?:\[\s*(\d+)\s*\])?\s*;", RegexOptions.Multiline | RegexOptions.CultureInvariant);

    public sealed class Parsed
    {
        public readonly List<ShaderPass> passes = new();
        public readonly Dictionary<string, string> tags = new(StringComparer.Ordinal);
        public readonly List<string> keywords = new();
    }

    /// <summary>Parses <paramref name="text"/>; <paramref name="include"/> returns the text of an included file, or null.</summary>
    public static Parsed Parse(string fileName, string text, Func<string, string?> include)
    {
        var result = new Parsed();
        var common = new StringBuilder();
        // A null passCommon means no pass has been opened yet, which is how the directives below
        // tell shader-wide from per-pass use. The current buffer moves away from common at the
        // first #pass and never returns to it.
        StringBuilder? passCommon = null, vertex = null, fragment = null, current = common;
        string passName = "";
        int passLine = 0;
        PassState state = PassState.Opaque;
        var passTags = new Dictionary<string, string>(StringComparer.Ordinal);
        var included = new HashSet<string>(StringComparer.Ordinal);

        // Closes the open pass, if there is one. It runs at each #pass and once more after the
        // last line, since nothing else ends the final pass.
        void EndPass()
        {
            if (passCommon is null) return;
            if (vertex is null || fragment is null)
                throw new ShaderException(fileName, passLine, $"pass {result.passes.Count} ('{passName}') needs both #vertex and #fragment");
            // Order matters, as GLSL needs declarations before use: shader-wide code, then the
            // pass's shared code, then the stage itself.
            string vs = common.ToString() + passCommon + vertex;
            string fs = common.ToString() + passCommon + fragment;
            result.passes.Add(new ShaderPass
            {
                name = passName,
                vertex = vs,
                fragment = fs,
                state = state,
                uniforms = ParseUniforms(vs, fs),
                tags = new Dictionary<string, string>(passTags, StringComparer.Ordinal),
            });
            passCommon = vertex = fragment = null;
        }

        // Calls itself for includes and shares all the parser's locals, so included text lands
        // where the #include stands and directives in it act on the same shader. File and line
        // number belong to the text being read, so errors inside an include point there.
        void Read(string source, string file)
        {
            var lines = source.Replace("\r\n", "\n").Split('\n');
            for (int i = 0; i < lines.Length; i++)
            {
                string raw = lines[i];
                string line = raw.Trim();
                int lineNo = i + 1;
                if (!line.StartsWith('#'))
                {
                    current!.Append(raw).Append('\n');
                    continue;
                }
                string directive = FirstWord(line, out string rest);
                switch (directive)
                {
                    case "#version":
                        break; // added per variant
                    case "#include":
                    {
                        string name = rest.Trim().Trim('"', '<', '>');
                        // The name is recorded before the file is read, so files that include each
                        // other don't recurse forever; a repeated include adds nothing.
                        if (!included.Add(name)) break;
                        string? text = include(name) ?? throw new ShaderException(file, lineNo, $"cannot include '{name}'");
                        Read(text, name);
                        break;
                    }
                    case "#tags":
                        foreach (var pair in rest.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                        {
                            int eq = pair.IndexOf('=');
                            // Refuses a pair with no '=' or no name before it. The first '='
                            // splits, so a value may be empty or contain further '=' signs.
                            if (eq <= 0) throw new ShaderException(file, lineNo, $"a tag is Name=Value, not '{pair}'");
                            (passCommon is null ? result.tags : passTags)[pair[..eq]] = pair[(eq + 1)..];
                        }
                        break;
                    case "#keywords":
                        foreach (var k in rest.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                            if (!result.keywords.Contains(k)) result.keywords.Add(k);
                        // Each keyword takes one bit of the int mask in Variant, so the cap keeps
                        // them all below the sign bit. Keywords belong to the whole shader, even
                        // when listed inside a pass.
                        if (result.keywords.Count > 30) throw new ShaderException(file, lineNo, "a shader has at most 30 keywords");
                        break;
                    case "#pass":
                        // Must come before the resets below, which would otherwise wipe the name,
                        // state and tags of the pass being closed. EndPass copies the tags, so
                        // clearing them here is harmless to it.
                        EndPass();
                        passName = rest.Trim();
                        passLine = lineNo;
                        state = PassState.Opaque;
                        passTags.Clear();
                        passCommon = new StringBuilder();
                        current = passCommon;
                        break;
                    case "#state":
                        if (passCommon is null) throw new ShaderException(file, lineNo, "#state belongs inside a #pass");
                        // Builds on the state so far, so several #state lines in a pass add up and
                        // a later value wins.
                        state = ParseState(state, rest, file, lineNo);
                        break;
                    case "#vertex":
                        if (passCommon is null) throw new ShaderException(file, lineNo, "#vertex belongs inside a #pass");
                        current = vertex = new StringBuilder();
                        break;
                    case "#fragment":
                        if (passCommon is null) throw new ShaderException(file, lineNo, "#fragment belongs inside a #pass");
                        current = fragment = new StringBuilder();
                        break;
                    default:
                        current!.Append(raw).Append('\n'); // a GLSL directive (#define, #ifdef, ...)
                        break;
                }
            }
        }

        Read(text, fileName);
        EndPass();
        if (result.passes.Count == 0) throw new ShaderException(fileName, 1, "a shader needs at least one #pass");
        return result;
    }

    static string FirstWord(string line, out string rest)
    {
        // The rest may still start with spaces; callers trim it or split it without empty entries.
        int space = line.IndexOfAny(new[] { ' ', '\t' });
        if (space < 0)
        {
            rest = "";
            return line;
        }
        rest = line[(space + 1)..];
        return line[..space];
    }

    /// <summary>
    /// Changes only the keys named in the text. From Opaque, "cull=off zwrite=off" gives no culling
    /// and no depth writes, while the depth test stays on and blending off. Values ignore case,
    /// keys don't; a key without '=' gets an empty value, which is refused.
    /// </summary>
    static PassState ParseState(PassState state, string text, string file, int line)
    {
        foreach (var pair in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=');
            string key = eq < 0 ? pair : pair[..eq];
            string value = eq < 0 ? "" : pair[(eq + 1)..].ToLowerInvariant();
            switch (key)
            {
                case "cull":
                    state.cull = value switch
                    {
                        "off" => CullMode.Off,
                        "back" => CullMode.Back,
                        "front" => CullMode.Front,
                        _ => throw new ShaderException(file, line, $"cull is off, back or front, not '{value}'"),
                    };
                    break;
                case "zwrite": state.zWrite = OnOff(value, key, file, line); break;
                case "ztest": state.zTest = OnOff(value, key, file, line); break;
                case "blend":
                    state.blend = value switch
                    {
                        "off" => BlendMode.Off,
                        "alpha" => BlendMode.Alpha,
                        "additive" => BlendMode.Additive,
                        "premultiplied" => BlendMode.Premultiplied,
                        "multiply" => BlendMode.Multiply,
                        _ => throw new ShaderException(file, line, $"blend is off, alpha, additive, premultiplied or multiply, not '{value}'"),
                    };
                    break;
                default: throw new ShaderException(file, line, $"unknown state '{key}'; a pass has cull, zwrite, ztest and blend");
            }
        }
        return state;
    }

    static bool OnOff(string value, string key, string file, int line) => value switch
    {
        "on" => true,
        "off" => false,
        _ => throw new ShaderException(file, line, $"{key} is on or off, not '{value}'"),
    };

    /// <summary>
    /// Lists the uniforms of both stages, keeping the first declaration of a name, since shared
    /// code shows up in both texts. Preprocessor conditions aren't evaluated, so a uniform inside
    /// an #ifdef is listed whichever keywords are on.
    /// </summary>
    static UniformInfo[] ParseUniforms(string vs, string fs)
    {
        var list = new List<UniformInfo>();
        foreach (var src in new[] { vs, fs })
        {
            foreach (Match m in s_uniform.Matches(StripComments(src)))
            {
                string name = m.Groups[2].Value;
                if (list.Exists(u => u.name == name)) continue;
                UniformType? type = m.Groups[1].Value switch
                {
                    "float" => UniformType.Float,
                    "vec2" => UniformType.Vec2,
                    "vec3" => UniformType.Vec3,
                    "vec4" => UniformType.Vec4,
                    "int" or "bool" => UniformType.Int,
                    "mat4" => UniformType.Mat4,
                    "sampler2D" => UniformType.Sampler2D,
                    _ => null,
                };
                // Other types, such as mat3, are passed over without an error.
                if (type is null) continue;
                int length = m.Groups[3].Success ? int.Parse(m.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture) : 0;
                list.Add(new UniformInfo(ShaderIds.Get(name), name, type.Value, length));
            }
        }
        return list.ToArray();
    }

    /// <summary>
    /// Keeps declarations inside block comments from being taken for real ones. Only the scan sees
    /// the stripped text; the stage that gets compiled keeps its comments.
    /// </summary>
    static string StripComments(string s)
    {
        s = Regex.Replace(s, @"/\*.*?\*/", "", RegexOptions.Singleline);
        return Regex.Replace(s, @"//[^\n]*", "");
    }

    /// <summary>The text of one stage of one variant.</summary>
    public static string Variant(string stage, bool isVertex, IReadOnlyList<string> keywords, int mask)
    {
        // Bit i of the mask turns on keyword i: with DEBUG and OUTLINE, a mask of 2 defines only
        // OUTLINE. GLSL wants #version ahead of everything else, which is why Parse drops that
        // line from the source.
        var sb = new StringBuilder(stage.Length + 64);
        sb.Append("#version 330\n");
        sb.Append(isVertex ? "#define VERTEX\n" : "#define FRAGMENT\n");
        for (int i = 0; i < keywords.Count; i++)
            if ((mask & (1 << i)) != 0) sb.Append("#define ").Append(keywords[i]).Append('\n');
        // Restarts numbering after the added lines, so compiler messages count from the top of the
        // joined stage text, whatever the number of defines.
        sb.Append("#line 1\n");
        sb.Append(stage);
        return sb.ToString();
    }
}

/// <summary>A mistake in a shader file, with the file and line.</summary>
public sealed class ShaderException(string file, int line, string problem)
    : Exception($"{file}:{line}: {problem}")
{
    /// <summary>
    /// Kept apart from the message so that callers can use the position without parsing it.
    /// </summary>
    public string file { get; } = file;
    public int line { get; } = line;
}
