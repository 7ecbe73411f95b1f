/*
 * Checks how ArWorld settles where the anchor and the floor are: which hits count as floor, how
 * the floor height is found, moved, nudged and kept, how a marker is recognised, and how a plane's
 * outline becomes a polygon. Many tests start from World(), a replay world with the camera looking
 * straight down, and then fill in planes or frame points by hand. A test that adds planes or hits
 * calls FindFloor before it reads the floor from them. The simulated-marker tests build an ArWorld
 * without UseReplay, and the PolyXZ tests need no world at all.
 */
using System.Numerics;
using Vantor.Platform;
using Cls = Vantor.ArWorld.PlaneCls;

namespace Vantor.Tests.Ar;

/// <summary>Anchor and floor estimate, on the replay source so that the planes are the test's own.</summary>
public class ArWorldFloorTests
{
    /// <summary>
    /// Pitch 90 turns the camera straight down, so the centre ray meets whatever lies under the
    /// origin, and camY is the phone's height over a floor at y = 0. Callers create their TestEnv
    /// first.
    /// </summary>
    internal static ArWorld World(float camY = 1.5f)
    {
        var w = new Node("ArWorld").Add<ArWorld>();
        w.UseReplay(false);
        w.Cam!.Node.Position = new Vector3(0, camY, 0);
        w.Cam.Node.Rotation = Rot.Euler(90, 0, 0);
        return w;
    }

    [Theory]
    // no main floor plane: the phone's height above the hit decides
    [InlineData(1.5f, 0f, 0f, 0.5f, false, true)]    // a plane hit 1 m below
    [InlineData(1.5f, 0f, 0f, 0.5f, true, true)]     // an estimated hit 1 m below
    [InlineData(1.5f, 0f, 0f, 0.95f, false, false)]  // 0.55 m below: too close
    [InlineData(2.3f, 0f, 0f, 0f, false, false)]     // 2.3 m below: too far
    [InlineData(2.1f, 0f, 0f, 0f, false, true)]      // 2.1 m below: a plane may be that far
    [InlineData(2.1f, 0f, 0f, 0f, true, false)]      // an estimate may not (over 1.9 m)
    [InlineData(1.5f, 0f, 0f, 0.8f, true, false)]    // an estimate 0.7 m below is too close
    // a main floor plane of 6 m² at y = 0
    [InlineData(2.2f, 0f, 6f, 0.7f, false, false)]   // a table top 1.5 m below the phone
    [InlineData(1.5f, 0f, 6f, 0.05f, false, true)]   // within 12 cm of the main plane
    [InlineData(1.5f, 0f, 6f, -0.3f, false, false)]  // below a big main plane: not believed
    // a main plane of 2 m² at y = 0.45 (a bed): a clearly lower hit is the floor
    [InlineData(1.5f, 0.45f, 2f, 0f, false, true)]
    [InlineData(1.5f, 0.45f, 2f, 0.32f, false, false)]  // neither near it nor clearly below
    public void IsFloorHitFollowsThePhoneHeightAndTheMainPlane(float camY, float mainY, float mainArea, float y, bool estimated, bool expected)
    {
        using var env = new TestEnv();
        var w = World(camY);
        if (mainArea > 0)
        {
            // A square plane with this side has exactly the wanted area: 6 m² gives a side of
            // about 2.45 m. An area of 0 in a row means that there is no plane, and MainFloorY is
            // then NaN, not 0.
            float side = MathF.Sqrt(mainArea);
            w.ReplayPlanes.Add(Planes.Flat(Cls.Floor, mainY, w: side, d: side));
            w.FindFloor();
            Assert.Equal(mainY, w.MainFloorY, 3);
        }
        else Assert.True(float.IsNaN(w.MainFloorY));
        // The main plane overrules the height rule. In the table top row the hit is 1.5 m below
        // the phone, between the 1 m and 2.1 m that pass without a main plane, yet it is refused
        // because it lies 0.7 m above the main floor. The last row is 0.13 m under the bed, just
        // outside the 12 cm band.
        Assert.Equal(expected, w.IsFloorHit(y, estimated));
    }

