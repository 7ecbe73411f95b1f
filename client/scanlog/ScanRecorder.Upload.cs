using System.Collections;
using System.IO.Compression;
using System.Text;
using Vantor.Platform;

namespace Vantor;

public sealed partial class ScanRecorder
{
    /// <summary>Bytes per uploaded part (700 KiB).</summary>
    public const int PartSize = 716800;
    public const int KeepFiles = 4;
    public const float UploadTimeout = 30f;

    /// <summary>Parts the server accepted since start (tests watch an upload's progress with it).</summary>
    internal int PartsSent { get; private set; }

    /// <summary>Saves the document (compressed when possible), prunes old files, copies it for the
    /// automated mode, then uploads it. The file is on disk before the first byte goes out.</summary>
    public IEnumerator SaveAndUpload(string text)
    {
        var path = Save(text);
        if (path == null) yield break;
        yield return Upload(path);
    }

    /// <summary>The saving steps; the path written, or null after a failure (then nothing is uploaded).</summary>
    internal string? Save(string text)
    {
        try
        {
            var stem = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", Inv) + "-" + Guid.NewGuid().ToString("N")[..8];
            Storage.CreateFolder(Dir);
            var raw = Encoding.UTF8.GetBytes(text ?? "");
            byte[] bytes;
            string ext;
            try
            {
                bytes = Gzip(raw);
                ext = ".json.gz";
            }
            catch (Exception e) when (e is IOException or InvalidDataException or NotSupportedException or InvalidOperationException)
            {
                Log.Warn("scanlog gzip gagal, kirim tanpa kompresi: " + e.Message);
                bytes = raw;
                ext = ".json";
            }
            var path = Path.Combine(Dir, stem + ext);
            Storage.WriteAllBytesAtomic(path, bytes);
            LastFile = path;
            LastResult = "saved";
            Prune();
            var qaOut = Qa.Arg("-qaout");
            if (Qa.Active && !string.IsNullOrEmpty(qaOut))
                Storage.WriteAllBytesAtomic(Path.Combine(qaOut, "qa_scanlog" + ext), bytes);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            LastResult = "error: " + e.Message;
            Log.Warn("scanlog simpan gagal: " + e.Message);
            return null;
        }
    }

    /// <summary>gzip at the optimal level (a seam for the fallback test).</summary>
    internal static Func<byte[], byte[]> Gzip = raw =>
    {
        using var ms = new MemoryStream(raw.Length / 4 + 64);
        using (var gz = new GZipStream(ms, CompressionLevel.Optimal, leaveOpen: true)) gz.Write(raw, 0, raw.Length);
        return ms.ToArray();
    };

    /// <summary>Keeps the newest files (names begin with the time, so text order is age order).</summary>
    private static void Prune()
    {
        var files = Storage.Files(Dir);
        for (int i = 0; i < files.Length - KeepFiles; i++) Storage.Delete(files[i]);
    }

    /// <summary>The upload id: the file name up to its first ".".</summary>
    internal static string UploadId(string path)
    {
        var name = Path.GetFileName(path);
        int dot = name.IndexOf('.');
        return dot < 0 ? name : name[..dot];
    }

    /// <summary>The number of parts of a file of that length; at least 1.</summary>
    internal static int PartCount(long length) => (int)Math.Max(1, (length + PartSize - 1) / PartSize);

    /// <summary>The chunked upload of one file; it is deleted after its last part went through and
    /// stays for the next start after any failure.</summary>
    public IEnumerator Upload(string path)
    {
        var app = App.I;
        if (app == null || string.IsNullOrEmpty(path) || !Storage.Exists(path)) yield break;
        byte[] data;
        try { data = Storage.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { yield break; }
        var id = UploadId(path);
        int of = PartCount(data.Length);
        for (int part = 0; part < of; part++)
        {
            int start = (int)Math.Min((long)part * PartSize, data.Length);
            int len = Math.Min(PartSize, data.Length - start);
            var body = new byte[len];
            Buffer.BlockCopy(data, start, body, 0, len);
            var url = string.Format(Inv, "{0}/api/ar/scanlog?id={1}&part={2}&of={3}", app.Server, Uri.EscapeDataString(id), part, of);
            var req = Http.Post(url, body, "application/octet-stream", UploadTimeout);
            yield return Wait.Until(() => req.Done);
            if (!req.Ok)
            {
                LastResult = "error: " + req.Error + " " + req.Text;
                Log.Warn("scanlog kirim gagal: " + LastResult);
                yield break;
            }
            PartsSent++;
            // one frame between parts: a long upload never holds a frame
            if (part + 1 < of) yield return null;
        }
        Storage.Delete(path);
        LastResult = "uploaded";
        Log.Info(string.Format(Inv, "[Vantor] rekaman pindai terkirim ({0} KB, {1} potongan)", data.Length / 1024, of));
    }

    /// <summary>Uploads every saved file, oldest first, one after the other.</summary>
    public IEnumerator UploadPending()
    {
        string[] files;
        try { files = Storage.Files(Dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { yield break; }
        foreach (var f in files)
        {
            if (!f.EndsWith(".json", StringComparison.Ordinal) && !f.EndsWith(".json.gz", StringComparison.Ordinal)) continue;
            yield return Upload(f);
        }
    }
}
