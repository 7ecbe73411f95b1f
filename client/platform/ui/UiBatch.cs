using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlShader = Raylib_cs.Shader;

namespace Vantor.Platform;

/// <summary>
/// The UI's quads gathered into one vertex buffer and drawn with up to eight textures bound at once,
/// each vertex naming its texture. The software renderer pays a lot for every draw call (far more
/// than for the pixels of a small quad), and the UI switches between sprites and glyph atlases
/// all the time: one texture per draw made a HUD tens of draws; this makes it one or two. Blending
/// order is kept, as the quads are drawn in the order they came. Falls back to raylib's own batch
/// (one texture per draw) when the shader cannot be built.
/// </summary>
internal static unsafe class UiBatch
{
    public const int Slots = 8;
    private const int MaxQuads = 4096;
    private const int Stride = 24; // position 2 floats, uv 2 floats, colour 4 bytes, slot 1 float

    private const string Vs = @"#version 330
in vec2 vertexPosition; in vec2 vertexTexCoord; in vec4 vertexColor; in vec2 vertexTexCoord2;
out vec2 fragTexCoord; out vec4 fragColor; flat out int fragSlot;
uniform mat4 mvp;
void main() {
  fragTexCoord = vertexTexCoord; fragColor = vertexColor; fragSlot = int(vertexTexCoord2.x + 0.5);
  gl_Position = mvp * vec4(vertexPosition, 0.0, 1.0);
}";

    // GLSL 3.30 indexes sampler arrays only with constants: one branch per slot (a quad takes one)
    private const string Fs = @"#version 330
in vec2 fragTexCoord; in vec4 fragColor; flat in int fragSlot; out vec4 finalColor;
uniform sampler2D tex0; uniform sampler2D tex1; uniform sampler2D tex2; uniform sampler2D tex3;
uniform sampler2D tex4; uniform sampler2D tex5; uniform sampler2D tex6; uniform sampler2D tex7;
uniform vec4 clipRect; uniform vec4 clipEllipse;
void main() {
  vec2 p = gl_FragCoord.xy;
  if (clipRect.z >= clipRect.x && (p.x < clipRect.x || p.x > clipRect.z || p.y < clipRect.y || p.y > clipRect.w)) discard;
  float a = 1.0;
  if (clipEllipse.z > 0.0) {
    vec2 d = (p - clipEllipse.xy) / clipEllipse.zw;
    float r = length(d);
    a = clamp((1.0 - r) * clipEllipse.z + 0.5, 0.0, 1.0);
    if (a <= 0.0) discard;
  }
  vec4 t;
  if (fragSlot == 0) t = texture(tex0, fragTexCoord);
  else if (fragSlot == 1) t = texture(tex1, fragTexCoord);
  else if (fragSlot == 2) t = texture(tex2, fragTexCoord);
  else if (fragSlot == 3) t = texture(tex3, fragTexCoord);
  else if (fragSlot == 4) t = texture(tex4, fragTexCoord);
  else if (fragSlot == 5) t = texture(tex5, fragTexCoord);
  else if (fragSlot == 6) t = texture(tex6, fragTexCoord);
  else t = texture(tex7, fragTexCoord);
  vec4 c = t * fragColor;
  finalColor = vec4(c.rgb, c.a * a);
}";

    private static bool tried, ready;
    private static RlShader shader;
    private static int locMvp = -1, locRect = -1, locEllipse = -1;
    private static uint vao, vbo;
    private static byte* data;
    private static int quads;
    private static readonly uint[] slotTex = new uint[Slots];
    private static int slotCount;
    /// <summary>Draw calls the UI made in the last pass, and this one so far.</summary>
    internal static int Draws, LastDraws;
    /// <summary>Off draws through raylib's batch, one texture per draw (tests and benchmarks compare).</summary>
    internal static bool Enabled = true;

    internal static bool Ready
    {
        get
        {
            if (!Enabled) return false;
            if (!tried) Init();
            return ready;
        }
    }

