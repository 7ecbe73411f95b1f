using Vantor.Platform;

namespace Vantor.Tests;

/// <summary>The running client's root against a stand-in server, and its commands' answers.</summary>
internal static class AppRig
{
    /// <summary>Starts the root against the server (under a player name when given) and waits for "/ar".</summary>
    public static App Boot(StandInServer server, string? name = null)
    {
        Qa.SetArgs(new[] { "-server", server.BaseUrl });
        if (name != null) Prefs.SetString("name", name);
        var app = new Node("App").Add<App>();
        Assert.True(TestEnv.StepUntil(() => app.Ar is { Connected: true }, 3000, 2), "connected to /ar");
        return app;
    }

    /// <summary>Runs a command and waits for its acknowledgement (null answers as JSON null).</summary>
    public static JsonValue? Answer(Action<Action<JsonValue?>> command)
    {
        JsonValue? r = null;
        command(v => r = v ?? JsonValue.Null);
        Assert.True(TestEnv.StepUntil(() => r != null, 3000, 2), "acknowledged");
        return r;
    }
}
