/*
 * Pins down how the JSON reader treats good, sloppy and hostile text, so that a faster or simpler
 * reader can be checked against the same behaviour. Most tests parse a text and compare its
 * compact serialized form, or the values and key order, with what is expected. Json.Value reads
 * one value from a position and moves that position on; Json.Parse takes a whole text and ignores
 * what follows the first value. Sloppy input gets a substitute value, while a broken unicode
 * escape throws. Nesting is cut off at Json.MaxDepth.
 */
using Xunit;
using System.Numerics;

namespace Vantor.Tests;

public class JsonReaderTests
{
    // Each case: input text, the compact text of what is read ("" for C# null), and the end position.
    public static TheoryData<string, string, int> Cases => new()
    {
        { "tru", "true", 4 },
        { "nope", "", 4 },
        { "fals", "false", 5 },
        { "", "", 0 },
        { " \t\r\n", "", 4 },
        { "[1 2,,3,]", "[1,2,3]", 9 },
        { "\"abc", "\"abc\"", 4 },
        { "-0.5e1", "-5", 6 },
        { "1.2.3", "0", 5 },
        { "1-2", "0", 3 },
        { "+5", "5", 2 },
        { ".5", "0.5", 2 },
        { "12e", "0", 3 },
        { "-", "0", 1 },
        { "1e3x", "1000", 3 },
        { "hello", "0", 0 },
        { ":[1]", "0", 0 },
        { "{\"a\":1,\"a\":2}", "{\"a\":2}", 13 },
        { "{\"a\":1,\"b\":2,\"a\":3}", "{\"a\":3,\"b\":2}", 19 },
        { "{\"a\":}", "{\"a\":0}", 6 },
        { "{\"a\":", "{\"a\":null}", 5 },
        { "{\"a\" 12}", "{\"a\":2}", 8 },
        { "{'a':1}", "{\"a':1}\":null}", 8 },
        { "{\"a\":1 \"b\":2}", "{\"a\":1,\"b\":2}", 13 },
        { "[1,2", "[1,2]", 4 },
        { "{\"a\":[1,{\"b\":2", "{\"a\":[1,{\"b\":2}]}", 14 },
        { "[:1]", "[0,1]", 4 },
        { "[}]", "[0]", 3 },
        { "[tx, 1]", "[true,1]", 7 },
        { "[true false null]", "[true,false,null]", 17 },
        { "\u00a0\u2028\u0085\u3000\v\f 7", "7", 8 },
        { "\"a\\u0041\\/b\\q\"", "\"aA/bq\"", 14 },
        { "\"\\b\\f\\n\\r\\t\\\"\\\\\"", "\"\\u0008\\u000c\\n\\r\\t\\\"\\\\\"", 16 },
        { "\"ab\\", "\"ab\\\\\"", 4 },
        { "\"\\ud83d\\ude00\"", "\"\U0001F600\"", 14 },
        { "[\"x\" \"y\"]", "[\"x\",\"y\"]", 9 },
        { "{\"k\":{}, \"l\":[]}", "{\"k\":{},\"l\":[]}", 16 },
        { "[1] trailing", "[1]", 3 },
        // names alike in length and in their first, middle and last characters stay apart
        { "{\"abcdefgh\":1,\"abxdefgh\":2,\"abcdefgh\":3}", "{\"abcdefgh\":3,\"abxdefgh\":2}", 40 },
        // siblings whose names differ from the previous one's in the same place, in length or in content
        { "[{\"id\":1,\"hp\":2},{\"id\":3,\"hq\":4},{\"idx\":5,\"hp\":6},{\"hp\":7,\"id\":8,\"hp\":9}]",
          "[{\"id\":1,\"hp\":2},{\"id\":3,\"hq\":4},{\"idx\":5,\"hp\":6},{\"hp\":9,\"id\":8}]", 73 },
        { "[{\"a\\u0062\":1},{\"ab\":2,\"ab\":3}]", "[{\"ab\":1},{\"ab\":3}]", 31 },
        // the plain number forms read in one pass, beside their neighbours that are not plain
        { "[-0,-0.0,0.0,1023,1024,-128,-129,12.50,-3.25,123456789012345,1234567890123456,1.]",
          "[0,0,0,1023,1024,-128,-129,12.5,-3.25,123456789012345,1.23456789012346E+15,1]", 81 },
    };

