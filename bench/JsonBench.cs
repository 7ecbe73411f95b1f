using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;

namespace Vantor.Bench;

/// <summary>
/// The game's codec against System.Text.Json.Nodes on the two documents that matter: the server
/// configuration (read once at start) and a game snapshot (read many times a second).
/// System.Text.Json appears here only as the yardstick.
/// </summary>
[MemoryDiagnoser]
[CategoriesColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class JsonBench
{
    private string config = "";
    private string snapshot = "";
    private JsonValue? configValue;
    private JsonValue? snapshotValue;
    private JsonNode? configNode;
    private JsonNode? snapshotNode;
    private JsonNode? configNodeBuilt;
    private JsonNode? snapshotNodeBuilt;

    [GlobalSetup]
    public void Setup()
    {
        config = Json.Serialize(ConfigDocument());
        snapshot = Json.Serialize(SnapshotDocument());
        configValue = Json.Parse(config);
        snapshotValue = Json.Parse(snapshot);
        configNode = JsonNode.Parse(config);
        snapshotNode = JsonNode.Parse(snapshot);
        // A parsed JsonNode writes straight from its backing document; a tree the program builds
        // (every outgoing message) has to write node by node. Touching every node forces that form.
        configNodeBuilt = JsonNode.Parse(config);
        Touch(configNodeBuilt);
        snapshotNodeBuilt = JsonNode.Parse(snapshot);
        Touch(snapshotNodeBuilt);
        if (Json.Serialize(configValue) != config || Json.Serialize(snapshotValue) != snapshot)
            throw new InvalidOperationException("round trip changed the text");
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Parse config")]
    public JsonNode? ParseConfigJsonNode() => JsonNode.Parse(config);

    [Benchmark, BenchmarkCategory("Parse config")]
    public JsonValue? ParseConfigVantor() => Json.Parse(config);

    [Benchmark, BenchmarkCategory("Parse config")]
    public int ParseConfigJsonNodeAndWalk() => Touch(JsonNode.Parse(config));

    [Benchmark(Baseline = true), BenchmarkCategory("Parse snapshot")]
    public JsonNode? ParseSnapshotJsonNode() => JsonNode.Parse(snapshot);

    [Benchmark, BenchmarkCategory("Parse snapshot")]
    public JsonValue? ParseSnapshotVantor() => Json.Parse(snapshot);

    [Benchmark, BenchmarkCategory("Parse snapshot")]
    public int ParseSnapshotJsonNodeAndWalk() => Touch(JsonNode.Parse(snapshot));

    [Benchmark(Baseline = true), BenchmarkCategory("Serialize config")]
    public string SerializeConfigJsonNode() => configNode!.ToJsonString();

    [Benchmark, BenchmarkCategory("Serialize config")]
    public string SerializeConfigVantor() => Json.Serialize(configValue);

    [Benchmark, BenchmarkCategory("Serialize config")]
    public string SerializeConfigJsonNodeBuilt() => configNodeBuilt!.ToJsonString();

    [Benchmark(Baseline = true), BenchmarkCategory("Serialize snapshot")]
    public string SerializeSnapshotJsonNode() => snapshotNode!.ToJsonString();

    [Benchmark, BenchmarkCategory("Serialize snapshot")]
    public string SerializeSnapshotVantor() => Json.Serialize(snapshotValue);

    [Benchmark, BenchmarkCategory("Serialize snapshot")]
    public string SerializeSnapshotJsonNodeBuilt() => snapshotNodeBuilt!.ToJsonString();

    private static int Touch(JsonNode? n)
    {
        switch (n)
        {
            case JsonObject o:
            {
                int c = 1;
                foreach (var kv in o) c += Touch(kv.Value);
                return c;
            }
            case JsonArray a:
            {
                int c = 1;
                foreach (var e in a) c += Touch(e);
                return c;
            }
            case System.Text.Json.Nodes.JsonValue:
                return 1;
            default:
                return 0;
        }
    }

    private static readonly string[] weaponIds =
    {
        "pistol", "revolver", "smg", "ar", "carbine", "dmr", "sniper", "shotgun", "autoshotgun", "lmg",
        "minigun", "laser", "beam", "plasma", "railgun", "rocket", "grenade_launcher", "flamer", "cryo", "tesla",
        "crossbow", "nailgun", "burst_rifle", "smart_pistol", "arc_caster", "pulse_cannon",
    };

    private static readonly string[] enemyIds =
    {
        "drone", "turret", "rekrut", "penyerbu", "perisai", "jitu", "granat", "medis", "teknisi", "siluman", "juggernaut",
    };

    /// <summary>The configuration: 26 weapons and 11 enemy types.</summary>
    public static Vantor.JsonValue ConfigDocument()
    {
        var weapons = Vantor.JsonValue.NewList();
        for (int i = 0; i < weaponIds.Length; i++)
        {
            string id = weaponIds[i];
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
                "desc", "Tembakan \"cepat\" dan akurat, level " + i));
        }
        var enemies = Vantor.JsonValue.NewObject();
        for (int i = 0; i < enemyIds.Length; i++)
        {
            enemies.Set(enemyIds[i], J.Make(
                "name", enemyIds[i] == "juggernaut" ? "Juggernaut" : "Musuh " + enemyIds[i],
                "h", 0.4 + i * 0.15,
                "r", 0.25 + i * 0.03,
                "fly", enemyIds[i] == "drone",
                "hp", 30.0 + i * 25,
                "spd", 1.1 + i * 0.07,
                "score", (double)(100 + i * 50),
                "weapon", weaponIds[i]));
        }
        return J.Make(
            "version", 12.0, "server", "Vantor Arena", "minutes", 5.0, "difficulty", "normal",
            "weapons", weapons, "enemies", enemies,
            "waves", new List<object?> { 4.0, 6.0, 9.0, 12.0, 16.0 },
            "motd", "Selamat datang!\nPindai ruangan untuk mulai.");
    }

    /// <summary>A snapshot: 24 bots, 3 players, a crate.</summary>
    public static Vantor.JsonValue SnapshotDocument()
    {
        var rng = new Random(3);
        var bots = Vantor.JsonValue.NewList();
        for (int i = 0; i < 24; i++)
        {
            bots.Add(J.Make(
                "id", "b" + (100 + i).ToString(CultureInfo.InvariantCulture),
                "ty", enemyIds[i % enemyIds.Length],
                "p", new List<object?> { Math.Round(rng.NextDouble() * 8 - 4, 3), Math.Round(rng.NextDouble() * 1.5, 3), Math.Round(rng.NextDouble() * 8 - 4, 3) },
                "y", Math.Round(rng.NextDouble() * 360, 2),
                "hp", Math.Round(rng.NextDouble() * 120, 1),
                "mhp", 120.0,
                "st", i % 3 == 0 ? "attack" : "move",
                "tg", "p" + (i % 3).ToString(CultureInfo.InvariantCulture),
                "las", i % 5 == 0,
                "a", (double)(i % 4)));
        }
        var players = Vantor.JsonValue.NewList();
        for (int i = 0; i < 3; i++)
        {
            players.Add(J.Make(
                "id", "p" + i.ToString(CultureInfo.InvariantCulture),
                "name", i == 0 ? "Budi" : i == 1 ? "Sari Ayu" : "Rizky",
                "p", new List<object?> { Math.Round(rng.NextDouble() * 2, 4), 1.45, Math.Round(rng.NextDouble() * 2, 4) },
                "hp", 100.0 - i * 17,
                "down", i == 2,
                "k", (double)(i * 3),
                "sc", (double)(1200 + i * 340)));
        }
        return J.Make(
            "t", 183.4375, "wave", 4.0, "lives", 3.0, "score", 15320.0,
            "bots", bots, "players", players,
            "crates", new List<object?> { J.Make("id", "c1", "p", new List<object?> { 1.2, 0.0, -2.5 }, "k", "ammo") });
    }
}
