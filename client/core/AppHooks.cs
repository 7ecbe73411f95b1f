namespace Vantor;

/// <summary>
/// Where the screens, the HUD and the scan recorder plug into the root once they exist; until then
/// the root shows its start-up messages as one centred text and skips the rest.
/// </summary>
public static class AppHooks
{
    public static Action<string>? Loading;
    public static Action? Home;
    public static Action<string>? Toast;
    public static Action<int>? Hurt;
    /// <summary>The app went to the background; the argument says whether a game is being played.</summary>
    public static Action<bool>? PauseRecording;
    public static Action<bool>? ResumeRecording;

    internal static void Reset()
    {
        Loading = null; Home = null; Toast = null; Hurt = null; PauseRecording = null; ResumeRecording = null;
    }
}