    private static void Init()
    {
        tried = true;
        shader = Raylib.LoadShaderFromMemory(Vs, Fs);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Warn("UI batch shader failed; the UI draws one texture at a time");
            return;
        }
        locMvp = Raylib.GetShaderLocation(shader, "mvp");
        locRect = Raylib.GetShaderLocation(shader, "clipRect");
        locEllipse = Raylib.GetShaderLocation(shader, "clipEllipse");
        for (int i = 0; i < Slots; i++)
        {
            int loc = Raylib.GetShaderLocation(shader, "tex" + i);
            if (loc >= 0) Raylib.SetShaderValue(shader, loc, i, ShaderUniformDataType.Int);
        }
        data = (byte*)NativeMemory.AllocZeroed((nuint)(MaxQuads * 6 * Stride));
        vao = Rlgl.LoadVertexArray();
        if (vao == 0 || !Rlgl.EnableVertexArray(vao))
        {
            Log.Warn("UI batch: no vertex arrays; the UI draws one texture at a time");
            return;
        }
        vbo = Rlgl.LoadVertexBuffer(data, MaxQuads * 6 * Stride, true);
        const int glFloat = 0x1406, glUnsignedByte = 0x1401;
        // raylib binds these attribute names to fixed locations when it links a shader
        Rlgl.SetVertexAttribute(0, 2, glFloat, false, Stride, 0);          // vertexPosition
        Rlgl.EnableVertexAttribute(0);
        Rlgl.SetVertexAttribute(1, 2, glFloat, false, Stride, 8);          // vertexTexCoord
        Rlgl.EnableVertexAttribute(1);
        Rlgl.SetVertexAttribute(3, 4, glUnsignedByte, true, Stride, 16);   // vertexColor
        Rlgl.EnableVertexAttribute(3);
        Rlgl.SetVertexAttribute(5, 1, glFloat, false, Stride, 20);         // vertexTexCoord2: the slot
        Rlgl.EnableVertexAttribute(5);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        ready = true;
    }

    /// <summary>Starts a pass: nothing pending, the draw count from zero.</summary>
    internal static void Begin()
    {
        quads = 0;
        slotCount = 0;
        Draws = 0;
    }

    internal static void End()
    {
        Flush();
        LastDraws = Draws;
    }

    /// <summary>One quad a → b → c → d (two triangles a b c and a c d) in window pixels.</summary>
    internal static void Quad(uint tex, Vector2 a, Vector2 b, Vector2 c, Vector2 d, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud, Color col)
    {
        int slot = SlotOf(tex);
        if (slot < 0 || quads >= MaxQuads)
        {
            Flush();
            slot = SlotOf(tex);
        }
        var p = data + quads * 6 * Stride;
        uint rgba = (uint)(col.R | col.G << 8 | col.B << 16 | col.A << 24);
        Put(ref p, a, ua, rgba, slot); Put(ref p, b, ub, rgba, slot); Put(ref p, c, uc, rgba, slot);
        Put(ref p, a, ua, rgba, slot); Put(ref p, c, uc, rgba, slot); Put(ref p, d, ud, rgba, slot);
        quads++;
    }

    private static void Put(ref byte* p, Vector2 pos, Vector2 uv, uint rgba, int slot)
    {
        var f = (float*)p;
        f[0] = pos.X; f[1] = pos.Y; f[2] = uv.X; f[3] = uv.Y;
        *(uint*)(p + 16) = rgba;
        *(float*)(p + 20) = slot;
        p += Stride;
    }

    /// <summary>The slot holding <paramref name="tex"/>, taking a free one; −1 when all are taken by others.</summary>
    private static int SlotOf(uint tex)
    {
        for (int i = 0; i < slotCount; i++) if (slotTex[i] == tex) return i;
        if (slotCount == Slots) return -1;
        slotTex[slotCount] = tex;
        return slotCount++;
    }

    /// <summary>Draws what is pending with the clip given (the UI's mask rectangle and ellipse, framebuffer pixels).</summary>
    internal static void Flush() => Flush(UiDraw.CurrentRect, UiDraw.CurrentEllipse);

    private static void Flush(Vector4 rect, Vector4 ellipse)
    {
        if (quads == 0 || !ready) { quads = 0; slotCount = 0; return; }
        // whatever raylib still holds goes first: the order on screen is the order drawn
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableShader(shader.Id);
        Rlgl.SetUniformMatrix(locMvp, Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
        if (locRect >= 0) Rlgl.SetUniform(locRect, &rect, (int)ShaderUniformDataType.Vec4, 1);
        if (locEllipse >= 0) Rlgl.SetUniform(locEllipse, &ellipse, (int)ShaderUniformDataType.Vec4, 1);
        for (int i = 0; i < slotCount; i++)
        {
            Rlgl.ActiveTextureSlot(i);
            Rlgl.EnableTexture(slotTex[i]);
        }
        Rlgl.EnableVertexArray(vao);
        Rlgl.UpdateVertexBuffer(vbo, data, quads * 6 * Stride, 0);
        Rlgl.DrawVertexArray(0, quads * 6);
        Rlgl.DisableVertexArray();
        for (int i = slotCount - 1; i >= 0; i--)
        {
            Rlgl.ActiveTextureSlot(i);
            Rlgl.DisableTexture();
        }
        Rlgl.DisableShader();
        Draws++;
        quads = 0;
        slotCount = 0;
    }
}
