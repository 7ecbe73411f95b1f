#version 330
// Occluders write depth only: the colour writes are masked off, so the camera image stays visible
// and virtual objects behind real furniture and walls fail the depth test.
out vec4 finalColor;

void main()
{
    finalColor = vec4(0.0);
}
