using System.Globalization;
using System.Numerics;
using System.Text;
using Vantor.Platform;

namespace Vantor.Tests.Ar;

/// <summary>
/// The desktop player's body: walking into the simulated room's walls and furniture, or a replayed room's
/// recorded planes, stops the head at the body's radius, slides it along, and never leaves the floor.
/// </summary>
public class ArWorldBodyTests
{
    private const float R = ArWorld.BodyRadius;

    /// <summary>Inside the room's floor, and clear of everything in the way by the body's radius.</summary>
    internal static void AssertStanding(ArWorld.BodyRoom room, Vector3 head, string why)
    {
        var p = new Vector2(head.X, head.Z);
        Assert.True(room.Floors.Any(f => f.Contains(p, R - 1e-3f)), $"{why}: {p} is off the floor");
        foreach (var b in room.Blocks)
        {
            if (!ArWorld.InTheWay(b, room.FloorY, head.Y)) continue;
            Assert.True(b.Distance(p) >= R - 1e-3f, $"{why}: {p} is {b.Distance(p):0.000} m from {b.Name}");
        }
    }

    private static ArWorld.Block Named(ArWorld.BodyRoom room, string name) => room.Blocks.Single(b => b.Name == name);

    private static Vector3 Hold(ArWorld.BodyRoom? room, Vector3 from, Vector2 dir, float seconds, float dt = 1f / 60f)
    {
        var d = Vector2.Normalize(dir) * (ArWorld.WalkSpeed * dt);
        var p = from;
        for (float t = 0; t < seconds; t += dt) p = ArWorld.Walk(room, p, new Vector3(d.X, 0, d.Y));
        return p;
    }

    [Theory]
    // start (x, z), walking direction (x, z), what it ends against
    [InlineData(0f, 0f, 0f, 1f, "WallN")]
    [InlineData(0f, -1f, 0f, -1f, "WallS")]
    [InlineData(2.5f, -1.5f, 1f, 0f, "WallE")]
    [InlineData(-2f, -0.5f, -1f, 0f, "WallW")]
    [InlineData(2.75f, 0.5f, 0f, 1f, "WallInnerA")]
    [InlineData(0f, 1.6f, -1f, 0f, "Meja")]
    [InlineData(-1.5f, 2.9f, 0f, -1f, "Meja")]
    [InlineData(-2.5f, -1.8f, -1f, 0f, "Lemari")]
    [InlineData(0.9f, 0f, 0f, -1f, "Kotak")]
    [InlineData(2.5f, -1.5f, 0f, -1f, "Sofa")]
    [InlineData(0f, 2.6f, 1f, 0f, "Kasur")]
    public void WalkingIntoSomethingStopsTheBodyAtItsRadius(float x, float z, float dx, float dz, string against)
    {
        using var env = new TestEnv();
        var room = new Node("W").Add<ArWorld>().Body!;
        var end = Hold(room, new Vector3(x, 1.5f, z), new Vector2(dx, dz), 5f);
        AssertStanding(room, end, against);
        Assert.Equal(R, Named(room, against).Distance(new Vector2(end.X, end.Z)), 2);
        Assert.Equal(1.5f, end.Y);
    }

    [Fact]
    public void WalkingAtAnAngleIntoAWallSlidesAlongIt()
    {
        using var env = new TestEnv();
        var room = new Node("W").Add<ArWorld>().Body!;
        // 30° off the wall's normal, toward +x: the wall takes the part into it, the rest goes on along it
        var end = Hold(room, new Vector3(-2f, 1.5f, 2.6f), new Vector2(MathF.Sin(0.52f), MathF.Cos(0.52f)), 2f);
        Assert.Equal(3.45f - R, end.Z, 2);
        Assert.True(end.X > -2f + 0.9f * 2f * 1.4f * MathF.Sin(0.52f), $"slid only to x = {end.X}");
        AssertStanding(room, end, "along WallN");
    }