    /// <summary>
    /// Runs each case through Value and Parse, which must agree. Commas are optional, a malformed
    /// number is used up and gives 0, and a character that starts no value gives 0 without moving
    /// the position. After a key one character is skipped as the colon, whatever it is: in {"a" 12}
    /// that is the 1, so a becomes 2. The same skip can leave the position one past the end, as in
    /// the case with single quotes.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void ReadsLeniently(string text, string expected, int endPos)
    {
        int pos = 0;
        var v = Json.Value(text, ref pos);
        // Null is compared as an empty text, which the serializer gives for none of the values in
        // the table.
        Assert.Equal(expected, v == null ? "" : Json.Serialize(v));
        Assert.Equal(endPos, pos);
        Assert.Equal(expected, Json.Parse(text) is { } p ? Json.Serialize(p) : "");
    }

    /// <summary>
    /// An escape needs four hex digits. Too few, a wrong letter, a space or the end of the text all
    /// throw, in keys as well as in values, and however deep inside.
    /// </summary>
    [Theory]
    [InlineData("\"\\u12\"")]
    [InlineData("\"\\u12g4\"")]
    [InlineData("\"\\u")]
    [InlineData("\"abc\\u00")]
    [InlineData("[1,\"\\uZZZZ\"]")]
    [InlineData("{\"k\\u00\":1}")]
    [InlineData("{\"k\":\"\\u 123\"}")]
    public void BadUnicodeEscapeFailsTheRead(string text)
    {
        Assert.Throws<FormatException>(() => Json.Parse(text));
    }

    [Fact]
    public void ValueReadsOneValueAtATimeAndLeavesThePositionAfterIt()
    {
        const string text = " 1 [2,3]{\"a\":\"b\"} \"s\"  ";
        int pos = 0;
        var seen = new List<string>();
        // Null marks the end here, so a JSON null in the text would end the loop too. A character
        // that starts no value would keep it running for ever, because the position would stand
        // still.
        JsonValue? v;
        while ((v = Json.Value(text, ref pos)) != null) seen.Add(Json.Serialize(v));
        Assert.Equal(new[] { "1", "[2,3]", "{\"a\":\"b\"}", "\"s\"" }, seen);
        Assert.Equal(text.Length, pos);
    }

    [Fact]
    public void ReaderKindsAreDoublesStringsListsObjectsAndNull()
    {
        var v = Json.Parse("{\"i\":7,\"d\":0.25,\"s\":\"x\",\"b\":false,\"n\":null,\"l\":[],\"o\":{}}")!;
        Assert.Equal(JsonKind.Object, v.Kind);
        Assert.Equal(JsonKind.Number, v["i"]!.Kind);
        Assert.Equal(7.0, v["i"]!.AsNumber);
        Assert.Equal(0.25, v["d"]!.AsNumber);
        Assert.Equal("x", v["s"]!.AsString);
        // Booleans are shared instances, which is why this compares references.
        Assert.Same(JsonValue.False, v["b"]);
        // The indexer gives null both for a JSON null and for a missing name; only Members tells
        // the two apart.
        Assert.Null(v["n"]);
        Assert.True(v.Members.ContainsKey("n"));
        Assert.Equal(JsonKind.List, v["l"]!.Kind);
        Assert.Equal(JsonKind.Object, v["o"]!.Kind);
        Assert.Equal(new[] { "i", "d", "s", "b", "n", "l", "o" }, v.Members.Keys);
    }

    /// <summary>
    /// A repeated key takes the last value but keeps its first place: b ends as 4 and still comes
    /// before B and a.
    /// </summary>
    [Fact]
    public void KeysAreCaseSensitiveAndKeepFirstInsertionPlace()
    {
        var v = Json.Parse("{\"b\":1,\"B\":2,\"a\":3,\"b\":4}")!;
        Assert.Equal(new[] { "b", "B", "a" }, v.Members.Keys);
        Assert.Equal(4.0, v["b"]!.AsNumber);
        Assert.Equal(2.0, v["B"]!.AsNumber);
    }

