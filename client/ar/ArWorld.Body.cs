using System.Numerics;
using Vantor.Platform;

namespace Vantor;

/// <summary>
/// The desktop player's body: an upright capsule under the head that walks the room's floor. Seen from
/// above it is a circle; it slides along whatever it walks into (walls, and furniture too tall to step
/// over) and never leaves the floor. The simulated room gives its boxes; a replay, the room its scan
/// recorded: its walls and the furniture under its raised planes.
/// </summary>
public sealed partial class ArWorld
{
    public const float BodyRadius = 0.25f;
    /// <summary>Anything whose top is this close to the floor is stepped over (a rug, a threshold, the marker).</summary>
    public const float StepOver = 0.2f;
    /// <summary>Longest move resolved at once: shorter than the body's radius, so that no wall is ever walked through.</summary>
    private const float BodyStep = 0.05f;
    /// <summary>A recorded wall plane, as a slab of this thickness behind nothing in particular: centred on the plane.</summary>
    private const float PlaneWall = 0.1f;

    /// <summary>
    /// Something upright seen from above: centre, half sizes along its own axis and the one across, that axis
    /// (unit, in the floor plane), and how high it reaches (world y, bottom and top).
    /// </summary>
    public readonly record struct Block(string Name, Vector2 C, Vector2 Half, Vector2 Axis, float Bottom, float Top)
    {
        public Vector2 Across => new(-Axis.Y, Axis.X);

        /// <summary>The distance from a point to this rectangle (0 inside).</summary>
        public float Distance(Vector2 p)
        {
            var rel = p - C;
            float lx = Vector2.Dot(rel, Axis), ly = Vector2.Dot(rel, Across);
            float dx = MathF.Max(MathF.Abs(lx) - Half.X, 0), dy = MathF.Max(MathF.Abs(ly) - Half.Y, 0);
            return MathF.Sqrt(dx * dx + dy * dy);
        }

        public bool Contains(Vector2 p, float inset = 0)
        {
            var rel = p - C;
            return MathF.Abs(Vector2.Dot(rel, Axis)) <= Half.X - inset && MathF.Abs(Vector2.Dot(rel, Across)) <= Half.Y - inset;
        }
    }

    /// <summary>What the body walks into and the floor it stays on, with the floor's height.</summary>
    public sealed record BodyRoom(IReadOnlyList<Block> Blocks, IReadOnlyList<Block> Floors, float FloorY);

    private BodyRoom? simBody;
    private (ArReplay? replay, BodyRoom? room) replayBody;

    /// <summary>The room the body walks in now: the simulated room's boxes, the replay's recorded room, or nothing (live).</summary>
    public BodyRoom? Body
    {
        get
        {
            if (Source == Src.Sim) return simBody ??= SimBodyRoom();
            if (Source == Src.Replay && Replay != null)
            {
                if (replayBody.replay != Replay) replayBody = (Replay, RecordedRoom(RecordedPlanes(Replay)));
                return replayBody.room;
            }
            return null;
        }
    }

    private static Block Upright(string name, Vector3 c, Vector3 s) =>
        new(name, new Vector2(c.X, c.Z), new Vector2(s.X / 2, s.Z / 2), Vector2.UnitX, c.Y - s.Y / 2, c.Y + s.Y / 2);

    /// <summary>The simulated room: its walls and furniture, on the floor box.</summary>
    private static BodyRoom SimBodyRoom()
    {
        var blocks = new List<Block>();
        foreach (var w in SimWalls) blocks.Add(Upright(w.Name, new Vector3(w.C.X, 1.25f, w.C.Y), new Vector3(w.S.X, 2.5f, w.S.Y)));
        foreach (var f in SimFurniture) blocks.Add(Upright(f.Name, f.C, f.S));
        var floor = Upright("Floor", new Vector3(0, -0.01f, 0), new Vector3(2 * SimHalf, 0.02f, 7));
        return new BodyRoom(blocks, new[] { floor }, 0f);
    }

