using System.Globalization;

namespace Vantor;

/// <summary>
/// The numbers and texts the home and loadout screens show: levels, class names, the kind line, the
/// five statistic rows, the traits and the card grid. Pure functions of the weapon definitions, so the
/// pages and the tests share them.
/// </summary>
public sealed partial class Screens
{
    /// <summary>Level for an amount of experience: level 2 at 150, 3 at 600, 4 at 1350.</summary>
    public static int LevelOf(int xp) => (int)MathF.Floor(MathF.Sqrt(Math.Max(xp, 0) / 150f)) + 1;

    /// <summary>Experience at which a level starts.</summary>
    public static int XpFor(int level) => (level - 1) * (level - 1) * 150;

    /// <summary>How far the experience bar of the profile card is filled for this amount.</summary>
    public static float XpFill(int xp)
    {
        int l = LevelOf(xp);
        float d = XpFor(l + 1) - XpFor(l);
        if (d < 2) d = 1;
        return Math.Clamp((xp - XpFor(l)) / d, 0f, 1f);
    }

    public static string RankText(int rank) => rank <= 0 ? "PEMAIN BARU" : "PERINGKAT #" + rank.ToString(CultureInfo.CurrentCulture);

    public static string? ClassName(string? c) => c switch
    {
        null => null,
        "ar" => "senapan serbu",
        "sg" => "shotgun",
        "sr" => "sniper",
        "dmr" => "DMR",
        "lmg" => "LMG",
        "smg" => "SMG",
        "beam" => "sinar",
        "pistol" => "pistol",
        "special" => "khusus",
        "launcher" => "peluncur",
        _ => c,
    };

    internal static bool IsEnergy(JsonValue? w) => J.S(w, "kind") == "energy";

    public static string KindLine(JsonValue? w)
    {
        string head = IsEnergy(w)
            ? "ENERGI · tanpa peluru, awas panas"
            : "BALISTIK · magasin " + J.I(w, "mag", 0).ToString(CultureInfo.CurrentCulture);
        return head + "  ·  " + ClassName(J.S(w, "cls"));
    }

    /// <summary>The short kind line of the home screen's loadout card.</summary>
    internal static string KindShort(JsonValue? w) => (IsEnergy(w) ? "ENERGI · " : "BALISTIK · ") + ClassName(J.S(w, "cls"));

    /// <summary>Statistic row k of the detail card: its label, its bar's fill (never below 4 %) and its value text.</summary>
    internal static (string label, float bar, string text) Stat(JsonValue? w, int k)
    {
        var (label, value, text) = RawStat(w, k);
        return (label, Math.Max(value, 0.04f), text);
    }

    private static (string label, float value, string text) RawStat(JsonValue? w, int k)
    {
        switch (k)
        {
            case 0:
            {
                float d = J.F(w, "dmg", J.F(w, "dps", 0f) / 6f) * J.I(w, "pellets", 1);
                return ("Damage", Clamp01(d / 100f), Round(d));
            }
            case 1:
            {
                float rof = J.F(w, "rof", 300f);
                return ("Laju tembak", Clamp01(60f / Math.Max(rof, 60f)), Round(60000f / Math.Max(rof, 1f)) + "/mnt");
            }
            case 2:
            {
                float range = J.F(w, "range", 20f);
                return ("Jangkauan", Clamp01(range / 80f), Num(range) + " m");
            }
            case 3:
            {
                float spread = J.F(w, "spread", 1f);
                float acc = 1f - Clamp01(spread / 8f);
                return ("Akurasi", Clamp01(1f - spread / 8f), Round(100f * acc) + "%");
            }
            default:
                if (IsEnergy(w))
                {
                    float heat = J.F(w, "heat", 10f);
                    return ("Efisiensi panas", Clamp01(1f - heat / 32f), Num(heat) + "/tembak");
                }
                int mag = J.I(w, "mag", 30);
                return ("Magasin", Clamp01(mag / 100f), mag.ToString(CultureInfo.CurrentCulture) + " peluru");
        }
    }

    /// <summary>The weapon's traits in display order.</summary>
    internal static List<string> Traits(JsonValue? w)
    {
        var t = new List<string>();
        if (Present(w, "charge")) t.Add("tahan untuk mengisi");
        if (Present(w, "splash")) t.Add("ledakan area");
        if (Present(w, "chain")) t.Add("petir berantai");
        if (J.B(w, "pierce")) t.Add("menembus");
        int burst = J.I(w, "burst", 0);
        if (burst > 1) t.Add("burst " + burst.ToString(CultureInfo.CurrentCulture));
        if (Present(w, "beam")) t.Add("sinar terus-menerus");
        if (J.F(w, "stun", 0f) > 0) t.Add("melumpuhkan");
        if (J.B(w, "auto")) t.Add("otomatis");
        int pellets = J.I(w, "pellets", 0);
        if (pellets > 1) t.Add(pellets.ToString(CultureInfo.CurrentCulture) + " pelet");
        return t;
    }

    /// <summary>Left edges and widths of the trait chips that fit in one line from x 30 to x 610.</summary>
    internal static List<(string text, float x, float width)> TraitRow(IEnumerable<string> traits)
    {
        var row = new List<(string, float, float)>();
        float x = 30;
        foreach (var t in traits)
        {
            float width = 11.5f * t.Length + 30;
            if (x + width > 610) break;
            row.Add((t, x, width));
            x += width + 10;
        }
        return row;
    }

    /// <summary>Card height of the loadout grid for n cards: five a row in 780 units, at most 172.</summary>
    internal static float CardHeight(int n)
    {
        int rows = Math.Max(1, (n + 4) / 5);
        return Math.Min((780f - 12f * (rows - 1)) / rows, 172f);
    }

    /// <summary>Top-left corner of card i of the grid.</summary>
    internal static (float x, float y) CardPos(int i, float h) => (80 + 212 * (i % 5), -200 - (h + 12) * (i / 5));

    /// <summary>The weapon ids of one loadout tab, in configuration order.</summary>
    internal static List<string> Candidates(IEnumerable<string> ids, Func<string, JsonValue?> def, bool secondary)
    {
        var list = new List<string>();
        foreach (var id in ids)
            if ((J.S(def(id), "cls") == "pistol") == secondary) list.Add(id);
        return list;
    }

    private static bool Present(JsonValue? w, string k) => J.G(w, k) is { IsNull: false };

    private static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);

    private static string Round(float v) => Math.Round((double)v, MidpointRounding.ToEven).ToString("0", CultureInfo.CurrentCulture);

    private static string Num(float v) => ((double)v).ToString("0.######", CultureInfo.CurrentCulture);
}
