/*
 * Checks the synthesised sound effects from three sides: the samples of the named clips, the
 * choice of clip for a kind or weapon, and playback through the flat source and the positional
 * pool. Clip tests compare Sfx's output with formulas written out here, fed by an SfxNoise made
 * from the same key so that both sides draw the same random numbers. Playback tests call Sfx, move
 * time on with Audio.Update and count voices. Sources, listener and clip cache are static: the
 * constructor resets the first two, but cached clips stay, so made-up clips need keys of their
 * own.
 */
using System.Numerics;
using Vantor.Platform;
using Vantor.Tests.Platform;

namespace Vantor.Tests.Combat;

/// <summary>
/// Voices and the listener are shared by the whole process, and xUnit runs tests of one collection
/// one after another, so the exact voice counts below are not disturbed by other tests in this
/// collection.
/// </summary>
[Collection(AudioCollection.Name)]
public sealed class SfxTests : IDisposable
{
    public SfxTests()
    {
        // xUnit builds a new instance for each test case, so this runs before every case and a
        // voice left ringing by an earlier one cannot take a pool slot or add to a count.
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

    /// <summary>
    /// Loudest absolute sample from "from" up to but not including "to", both in seconds. The
    /// default end overflows to infinity and Math.Min brings it back to the array length; an empty
    /// window gives 0. A negative start is not handled and would index below zero.
    /// </summary>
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

    /// <summary>
    /// Decimal matters for the expected length: 0.7 s is 15435 samples, but 0.7 * 22050 in double
    /// lands just under that and would truncate to 15434. The last assertion asks for the clip
    /// again and expects the same object, which shows it came from the cache.
    /// </summary>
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

    /// <summary>
    /// Sorting both sets makes the comparison independent of table order. It fails in both
    /// directions, so a sound added to Sfx must also get a row in AllClips, and through the recipe
    /// test an entry in Reference.
    /// </summary>
    [Fact]
    public void RecipeTablesCoverExactlyTheNamedSounds()
    {
        var named = AllClips.Select(r => (string)r[0]).ToHashSet();
        var built = Sfx.Kinds.Concat(Sfx.WeaponIds.Select(id => "w:" + id)).ToHashSet();
        Assert.Equal(named.Order(), built.Order());
    }

    /// <summary>
    /// "arc" and "rocket" already differ from their weapon versions in length. The two "beam" clips
    /// both last 0.2 s, so there the samples themselves must differ, which they do through the
    /// extra 662 Hz part of "w:beam".
    /// </summary>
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

    /// <summary>
    /// A formula that returns its second argument exposes the raw noise as samples. The match is
    /// exact, so it pins one draw per sample, in order, scaled from 0..1 to -1..1; an extra or
    /// skipped draw would shift everything after it. The second key may agree by chance in a few
    /// samples, hence 99 percent and not all.
    /// </summary>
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

    /// <summary>
    /// The bounds are several times looser than the spread expected from 22050 samples; the mean,
    /// for example, should stray by about 0.004 against a limit of 0.02. As the key fixes the seed,
    /// the result is the same in every run, and only a change of key or generator can move it.
    /// </summary>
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
        // The attack lasts 1 ms, or 22.05 samples, so samples 0 to 22 climb the ramp from zero and
        // sample 23 is the first on the exponential decay.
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
            // Drawn once per sample, before the branch, so that the stream stays in step with the
            // clip on both sides of the 5 ms attack.
            var n = noise.Next() * 2 - 1;
            var s45 = Math.Sin(2 * Math.PI * 45 * t);
            var raw = t < 0.005
                ? t / 0.005 * (n + 0.8 * s45)
                : n * Math.Exp(-(t - 0.005) / 0.35) + 0.8 * s45 * Math.Exp(-(t - 0.005) / 0.3);
            if (Math.Abs(raw) > 1) clamped++;
            Assert.Equal((float)Math.Clamp(raw, -1, 1), explode[i], 5);
        }
        // Guards the test itself: without samples beyond the unit range, the comparison above
        // would pass even if Sfx did not clamp at all.
        Assert.True(clamped > 100, "the explosion onset should have needed clamping");
    }

    /// <summary>
    /// The same noise value feeds both the 35 ms body and the 6 ms crack, so it is drawn once and
    /// used twice. The envelope here is Sfx.Env itself; the recipe test further down uses the
    /// separate helper E, so an error in Env would show there.
    /// </summary>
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

    // Every recipe written out again from its table row, with its own helpers, so a slip in a constant, an
    // envelope or a frequency in either place shows up as a sample that differs.
    private static double E(double t, double a, double d) => t < a ? t / a : Math.Exp(-(t - a) / d);
    private static double S(double hz, double t) => Math.Sin(2 * Math.PI * hz * t);
    /// <summary>
    /// Square wave of -1 and 1. A sine of exactly zero counts as positive, so the wave starts at 1
    /// when t is 0; the same holds for the 0 or 1 gate in G.
    /// </summary>
    private static double Q(double hz, double t) => S(hz, t) >= 0 ? 1 : -1;
    private static double G(double hz, double t) => S(hz, t) >= 0 ? 1 : 0;
    /// <summary>
    /// Sweep with its phase summed over time: up to dur the pitch moves evenly from a to b. After
    /// dur the clamp holds the factor at 1, so the phase runs on without a jump but at the mean of
    /// the two pitches. For "w:cannon", 900 to 120 Hz over 0.5 s, the last 0.1 s therefore sounds
    /// at 510 Hz.
    /// </summary>
    private static double Sw(double a, double b, double dur, double t) =>
        Math.Sin(2 * Math.PI * (a * t + (b - a) * t * Math.Clamp(t / dur, 0, 1) / 2));
    /// <summary>
    /// Multiplies the current hz by t and does not sum the phase, so a changing hz moves the pitch
    /// twice as fast as its formula reads. With 200 + 900 * t the pitch is 200 + 1800 * t, which is
    /// 2360 Hz at 1.2 s and not 1280. Sw is no substitute for it.
    /// </summary>
    private static double Tone(double hz, double t) => Math.Sin(2 * Math.PI * hz * t); // hz may vary with t

    /// <summary>
    /// Gun body plus crack, with an optional echo from 0.09 s on at 0.8 of the body pitch. The echo
    /// argument is the decay time of that echo, and 0 turns it off. For "w:mk14" the body is 68 Hz
    /// and the echo 54.4 Hz with a decay of 0.25 s.
    /// </summary>
    private static Func<double, double, double> GunRef(double body, double decay, double crack, double echo, double vol) =>
        (t, n) => vol * ((0.85 * n + 0.6 * S(body, t)) * E(t, 0.0015, decay) + crack * n * E(t, 0.0005, 0.006)
                         + (echo > 0 && t > 0.09 ? (0.3 * n + 0.2 * S(0.8 * body, t)) * E(t - 0.09, 0.01, echo) : 0));

    /// <summary>
    /// The first argument must equal the clip's length in AllClips, as the sweep is spread over it.
    /// The wob argument is the depth of a 55 Hz tremolo, with 0 for none, and the noise fades at
    /// 0.4 of the main decay: 0.024 s for "w:pulse".
    /// </summary>
    private static Func<double, double, double> ZapRef(double sec, double a, double b, double decay, double noise, double wob, double vol) =>
        (t, n) => vol * ((1 + wob * S(55, t)) * Sw(a, b, sec, t) * E(t, 0.002, decay) + noise * n * Math.Exp(-t / (0.4 * decay)));

    /// <summary>
    /// Maps a clip name to a formula of time in seconds and noise in -1..1. Values may pass the
    /// unit range, as in "shotgun" with 1.1 * n, because the test clamps before it compares. A name
    /// in AllClips without an entry here makes the lookup throw.
    /// </summary>
    private static readonly Dictionary<string, Func<double, double, double>> Reference = new()
    {
        ["ballistic"] = (t, n) => (0.9 * n + 0.5 * S(90, t)) * E(t, 0.002, 0.05),
        ["heavy"] = (t, n) => (0.8 * n + 0.7 * S(60, t)) * E(t, 0.002, 0.11),
        ["shotgun"] = (t, n) => 1.1 * n * E(t, 0.002, 0.09),
        ["energy"] = (t, n) => 0.8 * Tone(1400 - 4200 * t, t) * E(t, 0.003, 0.06) + 0.1 * n * Math.Exp(-t / 0.02),
        ["beam"] = (t, n) => 0.7 * (0.08 * n + 0.5 * S(220, t) + 0.3 * S(331, t)),
        ["charge"] = (t, _) => 0.35 * Math.Min(1, 2 * t) * Tone(200 + 900 * t, t),
        ["rocket"] = (t, n) => t < 0.01
            ? t / 0.01 * (0.7 * n + 0.4 * S(70, t))
            : 0.7 * n * Math.Exp(-4 * (t - 0.01)) + 0.4 * S(70, t) * Math.Exp(-(t - 0.01) / 0.2),
        ["arc"] = (t, n) => (0.6 * n + 0.3 * Q(60, t)) * E(t, 0.002, 0.08),
        ["laser"] = (t, _) => 0.35 * S(880, t) * (0.6 + 0.4 * Math.Sin(60 * t)),
        ["explode"] = (t, n) => t < 0.005
            ? t / 0.005 * (n + 0.8 * S(45, t))
            : n * Math.Exp(-(t - 0.005) / 0.35) + 0.8 * S(45, t) * Math.Exp(-(t - 0.005) / 0.3),
        ["hit"] = (t, _) => S(1800, t) * E(t, 0.001, 0.025),
        ["kill"] = (t, _) => 0.4 * (S(660, t) + S(990, t)) * E(t, 0.002, 0.12),
        ["hurt"] = (t, n) => (0.4 * n + 0.8 * S(110, t)) * E(t, 0.002, 0.08),
        ["portal"] = (t, n) => 0.05 * n + 0.5 * Math.Exp(-1.5 * t) * Math.Min(1, 3 * t) * Tone(180 + 500 * t, t),
        ["pickup"] = (t, _) => 0.6 * S(t < 0.12 ? 880 : 1320, t) * E(t, 0.002, 0.12),
        ["empty"] = (t, n) => 0.6 * n * E(t, 0.001, 0.01),
        ["reload"] = (t, n) => 0.7 * n * (E(t, 0.001, 0.02) + (t > 0.25 ? E(t - 0.25, 0.001, 0.02) : 0)),
        ["warn"] = (t, _) => 0.25 * Q(520, t) * (Math.Sin(30 * t) > 0 ? 1 : 0),
        ["ui"] = (t, _) => 0.5 * S(1200, t) * E(t, 0.001, 0.015),
        ["step"] = (t, n) => 0.35 * n * E(t, 0.001, 0.015),

        ["w:p92"] = GunRef(150, 0.035, 0.9, 0, 1),
        ["w:ump7"] = GunRef(190, 0.028, 0.6, 0, 0.8),
        ["w:m4a"] = GunRef(105, 0.05, 0.8, 0.1, 1),
        ["w:ak7"] = GunRef(80, 0.065, 1, 0.12, 1.05),
        ["w:m249"] = GunRef(92, 0.045, 0.9, 0.06, 1),
        ["w:mk14"] = GunRef(68, 0.09, 1.2, 0.25, 1.1),
        ["w:kar98"] = GunRef(55, 0.13, 1.4, 0.45, 1.2),
        ["w:pulse"] = ZapRef(0.22, 1700, 500, 0.06, 0.12, 0, 0.8),
        ["w:ion"] = ZapRef(0.35, 600, 2200, 0.09, 0.25, 0.4, 0.8),
        ["w:photon"] = ZapRef(0.12, 2600, 1300, 0.03, 0.08, 0, 0.6),
        ["w:assault"] = ZapRef(0.22, 1100, 380, 0.055, 0.14, 0, 0.8),
        ["w:carbine"] = ZapRef(0.2, 1300, 450, 0.05, 0.1, 0.6, 0.8),
        ["w:s12k"] = (t, n) => 1.1 * n * E(t, 0.002, 0.11) + 0.8 * S(48, t) * E(t, 0.002, 0.14)
                               + (0.25 < t && t < 0.33 ? 0.4 * n * E(t - 0.25, 0.001, 0.015) : 0),
        ["w:cannon"] = (t, n) => 0.9 * (Sw(900, 120, 0.5, t) * E(t, 0.003, 0.14) + 0.5 * n * E(t, 0.001, 0.05)
                                        + 0.6 * S(55, t) * E(t, 0.002, 0.18)),
        ["w:scatterp"] = (t, n) =>
        {
            // Time of the second pulse, which starts 25 ms after the first. Holding it at 0 until
            // then keeps that pulse silent, since the envelope is 0 at time 0.
            var u = Math.Max(0, t - 0.025);
            return 0.7 * (Sw(2200, 700, 0.12, t) * E(t, 0.001, 0.03) + Sw(1900, 600, 0.14, u) * E(u, 0.001, 0.03)
                          + 0.4 * n * Math.Exp(-t / 0.04));
        },
        ["w:marksman"] = (t, _) => 0.75 * (Tone(1500 - 900 * t, t) * E(t, 0.001, 0.12) + 0.2 * S(3000, t) * Math.Exp(-t / 0.04)),
        ["w:railgun"] = (t, n) => 0.9 * n * E(t, 0.001, 0.2) + 0.9 * S(42, t) * E(t, 0.002, 0.35)
                                  + 0.4 * Sw(3500, 900, 0.5, t) * E(t, 0.001, 0.12),
        ["w:ionsg"] = (t, n) => 0.8 * (0.8 * n * E(t, 0.001, 0.06) + G(80, t) * Sw(900, 200, 0.3, t) * E(t, 0.002, 0.08)),
        ["w:twin"] = (t, n) => 0.85 * (E(t, 0.001, 0.07) * (0.8 * n + 0.6 * Sw(700, 150, 0.3, t))
                                       + (t <= 0.06 ? 0 : (0.6 * n + 0.5 * Sw(650, 140, 0.3, t)) * E(t - 0.06, 0.001, 0.07))),
        ["w:plasmalmg"] = (t, n) => 0.7 * ((1 + 0.6 * S(90, t)) * Sw(500, 180, 0.2, t) * E(t, 0.002, 0.05)
                                           + 0.15 * n * Math.Exp(-t / 0.03)),
        ["w:beam"] = (t, n) => 0.7 * (0.08 * n + 0.5 * S(220, t) + 0.3 * S(331, t) + 0.12 * S(662, t)),
        ["w:arc"] = (t, n) =>
        {
            // The sample's noise also acts as a random switch: it is above 0.3 about 35 percent of
            // the time, and the square wave then plays at full instead of one fifth strength.
            var s = (n > 0.3 ? 1 : 0.2) * 0.25 * Q(55, t);
            // The remainder is the position within a 60 Hz cycle, so the noise is strong for the
            // first half of each cycle and weak for the second.
            var k = 60 * t % 1 < 0.5 ? 0.7 : 0.21;
            return E(t, 0.002, 0.11) * (s + k * n);
        },
        ["w:stunner"] = (t, _) => (0.5 + 0.5 * S(28, t)) * 0.7 * Tone(620 + 200 * S(30, t), t) * E(t, 0.002, 0.12),
        ["w:rocketpod"] = (t, n) => 0.7 * n * E(t, 0.005, 0.1) + 0.2 * Sw(300, 900, 0.3, t) * E(t, 0.005, 0.09),
        ["w:plasmalnc"] = (t, _) => 0.9 * (S(70, t) * E(t, 0.002, 0.12)
                                           + 0.4 * (0.5 + 0.5 * S(40, t)) * Sw(300, 900, 0.4, t) * E(t, 0.01, 0.15)),
        ["w:rocket"] = (t, n) => 0.8 * n * E(t, 0.01, 0.3) + 0.7 * S(60, t) * E(t, 0.005, 0.15)
                                 + 0.15 * Sw(200, 700, 0.8, t) * E(t, 0.05, 0.3),
    };

    [Theory]
    [MemberData(nameof(AllClips))]
    public void EveryClipFollowsItsRecipeSampleBySample(string kind, double seconds)
    {
        var clip = Samples(Sfx.Clip(kind));
        var f = Reference[kind];
        // Must be seeded with the full clip name, "w:" included, and advance once per sample even
        // for recipes that ignore noise, as the loop below does.
        var noise = new SfxNoise(kind);
        Assert.Equal((int)((decimal)seconds * 22050), clip.Length);
        for (var i = 0; i < clip.Length; i++)
        {
            var t = (double)i / 22050;
            var want = (float)Math.Clamp(f(t, noise.Next() * 2 - 1), -1, 1);
            // Checked by hand so that a failure names the sample, its time and both values.
            if (Math.Abs(want - clip[i]) > 1e-5f)
                Assert.Fail($"{kind}: sample {i} (t = {t:0.000000} s) is {clip[i]}, the recipe gives {want}");
        }
    }

    /// <summary>
    /// Infinities clamp to the nearer limit, while NaN, which Math.Clamp alone would let through,
    /// must become 0. The value is part of the key because a shared key would return the first
    /// case's clip to all the others.
    /// </summary>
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

    /// <summary>
    /// Covers the odd lengths as well: zero, negative and NaN give an empty clip, and 1e9 s stops
    /// at 10 * 22050 = 220500 samples. Half samples are dropped, so 0.35 s, or 7717.5, gives 7717.
    /// </summary>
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

    /// <summary>
    /// The key alone decides a cache hit. The second call's length and formula are ignored, so the
    /// result still holds 0.5 throughout; a test that reuses a key gets the older clip.
    /// </summary>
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

    /// <summary>
    /// Only names starting with "w:" fall back to the ballistic clip; other unknown names are
    /// silent, as the next test shows. The fallback is the same object and not a copy, and HasClip
    /// still answers false for it. A null id joins to plain "w:", the same name as the empty id.
    /// </summary>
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

    /// <summary>
    /// An unknown or null kind gives a clip of no samples, and playing it must not take up a voice,
    /// either flat or in the pool.
    /// </summary>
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

    /// <summary>
    /// The rows pin the order of the choice. A non-empty text id wins even without a recipe, while
    /// an empty or numeric id is passed over. Then come beam, chain, the launcher class and the
    /// energy kind, and only after those the classes sg, sr and dmr; that is why an energy "sg"
    /// sounds "energy" and not "shotgun". Anything else, including null or a list, is "ballistic".
    /// </summary>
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

    /// <summary>
    /// By 0.15 s the first click has decayed to under a thousandth. The last window reaches just
    /// past 0.25 s to sample 5513, where the second click's 1 ms ramp has only climbed to about
    /// 0.023, so it must still be quiet.
    /// </summary>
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
        // "hit" survives because it now runs at the shared pitch of 1 and has used 0.1 s of its
        // 0.12 s; at the 1.4 it was started with, 0.14 s would have passed and ended it.
        Audio.Update(0.1f);
        Assert.Equal(new[] { "kill", "hit" }, flat.Voices.Select(v => v.Clip.Name)); // the 0.06 s click is over
    }

    [Fact]
    public void PoolPlaysTwentyFourAndDropsTheNextUntilOneEnds()
    {
        Sfx.PlayAt("hit", new Vector3(1, 0, 0), 0.5f, 1f);   // 0.12 s: ends first
        // Starts at 1 because "hit" already holds the first slot, which makes PoolMax sounds in
        // total. The asked pitch is varied by up to 6 percent, so at about 2 an explosion of 1.2 s
        // lasts at least 0.56 s and outlives the 0.2 s step below.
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

        // With no free source the sound is dropped: it neither cuts off a playing one nor waits
        // for a slot, so it has to be asked for again below.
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

    /// <summary>
    /// The gain falls in a straight line from 1 at 0.5 to 0 at 25: at 12.75 it is 12.25 / 24.5 =
    /// 0.5, and the 0.8 volume then gives 0.4. The listener stands away from the origin so that
    /// using the raw source position would fail. A sound out of range still plays, at zero gain.
    /// </summary>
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
        // The divisor is zero at each sample, which in floating point gives infinity and no
        // exception, so the formula runs through and is clamped.
        Sfx.Make("test:throws-not", 0.01, (t, _) => 1 / (t - t));
        Assert.Equal(0.05f, Sfx.Pool.Single(s => s.IsPlaying).Pitch); // a negative pitch plays at the slowest speed
        // At pitch 0.05 the 0.12 s "hit" takes 2.4 s to finish, so a step of 3 s is enough to end
        // even that.
        Audio.Update(3f);
        Assert.Equal(0, Audio.PlayingVoices);
    }
}
