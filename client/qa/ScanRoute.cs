using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Vantor.Platform;

namespace Vantor;

/// <summary>
/// The scripted walk through the simulated room that the automated play-through scans with, and the
/// check of the resulting scan grid against the room's real furniture. The camera moves are tasks;
/// the player's own controls are off while they run.
/// </summary>
public static class ScanRoute
{
    /// <summary>The route's corners (x, z) in world metres, walked at head height.</summary>
    public static readonly Vector2[] Points =
    {
        new(0f, -1.2f), new(-2.6f, -2.6f), new(-3.1f, 0.2f), new(-2.9f, 2.7f), new(0.2f, 2.7f),
        new(0.6f, 0.4f), new(3.1f, 0.8f), new(3.55f, -1.4f), new(0.4f, -2f), new(0f, -0.6f),
    };

    public const float HeadY = 1.5f;
    public const float WalkSpeed = 1.3f;
    public const float TurnRate = 75f;
    public const float SpinRate = 90f;
    public const float StartPitch = 35f;

    /// <summary>Pitch while walking: 28° down, swaying 8° with the angle turned so far (degrees).</summary>
    public static float WalkPitch(float turnedDeg) => 28f + 8f * MathF.Sin(0.05f * turnedDeg);

    public static void Place(Camera cam, Vector3 pos, float pitch, float yaw = 0)
    {
        cam.Node.Position = pos;
        cam.Node.Rotation = Rot.Euler(pitch, yaw, 0);
    }

    /// <summary>The start of a scan: the head at (0, 1.5, −1.2) looking 35° down.</summary>
    public static void PlaceAtStart(Camera cam) => Place(cam, new Vector3(0, HeadY, -1.2f), StartPitch);

    /// <summary>
    /// Walks the legs at 1.3 m/s while the head turns 75° a second; <paramref name="legStarted"/> hears
    /// the number of each leg as it begins (1 for the first).
    /// </summary>
    public static IEnumerator Walk(Camera cam, Action<int>? legStarted = null)
    {
        bool control = Input.PlayerControl;
        Input.PlayerControl = false;
        try
        {
            float yaw = 0, turned = 0;
            var pos = new Vector3(Points[0].X, HeadY, Points[0].Y);
            cam.Node.Position = pos;
            for (int leg = 1; leg < Points.Length; leg++)
            {
                legStarted?.Invoke(leg);
                var to = new Vector3(Points[leg].X, HeadY, Points[leg].Y);
                while (true)
                {
                    yield return null;
                    float dt = Time.Dt;
                    var d = to - pos;
                    float len = d.Length(), step = WalkSpeed * dt;
                    pos = len <= step ? to : pos + d / len * step;
                    yaw += TurnRate * dt;
                    turned += TurnRate * dt;
                    Place(cam, pos, WalkPitch(turned), yaw);
                    if (pos == to) break;
                }
            }
        }
        finally { Input.PlayerControl = control; }
    }

    /// <summary>One turn on the spot at 90° a second looking 30° down, then a last look from (0, 1.5, −2.4).</summary>
    public static IEnumerator SpinAndSettle(Camera cam)
    {
        bool control = Input.PlayerControl;
        Input.PlayerControl = false;
        try
        {
            var pos = cam.Node.Position;
            float start = ArWorld.Yaw(cam.Node.Rotation), spun = 0;
            while (spun < 360f)
            {
                yield return null;
                spun = MathF.Min(360f, spun + SpinRate * Time.Dt);
                Place(cam, pos, 30f, start + spun);
            }
            yield return Wait.Seconds(0.6f);
            Place(cam, new Vector3(0, HeadY, -2.4f), 32f);
            yield return Wait.Seconds(0.6f);
        }
        finally { Input.PlayerControl = control; }
    }

    /// <summary>
    /// The scan without the screens: start pose, anchor on the floor at the screen centre, the grid
    /// fed every tick along the walk and the spin. Leaves <see cref="ArWorld.Scanning"/> on.
    /// </summary>
    public static IEnumerator Scan(ArWorld w, Action<int>? legStarted = null) => Scan(w, true, legStarted);

    /// <summary>
    /// The short scan of a game that tests something else (the weapons): the anchor placed at the start,
    /// then only the turn on the spot and the last look, no walk. Enough floor to send a map.
    /// </summary>
    public static IEnumerator QuickScan(ArWorld w) => Scan(w, false, null);

    private static IEnumerator Scan(ArWorld w, bool walk, Action<int>? legStarted)
    {
        if (w.Cam == null) yield break;
        PlaceAtStart(w.Cam);
        yield return null;
        w.Scan.Clear();
        w.ResetFloor();
        if (!w.PlaceAnchorAtCenter()) yield break;
        w.Scanning = true;
        if (walk) yield return Walk(w.Cam, legStarted);
        yield return SpinAndSettle(w.Cam);
    }

