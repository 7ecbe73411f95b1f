using System.Text.RegularExpressions;

namespace Vantor.Tests.Combat;

/// <summary>The stand-in server's weapon list as definitions: id, kind, class and model of each, with its traits.</summary>
internal static class ServerWeapons
{
    private static List<JsonValue>? defs;

    public static List<JsonValue> All => defs ??= Read();

    /// <summary>The stand-in server's configuration source, found from the working folder up.</summary>
    public static string ConfigFile
    {
        get
        {
            // Walks up to the folder holding the solution file, so it works from a nested build
            // output folder.
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Vantor.slnx"))) return Path.Combine(d.FullName, "server", "src", "config.js");
            throw new FileNotFoundException("server/src/config.js not found above " + AppContext.BaseDirectory);
        }
    }

    public static JsonValue Get(string id) => All.First(d => J.S(d, "id") == id);

    public static IEnumerable<object[]> Ids => All.Select(d => new object[] { J.S(d, "id") });

    private static List<JsonValue> Read()
    {
        var cfg = File.ReadAllText(ServerWeapons.ConfigFile);
        var list = new List<JsonValue>();
        // A row matches only with single quotes, its traits on one line and a closing "})," with
        // the comma; other rows are skipped without an error.
        foreach (Match m in Regex.Matches(cfg, @"W\('([^']+)', '[^']*', '([^']+)', '([^']+)', '([^']+)', \{([^\n]*)\}\),"))
        {
            var d = J.Make("id", m.Groups[1].Value, "kind", m.Groups[2].Value, "cls", m.Groups[3].Value, "model", m.Groups[4].Value);
            var stats = m.Groups[5].Value;
            foreach (var key in new[] { "rof", "burst", "range", "spread", "speed" })
            {
                var s = Regex.Match(stats, @"\b" + key + @": ([0-9.]+)");
                if (s.Success) d[key] = double.Parse(s.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            }
            if (stats.Contains("auto: true")) d["auto"] = true;
            if (stats.Contains("beam: true")) d["beam"] = true;
            var ch = Regex.Match(stats, @"charge: \{ ms: ([0-9]+) \}");
            if (ch.Success) d["charge"] = J.Make("ms", double.Parse(ch.Groups[1].Value));
            list.Add(d);
        }
        return list;
    }
}