    /// <summary>Every plane the log recorded, as it last was (merged planes left out): the whole room, whatever the replay has shown yet.</summary>
    internal static List<Pl> RecordedPlanes(ArReplay r)
    {
        var all = new Dictionary<string, Pl>();
        foreach (var f in r.Frames)
        {
            // in the order the replay applies them
            foreach (var id in f.rm) all.Remove(id);
            foreach (var p in f.pl) all[p.Id] = p;
        }
        return all.Values.ToList();
    }

    /// <summary>
    /// A scanned room from its planes: the lowest upward planes (and those level with them) are the floor;
    /// raised upward planes are furniture standing on it; upright planes are walls. Without a floor plane the
    /// floor is the room's outline as the planes give it.
    /// </summary>
    internal static BodyRoom? RecordedRoom(IReadOnlyList<Pl> planes)
    {
        float floorY = float.PositiveInfinity;
        foreach (var p in planes)
            if (p.Align == PlaneAlign.HorizontalUp) floorY = MathF.Min(floorY, p.Pos.Y);
        var blocks = new List<Block>();
        var floors = new List<Block>();
        float x0 = float.PositiveInfinity, z0 = float.PositiveInfinity, x1 = float.NegativeInfinity, z1 = float.NegativeInfinity;
        foreach (var p in planes)
        {
            var axis = new Vector2(p.Right.X, p.Right.Z);
            if (axis.LengthSquared() < 1e-6f || !float.IsFinite(axis.X) || !float.IsFinite(axis.Y)) axis = Vector2.UnitX;
            else axis = Vector2.Normalize(axis);
            var c = new Vector2(p.Pos.X, p.Pos.Z);
            if (!float.IsFinite(c.X) || !float.IsFinite(c.Y)) continue;
            Block b;
            if (p.Align == PlaneAlign.Vertical)
                b = new Block("wall " + p.Id, c, new Vector2(p.Size.X / 2, PlaneWall / 2), axis, p.Pos.Y - p.Size.Y / 2, p.Pos.Y + p.Size.Y / 2);
            else if (p.Align == PlaneAlign.HorizontalUp)
                b = new Block("top " + p.Id, c, p.Size / 2, axis, floorY, p.Pos.Y);
            else continue;
            if (!(b.Half.X > 0) || !(b.Half.Y > 0) || !float.IsFinite(b.Half.X) || !float.IsFinite(b.Half.Y)) continue;
            if (p.Align == PlaneAlign.HorizontalUp)
            {
                float h = p.Pos.Y - floorY;
                if (h <= 0.15f) floors.Add(b with { Name = "floor " + p.Id, Top = p.Pos.Y });
                // between the two: low enough to step onto, no floor to stand on either
                if (h > StepOver) blocks.Add(b);
            }
            else blocks.Add(b);
            foreach (var s in new[] { -1f, 1f })
            foreach (var t in new[] { -1f, 1f })
            {
                var k = b.C + b.Axis * (s * b.Half.X) + b.Across * (t * b.Half.Y);
                x0 = MathF.Min(x0, k.X); x1 = MathF.Max(x1, k.X);
                z0 = MathF.Min(z0, k.Y); z1 = MathF.Max(z1, k.Y);
            }
        }
        if (blocks.Count == 0 && floors.Count == 0) return null;
        // no upward plane: the floor is where the walls stand
        if (!float.IsFinite(floorY)) floorY = blocks.Min(b => b.Bottom);
        if (floors.Count == 0)
            floors.Add(new Block("outline", new Vector2((x0 + x1) / 2, (z0 + z1) / 2), new Vector2((x1 - x0) / 2, (z1 - z0) / 2), Vector2.UnitX, floorY, floorY));
        return new BodyRoom(blocks, floors, floorY);
    }

    /// <summary>Whether a block is in the way of a body standing on the floor with its head at <paramref name="headY"/>.</summary>
    public static bool InTheWay(in Block b, float floorY, float headY) => b.Top > floorY + StepOver && b.Bottom < headY;

