using System.Numerics;

namespace Vantor.Platform;

/// <summary>
/// Something that emits sound: flat (heard the same everywhere, like the player's own gun) or positional
/// (placed in the world, fading linearly from full volume at <see cref="MinDistance"/> to silence at
/// <see cref="MaxDistance"/> from the <see cref="Listener"/>, panned toward its side).
/// <see cref="Play"/> plays <see cref="Clip"/> from the start; <see cref="PlayOneShot"/> layers clips on top.
/// Main thread only, like the rest of the engine.
/// </summary>
public sealed class AudioSource
{
    /// <summary>One-shots beyond this many on one source drop the oldest, so a source that is fired
    /// at while nothing drains it (no <see cref="Audio.Update"/>) cannot grow without bound.</summary>
    public const int MaxVoices = 32;

    internal readonly List<AudioVoice> Voices = new();
    internal bool Tracked;
    private float volume = 1f;
    private float pitch = 1f;
    private float minDistance = 1f;
    private float maxDistance = 500f;

    public AudioSource(string? name = null, bool spatial = false)
    {
        Name = name ?? "";
        Spatial = spatial;
    }

    public string Name { get; }
    public AudioClip? Clip { get; set; }
    /// <summary>False: flat, no distance or pan. True: positional with linear roll-off.</summary>
    public bool Spatial { get; set; }
    public Vector3 Position { get; set; }

    public float Volume
    {
        get => volume;
        set => volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback speed of everything this source plays, including one-shots still ringing.</summary>
    public float Pitch
    {
        get => pitch;
        set => pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, 0.05f, 3f);
    }

    public float MinDistance
    {
        get => minDistance;
        set => minDistance = float.IsFinite(value) ? Math.Max(0f, value) : minDistance;
    }

    public float MaxDistance
    {
        get => maxDistance;
        set => maxDistance = float.IsFinite(value) ? Math.Max(0f, value) : maxDistance;
    }

    public bool IsPlaying => Voices.Count > 0;
    public int PlayingVoices => Voices.Count;

    /// <summary>Distance factor at the listener's current position (1 for a flat source).</summary>
    public float DistanceGain =>
        Spatial ? Audio.Rolloff(Vector3.Distance(Position, Listener.Position), minDistance, maxDistance) : 1f;

    /// <summary>Volume times distance factor: the loudness of <see cref="Play"/> before panning.</summary>
    public float Gain => volume * DistanceGain;

    /// <summary>-1 fully left, 1 fully right, 0 ahead, behind or at the listener; 0 for a flat source.</summary>
    public float Pan
    {
        get
        {
            if (!Spatial) return 0f;
            var d = Position - Listener.Position;
            var len = d.Length();
            if (!(len > 1e-4f) || !float.IsFinite(len)) return 0f;
            return Math.Clamp(Vector3.Dot(d / len, Listener.Right), -1f, 1f);
        }
    }

    /// <summary>Plays <see cref="Clip"/> from its start, cutting off the previous <see cref="Play"/> (not one-shots).</summary>
    public void Play()
    {
        Voices.RemoveAll(v => !v.OneShot);
        if (Clip != null && Clip.Samples > 0) Start(new AudioVoice(Clip, 1f, false));
        else if (Voices.Count == 0) Audio.Forget(this);
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever this source already plays.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || clip.Samples == 0) return;
        var scale = float.IsNaN(volumeScale) ? 0f : Math.Clamp(volumeScale, 0f, 1f);
        if (Voices.Count >= MaxVoices)
        {
            var oldest = Voices.FindIndex(v => v.OneShot);
            Voices.RemoveAt(oldest >= 0 ? oldest : 0);
        }
        Start(new AudioVoice(clip, scale, true));
    }

    public void Stop()
    {
        Voices.Clear();
        Audio.Forget(this);
    }

    private void Start(AudioVoice v)
    {
        Voices.Add(v);
        Audio.Track(this);
    }
}
