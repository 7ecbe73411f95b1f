/*
 * Holds each sound as a formula that gives one sample from a time and a noise value, wrapped in a
 * function that needs only a cache key to build the clip. Nothing is synthesised when the tables
 * are created: Sfx looks in its clip cache first and, on a miss, takes the builder from a table
 * here and calls it with the key. That key both names the cached clip and seeds its noise.
 * Formulas may exceed -1..1, since Sfx clamps each sample. In them Sin(hz, t) takes hertz, while
 * Math.Sin takes a phase in radians.
 */
using Vantor.Platform;
using static System.Math;
using static Vantor.Sfx;

namespace Vantor;

/// <summary>
/// The formulas of every sound: generic kinds (key = the kind) and per-weapon shots (key = "w:" + id).
/// Each entry builds its clip through <see cref="Sfx.Make"/> under the key it is given. t is in seconds,
/// n is white noise in -1..1.
/// </summary>
internal static class SfxRecipes
{
    /// <summary>
    /// Binds length and formula now and leaves the key open until the builder is called. The length
    /// fixes the sample count: 0.35 s at 22050 Hz gives 7717 samples, the fraction being cut.
    /// </summary>
    private static Func<string, AudioClip> M(double sec, Func<double, double, double> f) => key => Make(key, sec, f);

    /// <summary>
    /// Sfx.ForWeapon returns some of these keys for weapons without an id, and "ballistic" also
    /// serves weapon ids that have no recipe, so removing or renaming one of those leaves a warning
    /// and an empty clip. Where a frequency inside Math.Sin itself depends on t, the pitch heard
    /// moves twice as fast as the factor suggests: "charge" has 200 + 900·t but sounds at 200 +
    /// 1800·t Hz, reaching 2360 Hz at 1.2 s. "rocket" and "explode" ramp up to the very value their
    /// decay starts from, which avoids a jump where the branches meet.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Func<string, AudioClip>> Kinds =
        new Dictionary<string, Func<string, AudioClip>>(StringComparer.Ordinal)
        {
            ["ballistic"] = M(0.35, (t, n) => (0.9 * n + 0.5 * Sin(90, t)) * Env(t, 0.002, 0.05)),
            ["heavy"] = M(0.6, (t, n) => (0.8 * n + 0.7 * Sin(60, t)) * Env(t, 0.002, 0.11)),
            ["shotgun"] = M(0.5, (t, n) => 1.1 * n * Env(t, 0.002, 0.09)),
            ["energy"] = M(0.25, (t, n) =>
                0.8 * Math.Sin(2 * PI * (1400 - 4200 * t) * t) * Env(t, 0.003, 0.06) + 0.1 * n * Exp(-t / 0.02)),
            ["beam"] = M(0.2, (t, n) => 0.7 * (0.08 * n + 0.5 * Sin(220, t) + 0.3 * Sin(331, t))),
            ["charge"] = M(1.2, (t, _) => 0.35 * Min(1, 2 * t) * Math.Sin(2 * PI * (200 + 900 * t) * t)),
            ["rocket"] = M(0.8, (t, n) => t < 0.01
                ? t / 0.01 * (0.7 * n + 0.4 * Sin(70, t))
                : 0.7 * n * Exp(-4 * (t - 0.01)) + 0.4 * Sin(70, t) * Exp(-(t - 0.01) / 0.2)),
            ["arc"] = M(0.35, (t, n) => (0.6 * n + 0.3 * Sq(60, t)) * Env(t, 0.002, 0.08)),
            // sin(60·t) takes t as radians: a tremolo of about 9.5 Hz.
            ["laser"] = M(0.5, (t, _) => 0.35 * Sin(880, t) * (0.6 + 0.4 * Math.Sin(60 * t))),
            ["explode"] = M(1.2, (t, n) => t < 0.005
                ? t / 0.005 * (n + 0.8 * Sin(45, t))
                : n * Exp(-(t - 0.005) / 0.35) + 0.8 * Sin(45, t) * Exp(-(t - 0.005) / 0.3)),
            ["hit"] = M(0.12, (t, _) => Sin(1800, t) * Env(t, 0.001, 0.025)),
            ["kill"] = M(0.45, (t, _) => 0.4 * (Sin(660, t) + Sin(990, t)) * Env(t, 0.002, 0.12)),
            ["hurt"] = M(0.3, (t, n) => (0.4 * n + 0.8 * Sin(110, t)) * Env(t, 0.002, 0.08)),
            ["portal"] = M(1.2, (t, n) =>
                0.05 * n + 0.5 * Exp(-1.5 * t) * Min(1, 3 * t) * Math.Sin(2 * PI * (180 + 500 * t) * t)),
            ["pickup"] = M(0.4, (t, _) => 0.6 * Sin(t < 0.12 ? 880 : 1320, t) * Env(t, 0.002, 0.12)),
            ["empty"] = M(0.08, (t, n) => 0.6 * n * Env(t, 0.001, 0.01)),
            // Two clicks, at 0 and 0.25 s.
            ["reload"] = M(0.4, (t, n) =>
                0.7 * n * (Env(t, 0.001, 0.02) + (t > 0.25 ? Env(t - 0.25, 0.001, 0.02) : 0))),
            // A 520 Hz buzz switched on and off by sin(30·t), t as radians: about 4.8 Hz.
            ["warn"] = M(0.6, (t, _) => 0.25 * Sq(520, t) * (Math.Sin(30 * t) > 0 ? 1 : 0)),
            ["ui"] = M(0.06, (t, _) => 0.5 * Sin(1200, t) * Env(t, 0.001, 0.015)),
            ["step"] = M(0.1, (t, n) => 0.35 * n * Env(t, 0.001, 0.015)),
        };

