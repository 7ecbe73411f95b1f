using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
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
                QuietAlsa();
                Raylib.InitAudioDevice();
                deviceOpen = Raylib.IsAudioDeviceReady();
                if (!deviceOpen)
                {
                    Log.Warn("[audio] no sound device, playing silently" + (alsaErrors > 0 ? " (" + alsaErrors + " ALSA messages hidden)" : ""));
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

    private static int alsaErrors;
    private static bool alsaQuiet;

    [DllImport("libasound.so.2")]
    private static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void> handler);

    // ALSA calls this with more (variadic) arguments; the fixed ones are all it needs to be told
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void AlsaError(IntPtr file, int line, IntPtr function, int err, IntPtr fmt) => Interlocked.Increment(ref alsaErrors);

    /// <summary>
    /// Without a sound card ALSA prints a screenful of errors on stderr while the audio back end looks for one;
    /// they are counted instead, and the one log line above says what happened.
    /// </summary>
    private static void QuietAlsa()
    {
        if (alsaQuiet || !OperatingSystem.IsLinux()) return;
        alsaQuiet = true;
        try { snd_lib_error_set_handler(&AlsaError); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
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
