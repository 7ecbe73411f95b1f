using System.Globalization;
using Vantor.Platform;

namespace Vantor;

/// <summary>The home screen's connection line: a green or yellow dot, the state, the server host and the latency, and above
/// it the addresses a second computer joins at when the server serves the network. Twice a second.</summary>
public sealed class ConnStatus : Component
{
    /// <summary>Addresses shown at most; a server lists every card of its machine.</summary>
    public const int LanShown = 3;
    public UiImage? Dot;
    public UiText? Text;
    public UiText? Lan;
    private float next;

    public override void Update()
    {
        if (Time.Unscaled < next) return;
        next = Time.Unscaled + 0.5f;
        Refresh();
    }

    public void Refresh()
    {
        var ar = App.I?.Ar;
        bool connected = ar != null && ar.Connected;
        if (Dot != null) Dot.Color = connected ? Ui.Green : Ui.Yellow;
        if (Text != null) Text.Text = Line(connected, App.I?.Server ?? "", ar?.NetRtt ?? 0);
        if (Lan != null) Lan.Text = LanLine(App.I?.Config);
    }

    /// <summary>"Alamat untuk komputer kedua: http://…" from the configuration's "lan" list; empty when the server serves only this machine.</summary>
    public static string LanLine(JsonValue? config)
    {
        var urls = new List<string>();
        foreach (var v in J.A(J.G(config, "lan")))
        {
            // a server's text, shown as it is: only short plain addresses
            var u = v is { Kind: JsonKind.String } ? v.AsString : "";
            if (u.Length is > 0 and <= 64 && u.All(c => c > ' ' && c < 127) && urls.Count < LanShown) urls.Add(u);
        }
        return urls.Count == 0 ? "" : "Alamat untuk komputer kedua: " + string.Join("  ·  ", urls);
    }

    /// <summary>"TERHUBUNG  ·  host  ·  42 ms"; no latency while not connected or before one was measured.</summary>
    public static string Line(bool connected, string server, float rttSeconds)
    {
        string host = server.Replace("https://", "").Replace("http://", "");
        string s = (connected ? "TERHUBUNG" : "MENYAMBUNG…") + "  ·  " + host;
        if (connected && rttSeconds > 0)
            s += "  ·  " + (rttSeconds * 1000f).ToString("0", CultureInfo.CurrentCulture) + " ms";
        return s;
    }
}