    [Fact]
    public void ReplayCentreHitOnATableIsRefusedWithAHintAndTheFloorBehindIsTaken()
    {
        using var env = new TestEnv();
        var w = World(2.2f);
        w.ReplayPlanes.Add(Planes.Flat(Cls.Floor, 0f, z: 2, w: 3, d: 2));    // 6 m² main floor ahead
        w.ReplayPlanes.Add(Planes.Flat(Cls.Table, 0.7f, w: 0.5f, d: 0.5f));  // a table right below
        w.FindFloor();
        // The floor plane covers z from 1 to 3 only, so it is known as the main floor although
        // nothing but the table is under the camera.
        Assert.Equal(0f, w.MainFloorY);
        // the table alone is under the centre ray: refused, with the hint for the screen
        Assert.False(w.CenterHit(out _));
        Assert.Equal(ArWorld.HintNotFloor, w.AnchorHint);

        // looking a little ahead, past the table, the floor plane is hit
        w.Cam!.Node.Rotation = Rot.Euler(60, 0, 0);
        // From 2.2 m up and 60° down, the ray reaches y = 0 at z = 2.2 / tan 60° ≈ 1.27, inside
        // the floor's 1 to 3. At the table's height it is already at z ≈ 0.87, well past the
        // table's edge at 0.25.
        Assert.True(w.CenterHit(out var pose));
        Assert.Equal(0f, pose.Pos.Y, 4);
        // A good hit clears the hint that the refused one left, so the screen doesn't keep showing
        // it.
        Assert.Null(w.AnchorHint);
        Assert.True(w.PlaceAnchorAtCenter());
        Assert.True(w.HasAnchor && w.FloorFromAnchor);
    }

    [Fact]
    public void ReplayWithARecordedAnchorNeverGivesACentreHit()
    {
        using var env = new TestEnv();
        var w = new Node("ArWorld").Add<ArWorld>();
        // True selects the replay that brings its own recorded anchor. World() passes false, which
        // is why the tests built on it can get a centre hit.
        w.UseReplay(true);
        w.ReplayPlanes.Add(Planes.Flat(Cls.Floor, 0f, w: 3, d: 3));
        Assert.False(w.CenterHit(out _));
    }

    [Fact]
    public void WithoutAnyPlaneTheFloorIsAGuess135BelowTheCameraAndNotKnown()
    {
        using var env = new TestEnv();
        var w = World(1.6f);
        // 1.6 - 1.35 = 0.25. FindFloor returns a height even when it is only a guess, so a caller
        // has to ask FloorKnown whether to rely on it.
        Assert.Equal(0.25f, w.FindFloor(), 4);
        Assert.False(w.FloorKnown);
    }

    [Theory]
    [InlineData(5, false)]
    [InlineData(6, true)]
    public void EstimatedHitsGiveTheirMedianOnceMoreThanFiveAreBuffered(int count, bool known)
    {
        using var env = new TestEnv();
        var w = World(1.5f);
        // a marker on a table: the floor is not the anchor's height
        w.SetAnchor(new Vector3(0, 0.7f, 0), Vector3.UnitZ, true, false);
        // Unsorted on purpose of the median: in order they are -0.03, -0.01, 0.01, 0.02, 0.03,
        // 0.04.
        float[] ys = { 0.02f, -0.03f, 0.04f, 0.01f, -0.01f, 0.03f };
        for (int i = 0; i < count; i++)
        {
            // The first list stays empty and the second carries one estimated hit, so each round
            // adds a single entry to the buffer.
            w.SetFramePoints(Array.Empty<Vector3>(), new[] { new Vector3(0, ys[i], 1) });
            w.FindFloor();
            TestEnv.Steps(1);
        }
        Assert.Equal(known, w.FloorKnown);
        if (known)
        {
            // With an even count the upper of the two middle values is taken: for six hits that is
            // index 3, so the floor is 0.02. An average of the middle pair would give 0.015 and
            // fail here.
            var sorted = ys.Take(count).OrderBy(v => v).ToArray();
            Assert.Equal(sorted[count / 2], w.FloorWorldY, 4);
        }
        else Assert.Equal(1.5f - 1.35f, w.FloorWorldY, 4);
    }

