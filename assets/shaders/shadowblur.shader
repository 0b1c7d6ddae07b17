// Spreads the shadow map's depths along _BlurStep (one texel times the softness, across or up):
// nine texels' worth of a Gaussian read in five filtered taps.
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
    fragColor = texture(_MainTex, uv) * 0.2270270270
        + (texture(_MainTex, uv + s * 1.3846153846) + texture(_MainTex, uv - s * 1.3846153846)) * 0.3162162162
        + (texture(_MainTex, uv + s * 3.2307692308) + texture(_MainTex, uv - s * 3.2307692308)) * 0.0702702703;
}
