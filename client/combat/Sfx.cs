using System.Numerics;
using Vantor.Platform;

namespace Vantor;

/// <summary>
/// Every sound of the game, synthesised on first use from a formula of time and noise and cached by key.
/// Sounds of the player (own shots, UI, warnings) play flat on one shared source; sounds in the room play on a
/// pool of at most <see cref="PoolMax"/> positional sources. Main thread only.
/// </summary>
public static class Sfx
{
    public const int RATE = 22050;
    public const int PoolMax = 24;
    public const float MinDistance = 0.5f;
    public const float MaxDistance = 25f;
    /// <summary>Longest clip <see cref="Make"/> builds; the recipes need 1.2 s.</summary>
    public const double MaxSeconds = 10;

    private static readonly Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal);
    private static readonly List<AudioSource> pool = new();
    private static AudioSource? ui;

    /// <summary>Every generic kind that has a formula.</summary>
    public static IEnumerable<string> Kinds => SfxRecipes.Kinds.Keys;
    /// <summary>Every weapon id that has its own recipe.</summary>
    public static IEnumerable<string> WeaponIds => SfxRecipes.Weapons.Keys;

    internal static AudioSource Flat => ui ??= new AudioSource("Sfx2D", spatial: false);
    internal static IReadOnlyList<AudioSource> Pool => pool;
    internal static bool HasClip(string key) => clips.ContainsKey(key);

    /// <summary>Plays <paramref name="kind"/> once on the flat source, over whatever it already plays.
    /// The pitch belongs to that shared source, so it also bends flat sounds still ringing.</summary>
    public static void Play2D(string? kind, float vol = 1f, float pitch = 1f)
    {
        var src = Flat;
        src.Pitch = pitch;
        src.PlayOneShot(Clip(kind), vol);
    }

    /// <summary>Plays <paramref name="kind"/> at a world position on a free pooled source; dropped when all
    /// <see cref="PoolMax"/> are busy.</summary>
    public static void PlayAt(string? kind, Vector3 pos, float vol = 1f, float pitch = 1f)
    {
        AudioSource? src = null;
        foreach (var s in pool)
        {
            if (!s.IsPlaying)
            {
                src = s;
                break;
            }
        }
        if (src == null && pool.Count < PoolMax)
        {
            src = new AudioSource("Sfx3D", spatial: true) { MinDistance = MinDistance, MaxDistance = MaxDistance };
            pool.Add(src);
        }
        if (src == null) return;
        src.Position = pos;
        src.Pitch = (0.94f + 0.12f * Random.Shared.NextSingle()) * pitch;
        src.Clip = Clip(kind);
        src.Volume = vol;
        src.Play();
    }

    /// <summary>The click of UI buttons.</summary>
    public static void Ui() => Play2D("ui", 0.6f, 1f);

    /// <summary>The sound kind of a weapon definition from the server configuration.</summary>
    public static string ForWeapon(JsonValue? w)
    {
        var id = Str(w, "id");
        if (id.Length > 0) return "w:" + id;
        if (w != null && w.Has("beam")) return "beam";
        if (w != null && w.Has("chain")) return "arc";
        var cls = Str(w, "cls");
        if (cls == "launcher") return "rocket";
        var energy = Str(w, "kind") == "energy";
        if (cls == "sg") return energy ? "energy" : "shotgun";
        if (energy) return "energy";
        return cls is "sr" or "dmr" ? "heavy" : "ballistic";
    }

    /// <summary>The clip of a kind; "w:" + id is a weapon clip. An unknown kind is an empty, silent clip.</summary>
    public static AudioClip Clip(string? kind)
    {
        kind ??= "";
        if (kind.StartsWith("w:", StringComparison.Ordinal)) return WeaponClip(kind[2..]);
        if (clips.TryGetValue(kind, out var c)) return c;
        if (SfxRecipes.Kinds.TryGetValue(kind, out var build)) return build(kind);
        Log.Warn("[sfx] unknown sound kind \"" + kind + "\"");
        return Make(kind, 0, static (_, _) => 0);
    }

    /// <summary>The clip of a weapon id under "w:" + id; an id without a recipe sounds "ballistic".</summary>
    public static AudioClip WeaponClip(string? id)
    {
        if (string.IsNullOrEmpty(id) || !SfxRecipes.Weapons.TryGetValue(id, out var build)) return Clip("ballistic");
        var key = "w:" + id;
        return clips.TryGetValue(key, out var c) ? c : build(key);
    }

    /// <summary>The cached clip of <paramref name="key"/>, or a new one of <paramref name="sec"/> seconds whose
    /// sample at time t (seconds) is f(t, n) clamped to -1..1, n being white noise in -1..1 seeded from the key.</summary>
    public static AudioClip Make(string key, double sec, Func<double, double, double> f)
    {
        if (clips.TryGetValue(key, out var cached)) return cached;
        var data = Synthesise(key, sec, f);
        var clip = new AudioClip(key, data.Length, RATE);
        clip.SetData(data);
        clips[key] = clip;
        return clip;
    }

    /// <summary>The samples <see cref="Make"/> builds, without touching the cache.</summary>
    internal static float[] Synthesise(string key, double sec, Func<double, double, double> f)
    {
        var s = double.IsNaN(sec) ? 0 : Math.Clamp(sec, 0, MaxSeconds);
        // The epsilon keeps a product like 0.6 × 22050 from truncating to one sample short.
        var count = (int)(s * RATE + 1e-9);
        var noise = new SfxNoise(key);
        var data = new float[count];
        for (var i = 0; i < count; i++)
        {
            var t = (double)i / RATE;
            var n = noise.Next() * 2 - 1;
            var v = f(t, n);
            data[i] = double.IsNaN(v) ? 0f : (float)Math.Clamp(v, -1, 1);
        }
        return data;
    }

    /// <summary>Linear attack over a seconds, then exponential decay with time constant d.</summary>
    public static double Env(double t, double a, double d) => t < a ? t / a : Math.Exp(-(t - a) / d);

    public static double Sin(double hz, double t) => Math.Sin(2 * Math.PI * hz * t);

    /// <summary>A tone gliding from a Hz towards b Hz over dur seconds.</summary>
    public static double Sweep(double a, double b, double dur, double t) =>
        Math.Sin(2 * Math.PI * (a * t + (b - a) * t * Math.Clamp(t / dur, 0, 1) / 2));

    /// <summary>Square wave: +1 on the positive half of <see cref="Sin"/>, −1 on the other.</summary>
    public static double Sq(double hz, double t) => Sin(hz, t) >= 0 ? 1 : -1;

    /// <summary>1 on the positive half of <see cref="Sin"/>, 0 on the other.</summary>
    public static double Gate(double hz, double t) => Sin(hz, t) >= 0 ? 1 : 0;

    /// <summary>A gunshot: noise burst with a low body tone, a sharp crack and, when echo > 0, a late lower echo.</summary>
    public static AudioClip Gun(string key, double sec, double body, double decay, double crack, double echo, double vol) =>
        Make(key, sec, (t, n) =>
        {
            var e = echo > 0 && t > 0.09 ? (0.3 * n + 0.2 * Sin(0.8 * body, t)) * Env(t - 0.09, 0.01, echo) : 0;
            return vol * ((0.85 * n + 0.6 * Sin(body, t)) * Env(t, 0.0015, decay) + crack * n * Env(t, 0.0005, 0.006) + e);
        });

    /// <summary>An energy shot: a tone gliding from a to b Hz, an optional 55 Hz wobble and a short hiss.</summary>
    public static AudioClip Zap(string key, double sec, double a, double b, double decay, double noise, double wob, double vol) =>
        Make(key, sec, (t, n) =>
            vol * ((1 + wob * Sin(55, t)) * Sweep(a, b, sec, t) * Env(t, 0.002, decay) + noise * n * Math.Exp(-t / (0.4 * decay))));

    private static string Str(JsonValue? o, string k) => o?[k] is { IsString: true } v ? v.AsString : "";
}
