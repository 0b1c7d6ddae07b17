// The photo's blur: a dual-filter glow (range, down-sample, up-sample, combine) and the selection
// outline, which rings the camera image with a mask of the selected props: as a combine of the
// two images, or drawn over the camera image where it lies, on the part around the selection.
//   _Settings: x where the glow starts (brightness), y the softness of that start, z its strength.
#include "engine.glsl"

uniform sampler2D _MainTex;
uniform sampler2D _CameraImage;     // the combine's camera image, which the glow is added to
uniform sampler2D _SolidObject;
uniform vec4 _Settings;
uniform vec4 _OutlineColor;      // rgb, a = opacity
uniform vec4 _OutlineParams;     // x width in pixels of the camera image, y how soft its outer edge is (0..1)
uniform vec4 _MaskRect;          // the drawn part in the mask's uv: xy its corner, zw its size

vec3 rangeOf(vec3 c)
{
    float brightness = max(c.r, max(c.g, c.b));
    float knee = max(_Settings.y, 1e-4);
    float soft = clamp(brightness - _Settings.x + knee, 0.0, 2.0 * knee);
    soft = soft * soft / (4.0 * knee);
    float weight = max(soft, brightness - _Settings.x) / max(brightness, 1e-4);
    return c * weight;
}

// How much of the outline shows at uv of the mask: the part of a ring of eight filtered taps, the
// outline's width out, that lies on the mask, outside it; a soft line that is strongest at the
// edge and fades outwards. Each tap costs a software GL dearly, so one ring it is.
float outlineRing(vec2 uv)
{
    float inside = texture(_SolidObject, uv).r;
    vec2 step = _OutlineParams.x / _ScreenParams.xy;
    float around = 0.0;
    for (int i = 0; i < 8; i++)
    {
        float a = float(i) * 0.785398 + 0.3927;
        around += texture(_SolidObject, uv + vec2(cos(a), sin(a)) * step).r;
    }
    return smoothstep(0.0, max(_OutlineParams.y, 0.05), around * 0.125) * (1.0 - inside);
}

#pass Range
#state cull=off zwrite=off ztest=off blend=off
#vertex
out vec2 uv;
void main() { uv = vertexTexCoord; gl_Position = _MatrixMVP * vec4(vertexPosition, 1.0); }
#fragment
in vec2 uv;
out vec4 fragColor;
void main()
{
    fragColor = vec4(rangeOf(texture(_MainTex, uv).rgb), 1.0);
}

#pass Down
#state cull=off zwrite=off ztest=off blend=off
#vertex
out vec2 uv;
void main() { uv = vertexTexCoord; gl_Position = _MatrixMVP * vec4(vertexPosition, 1.0); }
#fragment
in vec2 uv;
out vec4 fragColor;
void main()
{
    // the centre and four corners half a source texel away
    vec2 h = 0.5 / vec2(textureSize(_MainTex, 0));
    vec3 sum = texture(_MainTex, uv).rgb * 4.0;
    sum += texture(_MainTex, uv + vec2(-h.x, -h.y)).rgb;
    sum += texture(_MainTex, uv + vec2(h.x, h.y)).rgb;
    sum += texture(_MainTex, uv + vec2(h.x, -h.y)).rgb;
    sum += texture(_MainTex, uv + vec2(-h.x, h.y)).rgb;
    fragColor = vec4(sum / 8.0, 1.0);
}

#pass Up
#state cull=off zwrite=off ztest=off blend=off
#vertex
out vec2 uv;
void main() { uv = vertexTexCoord; gl_Position = _MatrixMVP * vec4(vertexPosition, 1.0); }
#fragment
in vec2 uv;
out vec4 fragColor;
void main()
{
    vec2 h = 0.5 / vec2(textureSize(_MainTex, 0));
    vec3 sum = texture(_MainTex, uv + vec2(-h.x * 2.0, 0.0)).rgb;
    sum += texture(_MainTex, uv + vec2(-h.x, h.y)).rgb * 2.0;
    sum += texture(_MainTex, uv + vec2(0.0, h.y * 2.0)).rgb;
    sum += texture(_MainTex, uv + vec2(h.x, h.y)).rgb * 2.0;
    sum += texture(_MainTex, uv + vec2(h.x * 2.0, 0.0)).rgb;
    sum += texture(_MainTex, uv + vec2(h.x, -h.y)).rgb * 2.0;
    sum += texture(_MainTex, uv + vec2(0.0, -h.y * 2.0)).rgb;
    sum += texture(_MainTex, uv + vec2(-h.x, -h.y)).rgb * 2.0;
    fragColor = vec4(sum / 12.0, 1.0);
}

#pass Combine
#state cull=off zwrite=off ztest=off blend=off
#vertex
out vec2 uv;
void main() { uv = vertexTexCoord; gl_Position = _MatrixMVP * vec4(vertexPosition, 1.0); }
#fragment
in vec2 uv;
out vec4 fragColor;
void main()
{
    fragColor = vec4(texture(_CameraImage, uv).rgb + texture(_MainTex, uv).rgb * _Settings.z, 1.0);
}

#pass Outline
#state cull=off zwrite=off ztest=off blend=off
#vertex
out vec2 uv;
void main() { uv = vertexTexCoord; gl_Position = _MatrixMVP * vec4(vertexPosition, 1.0); }
#fragment
in vec2 uv;
out vec4 fragColor;
void main()
{
    vec4 image = texture(_MainTex, uv);
    fragColor = vec4(mix(image.rgb, _OutlineColor.rgb, outlineRing(uv) * _OutlineColor.a), 1.0);
}

#pass OutlineOver
#state cull=off zwrite=off ztest=off blend=premultiplied
#vertex
out vec2 uv;
void main() { uv = _MaskRect.xy + vertexTexCoord * _MaskRect.zw; gl_Position = _MatrixMVP * vec4(vertexPosition, 1.0); }
#fragment
in vec2 uv;
out vec4 fragColor;
void main()
{
    // the Outline pass's mix as a blend: the colour times t over the image times 1 - t, and an
    // opaque image stays opaque
    float t = outlineRing(uv) * _OutlineColor.a;
    fragColor = vec4(_OutlineColor.rgb * t, t);
}
