using System.Numerics;
using Vantor.Platform;

namespace Vantor;

/// <summary>
/// The running game mirrored from the server's snapshots ("ar:s"): the session counters, one bot view per
/// server bot, a marker per teammate, the loot crates and the drop-zone ring, all under the AR anchor in
/// anchor-local metres; the crate within reach; the bots' laser lines kept on their muzzles every frame.
/// </summary>
public partial class GameClient
{
    /// <summary>Most rows of each kind taken from one snapshot: far above any real game, a bound on what a
    /// faulty server can make this client build.</summary>
    public const int MaxBots = 256, MaxMates = 32, MaxCrates = 64;
    /// <summary>Crates closer than this (horizontally) can be looted.</summary>
    public const float LootReach = 1.5f;
    public const string DownText = "\nTUMBANG — dekati 3 dtk";
    private static readonly Vector4 BeamColor = new(1f, 0.75f, 0.2f, 0.5f);

    public int Wave, WavesTotal, Lives;
    /// <summary>Seconds left in the game and in the intermission.</summary>
    public float TimeLeft, InterLeft;
    /// <summary>The drop zone: x, z, radius, cargo percent; null until a snapshot brings one.</summary>
    public float[]? DropZone;
    /// <summary>The bot views by server id.</summary>
    public readonly Dictionary<int, BotView> Bots = new();
    internal readonly Dictionary<string, Node> crates = new();
    internal readonly Dictionary<string, Node> mates = new();
    internal readonly Dictionary<int, LineRenderer> lasers = new();
    internal readonly Dictionary<int, string> laserTarget = new();
    private Node? botsRoot, crateRoot, mateRoot, dropZoneGo;
    private readonly HashSet<int> listedBots = new();
    private readonly HashSet<string> listedIds = new();
    private readonly List<int> goneBots = new();
    private readonly List<string> goneIds = new();
    /// <summary>The room map the server keeps for this session, or null.</summary>
    public ScanMap? RemoteMap;

    partial void OnSnapshot(JsonValue? snapshot) => OnSnap(snapshot);

    /// <summary>Applies one snapshot; ignored before the anchor is placed or outside a session.</summary>
    public void OnSnap(JsonValue? s)
    {
        if (!Anchored || Code.Length == 0 || s is not { IsObject: true }) return;
        Roots();
        State = J.S(s, "st");
        Wave = J.I(s, "wv");
        WavesTotal = J.I(s, "wt");
        Lives = J.I(s, "lives");
        TimeLeft = J.F(s, "tl") / 1000f;
        InterLeft = J.F(s, "it") / 1000f;
        SyncBots(J.A(J.G(s, "b")));
        SyncMates(J.A(J.G(s, "p")));
        SyncCrates(J.A(J.G(s, "c")));
        SyncDropZone(J.A(J.G(s, "dz")));
        Show.RefreshHud();
    }

    private void SyncBots(List<JsonValue?> rows)
    {
        listedBots.Clear();
        foreach (var row in rows)
        {
            var r = J.A(row);
            if (r.Count == 0 || r[0] is not { IsNumber: true }) continue;
            if (listedBots.Count >= MaxBots) break;
            int id = J.Ii(r, 0);
            listedBots.Add(id);
            if (!Bots.TryGetValue(id, out var view) || !view.Alive)
            {
                string type = Host?.EnemyType(J.Ii(r, 1)) ?? "rekrut";
                var node = new Node("bot-" + id + "-" + type, botsRoot);
                view = node.Add<BotView>();
                view.Init(id, type, Host?.EnemyDef(type), new Vector3(J.Fi(r, 2), J.Fi(r, 3), J.Fi(r, 4)));
                Bots[id] = view;
            }
            view.Apply(row);
        }
        goneBots.Clear();
        foreach (var id in Bots.Keys)
            if (!listedBots.Contains(id)) goneBots.Add(id);
        foreach (var id in goneBots)
        {
            // the dying view removes itself
            if (Bots.Remove(id, out var view) && view.Alive && !view.Dead) view.Die();
        }
    }

