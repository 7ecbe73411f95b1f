using System.Globalization;

namespace Vantor.Platform;

/// <summary>
/// The device location service. A desktop has no GPS: the service reports the location the player gave
/// (the preference "location", or for one run the -location switch) as its fix, and fails to start when none
/// was given. A location given while the service runs is its next fix, as a phone's new fix would be.
/// </summary>
public static class Location
{
    public enum Status { Stopped, Initializing, Running, Failed }

    /// <summary>A fix: degrees, and the horizontal accuracy in metres.</summary>
    public readonly record struct Fix(double Lat, double Lng, float Acc);

    /// <summary>The preference holding the given location: latitude and longitude in degrees, "lat,lng", invariant culture.</summary>
    public const string PrefKey = "location";
    /// <summary>A given location is exact: it is reported at the best accuracy a phone asks for.</summary>
    public const float GivenAccuracy = 5f;

    private static (double Lat, double Lng)? session;

    public static Status State { get; private set; }

    /// <summary>A phone's user can switch the location off; a desktop has no such switch.</summary>
    public static bool EnabledByUser => true;

    /// <summary>The last fix while the service runs, else null.</summary>
    public static Fix? LastFix => State == Status.Running && Given is { } g ? new Fix(g.Lat, g.Lng, GivenAccuracy) : null;

    /// <summary>The location the player gave: this run's switch, else the stored preference; null when none (or an unreadable one).</summary>
    public static (double Lat, double Lng)? Given
    {
        get
        {
            if (session is { } s) return s;
            return TryParse(Prefs.GetString(PrefKey, ""), out double lat, out double lng) ? (lat, lng) : null;
        }
    }

    /// <summary>True while the location comes from the switch rather than the preferences.</summary>
    public static bool FromSwitch => session != null;

    /// <summary>Starts the service: running at once with a given location, failed without one.</summary>
    public static void Start(float desiredAccuracy = 5f, float updateDistance = 3f) => State = Given != null ? Status.Running : Status.Failed;

    public static void Stop() => State = Status.Stopped;

    /// <summary>Stores a location the player gave (it replaces this run's switch too). False, and nothing changed, for
    /// coordinates outside the globe.</summary>
    public static bool Give(double lat, double lng)
    {
        if (!Valid(lat, lng)) return false;
        session = null;
        Prefs.SetString(PrefKey, Text(lat, lng));
        if (State == Status.Failed) State = Status.Running;
        return true;
    }

    /// <summary>This run's location from the -location switch, not stored. False for coordinates outside the globe.</summary>
    public static bool GiveForSession(double lat, double lng)
    {
        if (!Valid(lat, lng)) return false;
        session = (lat, lng);
        return true;
    }

    /// <summary>Forgets the given location (preference and switch).</summary>
    public static void Forget()
    {
        session = null;
        Prefs.DeleteKey(PrefKey);
        if (State == Status.Running) State = Status.Failed;
    }

    public static bool Valid(double lat, double lng) =>
        double.IsFinite(lat) && double.IsFinite(lng) && Math.Abs(lat) <= 90 && Math.Abs(lng) <= 180;

    /// <summary>"lat,lng" with six decimals (about 0.1 m), invariant culture: the stored form and the switch's.</summary>
    public static string Text(double lat, double lng) =>
        Math.Round(lat, 6).ToString(CultureInfo.InvariantCulture) + "," + Math.Round(lng, 6).ToString(CultureInfo.InvariantCulture);

    /// <summary>Reads "lat,lng" (decimal points, invariant culture, spaces allowed around the comma).</summary>
    public static bool TryParse(string? text, out double lat, out double lng)
    {
        lat = lng = 0;
        if (string.IsNullOrWhiteSpace(text) || text.Length > 64) return false;
        var parts = text.Split(',');
        if (parts.Length != 2) return false;
        const NumberStyles style = NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite;
        if (!double.TryParse(parts[0], style, CultureInfo.InvariantCulture, out double a)
            || !double.TryParse(parts[1], style, CultureInfo.InvariantCulture, out double b) || !Valid(a, b)) return false;
        (lat, lng) = (a, b);
        return true;
    }

    internal static void Reset()
    {
        session = null;
        State = Status.Stopped;
    }
}
