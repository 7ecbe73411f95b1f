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
    public MeState? Me { get; set; } = new();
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

        // top-level components, in their creation order
        Node.Add<ScanRecorder>();
        World = Node.Add<ArWorld>();
        Node.Add<ArDepth>();
        Node.Add<Fx>();
        Node.Add<WeaponController>();
        Game = Node.Add<GameClient>();
        Game.Host = this;
        WireGame(Game);
        WireHud(Game, Node.Add<Hud>());
        Screens = Node.Add<Screens>();
        QaBot.Install();

        Engine.Paused += OnPause;
        Engine.Resumed += OnResume;
    }

    public override void Start() => StartTask(StartUp(), "start-up");

    /// <summary>The session client's calls into the components created before it.</summary>
    private void WireGame(GameClient game)
    {
        game.Hooks.Play = (kind, vol, pitch) => Sfx.Play2D(kind, vol, pitch);
        game.Hooks.WeaponRefresh = () => WeaponController.I?.Refresh();
        if (World == null) return;
        var world = World;
        game.Hooks.ClearServerFloor = () => world.ServerFloorY = null;
        game.Hooks.CamFwd = () => world.CamFwd;
        game.Hooks.MapPayload = world.BuildMap;
    }

    /// <summary>The session client's calls into the HUD, and the root's own toast and hurt.</summary>
    private static void WireHud(GameClient game, Hud hud)
    {
        game.Hooks.Toast = hud.Toast;
        game.Hooks.HudRefresh = hud.Refresh;
        game.Hooks.HitMarker = hud.HitMarker;
        AppHooks.Hurt = dmg => hud.Hurt(dmg);
    }

    public override void OnDestroy()
    {
        Engine.Paused -= OnPause;
        Engine.Resumed -= OnResume;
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
                // configuration: ask again
                if (doc is { IsObject: true }) Config = doc;
                else Log.Warn("Konfigurasi server tidak berisi JSON, meminta lagi");
            }
            else
            {
                Loading("Server tidak terjangkau. Mencoba lagi… (" + req.Error + ")");
                yield return Wait.Seconds(3f);
            }
        }

        Ar = new SocketIo(Server, "/ar");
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
        Root.OnConnect.Add(() =>
        {
            if (called) return;
            called = true;
            onReady();
        });
        Root.On("fx:damaged", data =>
        {
            Vibrate.Hurt();
            Hurt(J.I(data, "dmg", 0));
        });
        Root.Connect();
    }

    private void OnPause()
    {
        pausedAt = Time.Real;
        var rec = ScanRecorder.I;
        if (rec != null && rec.Active && !Playing) rec.Stop("pause");
        AppHooks.PauseRecording?.Invoke(Playing);
    }

    private void OnResume()
    {
        if (pausedAt >= 0 && Time.Real - pausedAt > 3f) Ar?.Kick();
        pausedAt = -1;
        var rec = ScanRecorder.I;
        if (rec != null && !rec.Active && ScanRecorder.Enabled && World != null && (World.FloorGuide || Playing)) rec.Begin("resume");
        AppHooks.ResumeRecording?.Invoke(Playing);
    }

    /// <summary>Shows a start-up message on the loading page and in the log.</summary>
    public void Loading(string message)
    {
        LoadingText = message;
        Log.Info(message);
        AppHooks.Loading?.Invoke(message);
    }

    private void Home()
    {
        if (AppHooks.Home != null) AppHooks.Home();
        else Loading("Tersambung ke server");
    }

    private static void Toast(string text)
    {
        if (AppHooks.Toast != null) AppHooks.Toast(text);
        else Log.Info(text);
    }

    private static void Hurt(int dmg) => AppHooks.Hurt?.Invoke(dmg);
}
