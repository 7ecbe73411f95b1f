/*
 * Checks Json.Value by running it beside a second, simpler reader and comparing the outcomes. The
 * second reader is RValue, which hands strings, arrays and objects to RStr, RArr and RObj; these
 * call back into RValue and share one position passed by reference. The tests generate texts from
 * fixed seeds and give them to Compare, which runs both readers from the same start and passes the
 * two trees to AssertSame. Both readers are lenient: a malformed text mostly yields some tree, so
 * that tree and the end position are part of what must match.
 */
using Xunit;
using System.Globalization;
using System.Text;

namespace Vantor.Tests;

/// <summary>
/// The reader against a plain, slow reader written straight from its rules, one character at a time.
/// The real reader has shortcuts (number fast paths, plain-string slices, compact objects with a key
/// filter); on any text both must give the same tree, the same end position and fail on the same texts.
/// </summary>
public class JsonReferenceTests
{
    private const string NumChars = "+-0123456789.eE";

    /// <summary>
    /// Returns null both for the literal null and when only whitespace or nothing is left. Literals
    /// are chosen by their first letter and skipped by length without a look at the rest, so "tx"
    /// reads as true and leaves p at 4, past the end. Callers must therefore test p against the
    /// length before indexing.
    /// </summary>
    private static JsonValue? RValue(string s, ref int p)
    {
        while (p < s.Length && char.IsWhiteSpace(s[p])) p++;
        if (p >= s.Length) return null;
        switch (s[p])
        {
            case '"': return JsonValue.Of(RStr(s, ref p));
            case '[': return RArr(s, ref p);
            case '{': return RObj(s, ref p);
            case 't': p += 4; return JsonValue.Of(true);
            case 'f': p += 5; return JsonValue.Of(false);
            case 'n': p += 4; return null;
            default:
            {
                // Takes the longest run of number characters and parses it whole; a run that is no
                // number, such as "1-2", gives 0. A character like 'x' makes an empty run: the
                // result is still 0 and p does not move, which RArr has to handle.
                int start = p;
                while (p < s.Length && NumChars.Contains(s[p])) p++;
                return JsonValue.Of(double.TryParse(s.AsSpan(start, p - start), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : 0);
            }
        }
    }

    private static string RStr(string s, ref int p)
    {
        p++; // the opening character, unchecked
        var sb = new StringBuilder();
        while (p < s.Length)
        {
            char c = s[p++];
            if (c == '"') break;
            if (c != '\\') { sb.Append(c); continue; }
            // A backslash as the last character is kept as text, and a string without its closing
            // quote simply ends with the text.
            if (p >= s.Length) { sb.Append('\\'); break; }
            c = s[p++];
            switch (c)
            {
                case 'b': sb.Append('\b'); break;
                case 'f': sb.Append('\f'); break;
                case 'n': sb.Append('\n'); break;
                case 'r': sb.Append('\r'); break;
                case 't': sb.Append('\t'); break;
                case 'u':
                    // The only throw in this reader. The length test comes first because Substring
                    // would otherwise raise an exception that Compare does not catch, and the
                    // digit test is needed because HexNumber parsing also accepts surrounding
                    // spaces.
                    if (p + 4 > s.Length || !s.Substring(p, 4).All(Uri.IsHexDigit)) throw new FormatException();
                    sb.Append((char)int.Parse(s.AsSpan(p, 4), NumberStyles.HexNumber, CultureInfo.InvariantCulture));
                    p += 4;
                    break;
                // Covers the escaped quote, backslash and slash, and also unknown escapes: \q
                // reads as q.
                default: sb.Append(c); break;
            }
        }
        return sb.ToString();
    }

    private static JsonValue RArr(string s, ref int p)
    {
        p++;
        var list = JsonValue.NewList();
        while (true)
        {
            while (p < s.Length && char.IsWhiteSpace(s[p])) p++;
            if (p >= s.Length) break;
            if (s[p] == ']') { p++; break; }
            // Commas are skipped like whitespace, so "[,,1 2]" is a list of two.
            if (s[p] == ',') { p++; continue; }
            int before = p;
            list.Add(RValue(s, ref p));
            // Without this step the loop would never end. In "[x]" the x adds a 0 and is then
            // stepped over, giving a list with one 0.
            if (p == before) p++; // a character that starts no value
        }
        return list;
    }

    private static JsonValue RObj(string s, ref int p)
    {
        p++;
        var obj = JsonValue.NewObject();
        while (true)
        {
            while (p < s.Length && char.IsWhiteSpace(s[p])) p++;
            if (p >= s.Length) break;
            if (s[p] == '}') { p++; break; }
            if (s[p] == ',') { p++; continue; }
            // RStr drops the first character whatever it is, so each pass moves forward and the
            // loop ends even on garbage.
            var key = RStr(s, ref p);
            while (p < s.Length && char.IsWhiteSpace(s[p])) p++;
            p++; // the colon, unchecked
            // A later duplicate overwrites the value. An unreadable value is not stepped over as
            // in RArr: after {"a":x the member is 0, and the x is then taken as the opening
            // character of the next key.
            obj.Members[key] = RValue(s, ref p);
        }
        return obj;
    }

    private static void AssertSame(JsonValue? want, JsonValue? got, string text)
    {
        if (want == null || got == null)
        {
            Assert.True(want == null && got == null, $"null differs on {Show(text)}");
            return;
        }
        Assert.True(want.Kind == got.Kind, $"kind {got.Kind} instead of {want.Kind} on {Show(text)}");
        switch (want.Kind)
        {
            case JsonKind.Number:
                // Comparing bits tells -0 from 0, which == would not.
                Assert.True(BitConverter.DoubleToInt64Bits(want.AsNumber) == BitConverter.DoubleToInt64Bits(got.AsNumber),
                    $"number {got.AsNumber:R} instead of {want.AsNumber:R} on {Show(text)}");
                break;
            case JsonKind.Bool: Assert.Equal(want.AsBool, got.AsBool); break;
            case JsonKind.String: Assert.True(want.AsString == got.AsString, $"string {Show(got.AsString)} instead of {Show(want.AsString)} on {Show(text)}"); break;
            case JsonKind.List:
                Assert.True(want.Count == got.Count, $"list of {got.Count} instead of {want.Count} on {Show(text)}");
                for (int i = 0; i < want.Count; i++) AssertSame(want[i], got[i], text);
                break;
            case JsonKind.Object:
                // The order of the keys counts, not just the set. The values are then fetched by
                // key from the tested tree, so its lookup is exercised as well.
                Assert.True(want.Members.Keys.SequenceEqual(got.Members.Keys), $"keys differ on {Show(text)}");
                foreach (var kv in want.Members) AssertSame(kv.Value, got[kv.Key], text);
                break;
        }
    }

    /// <summary>
    /// Serializing escapes control characters and quotes, which keeps a failing text readable in
    /// the message.
    /// </summary>
    private static string Show(string s) => Json.Serialize(s);

    private static void Compare(string text, int start)
    {
        JsonValue? want = null, got = null;
        int pw = start, pg = start;
        bool wantFails = false, gotFails = false;
        // Only FormatException counts as an agreed failure; another exception from either reader
        // fails the test. When both fail, neither tree nor position is compared.
        try { want = RValue(text, ref pw); } catch (FormatException) { wantFails = true; }
        try { got = Json.Value(text, ref pg); } catch (FormatException) { gotFails = true; }
        Assert.True(wantFails == gotFails, $"failure differs on {Show(text)} from {start}");
        if (wantFails) return;
        AssertSame(want, got, text);
        Assert.True(pw == pg, $"position {pg} instead of {pw} on {Show(text)} from {start}");
    }

    // Characters that matter to the reader, weighted toward the ones that pick its shortcuts.
    private const string Alphabet = "{}[]\"\",,::\\\\u0123456789012345678901234567890abcdefABCDEF..eE+--tfnx \t\n\u00a0\u2028\u001f";

    /// <summary>
    /// Fixed seeds repeat the same texts on each run, so a failure can be reproduced.
    /// </summary>
    public static TheoryData<int> Seeds => new() { 11, 12, 13, 14, 15 };

    [Theory]
    [MemberData(nameof(Seeds))]
    public void RandomTextReadsAsThePlainRulesSay(int seed)
    {
        var rng = new Random(seed);
        var sb = new StringBuilder();
        for (int n = 0; n < 20_000; n++)
        {
            sb.Clear();
            int len = rng.Next(0, 60);
            for (int i = 0; i < len; i++) sb.Append(Alphabet[rng.Next(Alphabet.Length)]);
            var text = sb.ToString();
            Compare(text, 0);
            // The start ranges from 0 to one past the end, so reading from the middle of a token
            // and from outside the text is covered too.
            Compare(text, rng.Next(text.Length + 2));
        }
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void RandomNumberRunsReadAsThePlainRulesSay(int seed)
    {
        var rng = new Random(seed * 17);
        var sb = new StringBuilder();
        for (int n = 0; n < 20_000; n++)
        {
            sb.Clear();
            sb.Append('[');
            for (int k = rng.Next(1, 4); k > 0; k--)
            {
                if (rng.Next(3) == 0) sb.Append('-');
                Digits(sb, rng, rng.Next(1, 19));
                if (rng.Next(2) == 0) Digits(sb.Append('.'), rng, rng.Next(0, 9));
                // Exponents reach 399, beyond the range of a double in both directions.
                if (rng.Next(3) == 0) sb.Append("eE"[rng.Next(2)]).Append("+-"[rng.Next(2)]).Append(rng.Next(0, 400));
                // The separator decides what follows: "]" ends the list early and leaves the rest
                // unread, while "x" adds an extra 0, so "[12x" reads as 12 and 0.
                sb.Append(rng.Next(4) switch { 0 => ",", 1 => " ", 2 => "]", _ => "x" });
            }
            Compare(sb.ToString(), 0);
        }
    }

    private static void Digits(StringBuilder sb, Random rng, int count)
    {
        for (int i = 0; i < count; i++) sb.Append((char)('0' + rng.Next(10)));
    }

    [Fact]
    public void ManyMembersWithRepeatedKeysReadAsThePlainRulesSay()
    {
        // Past the compact-object size, and with keys whose hash bits collide, duplicates still replace in place.
        var rng = new Random(3);
        for (int n = 0; n < 500; n++)
        {
            var sb = new StringBuilder("{");
            // There are only 36 possible keys for up to 89 members, so repeats are common. Since k
            // counts down, each value is unique and shows which duplicate won. The text ends in a
            // comma with no closing brace, which the reader accepts.
            for (int k = rng.Next(1, 90); k > 0; k--)
                sb.Append('"').Append((char)('a' + rng.Next(6))).Append((char)('a' + rng.Next(6))).Append("\":").Append(k).Append(',');
            Compare(sb.ToString(), 0);
        }
    }
}
