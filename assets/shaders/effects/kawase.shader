// Kawase blurring: a glow (range, blur steps, combine), and the blur of the set's occlusion image.
//   _Settings: x where the glow starts (brightness), y the softness of that start, z its strength.
//   _FilterDistance: how far, in texels, a blur step samples.
#include "engine.glsl"

uniform sampler2D _MainTex;
uniform sampler2D _CameraImage;     // the combine's camera image, which the glow is added to
uniform vec4 _Settings;
uniform float _FilterDistance;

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
    vec3 c = texture(_MainTex, uv).rgb;
    float brightness = max(c.r, max(c.g, c.b));
    float knee = max(_Settings.y, 1e-4);
    float soft = clamp(brightness - _Settings.x + knee, 0.0, 2.0 * knee);
    soft = soft * soft / (4.0 * knee);
    float weight = max(soft, brightness - _Settings.x) / max(brightness, 1e-4);
    fragColor = vec4(c * weight, 1.0);
}

#pass Blur
#state cull=off zwrite=off ztest=off blend=off
#vertex
out vec2 uv;
void main() { uv = vertexTexCoord; gl_Position = _MatrixMVP * vec4(vertexPosition, 1.0); }
#fragment
in vec2 uv;
out vec4 fragColor;
void main()
{
    // four corners, each between texels so the filter averages four more
    vec2 d = (_FilterDistance + 0.5) / vec2(textureSize(_MainTex, 0));
    vec4 sum = texture(_MainTex, uv + vec2(-d.x, -d.y));
    sum += texture(_MainTex, uv + vec2(d.x, -d.y));
    sum += texture(_MainTex, uv + vec2(-d.x, d.y));
    sum += texture(_MainTex, uv + vec2(d.x, d.y));
    fragColor = sum * 0.25;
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
