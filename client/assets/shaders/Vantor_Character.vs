#version 330
// Lit shaders light per vertex: the models are flat-faced, so this equals per-pixel lighting on
// them, and the software renderer shades every pixel for less. Up to four directional lights plus
// ambient; the rim term for the character shader.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform vec3 _CamPos;
uniform vec3 _LightDir[4];
uniform vec4 _LightColor[4];
uniform int _LightCount;
uniform float _Ambient;
uniform float _MinAmbient;
out vec3 fragPos;
out vec2 fragTexCoord;
out vec4 fragColor;
out vec3 fragLight;
out float fragRim;

void main()
{
    fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    vec3 light = vec3(max(_Ambient, _MinAmbient));
    for (int i = 0; i < 4; i++)
    {
        if (i >= _LightCount) break;
        light += max(dot(n, -_LightDir[i]), 0.0) * _LightColor[i].rgb;
    }
    fragLight = light;
    fragRim = pow(1.0 - clamp(dot(n, normalize(_CamPos - fragPos)), 0.0, 1.0), 2.5);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
