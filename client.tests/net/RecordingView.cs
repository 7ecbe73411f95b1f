using System.Globalization;
using System.Numerics;

namespace Vantor.Tests.Net;

/// <summary>
/// What a session client showed and played, written down: a test of the client on its own, or of several
/// phones in one process, reads it where the app's client would show it on the HUD, the screens and the speakers.
/// </summary>
internal sealed class RecordingView : IGameView
{
    /// <summary>Each toast, banner, warning, marker, feed line, combo, stun, hurt, arrival, result, home and sound, in order.</summary>
    public readonly List<string> Calls = new();
    public readonly List<string> Toasts = new();
    /// <summary>The state refreshes, in order: "hud", "weapon", "floor" (the server's floor forgotten) and "home".</summary>
    public readonly List<string> Steps = new();
    public readonly List<(bool Killed, bool Head)> Markers = new();
    public readonly List<(string Name, float Volume, float Pitch)> Sounds = new();
    public Vector3 CamFwd { get; set; } = Vector3.UnitZ;
    public Func<JsonValue?> Map = () => null;
    /// <summary>Calls of this kind ("stun", "toast", …) throw, as a faulty HUD would.</summary>
    public string? Fails;

    public int Homes => Steps.Count(s => s == "home");
    public int HudRefreshes => Steps.Count(s => s == "hud");

    private void Add(string kind, string line)
    {
        if (kind == Fails) throw new InvalidOperationException(kind + "-boom");
        Calls.Add(line);
    }

    public void Toast(string text)
    {
        Add("toast", "toast " + text);
        Toasts.Add(text);
    }

    public void Banner(string title, string sub, Vector4 color) => Add("banner", "banner " + title + " | " + sub + " | " + Colour(color));
    public void Warn(string text, float seconds) => Add("warn", "warn " + text + " " + F(seconds));

    public void HitMarker(bool killed, bool head)
    {
        Add("marker", "marker " + (killed ? "kill" : "hit") + (head ? " head" : ""));
        Markers.Add((killed, head));
    }

    public void KillFeed(string enemyName, bool head) => Add("feed", "feed " + enemyName + (head ? " head" : ""));
    public void Combo(int count, bool head) => Add("combo", "combo " + count.ToString(CultureInfo.InvariantCulture) + (head ? " head" : ""));
    public void Stun(float seconds) => Add("stun", "stun " + F(seconds));
    public void Hurt(int damage, Vector3? from) => Add("hurt", "hurt " + damage.ToString(CultureInfo.InvariantCulture) + (from is { } p ? " from " + V(p) : ""));
    public void Arrive(Vector3 at) => Add("arrive", "arrive " + V(at));
    public void RefreshHud() => Steps.Add("hud");
    public void RefreshWeapon() => Steps.Add("weapon");
    /// <summary>The floor the session's map gave, null after it was forgotten.</summary>
    public float? Floor;

    public void ServerFloor(float? y)
    {
        Floor = y;
        if (y == null) Steps.Add("floor");
    }

    public void Home()
    {
        Add("home", "home");
        Steps.Add("home");
    }

    public void Result(JsonValue end) => Add("result", "result " + J.S(end, "reason"));

    public void Play(string kind, float volume, float pitch)
    {
        Add("play", "play " + kind + " " + F(volume) + " " + F(pitch));
        Sounds.Add((kind, volume, pitch));
    }

    public void PlayAt(string kind, Vector3 world, float volume, float pitch) =>
        Add("at", "at " + kind + " " + V(world) + " " + F(volume) + " " + F(pitch));

    public JsonValue? MapPayload() => Map();

    public static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
    public static string V(Vector3 v) => "(" + F(v.X) + "," + F(v.Y) + "," + F(v.Z) + ")";

    private static string Colour(Vector4 c) =>
        c == Ui.Red ? "red" : c == Ui.Cyan ? "cyan" : c == Ui.Green ? "green" : c == Ui.Accent ? "accent" : c.ToString();
}
