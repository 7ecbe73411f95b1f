namespace Vantor.Platform;

/// <summary>
/// The software mixer behind every <see cref="AudioSource"/>. The frame loop calls <see cref="Update"/> once
/// per frame on the main thread: with a sound device it mixes the playing voices into the output stream as
/// the device drains it; without one (tests, servers, machines without a sound card) it only moves the voices
/// on by the frame time, so which sounds are playing stays true to the clock while nothing is heard.
/// </summary>
public static class Audio
{
    /// <summary>Output frames per second (stereo); clips at other rates are resampled.</summary>
    public const int OutputRate = 44100;

    /// <summary>How far one positional source can be panned: the far ear keeps 1 − this.</summary>
    private const float PanDepth = 0.6f;

    private static readonly List<AudioSource> active = new();
    private static double pendingFrames;
    private static float masterVolume = 1f;

    public static float MasterVolume
    {
        get => masterVolume;
        set => masterVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>True when sound actually reaches a device.</summary>
    public static bool IsReady => AudioDevice.IsReady;

    /// <summary>Opens the default sound device; false (logged) when there is none. Safe to call again.</summary>
    public static bool Init() => AudioDevice.Open();

    public static void Shutdown() => AudioDevice.Close();

    /// <summary>Sources with at least one voice sounding.</summary>
    public static int PlayingSources => active.Count;

    /// <summary>All voices sounding on all sources.</summary>
    public static int PlayingVoices
    {
        get
        {
            var n = 0;
            foreach (var s in active) n += s.Voices.Count;
            return n;
        }
    }

    /// <summary>Advances or mixes sound by one frame of <paramref name="deltaTime"/> seconds (unscaled time).</summary>
    public static void Update(float deltaTime)
    {
        if (AudioDevice.IsReady)
        {
            AudioDevice.Pump();
            return;
        }
        if (!(deltaTime > 0f) || !float.IsFinite(deltaTime)) return;
        // A long stall (breakpoint, suspended laptop) ends every clip anyway; the longest clip is seconds long.
        pendingFrames += Math.Min(deltaTime, 60f) * OutputRate;
        var frames = (int)pendingFrames;
        pendingFrames -= frames;
        if (frames > 0) Render(Span<float>.Empty, frames);
    }

    public static void StopAll()
    {
        foreach (var s in active)
        {
            s.Voices.Clear();
            s.Tracked = false;
        }
        active.Clear();
    }

    /// <summary>Linear roll-off: 1 up to <paramref name="min"/>, 0 from <paramref name="max"/>, a straight line between.</summary>
    public static float Rolloff(float distance, float min, float max)
    {
        if (float.IsNaN(distance)) return 0f;
        if (distance <= min) return 1f;
        if (distance >= max) return 0f;
        return (max - distance) / (max - min);
    }

    internal static void Track(AudioSource s)
    {
        if (s.Tracked) return;
        s.Tracked = true;
        active.Add(s);
    }

    internal static void Forget(AudioSource s)
    {
        if (!s.Tracked) return;
        s.Tracked = false;
        active.Remove(s);
    }

    /// <summary>
    /// Mixes <paramref name="frames"/> stereo frames of every playing voice into <paramref name="stereo"/>
    /// (interleaved left, right; added to what is there, then limited to -1..1) and moves the voices on.
    /// An empty buffer only moves them on.
    /// </summary>
    internal static void Render(Span<float> stereo, int frames)
    {
        if (frames <= 0) return;
        var mix = stereo.Length >= frames * 2;
        for (var si = active.Count - 1; si >= 0; si--)
        {
            var s = active[si];
            float left = 0f, right = 0f;
            if (mix)
            {
                var g = s.Gain * masterVolume;
                var pan = s.Pan;
                left = g * (1f - PanDepth * Math.Max(0f, pan));
                right = g * (1f - PanDepth * Math.Max(0f, -pan));
            }
            for (var vi = s.Voices.Count - 1; vi >= 0; vi--)
            {
                var v = s.Voices[vi];
                var step = (double)s.Pitch * v.Clip.Frequency / OutputRate;
                if (mix && (left > 0f || right > 0f) && v.Scale > 0f)
                    MixVoice(v, step, stereo, frames, left * v.Scale, right * v.Scale);
                else
                    v.Position += step * frames;
                if (v.Finished) s.Voices.RemoveAt(vi);
            }
            if (s.Voices.Count == 0)
            {
                s.Tracked = false;
                active.RemoveAt(si);
            }
        }
        if (!mix) return;
        for (var i = 0; i < frames * 2; i++) stereo[i] = Math.Clamp(stereo[i], -1f, 1f);
    }

    private static void MixVoice(AudioVoice v, double step, Span<float> stereo, int frames, float left, float right)
    {
        var d = v.Clip.Data;
        var n = d.Length;
        var pos = v.Position;
        for (var f = 0; f < frames; f++)
        {
            var i = (int)pos;
            if (i >= n) break;
            var frac = (float)(pos - i);
            var next = i + 1 < n ? d[i + 1] : 0f;
            var x = d[i] + (next - d[i]) * frac;
            stereo[2 * f] += x * left;
            stereo[2 * f + 1] += x * right;
            pos += step;
        }
        v.Position = pos >= n ? n : pos;
    }
}
