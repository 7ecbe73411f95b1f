#version 330
// Writes the measured room depth into the depth buffer, so that virtual geometry drawn later behind
// a real surface fails the depth test. For each pixel the current camera's ray is carried into the
// snapshot camera (_ArDepthRot), projected with its projection (_ArDepthProj: m00, m11, m02, m12)
// and display matrix (_ArDepthDisplay), and the depth there (_ArDepthTex, metres along the snapshot
// axis, plus the occlusion bias of _ArDepthParams: min depth, bias offset, bias slope, display flag)
// gives the point on the ray whose depth is written (the ray's terms come from the vertex shader).
// A few fixed-point steps absorb camera motion since the snapshot; they stop once a step lands on the
// texel the last one read.
uniform sampler2D _ArDepthTex;
uniform vec4 _ArDepthParams;
uniform float _ArDepthOn;
uniform vec4 _CamClip;
in float rayZ;
in vec2 dispDir;
flat in float fromZ;
flat in vec2 dispFrom;
flat in vec2 dispBase;
out vec4 finalColor;

void main()
{
    if (_ArDepthOn < 0.5) discard;
    if (abs(rayZ) < 1e-5) discard;
    float z = 2.0;
    bool found = false;
    vec2 size = vec2(textureSize(_ArDepthTex, 0));
    vec2 lastTexel = vec2(-1.0);
    for (int i = 0; i < 4; i++)
    {
        float pz = rayZ * z + fromZ;
        if (pz > -0.05) { z = max(z * 2.0, 0.3); continue; }
        vec2 disp = (dispDir * z + dispFrom) / -pz + dispBase;
        if (disp.x < 0.0 || disp.x > 1.0 || disp.y < 0.0 || disp.y > 1.0) discard;
        // the depth is point-sampled: the texel the last step read would give the same z again
        vec2 texel = min(floor(disp * size), size - 1.0);
        if (found && texel == lastTexel) break;
        lastTexel = texel;
        float real = texture(_ArDepthTex, disp).r;
        if (real >= 29.0) discard;
        float r = max(real, _ArDepthParams.x);
        float target = r + _ArDepthParams.z * r + _ArDepthParams.y;
        z = (-target - fromZ) / rayZ;
        found = true;
        if (z <= 0.0) discard;
    }
    if (!found) discard;
    float ndcZ = (_CamClip.x * -z + _CamClip.y) / z;
    gl_FragDepth = clamp(ndcZ * 0.5 + 0.5, 0.0, 1.0);
    finalColor = vec4(0.0);
}
