// Clear glass: mostly see-through, with the key and fill lights' highlights and the room
// mirrored at grazing angles, where glass turns bright and less clear.
// _Color's alpha is how much the glass tints what is behind it face on.
#tags RenderType=Transparent Queue=Transparent
#include "engine.glsl"

uniform vec4 _Color;
uniform float _Specular;
uniform float _Glossiness;
uniform float _Reflection;
uniform vec4 _LightDirection;
uniform vec4 _LightColor;
uniform vec4 _FillDirection;
uniform vec4 _FillColor;
uniform vec4 _AmbientColor;

#pass Glass
#state cull=back zwrite=off ztest=on blend=premultiplied
#vertex
out vec3 worldNormal;
out vec3 worldPos;

void main()
{
    vec4 wp = _ObjectToWorld * vec4(vertexPosition, 1.0);
    worldPos = wp.xyz;
    worldNormal = mat3(transpose(_WorldToObject)) * vertexNormal;
    gl_Position = _MatrixVP * wp;
}

#fragment
in vec3 worldNormal;
in vec3 worldPos;
out vec4 fragColor;

void main()
{
    vec3 n = normalize(worldNormal);
    vec3 v = normalize(_WorldSpaceCameraPos.xyz - worldPos);
    float gloss = max(_Glossiness, 1.0);
    vec3 l = normalize(_LightDirection.xyz);
    vec3 f = normalize(_FillDirection.xyz);
    float keyShine = pow(max(dot(n, normalize(l + v)), 0.0), gloss) * _Specular;
    float fillShine = pow(max(dot(n, normalize(f + v)), 0.0), gloss) * _Specular * 0.5;
    vec3 highlights = _LightColor.rgb * keyShine + _FillColor.rgb * fillShine;

    float facing = 1.0 - max(dot(n, v), 0.0);
    float fresnel = _Reflection * (0.04 + 0.96 * facing * facing * facing * facing * facing);
    vec3 r = reflect(-v, n);
    vec3 room = mix(_AmbientColor.rgb * 0.5, _AmbientColor.rgb + _LightColor.rgb * 0.6, smoothstep(-0.2, 0.6, r.y));

    // premultiplied: the tint covers what is behind by its alpha, light and reflections add to it
    vec3 tint = _Color.rgb * (_AmbientColor.rgb + _LightColor.rgb * 0.3) * _Color.a;
    float alpha = clamp(_Color.a + fresnel, 0.0, 1.0);
    fragColor = vec4(tint + room * fresnel + highlights, alpha);
}
