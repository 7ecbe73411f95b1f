#version 330
// Procedural bot bodies: a see-through fill (_Color x _Fill) with a bright rim and scan lines, a
// white hit flash (_Hit), a cloak that almost hides it (_Cloak), a noisy dissolve (_Dissolve) and
// a flicker of the fill (_Flicker).
in vec3 fragPos;
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragNormal;
uniform vec4 colDiffuse;
uniform vec3 _CamPos;
uniform vec4 _Time;
uniform float _Fill;
uniform float _Hit;
uniform float _Cloak;
uniform float _Dissolve;
uniform float _Flicker;
out vec4 finalColor;

float hash(vec3 p)
{
    p = fract(p * 0.3183099 + 0.1);
    p *= 17.0;
    return fract(p.x * p.y * p.z * (p.x + p.y + p.z));
}

void main()
{
    if (_Dissolve > 0.0 && hash(floor(fragPos * 40.0)) < _Dissolve) discard;
    vec3 n = normalize(fragNormal);
    vec3 v = normalize(_CamPos - fragPos);
    float rim = pow(1.0 - abs(dot(n, v)), 2.0);
    float scan = 0.85 + 0.15 * sin(fragPos.y * 90.0 - _Time.x * 6.0);
    float flick = 1.0 - _Flicker * 0.5 * (0.5 + 0.5 * sin(_Time.x * 53.0 + sin(_Time.x * 17.0) * 3.0));
    vec3 col = colDiffuse.rgb * (0.55 + 1.2 * rim) * scan;
    float a = clamp((_Fill * flick + rim * 0.85) * colDiffuse.a * fragColor.a, 0.0, 1.0);
    col = mix(col, vec3(1.0), clamp(_Hit, 0.0, 1.0) * 0.85);
    a = max(a, clamp(_Hit, 0.0, 1.0) * 0.8);
    a *= 1.0 - 0.88 * clamp(_Cloak, 0.0, 1.0);
    finalColor = vec4(col, a);
}
