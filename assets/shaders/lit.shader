// Directional light with Blinn-Phong highlights and a soft hemisphere ambient.
// _MainTex * _Color * vertex colour is the albedo; _Specular (0..1) and _Glossiness (exponent) shape the highlight.
#tags RenderType=Opaque Queue=Geometry
#include "engine.glsl"

uniform sampler2D _MainTex;
uniform vec4 _MainTex_ST;
uniform vec4 _Color;
uniform float _Specular;
uniform float _Glossiness;
uniform vec4 _LightDirection;    // towards the light, world space
uniform vec4 _LightColor;        // colour times intensity
uniform vec4 _AmbientColor;

#pass Forward
#state cull=back zwrite=on ztest=on blend=off
#vertex
out vec2 uv;
out vec3 worldNormal;
out vec3 worldPos;
out vec4 tint;

void main()
{
    vec4 wp = _ObjectToWorld * vec4(vertexPosition, 1.0);
    worldPos = wp.xyz;
    worldNormal = mat3(transpose(_WorldToObject)) * vertexNormal;
    uv = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
    tint = vertexColor;
    gl_Position = _MatrixVP * wp;
}

#fragment
in vec2 uv;
in vec3 worldNormal;
in vec3 worldPos;
in vec4 tint;
out vec4 fragColor;

void main()
{
    vec3 n = normalize(worldNormal);
    vec3 l = normalize(_LightDirection.xyz);
    vec4 albedo = texture(_MainTex, uv) * _Color * tint;
    float diffuse = max(dot(n, l), 0.0);
    // light from the sky above, less from the floor below
    vec3 ambient = _AmbientColor.rgb * mix(0.6, 1.0, n.y * 0.5 + 0.5);
    vec3 v = normalize(_WorldSpaceCameraPos.xyz - worldPos);
    vec3 h = normalize(l + v);
    float spec = diffuse > 0.0 ? pow(max(dot(n, h), 0.0), max(_Glossiness, 1.0)) * _Specular : 0.0;
    vec3 c = albedo.rgb * (ambient + _LightColor.rgb * diffuse) + _LightColor.rgb * spec;
    fragColor = vec4(c, albedo.a);
}
