// Depth of field around an object: the blurred image (pass 0, at a quarter of the size) laid over
// the camera image (pass 1) by how far each pixel lies from the object RenderDepth names.
//   _Settings: x how far from the object everything stays sharp, y over what distance the blur
//   then grows to its full strength, z how far each blur pass spreads (in quarter-size texels).
// DEBUG tints the blurred part red.
#keywords DEBUG
#include "engine.glsl"

uniform sampler2D _MainTex;
uniform sampler2D _CameraDepthTexture;
uniform vec4 _Settings;
uniform vec4 _ZBufferParams;
uniform vec4 _FrustumCorners[4];
uniform mat4 _ViewToObject;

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
    vec2 d = _Settings.z * 0.25 / vec2(textureSize(_MainTex, 0));
    vec4 sum = texture(_MainTex, uv + vec2(-d.x, -d.y));
    sum += texture(_MainTex, uv + vec2(d.x, -d.y));
    sum += texture(_MainTex, uv + vec2(-d.x, d.y));
    sum += texture(_MainTex, uv + vec2(d.x, d.y));
    fragColor = sum * 0.25;
}

#pass Combine
#state cull=off zwrite=off ztest=off blend=alpha
#vertex
out vec2 uv;
void main() { uv = vertexTexCoord; gl_Position = _MatrixMVP * vec4(vertexPosition, 1.0); }
#fragment
in vec2 uv;
out vec4 fragColor;
void main()
{
    float depth = texture(_CameraDepthTexture, uv).r;
    float linear01 = 1.0 / (_ZBufferParams.x * depth + _ZBufferParams.y);
    // the ray to the far plane through this pixel, in the camera's space (+Z forward)
    vec3 ray = mix(mix(_FrustumCorners[0].xyz, _FrustumCorners[3].xyz, uv.x),
                   mix(_FrustumCorners[1].xyz, _FrustumCorners[2].xyz, uv.x), uv.y);
    vec3 cameraSpace = ray * linear01;
    vec3 local = (_ViewToObject * vec4(cameraSpace.xy, -cameraSpace.z, 1.0)).xyz;
    float blur = smoothstep(_Settings.x, _Settings.x + max(_Settings.y, 1e-4), length(local));
    vec3 c = texture(_MainTex, uv).rgb;
#ifdef DEBUG
    c = mix(vec3(0.0, 0.0, 1.0), vec3(1.0, 0.0, 0.0), blur);
    blur = 0.75;
#endif
    fragColor = vec4(c, blur);
}
