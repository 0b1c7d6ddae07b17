// A key and a fill light (directional) with Blinn-Phong highlights and a soft hemisphere ambient.
// _MainTex * _Color * vertex colour is the albedo; _Specular (0..1) and _Glossiness (exponent) shape the highlight.
// Optional looks, off at 0: _Wrap (0..1) lets light wrap round soft things (cream, cloth);
// _RimColor (rgb, a = strength) with _RimPower lights the silhouette; _Reflection (0..1) mirrors
// the room at grazing angles (glaze, porcelain). With the keyword AO the material is darkened by
// the set's occlusion image (RenderAO). The key light's shadows come from the engine's shadow map
// (_ShadowParams.x is 0 without one): one filtered tap, soft edges from the map's spread depths.
#tags RenderType=Opaque Queue=Geometry
#keywords AO
#include "engine.glsl"

uniform sampler2D _MainTex;
uniform vec4 _MainTex_ST;
uniform vec4 _Color;
uniform float _Specular;
uniform float _Glossiness;
uniform float _Wrap;
uniform vec4 _RimColor;
uniform float _RimPower;
uniform float _Reflection;
uniform vec4 _LightDirection;    // towards the key light, world space
uniform vec4 _LightColor;        // colour times intensity
uniform vec4 _FillDirection;     // towards the fill light
uniform vec4 _FillColor;         // black without one
uniform vec4 _AmbientColor;
uniform sampler2D _ShadowMap;
uniform mat4 _ShadowMatrix;      // world to the map's texture space and depth
uniform vec4 _ShadowParams;      // x strength (0: no shadows), y least variance, z light-bleeding cut
#ifdef AO
uniform sampler2D _AO;
uniform vec4 _Tiers;
uniform vec4 _AOScale;
uniform vec4 _AOGlobalTint;      // rgb the colour of full occlusion, a its strength
uniform mat4 _AOMatrix;
#endif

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

float wrapped(float nl)
{
    return max((nl + _Wrap) / (1.0 + _Wrap), 0.0);
}

#ifdef AO
// how much of the set above this surface covers it: the first layer above the surface's height
float occlusion()
{
    vec4 clip = _AOMatrix * vec4(worldPos, 1.0);
    vec2 at = clip.xy / clip.w * _AOScale.xy + _AOScale.zw;
    if (at.x < 0.0 || at.y < 0.0 || at.x > 1.0 || at.y > 1.0) return 0.0;
    vec3 layers = texture(_AO, at).rgb;
    float h = worldPos.y;
    return h <= _Tiers.x ? layers.r : h <= _Tiers.y ? layers.g : h <= _Tiers.z ? layers.b : 0.0;
}
#endif

// how much of the key light reaches this point: 1 in the open, down to 1 - strength behind a caster
float keyLight()
{
    if (_ShadowParams.x <= 0.0) return 1.0;
    vec4 at = _ShadowMatrix * vec4(worldPos, 1.0);
    if (at.x < 0.0 || at.y < 0.0 || at.x > 1.0 || at.y > 1.0 || at.z > 1.0) return 1.0;
    vec2 moments = texture(_ShadowMap, at.xy).rg;
    float d = at.z - 0.002;
    if (d <= moments.x) return 1.0;
    float variance = max(moments.y - moments.x * moments.x, _ShadowParams.y);
    float gap = d - moments.x;
    float lit = variance / (variance + gap * gap);
    lit = clamp((lit - _ShadowParams.z) / (1.0 - _ShadowParams.z), 0.0, 1.0);
    return mix(1.0, lit, _ShadowParams.x);
}

void main()
{
    vec3 n = normalize(worldNormal);
    vec3 v = normalize(_WorldSpaceCameraPos.xyz - worldPos);
    vec4 albedo = texture(_MainTex, uv) * _Color * tint;
    float gloss = max(_Glossiness, 1.0);

    vec3 l = normalize(_LightDirection.xyz);
    float nl = dot(n, l);
    float shade = keyLight();
    float diffuse = wrapped(nl) * shade;
    float keyShine = nl > 0.0 ? pow(max(dot(n, normalize(l + v)), 0.0), gloss) * _Specular * shade : 0.0;

    vec3 f = normalize(_FillDirection.xyz);
    float fl = dot(n, f);
    float fillDiffuse = wrapped(fl);
    float fillShine = fl > 0.0 ? pow(max(dot(n, normalize(f + v)), 0.0), gloss) * _Specular * 0.5 : 0.0;

    // light from the sky above, less from the floor below
    vec3 ambient = _AmbientColor.rgb * mix(0.6, 1.0, n.y * 0.5 + 0.5);
    vec3 lit = ambient + _LightColor.rgb * diffuse + _FillColor.rgb * fillDiffuse;
    vec3 highlights = _LightColor.rgb * keyShine + _FillColor.rgb * fillShine;

    float facing = 1.0 - max(dot(n, v), 0.0);
    vec3 rim = _RimColor.rgb * _RimColor.a * pow(facing, max(_RimPower, 1.0));
    // the room in the surface: bright above, the table's warmth below, strongest at grazing angles
    vec3 r = reflect(-v, n);
    vec3 room = mix(_AmbientColor.rgb * 0.5, _AmbientColor.rgb + _LightColor.rgb * 0.6, smoothstep(-0.2, 0.6, r.y));
    float fresnel = _Reflection * (0.04 + 0.96 * facing * facing * facing * facing * facing);

    vec3 c = albedo.rgb * lit + highlights + rim + room * fresnel;
#ifdef AO
    float o = occlusion() * _AOGlobalTint.a;
    c *= mix(vec3(1.0), _AOGlobalTint.rgb, o);
#endif
    fragColor = vec4(c, albedo.a);
}