    [Fact]
    public void AFrameHitchOfAWholeSecondStillStopsAtTheWall()
    {
        using var env = new TestEnv();
        var room = new Node("W").Add<ArWorld>().Body!;
        // 1.4 m in one step, against a wall 0.1 m thick: the move is taken in short pieces
        var end = ArWorld.Walk(room, new Vector3(-3f, 1.5f, 3.0f), new Vector3(0, 0, 1.4f));
        Assert.Equal(3.45f - R, end.Z, 3);
        end = ArWorld.Walk(room, new Vector3(-1f, 1.5f, 3.0f), new Vector3(0, 0, 40f));
        Assert.Equal(3.45f - R, end.Z, 3);
    }

    [Fact]
    public void IntoACornerTheBodyRestsAgainstBothWalls()
    {
        using var env = new TestEnv();
        var room = new Node("W").Add<ArWorld>().Body!;
        var end = Hold(room, new Vector3(-3f, 1.5f, 2.5f), new Vector2(-1, 1), 4f);
        Assert.Equal(-3.95f + R, end.X, 2);
        Assert.Equal(3.45f - R, end.Z, 2);
    }

    [Theory]
    // top of the thing above the floor, whether it stops the body
    [InlineData(0.05f, false)]
    [InlineData(0.19f, false)]
    [InlineData(0.25f, true)]
    [InlineData(1.2f, true)]
    public void WhatIsLowEnoughIsSteppedOver(float top, bool stops)
    {
        var rug = new ArWorld.Block("rug", new Vector2(0, 1), new Vector2(1, 0.2f), Vector2.UnitX, 0, top);
        var floor = new ArWorld.Block("floor", Vector2.Zero, new Vector2(5, 5), Vector2.UnitX, 0, 0);
        var room = new ArWorld.BodyRoom(new[] { rug }, new[] { floor }, 0);
        var end = Hold(room, new Vector3(0, 1.5f, 0), Vector2.UnitY, 2f);
        if (stops) Assert.Equal(0.8f - R, end.Z, 2);
        else Assert.True(end.Z > 2.5f, $"stopped at {end.Z}");
    }

    [Fact]
    public void SomethingAboveTheHeadIsWalkedUnder()
    {
        var shelf = new ArWorld.Block("shelf", new Vector2(0, 1), new Vector2(1, 0.2f), Vector2.UnitX, 1.7f, 2.0f);
        var floor = new ArWorld.Block("floor", Vector2.Zero, new Vector2(5, 5), Vector2.UnitX, 0, 0);
        var room = new ArWorld.BodyRoom(new[] { shelf }, new[] { floor }, 0);
        Assert.True(Hold(room, new Vector3(0, 1.5f, 0), Vector2.UnitY, 2f).Z > 2.5f);
        Assert.Equal(0.8f - R, Hold(room, new Vector3(0, 1.8f, 0), Vector2.UnitY, 2f).Z, 2);
    }

