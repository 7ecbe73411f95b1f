using System.Numerics;
using System.Text.RegularExpressions;
using Vantor.Platform;

namespace Vantor.Tests.Combat;

/// <summary>
/// The simulated room with the combat pieces in it: the effects, bots of every type as the server
/// defines them, the held gun of any weapon. Window tests and the frame-time run build on it.
/// </summary>
public sealed class CombatScene
{
    public static readonly string[] Types = { "drone", "turret", "rekrut", "penyerbu", "perisai", "jitu", "granat", "medis", "teknisi", "siluman", "juggernaut" };

    public ArWorld World { get; }
    public Fx Fx { get; }
    public Node BotsRoot { get; }
    public readonly List<BotView> Bots = new();
    public Camera Cam => World.Cam!;

    public CombatScene()
    {
        World = new Node("ArWorld").Add<ArWorld>();
        Fx = new Node("Fx").Add<Fx>();
        BotsRoot = new Node("Bots", World.Anchor);
        Engine.Step(1 / 60f);
    }

    /// <summary>The enemy definition of a type as the stand-in server serves it.</summary>
    public static JsonValue EnemyDef(string type)
    {
        var cfg = File.ReadAllText(ServerWeapons.ConfigFile);
        var m = Regex.Match(cfg, @"\b" + type + @": \{ name: '[^']*', h: ([0-9.]+), r: ([0-9.]+), fly: ([0-9.]+)");
        if (!m.Success) return JsonValue.NewObject();
        double N(int g) => double.Parse(m.Groups[g].Value, System.Globalization.CultureInfo.InvariantCulture);
        return J.Make("h", N(1), "r", N(2), "fly", N(3));
    }

    /// <summary>A shown bot of <paramref name="type"/> standing (or flying) at the floor point (x, z).</summary>
    public BotView Bot(string type, float x, float z, float hp = 100, float yaw = 180, int state = 1)
    {
        int id = Bots.Count + 1;
        var def = EnemyDef(type);
        float y = (float)J.F(def, "fly", 0);
        var v = new Node("bot-" + id + "-" + type, BotsRoot).Add<BotView>();
        v.Init(id, type, def, new Vector3(x, y, z));
        v.Apply(Row(id, x, y, z, yaw, state, hp));
        Bots.Add(v);
        return v;
    }

    public static JsonValue Row(int id, float x, float y, float z, float yaw, int state, float hp, float shield = 0, int flags = 0)
    {
        var r = JsonValue.NewList();
        foreach (var v in new double[] { id, 0, x, y, z, yaw, state, hp, shield, flags }) r.Add(v);
        return r;
    }

    /// <summary>The held gun of weapon <paramref name="def"/> in a game that is being played.</summary>
    public static WeaponController Gun(JsonValue def)
    {
        var wc = new Node("Gun").Add<WeaponController>();
        wc.Host = new PlayHost(def);
        wc.Refresh();
        return wc;
    }

    public sealed class PlayHost(JsonValue def) : IFireHost
    {
        public bool Playing => true;
        public MeState? Me { get; } = new() { Primary = J.S(def, "id"), Ammo = 1000 };
        public int Shots;
        public JsonValue? WeaponDef(string id) => id == J.S(def, "id") ? def : null;
        public void Shoot(Vector3 o, Vector3 d, float chargeMs, int seq) => Shots++;
        public void Reload() { }
    }
}
