// Values the engine sets for every draw. Include this first in every shader.
// Stages are compiled with VERTEX or FRAGMENT defined; the vertex attribute names are fixed.

uniform mat4 _ObjectToWorld;     // model matrix
uniform mat4 _WorldToObject;     // its inverse
uniform mat4 _MatrixV;           // world to view (view looks down -Z)
uniform mat4 _MatrixInvV;        // view to world
uniform mat4 _MatrixP;           // GL projection
uniform mat4 _MatrixVP;          // _MatrixP * _MatrixV
uniform mat4 _MatrixMVP;         // _MatrixVP * _ObjectToWorld; identity for blits
uniform vec4 _WorldSpaceCameraPos;
uniform vec4 _ProjectionParams;  // 1, near, far, 1 / far
uniform vec4 _ScreenParams;      // target width, height, 1 + 1 / width, 1 + 1 / height
uniform vec4 _Time;              // t / 20, t, 2t, 3t

#ifdef VERTEX
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
#endif
