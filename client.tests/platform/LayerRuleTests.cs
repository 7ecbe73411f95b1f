/*
 * Enforces a layering rule by reading the client's source text: only code under client/platform
 * may name Raylib, System.Net, file access or the stopwatch. Offenders scans a source tree line by
 * line with one regular expression and returns the matches as readable entries. One test runs it
 * on the real repository, located through RepoRoot, and expects none. The other runs it on a small
 * made-up tree to prove that the scan does find violations.
 */
using System.Text.RegularExpressions;

namespace Vantor.Tests.Platform;

public class LayerRuleTests
{
    /// <summary>
    /// Climbs from the test binaries' folder to the first parent that holds Vantor.slnx, and throws
    /// when the drive's root is passed without finding it.
    /// </summary>
    internal static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Vantor.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("repository root not found");
    }

    // Raylib and the network, and files and the clock, which the platform's Storage and Time stand for
    private static readonly Regex forbidden = new(@"\b(Raylib_cs|System\.Net|Stopwatch|FileInfo|DirectoryInfo|FileStream)\b|\b(File|Directory)\.[A-Z]");

    /// <summary>Lines outside client/platform that name Raylib, System.Net, the file system or the stopwatch.</summary>
    internal static List<string> Offenders(string client)
    {
        // The trailing separator limits the exemption to this folder; without it a sibling whose
        // name merely starts with "platform" would be skipped too.
        var platform = Path.Combine(client, "platform") + Path.DirectorySeparatorChar;
        var sep = Path.DirectorySeparatorChar;
        var offenders = new List<string>();
        foreach (var file in Directory.EnumerateFiles(client, "*.cs", SearchOption.AllDirectories))
        {
            if (file.StartsWith(platform, StringComparison.Ordinal)) continue;
            // Build output can contain generated C# files, which are not held to the rule.
            if (file.Contains(sep + "obj" + sep) || file.Contains(sep + "bin" + sep)) continue;
            int lineNo = 0;
            foreach (var line in File.ReadLines(file))
            {
                lineNo++;
                // Adds one entry per line however many names it holds, with lines counted from 1,
                // as in "ui/Bad.cs:2: using Raylib_cs;". Comments and strings are matched like
                // code.
                if (forbidden.IsMatch(line)) offenders.Add(Path.GetRelativePath(client, file) + ":" + lineNo + ": " + line.Trim());
            }
        }
        return offenders;
    }

    [Fact]
    public void OnlyThePlatformLayerNamesRaylibSystemNetFilesOrTheStopwatch()
    {
        var client = Path.Combine(RepoRoot(), "client");
        Assert.True(Directory.Exists(Path.Combine(client, "platform")));
        Assert.Empty(Offenders(client));
    }

    [Fact]
    public void TheCheckFindsOffendersOutsideThePlatformOnly()
    {
        // A random suffix keeps parallel or repeated runs from sharing a folder.
        var root = Path.Combine(Path.GetTempPath(), "vantor-layer-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "platform"));
            Directory.CreateDirectory(Path.Combine(root, "ui"));
            Directory.CreateDirectory(Path.Combine(root, "net"));
            Directory.CreateDirectory(Path.Combine(root, "qa"));
            File.WriteAllText(Path.Combine(root, "platform", "Ok.cs"), "using Raylib_cs;\nusing System.Net.Http;\n");
            File.WriteAllText(Path.Combine(root, "ui", "Bad.cs"), "namespace X;\nusing Raylib_cs;\n");
            File.WriteAllText(Path.Combine(root, "net", "Bad2.cs"), "var c = new System.Net.Http.HttpClient();\n");
            // Near misses: "CodeFile." has no word boundary before File, and "Storage.Files(" has
            // an s where the pattern wants a dot.
            File.WriteAllText(Path.Combine(root, "net", "Fine.cs"), "using System.Numerics;\n// a CodeFile. Path.Combine(dir, file)\nvar p = Storage.Files(dir);\n");
            File.WriteAllText(Path.Combine(root, "qa", "Bad3.cs"), "var t = File.ReadAllText(p);\nDirectory.CreateDirectory(d);\nvar w = System.Diagnostics.Stopwatch.StartNew();\n");
            var found = Offenders(root);
            Assert.Equal(5, found.Count);
            Assert.Contains(found, f => f.StartsWith(Path.Combine("qa", "Bad3.cs") + ":1:"));
            Assert.Contains(found, f => f.StartsWith(Path.Combine("qa", "Bad3.cs") + ":3:"));
            Assert.Contains(found, f => f.StartsWith(Path.Combine("ui", "Bad.cs") + ":2:"));
            Assert.Contains(found, f => f.StartsWith(Path.Combine("net", "Bad2.cs") + ":1:"));
        }
        finally { Directory.Delete(root, true); }
    }
}
