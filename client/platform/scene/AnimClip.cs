using System.Numerics;

namespace Vantor.Platform;

public enum WrapMode { Loop, Once, ClampForever }

/// <summary>
/// Keyframed node transforms (translation, rotation, scale) bound by node name, linearly
/// interpolated (rotations by shortest-path slerp); a model file's clips come as these.
/// </summary>
public sealed class AnimClip
{
    public string Name;
    public float Length;
    public WrapMode Wrap = WrapMode.Loop;
    /// <summary>Played by a clip player (always, in this engine; kept for the game code that sets it).</summary>
    public bool Legacy = true;
    public readonly List<Channel> Channels = new();

    public AnimClip(string name) { Name = name; }

    public enum Path { Translation, Rotation, Scale }

    /// <summary>One animated property of one node: key times (seconds, ascending) and values
    /// (xyz for translation and scale; xyzw quaternion for rotation).</summary>
    public sealed class Channel
    {
        public string NodeName = "";
        public Path Target;
        public float[] Times = Array.Empty<float>();
        public Vector4[] Values = Array.Empty<Vector4>();
        /// <summary>Holds each key until the next one instead of interpolating.</summary>
        public bool Step;

        public Vector4 Sample(float t)
        {
            int n = Math.Min(Times.Length, Values.Length);
            if (n == 0) return Target == Path.Rotation ? new Vector4(0, 0, 0, 1) : Target == Path.Scale ? Vector4.One : Vector4.Zero;
            if (n == 1 || t <= Times[0]) return Values[0];
            if (t >= Times[n - 1]) return Values[n - 1];
            int lo = 0, hi = n - 1;
            while (hi - lo > 1) { int mid = (lo + hi) / 2; if (Times[mid] <= t) lo = mid; else hi = mid; }
            if (Step) return Values[lo];
            float span = Times[hi] - Times[lo];
            float u = span > 0 ? (t - Times[lo]) / span : 0;
            if (Target == Path.Rotation)
            {
                var q = Quaternion.Slerp(Q(Values[lo]), Q(Values[hi]), u);
                return new Vector4(q.X, q.Y, q.Z, q.W);
            }
            return Vector4.Lerp(Values[lo], Values[hi], u);
        }

        internal static Quaternion Q(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
    }

    public Channel Add(string node, Path target, float[] times, Vector4[] values)
    {
        var c = new Channel { NodeName = node, Target = target, Times = times, Values = values };
        Channels.Add(c);
        if (times.Length > 0) Length = MathF.Max(Length, times[^1]);
        return c;
    }
}
