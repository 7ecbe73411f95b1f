using System.Collections;
using Vantor.Platform;

namespace Vantor;

/// <summary>
/// The application root: lives for the whole process, owns the player's identity and the session
/// settings, creates the other top-level components, fetches the server configuration, opens the
/// game socket and pumps the sockets once a frame.
/// </summary>
public sealed class App : Component, IGameHost
{
    public static App? I { get; private set; }

    public string Key { get; private set; } = "";
    public JsonValue? Config { get; internal set; }
    public SocketIo? Ar { get; private set; }
    public SocketIo? Root { get; private set; }
    /// <summary>The local player's state; none until a session is entered, a new one for each.</summary>
    public MeState? Me { get; set; }
    public GameClient? Game { get; private set; }
    public ArWorld? World { get; private set; }
    public Screens? Screens { get; private set; }
    public JsonValue Settings { get; private set; } = J.Make("minutes", 5.0, "difficulty", "normal");

    private float pausedAt = -1;
    /// <summary>The last message of the start-up, as the loading page shows it.</summary>
    public string LoadingText { get; private set; } = "";
    /// <summary>True once the home screen has been asked for.</summary>
    public bool Started { get; private set; }

    public string Server
    {
        get
        {
            var arg = Qa.Arg("-server");
            if (!string.IsNullOrEmpty(arg)) return arg.TrimEnd('/');
            return Prefs.GetString("server", Defaults.ServerUrl);
        }
    }

    public string PlayerName
    {
        get => Prefs.GetString("name", "");
        set => Prefs.SetString("name", value ?? "");
    }

    public bool Playing => Game != null && Game.State is "playing" or "intermission";

    public override void Awake()
    {
        Settings = J.Make("minutes", 5.0, "difficulty", "normal");
        pausedAt = -1;
        I = this;
        Engine.TargetFps = 60;

        Key = Prefs.GetString("key", "");
        if (string.IsNullOrEmpty(Key))
        {
            Key = "app-" + Guid.NewGuid().ToString("N")[..20];
            Prefs.SetString("key", Key);
        }

        Settings["minutes"] = (double)Prefs.GetInt("minutes", 5);
        Settings["difficulty"] = Prefs.GetString("difficulty", "normal");
        // -location LAT,LNG: where this computer stands for the missions, for this run
        if (Qa.SignedArg("-location") is { } loc)
        {
            if (Location.TryParse(loc, out double lat, out double lng)) Location.GiveForSession(lat, lng);
            else Log.Warn("-location " + loc + ": bukan lintang,bujur (misalnya -6.175392,106.827153); lokasi tersimpan yang dipakai");
        }
        Options.Apply();

        // top-level components, in their creation order
        Node.Add<ScanRecorder>();
        World = Node.Add<ArWorld>();
        Node.Add<ArDepth>();
        Node.Add<Fx>();
        Node.Add<WeaponController>();
        Game = Node.Add<GameClient>();
        Game.Host = this;
        Node.Add<Hud>();
        Screens = Node.Add<Screens>();
        QaBot.Install();

        Engine.Paused += OnPause;
        Engine.Resumed += OnResume;
        Engine.Closing += OnClosing;
    }

    /// <summary>Closing the window during a game leaves it as the exit button does.</summary>
    private void OnClosing()
    {
        if (Game != null && !string.IsNullOrEmpty(Game.Code)) Screens?.Home();
    }

    public override void Start() => StartTask(StartUp(), "start-up");

    public override void OnDestroy()
    {
        Engine.Paused -= OnPause;
        Engine.Resumed -= OnResume;
        Engine.Closing -= OnClosing;
        Ar?.Close();
        Root?.Close();
        if (I == this) I = null;
    }

    public override void Update()
    {
        Ar?.Pump();
        Root?.Pump();
    }

