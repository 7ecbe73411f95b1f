/*
 * Pins down the exact text Json writes for numbers, strings, JsonValue trees and ordinary .NET
 * objects. Tables of literal pairs cover the chosen edge cases, while seeded random loops compare
 * the number writer with a plain .NET formula and with the parser. The remaining facts cover
 * member order, culture independence, values that contain themselves, nested calls and parallel
 * calls. Most tests go through Json.Serialize; some also call Num, WriteStr or Write on a
 * StringBuilder to check what is appended.
 */
using Xunit;
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Vantor.Tests;

public class JsonWriterTests
{
    /// <summary>
    /// The rule behind the rows is to round to four decimals with ties to even, then write at most
    /// 15 significant digits. So 1.23456 gives 1.2346, and 123456789012345678 gives
    /// 1.23456789012346E+17. NaN, the infinities and negative zero all become 0, and 0.1f, which
    /// widens to about 0.10000000149, becomes 0.1.
    /// </summary>
    public static TheoryData<double, string> Numbers => new()
    {
        { 3.0, "3" },
        { 1.23456, "1.2346" },
        { -1.23456, "-1.2346" },
        { 0.00004, "0" },
        { -0.00004, "0" },
        { -0.0, "0" },
        { 0.0001, "0.0001" },
        { 0.5, "0.5" },
        { 0.03125, "0.0312" },   // exact tie: to even
        { 0.09375, "0.0938" },   // exact tie: to even
        { -2.03125, "-2.0312" },
        { double.NaN, "0" },
        { double.PositiveInfinity, "0" },
        { double.NegativeInfinity, "0" },
        { 1e15, "1E+15" },
        { -1e15, "-1E+15" },
        { 2.5e17, "2.5E+17" },
        { 123456789012345678.0, "1.23456789012346E+17" },
        { 999999999999999.0, "999999999999999" },
        { 123456789012345.0, "123456789012345" },
        { 12345678901.23456, "12345678901.2346" },
        { 99999999999.99999, "100000000000" },
        { 1e11, "100000000000" },
        { 42.10, "42.1" },
        { (double)0.1f, "0.1" },
        { (double)-3.3f, "-3.3" },
        { 1e-300, "0" },
    };

    [Theory]
    [MemberData(nameof(Numbers))]
    public void WritesNumbersRoundedAndCompact(double d, string expected)
    {
        var sb = new StringBuilder();
        Json.Num(sb, d);
        Assert.Equal(expected, sb.ToString());
        // The public entry point must give the same text as the direct call.
        Assert.Equal(expected, Json.Serialize(d));
    }

    [Fact]
    public void NumberFormMatchesRoundThenGeneral15()
    {
        // the digit-writing shortcut must agree with the plain rule on every magnitude
        var rng = new Random(5);
        var sb = new StringBuilder();
        for (int i = 0; i < 200_000; i++)
        {
            // The factor reaches from 1e-8 to 1e17, so values fall on both sides of the rounding
            // limit and of the switch to exponent form.
            double d = (rng.NextDouble() - 0.5) * Math.Pow(10, rng.Next(-8, 18));
            // Every seventh value is cut to 0 to 6 decimals, which brings in whole numbers and
            // short fractions that raw random doubles hardly ever hit.
            if (i % 7 == 0) d = Math.Round(d, rng.Next(0, 7));
            // Every eleventh value is narrowed to float and back, giving the long binary tails
            // that float members have.
            if (i % 11 == 0) d = (float)d;
            string expected = Math.Round(d, 4, MidpointRounding.ToEven).ToString("G15", CultureInfo.InvariantCulture);
            // A small negative value such as -0.00004 rounds to negative zero, which .NET formats
            // as "-0"; the writer has no sign there.
            if (expected == "-0") expected = "0";
            sb.Clear();
            Json.Num(sb, d);
            Assert.True(expected == sb.ToString(), $"{d:R}: {sb} vs {expected}");
        }
    }

    [Fact]
    public void IntegersAtEveryDigitCountAreWrittenExactly()
    {
        // the pair-table digit writer: each length from 1 to 19 digits, on both sides of each power of ten
        var cases = new List<long> { 0, long.MaxValue, long.MinValue, long.MinValue + 1 };
        // For p = 1000 this adds 999, 1000, 1001, -1000, -999 and 3007.
        for (long p = 1; p <= 1_000_000_000_000_000_000; p *= 10)
            cases.AddRange(new[] { p - 1, p, p + 1, -p, -(p - 1), p * 3 + 7 });
        foreach (long l in cases)
        {
            string expected = l.ToString(CultureInfo.InvariantCulture);
            Assert.Equal(expected, Json.Serialize(JsonValue.Int(l)));
            Assert.Equal(expected, Json.Serialize(l));
        }
        // This value exceeds long and has 20 digits; passing it through double would lose the last
        // ones.
        Assert.Equal("18446744073709551615", Json.Serialize(ulong.MaxValue));
    }

