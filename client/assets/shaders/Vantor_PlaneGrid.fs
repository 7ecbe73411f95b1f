#version 330
// A tinted 0.5 m grid over a quad; _Tiles.xy is the quad's size in metres.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform vec4 _Color;
uniform vec4 _Tiles;
// with _Under.a set, the grid is laid over that colour and drawn opaque
uniform vec4 _Under;
out vec4 finalColor;

void main()
{
    vec2 tiles = max(_Tiles.xy, vec2(1.0));
    vec2 g = fragTexCoord * tiles * 2.0;
    vec2 w = max(fwidth(g), vec2(1e-4));
    vec2 f = abs(fract(g - 0.5) - 0.5) / w;
    float line = 1.0 - min(min(f.x, f.y), 1.0);
    vec2 e = min(fragTexCoord, 1.0 - fragTexCoord) * tiles * 2.0 / w;
    float border = 1.0 - min(min(e.x, e.y) / 2.0, 1.0);
    float a = 0.12 + 0.88 * max(line, border);
    vec4 c = vec4(_Color.rgb, _Color.a * a);
    finalColor = _Under.a > 0.5 ? vec4(mix(_Under.rgb, c.rgb, c.a), 1.0) : c;
}
