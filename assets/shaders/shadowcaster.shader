// A shadow caster seen from the key light: its depth (0 near, 1 far) and the depth squared, for the
// shadow map the lit shader filters (ShadowMap). Both faces are drawn, so open shapes cast too.
#include "engine.glsl"

#pass Caster
#state cull=off zwrite=on ztest=on blend=off
#vertex
out float depth;

void main()
{
    gl_Position = _MatrixMVP * vec4(vertexPosition, 1.0);
    depth = gl_Position.z * 0.5 + 0.5;
}

#fragment
in float depth;
out vec4 fragColor;

void main()
{
    // the slope of the surface widens its spread, so a tilted receiver does not shadow itself
    float dx = dFdx(depth), dy = dFdy(depth);
    fragColor = vec4(depth, depth * depth + 0.25 * (dx * dx + dy * dy), 0.0, 1.0);
}
