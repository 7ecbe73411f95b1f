using Vantor.Platform;

namespace Vantor;

/// <summary>Mixed mode: a room of the host system joined by its 4-letter code, then the scan and the lobby.</summary>
public sealed partial class Screens
{
    /// <summary>How long joining a room may take before the page says the server did not answer (s).</summary>
    public const float MixedTimeout = 12f;

    public void Mixed()
    {
        Panel(0.94f, true);
        BackBtn("Kembali", Home);
        CodeCard("mix", "Mode campuran", "Gabung room Vantor (kode 4 huruf di layar host). Pemain bertarung dengan senjata IR, bot AR ikut menyerang.",
            "ROOM", 4, JoinMixed);
    }

    private void JoinMixed(string code)
    {
        Loading("Menghubungkan ke room " + code + "…");
        // any page that replaces the loading page stops the timer; a late answer then finds its step gone
        var page = panel;
        bool Current() => panel == page && page is { Destroyed: false };
        Flow(Timeout(MixedTimeout, () =>
        {
            Mixed();
            Error(J.Make("error", "Server tidak menjawab. Coba lagi."), -150);
        }), "mixed-timeout");
        var app = App.I;
        if (app == null) return;
        app.ConnectRoot(() =>
        {
            if (!Current()) return;
            var payload = JsonValue.NewObject().Set("code", code).Set("name", app.PlayerName).Set("key", app.Key);
            app.Root!.Emit("player:join", payload, ack =>
            {
                if (!Current()) return;
                if (IsError(ack) && J.G(ack, "error") != null) { Mixed(); Error(ack, -150); return; }
                var g = GameClient.I;
                if (g == null) { Mixed(); Error(null, -150); return; }
                g.Create("mixed", JsonValue.NewObject().Set("roomCode", code), r =>
                {
                    if (!Current()) return;
                    if (IsError(r)) { Mixed(); Error(r, -150); return; }
                    ApplyLoadout();
                    Scan(true, g.IsHost, Lobby);
                });
            });
        });
    }
}
