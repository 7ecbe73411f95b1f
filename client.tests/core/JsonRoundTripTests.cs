/*
 * Checks that a document sent through Json.Serialize and Json.Parse keeps its text and its values.
 * The Documents table feeds compact and indented texts from JsonTestDocs to one theory that
 * compares whole texts. Two facts read the parsed configuration and snapshot through the J
 * accessors and compare members with what the builders put in. The last fact sends random strings
 * through a key, a value and a list item.
 */
using Xunit;
namespace Vantor.Tests;

public class JsonRoundTripTests
{
    // Each case: a text as it may arrive, and the compact text the writer made of the same document.
    public static TheoryData<string, string> Documents => new()
    {
        { JsonTestDocs.Config(), JsonTestDocs.Config() },
        { JsonTestDocs.Snapshot(), JsonTestDocs.Snapshot() },
        { JsonTestDocs.Pretty(JsonTestDocs.Config()), JsonTestDocs.Config() },
        { JsonTestDocs.Pretty(JsonTestDocs.Snapshot()), JsonTestDocs.Snapshot() },
        { JsonTestDocs.Seen(), JsonTestDocs.Seen() },
        { JsonTestDocs.Pretty(JsonTestDocs.Seen()), JsonTestDocs.Seen() },
    };

    [Theory]
    [MemberData(nameof(Documents))]
    public void ParseThenSerializeGivesTheCompactText(string text, string compact)
    {
        // For the indented rows this holds only if the parser drops the added spaces, tabs and
        // line breaks.
        Assert.Equal(compact, Json.Serialize(Json.Parse(text)));
        Assert.DoesNotContain('\n', compact);
        Assert.DoesNotContain(": ", compact);
    }

    [Fact]
    public void ConfigurationReadsBackThroughTheAccessors()
    {
        var cfg = Json.Parse(JsonTestDocs.Config());
        var weapons = J.A(J.G(cfg, "weapons"));
        Assert.Equal(26, weapons.Count);
        Assert.Equal("shotgun", J.S(weapons[7], "id"));
        Assert.Equal(8, J.I(weapons[7], "pellets"));
        // Weapon 7 was built with 1.5 + 7 * 0.75 = 6.75, compared here to four decimals.
        Assert.Equal(1.5f + 7 * 0.75f, J.F(weapons[7], "rof"), 4);
        Assert.True(J.B(weapons[0], "auto"));
        Assert.Equal("Tembakan \"cepat\"\tdan akurat — level 3", J.S(weapons[3], "desc"));
        // 0.2f widened to double is slightly off 0.2; the writer rounds it to 0.2, which narrows
        // back to the same float.
        Assert.Equal(new System.Numerics.Vector3(0.2f, 0.8f, 1f), J.V3(J.G(weapons[0], "color")));
        var enemies = J.O(J.G(cfg, "enemies"));
        Assert.Equal(JsonTestDocs.EnemyIds, enemies!.Members.Keys);
        Assert.True(J.B(J.G(enemies, "drone"), "fly"));
        // The stored value is false, so the true passed as third argument must not win over it.
        Assert.False(J.B(J.G(enemies, "juggernaut"), "fly", true));
        Assert.Equal(5, J.I(cfg, "minutes"));
    }

    [Fact]
    public void SnapshotReadsBackThroughTheAccessors()
    {
        var built = JsonTestDocs.SnapshotValue();
        var snap = Json.Parse(Json.Serialize(built));
        var bots = J.A(J.G(snap, "bots"));
        Assert.Equal(24, bots.Count);
        for (int i = 0; i < bots.Count; i++)
        {
            var want = built["bots"]![i]!;
            Assert.Equal(J.S(want, "id"), J.S(bots[i], "id"));
            Assert.Equal(JsonTestDocs.EnemyIds[i % JsonTestDocs.EnemyIds.Length], J.S(bots[i], "ty"));
            var p = J.A(J.G(bots[i], "p"));
            var wp = want["p"]!;
            // The builder rounds positions to three decimals and the writer keeps four, so no
            // tolerance is needed.
            for (int k = 0; k < 3; k++) Assert.Equal((float)wp[k]!.AsNumber, J.Fi(p, k));
            Assert.Equal(want["hp"]!.AsNumber, J.G(bots[i], "hp")!.AsNumber);
        }
    }

    [Fact]
    public void ArbitraryStringsSurviveTheRoundTrip()
    {
        // The fixed seed makes a failing string come up again on the next run.
        var rng = new Random(9);
        for (int n = 0; n < 5000; n++)
        {
            // Lengths run from 0 to 39, so empty strings are covered.
            var chars = new char[rng.Next(0, 40)];
            for (int i = 0; i < chars.Length; i++)
                chars[i] = rng.Next(4) switch
                {
                    0 => (char)rng.Next(0, 0x20),
                    1 => "\"\\/ubnrtf"[rng.Next(9)],
                    2 => (char)rng.Next(0xD800, 0xE000), // lone surrogates too
                    _ => (char)rng.Next(0x20, 0x10000),
                };
            var s = new string(chars);
            // The "k" prefix keeps the random key from ever equalling "l".
            var doc = J.Make("k" + s, s, "l", new List<object?> { s });
            var back = Json.Parse(Json.Serialize(doc));
            Assert.Equal(s, J.S(back, "k" + s));
            Assert.Equal(s, J.Si(J.A(J.G(back, "l")), 0));
        }
    }
}
