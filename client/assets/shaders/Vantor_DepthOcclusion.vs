#version 330
// The full-screen quad comes in clip space already. Along the view ray, carried into the snapshot camera,
// where a point at distance z lands in the depth texture is (dispDir * z + dispFrom) / depth + dispBase,
// its depth there rayZ * z + fromZ: all of it linear over the window, worked out per corner here and
// interpolated for every pixel.
in vec3 vertexPosition;
uniform mat4 _ArDepthRot;
uniform mat4 _ArDepthDisplay;
uniform vec4 _ArDepthProj;
uniform vec4 _ArDepthParams;
uniform vec4 _CamProj;
out float rayZ;
out vec2 dispDir;
flat out float fromZ;
flat out vec2 dispFrom;
flat out vec2 dispBase;

void main()
{
    vec2 ndc = vertexPosition.xy;
    vec3 d = vec3((ndc.x + _CamProj.z) / _CamProj.x, (ndc.y + _CamProj.w) / _CamProj.y, -1.0);
    vec3 rd = (_ArDepthRot * vec4(d, 0.0)).xyz;
    vec3 rt = (_ArDepthRot * vec4(0.0, 0.0, 0.0, 1.0)).xyz;
    // texture coordinates: the display matrix applied to the projection's uv * 0.5 + 0.5
    vec4 c0 = _ArDepthDisplay[0], c1 = _ArDepthDisplay[1];
    mat2 k = 0.5 * mat2(c0.x, c1.x, c0.y, c1.y);
    dispDir = k * vec2(_ArDepthProj.x * rd.x + _ArDepthProj.z * rd.z, _ArDepthProj.y * rd.y + _ArDepthProj.w * rd.z);
    dispFrom = k * vec2(_ArDepthProj.x * rt.x + _ArDepthProj.z * rt.z, _ArDepthProj.y * rt.y + _ArDepthProj.w * rt.z);
    float w = _ArDepthParams.w;
    dispBase = vec2(0.5 * (c0.x + c0.y) + c0.z + c0.w * w, 0.5 * (c1.x + c1.y) + c1.z + c1.w * w);
    rayZ = rd.z;
    fromZ = rt.z;
    gl_Position = vec4(ndc, 0.0, 1.0);
}
