using System.Numerics;
using Vantor.Platform;
using Vantor.Tests.Platform;

namespace Vantor.Tests.Combat;

[Collection(AudioCollection.Name)]
public sealed class SfxTests : IDisposable
{
    public SfxTests()
    {
        Audio.StopAll();
        Listener.Position = Vector3.Zero;
        Listener.Rotation = Quaternion.Identity;
    }

    public void Dispose() => Audio.StopAll();

    private static float[] Samples(AudioClip c)
    {
        var a = new float[c.Samples];
        c.GetData(a);
        return a;
    }

    private static float Peak(float[] a, double from = 0, double to = double.MaxValue)
    {
        var peak = 0f;
        var end = (int)Math.Min(a.Length, to * Sfx.RATE);
        for (var i = (int)(from * Sfx.RATE); i < end; i++) peak = Math.Max(peak, Math.Abs(a[i]));
        return peak;
    }

    // Every sound the game names, with its length in seconds.
    public static TheoryData<string, double> AllClips => new()
    {
        { "ballistic", 0.35 }, { "heavy", 0.6 }, { "shotgun", 0.5 }, { "energy", 0.25 }, { "beam", 0.2 },
        { "charge", 1.2 }, { "rocket", 0.8 }, { "arc", 0.35 }, { "laser", 0.5 }, { "explode", 1.2 },
        { "hit", 0.12 }, { "kill", 0.45 }, { "hurt", 0.3 }, { "portal", 1.2 }, { "pickup", 0.4 },
        { "empty", 0.08 }, { "reload", 0.4 }, { "warn", 0.6 }, { "ui", 0.06 }, { "step", 0.1 },
        { "w:p92", 0.3 }, { "w:ump7", 0.25 }, { "w:m4a", 0.4 }, { "w:ak7", 0.45 }, { "w:m249", 0.35 },
        { "w:mk14", 0.7 }, { "w:kar98", 1.1 }, { "w:pulse", 0.22 }, { "w:ion", 0.35 }, { "w:photon", 0.12 },
        { "w:assault", 0.22 }, { "w:carbine", 0.2 }, { "w:s12k", 0.7 }, { "w:cannon", 0.6 },
        { "w:scatterp", 0.3 }, { "w:marksman", 0.45 }, { "w:railgun", 1.2 }, { "w:ionsg", 0.4 },
        { "w:twin", 0.45 }, { "w:plasmalmg", 0.22 }, { "w:beam", 0.2 }, { "w:arc", 0.45 },
        { "w:stunner", 0.4 }, { "w:rocketpod", 0.4 }, { "w:plasmalnc", 0.6 }, { "w:rocket", 0.9 },
    };

    [Theory]
    [MemberData(nameof(AllClips))]
    public void EveryKindAndWeaponIsAnAudibleClipOfItsLength(string kind, double seconds)
    {
        var c = Sfx.Clip(kind);
        Assert.Equal(kind, c.Name);
        Assert.Equal(22050, c.Frequency);
        Assert.Equal(1, c.Channels);
        Assert.Equal((int)((decimal)seconds * 22050), c.Samples); // truncated, in exact decimal arithmetic
        var a = Samples(c);
        Assert.All(a, s => Assert.InRange(s, -1f, 1f));
        var rms = Math.Sqrt(a.Sum(s => (double)s * s) / a.Length);
        Assert.True(rms > 0.01, $"{kind} is nearly silent (rms {rms})");
        Assert.Same(c, Sfx.Clip(kind));
    }

    [Fact]
    public void RecipeTablesCoverExactlyTheNamedSounds()
    {
        var named = AllClips.Select(r => (string)r[0]).ToHashSet();
        var built = Sfx.Kinds.Concat(Sfx.WeaponIds.Select(id => "w:" + id)).ToHashSet();
        Assert.Equal(named.Order(), built.Order());
    }

    [Theory]
    [InlineData("arc")]
    [InlineData("beam")]
    [InlineData("rocket")]
    public void GenericKindAndSameNamedWeaponAreDifferentClips(string name)
    {
        var kind = Sfx.Clip(name);
        var weapon = Sfx.Clip("w:" + name);
        Assert.NotSame(kind, weapon);
        Assert.Equal("w:" + name, weapon.Name);
        var a = Samples(kind);
        var b = Samples(weapon);
        Assert.False(a.Length == b.Length && a.SequenceEqual(b));
    }

