// Copies _MainTex.
#include "engine.glsl"

uniform sampler2D _MainTex;

#pass Copy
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
    fragColor = texture(_MainTex, uv);
}