    [Fact]
    public void WrittenNumbersReadBackAsTheRoundedValue()
    {
        var rng = new Random(6);
        for (int i = 0; i < 50_000; i++)
        {
            double d = (rng.NextDouble() - 0.5) * Math.Pow(10, rng.Next(-6, 11));
            // Values stay below 5e9, so ten whole digits plus four decimals fit within the 15
            // written digits and the comparison can be exact. Adding 0.0 turns a negative zero
            // into plain zero on both sides.
            Assert.Equal(Math.Round(d, 4, MidpointRounding.ToEven) + 0.0, Json.Parse(Json.Serialize(d))!.AsNumber + 0.0);
        }
    }

    public static TheoryData<string, string> Strings => new()
    {
        { "a\t\"\u0001b", "\"a\\t\\\"\\u0001b\"" },
        { "\\ / \n \r", "\"\\\\ / \\n \\r\"" },
        { "\b\f\u001f\u0000", "\"\\u0008\\u000c\\u001f\\u0000\"" },
        { "Selamat datang \u00e9\u2713\U0001F600", "\"Selamat datang \u00e9\u2713\U0001F600\"" },
        { "", "\"\"" },
        { "\u007f\u0085", "\"\u007f\u0085\"" },
    };

    [Theory]
    [MemberData(nameof(Strings))]
    public void WritesStringsWithMinimalEscapes(string s, string expected)
    {
        // The leading "x" shows that the writer appends and leaves earlier content alone.
        var sb = new StringBuilder("x");
        Json.WriteStr(sb, s);
        Assert.Equal("x" + expected, sb.ToString());
        Assert.Equal(s, Json.Parse(expected)!.AsString);
    }

    /// <summary>
    /// The runtime type decides the form. Dictionaries become objects in their own enumeration
    /// order, other sequences become lists, and a Vector3 becomes a list of three numbers. The
    /// decimal, short, enum and char rows come out as quoted strings, unlike int, long, uint, float
    /// and double.
    /// </summary>
    public static TheoryData<object?, string> PlainValues => new()
    {
        { null, "null" },
        { "x", "\"x\"" },
        { true, "true" },
        { false, "false" },
        { new Vector3(1, 2.5f, -0.1f), "[1,2.5,-0.1]" },
        { 7, "7" },
        { -7L, "-7" },
        { long.MinValue, "-9223372036854775808" },
        { long.MaxValue, "9223372036854775807" },
        { 4000000000u, "4000000000" },
        { 0.1f, "0.1" },
        { 2.0, "2" },
        { JsonValue.Int(123456789012345678), "123456789012345678" },
        { JsonValue.Single(0.1f), "0.1" },
        { JsonValue.Null, "null" },
        { JsonValue.Of(new Vector3(0.1f, 0, 3)), "[0.1,0,3]" },
        { new Dictionary<string, object?> { ["b"] = 1, ["a"] = new[] { 1, 2 }, ["n"] = null }, "{\"b\":1,\"a\":[1,2],\"n\":null}" },
        { new Dictionary<string, float> { ["x"] = 0.5f }, "{\"x\":0.5}" },
        { new SortedDictionary<string, string> { ["b"] = "2", ["a"] = "1" }, "{\"a\":\"1\",\"b\":\"2\"}" },
        { new List<object?> { 1, "a", null, true, 2.5 }, "[1,\"a\",null,true,2.5]" },
        { new float[] { 1.25f, 3 }, "[1.25,3]" },
        { new double[] { 1e-5, 7 }, "[0,7]" },
        { new[] { "p", "q" }, "[\"p\",\"q\"]" },
        { new List<Vector3> { Vector3.UnitY }, "[[0,1,0]]" },
        { Enumerable.Range(1, 3), "[1,2,3]" },
        { 1.5m, "\"1.5\"" },
        { (short)3, "\"3\"" },
        { JsonKind.List, "\"List\"" },
        { 'c', "\"c\"" },
    };

    [Theory]
    [MemberData(nameof(PlainValues))]
    public void WritesPlainObjectsByTheirShape(object? value, string expected)
    {
        Assert.Equal(expected, Json.Serialize(value));
        var sb = new StringBuilder("[");
        Json.Write(sb, value);
        Assert.Equal("[" + expected, sb.ToString());
    }

    [Fact]
    public void MakeOfMinutesAndDifficulty()
    {
        Assert.Equal("{\"minutes\":5,\"difficulty\":\"normal\"}", Json.Serialize(J.Make("minutes", 5.0, "difficulty", "normal")));
    }

