/*
 * Builds JSON documents with fixed content that the other tests parse, write and compare. The
 * ...Value methods assemble JsonValue trees from the id tables, from loop indexes and, for the
 * snapshot and the seen report, from a seeded random generator. Config, Snapshot and Seen
 * serialize such a tree afresh on each call, and repeated calls give equal text because nothing in
 * the trees varies between runs. Pretty takes a compact text and only inserts whitespace outside
 * strings, so the result still describes the same document.
 */
using System.Numerics;
using System.Text;

namespace Vantor.Tests;

/// <summary>Realistic documents for round-trip and fuzz tests: a server configuration, a game snapshot and a
/// seen-floor report.</summary>
public static class JsonTestDocs
{
    /// <summary>
    /// Order and count matter: ConfigValue picks special weapons by index (7 and 8 get eight
    /// pellets, 11 to 14 get heat, 15 and 16 get splash), and the round-trip test expects 26
    /// entries with "shotgun" at index 7.
    /// </summary>
    public static readonly string[] WeaponIds =
    {
        "pistol", "revolver", "smg", "ar", "carbine", "dmr", "sniper", "shotgun", "autoshotgun", "lmg",
        "minigun", "laser", "beam", "plasma", "railgun", "rocket", "grenade_launcher", "flamer", "cryo", "tesla",
        "crossbow", "nailgun", "burst_rifle", "smart_pistol", "arc_caster", "pulse_cannon",
    };

    /// <summary>
    /// Enemies are written in this order and the round-trip test compares the parsed keys with it.
    /// The snapshot assigns types by index modulo the length, so bot 11 is a "drone" again.
    /// </summary>
    public static readonly string[] EnemyIds =
    {
        "drone", "turret", "rekrut", "penyerbu", "perisai", "jitu", "granat", "medis", "teknisi", "siluman", "juggernaut",
    };

    public static JsonValue ConfigValue()
    {
        var weapons = JsonValue.NewList();
        for (int i = 0; i < WeaponIds.Length; i++)
        {
            string id = WeaponIds[i];
            // Names and values alternate. For index 7 the entry is "shotgun" with kind "spread" (7
            // % 4 = 3), class "primary", rof 6.75, 8 pellets and mag 20. The description holds
            // quotes, a tab and a non-ASCII dash on purpose for the string writer, and the test on
            // weapon 3 repeats it literally.
            weapons.Add(J.Make(
                "id", id,
                "name", "Senjata " + char.ToUpperInvariant(id[0]) + id[1..].Replace('_', ' '),
                "kind", i % 4 == 0 ? "hitscan" : i % 4 == 1 ? "projectile" : i % 4 == 2 ? "beam" : "spread",
                "cls", i < 10 ? "primary" : i < 20 ? "heavy" : "special",
                "model", "weapons/" + id + ".glb",
                "rof", 1.5 + i * 0.75,
                "burst", (double)(i % 3 + 1),
                "auto", i % 2 == 0,
                "range", 12.5 + i * 3.25,
                "spread", 0.015 * (i % 5),
                "pellets", (double)(i == 7 || i == 8 ? 8 : 1),
                "dmg", 9.0 + i * 2.4,
                "mag", (double)(6 + i * 2),
                "heat", i > 10 && i < 15 ? 0.12 : 0.0,
                "splash", i == 15 || i == 16 ? 2.5 : 0.0,
                "reload", 1.2 + 0.05 * i,
                "color", new Vector3(0.2f + i * 0.01f, 0.8f, 1f - i * 0.02f),
                "desc", "Tembakan \"cepat\"\tdan akurat — level " + i));
        }
        var enemies = JsonValue.NewObject();
        for (int i = 0; i < EnemyIds.Length; i++)
        {
            // The last enemy, index 10, gets hp 280, score 600 and weapon "minigun". With fewer
            // enemies than weapons the modulo does not wrap; it keeps the index valid if the enemy
            // table grows.
            enemies.Set(EnemyIds[i], J.Make(
                "name", EnemyIds[i] == "juggernaut" ? "Juggernaut" : "Musuh " + EnemyIds[i],
                "h", 0.4 + i * 0.15,
                "r", 0.25 + i * 0.03,
                "fly", EnemyIds[i] == "drone",
                "hp", 30.0 + i * 25,
                "spd", 1.1 + i * 0.07,
                "score", (double)(100 + i * 50),
                "weapon", WeaponIds[i % WeaponIds.Length]));
        }
        // The line break in "motd" must come out escaped, because the round-trip test rejects a
        // raw one in compact text.
        return J.Make(
            "version", 12.0,
            "server", "Vantor Arena",
            "minutes", 5.0,
            "difficulty", "normal",
            "weapons", weapons,
            "enemies", enemies,
            "waves", new List<object?> { 4.0, 6.0, 9.0, 12.0, 16.0 },
            "motd", "Selamat datang!\nPindai ruangan untuk mulai.");
    }

