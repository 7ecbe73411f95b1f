#version 330
// 3D text: the glyph atlas gives coverage in its alpha; colour from the material and the text.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
out vec4 finalColor;

void main()
{
    float cover = texture(texture0, fragTexCoord).a;
    finalColor = vec4(colDiffuse.rgb * fragColor.rgb, colDiffuse.a * fragColor.a * cover);
}
