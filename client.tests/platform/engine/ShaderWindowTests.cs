/*
 * Draws shapes with the bot shaders in the shared window and judges them by screenshot pixels, in
 * channel steps of 0 to 255. Holo and Char build a material from a fixed baseline with one
 * property overridden; Sphere draws it as a ball before a grey wall and boils the picture down to
 * a mean colour and a cover value. The ball tests compare such results with one another, so their
 * limits are mostly differences and not exact colours. The last test skips Sphere, because it
 * needs two materials in one picture.
 */
using System.Numerics;
using Vantor.Platform;

namespace Vantor.Tests.Platform.EngineDraw;

/// <summary>The bot shaders answer their properties on screen: hit flash, dissolve, cloak, fill, stun, rim.</summary>
[Collection("window")]
public class ShaderWindowTests
{
    private readonly WindowFixture window;
    public ShaderWindowTests(WindowFixture window) => this.window = window;

    /// <summary>Mean colour of a sphere drawn with the material over grey, and how far it stands out from the grey (mean channel difference).</summary>
    private (Vector3 mean, float cover) Sphere(Material m, string name)
    {
        var cam = Draw.Cam();
        // Grey 0.25 is about 64 of 255 (0.25 × 255 = 63.75), the number subtracted in the cover
        // sum below. Change both together.
        var wall = MeshRenderer.Primitive(PrimitiveType.Quad, "wall", Material.Unlit(new Vector4(0.25f, 0.25f, 0.25f, 1)));
        wall.LocalPosition = new Vector3(0, 0, 4); wall.LocalScale = new Vector3(6, 6, 1);
        var s = MeshRenderer.Primitive(PrimitiveType.Sphere, "ball", m);
        s.LocalPosition = new Vector3(0, 0, 2);
        var img = PngReader.Read(window.Shot("shader-" + name));
        var c = Draw.At(cam, img, s.LocalPosition);
        Vector3 sum = default; int n = 0; float differ = 0;
        // Takes every third pixel of a square around the projected centre: 114 × 114 = 12,996
        // samples. Wall pixels inside the square count too, pulling the mean towards grey and the
        // cover towards 0.
        for (int y = c.y - 170; y <= c.y + 170; y += 3)
            for (int x = c.x - 170; x <= c.x + 170; x += 3)
            {
                var p = img.Get(x, y);
                sum += new Vector3(p.R, p.G, p.B); n++;
                differ += (Math.Abs(p.R - 64) + Math.Abs(p.G - 64) + Math.Abs(p.B - 64)) / 3f;
            }
        // Callers take several shots within one TestEnv, so the scene is reset after each one and
        // a ball must not be expected to outlive its call.
        Engine.ResetForTests();
        return (sum / n, (float)differ / n);
    }

    /// <summary>
    /// The baseline goes in first and prop last, so the override wins even when it names a baseline
    /// property: Holo("_Fill", 0.9f) ends at 0.9, not 0.28.
    /// </summary>
    private static Material Holo(string prop, float v)
    {
        var m = new Material("Vantor/Hologram") { Color = new Vector4(0.3f, 1, 0.8f, 1) };
        m.SetFloat("_Fill", 0.28f); m.SetFloat("_Hit", 0); m.SetFloat("_Cloak", 0); m.SetFloat("_Dissolve", 0); m.SetFloat("_Flicker", 0);
        m.SetFloat(prop, v);
        return m;
    }

    /// <summary>
    /// Same order as Holo: baseline, then override. Without a rim argument the rim is mostly red,
    /// which the rim test sets against a blue one.
    /// </summary>
    private static Material Char(string prop, float v, Vector4? rim = null)
    {
        var m = new Material("Vantor/Character") { Color = new Vector4(0.5f, 0.5f, 0.55f, 1) };
        m.SetColor("_Rim", rim ?? new Vector4(1, 0.25f, 0.2f, 1));
        m.SetFloat("_Hit", 0); m.SetFloat("_Cloak", 0); m.SetFloat("_Dissolve", 0); m.SetFloat("_Stun", 0);
        m.SetFloat(prop, v);
        return m;
    }

    [Theory]
    [InlineData("Vantor/Hologram", "_Hit")]
    [InlineData("Vantor/Character", "_Hit")]
    public void AHitFlashTurnsTheBodyWhite(string shader, string prop)
    {
        Assert.True(window.Available, window.Why);
        using var env = new TestEnv();
        var off = Sphere(shader == "Vantor/Hologram" ? Holo(prop, 0) : Char(prop, 0), shader.Replace('/', '_') + "-hit0");
        var on = Sphere(shader == "Vantor/Hologram" ? Holo(prop, 1) : Char(prop, 1), shader.Replace('/', '_') + "-hit1");
        // Compares the weakest channel of each mean. A mere tint could lift one channel and leave
        // the minimum low; turning white has to lift all three.
        float minOn = MathF.Min(on.mean.X, MathF.Min(on.mean.Y, on.mean.Z)), minOff = MathF.Min(off.mean.X, MathF.Min(off.mean.Y, off.mean.Z));
        Assert.True(minOn > minOff + 40, "every channel brighter: " + off.mean + " -> " + on.mean);
    }