    private void SyncMates(List<JsonValue?> rows)
    {
        listedIds.Clear();
        foreach (var row in rows)
        {
            var r = J.A(row);
            string id = J.Si(r, 0);
            if (id.Length == 0 || id == YouId) continue;
            if (listedIds.Count >= MaxMates) break;
            listedIds.Add(id);
            if (!mates.TryGetValue(id, out var marker) || marker.Destroyed) mates[id] = marker = MakeMate(id);
            var to = new Vector3(J.Fi(r, 1), J.Fi(r, 2), J.Fi(r, 3));
            marker.LocalPosition = Vector3.Lerp(marker.LocalPosition, to, 0.5f);
            if (marker.Find("label") is { } label)
            {
                bool down = J.Ii(r, 6) == 1;
                SetLabel(id, label, MateName(id) + (down ? DownText : ""), down ? Ui.Red : Ui.Cyan);
                FaceCamera(label);
            }
        }
        ForgetUnlisted(mates);
    }

    private void SyncCrates(List<JsonValue?> rows)
    {
        NearCrate = null;
        listedIds.Clear();
        var cam = CamLocal;
        foreach (var row in rows)
        {
            var r = J.A(row);
            string id = J.Si(r, 0);
            if (id.Length == 0) continue;
            if (listedIds.Count >= MaxCrates) break;
            listedIds.Add(id);
            float x = J.Fi(r, 1), z = J.Fi(r, 2);
            if (!crates.TryGetValue(id, out var crate) || crate.Destroyed)
                crates[id] = MakeCrate(J.Si(r, 3), x, FloorY, z);
            // strictly within reach; the last such crate in the list wins
            if (Horizontal(cam, x, z) < LootReach) NearCrate = id;
        }
        ForgetUnlisted(crates);
    }

    private void SyncDropZone(List<JsonValue?> dz)
    {
        if (dz.Count <= 3) return;
        float x = J.Fi(dz, 0), z = J.Fi(dz, 1), r = J.Fi(dz, 2);
        if (dropZoneGo == null || dropZoneGo.Destroyed) dropZoneGo = MakeRing(r);
        dropZoneGo.LocalPosition = new Vector3(x, FloorY + 0.02f, z);
        DropZone = new[] { x, z, r, J.Fi(dz, 3) };
    }

    private void ForgetUnlisted(Dictionary<string, Node> nodes)
    {
        goneIds.Clear();
        foreach (var id in nodes.Keys)
            if (!listedIds.Contains(id)) goneIds.Add(id);
        foreach (var id in goneIds)
        {
            if (nodes.Remove(id, out var n) && !n.Destroyed) n.Destroy();
        }
    }

    /// <summary>A teammate's marker: a node at the anchor origin with its name label above.</summary>
    private Node MakeMate(string id)
    {
        var n = new Node("mate-" + id, mateRoot);
        var label = new Node("label", n) { LocalPosition = new Vector3(0, 0.35f, 0) };
        SetLabel(id, label, MateName(id), Ui.Cyan);
        return n;
    }

    /// <summary>A loot crate on the floor with its light beam; a plain box when the model is missing.</summary>
    private Node MakeCrate(string loot, float x, float y, float z)
    {
        string path = loot switch
        {
            "weapon" => "Props/crate-wide",
            "medkit" => "Props/crate-small",
            _ => "Props/crate-medium",
        };
        var crate = CrateModel(path, crateRoot!);
        if (crate != null)
        {
            var renderers = new List<MeshRenderer>();
            crate.GetAllInChildren(renderers);
            foreach (var mr in renderers)
                if (mr.Material != null) mr.Material = BotView.LateQueue(mr.Material);
            crate.LocalScale *= 0.55f;
        }
        else
        {
            // the box stands on the floor inside an unscaled crate, so the beam keeps its 3 m
            crate = new Node("crate-" + loot, crateRoot);
            var box = MeshRenderer.Primitive(PrimitiveType.Cube, "box", BotView.LateQueue(CrateBox), crate);
            box.LocalPosition = new Vector3(0, 0.125f, 0);
            box.LocalScale = new Vector3(0.4f, 0.25f, 0.3f);
        }
        crate.LocalPosition = new Vector3(x, y, z);
        var beam = new Node("beam", crate);
        var line = beam.Add<LineRenderer>();
        line.WorldSpace = false;
        line.SetPoints(Vector3.Zero, new Vector3(0, 3f, 0));
        line.Width = 0.04f;
        Look(line, BeamColor);
        return crate;
    }

