/*
 * Checks how shader text with # directives is split into passes and turned into GLSL.
 * Shader.FromSource reads the whole text into passes with their state, tags and uniforms, and
 * throws a ShaderException carrying a line number when it cannot. ShaderSource.Variant then builds
 * the text of one stage for one set of keywords. The last test looks up the engine's own shaders
 * through a running host.
 */
using com.quorvane.engine.rendering;
using Xunit;

namespace Gourmelle.Engine.Tests.Rendering;

public class ShaderSourceTests
{
    /// <summary>
    /// Where a line stands decides how far it reaches: before the first #pass it belongs to the
    /// whole shader, between #pass and #vertex to both stages of that pass, and after #vertex or
    /// #fragment to that stage alone. The sample has a uniform in each of these places, and the
    /// second pass leaves out #state to show the defaults.
    /// </summary>
    const string TwoPasses = """
        #tags RenderType=Opaque Queue=Transparent+10
        #keywords DEBUG OUTLINE
        uniform vec4 _Color;
        #pass First
        #state cull=off zwrite=off blend=alpha
        uniform sampler2D _MainTex;
        #vertex
        in vec3 vertexPosition;
        void main() { gl_Position = vec4(vertexPosition, 1.0); }
        #fragment
        uniform vec4 _Settings[4];
        // uniform float _Commented;
        out vec4 c;
        void main() { c = _Color; }
        #pass Second
        #tags RenderType=Cutout
        #vertex
        void main() { gl_Position = vec4(0); }
        #fragment
        uniform mat4 _ViewToObject;
        out vec4 c;
        void main() { c = vec4(1); }
        """;

    [Fact]
    public void Passes_state_tags_keywords_and_uniforms_are_read()
    {
        var shader = Shader.FromSource("test", TwoPasses);

        Assert.Equal(2, shader.passCount);
        // The order matters as well as the names, since a variant's mask refers to keywords by
        // position.
        Assert.Equal(["DEBUG", "OUTLINE"], shader.keywords);
        Assert.Equal("Opaque", shader.GetTag("RenderType"));
        Assert.Equal(RenderQueue.Transparent + 10, shader.renderQueue);

        var first = shader.passes[0];
        Assert.Equal("First", first.name);
        Assert.Equal(CullMode.Off, first.state.cull);
        Assert.False(first.state.zWrite);
        // The #state line does not mention the depth test, so it keeps its default of on.
        Assert.True(first.state.zTest);
        Assert.Equal(BlendMode.Alpha, first.state.blend);
        Assert.Contains(first.uniforms, u => u.name == "_Color" && u.type == UniformType.Vec4);
        Assert.Contains(first.uniforms, u => u.name == "_MainTex" && u.type == UniformType.Sampler2D);
        Assert.Contains(first.uniforms, u => u.name == "_Settings" && u.arrayLength == 4);
        // Uniforms are found in the text, so a commented-out declaration must not count as one.
        Assert.DoesNotContain(first.uniforms, u => u.name == "_Commented");
        Assert.Contains("_MainTex", first.fragment); // pass-wide code reaches both stages
        Assert.DoesNotContain("_ViewToObject", first.fragment);

        var second = shader.passes[1];
        Assert.Equal(PassState.Opaque.cull, second.state.cull); // state does not leak from pass to pass
        Assert.Equal("Cutout", second.GetTag("RenderType"));
        Assert.Equal("", first.GetTag("RenderType"));
        Assert.Contains(second.uniforms, u => u.name == "_ViewToObject" && u.type == UniformType.Mat4);
    }

    [Fact]
    public void A_variant_defines_its_stage_and_the_keywords_of_its_mask()
    {
        // Bit i of the mask switches on keyword i: in 0b10 bit 0 (DEBUG) is clear and bit 1
        // (OUTLINE) is set.
        string text = ShaderSource.Variant("void main() {}", isVertex: false, ["DEBUG", "OUTLINE"], 0b10);
        // GLSL allows only comments and white space before #version, so the defines have to come
        // after it.
        Assert.StartsWith("#version 330\n", text);
        Assert.Contains("#define FRAGMENT\n", text);
        Assert.Contains("#define OUTLINE\n", text);
        Assert.DoesNotContain("DEBUG", text);
    }

    [Theory]
    [InlineData("#vertex\nvoid main(){}", 1, "inside a #pass")]
    [InlineData("\n#pass A\n#vertex\nvoid main(){}\n", 2, "needs both #vertex and #fragment")]
    [InlineData("#pass A\n#state cull=sideways\n", 2, "cull is off, back or front")]
    [InlineData("#pass A\n#state wobble=on\n", 2, "unknown state 'wobble'")]
    [InlineData("#include \"missing.glsl\"\n", 1, "cannot include 'missing.glsl'")]
    [InlineData("uniform vec4 _Color;\n", 1, "at least one #pass")]
    public void Mistakes_name_the_file_and_line(string text, int line, string problem)
    {
        var e = Assert.Throws<ShaderException>(() => Shader.FromSource("bad", text));
        Assert.Equal(line, e.line);
        Assert.Contains(problem, e.Message);
        // The name given to FromSource leads the message, so the reader knows which shader to
        // open.
        Assert.StartsWith("bad:", e.Message);
    }

    [Theory]
    [InlineData("lit", 1)]
    [InlineData("unlit", 1)]
    [InlineData("ui", 1)]
    [InlineData("blit", 1)]
    [InlineData("colorlookup", 1)]
    public void The_engine_shaders_are_there_without_any_assets(string name, int passes)
    {
        // No assets path is given, so the shaders found here must come with the engine itself.
        using var host = new RenderTestHost();
        var shader = Shader.Find(name);
        Assert.NotNull(shader);
        Assert.Equal(passes, shader!.passCount);
    }
}
