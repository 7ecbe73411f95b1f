using System.Collections;
using Vantor.Platform;

namespace Vantor.Tests.UiTests;

/// <summary>
/// The whole client (root, AR world in the simulated room, session client, HUD, screens) against the
/// project's stand-in server process, stepped headless with short real pauses so the socket's answers
/// arrive. Tests press the real buttons by name.
/// </summary>
public sealed class FlowFixture : IDisposable
{
    public StandInServer Server { get; }
    public TestEnv Env { get; }
    public App App { get; }

    public FlowFixture(int width = 1280, int height = 720, params string[] serverArgs)
        : this(new StandInServer(0, null, serverArgs), width, height) { }

    /// <summary>Against a given server (an accelerated one for whole games); <paramref name="beforeBoot"/> sets preferences.</summary>
    public FlowFixture(StandInServer server, int width = 1280, int height = 720, Action? beforeBoot = null)
    {
        Server = server;
        Env = new TestEnv("-server", Server.BaseUrl);
        Engine.ResizeWindow(width, height);
        beforeBoot?.Invoke();
        App = new Node("App").Add<App>();
    }

    public GameClient Game => App.Game!;
    public ArWorld World => App.World!;

    /// <summary>Steps with a short sleep per frame (sockets answer in real time) until the condition holds.</summary>
    public static bool Until(Func<bool> cond, int frames = 900) => TestEnv.StepUntil(cond, frames, 3);

    public void WaitHome()
    {
        Assert.True(Until(() => UiSystem.Find("LATIHAN SOLO") != null && App.Ar is { Connected: true }), "home with a connected socket");
        TestEnv.Steps(30);
    }

    public static void Press(string name)
    {
        Assert.True(UiSystem.Press(name), "no button " + name + "; pressable: " + string.Join(",", UiSystem.PressableNames()));
        Engine.Step(1f / 60f);
    }

    /// <summary>Presses a button as soon as it is there and usable.</summary>
    public static void PressWhenReady(string name, int frames = 900)
    {
        Assert.True(Until(() => UiSystem.Find(name) is { } n && UiSystem.IsPressable(n), frames),
            name + " never became usable; pressable: " + string.Join(",", UiSystem.PressableNames()));
        Press(name);
    }

    public static string? Text(string name) => UiSystem.Find(name)?.Get<UiText>()?.Text;

    /// <summary>Runs a task to its end, stepping frames without sleeping.</summary>
    public static void Run(IEnumerator routine, int frames = 60 * 90)
    {
        var t = Tasks.Start(routine);
        Assert.True(TestEnv.StepUntil(() => !t.Running, frames), "task did not end");
    }

    /// <summary>Step 1 of a scan in own mode: the base on the floor under the reticle.</summary>
    public void PlaceBase()
    {
        ScanRoute.PlaceAtStart(World.Cam!);
        PressWhenReady("Act");
        Assert.True(Until(() => World.HasAnchor, 60), "the base was not placed");
    }

    /// <summary>
    /// Step 2 of a host's scan: a turn on the spot (enough floor for a map; a whole walk would send more
    /// poses in a test's fast frames than the server lets one client send a second), then the map goes.
    /// </summary>
    public void ScanRoomAndSend()
    {
        Assert.True(Until(() => Text("StepT") == "LANGKAH 2/2", 120), "step 2 did not show");
        var t = Tasks.Start(ScanRoute.SpinAndSettle(World.Cam!));
        Assert.True(Until(() => !t.Running, 60 * 20), "the turn did not end");
        PressWhenReady("Act");
    }

    public void Dispose()
    {
        Env.Dispose();
        Server.Dispose();
    }
}
