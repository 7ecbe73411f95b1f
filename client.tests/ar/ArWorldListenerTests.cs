using System.Numerics;
using Vantor.Platform;

namespace Vantor.Tests.Ar;

public class ArWorldListenerTests
{
    [Fact]
    public void PositionalSoundsAreHeardFromTheArCameraAfterItMoves()
    {
        using var env = new TestEnv();
        var world = new Node("ArWorld").Add<ArWorld>();
        Engine.Step(1f / 60f);
        var cam = world.Cam!.Node;
        // a scripted move in a task lands between the updates; the listener follows in the same frame
        IEnumerator<object?> Move()
        {
            cam.Position = new Vector3(2, 1.4f, 3);
            cam.Rotation = Rot.Euler(0, 90, 0);
            yield return null;
        }
        Tasks.Start(Move());
        Engine.Step(1f / 60f);
        Assert.True(Vector3.Distance(new Vector3(2, 1.4f, 3), Listener.Position) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(0, 0, -1), Listener.Right) < 1e-4f, "facing +x, the right ear points to -z");
    }
}