    public sealed record Step(string Name, bool Ok, string Note);

    /// <summary>The figures of one scan check and its steps (a failed step is a failed check).</summary>
    public sealed class Result
    {
        public float Area;
        public int Objects;
        public string Kinds = "";
        public float FloorY;
        public int Found, Boxes;
        public float SizeErr = 9f;
        public int Measured;
        public int FreeMarked, FreeSamples;
        public int NeighbourFloor;
        public readonly List<Step> Steps = new();
        public bool Passed => Steps.TrueForAll(s => s.Ok);
        public IEnumerable<Step> Failed => Steps.Where(s => !s.Ok);
    }

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    private static string F(string fmt, params object[] a) => string.Format(Inv, fmt, a);

    /// <summary>Compares the scan grid with the simulated room (glossy: only the floor height and area).</summary>
    public static Result CheckScan(ArWorld w, bool glossy)
    {
        var scan = w.Scan;
        var r = new Result
        {
            Area = MathF.Round(scan.FloorArea * 10f) / 10f,
            Objects = scan.Objects.Count,
            Kinds = string.Join(", ", scan.Counts.Select(kv => kv.Key + " " + kv.Value)),
            FloorY = w.FloorWorldY,
        };
        if (glossy)
        {
            r.Steps.Add(new Step("lantai mengilap: tinggi lantai dari markas", MathF.Abs(r.FloorY) <= 0.03f,
                F("lantai terbaca {0:0.000} m (sebenarnya 0,00; tanpa bidang lantai, kasur berlabel lantai di 0,50)", r.FloorY)));
            r.Steps.Add(new Step("lantai mengilap: denah tetap terbentuk", scan.FloorArea >= 3f,
                F("{0:0.0} m² lantai dari jejak langkah", scan.FloorArea)));
            return r;
        }
        r.Steps.Add(new Step("denah: luas lantai", scan.FloorArea >= 25f, F("{0:0.0} m² (ruangan tiruan ±45 m²)", scan.FloorArea)));

        var boxes = ArWorld.SimFurniture.Where(b => b.Name != "SofaBack").ToList();
        var missed = new List<string>();
        foreach (var b in boxes)
        {
            int n = 0, hit = 0;
            for (float x = b.C.X - b.S.X / 2 + 0.1f; x <= b.C.X + b.S.X / 2 - 0.1f + 1e-4f; x += 0.1f)
                for (float z = b.C.Z - b.S.Z / 2 + 0.1f; z <= b.C.Z + b.S.Z / 2 - 0.1f + 1e-4f; z += 0.1f)
                {
                    n++;
                    var l = w.ToLocal(new Vector3(x, 0, z));
                    var k = scan.KindAt(l.X, l.Z);
                    if (k is ScanMap.Kind.Low or ScanMap.Kind.High) hit++;
                }
            if (n > 0 && hit * 2 >= n) r.Found++;
            else missed.Add(F("{0} {1}/{2}", b.Name, hit, n));
        }
        r.Boxes = boxes.Count;
        r.Steps.Add(new Step("denah: furnitur terdeteksi", r.Boxes - r.Found <= 1,
            F("{0}/{1} benda", r.Found, r.Boxes) + (missed.Count > 0 ? " · terlewat: " + string.Join(", ", missed) : "")));

        SizeCheck(w, r);

        var nearBoxes = ArWorld.SimFurniture;
        var marked = new List<string>();
        for (int leg = 1; leg < Points.Length; leg++)
            for (int i = 0; i < 20; i++)
            {
                var p = Vector2.Lerp(Points[leg - 1], Points[leg], i / 20f);
                if (nearBoxes.Any(b => BoxDistance(b, p) < 0.35f)) continue;
                r.FreeSamples++;
                var l = w.ToLocal(new Vector3(p.X, 0, p.Y));
                var k = scan.KindAt(l.X, l.Z);
                if (k is not (ScanMap.Kind.Low or ScanMap.Kind.High)) continue;
                r.FreeMarked++;
                if (marked.Count < 6) marked.Add(F("({0:0.0},{1:0.0}) {2} {3}", p.X, p.Y, k, scan.Debug(l.X, l.Z)));
            }
        r.Steps.Add(new Step("denah: lantai bebas tidak salah ditandai benda", r.FreeMarked == 0,
            F("{0}/{1} titik jalur (>35 cm dari benda) ditandai benda", r.FreeMarked, r.FreeSamples) + (marked.Count > 0 ? " " + string.Join(" ", marked) : "")));

        r.Steps.Add(new Step("denah: tinggi lantai tepat", MathF.Abs(r.FloorY) <= 0.05f,
            F("lantai terbaca {0:0.00} m (sebenarnya 0,00; kasur berlabel lantai di 0,50)", r.FloorY)));

        int total = 0;
        for (int i = 0; i < 8; i++)
            for (int j = 0; j < 6; j++)
            {
                total++;
                var l = w.ToLocal(new Vector3(1.8f + 0.25f * i, 0, 1.8f + 0.25f * j));
                if (scan.KindAt(l.X, l.Z) == ScanMap.Kind.Floor) r.NeighbourFloor++;
            }
        r.Steps.Add(new Step("denah: lantai kamar sebelah dibuang", r.NeighbourFloor == 0,
            F("{0}/{1} sel kamar sebelah masih dianggap lantai", r.NeighbourFloor, total)));

        var c = scan.Counts;
        bool kinds = c.ContainsKey("meja") && c.ContainsKey("kursi") && c.ContainsKey("dinding") && (c.ContainsKey("sofa") || c.ContainsKey("lemari"));
        r.Steps.Add(new Step("denah: jenis benda dikenali", kinds, r.Kinds));
        return r;
    }