    [Fact]
    public void BufferedHitsExpireAfterSixSecondsAndTheFloorThenStays()
    {
        using var env = new TestEnv();
        var w = World(1.5f);
        // The third argument makes this a marker anchor (see MarkerAnchored), the fourth says
        // whether the anchor lies on the floor. With false there, the floor has to come from the
        // hits and not from the anchor's 0.7 m.
        w.SetAnchor(new Vector3(0, 0.7f, 0), Vector3.UnitZ, true, false);
        for (int i = 0; i < 6; i++)
        {
            w.SetFramePoints(Array.Empty<Vector3>(), new[] { new Vector3(0, 0.02f, 1) });
            w.FindFloor();
        }
        Assert.Equal(6, w.EstBufCount);
        Assert.Equal(0.02f, w.FloorWorldY, 4);
        // 62 steps of 0.1 s make 6.2 s, just past the 6 s that a hit is kept.
        TestEnv.Steps(62, 0.1f);
        // An empty frame replaces the last one, so FindFloor gets no fresh hit and only the ageing
        // of the buffer shows.
        w.SetFramePoints(Array.Empty<Vector3>(), Array.Empty<Vector3>());
        w.FindFloor();
        Assert.Equal(0, w.EstBufCount);
        // Losing the hits doesn't lose the floor: the last height stays and still counts as known,
        // with no fall back to the guess of 0.15.
        Assert.True(w.FloorKnown);
        Assert.Equal(0.02f, w.FloorWorldY, 4);
    }

    [Theory]
    [InlineData(3f, 1, 0f)]        // a small plane far from a floor anchor is not believed
    [InlineData(3f, 10, 0f)]
    [InlineData(4f, 1, -0.05f)]    // a big one is, 5 cm per tick
    [InlineData(4f, 3, -0.15f)]
    [InlineData(4f, 12, -0.5f)]
    public void AMainPlaneBelowAFloorAnchorMovesTheFloorAtMostFiveCentimetresATick(float area, int ticks, float expected)
    {
        using var env = new TestEnv();
        var w = World(1.5f);
        w.SetAnchor(Vector3.Zero, Vector3.UnitZ, false, true);
        float side = MathF.Sqrt(area);
        // The plane is unclassified, so in these rows its area and not its class decides whether
        // it is believed.
        w.ReplayPlanes.Add(Planes.Flat(Cls.None, -0.5f, w: side, d: side));
        // Each FindFloor call is one tick. Three ticks give 3 × -0.05 = -0.15; twelve would give
        // -0.6, but the floor stops at the plane's own -0.5. The 3 m² plane has no effect even
        // after ten.
        for (int i = 0; i < ticks; i++) w.FindFloor();
        Assert.Equal(expected, w.FloorRel, 4);
        Assert.Equal(expected, w.FloorWorldY, 4);
    }

    [Theory]
    [InlineData(0f, 0.5f, 0.4f)]
    [InlineData(0f, -0.5f, -0.4f)]
    [InlineData(0f, 0.1f, 0.1f)]
    [InlineData(6f, 0.5f, 0.15f)]    // a main plane of at least 4 m² leaves less to nudge
    [InlineData(6f, -0.3f, -0.15f)]
    [InlineData(3f, 0.3f, 0.3f)]
    public void NudgeFloorStopsAtItsLimit(float mainArea, float total, float expected)
    {
        using var env = new TestEnv();
        var w = World(1.5f);
        w.SetAnchor(Vector3.Zero, Vector3.UnitZ, false, true);
        if (mainArea > 0)
        {
            float side = MathF.Sqrt(mainArea);
            w.ReplayPlanes.Add(Planes.Flat(Cls.Floor, 0f, w: side, d: side));
        }
        // The main plane must be found before the nudging starts, because its area sets the limit.
        w.FindFloor();
        // The limit holds for the sum and not for one call: 0.5 comes in ten parts of 0.05 and
        // stops at 0.4, or at 0.15 over the 6 m² plane. The 3 m² plane is under 4 m², so its 0.3
        // passes whole.
        for (int i = 0; i < 10; i++) w.NudgeFloor(total / 10);
        Assert.Equal(expected, w.FloorAdjust, 4);
        Assert.Equal(expected, w.FloorWorldY, 4);
        // The nudge is kept apart in FloorAdjust; the automatic height underneath stays at 0.
        Assert.Equal(0f, w.AutoFloorLocalY, 4);
        w.ResetFloor();
        Assert.Equal(0f, w.FloorAdjust);
        // ResetFloor drops more than the nudge: the floor is no longer known, although this anchor
        // was placed on it.
        Assert.False(w.FloorKnown);
    }