    /// <summary>The start-up sequence: configuration (retried until it arrives), the game socket, home.</summary>
    private IEnumerator StartUp()
    {
        Loading("Menyiapkan kamera AR…");
        if (World != null)
        {
            yield return World.CheckAr();
            if (World.ArProblem != null)
            {
                Loading(World.ArProblem);
                Log.Error("AR: " + World.ArProblem);
                yield break;
            }
        }
        Loading("Menghubungkan ke server…");
        while (Config == null)
        {
            var req = Http.Get(Server + "/api/ar/config", 10f);
            yield return Wait.Until(() => req.Done);
            if (req.Ok)
            {
                JsonValue? doc = null;
                try { doc = Json.Parse(req.Text); }
                catch (FormatException) { }
                // an answer that is not a configuration document (an HTML page, plain words) is no
                // configuration: ask again after the same pause as any failure
                if (doc is { IsObject: true }) Config = doc;
                else
                {
                    Loading("Server tidak terjangkau. Mencoba lagi… (jawaban server bukan konfigurasi)");
                    yield return Wait.Seconds(3f);
                }
            }
            else
            {
                Loading("Server tidak terjangkau. Mencoba lagi… (" + req.Error + ")");
                yield return Wait.Seconds(3f);
            }
        }

        // snapshots supersede each other: under a flood the oldest are the ones to lose
        Ar = new SocketIo(Server, "/ar") { Sheddable = new[] { "ar:s" } };
        Game?.Bind(Ar);
        Ar.OnDisconnect.Add(() => Toast("Koneksi terputus, menyambung ulang…"));
        Ar.Connect();

        Started = true;
        Home();
        if (!Qa.Active && ScanRecorder.I != null) ScanRecorder.I.StartTask(ScanRecorder.I.UploadPending(), "scanlog pending");
    }

    public JsonValue? WeaponDef(string id) => J.G(J.G(Config, "weapons"), id);

    public JsonValue? EnemyDef(string type) => J.G(J.G(Config, "enemies"), type);

    public string EnemyType(int index)
    {
        var order = J.A(J.G(Config, "enemyOrder"));
        if (index < 0 || index >= order.Count) return "rekrut";
        return J.Si(order, index);
    }

    public List<string> WeaponIds
    {
        get
        {
            var w = J.O(J.G(Config, "weapons"));
            return w == null ? new List<string>() : new List<string>(w.Members.Keys);
        }
    }

    /// <summary>Opens the root-namespace socket; <paramref name="onReady"/> runs once it is connected.</summary>
    public void ConnectRoot(Action onReady)
    {
        if (Root != null)
        {
            if (Root.Connected) { onReady(); return; }
            Root.Close();
        }
        Root = new SocketIo(Server, "/");
        bool called = false;
        var root = Root;
        Root.OnConnect.Add(() =>
        {
            if (!called)
            {
                called = true;
                onReady();
                return;
            }
            // The host system forgets a socket that went away: back in a mixed game, join its room again,
            // or its damage would no longer reach this player.
            RejoinRoom(root);
        });
        Root.On("fx:damaged", data =>
        {
            Vibrate.Hurt();
            Hurt(J.I(data, "dmg", 0));
        });
        Root.Connect();
    }

    private void RejoinRoom(SocketIo root)
    {
        string room = Game?.RoomCode ?? "";
        if (room.Length == 0) return;
        var payload = J.Make("code", room, "name", PlayerName, "key", Key);
        root.Emit("player:join", payload, r =>
        {
            if (!GameClient.Succeeded(r)) Log.Warn("[socket] room " + room + ": " + J.S(r, "error"));
        });
    }

    private void OnPause()
    {
        pausedAt = Time.Real;
        var rec = ScanRecorder.I;
        if (rec != null && rec.Active && !Playing) rec.Stop("pause");
    }

    private void OnResume()
    {
        if (pausedAt >= 0 && Time.Real - pausedAt > 3f) Ar?.Kick();
        pausedAt = -1;
        var rec = ScanRecorder.I;
        if (rec != null && !rec.Active && ScanRecorder.Enabled && World != null && (World.FloorGuide || Playing)) rec.Begin("resume");
    }

    /// <summary>Shows a start-up message on the loading page and in the log.</summary>
    public void Loading(string message)
    {
        Log.Info(message);
        // a data folder that cannot be written is told on the page (the log said it once already)
        if (Prefs.WriteProblem is { } problem) message += "\n" + problem;
        LoadingText = message;
        global::Vantor.Screens.I?.Loading(message);
    }

    private void Home()
    {
        if (global::Vantor.Screens.I is { } screens) screens.Home();
        else Loading("Tersambung ke server");
    }

    /// <summary>A toast on the HUD, and always a line in the log.</summary>
    private static void Toast(string text)
    {
        Log.Info("[toast] " + text);
        global::Vantor.Screens.I?.Toast(text);
    }

    private static void Hurt(int dmg) => Hud.I?.Hurt(dmg);
}
