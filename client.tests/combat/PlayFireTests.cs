using System.Numerics;
using Vantor.Platform;
using Vantor.Tests.UiTests;
using static Vantor.Tests.UiTests.FlowFixture;

namespace Vantor.Tests.Combat;

/// <summary>The gun in a real solo game against the stand-in server: held in view, fired by the desktop buttons.</summary>
public class PlayFireTests
{
    [Fact]
    public void InASoloGameTheGunIsHeldInViewAndSpaceAndTheMouseFireIt()
    {
        using var f = new FlowFixture();
        f.WaitHome();
        Press("LATIHAN SOLO");
        f.PlaceBase();
        f.ScanRoomAndSend();
        Assert.True(Until(() => f.Game.State is "playing" or "intermission"), "state " + f.Game.State);
        var wc = WeaponController.I!;
        Assert.True(Until(() => wc.Visible, 120), "the gun is shown in play");
        Assert.Equal(f.App.Me!.WeaponId, wc.ModelId);
        TestEnv.Steps(20);
        var (ok, detail) = ViewmodelCheck.Check(wc);
        Assert.True(ok, detail);

        int seq = wc.Seq;
        Input.Inject(KeyCode.Space, true);
        Engine.Step(1 / 60f);
        Input.Inject(KeyCode.Space, false);
        Assert.True(Until(() => wc.Seq > seq, 30), "Space fired");
        Assert.True(Until(() => !wc.TriggerHeld, 5));

        // the left button away from the HUD's buttons fires too; on a button it presses the button only
        TestEnv.Steps(60);
        seq = wc.Seq;
        Input.InjectMouse(new Vector2(Screen.Width * 0.5f, Screen.Height * 0.4f), 0, true);
        Engine.Step(1 / 60f);
        Input.InjectMouse(new Vector2(Screen.Width * 0.5f, Screen.Height * 0.4f), 0, false);
        Assert.True(Until(() => wc.Seq > seq, 30), "the left button fired; over UI: " + UiSystem.Raycast(new Vector2(Screen.Width * 0.5f, Screen.Height * 0.4f))?.Node.Name);
    }
}
