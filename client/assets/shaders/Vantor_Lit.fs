#version 330
// Diffuse lighting (from the vertex stage) x base colour x main texture x vertex colour.
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragLight;
uniform sampler2D _MainTex;
uniform vec4 colDiffuse;
out vec4 finalColor;

void main()
{
    vec4 base = texture(_MainTex, fragTexCoord) * colDiffuse * fragColor;
    finalColor = vec4(base.rgb * fragLight, base.a);
}
