// Darkens the image towards its corners: _VignetteParams.x is the strength, .y where it starts.
#include "engine.glsl"

uniform sampler2D _MainTex;
uniform vec4 _VignetteParams;

#pass Vignette
#state cull=off zwrite=off ztest=off blend=off
#vertex
out vec2 uv;

void main()
{
    uv = vertexTexCoord;
    gl_Position = _MatrixMVP * vec4(vertexPosition, 1.0);
}

#fragment
in vec2 uv;
out vec4 fragColor;

void main()
{
    vec4 c = texture(_MainTex, uv);
    float d = length(uv - 0.5) / 0.7071;
    float k = smoothstep(_VignetteParams.y, 1.0, d) * _VignetteParams.x;
    fragColor = vec4(c.rgb * (1.0 - k), c.a);
}
