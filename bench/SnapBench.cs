/*
 * Benchmarks a game client fed with one synthetic snapshot, without a server. Setup builds the
 * world, effects and game nodes, enters a session and applies the snapshot once, so SteadySnapshot
 * measures updates and not the creation of views. The same data is kept as a parsed value and as
 * text, which makes applying and parsing comparable.
 */
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Vantor.Platform;

namespace Vantor.Bench;

// dotnet run -c Release --project bench -- --filter '*SnapBench*'
/// <summary>
/// The session mirror in a busy game in the simulated room: 24 bots, 3 mates, 6 crates and a drop zone.
/// A snapshot applied (every view already there; 10 a second) beside the socket's parse of the same text,
/// and the live seen sample (floor and bot visibility; once a second).
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class SnapBench
{
    /// <summary>
    /// Supplies fixed answers to the game client, so settings and definitions cost next to nothing
    /// and stay the same between runs.
    /// </summary>
    private sealed class Host : IGameHost
    {
        public JsonValue Settings { get; } = J.Make("minutes", 5.0, "difficulty", "normal");
        public MeState? Me { get; set; }
        public string Key => "app-0123456789abcdef0123";
        public string PlayerName => "Ani";
        public JsonValue? WeaponDef(string id) => null;
        public JsonValue? EnemyDef(string type) => J.Make("h", 1.75, "r", 0.28);
        private static readonly string[] order = { "drone", "turret", "rekrut", "penyerbu", "perisai", "jitu", "granat", "medis", "teknisi", "siluman" };
        /// <summary>
        /// An index outside the table falls back to "rekrut" instead of throwing.
        /// </summary>
        public string EnemyType(int index) => index >= 0 && index < order.Length ? order[index] : "rekrut";
    }

    private GameClient game = null!;
    private JsonValue steady = null!;
    private string steadyText = "";

    private static JsonValue Snapshot(int firstId)
    {
        var sb = new StringBuilder("{\"st\":\"playing\",\"wv\":3,\"wt\":5,\"lives\":3,\"tl\":180000,\"it\":0,\"b\":[");
        for (int i = 0; i < 24; i++)
        {
            if (i > 0) sb.Append(',');
            // Bots stand on a circle of radius 2.5 around (0, 1.5), 0.26 rad apart. For i = 6 the
            // angle is 1.56, giving 0.027 and 4. The last angle, 5.98, stays below a full turn, so
            // no two coincide.
            float a = i * 0.26f;
            // The invariant culture keeps the decimal point; a decimal comma would split one
            // number into two array items.
            sb.Append(string.Format(CultureInfo.InvariantCulture, "[{0},{1},{2:0.###},0,{3:0.###},{4},1,80,0,0]",
                firstId + i, i % 10, 2.5 * Math.Cos(a), 1.5 + 2.5 * Math.Sin(a), i * 15));
        }
        sb.Append("],\"p\":[[\"p1\",0,1.5,-1.2,0,0,0],[\"p2\",1,1.5,0,0,0,0],[\"p3\",-1,1.5,0.5,0,0,1],[\"p4\",0.5,1.5,2,0,0,0]],\"c\":[");
        for (int i = 0; i < 6; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(string.Format(CultureInfo.InvariantCulture, "[\"c{0}\",{1},{2},\"ammo\"]", i, -2 + 0.8 * i, 1.0));
        }
        sb.Append("],\"dz\":[0,2,1.5,40]}");
        return Json.Parse(sb.ToString())!;
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.ToStdout = false;
        Engine.ResetForTests();
        Qa.SetArgs(Array.Empty<string>());
        var world = new Node("ArWorld").Add<ArWorld>();
        world.SetAnchor(System.Numerics.Vector3.Zero, System.Numerics.Vector3.UnitZ, false, true);
        new Node("Fx").Add<Fx>();
        game = new Node("Game").Add<GameClient>();
        game.Host = new Host();
        game.Entered(Json.Parse("{\"code\":\"K7P2Q\",\"you\":\"p1\",\"info\":{\"kind\":\"coop\",\"host\":\"p1\",\"state\":\"playing\"," +
            "\"players\":[{\"id\":\"p1\",\"name\":\"Ani\"},{\"id\":\"p2\",\"name\":\"Budi\"},{\"id\":\"p3\",\"name\":\"Cici\"}]},\"me\":{}}"), null);
        steady = Snapshot(1);
        // Has to come after Entered, which sets up the session that the snapshot belongs to.
        game.OnSnap(steady);
        steadyText = Json.Serialize(steady);
    }

    [Benchmark(Baseline = true)]
    public int SteadySnapshot()
    {
        game.OnSnap(steady);
        return game.Bots.Count;
    }

    [Benchmark]
    public int ParseSnapshotText() => J.A(J.G(Json.Parse(steadyText), "b")).Count;

    /// <summary>
    /// Returning the count hands the result to BenchmarkDotNet, so the work cannot be optimised
    /// away.
    /// </summary>
    [Benchmark]
    public int LiveSeenSample() => J.A(J.G(game.LiveSample(), "vis")).Count;
}