    [Theory]
    [InlineData("Vantor/Hologram", "_Dissolve")]
    [InlineData("Vantor/Character", "_Dissolve")]
    [InlineData("Vantor/Hologram", "_Cloak")]
    [InlineData("Vantor/Character", "_Cloak")]
    public void DissolvingAndCloakingHideTheBody(string shader, string prop)
    {
        Assert.True(window.Available, window.Why);
        using var env = new TestEnv();
        Material M(float v) => shader == "Vantor/Hologram" ? Holo(prop, v) : Char(prop, v);
        var shown = Sphere(M(0), shader.Replace('/', '_') + prop + "0");
        var half = Sphere(M(0.5f), shader.Replace('/', '_') + prop + "05");
        var gone = Sphere(M(1), shader.Replace('/', '_') + prop + "1");
        // The body must stand out at 0 before the relative checks mean anything. With a cover of
        // 20 here, the shot at 1 has to stay below 10.
        Assert.True(shown.cover > 6, "seen at 0: " + shown.cover);
        Assert.True(half.cover < shown.cover, "less at 0.5: " + half.cover);
        Assert.True(gone.cover < 0.5f * shown.cover, "mostly gone at 1: " + gone.cover);
    }

    [Fact]
    public void TheHologramFillAndTheRimShowTheTypeColour()
    {
        Assert.True(window.Available, window.Why);
        using var env = new TestEnv();
        var thin = Sphere(Holo("_Fill", 0.1f), "holo-fill01");
        var full = Sphere(Holo("_Fill", 0.9f), "holo-fill09");
        Assert.True(full.mean.Y > thin.mean.Y + 15, "a fuller fill covers more of the grey: " + thin.mean + " -> " + full.mean);
        Assert.True(full.mean.Y > full.mean.X + 20, "in its green-cyan colour: " + full.mean);
        var rim = Sphere(Char("_Stun", 0), "char-rim");
        var blue = Sphere(Char("_Stun", 0, new Vector4(0.2f, 0.3f, 1, 1)), "char-rim-blue");
        // The two rims differ in opposite directions, red 1 against 0.2 and blue 0.2 against 1, so
        // a plain change in brightness cannot satisfy both halves.
        Assert.True(rim.mean.X > blue.mean.X + 5 && blue.mean.Z > rim.mean.Z + 5, "the rim takes its colour: red " + rim.mean + ", blue " + blue.mean);
        var stun = Sphere(Char("_Stun", 1), "char-stun");
        Assert.True(stun.mean.Z > rim.mean.Z + 10, "stunned: tinted blue: " + rim.mean + " -> " + stun.mean);
    }

    [Fact]
    public void APropertyOneMaterialSetsDoesNotLeakIntoTheNextOnTheSameShader()
    {
        Assert.True(window.Available, window.Why);
        using var env = new TestEnv();
        var cam = Draw.Cam();
        var flashing = new Material("Vantor/Character") { Color = new Vector4(0.2f, 0.2f, 0.6f, 1) };
        flashing.SetFloat("_Hit", 1);
        // Leaves _Hit unset on purpose: a 1 left over from the flashing cube's draw would then
        // show up as white here.
        var plain = new Material("Vantor/Character") { Color = new Vector4(0.2f, 0.2f, 0.6f, 1) };
        var a = MeshRenderer.Primitive(PrimitiveType.Cube, "a", flashing); a.LocalPosition = new Vector3(-0.6f, 0, 3);
        var b = MeshRenderer.Primitive(PrimitiveType.Cube, "b", plain); b.LocalPosition = new Vector3(0.6f, 0, 3);
        var img = PngReader.Read(window.Shot("shader-no-leak"));
        // Samples at z 2.5, the near face of a unit cube centred at z 3.
        var pa = Draw.Px(img, Draw.At(cam, img, new Vector3(-0.6f, 0, 2.5f)));
        var pb = Draw.Px(img, Draw.At(cam, img, new Vector3(0.6f, 0, 2.5f)));
        Assert.True(pa.R > 180 && pa.G > 180, "flashing white: " + pa);
        // The colour has blue at three times red (0.6 to 0.2), while white would have them equal;
        // a factor of 2 separates the cases.
        Assert.True(pb.B > 2 * pb.R, "the other stays blue: " + pb);
    }
}
