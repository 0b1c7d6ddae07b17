// _MainTex * _Color * vertex colour, no light, blended over what is behind; depth tested, not written.
#tags RenderType=Transparent Queue=Transparent
#include "engine.glsl"

uniform sampler2D _MainTex;
uniform vec4 _MainTex_ST;
uniform vec4 _Color;

#pass Transparent
#state cull=back zwrite=off ztest=on blend=alpha
#vertex
out vec2 uv;
out vec4 tint;

void main()
{
    uv = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
    tint = vertexColor;
    gl_Position = _MatrixMVP * vec4(vertexPosition, 1.0);
}

#fragment
in vec2 uv;
in vec4 tint;
out vec4 fragColor;

void main()
{
    fragColor = texture(_MainTex, uv) * _Color * tint;
}