    [Fact]
    public void NoiseIsSeededFromTheKeyAlone()
    {
        var a = Samples(Sfx.Make("test:noise-a", 0.05, (_, n) => n));
        var again = new SfxNoise("test:noise-a");
        Assert.Equal(a, a.Select(_ => (float)(again.Next() * 2 - 1)).ToArray());

        var b = Samples(Sfx.Make("test:noise-b", 0.05, (_, n) => n));
        Assert.Equal(a.Length, b.Length);
        Assert.True(a.Zip(b).Count(p => p.First != p.Second) > a.Length * 0.99, "different keys must give different noise");
    }

    [Fact]
    public void NoiseIsUniformInMinusOneToOne()
    {
        var a = Samples(Sfx.Make("test:uniform", 1.0, (_, n) => n));
        Assert.All(a, s => Assert.InRange(s, -1f, 1f));
        Assert.InRange(a.Average(s => (double)s), -0.02, 0.02);
        // Uniform on -1..1 has variance 1/3; a quarter of the values in each quarter of the range.
        Assert.InRange(a.Average(s => (double)s * s), 0.32, 0.346);
        Assert.InRange(a.Count(s => s > 0.5f) / (double)a.Length, 0.24, 0.26);
    }

    [Fact]
    public void SameKeySameSamples()
    {
        // The formula of "hit" rebuilt independently, and "explode" with the noise of its own key.
        var hit = Samples(Sfx.Clip("hit"));
        for (var i = 0; i < hit.Length; i++)
        {
            var t = (double)i / 22050;
            var env = t < 0.001 ? t / 0.001 : Math.Exp(-(t - 0.001) / 0.025);
            Assert.Equal((float)(Math.Sin(2 * Math.PI * 1800 * t) * env), hit[i], 5);
        }
        var explode = Samples(Sfx.Clip("explode"));
        var noise = new SfxNoise("explode");
        var clamped = 0;
        for (var i = 0; i < explode.Length; i++)
        {
            var t = (double)i / 22050;
            var n = noise.Next() * 2 - 1;
            var s45 = Math.Sin(2 * Math.PI * 45 * t);
            var raw = t < 0.005
                ? t / 0.005 * (n + 0.8 * s45)
                : n * Math.Exp(-(t - 0.005) / 0.35) + 0.8 * s45 * Math.Exp(-(t - 0.005) / 0.3);
            if (Math.Abs(raw) > 1) clamped++;
            Assert.Equal((float)Math.Clamp(raw, -1, 1), explode[i], 5);
        }
        Assert.True(clamped > 100, "the explosion onset should have needed clamping");
    }

    [Fact]
    public void GunFollowsItsFormula()
    {
        var p92 = Samples(Sfx.Clip("w:p92"));
        var noise = new SfxNoise("w:p92");
        for (var i = 0; i < p92.Length; i++)
        {
            var t = (double)i / 22050;
            var n = noise.Next() * 2 - 1;
            var raw = (0.85 * n + 0.6 * Math.Sin(2 * Math.PI * 150 * t)) * Sfx.Env(t, 0.0015, 0.035)
                      + 0.9 * n * Sfx.Env(t, 0.0005, 0.006);
            Assert.Equal((float)Math.Clamp(raw, -1, 1), p92[i], 5);
        }
    }

    [Theory]
    [InlineData(5.0, 1f)]
    [InlineData(-5.0, -1f)]
    [InlineData(double.PositiveInfinity, 1f)]
    [InlineData(double.NegativeInfinity, -1f)]
    [InlineData(double.NaN, 0f)]
    [InlineData(0.3, 0.3f)]
    public void SamplesAreClampedToUnitRange(double value, float expected)
    {
        var c = Sfx.Make("test:clamp:" + value.ToString(System.Globalization.CultureInfo.InvariantCulture), 0.01, (_, _) => value);
        Assert.All(Samples(c), s => Assert.Equal(expected, s));
    }

