// Copies the depth of _MainTex (a depth texture) into the depth buffer of the current target.
#include "engine.glsl"

uniform sampler2D _MainTex;

#pass CopyDepth
#state cull=off zwrite=on ztest=on blend=off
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
    gl_FragDepth = texture(_MainTex, uv).r;
    fragColor = vec4(0.0);
}
