using System.Globalization;
using System.Numerics;
using Vantor.Platform;

namespace Vantor.Tests.Net;

/// <summary>
/// A session client in a game, headless: the simulated room with its anchor at the origin facing +z, a socket
/// that counts as connected and keeps what is sent, and what the client shows and plays written down as one line of text each.
/// Server messages go in through the socket's own receive path, as the wire brings them.
/// </summary>
internal sealed class WorldRig : IDisposable
{
    public static readonly string[] Order = { "drone", "turret", "rekrut", "penyerbu", "perisai" };

    public sealed class Host : IGameHost
    {
        public JsonValue Settings { get; } = J.Make("minutes", 5.0, "difficulty", "normal");
        public MeState? Me { get; set; }
        public string Key => "app-0123456789abcdef0123";
        public string PlayerName => "Ani";
        public JsonValue? WeaponDef(string id) => null;
        public JsonValue? EnemyDef(string type) => J.Make("name", "Musuh " + type, "h", 1.75, "r", 0.28);
        public string EnemyType(int index) => index >= 0 && index < Order.Length ? Order[index] : "rekrut";
    }

    private readonly TestEnv env = new();
    public readonly ArWorld World;
    public readonly Fx Fx;
    public readonly SocketIo Net;
    public readonly GameClient Game;
    public readonly Host H = new();
    public readonly RecordingView View = new();
    public List<string> Calls => View.Calls;

    public WorldRig(bool anchored = true, bool inGame = true)
    {
        // the haptic pulse keeps its own spacing clock across tests
        Vibrate.Reset();
        World = new Node("ArWorld").Add<ArWorld>();
        Fx = new Node("Fx").Add<Fx>();
        if (anchored) World.SetAnchor(Vector3.Zero, Vector3.UnitZ, false, true);
        Net = new SocketIo("http://127.0.0.1:9", "/ar");
        Game = new Node("Game").Add<GameClient>();
        Game.Host = H;
        Game.Show = View;
        Game.Bind(Net);
        // the server's namespace CONNECT, as the receiver would queue it
        Net.Receive("40/ar,{\"sid\":\"rig\"}");
        Net.Pump();
        if (inGame) Enter("playing");
    }

    /// <summary>Enters a session of the given state, as the create acknowledgement brings it.</summary>
    public void Enter(string state, string players = "[{\"id\":\"p1\",\"name\":\"Ani\"},{\"id\":\"p2\",\"name\":\"Budi\"}]")
    {
        Game.Entered(Json.Parse("{\"code\":\"K7P2Q\",\"you\":\"p1\",\"info\":{\"kind\":\"coop\",\"host\":\"p1\",\"state\":\"" + state +
            "\",\"players\":" + players + ",\"map\":null},\"me\":{\"id\":\"p1\"}}"), null);
        Drain();
    }

    /// <summary>A server event as received: "ar:s" with a snapshot, "ar:e" with a list of events.</summary>
    public void Receive(string ev, string json)
    {
        Net.Receive("42/ar,[\"" + ev + "\"," + json + "]");
        Net.Pump();
    }

    public void Snap(string json) => Receive("ar:s", json);
    public void Events(params string[] events) => Receive("ar:e", "[" + string.Join(",", events) + "]");

    /// <summary>Everything sent since the last call: event name and payload.</summary>
    public List<(string Event, JsonValue? Data, int Ack)> Drain()
    {
        var list = new List<(string, JsonValue?, int)>();
        while (Net.TakeSent(out var text))
        {
            // 42/ar,<ack id>["event",data]
            int open = text.IndexOf('[');
            string head = text[..open];
            int ack = int.TryParse(head.AsSpan(head.IndexOf(',') + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? id : -1;
            var arr = J.A(Json.Parse(text[open..]));
            list.Add((J.Si(arr, 0), arr.Count > 1 ? arr[1] : null, ack));
        }
        return list;
    }

    public List<JsonValue?> Sent(string ev) => Drain().Where(s => s.Event == ev).Select(s => s.Data).ToList();

    /// <summary>Runs frames of <paramref name="dt"/> until <paramref name="seconds"/> of game time have passed.</summary>
    public static void Run(float seconds, float dt = 1f / 60f)
    {
        int n = (int)MathF.Round(seconds / dt);
        for (int i = 0; i < n; i++) Engine.Step(dt);
    }

    public static string F(float v) => RecordingView.F(v);
    public static string V(Vector3 v) => RecordingView.V(v);

    public void Dispose()
    {
        Net.Close();
        env.Dispose();
    }
}
