using System.Globalization;
using System.Numerics;
using Vantor.Platform;

namespace Vantor;

/// <summary>
/// Where a computer without GPS stands for the missions: typed coordinates or one of a few named places, kept by
/// the platform's location service (<see cref="Location"/>). The card is built by <see cref="LocationCard"/>; any
/// page can show it (the missions page does, and a settings row can).
/// </summary>
public sealed partial class Screens
{
    /// <summary>Named places to stand at: name, latitude, longitude.</summary>
    public static readonly (string Name, double Lat, double Lng)[] Places =
    {
        ("Monas, Jakarta", -6.175392, 106.827153),
        ("Gedung Sate, Bandung", -6.902474, 107.618810),
        ("Tugu Yogyakarta", -7.782889, 110.367083),
        ("Candi Borobudur, Magelang", -7.607874, 110.203751),
        ("Tugu Pahlawan, Surabaya", -7.245800, 112.737800),
        ("Pantai Kuta, Bali", -8.718492, 115.168632),
    };

    public const string LatError = "Lintang harus angka antara -90 dan 90, misalnya -6,175392.";
    public const string LngError = "Bujur harus angka antara -180 dan 180, misalnya 106,827153.";

    /// <summary>The named place within 100 m of a point, else the coordinates (locale decimals, "; " between).</summary>
    public static string LocationName(double lat, double lng)
    {
        foreach (var p in Places)
            if (Math.Abs(p.Lat - lat) < 0.0009 && Math.Abs(p.Lng - lng) < 0.0009 / Math.Max(0.1, Math.Cos(lat * Math.PI / 180))) return p.Name;
        var c = CultureInfo.CurrentCulture;
        return lat.ToString("0.######", c) + "; " + lng.ToString("0.######", c);
    }

    /// <summary>The given location as a line for a page: "Lokasi: …", or that none is given.</summary>
    public static string LocationLine() =>
        Location.Given is { } g ? "Lokasi: " + LocationName(g.Lat, g.Lng) + (Location.FromSwitch ? " (dari -location)" : "") : "Belum ada lokasi.";

    /// <summary>One typed coordinate: a decimal point or comma, a sign; null when it is no number within ±<paramref name="limit"/>.</summary>
    public static double? ParseCoord(string? text, double limit)
    {
        var t = (text ?? "").Trim().Replace('−', '-');
        if (t.Length is 0 or > 24) return null;
        // the comma is the decimal separator here; with a point beside it the text is no plain number
        if (t.Contains(',')) t = t.Contains('.') ? "" : t.Replace(',', '.');
        const NumberStyles style = NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint;
        return double.TryParse(t, style, CultureInfo.InvariantCulture, out double v) && double.IsFinite(v) && Math.Abs(v) <= limit ? v : null;
    }

    /// <summary>Reads the two fields of the card: null and the Indonesian error text, or the point. A whole "lat, lng" pasted
    /// into the latitude field (decimal points or a comma and a space, as a map shows it) is read too.</summary>
    public static (double Lat, double Lng)? ParseTyped(string? latText, string? lngText, out string error)
    {
        error = "";
        // "-6,2" alone is a latitude written with the decimal comma; a pasted point has decimal points or ", "
        bool pasted = latText != null && (latText.Contains('.') || latText.Contains(", "));
        if (string.IsNullOrWhiteSpace(lngText) && pasted && Location.TryParse(latText, out double pl, out double pg)) return (pl, pg);
        if (string.IsNullOrWhiteSpace(latText) && string.IsNullOrWhiteSpace(lngText))
        {
            error = "Ketik lintang dan bujur, atau pilih tempat.";
            return null;
        }
        var lat = ParseCoord(latText, 90);
        if (lat == null) { error = LatError; return null; }
        var lng = ParseCoord(lngText, 180);
        if (lng == null) { error = LngError; return null; }
        return (lat.Value, lng.Value);
    }

