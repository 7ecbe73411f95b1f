/*
 * Compares two JSON codecs on the same texts, with one baseline per category so that ratios are
 * read within a category. Setup makes the texts, parsed values and node trees once, outside the
 * timings, and the benchmarks only read them. JsonNode appears in two forms, because it creates
 * child nodes only when they are asked for: untouched, and with every node visited by Touch.
 */
using Vantor.Tests;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;

namespace Vantor.Bench;

/// <summary>
/// The game's codec against System.Text.Json.Nodes on the two documents that matter: the server
/// configuration (read once at start) and a game snapshot (read many times a second).
/// System.Text.Json appears here only as the yardstick.
/// </summary>
[MemoryDiagnoser]
[CategoriesColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class JsonBench
{
    private string config = "";
    private string snapshot = "";
    private JsonValue? configValue;
    private JsonValue? snapshotValue;
    private JsonNode? configNode;
    private JsonNode? snapshotNode;
    private JsonNode? configNodeBuilt;
    private JsonNode? snapshotNodeBuilt;

    [GlobalSetup]
    public void Setup()
    {
        // The texts come from the game's own serializer, so both parsers get identical input.
        config = Json.Serialize(JsonTestDocs.ConfigValue());
        snapshot = Json.Serialize(JsonTestDocs.SnapshotValue());
        configValue = Json.Parse(config);
        snapshotValue = Json.Parse(snapshot);
        // Must stay unvisited: enumerating this tree would create its children and turn the
        // baseline into the built case.
        configNode = JsonNode.Parse(config);
        snapshotNode = JsonNode.Parse(snapshot);
        // A parsed JsonNode writes straight from its backing document; a tree the program builds
        // (every outgoing message) has to write node by node. Touching every node forces that form.
        configNodeBuilt = JsonNode.Parse(config);
        Touch(configNodeBuilt);
        snapshotNodeBuilt = JsonNode.Parse(snapshot);
        Touch(snapshotNodeBuilt);
        // Stops the run if the game's codec does not give back its own text exactly, since timings
        // of a lossy codec would mean nothing.
        if (Json.Serialize(configValue) != config || Json.Serialize(snapshotValue) != snapshot)
            throw new InvalidOperationException("round trip changed the text");
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Parse config")]
    public JsonNode? ParseConfigJsonNode() => JsonNode.Parse(config);

    [Benchmark, BenchmarkCategory("Parse config")]
    public JsonValue? ParseConfigVantor() => Json.Parse(config);

    /// <summary>
    /// Adds the cost of creating the child nodes that a bare JsonNode parse puts off, which makes
    /// it the closer match for a parser that builds its whole tree at once.
    /// </summary>
    [Benchmark, BenchmarkCategory("Parse config")]
    public int ParseConfigJsonNodeAndWalk() => Touch(JsonNode.Parse(config));

    [Benchmark(Baseline = true), BenchmarkCategory("Parse snapshot")]
    public JsonNode? ParseSnapshotJsonNode() => JsonNode.Parse(snapshot);

    [Benchmark, BenchmarkCategory("Parse snapshot")]
    public JsonValue? ParseSnapshotVantor() => Json.Parse(snapshot);

    [Benchmark, BenchmarkCategory("Parse snapshot")]
    public int ParseSnapshotJsonNodeAndWalk() => Touch(JsonNode.Parse(snapshot));

    [Benchmark(Baseline = true), BenchmarkCategory("Serialize config")]
    public string SerializeConfigJsonNode() => configNode!.ToJsonString();

    [Benchmark, BenchmarkCategory("Serialize config")]
    public string SerializeConfigVantor() => Json.Serialize(configValue);

    /// <summary>
    /// Writes the visited tree, the form to compare with a message put together in code.
    /// </summary>
    [Benchmark, BenchmarkCategory("Serialize config")]
    public string SerializeConfigJsonNodeBuilt() => configNodeBuilt!.ToJsonString();

    [Benchmark(Baseline = true), BenchmarkCategory("Serialize snapshot")]
    public string SerializeSnapshotJsonNode() => snapshotNode!.ToJsonString();

    [Benchmark, BenchmarkCategory("Serialize snapshot")]
    public string SerializeSnapshotVantor() => Json.Serialize(snapshotValue);

    [Benchmark, BenchmarkCategory("Serialize snapshot")]
    public string SerializeSnapshotJsonNodeBuilt() => snapshotNodeBuilt!.ToJsonString();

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
