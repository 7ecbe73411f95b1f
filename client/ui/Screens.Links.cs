using Vantor.Platform;

namespace Vantor;

/// <summary>The screens' calls into the scan recorder, the scan overlay, depth occlusion and the seen-floor uplink.</summary>
public sealed partial class Screens
{
    private static bool RecEnabled
    {
        get => Prefs.GetInt("scanlog", 0) == 1;
        set => Prefs.SetInt("scanlog", value ? 1 : 0);
    }

    private static void RecBegin(string kind) { }

    private static void RecStop(string reason) { }

    private static void RecEvent(string kind, params object[] members) { }

    private void OverlayMake() { }

    private void OverlayShow(ArWorld ar) { }

    private void OverlayDestroy() { }

    private static (bool exists, bool active, bool usable, float quality, string status) DepthInfo() => (false, false, false, 0f, "");

    /// <summary>The room map the server keeps for this session, or null.</summary>
    internal static ScanMap? RemoteMap() => null;

    private static void CollectSeen() { }

    private static void QueueSeen() { }

    private static string KindLabel(string kind) => kind switch
    {
        "meja" => "MEJA",
        "sofa" => "SOFA",
        "kasur" => "KASUR",
        "kursi" => "KURSI",
        "lemari" => "LEMARI",
        "dinding" => "DINDING",
        "jendela" => "JENDELA",
        _ => "BENDA",
    };
}
