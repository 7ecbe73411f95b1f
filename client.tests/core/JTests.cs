/*
 * Pins down the J helpers, which read loosely typed JSON and answer a wrong kind, a missing key, a
 * null or an index past the end with a default or an empty value. The theory tables look up keys
 * in the shared Doc, or indexes in Elems, and mostly pass defaults that differ from the stored
 * values, so a fallback can be told from a real read. The later tests cover J.V3, J.Make and the
 * difference between values built in code and values read from text.
 */
using Xunit;
using System.Numerics;

namespace Vantor.Tests;

public class JTests
{
    /// <summary>
    /// Holds a key for each kind and edge case, such as a number in quotes, a null that is present
    /// and a number too big for an int. The tests share it, so none of them may change it.
    /// </summary>
    private static readonly JsonValue? Doc = Json.Parse(
        "{\"n\":2.9,\"m\":-2.9,\"t\":true,\"f\":false,\"z\":0,\"seven\":7,\"s\":\"x\",\"num\":\"5\",\"nul\":null," +
        "\"big\":1e20,\"l\":[1,\"2\",null],\"o\":{\"a\":1}}");

    /// <summary>
    /// -2.9 gives -2, where rounding down would give -3, and 1e20 is held at int.MaxValue. Booleans
    /// and "5" in quotes are not numbers here and give the default 99.
    /// </summary>
    public static TheoryData<string, int> Ints => new()
    {
        { "n", 2 }, { "m", -2 }, { "t", 99 }, { "f", 99 }, { "z", 0 }, { "seven", 7 }, { "s", 99 },
        { "num", 99 }, { "nul", 99 }, { "missing", 99 }, { "big", int.MaxValue }, { "l", 99 }, { "o", 99 },
    };

    [Theory]
    [MemberData(nameof(Ints))]
    public void IReadsOnlyNumbersTruncatingTowardZero(string key, int expected) => Assert.Equal(expected, J.I(Doc, key, 99));

    /// <summary>
    /// Unlike J.I, this reader takes true as 1 and false as 0. A number in quotes is still refused.
    /// </summary>
    public static TheoryData<string, float> Floats => new()
    {
        { "n", 2.9f }, { "m", -2.9f }, { "t", 1f }, { "f", 0f }, { "z", 0f }, { "s", -1f }, { "num", -1f },
        { "nul", -1f }, { "missing", -1f }, { "l", -1f },
    };

    [Theory]
    [MemberData(nameof(Floats))]
    public void FReadsNumbersAndBooleans(string key, float expected) => Assert.Equal(expected, J.F(Doc, key, -1f));

    /// <summary>
    /// The columns are key, default and expected. For readable values the default is the opposite
    /// of the expected result, so a fallback would fail. Any number but zero is true, -2.9
    /// included.
    /// </summary>
    public static TheoryData<string, bool, bool> Bools => new()
    {
        { "t", false, true }, { "f", true, false }, { "z", true, false }, { "seven", false, true }, { "m", false, true },
        { "s", true, true }, { "s", false, false }, { "nul", true, true }, { "missing", false, false }, { "o", true, true },
    };

    [Theory]
    [MemberData(nameof(Bools))]
    public void BReadsBooleansAndNumbers(string key, bool def, bool expected) => Assert.Equal(expected, J.B(Doc, key, def));