    /// <summary>
    /// Looked up by the bare, case-sensitive id, but built under "w:" + id; that prefix lets
    /// "beam", "arc" and "rocket" stand in both tables without sharing a cached clip. In the Gun
    /// rows an echo of 0 leaves the tail out, while "kar98" starts one at 0.09 s that decays with a
    /// time constant of 0.45 s.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Func<string, AudioClip>> Weapons =
        new Dictionary<string, Func<string, AudioClip>>(StringComparer.Ordinal)
        {
            ["p92"] = k => Gun(k, 0.3, 150, 0.035, 0.9, 0, 1),
            ["ump7"] = k => Gun(k, 0.25, 190, 0.028, 0.6, 0, 0.8),
            ["m4a"] = k => Gun(k, 0.4, 105, 0.05, 0.8, 0.1, 1),
            ["ak7"] = k => Gun(k, 0.45, 80, 0.065, 1, 0.12, 1.05),
            ["m249"] = k => Gun(k, 0.35, 92, 0.045, 0.9, 0.06, 1),
            ["mk14"] = k => Gun(k, 0.7, 68, 0.09, 1.2, 0.25, 1.1),
            ["kar98"] = k => Gun(k, 1.1, 55, 0.13, 1.4, 0.45, 1.2),
            ["pulse"] = k => Zap(k, 0.22, 1700, 500, 0.06, 0.12, 0, 0.8),
            ["ion"] = k => Zap(k, 0.35, 600, 2200, 0.09, 0.25, 0.4, 0.8),
            ["photon"] = k => Zap(k, 0.12, 2600, 1300, 0.03, 0.08, 0, 0.6),
            ["assault"] = k => Zap(k, 0.22, 1100, 380, 0.055, 0.14, 0, 0.8),
            ["carbine"] = k => Zap(k, 0.2, 1300, 450, 0.05, 0.1, 0.6, 0.8),
            // The pump: a short noise burst between 0.25 and 0.33 s.
            ["s12k"] = M(0.7, (t, n) =>
                1.1 * n * Env(t, 0.002, 0.11) + 0.8 * Sin(48, t) * Env(t, 0.002, 0.14)
                + (t > 0.25 && t < 0.33 ? 0.4 * n * Env(t - 0.25, 0.001, 0.015) : 0)),
            ["cannon"] = M(0.6, (t, n) => 0.9 * (Sweep(900, 120, 0.5, t) * Env(t, 0.003, 0.14)
                + 0.5 * n * Env(t, 0.001, 0.05) + 0.6 * Sin(55, t) * Env(t, 0.002, 0.18))),
            ["scatterp"] = M(0.3, (t, n) =>
            {
                // Time since the second glide began, 25 ms after the first. Holding it at 0 until
                // then keeps that glide silent, because Env(0, ...) is 0; a negative time would
                // make Env a large negative factor, -25 at t = 0.
                var u = Max(0, t - 0.025);
                // Each glide fades with a 0.03 s time constant, so it is nearly gone when its
                // sweep ends. That matters because past its duration Sweep settles on the mean of
                // its two frequencies, here 1450 Hz for the first, not on the end one.
                return 0.7 * (Sweep(2200, 700, 0.12, t) * Env(t, 0.001, 0.03)
                    + Sweep(1900, 600, 0.14, u) * Env(u, 0.001, 0.03) + 0.4 * n * Exp(-t / 0.04));
            }),
            ["marksman"] = M(0.45, (t, _) => 0.75 * (Math.Sin(2 * PI * (1500 - 900 * t) * t) * Env(t, 0.001, 0.12)
                + 0.2 * Sin(3000, t) * Exp(-t / 0.04))),
            ["railgun"] = M(1.2, (t, n) => 0.9 * n * Env(t, 0.001, 0.2) + 0.9 * Sin(42, t) * Env(t, 0.002, 0.35)
                + 0.4 * Sweep(3500, 900, 0.5, t) * Env(t, 0.001, 0.12)),
            ["ionsg"] = M(0.4, (t, n) => 0.8 * (0.8 * n * Env(t, 0.001, 0.06)
                + Gate(80, t) * Sweep(900, 200, 0.3, t) * Env(t, 0.002, 0.08))),
            // The second barrel fires 60 ms after the first.
            ["twin"] = M(0.45, (t, n) => 0.85 * (Env(t, 0.001, 0.07) * (0.8 * n + 0.6 * Sweep(700, 150, 0.3, t))
                + (t <= 0.06 ? 0 : (0.6 * n + 0.5 * Sweep(650, 140, 0.3, t)) * Env(t - 0.06, 0.001, 0.07)))),
            ["plasmalmg"] = M(0.22, (t, n) => 0.7 * ((1 + 0.6 * Sin(90, t)) * Sweep(500, 180, 0.2, t) * Env(t, 0.002, 0.05)
                + 0.15 * n * Exp(-t / 0.03))),
            ["beam"] = M(0.2, (t, n) => 0.7 * (0.08 * n + 0.5 * Sin(220, t) + 0.3 * Sin(331, t) + 0.12 * Sin(662, t))),
            // Crackle: the noise gates a 55 Hz square, and the hiss drops to 30 % in the second half of every 1/60 s.
            ["arc"] = M(0.45, (t, n) =>
            {
                // Noise is above 0.3 in about 35 % of samples, so the square jumps at random
                // between ±0.25 and ±0.05.
                var s = (n > 0.3 ? 1 : 0.2) * 0.25 * Sq(55, t);
                // Position within the current 1/60 s, from 0 up to 1: t = 0.01 gives 0.6, the
                // quiet half, and t = 0.02 gives 0.2, the loud one.
                var phase = 60 * t - Floor(60 * t);
                var k = phase < 0.5 ? 0.7 : 0.21;
                // The peak is 0.25 + 0.7 = 0.95, so this sum stays below the clamp; raising either
                // level by much would clip it.
                return Env(t, 0.002, 0.11) * (s + k * n);
            }),
            ["stunner"] = M(0.4, (t, _) => (0.5 + 0.5 * Sin(28, t)) * 0.7
                * Math.Sin(2 * PI * (620 + 200 * Sin(30, t)) * t) * Env(t, 0.002, 0.12)),
            ["rocketpod"] = M(0.4, (t, n) => 0.7 * n * Env(t, 0.005, 0.1) + 0.2 * Sweep(300, 900, 0.3, t) * Env(t, 0.005, 0.09)),
            ["plasmalnc"] = M(0.6, (t, _) => 0.9 * (Sin(70, t) * Env(t, 0.002, 0.12)
                + 0.4 * (0.5 + 0.5 * Sin(40, t)) * Sweep(300, 900, 0.4, t) * Env(t, 0.01, 0.15))),
            ["rocket"] = M(0.9, (t, n) => 0.8 * n * Env(t, 0.01, 0.3) + 0.7 * Sin(60, t) * Env(t, 0.005, 0.15)
                + 0.15 * Sweep(200, 700, 0.8, t) * Env(t, 0.05, 0.3)),
        };
}
