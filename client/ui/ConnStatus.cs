using System.Globalization;
using Vantor.Platform;

namespace Vantor;

/// <summary>The home screen's connection line: a green or yellow dot, the state, the server host and the latency. Twice a second.</summary>
public sealed class ConnStatus : Component
{
    public UiImage? Dot;
    public UiText? Text;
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
