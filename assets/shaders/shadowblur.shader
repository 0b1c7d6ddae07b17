// Spreads the shadow map's depths in one pass: the texel and four filtered taps round it, each of
// them the mean of four texels, _BlurStep (a texel times the softness) away on the diagonals.
#include "engine.glsl"

uniform sampler2D _MainTex;
uniform vec4 _BlurStep;

#pass Blur
#state cull=off zwrite=off ztest=off blend=off
#vertex
out vec2 uv;
void main() { uv = vertexTexCoord; gl_Position = _MatrixMVP * vec4(vertexPosition, 1.0); }
#fragment
in vec2 uv;
out vec4 fragColor;
void main()
{
    vec2 s = _BlurStep.xy;
    fragColor = texture(_MainTex, uv) * 0.2
        + (texture(_MainTex, uv + vec2(s.x, s.y)) + texture(_MainTex, uv + vec2(-s.x, s.y))
         + texture(_MainTex, uv + vec2(s.x, -s.y)) + texture(_MainTex, uv + vec2(-s.x, -s.y))) * 0.2;
}