    /// <summary>
    /// Booleans come out in the .NET form "True", not the JSON form; lists and objects come out as
    /// compact JSON.
    /// </summary>
    public static TheoryData<string, string> Texts => new()
    {
        { "s", "x" }, { "num", "5" }, { "seven", "7" }, { "n", "2.9" }, { "t", "True" }, { "f", "False" },
        { "missing", "def" }, { "nul", "def" }, { "l", "[1,\"2\",null]" }, { "o", "{\"a\":1}" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void SGivesTextFormsAndDefaults(string key, string expected) => Assert.Equal(expected, J.S(Doc, key, "def"));

    [Fact]
    public void GAndOOnlyLookIntoObjects()
    {
        Assert.Equal(1.0, J.G(J.G(Doc, "o"), "a")!.AsNumber);
        Assert.Null(J.G(J.G(Doc, "l"), "a"));
        Assert.Null(J.G(null, "a"));
        Assert.Null(J.G(Doc, "nul"));
        // A null built in code is a JsonValue object, yet G turns it into a C# null just like one
        // read from text.
        Assert.Null(J.G(JsonValue.NewObject().Set("k", JsonValue.Null), "k"));
        Assert.Same(J.G(Doc, "o"), J.O(J.G(Doc, "o")));
        Assert.Null(J.O(J.G(Doc, "l")));
        Assert.Null(J.O(null));
        Assert.Equal("", J.S(null, "a"));
        Assert.Equal(3, J.I(JsonValue.Of("str"), "a", 3));
    }

    [Fact]
    public void AGivesTheListItselfOrAFreshEmptyList()
    {
        var l = J.G(Doc, "l");
        // For a real list the result is the value's own list, so adding to it changes the JSON
        // value.
        Assert.Same(l!.Items, J.A(l));
        var a = J.A(J.G(Doc, "o"));
        var b = J.A(null);
        Assert.Empty(a);
        Assert.Empty(b);
        // Adding to one fallback list must not show up in another; a single shared empty list
        // would fail the next two asserts.
        a.Add(JsonValue.Of(1.0));
        Assert.NotSame(a, b);
        Assert.Empty(J.A(J.G(Doc, "o")));
        Assert.Equal(1, J.G(Doc, "o")!.Count);
    }

    private static readonly List<JsonValue?> Elems = J.A(Json.Parse("[1.5,\"2\",null,true,-2.7,{\"a\":1}]"));

    /// <summary>
    /// The columns are index, Fi, Ii and Si. True gives the default in Fi although J.F reads it as
    /// 1, and index 6 is the first past the end.
    /// </summary>
    public static TheoryData<int, float, int, string> ElementCases => new()
    {
        { 0, 1.5f, 1, "1.5" },
        { 1, -1f, -1, "2" },
        { 2, -1f, -1, "" },
        { 3, -1f, -1, "True" },
        { 4, -2.7f, -2, "-2.7" },
        { 5, -1f, -1, "{\"a\":1}" },
        { 6, -1f, -1, "" },
        { 100, -1f, -1, "" },
    };

    [Theory]
    [MemberData(nameof(ElementCases))]
    public void ElementAccessors(int i, float f, int n, string s)
    {
        Assert.Equal(f, J.Fi(Elems, i, -1f));
        Assert.Equal(n, J.Ii(Elems, i, -1));
        Assert.Equal(s, J.Si(Elems, i));
    }

    /// <summary>
    /// Two elements are too few and give a zero vector, a fourth is ignored, and an element that is
    /// no number becomes 0 on its own. An object with x, y and z is not accepted.
    /// </summary>
    public static TheoryData<string, Vector3> Vectors => new()
    {
        { "[1,2]", Vector3.Zero },
        { "[\"1\",2,3]", new Vector3(0, 2, 3) },
        { "[1,2,3,4]", new Vector3(1, 2, 3) },
        { "[-0.5,null,1e1]", new Vector3(-0.5f, 0, 10) },
        { "{\"x\":1,\"y\":2,\"z\":3}", Vector3.Zero },
        { "7", Vector3.Zero },
        { "", Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(Vectors))]
    public void V3ReadsThreeListNumbers(string text, Vector3 expected) => Assert.Equal(expected, J.V3(Json.Parse(text)));

    [Fact]
    public void MakeReplacesDuplicatesAndIgnoresATrailingKey()
    {
        // The second "a" replaces the value but keeps the first place, and the last key is dropped
        // because no value follows it.
        var o = J.Make("a", 1.0, "b", "x", "a", 2.0, "dangling");
        Assert.Equal("{\"a\":2,\"b\":\"x\"}", Json.Serialize(o));
        Assert.Equal("{}", Json.Serialize(J.Make()));
        var inner = J.Make("k", true);
        Assert.Same(inner, J.G(J.Make("in", inner), "in"));
    }

    [Fact]
    public void ProgramBuiltIntegersAndSinglesAreWrittenButNotReadBack()
    {
        // The numeric readers accept only numbers held as double. 5.0 reads as 5, while the int 5
        // gives the default although both are written as "5".
        var o = J.Make("d", 5.0, "i", 5, "l", 5L, "f", 0.5f);
        Assert.Equal("{\"d\":5,\"i\":5,\"l\":5,\"f\":0.5}", Json.Serialize(o));
        Assert.Equal(5, J.I(o, "d", -1));
        Assert.Equal(-1, J.I(o, "i", -1));
        Assert.Equal(-1, J.I(o, "l", -1));
        Assert.Equal(-1f, J.F(o, "f", -1f));
        Assert.Equal(-1f, J.F(o, "i", -1f));
        var l = new List<JsonValue?> { JsonValue.Int(3), JsonValue.Single(2f) };
        Assert.Equal(-1, J.Ii(l, 0, -1));
        Assert.Equal(-1f, J.Fi(l, 1, -1f));
        Assert.Equal("5", J.S(o, "i"));
        // once written and read again they are numbers
        var back = Json.Parse(Json.Serialize(o));
        Assert.Equal(5, J.I(back, "i", -1));
        Assert.Equal(0.5f, J.F(back, "f", -1f));
    }
}
