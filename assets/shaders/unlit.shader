// _MainTex * _Color * vertex colour, no light.
#tags RenderType=Opaque Queue=Geometry
#include "engine.glsl"

uniform sampler2D _MainTex;
uniform vec4 _MainTex_ST;
uniform vec4 _Color;

#pass Unlit
#state cull=back zwrite=on ztest=on blend=off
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
