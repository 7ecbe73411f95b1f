namespace Vantor;

/// <summary>
/// The white-noise source of one clip: a SplitMix64 generator seeded from an FNV-1a hash of the clip key,
/// so a clip sounds the same on every run and every machine (string.GetHashCode is randomised per process).
/// </summary>
internal struct SfxNoise
{
    private ulong state;

    public SfxNoise(string key)
    {
        var h = 14695981039346656037UL;
        foreach (var c in key)
        {
            h ^= c;
            h *= 1099511628211UL;
        }
        state = h;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double Next()
    {
        var z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return (z >> 11) * (1.0 / (1UL << 53));
    }
}
