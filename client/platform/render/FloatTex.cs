namespace Vantor.Platform;

/// <summary>
/// A single-channel 32-bit float texture (depth in metres, for instance), kept on the CPU and
/// uploaded on first draw and after every <see cref="Texture.Apply"/>. Point-filtered and clamped by
/// default: depth must not be blended across edges.
/// </summary>
public sealed class FloatTex : Texture
{
    public float[] Data { get; private set; }

    public FloatTex(int width, int height) : base(width, height)
    {
        Data = new float[Width * Height];
        PointFilter = true;
    }

    public float Get(int x, int y) => Data[y * Width + x];
    public void Set(int x, int y, float v) => Data[y * Width + x] = v;

    /// <summary>Copies a row-major block of values (as many as fit) and marks the texture changed.</summary>
    public void SetData(ReadOnlySpan<float> values)
    {
        values[..Math.Min(values.Length, Data.Length)].CopyTo(Data);
        Apply();
    }

    public void Resize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        Data = new float[Width * Height];
        Version++;
    }
}