    /// <summary>Distance in (x, z) from a point to a box's footprint (0 inside).</summary>
    private static float BoxDistance(in ArWorld.SimBox b, Vector2 p)
    {
        float dx = MathF.Max(0, MathF.Abs(p.X - b.C.X) - b.S.X / 2);
        float dz = MathF.Max(0, MathF.Abs(p.Y - b.C.Z) - b.S.Z / 2);
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    private static void SizeCheck(ArWorld w, Result r)
    {
        // the sofa's seat and back scan as one piece: measure them as one 1.8 m × 1 m box
        var boxes = new List<(string Name, Vector3 C, Vector2 S)>();
        foreach (var b in ArWorld.SimFurniture)
        {
            if (b.Name == "SofaBack") continue;
            if (b.Name == "Sofa") boxes.Add((b.Name, new Vector3(b.C.X, 0, -2.85f), new Vector2(1.8f, 1f)));
            else boxes.Add((b.Name, b.C, new Vector2(b.S.X, b.S.Z)));
        }
        var objs = w.Scan.Objects.Where(o => o.Kind is not ("dinding" or "jendela")).ToList();
        bool Over(ScanMap.Obj o, (string Name, Vector3 C, Vector2 S) b)
        {
            var l = w.ToLocal(b.C);
            return MathF.Abs(o.X - l.X) <= b.S.X / 2 + 0.1f && MathF.Abs(o.Z - l.Z) <= b.S.Y / 2 + 0.1f;
        }
        // A chair pushed up to a table is closer to it than one grid cell, so the two scan as one
        // object: that object lies over the other piece's middle and is no measure of either.
        bool Covers(ScanMap.Obj o, (string Name, Vector3 C, Vector2 S) b)
        {
            var l = w.ToLocal(b.C);
            float dx = l.X - o.X, dz = l.Z - o.Z, cos = MathF.Cos(o.Rot), sin = MathF.Sin(o.Rot);
            return MathF.Abs(cos * dx + sin * dz) <= o.W / 2 && MathF.Abs(cos * dz - sin * dx) <= o.D / 2;
        }
        var parts = new List<string>();
        float sum = 0;
        foreach (var b in boxes)
        {
            var over = objs.Where(o => Over(o, b)).ToList();
            if (over.Count != 1) continue;
            var o = over[0];
            if (boxes.Any(other => other.Name != b.Name && (Over(o, other) || Covers(o, other))))
            {
                parts.Add(b.Name + ": menyatu");
                continue;
            }
            float ol = MathF.Max(o.W, o.D), os = MathF.Min(o.W, o.D);
            float bl = MathF.Max(b.S.X, b.S.Y), bs = MathF.Min(b.S.X, b.S.Y);
            sum += (MathF.Abs(ol - bl) + MathF.Abs(os - bs)) / 2;
            r.Measured++;
            parts.Add(F("{0} {1:0.00}x{2:0.00} (asli {3:0.00}x{4:0.00})", b.Name, ol, os, bl, bs));
        }
        r.SizeErr = r.Measured > 0 ? sum / r.Measured : 9f;
        var note = new StringBuilder(F("selisih rata-rata {0:0} cm dari {1} benda · ", r.SizeErr * 100, r.Measured));
        note.Append(string.Join(", ", parts));
        r.Steps.Add(new Step("denah: ukuran benda pas dengan aslinya", r.Measured > 3 && r.SizeErr <= 0.12f, note.ToString()));
    }
}
