// A flat white silhouette, for masks: no depth, both sides, nothing blended.
#include "engine.glsl"

#pass Silhouette
#state cull=off zwrite=off ztest=off blend=off
#vertex
void main()
{
    gl_Position = _MatrixMVP * vec4(vertexPosition, 1.0);
}

#fragment
out vec4 fragColor;

void main()
{
    fragColor = vec4(1.0);
}
