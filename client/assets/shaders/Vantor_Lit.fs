#version 330
// Diffuse lighting from up to four directional lights plus ambient; base colour x main texture x vertex colour.
in vec3 fragPos;
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragNormal;
uniform sampler2D _MainTex;
uniform vec4 colDiffuse;
uniform vec3 _LightDir[4];
uniform vec4 _LightColor[4];
uniform int _LightCount;
uniform float _Ambient;
uniform float _FrontSign;
out vec4 finalColor;

void main()
{
    vec4 base = texture(_MainTex, fragTexCoord) * colDiffuse * fragColor;
    vec3 n = normalize(fragNormal);
    // the far side of a double-sided face, with the side flipped back for mirrored objects
    if (gl_FrontFacing == (_FrontSign < 0.0)) n = -n;
    vec3 light = vec3(_Ambient);
    for (int i = 0; i < 4; i++)
    {
        if (i >= _LightCount) break;
        light += max(dot(n, -_LightDir[i]), 0.0) * _LightColor[i].rgb;
    }
    finalColor = vec4(base.rgb * light, base.a);
}