    [Fact]
    public void ReAnchoringOffTheFloorKeepsTheFloorsWorldHeight()
    {
        using var env = new TestEnv();
        var w = World(1.5f);
        w.SetAnchor(new Vector3(1, 0, 2), new Vector3(1, -0.5f, 0), false, true);
        Assert.Equal(0f, w.FloorWorldY, 4);
        Assert.Equal(new Vector3(1, 0, 2), w.ToWorld(Vector3.Zero));
        // +z of the anchor frame is the horizontal direction the camera faced
        var fwd = w.ToWorld(Vector3.UnitZ) - w.ToWorld(Vector3.Zero);
        // The given direction (1, -0.5, 0) slopes down. Only normalised, its x would be 0.89; the
        // 1 shows that the vertical part is dropped first.
        Assert.Equal(1f, fwd.X, 4);
        w.SetAnchor(new Vector3(0, 0.75f, 0), Vector3.UnitZ, true, false);
        Assert.True(w.MarkerAnchored);
        Assert.Equal(0f, w.FloorWorldY, 4);
        // The anchor is now 0.75 m up and the floor is still at world 0, so in the anchor's frame
        // the floor lies at 0 - 0.75.
        Assert.Equal(-0.75f, w.FloorLocalY, 4);
        Assert.Equal(1.5f, w.PhoneHeight, 4);
    }

