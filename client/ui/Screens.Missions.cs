using System.Collections;
using System.Globalization;
using System.Numerics;
using Vantor.Platform;

namespace Vantor;

/// <summary>Nearby missions: the location, the list every 4 s with distance and direction, and entering one.</summary>
public sealed partial class Screens
{
    /// <summary>A location sample: degrees and horizontal accuracy in metres.</summary>
    public readonly record struct Fix(double Lat, double Lng, float Acc);

    public const string NoLocationText = "Lokasi tidak tersedia. Coba di luar ruangan.";
    public const string PickLocationText = "Pilih lokasimu untuk mencari misi.";

    /// <summary>Set to ask the list for its next pass now rather than after its 4 s (the player moved).</summary>
    private bool listNow;

    public void Missions()
    {
        Panel(0.94f, true);
        BackBtn("Kembali", Home);
        Title("Misi di sekitar", -60, 58);
        var status = Info("Mencari lokasi GPS…", -118, 24, 1500);
        status.Node.Name = "Status";
        Flow(MissionFlow(status), "missions");
    }

    /// <summary>The missions page with the location card in place of the list.</summary>
    public void MissionsWhere()
    {
        Panel(0.94f, true);
        BackBtn("Kembali", Home);
        Title("Misi di sekitar", -60, 58);
        var status = Info(Location.Given != null ? "Ganti lokasimu, atau kembali ke daftar misi." : PickLocationText, -118, 24, 1500);
        status.Node.Name = "Status";
        if (Location.Given != null)
            Ui.Btn(Parent, "LocList", "Daftar misi", Ui.TR, new Vector2(-190, -60), new Vector2(320, 72), Missions, Ui.Style.Ghost, 26, "pin");
        LocationCard(Parent, -170, Missions);
    }

    /// <summary>Finds the location, then hands over to the list. A desktop's location service reports the location the
    /// player gave; without one the page offers the location card.</summary>
    public IEnumerator MissionFlow(UiText status)
    {
        if (Qa.HasFakeLocation)
        {
            yield return MissionList(status, () => new Fix(Qa.Lat, Qa.Lng, Qa.Acc), 0);
            yield break;
        }
        yield return Wait.Seconds(0.5f);
        if (!status.Alive) yield break;
        if (!Location.EnabledByUser)
        {
            status.Text = "GPS mati. Nyalakan lokasi di pengaturan HP.";
            yield break;
        }
        Location.Start(5f, 3f);
        Compass.Enabled = true;
        float since = Time.Unscaled;
        while (Location.State == Location.Status.Initializing && Time.Unscaled - since < 20f) yield return Wait.Seconds(0.5f);
        if (!status.Alive) yield break;
        if (Location.State != Location.Status.Running || Location.LastFix == null)
        {
            // no GPS here and no location given: the player gives one
            if (Location.Given == null) { MissionsWhere(); yield break; }
            status.Text = NoLocationText;
            yield break;
        }
        Ui.Btn(Parent, "Loc", "Ganti lokasi", Ui.TR, new Vector2(-190, -60), new Vector2(320, 72), MissionsWhere, Ui.Style.Ghost, 26, "pin");
        var last = Location.LastFix.Value;
        yield return MissionList(status, () =>
        {
            if (Location.LastFix is { } f) last = f;
            return new Fix(last.Lat, last.Lng, last.Acc);
        }, -1);
    }

    /// <summary>Asks for the missions around a sample every 4 s and lists at most six of them.</summary>
    public IEnumerator MissionList(UiText status, Func<Fix> where, float fixedHeading)
    {
        var rows = new List<Node>();
        // a location the player gives (a desktop's) is moved to a mission by its row: walking there
        bool given = fixedHeading < 0 && Location.Given != null;
        while (status.Alive)
        {
            listNow = false;
            var fix = where();
            status.Text = given
                ? LocationLine() + "  ·  misi berganti tiap 30 menit  ·  KE SINI membawamu ke titik misi"
                : "Akurasi GPS ±" + fix.Acc.ToString("0", CultureInfo.CurrentCulture)
                    + " m  ·  misi berganti tiap 30 menit  ·  dekati titik misi sampai tombolnya menyala";
            var url = (App.I?.Server ?? "") + "/api/ar/missions?lat=" + fix.Lat.ToString(CultureInfo.InvariantCulture)
                + "&lng=" + fix.Lng.ToString(CultureInfo.InvariantCulture);
            var req = Http.Get(url, 0);
            yield return Wait.Until(() => req.Done);
            if (!status.Alive) yield break;
            JsonValue? doc = null;
            if (req.Ok)
            {
                try { doc = Json.Parse(req.Text); }
                catch (FormatException) { }
            }
            if (doc is { IsList: true })
            {
                foreach (var r in rows) if (!r.Destroyed) r.Destroy();
                rows.Clear();
                var list = J.A(doc);
                float heading = fixedHeading >= 0 ? fixedHeading : Compass.TrueHeading;
                for (int i = 1; i <= Math.Min(6, list.Count); i++)
                {
                    var m = list[i - 1];
                    float bearing = Bearing((float)fix.Lat, (float)fix.Lng, J.F(m, "lat", 0), J.F(m, "lng", 0));
                    float rel = Rel(bearing, heading);
                    float dist = J.F(m, "distM", 0);
                    bool near = IsNear(dist, fix.Acc);
                    var used = fix;
                    Action? walk = given && !near ? () => WalkTo(m) : null;
                    var row = MissionRow("m" + i, m, dist, rel, near, -230 - 128 * (i - 1), () => JoinMission(m, used.Lat, used.Lng, used.Acc), walk);
                    if (fixedHeading < 0) row.Node.Find("Dir")!.Add<MissionArrow>().Bearing = bearing;
                    rows.Add(row.Node);
                }
                if (list.Count == 0) status.Text = "Belum ada misi di sekitar.";
            }
            float next = Time.Unscaled + 4f;
            while (status.Alive && !listNow && Time.Unscaled < next) yield return null;
        }
    }

