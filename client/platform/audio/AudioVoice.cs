namespace Vantor.Platform;

/// <summary>One clip sounding on a source: the clip, where in it playback is, and its own volume factor.</summary>
internal sealed class AudioVoice
{
    public readonly AudioClip Clip;
    public readonly float Scale;
    public readonly bool OneShot;
    /// <summary>Read position in clip samples; fractional because pitch resamples.</summary>
    public double Position;

    public AudioVoice(AudioClip clip, float scale, bool oneShot)
    {
        Clip = clip;
        Scale = scale;
        OneShot = oneShot;
    }

    public bool Finished => Position >= Clip.Samples;
}
