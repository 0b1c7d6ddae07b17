// Drawn in place of a pass that failed to compile.
#include "engine.glsl"

#pass Error
#state cull=off zwrite=on ztest=on blend=off
#vertex
void main()
{
    gl_Position = _MatrixMVP * vec4(vertexPosition, 1.0);
}

#fragment
out vec4 fragColor;

void main()
{
    fragColor = vec4(1.0, 0.0, 1.0, 1.0);
}