    [Fact]
    public void NoMoveMakesTheHeadLeaveTheFloorOrLandInsideABox()
    {
        using var env = new TestEnv();
        var room = new Node("W").Add<ArWorld>().Body!;
        var rng = new Random(7);
        var p = new Vector3(0, 1.5f, -1.2f);
        var dir = Vector2.UnitY;
        for (int i = 0; i < 6000; i++)
        {
            if (i % 40 == 0) dir = new Vector2((float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1);
            if (dir.LengthSquared() < 1e-4f) continue;
            float dt = i % 97 == 0 ? 0.5f : 1f / 60f;
            var d = Vector2.Normalize(dir) * (ArWorld.WalkSpeed * dt);
            p = ArWorld.Walk(room, p, new Vector3(d.X, 0, d.Y));
            AssertStanding(room, p, "step " + i);
            // the neighbour's room behind the inner walls is never reached
            Assert.False(p.X > 1.5f && p.Z > 1.5f, $"step {i}: {p} is in the closed-off room");
        }
    }

    [Fact]
    public void NothingIsInTheWayOfTheLiveCameraNorOfNonsense()
    {
        Assert.Equal(new Vector3(1, 1.5f, 0), ArWorld.Walk(null, new Vector3(0, 1.5f, 0), new Vector3(1, 0, 0)));
        using var env = new TestEnv();
        var room = new Node("W").Add<ArWorld>().Body!;
        var at = new Vector3(0, 1.5f, -1.2f);
        Assert.Equal(at, ArWorld.Walk(room, at, new Vector3(float.NaN, 0, 1)));
        Assert.Equal(at, ArWorld.Walk(room, at, new Vector3(float.PositiveInfinity, 0, 0)));
    }

    /// <summary>A recorded room turned 30° about y: four walls, the floor, a table top, a rug.</summary>
    private static List<ArWorld.Pl> TurnedRoom(out Func<float, float, Vector3> at)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 30f * MathF.PI / 180f);
        var o = new Vector3(1.0f, -1.3f, 2.0f);   // where the phone's world put the room's centre; floor at y = -1.3
        Vector3 P(float x, float y, float z) => o + Vector3.Transform(new Vector3(x, y, z), q);
        at = (x, z) => P(x, 1.5f, z);
        var right = Vector3.Transform(Vector3.UnitX, q);
        var fwd = Vector3.Transform(Vector3.UnitZ, q);
        var none = Array.Empty<Vector3>();
        return new List<ArWorld.Pl>
        {
            new("f", ArWorld.PlaneAlign.HorizontalUp, ArWorld.PlaneCls.Floor, P(0, 0, 0), right, new Vector2(4, 4), none),
            new("t", ArWorld.PlaneAlign.HorizontalUp, ArWorld.PlaneCls.Table, P(1, 0.72f, 0), right, new Vector2(0.8f, 0.6f), none),
            new("rug", ArWorld.PlaneAlign.HorizontalUp, 0, P(-1, 0.03f, -1), right, new Vector2(1, 1), none),
            new("n", ArWorld.PlaneAlign.Vertical, ArWorld.PlaneCls.WallFace, P(0, 1.2f, 2), right, new Vector2(4, 2.4f), none),
            new("s", ArWorld.PlaneAlign.Vertical, ArWorld.PlaneCls.WallFace, P(0, 1.2f, -2), right, new Vector2(4, 2.4f), none),
            new("e", ArWorld.PlaneAlign.Vertical, ArWorld.PlaneCls.WallFace, P(2, 1.2f, 0), fwd, new Vector2(4, 2.4f), none),
            // the west wall has a doorway-wide gap: the floor's edge still holds the body
            new("w", ArWorld.PlaneAlign.Vertical, ArWorld.PlaneCls.WallFace, P(-2, 1.2f, 1.2f), fwd, new Vector2(1.6f, 2.4f), none),
        };
    }

    [Fact]
    public void ARecordedRoomIsItsWallsAndRaisedPlanesOnItsFloor()
    {
        var planes = TurnedRoom(out var at);
        var room = ArWorld.RecordedRoom(planes)!;
        Assert.Equal(-1.3f, room.FloorY, 3);
        // a rug a few centimetres up is floor to stand on
        Assert.Equal(new[] { "floor f", "floor rug" }, room.Floors.Select(f => f.Name));
        Assert.Equal(new[] { "top t", "wall n", "wall s", "wall e", "wall w" }, room.Blocks.Select(b => b.Name));
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 30f * MathF.PI / 180f);
        Vector3 Dir(float x, float z) => Vector3.Transform(new Vector3(x, 0, z), q);
        float Local(Vector3 head, Vector3 axis) => Vector3.Dot(head - at(0, 0), axis);

        // north wall (inner face at 2 - 0.05), table (its near side at 1 - 0.4), across the rug, out of the gap
        var n = Hold(room, at(0, 0), new Vector2(Dir(0, 1).X, Dir(0, 1).Z), 4f);
        Assert.Equal(2f - 0.05f - R, Local(n, Dir(0, 1)), 2);
        var t = Hold(room, at(-1, 0), new Vector2(Dir(1, 0).X, Dir(1, 0).Z), 4f);
        Assert.Equal(1f - 0.4f - R, Local(t, Dir(1, 0)), 2);
        var rug = Hold(room, at(-1, 0.5f), new Vector2(Dir(0, -1).X, Dir(0, -1).Z), 4f);
        Assert.Equal(-2f + 0.05f + R, Local(rug, Dir(0, 1)), 2);
        var gap = Hold(room, at(0, -1.2f), new Vector2(Dir(-1, 0).X, Dir(-1, 0).Z), 4f);
        Assert.Equal(-2f + R, Local(gap, Dir(1, 0)), 2);
        foreach (var head in new[] { n, t, rug, gap }) AssertStanding(room, head, "recorded room");
    }

    [Fact]
    public void AReplayWalksInTheRoomItsLogRecordedWhateverItHasShownYet()
    {
        // the simulated room's planes, as a phone scanning it would have logged them, spread over two frames;
        // one plane logged and then removed (merged into another) is not in the room
        List<ArWorld.Pl> planes;
        using (var sim = new TestEnv()) planes = new Node("W").Add<ArWorld>().AllPlanes().ToList();
        var file = Path.Combine(Path.GetTempPath(), "vantor-body-" + Guid.NewGuid().ToString("N")[..8] + ".json");
        string Cm(Vector3 v) => string.Join(",", new[] { v.X, v.Y, v.Z }.Select(c => (c * 100).ToString("0.###", CultureInfo.InvariantCulture)));
        string N(float v) => v.ToString("0.####", CultureInfo.InvariantCulture);
        string Plane(ArWorld.Pl p) =>
            $"{{\"id\":\"{p.Id}\",\"al\":{p.Align},\"cl\":{p.Cls},\"pos\":[{Cm(p.Pos)}],\"r\":[{N(p.Right.X)},{N(p.Right.Y)},{N(p.Right.Z)}],\"sz\":[{N(p.Size.X)},{N(p.Size.Y)}]}}";
        var ghost = new ArWorld.Pl("ghost", ArWorld.PlaneAlign.Vertical, 0, new Vector3(0, 1, 0.5f), Vector3.UnitX, new Vector2(3, 2), Array.Empty<Vector3>());
        var doc = new StringBuilder("{\"meta\":{\"v\":1},\"frames\":[");
        doc.Append("{\"t\":0,\"c\":[0,1.5,-1.2,0,0,0,1],\"pl\":[").Append(string.Join(",", planes.Take(8).Append(ghost).Select(Plane))).Append("]},");
        doc.Append("{\"t\":30,\"c\":[0,1.5,-1.2,0,0,0,1],\"rm\":[\"ghost\"],\"pl\":[").Append(string.Join(",", planes.Skip(8).Select(Plane))).Append("]}");
        doc.Append("],\"events\":[]}");
        File.WriteAllText(file, doc.ToString());
        try
        {
            using var env = new TestEnv("-replay", file);
            var w = new Node("W").Add<ArWorld>();
            Assert.Equal(ArWorld.Src.Replay, w.Source);
            Assert.Empty(w.ReplayPlanes);   // the replay has not begun: nothing shown yet
            var room = w.Body!;
            Assert.Equal(3, room.Floors.Count);
            Assert.DoesNotContain(room.Blocks, b => b.Name == "wall ghost");
            // the north wall's plane (its inner face at z 3.45) holds the head 5 cm before it, as a slab around the plane
            var n = Hold(room, new Vector3(0, 1.5f, 0), Vector2.UnitY, 5f);
            Assert.Equal(3.45f - 0.05f - R, n.Z, 2);
            // the table's top stands for the table
            var t = Hold(room, new Vector3(0, 1.5f, 1.6f), -Vector2.UnitX, 5f);
            Assert.Equal(-0.9f + R, t.X, 2);
            // the camera itself walks there under the player's keys
            w.Cam!.Node.Position = new Vector3(0, 1.5f, 0);
            w.Cam.Node.Rotation = Quaternion.Identity;
            Input.Inject(KeyCode.W, true);
            TestEnv.Steps(300);
            Input.Inject(KeyCode.W, false);
            Assert.Equal(3.45f - 0.05f - R, w.Cam.Node.Position.Z, 2);
        }
        finally { File.Delete(file); }
    }
}