    /// <summary>What a coordinate field takes: digits, a sign, a decimal point or comma, spaces.</summary>
    public static char CoordChar(string text, int at, char c) => char.IsAsciiDigit(c) || c is '-' or '+' or '.' or ',' or ' ' ? c : '\0';

    /// <summary>
    /// The location card, 1320 × 590 at the top centre of <paramref name="parent"/> at <paramref name="y"/>: two
    /// coordinate fields with their button, the error line, the named places and the location now. A location given
    /// here is stored and <paramref name="given"/> runs.
    /// </summary>
    public UiImage LocationCard(Node parent, float y, Action given)
    {
        var card = Ui.Card(parent, "LocCard", Ui.TC, Ui.TC, new Vector2(0, y), new Vector2(1320, 590), pivot: new Vector2(0.5f, 1));
        var c = card.Node;
        Ui.Icon(c, "LocIcon", "pin", Ui.Accent, Ui.TL, new Vector2(70, -58), 40);
        Ui.Label(c, "LocT", "Lokasi untuk misi", 34, Ui.TextC, Ui.TL, new Vector2(650, -58), new Vector2(1100, 44), UiTextAnchor.MiddleLeft).Font = Ui.DisplayX;
        Ui.Text(c, "LocD", "Komputer ini tidak punya GPS: ketik koordinat tempatmu berdiri atau pilih tempat. Lokasi disimpan untuk lain kali.",
            22, Ui.Muted, UiTextAnchor.MiddleLeft, Ui.TL, new Vector2(660, -108), new Vector2(1200, 34));

        Ui.Label(c, "LatL", "Lintang", 20, Ui.Accent, Ui.TL, new Vector2(270, -150), new Vector2(420, 26), UiTextAnchor.MiddleLeft);
        Ui.Label(c, "LngL", "Bujur", 20, Ui.Accent, Ui.TL, new Vector2(710, -150), new Vector2(420, 26), UiTextAnchor.MiddleLeft);
        var lat = Ui.Input(c, "Lat", "mis. -6,175392", Ui.TL, new Vector2(270, -200), new Vector2(420, 70), 24, 28);
        var lng = Ui.Input(c, "Lng", "mis. 106,827153", Ui.TL, new Vector2(710, -200), new Vector2(420, 70), 24, 28);
        lat.Validator = lng.Validator = CoordChar;
        if (Location.Given is { } now)
        {
            var cu = CultureInfo.CurrentCulture;
            lat.Text = now.Lat.ToString("0.######", cu);
            lng.Text = now.Lng.ToString("0.######", cu);
        }
        var err = Ui.Text(c, "LocErr", "", 22, Ui.Red, UiTextAnchor.MiddleLeft, Ui.TL, new Vector2(660, -262), new Vector2(1200, 30));
        Ui.Btn(c, "LocUse", "Pakai", Ui.TL, new Vector2(1090, -200), new Vector2(300, 70), () =>
        {
            var p = ParseTyped(lat.Text, lng.Text, out string why);
            if (p is not { } at || !Location.Give(at.Lat, at.Lng))
            {
                err.Text = why.Length > 0 ? why : LatError;
                return;
            }
            given();
        }, Ui.Style.Primary, 28, "check");

        Ui.Label(c, "PlacesL", "Atau pilih tempat", 20, Ui.Accent, Ui.TL, new Vector2(650, -310), new Vector2(1180, 26), UiTextAnchor.MiddleLeft);
        for (int i = 0; i < Places.Length; i++)
        {
            var pl = Places[i];
            var near = Location.Given is { } g && LocationName(g.Lat, g.Lng) == pl.Name;
            Ui.Chip(c, "Place" + i, pl.Name, Ui.TL, new Vector2(260 + 400 * (i % 3), -365 - 80 * (i / 3)), new Vector2(380, 64), near, () =>
            {
                Location.Give(pl.Lat, pl.Lng);
                given();
            }, 24);
        }
        Ui.Text(c, "LocNow", LocationLine(), 22, Ui.Dim, UiTextAnchor.MiddleLeft, Ui.TL, new Vector2(660, -540), new Vector2(1200, 30));
        return card;
    }
}