    [Fact]
    public void LargeObjectWithDuplicatesKeepsEveryKeyOnce()
    {
        // more members than stay in the compact form, with duplicates before and after the switch
        var text = "{" + string.Join(",", Enumerable.Range(0, 40).Select(i => $"\"k{i % 30}\":{i}")) + "}";
        var v = Json.Parse(text)!;
        Assert.Equal(30, v.Count);
        Assert.Equal(Enumerable.Range(0, 30).Select(i => "k" + i), v.Members.Keys);
        Assert.Equal(35.0, v["k5"]!.AsNumber);
        Assert.Equal(29.0, v["k29"]!.AsNumber);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(16)]
    [InlineData(17)]
    [InlineData(60)]
    public void ParsedObjectsCanBeMutatedAndKeepOrder(int members)
    {
        var text = "{" + string.Join(",", Enumerable.Range(0, members).Select(i => $"\"m{i}\":{i}")) + "}";
        var v = Json.Parse(text)!;
        Assert.Equal(members, v.Count);
        Assert.Equal(3.0, v["m3"]!.AsNumber);
        Assert.Null(v["missing"]);
        // Replacing m1 must leave the count and the order alone; the new name then adds one and
        // goes last.
        v["m1"] = "x";
        v.Set("new", 1.5);
        Assert.Equal(members + 1, v.Count);
        Assert.Equal("x", v["m1"]!.AsString);
        Assert.Equal("new", v.Members.Keys.Last());
        Assert.Equal("m0", v.Members.Keys.First());
        Assert.True(v.Has("new"));
    }