    /// <summary>
    /// Where the head ends up when the body walks by <paramref name="delta"/> (only its level part counts)
    /// from <paramref name="from"/>: stopped at what it walks into, sliding along it, kept on the floor.
    /// The head keeps its height.
    /// </summary>
    public Vector3 Walk(Vector3 from, Vector3 delta) => Walk(Body, from, delta);

    public static Vector3 Walk(BodyRoom? room, Vector3 from, Vector3 delta)
    {
        var d = new Vector2(delta.X, delta.Z);
        if (!float.IsFinite(d.X) || !float.IsFinite(d.Y)) return from;
        var p = new Vector2(from.X, from.Z);
        if (room == null) return new Vector3(p.X + d.X, from.Y, p.Y + d.Y);
        // nobody walks further in one frame, however long it took
        const int MaxSteps = 400;
        if (d.Length() > MaxSteps * BodyStep) d = Vector2.Normalize(d) * (MaxSteps * BodyStep);
        int n = Math.Clamp((int)MathF.Ceiling(d.Length() / BodyStep), 1, MaxSteps);
        var step = d / n;
        for (int i = 0; i < n; i++) p = Settle(room, p + step, from.Y);
        return new Vector3(p.X, from.Y, p.Y);
    }

    /// <summary>Out of everything in the way (a few passes settle a corner), then onto the floor.</summary>
    private static Vector2 Settle(BodyRoom room, Vector2 p, float headY)
    {
        for (int pass = 0; pass < 4; pass++)
        {
            bool moved = false;
            foreach (var b in room.Blocks)
            {
                if (!InTheWay(b, room.FloorY, headY)) continue;
                var q = PushOut(p, b, BodyRadius);
                if (q != p) { p = q; moved = true; }
            }
            if (!moved) break;
        }
        return OnFloor(room.Floors, p, BodyRadius);
    }

    /// <summary>The nearest point to p where a circle of radius r no longer overlaps the block (p itself when it does not).</summary>
    public static Vector2 PushOut(Vector2 p, in Block b, float r)
    {
        var rel = p - b.C;
        float lx = Vector2.Dot(rel, b.Axis), ly = Vector2.Dot(rel, b.Across);
        float dx = lx - Math.Clamp(lx, -b.Half.X, b.Half.X), dy = ly - Math.Clamp(ly, -b.Half.Y, b.Half.Y);
        float d2 = dx * dx + dy * dy;
        // a hair beyond the radius, so that the next test finds the circle clear
        float reach = r + 1e-4f;
        if (d2 >= r * r) return p;
        if (d2 > 1e-12f)
        {
            float d = MathF.Sqrt(d2), k = (reach - d) / d;
            lx += dx * k;
            ly += dy * k;
        }
        else
        {
            // the centre is inside: out through the nearest side
            float sx = lx < 0 ? -1 : 1, sy = ly < 0 ? -1 : 1;
            if (b.Half.X - MathF.Abs(lx) < b.Half.Y - MathF.Abs(ly)) lx = sx * (b.Half.X + reach);
            else ly = sy * (b.Half.Y + reach);
        }
        return b.C + b.Axis * lx + b.Across * ly;
    }

    /// <summary>p when the circle stands wholly on one of the floors, else the nearest point where it does.</summary>
    private static Vector2 OnFloor(IReadOnlyList<Block> floors, Vector2 p, float r)
    {
        if (floors.Count == 0) return p;
        Vector2 best = p;
        float bestD = float.PositiveInfinity;
        foreach (var f in floors)
        {
            if (f.Contains(p, r)) return p;
            var rel = p - f.C;
            float hx = MathF.Max(f.Half.X - r, 0), hy = MathF.Max(f.Half.Y - r, 0);
            float lx = Math.Clamp(Vector2.Dot(rel, f.Axis), -hx, hx), ly = Math.Clamp(Vector2.Dot(rel, f.Across), -hy, hy);
            var q = f.C + f.Axis * lx + f.Across * ly;
            float d = Vector2.DistanceSquared(p, q);
            if (d < bestD) { bestD = d; best = q; }
        }
        return best;
    }
}