    [Theory]
    [InlineData(0.06, 1323)]
    [InlineData(0.35, 7717)]
    [InlineData(0.6, 13230)]
    [InlineData(1.2, 26460)]
    [InlineData(0.0, 0)]
    [InlineData(-1.0, 0)]
    [InlineData(double.NaN, 0)]
    [InlineData(1e9, 220500)] // capped at ten seconds
    public void MakeBuildsTruncatedSampleCount(double seconds, int expected)
    {
        var key = "test:len:" + seconds.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
        var c = Sfx.Make(key, seconds, (_, _) => 0.1);
        Assert.Equal(expected, c.Samples);
        Assert.Equal(Sfx.RATE, c.Frequency);
    }

    [Fact]
    public void CacheReturnsTheSameClipAndIgnoresALaterFormula()
    {
        var first = Sfx.Make("test:cache", 0.02, (_, _) => 0.5);
        var second = Sfx.Make("test:cache", 0.5, (_, _) => -0.5);
        Assert.Same(first, second);
        Assert.All(Samples(second), s => Assert.Equal(0.5f, s));
        Assert.Same(Sfx.Clip("w:p92"), Sfx.Clip("w:p92"));
        Assert.Same(Sfx.WeaponClip("p92"), Sfx.Clip("w:p92"));
    }

    [Theory]
    [InlineData("xyz")]
    [InlineData("")]
    [InlineData(null)]
    public void WeaponWithoutRecipeSoundsBallistic(string? id)
    {
        Assert.Same(Sfx.Clip("ballistic"), Sfx.WeaponClip(id));
        Assert.Same(Sfx.Clip("ballistic"), Sfx.Clip("w:" + id));
        Assert.False(Sfx.HasClip("w:" + id));
    }

    [Fact]
    public void UnknownKindIsSilent()
    {
        Assert.Equal(0, Sfx.Clip("test:no-such-kind").Samples);
        Assert.Equal(0, Sfx.Clip(null).Samples);
        Sfx.Play2D("test:no-such-kind");
        Sfx.PlayAt(null, Vector3.One);
        Assert.Equal(0, Audio.PlayingVoices);
    }

    private static JsonValue W(params (string Key, object Value)[] fields)
    {
        var o = JsonValue.NewObject();
        foreach (var (k, v) in fields) o.Set(k, v);
        return o;
    }

    public static TheoryData<JsonValue?, string> WeaponDefinitions => new()
    {
        { W(("id", "p92"), ("cls", "pistol")), "w:p92" },
        { W(("id", "xyz"), ("beam", true)), "w:xyz" },
        { W(("id", ""), ("cls", "sr")), "heavy" },
        { W(("id", 5.0), ("cls", "dmr")), "heavy" },
        { W(("beam", true), ("chain", true), ("cls", "launcher")), "beam" },
        { W(("chain", 3.0), ("cls", "launcher")), "arc" },
        { W(("cls", "launcher"), ("kind", "energy")), "rocket" },
        { W(("cls", "sg"), ("kind", "energy")), "energy" },
        { W(("cls", "sg"), ("kind", "ballistic")), "shotgun" },
        { W(("cls", "ar"), ("kind", "energy")), "energy" },
        { W(("cls", "sr"), ("kind", "energy")), "energy" },
        { W(("cls", "sr")), "heavy" },
        { W(("cls", "dmr")), "heavy" },
        { W(("cls", "ar")), "ballistic" },
        { JsonValue.NewObject(), "ballistic" },
        { JsonValue.NewList(), "ballistic" },
        { null, "ballistic" },
    };

    [Theory]
    [MemberData(nameof(WeaponDefinitions))]
    public void ForWeaponPicksTheSoundKind(JsonValue? w, string expected) => Assert.Equal(expected, Sfx.ForWeapon(w));

    [Fact]
    public void ReloadIsTwoClicksWithSilenceBetween()
    {
        var a = Samples(Sfx.Clip("reload"));
        Assert.True(Peak(a, 0, 0.01) > 0.3);
        Assert.True(Peak(a, 0.15, 0.25) < 0.01, "only a faint tail may ring between the clicks");
        Assert.True(Peak(a, 0.25, 0.26) > 0.3, "the second click begins at 0.25 s");
        Assert.True(Peak(a, 0.2, 0.2501) < 0.01);
    }