    /// <summary>
    /// The seed fixes the values, but so does the order of the NextDouble calls: adding or moving
    /// one shifts the numbers drawn after it.
    /// </summary>
    public static JsonValue SnapshotValue(int seed = 3)
    {
        var rng = new Random(seed);
        var bots = JsonValue.NewList();
        for (int i = 0; i < 24; i++)
        {
            // Ids run from "b100" to "b123". The first and third coordinates lie within -4 to 4
            // and the middle one within 0 to 1.5. Targets cycle through "p0", "p1" and "p2", the
            // ids of the three players below.
            bots.Add(J.Make(
                "id", "b" + (100 + i).ToString(System.Globalization.CultureInfo.InvariantCulture),
                "ty", EnemyIds[i % EnemyIds.Length],
                "p", new List<object?> { Math.Round(rng.NextDouble() * 8 - 4, 3), Math.Round(rng.NextDouble() * 1.5, 3), Math.Round(rng.NextDouble() * 8 - 4, 3) },
                "y", Math.Round(rng.NextDouble() * 360, 2),
                "hp", Math.Round(rng.NextDouble() * 120, 1),
                "mhp", 120.0,
                "st", i % 3 == 0 ? "attack" : "move",
                "tg", "p" + (i % 3).ToString(System.Globalization.CultureInfo.InvariantCulture),
                "las", i % 5 == 0,
                "a", (double)(i % 4)));
        }
        var players = JsonValue.NewList();
        for (int i = 0; i < 3; i++)
        {
            // These coordinates are left unrounded, unlike the bots', so the writer has to cut
            // them to four decimals.
            players.Add(J.Make(
                "id", "p" + i.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "name", i == 0 ? "Budi" : i == 1 ? "Sari Ayu" : "Rizky \u00e9\u2713",
                "p", new List<object?> { rng.NextDouble() * 2, 1.45, rng.NextDouble() * 2 },
                "hp", 100.0 - i * 17,
                "down", i == 2,
                "k", (double)(i * 3),
                "sc", (double)(1200 + i * 340)));
        }
        return J.Make(
            "t", 183.4375,
            "wave", 4.0,
            "lives", 3.0,
            "score", 15320.0,
            "bots", bots,
            "players", players,
            "crates", new List<object?> { J.Make("id", "c1", "p", new List<object?> { 1.2, 0.0, -2.5 }, "k", "ammo") });
    }

    /// <summary>A live "ar:seen" report as the uplink builds it: the floor points in view (two decimals), those
    /// something blocks, and the ids of the bots hidden from and visible to the player.</summary>
    public static JsonValue SeenValue(int seed = 5)
    {
        var rng = new Random(seed);
        // Makes n points of two coordinates within -4.5 to 4.5. It draws from the generator shared
        // by the whole method, so its calls depend on one another's order.
        JsonValue Pts(int n)
        {
            var a = JsonValue.NewList();
            for (int i = 0; i < n; i++)
            {
                var pt = JsonValue.NewList();
                pt.Add(Math.Round(rng.NextDouble() * 9 - 4.5, 2));
                pt.Add(Math.Round(rng.NextDouble() * 9 - 4.5, 2));
                a.Add(pt);
            }
            return a;
        }
        var hid = JsonValue.NewList();
        var vis = JsonValue.NewList();
        // Multiples of three go to the hidden list: 100, 103 up to 121 make 8 ids, and the other
        // 16 are visible.
        for (int i = 0; i < 24; i++) (i % 3 == 0 ? hid : vis).Add(JsonValue.Int(100 + i));
        // The arguments are evaluated left to right, so the 14 points in view are drawn before the
        // 4 blocked ones; swapping the two calls changes both lists.
        return JsonValue.NewObject().Set("pts", Pts(14)).Set("blk", Pts(4)).Set("hid", hid).Set("vis", vis);
    }

    public static string Config() => Json.Serialize(ConfigValue());

    public static string Snapshot() => Json.Serialize(SnapshotValue());

    public static string Seen() => Json.Serialize(SeenValue());

    /// <summary>The same document spread over lines and indented, as a hand-edited file would be.</summary>
    public static string Pretty(string compact)
    {
        var sb = new StringBuilder();
        int indent = 0;
        // While this is set, braces, commas and colons are text and get no whitespace after them.
        bool inString = false;
        for (int i = 0; i < compact.Length; i++)
        {
            char c = compact[i];
            sb.Append(c);
            if (inString)
            {
                // An escaped character is copied together with its backslash, so the quote in \"
                // does not end the string. The bound check covers a text that ends in a backslash.
                if (c == '\\' && i + 1 < compact.Length) sb.Append(compact[++i]);
                else if (c == '"') inString = false;
                continue;
            }
            switch (c)
            {
                case '"': inString = true; break;
                // Line breaks differ by case so that a parser meets every JSON whitespace
                // character: CR, LF and spaces here, LF and tabs after a comma. {"a":1,"b":2}
                // becomes {, CR LF, two spaces, "a": 1, then a comma, LF, one tab and "b": 2}.
                case '{': case '[': indent++; sb.Append("\r\n").Append(' ', indent * 2); break;
                // The closing bracket is already appended and gets no line break of its own. The
                // clamp keeps the repeat count from going negative when brackets do not balance.
                case '}': case ']': indent = Math.Max(0, indent - 1); break;
                case ',': sb.Append('\n').Append('\t', indent); break;
                case ':': sb.Append(' '); break;
            }
        }
        return sb.ToString();
    }
}