    private static readonly Material CrateBox = new("Vantor/Lit") { Color = new Vector4(0.55f, 0.42f, 0.25f, 1f) };

    private Node MakeRing(float r)
    {
        var n = new Node("dropzone", ArWorld.I!.Anchor);
        var line = n.Add<LineRenderer>();
        line.WorldSpace = false;
        line.Loop = true;
        line.Width = 0.03f;
        var pts = new Vector3[48];
        for (int i = 0; i < pts.Length; i++)
        {
            float a = 2 * MathF.PI * i / pts.Length;
            pts[i] = new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
        }
        line.Points = pts;
        Look(line, Ui.Accent);
        return n;
    }

    /// <summary>A line drawn in the glow of <paramref name="c"/>; the material goes with the line's object.</summary>
    private static void Look(LineRenderer line, Vector4 c)
    {
        if (Fx.I == null)
        {
            line.Color = c;
            return;
        }
        line.Color = Vector4.One;
        line.Material = OwnMat.On(line.Node).Own(Fx.I.Glow(c));
    }

    private readonly Dictionary<string, string> labels = new();

    /// <summary>The text a teammate's marker shows above it, or null without a marker.</summary>
    public string? MateLabel(string id) => mates.ContainsKey(id) && labels.TryGetValue(id, out var t) ? t : null;

    private void SetLabel(string id, Node label, string text, Vector4 c)
    {
        labels[id] = text;
        var t = label.Get<TextMesh>();
        if (t == null)
        {
            // drawn with the font's own material
            t = label.Add<TextMesh>();
            t.Font = Ui.Font;
            t.FontSize = 60;
            t.CharacterSize = 0.008f;
            t.Anchor = UiTextAnchor.LowerCenter;
            t.Alignment = TextAlignment.Center;
        }
        t.Text = text;
        t.Color = c;
    }

    /// <summary>The crate model at <paramref name="path"/> with its colliders removed, or null when it cannot be loaded.</summary>
    private static Node? CrateModel(string path, Node parent)
    {
        var model = Models.Load(path);
        if (model == null) return null;
        var n = model.Instantiate(parent);
        var colliders = new List<Collider>();
        n.GetAllInChildren(colliders);
        foreach (var c in colliders) c.DestroySelf();
        return n;
    }

    /// <summary>Turns a label so it reads from the camera: its forward along the whole camera-to-label line
    /// (so it tilts to a camera above or below it), world up kept.</summary>
    private static void FaceCamera(Node label)
    {
        var cam = ArWorld.I?.Cam;
        if (cam == null) return;
        var d = label.Position - cam.Node.Position;
        if (d.LengthSquared() < 1e-8f) return;
        label.Rotation = Rot.Look(d, Vector3.UnitY);
    }

    partial void ClearWorld()
    {
        foreach (var v in Bots.Values)
            if (v.Alive) v.Node.Destroy();
        Bots.Clear();
        foreach (var n in crates.Values) if (!n.Destroyed) n.Destroy();
        crates.Clear();
        foreach (var n in mates.Values) if (!n.Destroyed) n.Destroy();
        mates.Clear();
        foreach (var l in lasers.Values) if (l.Alive) l.Node.Destroy();
        lasers.Clear();
        laserTarget.Clear();
        if (dropZoneGo is { Destroyed: false }) dropZoneGo.Destroy();
        dropZoneGo = null;
        DropZone = null;
        NearCrate = null;
        Wave = WavesTotal = Lives = 0;
        TimeLeft = InterLeft = 0;
    }

