namespace Vantor.Platform;

/// <summary>A single-channel sound held in memory as 32-bit float samples.</summary>
public sealed class AudioClip
{
    private readonly float[] data;

    public string Name { get; }
    public int Frequency { get; }
    public int Channels => 1;
    public int Samples => data.Length;
    public float Length => data.Length / (float)Frequency;

    /// <summary>A silent clip of <paramref name="samples"/> samples; fill it with <see cref="SetData"/>.</summary>
    public AudioClip(string? name, int samples, int frequency)
    {
        Name = name ?? "";
        Frequency = Math.Max(1, frequency);
        data = new float[Math.Max(0, samples)];
    }

    /// <summary>Copies samples in from <paramref name="offset"/>; anything past the end is ignored.
    /// Samples are clamped to -1..1 and a NaN becomes silence, so one bad value cannot blow up the mix.</summary>
    public void SetData(ReadOnlySpan<float> samples, int offset = 0)
    {
        if (offset < 0 || offset >= data.Length) return;
        var n = Math.Min(samples.Length, data.Length - offset);
        for (var i = 0; i < n; i++)
        {
            var s = samples[i];
            data[offset + i] = float.IsNaN(s) ? 0f : Math.Clamp(s, -1f, 1f);
        }
    }

    /// <summary>Copies samples out from <paramref name="offset"/>; returns how many were copied.</summary>
    public int GetData(Span<float> dest, int offset = 0)
    {
        if (offset < 0 || offset >= data.Length) return 0;
        var n = Math.Min(dest.Length, data.Length - offset);
        data.AsSpan(offset, n).CopyTo(dest);
        return n;
    }

    internal float[] Data => data;
}
