/*
 * Starts the whole client against a local HTTP server for the screen tests. The constructor brings
 * up the server, the environment pointing at it, the window size and finally the app; a test then
 * calls WaitHome and goes on with Press, Settle and Text. The public fields hold the server's
 * replies and can be changed between requests, because the handler reads them anew each time.
 */
using Vantor.Platform;

namespace Vantor.Tests.UiTests;

/// <summary>
/// A started client against a loopback server that serves the configuration and the profile: the app
/// root with its screens, stepped until the home screen shows.
/// </summary>
public sealed class ScreenFixture : IDisposable
{
    /// <summary>
    /// The order of the weapons matters, since the cards follow it. The two of class "pistol" are
    /// kept off the primary tab, and storm has more traits than its detail card can hold.
    /// </summary>
    public const string Config =
        "{\"weapons\":{" +
        "\"assault\":{\"name\":\"Assault\",\"kind\":\"ballistic\",\"cls\":\"ar\",\"mag\":30,\"dmg\":14,\"rof\":110,\"range\":40,\"spread\":1.5,\"auto\":true}," +
        "\"smg\":{\"name\":\"Vektor\",\"kind\":\"ballistic\",\"cls\":\"smg\",\"mag\":40,\"dmg\":9,\"rof\":70,\"range\":22,\"spread\":2.5,\"auto\":true}," +
        "\"scatter\":{\"name\":\"Scatter\",\"kind\":\"ballistic\",\"cls\":\"sg\",\"mag\":8,\"dmg\":12,\"pellets\":8,\"rof\":700,\"range\":14,\"spread\":6}," +
        "\"lance\":{\"name\":\"Lance\",\"kind\":\"energy\",\"cls\":\"beam\",\"heat\":4,\"rof\":60,\"range\":30,\"beam\":true,\"pierce\":true}," +
        "\"storm\":{\"name\":\"Storm\",\"kind\":\"energy\",\"cls\":\"special\",\"heat\":14,\"charge\":800,\"chain\":3,\"splash\":2,\"stun\":0.5,\"burst\":3}," +
        "\"pulse\":{\"name\":\"Pulse\",\"kind\":\"energy\",\"cls\":\"pistol\",\"heat\":8,\"dmg\":18,\"rof\":250,\"range\":25}," +
        "\"p92\":{\"name\":\"P92\",\"kind\":\"ballistic\",\"cls\":\"pistol\",\"mag\":15,\"dmg\":20,\"rof\":220,\"range\":25,\"spread\":1}}," +
        "\"enemies\":{},\"enemyOrder\":[\"rekrut\"]}";

    public TestEnv Env { get; }
    public TestHttpServer Server { get; }
    public App App { get; }
    public Screens Screens { get; }
    public int ProfileStatus = 200;
    public string ProfileBody = "{\"xp\":599,\"rank\":3}";
    /// <summary>The body of "/api/ar/missions", with the query each request came with.</summary>
    public string MissionsBody = "[]";
    /// <summary>
    /// Filled by the request handler under a lock on the list itself; code that reads it while
    /// requests may still arrive needs the same lock.
    /// </summary>
    public readonly List<string> MissionQueries = new();

    /// <summary>
    /// beforeBoot runs once the environment is up but before the app exists, which is the moment to
    /// set preferences. configGate holds back the configuration reply until it is set, for 20 s at
    /// most, so a gate that is never opened cannot block the server for good.
    /// </summary>
    public ScreenFixture(int width = 1280, int height = 720, Action? beforeBoot = null, ManualResetEventSlim? configGate = null, string? config = null)
    {
        Server = new TestHttpServer(req =>
        {
            var path = req.Url!.AbsolutePath;
            if (path == "/api/ar/config")
            {
                // a held-back configuration keeps the start-up on its loading page
                configGate?.Wait(TimeSpan.FromSeconds(20));
                return (200, config ?? Config);
            }
            // Any player id gets the same profile, so tests need not know the id the client uses.
            if (path.StartsWith("/api/players/", StringComparison.Ordinal)) return (ProfileStatus, ProfileBody);
            if (path == "/api/ar/missions")
            {
                lock (MissionQueries) MissionQueries.Add(req.Url.Query);
                return (200, MissionsBody);
            }
            return (404, "{}");
        });
        Env = new TestEnv("-server", Server.BaseUrl);
        Engine.ResizeWindow(width, height);
        beforeBoot?.Invoke();
        var root = new Node("App");
        App = root.Add<App>();
        // The app must have created its screens by the time Add returns, as they are read here
        // without a step.
        Screens = App.Screens!;
    }

    /// <summary>Steps until the home screen shows and its profile request has answered.</summary>
    public void WaitHome()
    {
        Assert.True(TestEnv.StepUntil(() => UiSystem.Find("LATIHAN SOLO") != null, 600, 5), "home screen did not show");
        // The rank text stays empty until the profile is in, so a non-empty one marks the answer.
        Assert.True(TestEnv.StepUntil(() => Text("Rank")?.Text is { Length: > 0 }, 600, 5), "profile did not answer");
        Settle();
    }

    /// <summary>Lets the entry animations finish.</summary>
    public static void Settle() => TestEnv.Steps(40);

    public static UiText? Text(string name) => UiSystem.Find(name)?.Get<UiText>();

    public static void Press(string name)
    {
        // A failed press lists the buttons that could have been pressed. The step after a
        // successful one lets the screen react before the test reads it.
        Assert.True(UiSystem.Press(name), "no button " + name + "; pressable: " + string.Join(",", UiSystem.PressableNames()));
        Engine.Step(1f / 60f);
    }

    public void Dispose()
    {
        // The client is shut down before the server so that it does not lose its server while
        // still running.
        Env.Dispose();
        Server.Dispose();
    }
}
