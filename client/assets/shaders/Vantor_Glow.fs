#version 330
// Additive, unlit: colour x main texture x vertex colour; the alpha scales what is added.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D _MainTex;
uniform vec4 colDiffuse;
out vec4 finalColor;

void main()
{
    finalColor = texture(_MainTex, fragTexCoord) * colDiffuse * fragColor;
}
