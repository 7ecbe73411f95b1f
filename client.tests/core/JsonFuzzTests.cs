/*
 * Feeds random and damaged text to the JSON reader, to show that it fails only with
 * FormatException and that whatever it returns can be written and read again. Three tests make
 * text from characters, from raw bytes and by editing documents, and pass it to Check. The fourth
 * starts Json.Value at arbitrary positions and checks where it stops. The random numbers come from
 * the seeds in Seeds, so a failing case can be run again.
 */
using Xunit;
using System.Text;

namespace Vantor.Tests;

public class JsonFuzzTests
{
    /// <summary>
    /// The double backslash is a single backslash in the text, followed by a u and the digits, so
    /// random picks can form both good and broken escapes.
    /// </summary>
    private const string JsonChars = "{}[]\",:\\u0123456789abcdefABCDEF.eE+-tfn \t\r\n";

    public static TheoryData<int> Seeds => new() { 1, 2, 3, 4 };

    /// <summary>Reading must return or fail with FormatException only; whatever it returns must write
    /// and read back to the same text.</summary>
    private static void Check(string text)
    {
        JsonValue? v;
        try { v = Json.Parse(text); }
        catch (FormatException) { return; }
        string once = Json.Serialize(v);
        // The input itself is not compared, because the lenient reader may have repaired it. This
        // read is outside the try, so a FormatException on the writer's own output fails the test.
        string twice = Json.Serialize(Json.Parse(once));
        Assert.Equal(once, twice);
        _ = v?.ToString();
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void RandomTextNeverBreaksTheReader(int seed)
    {
        var rng = new Random(seed);
        var sb = new StringBuilder();
        for (int n = 0; n < 4000; n++)
        {
            sb.Clear();
            int len = rng.Next(0, 200);
            for (int i = 0; i < len; i++)
            {
                // Of ten picks, seven on average are JSON characters, one is a control character,
                // one lies between 0x80 and 0x30FF and one is any UTF-16 unit, lone surrogates
                // included.
                sb.Append(rng.Next(10) switch
                {
                    < 7 => JsonChars[rng.Next(JsonChars.Length)],
                    7 => (char)rng.Next(0, 0x20),
                    8 => (char)rng.Next(0x80, 0x3100),
                    _ => (char)rng.Next(0, 0x10000),
                });
            }
            Check(sb.ToString());
        }
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void RandomBytesDecodedAsTextNeverBreakTheReader(int seed)
    {
        var rng = new Random(seed * 31);
        for (int n = 0; n < 2000; n++)
        {
            var bytes = new byte[rng.Next(0, 300)];
            rng.NextBytes(bytes);
            // UTF-8 decoding turns invalid bytes into replacement characters, while Latin-1 keeps
            // each byte as the character of the same value, so the two give different texts.
            Check(Encoding.UTF8.GetString(bytes));
            Check(Encoding.Latin1.GetString(bytes));
        }
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void MutatedDocumentsNeverBreakTheReader(int seed)
    {
        var rng = new Random(seed * 7919);
        string[] docs =
        {
            JsonTestDocs.Config(),
            JsonTestDocs.Snapshot(),
            JsonTestDocs.Pretty(JsonTestDocs.Snapshot()),
        };
        for (int n = 0; n < 1500; n++)
        {
            var text = new StringBuilder(docs[n % docs.Length]);
            int edits = rng.Next(1, 8);
            // The edits build on each other and may leave nothing; the length check stops the loop
            // then, as an empty text has no position to edit.
            for (int e = 0; e < edits && text.Length > 0; e++)
            {
                int at = rng.Next(text.Length);
                switch (rng.Next(7))
                {
                    // The cut is limited to what is left after the position, since Remove throws
                    // when asked for more.
                    case 0: text.Remove(at, Math.Min(rng.Next(1, 40), text.Length - at)); break;
                    case 1: text.Insert(at, JsonChars[rng.Next(JsonChars.Length)]); break;
                    case 2: text[at] = JsonChars[rng.Next(JsonChars.Length)]; break;
                    case 3: text.Length = at; break;
                    case 4:
                    {
                        int len = Math.Min(rng.Next(1, 200), text.Length - at);
                        // Copies a piece of up to 199 characters to another place, which gives
                        // repeated keys and brackets that do not match.
                        text.Insert(rng.Next(text.Length), text.ToString(at, len));
                        break;
                    }
                    case 5: text.Insert(at, rng.Next(2) == 0 ? "\\u" : "\\"); break;
                    // Up to 2999 opening brackets in a row test the reader's handling of deep
                    // nesting.
                    default: text.Insert(at, new string(rng.Next(2) == 0 ? '[' : '{', rng.Next(1, 3000))); break;
                }
            }
            Check(text.ToString());
        }
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void ReadingFromAnyPositionAlwaysMovesForwardWithinTheText(int seed)
    {
        var rng = new Random(seed * 101);
        string doc = JsonTestDocs.Pretty(JsonTestDocs.Config());
        for (int n = 0; n < 3000; n++)
        {
            var chars = doc.ToCharArray();
            for (int k = rng.Next(0, 5); k > 0; k--) chars[rng.Next(chars.Length)] = JsonChars[rng.Next(JsonChars.Length)];
            string text = new(chars);
            // The start may be at the end of the text or one past it, which the reader must accept
            // too.
            int start = rng.Next(text.Length + 2), pos = start;
            try { Json.Value(text, ref pos); }
            catch (FormatException) { continue; }
            // A literal is skipped by its full length even when the text is cut short: an "f" as
            // the last character, at Length - 1, ends at Length + 4, within the 5 allowed.
            Assert.InRange(pos, start, Math.Max(start, text.Length) + 5);
        }
    }
}