    [Fact]
    public void Play2DOverlapsOnOneFlatSourceWhosePitchIsShared()
    {
        Sfx.Play2D("kill", 0.9f, 1.2f);
        Sfx.Play2D("hit", 0.7f, 1.4f);
        Sfx.Ui();
        var flat = Sfx.Flat;
        Assert.False(flat.Spatial);
        Assert.Equal("Sfx2D", flat.Name);
        Assert.Equal(3, flat.PlayingVoices);
        Assert.Equal(1f, flat.Pitch); // the last call set the shared pitch
        Assert.Equal(new[] { "kill", "hit", "ui" }, flat.Voices.Select(v => v.Clip.Name));
        Assert.Equal(new[] { 0.9f, 0.7f, 0.6f }, flat.Voices.Select(v => v.Scale));
        Audio.Update(0.1f);
        Assert.Equal(new[] { "kill", "hit" }, flat.Voices.Select(v => v.Clip.Name)); // the 0.06 s click is over
    }

    [Fact]
    public void PoolPlaysTwentyFourAndDropsTheNextUntilOneEnds()
    {
        Sfx.PlayAt("hit", new Vector3(1, 0, 0), 0.5f, 1f);   // 0.12 s: ends first
        for (var i = 1; i < Sfx.PoolMax; i++) Sfx.PlayAt("explode", new Vector3(i, 0, 2), 1f, 2f);
        var pool = Sfx.Pool;
        Assert.Equal(24, pool.Count);
        Assert.All(pool, s => Assert.True(s.IsPlaying));
        Assert.All(pool, s =>
        {
            Assert.True(s.Spatial);
            Assert.Equal("Sfx3D", s.Name);
            Assert.Equal(0.5f, s.MinDistance);
            Assert.Equal(25f, s.MaxDistance);
        });
        Assert.Equal(new Vector3(1, 0, 0), pool[0].Position);
        Assert.Equal(0.5f, pool[0].Volume);
        Assert.InRange(pool[0].Pitch, 0.94f, 1.06f);
        Assert.All(pool.Skip(1), s => Assert.InRange(s.Pitch, 1.88f, 2.12f));

        Sfx.PlayAt("step", new Vector3(0, 0, 9));
        Assert.Equal(24, pool.Count);
        Assert.DoesNotContain(pool, s => s.Clip == Sfx.Clip("step"));
        Assert.Equal(24, Audio.PlayingVoices);

        Audio.Update(0.2f); // "hit" is over; the explosions, at double speed, still ring
        Assert.False(pool[0].IsPlaying);
        Assert.Equal(23, Audio.PlayingVoices);
        Sfx.PlayAt("step", new Vector3(0, 0, 9));
        Assert.Equal(24, pool.Count);
        Assert.Same(Sfx.Clip("step"), pool[0].Clip);
        Assert.True(pool[0].IsPlaying);
        Assert.Equal(new Vector3(0, 0, 9), pool[0].Position);
    }

    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(12.75f, 0.5f)]
    [InlineData(25f, 0f)]
    [InlineData(30f, 0f)]
    public void PooledSoundFadesWithDistanceFromListener(float distance, float expected)
    {
        Listener.Position = new Vector3(2, 1.5f, -3);
        Sfx.PlayAt("explode", Listener.Position + new Vector3(0, 0, distance), 0.8f);
        var src = Sfx.Pool.Single(s => s.IsPlaying);
        Assert.Equal(expected, src.DistanceGain, 4);
        Assert.Equal(0.8f * expected, src.Gain, 4);
    }

    [Fact]
    public void HeadlessCallsDoNotThrow()
    {
        Assert.False(Audio.IsReady);
        Sfx.Play2D(null, float.NaN, float.NaN);
        Sfx.Play2D("hit", -3f, 100f);
        Sfx.PlayAt("hit", new Vector3(float.NaN, float.PositiveInfinity, 0), 5f, -1f);
        Sfx.Ui();
        Assert.Equal("ballistic", Sfx.ForWeapon(JsonValue.Of("p92")));
        Sfx.Make("test:throws-not", 0.01, (t, _) => 1 / (t - t));
        Assert.Equal(0.05f, Sfx.Pool.Single(s => s.IsPlaying).Pitch); // a negative pitch plays at the slowest speed
        Audio.Update(3f);
        Assert.Equal(0, Audio.PlayingVoices);
    }
}
