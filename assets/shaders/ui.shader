// Images, text and immediate-mode drawing: texture times colour, blended over what is there.
#tags RenderType=Transparent Queue=Transparent
#include "engine.glsl"

uniform sampler2D _MainTex;
uniform vec4 _Color;

#pass UI
#state cull=off zwrite=off ztest=off blend=alpha
#vertex
out vec2 uv;
out vec4 tint;

void main()
{
    uv = vertexTexCoord;
    tint = vertexColor * _Color;
    gl_Position = _MatrixMVP * vec4(vertexPosition, 1.0);
}

#fragment
in vec2 uv;
in vec4 tint;
out vec4 fragColor;

void main()
{
    fragColor = texture(_MainTex, uv) * tint;
}
