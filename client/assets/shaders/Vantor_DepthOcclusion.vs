#version 330
// The full-screen quad comes in clip space already. The view ray, carried into the snapshot camera, is
// linear over the window: worked out per corner here, interpolated for every pixel.
in vec3 vertexPosition;
uniform mat4 _ArDepthRot;
uniform vec4 _CamProj;
out vec3 rayDir;
flat out vec3 rayFrom;

void main()
{
    vec2 ndc = vertexPosition.xy;
    vec3 d = vec3((ndc.x + _CamProj.z) / _CamProj.x, (ndc.y + _CamProj.w) / _CamProj.y, -1.0);
    rayDir = (_ArDepthRot * vec4(d, 0.0)).xyz;
    rayFrom = (_ArDepthRot * vec4(0.0, 0.0, 0.0, 1.0)).xyz;
    gl_Position = vec4(ndc, 0.0, 1.0);
}
