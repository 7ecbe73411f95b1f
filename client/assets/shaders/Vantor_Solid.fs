#version 330
// Plain unlit colour: the simulated room and the plane tints.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform vec4 colDiffuse;
out vec4 finalColor;

void main()
{
    finalColor = colDiffuse * fragColor;
}
