// Depth of field around an object: the camera image shrunk to a quarter and blurred there
// (pass 0), then laid over the image (pass 1) by how far each pixel lies from the object
// RenderDepth names.
//   _Settings: x how far from the object everything stays sharp, y over what distance the blur
//   then grows to its full strength, z how wide one round of the blur is (its standard deviation,
//   in hundredths of the picture's side, so a preview, the live view and the photo blur alike).
//   _BlurStep (set by DepthOfField for each step of pass 0): xy the step between taps in texture
//   space, z the taps on each side of the centre (0: the first step, which shrinks the camera
//   image), w the standard deviation in steps.
// The quarter image holds colour times how blurred each pixel is, and that weight in alpha, so
// what is in focus never bleeds into the blur around it.
// DEBUG tints the blurred part red.
#keywords DEBUG
#include "engine.glsl"

uniform sampler2D _MainTex;
uniform sampler2D _CameraImage;
uniform sampler2D _CameraDepthTexture;
uniform vec4 _Settings;
uniform vec4 _BlurStep;
uniform vec4 _ZBufferParams;
uniform vec4 _FrustumCorners[4];
uniform mat4 _ViewToObject;

// how blurred the pixel at uv is: 0 in focus, 1 at full blur
float blurAt(vec2 uv)
{
    float depth = texture(_CameraDepthTexture, uv).r;
    float linear01 = 1.0 / (_ZBufferParams.x * depth + _ZBufferParams.y);
    // the ray to the far plane through this pixel, in the camera's space (+Z forward)
    vec3 ray = mix(mix(_FrustumCorners[0].xyz, _FrustumCorners[3].xyz, uv.x),
                   mix(_FrustumCorners[1].xyz, _FrustumCorners[2].xyz, uv.x), uv.y);
    vec3 cameraSpace = ray * linear01;
    vec3 local = (_ViewToObject * vec4(cameraSpace.xy, -cameraSpace.z, 1.0)).xyz;
    return smoothstep(_Settings.x, _Settings.x + max(_Settings.y, 1e-4), length(local));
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
    int taps = int(_BlurStep.z);
    if (taps == 0)
    {
        // a quarter texel is four by four camera texels: four filtered taps cover them evenly
        vec2 d = 1.0 / vec2(textureSize(_MainTex, 0));
        vec4 sum = vec4(0.0);
        for (int i = 0; i < 4; i++)
        {
            vec2 at = uv + d * vec2((i & 1) == 0 ? -1.0 : 1.0, i < 2 ? -1.0 : 1.0);
            float w = blurAt(at);
            sum += vec4(texture(_MainTex, at).rgb * w, w);
        }
        fragColor = sum * 0.25;
        return;
    }
    // one direction of a gaussian; the filtered taps lie at most a texel and a half apart
    float k = -0.5 / (_BlurStep.w * _BlurStep.w);
    vec4 sum = texture(_MainTex, uv);
    float total = 1.0;
    for (int i = 1; i <= taps; i++)
    {
        float w = exp(k * float(i * i));
        vec2 o = _BlurStep.xy * float(i);
        sum += (texture(_MainTex, uv - o) + texture(_MainTex, uv + o)) * w;
        total += 2.0 * w;
    }
    fragColor = sum / total;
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
    vec3 sharp = texture(_CameraImage, uv).rgb;
    float blur = blurAt(uv);
    vec4 quarter = texture(_MainTex, uv);
    // where the quarter image holds little blurred colour the sharp colour fills in
    vec3 blurred = (quarter.rgb + sharp * 0.02) / (quarter.a + 0.02);
    vec3 c = mix(sharp, blurred, blur);
#ifdef DEBUG
    c = mix(c, mix(vec3(0.0, 0.0, 1.0), vec3(1.0, 0.0, 0.0), blur), 0.75);
#endif
    fragColor = vec4(c, 1.0);
}
