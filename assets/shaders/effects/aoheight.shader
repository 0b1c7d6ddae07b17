// The set seen from above, for its occlusion image: each channel says how far the topmost surface
// rises above one of three layers (_Tiers), from 0 at the layer to 1 a layer's span higher.
// Drawn in place of every opaque material.
#include "engine.glsl"

uniform vec4 _Tiers;
uniform vec4 _TiersInv;

#pass Height
#tags RenderType=Opaque
#state cull=back zwrite=on ztest=on blend=off
#vertex
out float height;
void main()
{
    vec4 world = _ObjectToWorld * vec4(vertexPosition, 1.0);
    height = world.y;
    gl_Position = _MatrixVP * world;
}

#fragment
in float height;
out vec4 fragColor;

// an infinite inverse span (a layer at 0) makes any height above it count in full
float above(float tier, float inverseSpan)
{
    return height > tier ? min((height - tier) * inverseSpan, 1.0) : 0.0;
}

void main()
{
    fragColor = vec4(above(_Tiers.x, _TiersInv.x), above(_Tiers.y, _TiersInv.y), above(_Tiers.z, _TiersInv.z), 1.0);
}
