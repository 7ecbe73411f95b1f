using Vantor.Tests;
using System.Buffers;
using System.Text.Json;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;

namespace Vantor.Bench;

/// <summary>
/// The game's codec against System.Text.Json on the three documents that matter: the server configuration
/// (read once at start), a game snapshot (read many times a second) and a seen-floor report (written every
/// half second, the commonest outgoing message with a body). JsonNode is the yardstick, the dynamic tree
/// like ours; JsonDocument, the read-only form over pooled memory, stands beside it for allocations.
/// System.Text.Json appears here only as the yardstick.
/// </summary>
[MemoryDiagnoser]
[CategoriesColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory, BenchmarkLogicalGroupRule.ByParams)]
public class JsonBench
{
    [Params("config", "snapshot", "seen")]
    public string Doc { get; set; } = "config";

    private string text = "";
    private JsonValue? value;
    private JsonNode? node;
    private JsonNode? nodeBuilt;
    private JsonDocument? document;
    private readonly ArrayBufferWriter<byte> utf8 = new(1 << 16);

    [GlobalSetup]
    public void Setup()
    {
        var built = Doc switch
        {
            "config" => JsonTestDocs.ConfigValue(),
            "snapshot" => JsonTestDocs.SnapshotValue(),
            _ => JsonTestDocs.SeenValue(),
        };
        text = Json.Serialize(built);
        value = Json.Parse(text);
        node = JsonNode.Parse(text);
        // A parsed JsonNode writes straight from its backing document; a tree the program builds
        // (every outgoing message) has to write node by node. Touching every node forces that form.
        nodeBuilt = JsonNode.Parse(text);
        Touch(nodeBuilt);
        document = JsonDocument.Parse(text);
        if (Json.Serialize(value) != text) throw new InvalidOperationException("round trip changed the text");
    }

    [GlobalCleanup]
    public void Cleanup() => document?.Dispose();

    // ---- parse: text to a tree

    [Benchmark(Baseline = true), BenchmarkCategory("Parse")]
    public JsonNode? ParseJsonNode() => JsonNode.Parse(text);

    [Benchmark, BenchmarkCategory("Parse")]
    public JsonValue? ParseVantor() => Json.Parse(text);

    [Benchmark, BenchmarkCategory("Parse")]
    public int ParseJsonDocument()
    {
        using var d = JsonDocument.Parse(text);
        return d.RootElement.ValueKind == JsonValueKind.Object ? 1 : 0;
    }

    /// <summary>JsonNode builds its children only when asked; walking them all is the fair full parse.</summary>
    [Benchmark, BenchmarkCategory("Parse")]
    public int ParseJsonNodeAndWalk() => Touch(JsonNode.Parse(text));

    // ---- write: a tree to text

    /// <summary>A parsed JsonNode left untouched copies its source document: the quickest it writes.</summary>
    [Benchmark(Baseline = true), BenchmarkCategory("Write")]
    public string WriteJsonNode() => node!.ToJsonString();

    [Benchmark, BenchmarkCategory("Write")]
    public string WriteVantor() => Json.Serialize(value);

    /// <summary>A tree the program builds (every outgoing message) writes node by node.</summary>
    [Benchmark, BenchmarkCategory("Write")]
    public string WriteJsonNodeBuilt() => nodeBuilt!.ToJsonString();

    [Benchmark, BenchmarkCategory("Write")]
    public int WriteJsonDocument()
    {
        utf8.ResetWrittenCount();
        using (var w = new Utf8JsonWriter(utf8)) document!.WriteTo(w);
        return utf8.WrittenCount;
    }

    // ---- parse + write: what one message in and one out cost

    [Benchmark(Baseline = true), BenchmarkCategory("Parse+Write")]
    public string ParseWriteJsonNode() => JsonNode.Parse(text)!.ToJsonString();

    /// <summary>The same with every node read in between, as a program reading the message does.</summary>
    [Benchmark, BenchmarkCategory("Parse+Write")]
    public string ParseWriteJsonNodeWalked()
    {
        var n = JsonNode.Parse(text);
        Touch(n);
        return n!.ToJsonString();
    }

    [Benchmark, BenchmarkCategory("Parse+Write")]
    public string ParseWriteVantor() => Json.Serialize(Json.Parse(text));

    [Benchmark, BenchmarkCategory("Parse+Write")]
    public int ParseWriteJsonDocument()
    {
        using var d = JsonDocument.Parse(text);
        utf8.ResetWrittenCount();
        using (var w = new Utf8JsonWriter(utf8)) d.WriteTo(w);
        return utf8.WrittenCount;
    }

    /// <summary>
    /// Visits the tree depth first and returns the number of non-null nodes; returning the count
    /// also keeps the work from being optimised away. For {"a":[1,null],"b":2} it gives 1 for the
    /// object, 2 for the array with its number, 0 for the null and 1 for b: 4.
    /// </summary>
    private static int Touch(JsonNode? n)
    {
        switch (n)
        {
            case JsonObject o:
            {
                int c = 1;
                // Enumerating the object is what makes it create its children, so the loop matters
                // even where the count is ignored.
                foreach (var kv in o) c += Touch(kv.Value);
                return c;
            }
            case JsonArray a:
            {
                int c = 1;
                foreach (var e in a) c += Touch(e);
                return c;
            }
            // The full name is needed because plain JsonValue means the game's own type here.
            case System.Text.Json.Nodes.JsonValue:
                return 1;
            // A JSON null arrives as a null reference and lands here.
            default:
                return 0;
        }
    }
}