    /// <summary>The roots "Bots", "Crates" and "Mates" under the anchor, made when missing.</summary>
    public void Roots()
    {
        var anchor = ArWorld.I?.Anchor;
        if (anchor == null) return;
        botsRoot = Root(botsRoot, "Bots", anchor);
        crateRoot = Root(crateRoot, "Crates", anchor);
        mateRoot = Root(mateRoot, "Mates", anchor);
    }

    private static Node Root(Node? n, string name, Node anchor) =>
        n is { Destroyed: false } && n.Parent == anchor ? n : new Node(name, anchor);

    partial void TakeRemoteMap() => TakeMap();
    partial void ClearRemoteMap() => RemoteMap = null;

    /// <summary>Reads the room map the server keeps, and aligns the floor to its height.</summary>
    public void TakeMap()
    {
        var map = J.O(J.G(Info, "map"));
        if (map == null || J.G(map, "grid") == null) return;
        if (ScanMap.FromServer(map) is { } m) RemoteMap = m;
        Show.ServerFloor(J.F(map, "floorY", 0f));
    }

    /// <summary>The floor height, anchor-local: the shared map's when it has one, else this phone's.</summary>
    public float FloorY => J.G(J.G(Info, "map"), "floorY") is { IsNumber: true } y ? (float)y.AsNumber : ArWorld.I?.FloorLocalY ?? 0f;

    /// <summary>The world positions of the crates on the floor.</summary>
    public List<Vector3> CratePositions
    {
        get
        {
            var list = new List<Vector3>(crates.Count);
            foreach (var n in crates.Values) if (!n.Destroyed) list.Add(n.Position);
            return list;
        }
    }

    /// <summary>Whether the anchor-local point is in front of the AR camera and inside the central 90 % of the view.</summary>
    public bool InView(float x, float y, float z)
    {
        var w = ArWorld.I;
        if (w?.Cam == null) return false;
        var s = w.Cam.WorldToScreen(w.ToWorld(new Vector3(x, y, z)));
        if (s.Z <= 0) return false;
        float w0 = w.Cam.Target?.Width ?? Screen.Width, h0 = w.Cam.Target?.Height ?? Screen.Height;
        float vx = s.X / Math.Max(1, w0), vy = 1f - s.Y / Math.Max(1, h0);
        return vx > 0.05f && vx < 0.95f && vy > 0.05f && vy < 0.95f;
    }

    /// <summary>Whether (x, z) is within <paramref name="r"/> of the camera, horizontally.</summary>
    public bool Near(float x, float z, float r) => Horizontal(CamLocal, x, z) <= r;

    /// <summary>A player's name from the session description; "Rekan" for one it does not list.</summary>
    public string MateName(string id)
    {
        foreach (var p in J.A(J.G(Info, "players")))
            if (J.S(p, "id") == id) return J.S(p, "name");
        return "Rekan";
    }

    partial void UpdateWorld()
    {
        if (laserTarget.Count == 0) return;
        foreach (var (b, target) in laserTarget)
        {
            if (!lasers.TryGetValue(b, out var line) || !line.Alive || line.Points.Length < 2) continue;
            if (View(b) is not { } view) continue;
            line.Points[0] = view.MuzzleLocal;
            if (target == YouId) line.Points[1] = CamLocal - new Vector3(0, 0.25f, 0);
        }
    }

    /// <summary>The live view of bot <paramref name="id"/>, or null.</summary>
    internal BotView? View(int id) => Bots.TryGetValue(id, out var v) && v.Alive ? v : null;

    private static Vector3 CamLocal => ArWorld.I?.CamPos ?? Vector3.Zero;
    private static Vector3 ToWorld(Vector3 local) => ArWorld.I?.ToWorld(local) ?? local;
    private static float Horizontal(Vector3 a, float x, float z) => MathF.Sqrt((a.X - x) * (a.X - x) + (a.Z - z) * (a.Z - z));
}