    /// <summary>A desktop player walks to a mission: the given location becomes the mission's point, and the list asks again at once.</summary>
    private void WalkTo(JsonValue? m)
    {
        static double Num(JsonValue? v) => v is { Kind: JsonKind.Number or JsonKind.Single } ? v.AsNumber : double.NaN;
        if (m is not { IsObject: true } || !Location.Give(Num(m["lat"]), Num(m["lng"]))) return;
        listNow = true;
    }

    /// <summary>A mission is enterable within 60 m plus the accuracy, the accuracy counting at most 35 m.</summary>
    public static bool IsNear(float distM, float acc) => distM <= Math.Min(acc, 35f) + 60f;

    /// <summary>A bearing relative to the heading, wrapped into (−180°, 180°].</summary>
    public static float Rel(float bearing, float heading)
    {
        float r = (bearing - heading) % 360f;
        if (r <= -180f) r += 360f;
        if (r > 180f) r -= 360f;
        return r;
    }

    /// <summary>Initial great-circle bearing from point 1 to point 2 in degrees, 0 north, clockwise.</summary>
    public static float Bearing(float lat1, float lng1, float lat2, float lng2)
    {
        const float toRad = 0.01745329238474369f, toDeg = 57.295780181884766f;
        float p1 = lat1 * toRad, p2 = lat2 * toRad, dl = (lng2 - lng1) * toRad;
        float th = MathF.Atan2(MathF.Sin(dl) * MathF.Cos(p2), MathF.Cos(p1) * MathF.Sin(p2) - MathF.Sin(p1) * MathF.Cos(p2) * MathF.Cos(dl));
        return (th * toDeg + 360f) % 360f;
    }

    public UiImage MissionRow(string name, JsonValue? m, float dist, float rel, bool near, float y, Action join, Action? walk = null)
    {
        var row = Ui.Image(Parent, name, near ? new Vector4(0.17f, 0.12f, 0.05f, 0.95f) : Ui.Panel, Ui.TC, new Vector2(0, y), new Vector2(1500, 112));
        row.RaycastTarget = true;
        Ui.Outline(row, "btn", near ? Ui.Accent : Ui.Line);
        var b = row.Node.Add<UiButton>();
        b.TargetGraphic = row;
        b.Colors = UiColorBlock.Default with { Disabled = new Vector4(0.75f, 0.75f, 0.75f, 0.85f) };
        b.Interactable = near;
        b.OnClick += Ui.Clicked(join);
        row.Node.Add<PressFx>();
        var L = new Vector2(0, 0.5f);
        var R = new Vector2(1, 0.5f);
        var dir = Ui.Icon(row.Node, "Dir", "arrow_up", near ? Ui.Accent : Ui.Muted, L, new Vector2(60, 0), 48);
        dir.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -rel * MathF.PI / 180f);
        var n = Ui.Text(row.Node, "N", Ui.Up(J.S(m, "name")), 38, Ui.TextC, UiTextAnchor.MiddleLeft, L, new Vector2(380, 18), new Vector2(520, 46), UiFontStyle.Bold);
        n.Font = Ui.DisplayX;
        Ui.Text(row.Node, "D", J.S(m, "desc"), 22, Ui.Muted, UiTextAnchor.MiddleLeft, L, new Vector2(520, -24), new Vector2(800, 30));
        var d = Ui.Text(row.Node, "Dist", dist.ToString("0", CultureInfo.CurrentCulture) + " m", 40, near ? Ui.Accent : Ui.TextC, UiTextAnchor.MiddleRight,
            R, new Vector2(-230, 12), new Vector2(220, 46), UiFontStyle.Bold);
        d.Font = Ui.DisplayX;
        Ui.Text(row.Node, "Pl", near ? "SIAP MASUK" : J.I(m, "players", 0).ToString(CultureInfo.CurrentCulture) + " PEMAIN", 18, near ? Ui.Green : Ui.Dim,
            UiTextAnchor.MiddleRight, R, new Vector2(-230, -26), new Vector2(220, 26), UiFontStyle.Bold);
        Ui.Icon(row.Node, "Go", "chevron", near ? Ui.Accent : Ui.Dim, R, new Vector2(-50, 0), 30);
        // a far mission on a desktop: a button walks the player there
        if (walk != null)
            Ui.Btn(row.Node, "Walk" + name[1..], "Ke sini", R, new Vector2(-470, 0), new Vector2(210, 60), walk, Ui.Style.Secondary, 24, "pin");
        return row;
    }

    public void JoinMission(JsonValue? m, double lat, double lng, float acc)
    {
        Loading("Masuk ke misi…");
        var g = GameClient.I;
        if (g == null) { Missions(); Error(null, -160); return; }
        var extra = JsonValue.NewObject().Set("missionId", J.S(m, "id")).Set("lat", lat).Set("lng", lng).Set("acc", (double)acc);
        g.Create("mission", extra, r =>
        {
            if (IsError(r)) { Missions(); Error(r, -160); return; }
            ApplyLoadout();
            Scan(true, g.IsHost, Lobby);
        });
    }
}
