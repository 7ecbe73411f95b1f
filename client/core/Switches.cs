using System.Text;
using Vantor.Platform;

namespace Vantor;

/// <summary>
/// The client's command-line switches: the one list the help text is made from and the arguments are checked
/// against. A switch that is not on it, or a value nobody reads, is reported and the game goes on without it.
/// </summary>
public static class Switches
{
    // SignedValue: a value that may start with a minus (a southern latitude), so the next argument is always it
    public enum Takes { Nothing, Value, OptionalValue, SignedValue }

    public sealed record Switch(string Name, Takes Takes, string Value, string Help);

    public static readonly IReadOnlyList<Switch> All = new[]
    {
        new Switch("-server", Takes.Value, "URL", "server permainan (garis miring di akhir dibuang); run.sh memberi server lokalnya"),
        new Switch("-simfloor", Takes.Value, "NAMA", "varian ruang simulasi, misalnya glossy"),
        new Switch("-replay", Takes.Value, "BERKAS", "memutar ulang rekaman pindai sebagai ganti ruang simulasi"),
        new Switch("-qa", Takes.OptionalValue, "[DAFTAR]", "uji otomatis, skenario dipisah koma (errors, solo, weapons, coop, mission, glossy, drift, replay, duo-host, duo-guest; soak untuk uji memori)"),
        new Switch("-qaout", Takes.Value, "FOLDER", "tempat uji otomatis menulis laporan dan tangkapan layarnya"),
        new Switch("-qapeer", Takes.Value, "FOLDER", "duo-host dan duo-guest: folder -qaout jendela yang lain"),
        new Switch("-soakmin", Takes.Value, "MENIT", "skenario soak: berapa menit permainan solo beruntun (bawaan 30)"),
        new Switch("-msaa", Takes.Nothing, "", "multisampling 4x pada jendela (tepi 3D lebih halus; mahal pada renderer perangkat lunak)"),
        new Switch("-location", Takes.SignedValue, "LAT,LNG", "lokasi komputer ini untuk MISI DI SEKITAR selama jalan ini (tidak disimpan), misalnya -6.175392,106.827153"),
        new Switch("-log", Takes.Value, "TINGKAT", "yang tampil di terminal: debug, info (bawaan) atau warn; berkas log selalu lengkap; preferensi \"log\" sama"),
        new Switch("-help", Takes.Nothing, "", "teks ini (juga --help)"),
    };

    private static readonly string[] helpNames = { "-help", "--help" };

    /// <summary>True when the arguments ask for the help text, wherever it stands.</summary>
    public static bool WantsHelp(IReadOnlyList<string> args) => args.Any(a => helpNames.Contains(a));

    public static string Help()
    {
        var b = new StringBuilder();
        b.Append("Vantor, klien permainan AR\n\n");
        b.Append("pemakaian: dotnet Vantor.dll [opsi]   (atau ./run.sh [opsi], yang juga menyalakan server lokal)\n\n");
        int w = All.Max(s => s.Name.Length + (s.Value.Length > 0 ? s.Value.Length + 1 : 0));
        foreach (var s in All)
        {
            var head = s.Value.Length > 0 ? s.Name + " " + s.Value : s.Name;
            b.Append("  ").Append(head.PadRight(w)).Append("  ").Append(s.Help).Append('\n');
        }
        b.Append("\nVANTOR_DATA memilih folder data (preferensi, log.txt; log.prev.txt dari jalan sebelumnya).\n");
        return b.ToString();
    }

    /// <summary>What is wrong with the arguments, one text each: unknown switches, values no switch takes, missing values.</summary>
    public static List<string> Problems(IReadOnlyList<string> args)
    {
        var list = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            if (helpNames.Contains(a)) continue;
            var sw = All.FirstOrDefault(s => s.Name == a);
            if (sw == null)
            {
                list.Add(a.StartsWith('-') ? "opsi tidak dikenal: " + a + " (daftar opsi: -help)" : "argumen tanpa opsi, diabaikan: " + a);
                continue;
            }
            bool hasValue = i + 1 < args.Count && (sw.Takes == Takes.SignedValue || !args[i + 1].StartsWith('-'));
            if (sw.Takes is Takes.Value or Takes.SignedValue && !hasValue) list.Add(a + " tanpa " + sw.Value + ": diabaikan");
            if (sw.Takes == Takes.Nothing || !hasValue) continue;
            i++;
            if (a == "-log" && Level(args[i]) == null) list.Add("-log " + args[i] + ": tingkat tidak dikenal (debug, info, warn)");
        }
        return list;
    }

    /// <summary>The terminal's level named by a text, or null for one that names none.</summary>
    public static TermLevel? Level(string name) => name.Trim().ToLowerInvariant() switch
    {
        "debug" => TermLevel.Debug,
        "info" => TermLevel.Info,
        "warn" or "warning" => TermLevel.Warn,
        _ => null,
    };

    /// <summary>The terminal's level: the -log switch, else the preference "log", else info.</summary>
    public static TermLevel TerminalLevel()
    {
        if (Qa.Arg("-log") is { Length: > 0 } arg && Level(arg) is { } a) return a;
        return Level(Prefs.GetString("log", "")) ?? TermLevel.Info;
    }
}
