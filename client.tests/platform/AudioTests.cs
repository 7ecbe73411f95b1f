/*
 * Checks the sound platform without an audio device: the gain and pan of a source, the samples the
 * mixer writes, and how voices start, overlap, advance and end. Clips hold one constant value, so
 * an expected output is plain arithmetic on it. Tests either call Audio.Render and read the
 * interleaved stereo buffer, or let Audio.Update and Engine.Step move voices on by time. The mixer
 * and the listener are static, so the constructor and Dispose reset them around each case.
 */
using System.Numerics;
using Vantor.Platform;

namespace Vantor.Tests.Platform;

[Collection(AudioCollection.Name)]
public sealed class AudioTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance for each case, so this runs before each one; otherwise a master
    /// volume of 0.5 or a turned listener left by an earlier case would change the expected
    /// figures.
    /// </summary>
    public AudioTests()
    {
        Audio.StopAll();
        Audio.MasterVolume = 1f;
        Listener.Position = Vector3.Zero;
        Listener.Rotation = Quaternion.Identity;
    }

    public void Dispose()
    {
        Audio.StopAll();
        Listener.Position = Vector3.Zero;
        Listener.Rotation = Quaternion.Identity;
    }

    /// <summary>
    /// The clip lasts samples / rate seconds: 2205 samples at 22050 give 0.1 s.
    /// </summary>
    private static AudioClip Constant(float value, int samples, int rate = Audio.OutputRate)
    {
        var clip = new AudioClip("const", samples, rate);
        clip.SetData(Enumerable.Repeat(value, samples).ToArray());
        return clip;
    }

    /// <summary>
    /// Gain is 1 up to MinDistance, 0 from MaxDistance on, and (max - distance) / (max - min)
    /// between them: at 6.625 that is 18.375 / 24.5 = 0.75.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.5f, 1f)]
    [InlineData(6.625f, 0.75f)]
    [InlineData(12.75f, 0.5f)]
    [InlineData(25f, 0f)]
    [InlineData(30f, 0f)]
    public void PositionalGainFallsLinearlyFromMinToMaxDistance(float distance, float expected)
    {
        // Away from the origin and along a diagonal, so the distance is measured from the listener.
        Listener.Position = new Vector3(1, 2, 3);
        var dir = Vector3.Normalize(new Vector3(1, 1, -2));
        var s = new AudioSource("t", spatial: true)
        {
            MinDistance = 0.5f, MaxDistance = 25f, Volume = 0.8f, Position = Listener.Position + dir * distance,
        };
        Assert.Equal(expected, s.DistanceGain, 4);
        Assert.Equal(0.8f * expected, s.Gain, 4);
    }

    [Fact]
    public void FlatSourceIgnoresDistance()
    {
        // A spatial source this far along +x would pan fully right, so a pan of 0 shows that the
        // position is left out.
        var s = new AudioSource("flat") { Position = new Vector3(100, 0, 0), Volume = 0.5f };
        Assert.Equal(1f, s.DistanceGain);
        Assert.Equal(0f, s.Pan);
    }

    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 1f)]     // to the right
    [InlineData(-1f, 0f, 0f, 0f, -1f)]   // to the left
    [InlineData(0f, 0f, 1f, 0f, 0f)]     // ahead
    [InlineData(1f, 0f, 0f, 180f, -1f)]  // turned round: +x is now on the left
    [InlineData(0f, 0f, -1f, 90f, 1f)]   // turned right to face +x: -z is on the right
    [InlineData(1f, 0f, 0f, 90f, 0f)]    // turned right to face +x: +x is ahead
    public void PanFollowsListenerRightVector(float x, float y, float z, float yawDeg, float expected)
    {
        // A yaw of 90 degrees takes the right vector from +x to -z, so a source at -z pans to 1.
        // The factor 3 below shows that pan depends on direction, not on distance.
        Listener.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDeg * MathF.PI / 180f);
        var s = new AudioSource("t", spatial: true) { Position = new Vector3(x, y, z) * 3f };
        Assert.Equal(expected, s.Pan, 4);
    }

    [Fact]
    public void MixerAppliesVolumeToFlatSource()
    {
        var flat = new AudioSource("flat") { Volume = 0.8f, Clip = Constant(0.5f, 100) };
        flat.Play();
        // Set after Play, so the mixer has to apply it to a voice already playing: 0.5 * 0.8 * 0.5
        // = 0.2 in both channels.
        Audio.MasterVolume = 0.5f;
        var buf = new float[20];
        Audio.Render(buf, 10);
        Assert.All(buf, v => Assert.Equal(0.2f, v, 4));
    }

    [Theory]
    [InlineData(1f, 1)]
    [InlineData(-1f, 0)]
    public void MixerWeighsDistanceAndPansToTheNearEar(float side, int nearChannel)
    {
        var s = new AudioSource("side", spatial: true)
        {
            MinDistance = 0.5f, MaxDistance = 25f, Clip = Constant(0.5f, 100), Position = new Vector3(12.75f * side, 0, 0),
        };
        s.Play();
        var buf = new float[20];
        // Ten frames fill 20 floats, left at even and right at odd indexes. The source sits
        // halfway between 0.5 and 25, which halves the 0.5 sample to 0.25 in the near ear.
        Audio.Render(buf, 10);
        var near = buf[nearChannel];
        var far = buf[1 - nearChannel];
        Assert.Equal(0.25f, near, 4); // half volume from distance, none lost to panning
        Assert.True(far > 0f && far < near * 0.5f, $"far ear {far} should be well below near ear {near}");
    }

    [Fact]
    public void MixIsLimitedToUnitRange()
    {
        var s = new AudioSource("loud");
        var clip = Constant(1f, 50);
        for (var i = 0; i < 8; i++) s.PlayOneShot(clip);
        var buf = new float[40];
        // The voices add up to more than 1 and the 20 frames end before the 50-sample clip does,
        // so each output value must sit exactly at the limit.
        Audio.Render(buf, 20);
        Assert.All(buf, v => Assert.Equal(1f, v));
    }

    [Fact]
    public void VoiceEndsAfterItsLastSampleIsMixed()
    {
        var s = new AudioSource("t") { Clip = Constant(0.5f, 30) };
        s.Play();
        var buf = new float[80];
        // Forty frames outlast the 30 samples: frame 29 (index 58) holds the last one and frame 30
        // (index 60) is silent.
        Audio.Render(buf, 40);
        Assert.False(s.IsPlaying);
        Assert.Equal(0.5f, buf[2 * 29], 4);
        Assert.Equal(0f, buf[2 * 30]);
    }

    /// <summary>
    /// The clip lasts 0.1 / pitch seconds, so 0.05 s at pitch 2 and 0.2 s at pitch 0.5; the cases
    /// lie 0.01 s either side of that end.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.09f, true)]
    [InlineData(1f, 0.11f, false)]
    [InlineData(2f, 0.04f, true)]
    [InlineData(2f, 0.06f, false)]
    [InlineData(0.5f, 0.19f, true)]
    [InlineData(0.5f, 0.21f, false)]
    public void WithoutDeviceUpdateMovesVoicesOnByFrameTime(float pitch, float seconds, bool stillPlaying)
    {
        Assert.False(Audio.IsReady);
        var s = new AudioSource("t");
        s.PlayOneShot(Constant(0.2f, 2205, 22050)); // 0.1 s at pitch 1
        s.Pitch = pitch;                              // the source's pitch also bends a ringing one-shot
        // Many small frames, as the frame loop sends them.
        var steps = (int)MathF.Round(seconds / 0.01f);
        // The step count is rounded because 0.09f / 0.01f may land just under 9, and a bare cast
        // would then lose a frame.
        for (var i = 0; i < steps; i++) Audio.Update(0.01f);
        Assert.Equal(stillPlaying, s.IsPlaying);
        Assert.Equal(stillPlaying ? 1 : 0, Audio.PlayingVoices);
    }

    [Fact]
    public void EngineFrameMovesSoundOn()
    {
        Engine.ResetForTests();
        var s = new AudioSource("t");
        s.PlayOneShot(Constant(0.2f, 2205, 22050)); // 0.1 s
        // Five frames make 0.083 s, short of the clip's end; two more reach 0.117 s and pass it.
        for (var i = 0; i < 5; i++) Engine.Step(1f / 60f);
        Assert.True(s.IsPlaying);
        for (var i = 0; i < 2; i++) Engine.Step(1f / 60f);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void OneShotsOverlapAndPlayRestarts()
    {
        var s = new AudioSource("t") { Clip = Constant(0.1f, 1000) };
        var other = Constant(0.1f, 1000);
        s.PlayOneShot(other);
        s.PlayOneShot(other);
        s.Play();
        // An empty buffer still moves the voices on by 500 of their 1000 samples, so the second
        // Play has a position to reset.
        Audio.Render(Span<float>.Empty, 500);
        s.Play();
        // Two one-shots and one Play voice: Play restarts its own voice and leaves the one-shots
        // ringing.
        Assert.Equal(3, s.PlayingVoices);
        Assert.Equal(0, s.Voices.Single(v => !v.OneShot).Position);
        Assert.Equal(1, Audio.PlayingSources);
    }

    [Fact]
    public void OneShotsAreCappedDroppingTheOldest()
    {
        var s = new AudioSource("t");
        var first = Constant(0.1f, 100);
        s.PlayOneShot(first);
        // With the first clip this starts MaxVoices + 6 sounds. Constant makes a new clip per
        // call, so comparing clips shows which voice was dropped.
        for (var i = 0; i < AudioSource.MaxVoices + 5; i++) s.PlayOneShot(Constant(0.1f, 100));
        Assert.Equal(AudioSource.MaxVoices, s.PlayingVoices);
        Assert.DoesNotContain(s.Voices, v => v.Clip == first);
    }

    [Fact]
    public void ClipSanitisesItsSamples()
    {
        var c = new AudioClip("c", 5, 22050);
        // Samples are clamped to -1..1, and NaN becomes 0.
        c.SetData(new[] { 2f, -3f, float.NaN, float.PositiveInfinity, 0.25f });
        var back = new float[5];
        Assert.Equal(5, c.GetData(back));
        Assert.Equal(new[] { 1f, -1f, 0f, 1f, 0.25f }, back);
    }

    [Fact]
    public void CallsWithoutDeviceOrWithBadInputDoNotThrow()
    {
        Assert.False(Audio.IsReady);
        var bad = new AudioClip(null, -5, 0);
        Assert.Equal(0, bad.Samples);
        Assert.Equal(1, bad.Frequency);
        // Offsets outside the clip, past the end or negative, are ignored, and GetData reports 0
        // samples copied.
        bad.SetData(new[] { 1f }, 3);
        bad.SetData(new[] { 1f }, -1);
        Assert.Equal(0, bad.GetData(new float[4], 7));

        var s = new AudioSource(null, spatial: true)
        {
            Volume = float.NaN, Pitch = float.NaN, MinDistance = float.NaN, MaxDistance = -4f,
            Position = new Vector3(float.NaN, 0, 0),
        };
        // NaN falls back by property: volume to 0, pitch to 1, and an unusable position or
        // distance to no gain and centred pan.
        Assert.Equal(0f, s.Volume);
        Assert.Equal(1f, s.Pitch);
        Assert.Equal(0f, s.DistanceGain);
        Assert.Equal(0f, s.Pan);
        s.Play();                 // no clip
        s.Clip = bad;
        s.Play();                 // empty clip
        s.PlayOneShot(null);
        s.PlayOneShot(bad, float.NaN);
        Assert.False(s.IsPlaying);
        s.Stop();

        // A zero quaternion describes no rotation, so Right falls back to +x.
        Listener.Rotation = new Quaternion(0, 0, 0, 0);
        Assert.Equal(Vector3.UnitX, Listener.Right);
        foreach (var dt in new[] { float.NaN, -1f, 0f, float.PositiveInfinity, 1e9f }) Audio.Update(dt);
        Audio.StopAll();
        Assert.Equal(0, Audio.PlayingVoices);
    }
}
