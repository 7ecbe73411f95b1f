using Vantor.Platform;
using static Vantor.Tests.UiTests.FlowFixture;

namespace Vantor.Tests.UiTests;

/// <summary>Whole flows against the stand-in server, pressing the real buttons by name.</summary>
public class SessionFlowTests
{
    [Fact]
    public void SoloGoesFromHomeThroughTheScanToPlay()
    {
        using var f = new FlowFixture();
        f.WaitHome();
        Press("LATIHAN SOLO");
        Assert.True(Until(() => UiSystem.Find("Act") != null), "the scan page did not open");
        Assert.Equal("LANGKAH 1/2", Text("StepT"));
        Assert.Null(UiSystem.Find("Alt"));
        Assert.False(f.World.HasAnchor);

        f.PlaceBase();
        f.ScanRoomAndSend();
        Assert.True(Until(() => Hud.I!.Shown), "play did not start; info: " + Text("I"));
        Assert.False(f.App.Screens!.Canvas.Enabled);
        Assert.True(f.World.LiveOccluders);
        Assert.False(f.World.Scanning);
        Assert.Equal("solo", f.Game.Kind);
        // the server took the map and started the game
        Assert.True(Until(() => J.S(f.Game.Info, "state") == "playing"), "state " + J.S(f.Game.Info, "state"));
    }
}
