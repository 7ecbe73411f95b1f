/*
 * Goes through the sound kinds and then the weapon sounds, converts each clip to WAV bytes in
 * memory, writes the file and prints its length and peak. The exit code is 2 for wrong arguments,
 * 1 when the folder or a file cannot be written, and 0 otherwise. The first failed write ends the
 * run, and earlier files stay.
 */
using System.Text;
using Vantor;
using Vantor.Platform;

// Writes every synthesised sound as a 16-bit mono WAV file, to listen to the recipes outside the game.
// Usage: SfxDump OUTDIR
if (args.Length != 1 || args[0].StartsWith('-'))
{
    Console.Error.WriteLine("usage: SfxDump OUTDIR");
    return 2;
}

var dir = args[0];
try
{
    Directory.CreateDirectory(dir);
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
{
    Console.Error.WriteLine("cannot create " + dir + ": " + e.Message);
    return 1;
}

var keys = Sfx.Kinds.Concat(Sfx.WeaponIds.Select(id => "w:" + id));
var written = 0;
foreach (var key in keys)
{
    var clip = Sfx.Clip(key);
    // ':' is not allowed in file names everywhere.
    var path = Path.Combine(dir, key.Replace(':', '_') + ".wav");
    try
    {
        File.WriteAllBytes(path, Wav(clip));
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine("cannot write " + path + ": " + e.Message);
        return 1;
    }
    // Measured on the raw samples, before Wav clamps them, so a peak above 1 reveals clipping in
    // the file.
    var peak = 0f;
    var samples = new float[clip.Samples];
    clip.GetData(samples);
    foreach (var s in samples) peak = Math.Max(peak, Math.Abs(s));
    Console.WriteLine(FormattableString.Invariant($"{Path.GetFileName(path),-18} {clip.Samples,6} samples {clip.Length,5:0.000} s  peak {peak:0.000}"));
    written++;
}
Console.WriteLine(FormattableString.Invariant($"{written} clips written to {dir}"));
return 0;

static byte[] Wav(AudioClip clip)
{
    var samples = new float[clip.Samples];
    clip.GetData(samples);
    using var ms = new MemoryStream();
    using var w = new BinaryWriter(ms, Encoding.ASCII);
    var dataBytes = samples.Length * 2;
    // The u8 literals go out as bare bytes; writing a string would put a length prefix before
    // them.
    w.Write("RIFF"u8);
    // The file size less the first 8 bytes: 1000 samples give 2000 data bytes, 2036 here and 2044
    // in total.
    w.Write(36 + dataBytes);
    w.Write("WAVE"u8);
    w.Write("fmt "u8);
    w.Write(16);
    w.Write((short)1); // PCM
    w.Write((short)1); // mono
    w.Write(clip.Frequency);
    w.Write(clip.Frequency * 2);
    w.Write((short)2);
    w.Write((short)16);
    w.Write("data"u8);
    w.Write(dataBytes);
    // Clamping first keeps the product within ±32767, so the cast to short cannot overflow.
    foreach (var s in samples) w.Write((short)Math.Round(Math.Clamp(s, -1f, 1f) * 32767f));
    w.Flush();
    return ms.ToArray();
}