    [Fact]
    public void VectorAndListOfThreeNumbersWriteTheSame()
    {
        var rng = new Random(2);
        for (int i = 0; i < 1000; i++)
        {
            var v = new Vector3((float)(rng.NextDouble() * 100 - 50), (float)rng.NextDouble(), (float)(rng.NextDouble() * -1e6));
            var asList = JsonValue.NewList();
            asList.Add(JsonValue.Single(v.X));
            asList.Add(JsonValue.Single(v.Y));
            asList.Add(JsonValue.Single(v.Z));
            // A vector must be written just like its three floats in a list, both as a JsonValue
            // and as a plain object. The third component goes down to about -1e6, so large
            // magnitudes are compared too.
            Assert.Equal(Json.Serialize(asList), Json.Serialize(JsonValue.Of(v)));
            Assert.Equal(Json.Serialize(new List<float> { v.X, v.Y, v.Z }), Json.Serialize(v));
        }
    }

    [Fact]
    public void ObjectsKeepInsertionOrderAndWriteNoSpaces()
    {
        var o = JsonValue.NewObject().Set("z", 1.0).Set("a", "x y").Set("m", new List<object?> { JsonValue.NewObject(), JsonValue.NewList() });
        // Assigning to an existing name replaces the value but keeps its place, so "z" is still
        // written first.
        o["z"] = JsonValue.Of(2.0);
        Assert.Equal("{\"z\":2,\"a\":\"x y\",\"m\":[{},[]]}", Json.Serialize(o));
    }

    [Fact]
    public void OutputDoesNotDependOnTheCurrentCulture()
    {
        // The culture is restored in the finally block, so a failed assertion cannot leave a
        // foreign one behind for later code on this thread.
        var saved = CultureInfo.CurrentCulture;
        try
        {
            foreach (var name in new[] { "de-DE", "fr-FR", "sv-SE", "ar-SA", "id-ID" })
            {
                CultureInfo culture;
                // A culture the machine does not offer is skipped, not counted as a failure.
                try { culture = CultureInfo.GetCultureInfo(name); }
                catch (CultureNotFoundException) { continue; }
                CultureInfo.CurrentCulture = culture;
                // German would bring a decimal comma and Swedish may bring a different minus sign.
                // The decimal -2.5m takes the quoted string path, which must ignore the culture as
                // well.
                Assert.Equal("[-1.5,-7,-3,1E+20,-9,\"-2.5\"]", Json.Serialize(new object[] { -1.5, -7, -3L, 1e20, JsonValue.Int(-9), -2.5m }));
                Assert.Equal(-1.5, Json.Parse("-1.5")!.AsNumber);
                Assert.Equal("-1.5", Json.Parse("-1.5")!.ToString());
            }
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void CyclicValueIsWrittenToTheDepthLimitWithoutOverflow()
    {
        var l = JsonValue.NewList();
        l.Add(l);
        var text = Json.Serialize(l);
        // The list contains itself, so writing goes down MaxDepth levels, puts null in place of
        // the next one and closes every bracket opened.
        Assert.Equal(new string('[', Json.MaxDepth) + "null" + new string(']', Json.MaxDepth), text);
        var plain = new List<object?>();
        plain.Add(plain);
        Assert.StartsWith("[[[[", Json.Serialize(plain));
    }

    [Fact]
    public void ToStringThatSerializesInsideSerializeIsSafe()
    {
        var inner = new SelfWriting(J.Make("a", 1.0));
        // Writing the element calls ToString, which starts a second Serialize while the first is
        // half done. The outer text must survive that, and the inner text arrives as an ordinary
        // string with its quotes escaped.
        Assert.Equal("[\"{\\\"a\\\":1}\",2]", Json.Serialize(new List<object?> { inner, 2 }));
    }

    private sealed class SelfWriting(JsonValue v)
    {
        public override string ToString() => Json.Serialize(v);
    }

    [Fact]
    public void ConcurrentUseGivesTheSameTextOnEveryThread()
    {
        string config = JsonTestDocs.Config(), snap = JsonTestDocs.Snapshot();
        // Each parallel run writes only its own slot, so the array needs no lock.
        var results = new string[8];
        Parallel.For(0, results.Length, i =>
        {
            string r = "";
            // The last round has n = 199, which is odd, so each slot ends up holding the snapshot
            // followed by the configuration.
            for (int n = 0; n < 200; n++)
                r = Json.Serialize(Json.Parse(n % 2 == 0 ? config : snap)) + Json.Serialize(Json.Parse(config));
            results[i] = r;
        });
        Assert.All(results, r => Assert.Equal(snap + config, r));
    }
}
