using Raylib_cs;

namespace Vantor.Platform;

/// <summary>
/// The sound card, reached through one Raylib audio stream of 32-bit float stereo that the main thread
/// refills from <see cref="Audio.Render"/> whenever the device has drained a buffer. Mixing on the main
/// thread keeps the voices free of locks; the cost is about one buffer of latency.
/// </summary>
internal static unsafe class AudioDevice
{
    /// <summary>Frames per half of the stream's double buffer: 1024 at 44.1 kHz is 23 ms, about a frame and a half.</summary>
    private const int BufferFrames = 1024;

    private static AudioStream stream;
    private static bool ready;
    private static bool deviceOpen;
    private static readonly float[] buffer = new float[BufferFrames * 2];

    public static bool IsReady => ready;

    public static bool Open()
    {
        if (ready) return true;
        try
        {
            if (!deviceOpen)
            {
                Raylib.InitAudioDevice();
                deviceOpen = Raylib.IsAudioDeviceReady();
                if (!deviceOpen)
                {
                    Log.Warn("[audio] no sound device, playing silently");
                    return false;
                }
            }
            Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            stream = Raylib.LoadAudioStream((uint)Audio.OutputRate, 32, 2);
            if (!Raylib.IsAudioStreamValid(stream))
            {
                Log.Warn("[audio] could not open an output stream, playing silently");
                Raylib.CloseAudioDevice();
                deviceOpen = false;
                return false;
            }
            ready = true;
            Pump();
            Raylib.PlayAudioStream(stream);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Exception(e, "[audio] native audio unavailable, playing silently");
            ready = false;
            return false;
        }
    }

    /// <summary>Refills every drained half of the stream buffer (at most both).</summary>
    public static void Pump()
    {
        for (var guard = 0; ready && guard < 2 && Raylib.IsAudioStreamProcessed(stream); guard++)
        {
            Array.Clear(buffer);
            Audio.Render(buffer, BufferFrames);
            fixed (float* p = buffer) Raylib.UpdateAudioStream(stream, p, BufferFrames);
        }
    }

    public static void Close()
    {
        if (ready)
        {
            Raylib.StopAudioStream(stream);
            Raylib.UnloadAudioStream(stream);
            ready = false;
        }
        if (deviceOpen)
        {
            Raylib.CloseAudioDevice();
            deviceOpen = false;
        }
    }
}
