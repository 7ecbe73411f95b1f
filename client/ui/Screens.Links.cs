using Vantor.Platform;

namespace Vantor;

/// <summary>The screens' calls into the scan recorder, the scan overlay, depth occlusion and the seen-floor uplink.</summary>
public sealed partial class Screens
{
    private ScanOverlay? scanOverlay;

    private static bool RecEnabled
    {
        get => ScanRecorder.Enabled;
        set => ScanRecorder.Enabled = value;
    }

    private static void RecBegin(string kind) => ScanRecorder.I?.Begin(kind);

    private static void RecStop(string reason) => ScanRecorder.I?.Stop(reason);

    private static void RecEvent(string kind, params object?[] members) => ScanRecorder.I?.Event(kind, members);

    /// <summary>The furniture labels over the room while step 2 scans.</summary>
    private void OverlayMake()
    {
        OverlayDestroy();
        scanOverlay = new Node("ScanOverlay").Add<ScanOverlay>();
    }

    private void OverlayShow(ArWorld ar) => scanOverlay?.Show(ar.Scan, ar.Anchor);

    private void OverlayDestroy()
    {
        if (scanOverlay is { Alive: true }) scanOverlay.Node.Destroy();
        scanOverlay = null;
    }

    private static (bool exists, bool active, bool usable, float quality, string status) DepthInfo()
    {
        var d = ArDepth.I;
        if (d == null) return (false, false, false, 0f, "");
        return (true, d.Active != ArDepth.Mode.None, d.Usable, d.Quality, d.Status);
    }

    /// <summary>The room map the server keeps for this session, or null.</summary>
    internal static ScanMap? RemoteMap() => GameClient.I?.RemoteMap;

    private static void CollectSeen() => GameClient.I?.CollectScanSeen();

    private static void QueueSeen() => GameClient.I?.QueueScanSeen();

    private static string KindLabel(string kind) => ScanOverlay.KindLabel(kind);
}
