// The colour look-up stage: grades _MainTex through a 256 x 16 strip (16 slices of 16 x 16; red
// across a slice, green up, blue from slice to slice) and mixes the result in by the contribution.
#include "engine.glsl"

uniform sampler2D _MainTex;
uniform sampler2D _LutTex;
uniform vec4 _LutParams;         // 1 / strip width, 1 / strip height, slices - 1, contribution

#pass Lookup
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

vec3 lookup(vec3 c)
{
    c = clamp(c, 0.0, 1.0);
    float last = _LutParams.z;
    float size = last + 1.0;
    float b = c.b * last;
    float s0 = floor(b);
    float s1 = min(s0 + 1.0, last);
    // texel centres of red and green inside a slice, so neighbouring slices never bleed in
    vec2 uv0 = vec2((s0 * size + 0.5 + c.r * last) * _LutParams.x, (0.5 + c.g * last) * _LutParams.y);
    vec2 uv1 = vec2(uv0.x + (s1 - s0) * size * _LutParams.x, uv0.y);
    return mix(textureLod(_LutTex, uv0, 0.0).rgb, textureLod(_LutTex, uv1, 0.0).rgb, b - s0);
}

void main()
{
    vec4 src = texture(_MainTex, uv);
    fragColor = vec4(mix(src.rgb, lookup(src.rgb), _LutParams.w), src.a);
}
