using Vantor.Platform;

namespace Vantor.Tests.Net;

/// <summary>A server repeating "ar:closed" sends the player home once a second at most.</summary>
public class ClosedFloodTests
{
    [Fact]
    public void AFloodOfClosedGoesHomeOnceAndOnceMoreAfterTheSecond()
    {
        using var env = new TestEnv();
        var net = new SocketIo("http://127.0.0.1:1", "/ar");
        var view = new RecordingView();
        var game = new GameClient { Show = view };
        int homes() => view.Homes;
        game.Bind(net);
        net.Receive("40/ar,{\"sid\":\"a\"}");
        net.Pump();
        for (int i = 0; i < 500; i++) net.Receive("42/ar,[\"ar:closed\"]");
        net.Pump();
        game.Update();
        Assert.Equal(1, homes());

        TestEnv.Steps(30); // half a second
        game.Update();
        Assert.Equal(1, homes());
        TestEnv.Steps(31);
        game.Update();
        Assert.Equal(2, homes());
        TestEnv.Steps(120);
        game.Update();
        Assert.Equal(2, homes());

        // a lone one later acts at once
        net.Receive("42/ar,[\"ar:closed\"]");
        net.Pump();
        Assert.Equal(3, homes());
    }
}
