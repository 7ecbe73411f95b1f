#version 330
// Alpha-blended, unlit: _Color x main texture x vertex colour (soft floor shadows, smoke).
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D _MainTex;
uniform vec4 colDiffuse;
out vec4 finalColor;

void main()
{
    finalColor = texture(_MainTex, fragTexCoord) * colDiffuse * fragColor;
}
