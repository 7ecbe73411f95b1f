#version 330
// Enemy characters: lit texture with a rim in the type's colour (_Rim), a white hit flash (_Hit),
// a see-through shimmering cloak (_Cloak), a noisy dissolve with a glowing edge (_Dissolve) and a
// flickering blue stun tint (_Stun).
in vec3 fragPos;
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragLight;
in float fragRim;
uniform sampler2D _MainTex;
uniform vec4 colDiffuse;
uniform vec4 _Time;
uniform vec4 _Rim;
uniform float _Hit;
uniform float _Cloak;
uniform float _Dissolve;
uniform float _Stun;
out vec4 finalColor;

float hash(vec3 p)
{
    p = fract(p * 0.3183099 + 0.1);
    p *= 17.0;
    return fract(p.x * p.y * p.z * (p.x + p.y + p.z));
}

float noise(vec3 x)
{
    vec3 i = floor(x);
    vec3 f = fract(x);
    f = f * f * (3.0 - 2.0 * f);
    return mix(mix(mix(hash(i), hash(i + vec3(1, 0, 0)), f.x), mix(hash(i + vec3(0, 1, 0)), hash(i + vec3(1, 1, 0)), f.x), f.y),
               mix(mix(hash(i + vec3(0, 0, 1)), hash(i + vec3(1, 0, 1)), f.x), mix(hash(i + vec3(0, 1, 1)), hash(i + vec3(1, 1, 1)), f.x), f.y), f.z);
}

void main()
{
#ifndef SOLID
    float dn = _Dissolve > 0.0 ? noise(fragPos * 14.0) : 1.0;
    if (dn < _Dissolve) discard;
#endif
    vec4 base = texture(_MainTex, fragTexCoord) * colDiffuse * fragColor;
    // lighting and rim come from the vertex stage (flat faces: the same as per pixel, for less)
    vec3 light = fragLight;
    float rim = fragRim;
    // a light wash of the type's colour over the whole body, and its rim at the silhouette
    float wash = 0.25 * max(_Rim.r, max(_Rim.g, _Rim.b));
    vec3 col = mix(base.rgb, base.rgb * _Rim.rgb * 1.6, wash) * light + _Rim.rgb * rim * 0.9;
    if (_Stun > 0.0) col = mix(col, vec3(0.55, 0.75, 1.0), 0.35 + 0.25 * sin(_Time.x * 40.0));
    col = mix(col, vec3(1.0), clamp(_Hit, 0.0, 1.0) * 0.85);
    float a = base.a;
#ifndef SOLID
    // (the solid variant draws only while neither dissolving nor cloaked: it leaves this out, and with it
    // the interpolated position, which the software renderer would otherwise work out for every pixel)
    if (_Dissolve > 0.0 && dn < _Dissolve + 0.06) col = _Rim.rgb * 2.0;
    if (_Cloak > 0.0)
    {
        float shimmer = 0.5 + 0.5 * sin(fragPos.y * 40.0 + _Time.x * 8.0);
        col = mix(col, _Rim.rgb, 0.6);
        a *= mix(1.0, 0.06 + 0.22 * rim + 0.05 * shimmer, clamp(_Cloak, 0.0, 1.0));
    }
#endif
    finalColor = vec4(col, a);
}