    [Fact]
    public void NumbersAreReadExactlyAsTheInvariantParserDoes()
    {
        // The fixed seed makes a failure repeatable. The nine forms take turns, with whole parts
        // of up to 19 digits, tripled in the last form, and exponents up to 329, beyond what a
        // double can hold.
        var rng = new Random(11);
        string[] forms = { "{0}", "-{0}", "{0}.{1}", "-{0}.{1}", "{0}e{2}", "{0}.{1}E-{2}", "+{0}.{1}e+{2}", "0.000{1}", "{0}{0}{0}.{1}{1}" };
        for (int n = 0; n < 20000; n++)
        {
            string a = rng.NextInt64(0, 1L << rng.Next(1, 62)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            string b = rng.Next(0, 1 << rng.Next(1, 30)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            string c = rng.Next(0, 330).ToString(System.Globalization.CultureInfo.InvariantCulture);
            string text = string.Format(forms[n % forms.Length], a, b, c);
            // A text the platform's parser refuses is expected as 0, the value the reader gives
            // for malformed numbers.
            double expected = double.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var d) ? d : 0;
            var got = Json.Parse(text)!.AsNumber;
            // Comparing bits catches an error in the last digit and also a lost minus sign on
            // zero, which == would let pass.
            Assert.True(BitConverter.DoubleToInt64Bits(expected) == BitConverter.DoubleToInt64Bits(got), $"{text}: {got:R} vs {expected:R}");
        }
    }

    /// <summary>
    /// The serializer writes -0 as 0, so the table of cases cannot see the sign and it is checked
    /// on the number itself.
    /// </summary>
    [Fact]
    public void NegativeZeroStaysNegativeZero()
    {
        Assert.True(double.IsNegative(Json.Parse("-0")!.AsNumber));
        Assert.False(double.IsNegative(Json.Parse("0")!.AsNumber));
    }

    /// <summary>
    /// Each row opens 100,000 levels, the last one two per repeat. The loop follows the first child
    /// down and counts containers until there is none, which must be at MaxDepth exactly. What was
    /// kept must then survive being written and read again.
    /// </summary>
    [Theory]
    [InlineData("[", 100_000)]
    [InlineData("{\"a\":", 100_000)]
    [InlineData("[{\"a\":", 50_000)]
    public void DeepNestingStopsAtTheDepthLimitInsteadOfOverflowing(string opener, int repeat)
    {
        var text = string.Concat(Enumerable.Repeat(opener, repeat)) + "1";
        var v = Json.Parse(text);
        int depth = 0;
        for (var cur = v; cur != null; depth++)
            cur = cur.Kind == JsonKind.List ? cur[0] : cur.Kind == JsonKind.Object ? cur.Members.Values.FirstOrDefault() : null;
        Assert.Equal(Json.MaxDepth, depth);
        var written = Json.Serialize(v);
        Assert.Equal(written, Json.Serialize(Json.Parse(written)));
    }

    [Fact]
    public void NestingWithinTheLimitIsReadCompletely()
    {
        // As many lists as the limit allows, with a number inside the innermost: the limit counts
        // containers, so the 7 must not be lost.
        int n = Json.MaxDepth;
        var text = new string('[', n) + "7" + new string(']', n);
        var v = Json.Parse(text);
        for (int i = 0; i < n; i++) v = v![0];
        Assert.Equal(7.0, v!.AsNumber);
        Assert.Equal(text, Json.Serialize(Json.Parse(text)));
    }

    [Fact]
    public void DeepNestingOnASmallStackThreadDoesNotCrash()
    {
        var text = new string('[', 200_000);
        Exception? error = null;
        int count = -1;
        // A stack overflow cannot be caught and would end the whole test process, so the small
        // stack makes recursion that goes too deep show at once. Ordinary exceptions are carried
        // out through error, since one left unhandled in a thread would also end the process.
        var t = new Thread(() =>
        {
            try { count = Json.Parse(text)!.Count; }
            catch (Exception e) { error = e; }
        }, 192 * 1024);
        t.Start();
        t.Join();
        Assert.Null(error);
        // The outermost list holds the one list nested in it; -1 would mean that the thread never
        // got a result.
        Assert.Equal(1, count);
    }

    /// <summary>
    /// Each step expects the position on the first character of its own kind and leaves it just
    /// after, so Ws has to run between them. The number ends before the last space, hence Length -
    /// 1.
    /// </summary>
    [Fact]
    public void InternalStepsAdvanceThePosition()
    {
        const string text = "  {\"a\":1} [2] \"s\\n\" -1.5e1 ";
        int pos = 0;
        Json.Ws(text, ref pos);
        Assert.Equal(2, pos);
        Assert.Equal("{\"a\":1}", Json.Serialize(Json.Obj(text, ref pos)));
        Json.Ws(text, ref pos);
        Assert.Equal("[2]", Json.Serialize(Json.Arr(text, ref pos)));
        Json.Ws(text, ref pos);
        Assert.Equal("s\n", Json.Str(text, ref pos));
        Json.Ws(text, ref pos);
        Assert.Equal(-15.0, Json.Num(text, ref pos));
        Assert.Equal(text.Length - 1, pos);
    }

    [Fact]
    public void NullTextAndNegativePositionAreHandled()
    {
        Assert.Null(Json.Parse(null!));
        // A negative position is treated as 0, so reading the one character leaves it at 1.
        int pos = -5;
        Assert.Equal(3.0, Json.Value("3", ref pos)!.AsNumber);
        Assert.Equal(1, pos);
    }

    /// <summary>
    /// The keys run from k0 to k1387 in hex, and each value is its key plus a v, so a mix-up shows
    /// in either. The second round meets whatever the first has left in the cache.
    /// </summary>
    [Fact]
    public void StringsThatLookAlikeAreNotConfusedByTheKeyCache()
    {
        // many short distinct keys and values, read twice: every one must come back exactly
        var keys = Enumerable.Range(0, 5000).Select(i => "k" + i.ToString("x", System.Globalization.CultureInfo.InvariantCulture)).ToList();
        var text = "{" + string.Join(",", keys.Select(k => $"\"{k}\":\"{k}v\"")) + "}";
        for (int round = 0; round < 2; round++)
        {
            var v = Json.Parse(text)!;
            Assert.Equal(keys, v.Members.Keys);
            Assert.All(keys, k => Assert.Equal(k + "v", v[k]!.AsString));
        }
    }

    [Fact]
    public void ParsedVectorListReadsBackThroughV3()
    {
        var v = Json.Parse("{\"p\":[1.5,-2,3e-1]}");
        // The numbers are read as doubles and narrowed to floats, so 3e-1 has to land on exactly
        // 0.3f.
        Assert.Equal(new Vector3(1.5f, -2f, 0.3f), J.V3(J.G(v, "p")));
    }
}