    [Theory]
    [InlineData(29f, true)]
    [InlineData(31f, false)]
    [InlineData(0f, true)]
    [InlineData(90f, false)]
    public void TheSimulatedMarkerIsSeenWithin30Degrees(float off, bool expected)
    {
        using var env = new TestEnv();
        var w = new Node("ArWorld").Add<ArWorld>();
        var cam = w.Cam!.Node;
        cam.Position = new Vector3(0, 1.5f, -1.2f);
        var toMarker = ArWorld.SimMarker - cam.Position;
        // The axis is at right angles to the line to the marker, so a turn by off degrees moves
        // the view away from the marker by that same angle.
        cam.Rotation = Rot.AngleAxis(off, Vector3.Cross(toMarker, Vector3.UnitX)) * Rot.Look(toMarker, Vector3.UnitY);
        // Measures the turn independently of Rot. Rounding can push the dot product just past 1,
        // where Acos gives NaN, hence the clamp; dividing by Rot.Deg turns radians into degrees.
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(cam.Forward, Vector3.Normalize(toMarker)), -1, 1)) / Rot.Deg;
        Assert.True(MathF.Abs(angle - off) < 0.1f, "camera turned " + angle + "°");
        Assert.Equal(expected, w.TryMarker(out var pos, out var fwd));
        // Holds for the refused rows too: here both out values carry the marker's pose even when
        // TryMarker returns false, so a caller must look at the result first.
        Assert.Equal(ArWorld.SimMarker, pos);
        Assert.Equal(Vector3.UnitZ, fwd);
    }

    [Fact]
    public void TheCameraStandingOnTheMarkerSeesIt()
    {
        using var env = new TestEnv();
        var w = new Node("ArWorld").Add<ArWorld>();
        w.Cam!.Node.Position = ArWorld.SimMarker;
        // With the camera on the marker the direction to it has zero length and no angle can be
        // measured, so this case has to count as seen.
        Assert.True(w.TryMarker(out _, out _));
    }

    /// <summary>
    /// Hands out the images it was given, unchanged, on each read, so a test sets name, state and
    /// pose directly.
    /// </summary>
    private sealed class FakeImages(params ArSession.TrackedImage[] images) : ArSession.IImages
    {
        public IEnumerable<ArSession.TrackedImage> Tracked => images;
    }

    [Theory]
    [InlineData("vantor_anchor_s", ArSession.TrackingTracking, true)]
    [InlineData("vantor_anchor", ArSession.TrackingTracking, true)]
    [InlineData("vantor_anchor_s", ArSession.TrackingLimited, false)]
    [InlineData("poster", ArSession.TrackingTracking, false)]
    public void ATrackedMarkerImageIsTakenByNameAndTrackingState(string name, int state, bool expected)
    {
        using var env = new TestEnv();
        var w = World();
        var p = new Vector3(1, 0.7f, 2);
        // UnitX as the direction tells this image apart from the simulated marker, whose direction
        // is UnitZ.
        w.Images = new FakeImages(new ArSession.TrackedImage(name, state, p, Vector3.UnitX));
        Assert.Equal(expected, w.TryMarker(out var pos, out var fwd));
        if (expected) Assert.Equal((p, Vector3.UnitX), (pos, fwd));
    }

    [Fact]
    public void WithoutAnImageManagerThereIsNoMarker()
    {
        using var env = new TestEnv();
        var w = World();
        Assert.Null(w.Images);
        // In a replay world TryMarker doesn't fall back to the simulated marker when Images is
        // null.
        Assert.False(w.TryMarker(out _, out _));
    }

    [Fact]
    public void TheServerFloorGlidesTheAnchorAt60CentimetresASecond()
    {
        using var env = new TestEnv();
        var w = World(1.5f);
        w.SetAnchor(Vector3.Zero, Vector3.UnitZ, false, true);
        // The server's floor is lower than the anchor's by 0.3 m, so the anchor has to rise by 0.3
        // m, which takes 0.3 / 0.6 = 0.5 s.
        w.ServerFloorY = -0.3f;
        TestEnv.Steps(15, 1f / 60f);     // 0.25 s: half way
        Assert.Equal(0.15f, w.Anchor.LocalPosition.Y, 2);
        TestEnv.Steps(16, 1f / 60f);     // past 0.5 s: there
        Assert.Equal(0.3f, w.Anchor.LocalPosition.Y, 4);
        // The anchor's +0.3 and the floor's -0.3 in its frame cancel out, so the real floor has
        // not moved.
        Assert.Equal(-0.3f, w.FloorLocalY, 4);
    }

    [Theory]
    [InlineData(0f, 1f, 0f)]     // a rectangle from the plane's size
    [InlineData(0.1f, 1f, 0f)]   // every corner pulled 10 cm toward the centre
    [InlineData(0f, 0f, 1f)]     // a right pointing up has no horizontal part: +x is taken
    public void PolyXZMakesTheRectangleOfABoundlessPlane(float shrink, float rightX, float rightY)
    {
        var p = new ArWorld.Pl("p", ArWorld.PlaneAlign.HorizontalUp, 0, new Vector3(1, 0, 2), new Vector3(rightX, rightY, 0),
            new Vector2(2, 1), Array.Empty<Vector3>());
        var poly = ArWorld.PolyXZ(p, shrink)!;
        var centre = new Vector2(1, 2);
        // X and z of a 2 × 1 m plane centred on (1, 2). The order counts, since the corners are
        // compared index by index.
        Vector2[] corners = { new(0, 1.5f), new(2, 1.5f), new(2, 2.5f), new(0, 2.5f) };
        Assert.Equal(4, poly.Count);
        for (int i = 0; i < 4; i++)
        {
            // The pull runs along the diagonal, not 10 cm on each axis: corner (0, 1.5) moves to
            // about (0.089, 1.545).
            var expected = corners[i] + Vector2.Normalize(centre - corners[i]) * shrink;
            Assert.True(Vector2.Distance(expected, poly[i]) < 1e-4f, "corner " + i + ": " + poly[i]);
        }
        Assert.True(ArWorld.InPoly(1, 2, poly));
        Assert.False(ArWorld.InPoly(2.2f, 2, poly));
    }

    [Fact]
    public void PolyXZOfFewerThanThreePointsIsNothingAndAShortBoundaryFallsBackToTheRectangle()
    {
        var flat = new ArWorld.Pl("p", ArWorld.PlaneAlign.HorizontalUp, 0, Vector3.Zero, Vector3.UnitX, new Vector2(1, 1),
            new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0) });
        // Two boundary points enclose nothing, so the 1 × 1 m size gives the four corners. From
        // three points on the boundary itself is taken, with y dropped: (0, 0, 1) becomes (0, 1).
        Assert.Equal(4, ArWorld.PolyXZ(flat, 0)!.Count);
        var boundary = flat with { Boundary = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 0, 1) } };
        Assert.Equal(new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 1) }, ArWorld.PolyXZ(boundary, 0));
    }

    [Fact]
    public void PolyXZOfAPlaneTurnedAboutYFollowsItsRight()
    {
        var r = Vector3.Normalize(new Vector3(1, 0, 1));
        var p = new ArWorld.Pl("p", ArWorld.PlaneAlign.HorizontalUp, 0, Vector3.Zero, r, new Vector2(2, 0.2f), Array.Empty<Vector3>());
        var poly = ArWorld.PolyXZ(p, 0)!;
        // The long side runs along x = z and reaches 1 m from the centre. (0.6, 0.6) is 0.85 m
        // along it and inside; (0.6, -0.6) is 0.85 m across it, far beyond the half depth of 0.1
        // m.
        Assert.True(ArWorld.InPoly(0.6f, 0.6f, poly));
        Assert.False(ArWorld.InPoly(0.6f, -0.6f, poly));
    }
}
