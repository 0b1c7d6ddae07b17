// An opaque image: texture times colour, written over what is there without blending. For a
// camera's view, which covers what lies under it: skipping the blend saves a software GL the read
// of every pixel below it, and the view shows as the camera drew it, whatever its alpha.
#tags RenderType=Opaque Queue=Transparent
#include "engine.glsl"

uniform sampler2D _MainTex;
uniform vec4 _Color;

#pass UI
#state cull=off zwrite=off ztest=off blend=off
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
    fragColor = vec4(texture(_MainTex, uv).rgb * tint.rgb, 1.0);
}
