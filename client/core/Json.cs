/*
 * Turns JSON text into JsonValue trees and writes values back as text. Parse and Value rent the
 * thread's Scratch and enter ReadValue, which branches on the first character and recurses through
 * ReadArr and ReadObj; these gather their children on the Scratch stacks and copy them out on
 * closing. One position is passed by reference through the readers, and it can end up beyond the
 * text, so loops test it with >= and not with equality. Serialize and Write go through WriteAny,
 * which handles plain C# values and hands JsonValue trees to WriteValue. The intern table and the
 * small numbers are shared between threads; the Scratch and the cached builder belong to one
 * thread.
 */
using System.Buffers;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Vantor;

/// <summary>
/// The game's own JSON reader and writer. The reader is lenient: it never rejects a document
/// (missing commas, brackets and quotes are tolerated); the only failure is a \u escape without
/// four hexadecimal digits, which throws FormatException. The writer emits compact text.
/// </summary>
public static class Json
{
    /// <summary>Nesting deeper than this is read as if the text ended there (and written as null),
    /// so a hostile document cannot exhaust the stack.</summary>
    internal const int MaxDepth = 2000;

    // Objects up to this many members stay a flat array; a linear scan over so few short keys
    // is as quick as hashing and saves building a dictionary per parsed object.
    private const int CompactLimit = 16;

    // Strings up to this length are shared through a small lock-free cache: keys and enum-like
    // values ("id", "drone") repeat in every snapshot.
    private const int InternMaxLength = 16;
    /// <summary>
    /// Must stay a power of two, because Intern turns a hash into a slot by masking with InternSize
    /// - 1.
    /// </summary>
    private const int InternSize = 4096;
    /// <summary>
    /// One string per slot; a colliding string overwrites the old one, so the table never holds
    /// more than InternSize strings.
    /// </summary>
    private static readonly string?[] internTable = new string?[InternSize];

    /// <summary>
    /// Both bounds are inclusive: -128 to 1023 makes 1152 shared values, and the value n sits at
    /// index n + 128.
    /// </summary>
    private const int SmallIntMin = -128;
    private const int SmallIntMax = 1023;
    private static readonly JsonValue[] smallInts = MakeSmallInts();

    /// <summary>
    /// The two characters that can end a plain stretch inside a string; the reader copies
    /// everything between them in bulk.
    /// </summary>
    private static readonly SearchValues<char> quoteOrBackslash = SearchValues.Create("\"\\");

    /// <summary>
    /// The control characters below U+0020, the quote and the backslash. WriteStr copies all other
    /// characters unescaped, and its default branch relies on nothing above U+001F being here
    /// except the quote and the backslash.
    /// </summary>
    private static readonly SearchValues<char> mustEscape = SearchValues.Create(
        "\u0000\u0001\u0002\u0003\u0004\u0005\u0006\u0007\u0008\u0009\u000a\u000b\u000c\u000d\u000e\u000f" +
        "\u0010\u0011\u0012\u0013\u0014\u0015\u0016\u0017\u0018\u0019\u001a\u001b\u001c\u001d\u001e\u001f\"\\");

    /// <summary>
    /// The index is the exponent. The table stops at 1e22 because that is the largest power of ten
    /// a double holds exactly, which the fast path of ParseRun depends on.
    /// </summary>
    private static readonly double[] pow10 =
    {
        1e0, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11,
        1e12, 1e13, 1e14, 1e15, 1e16, 1e17, 1e18, 1e19, 1e20, 1e21, 1e22,
    };

    // ---------------------------------------------------------------- reader

    /// <summary>The value that begins at position 0 (after white space); anything after it is ignored.</summary>
    public static JsonValue? Parse(string text)
    {
        int pos = 0;
        return Value(text, ref pos);
    }

    /// <summary>Reads one value at <paramref name="pos"/> (after white space) and leaves the position
    /// just past it; null if only white space remains.</summary>
    public static JsonValue? Value(string text, ref int pos)
    {
        // Null text is read as empty text, so the result is null, and a negative position starts
        // at 0.
        text ??= "";
        if (pos < 0) pos = 0;
        var s = Scratch.Rent();
        try { return ReadValue(text, ref pos, 0, s); }
        finally { Scratch.Return(s); }
    }

    /// <summary>Skips Unicode white space.</summary>
    internal static void Ws(string text, ref int pos)
    {
        int p = pos;
        // The unsigned compare also ends the loop when the position already lies beyond the text,
        // as after a cut-off "tru".
        while ((uint)p < (uint)text.Length)
        {
            char c = text[p];
            // The subtraction covers tab to carriage return (9 to 13) in one compare. No white
            // space lies between the space and U+0085, so the slower library test is left to
            // characters from there on.
            if (c == ' ' || (uint)(c - '\t') <= '\r' - '\t' || (c >= '\u0085' && char.IsWhiteSpace(c))) p++;
            else break;
        }
        pos = p;
    }

    /// <summary>Reads an object; the current character is taken as its opening brace.</summary>
    internal static JsonValue Obj(string text, ref int pos)
    {
        var s = Scratch.Rent();
        try { return ReadObj(text, ref pos, 0, s); }
        finally { Scratch.Return(s); }
    }

    /// <summary>Reads a list; the current character is taken as its opening bracket.</summary>
    internal static JsonValue Arr(string text, ref int pos)
    {
        var s = Scratch.Rent();
        try { return ReadArr(text, ref pos, 0, s); }
        finally { Scratch.Return(s); }
    }

    /// <summary>Reads a string; the current character is taken as its opening quote.</summary>
    internal static string Str(string text, ref int pos)
    {
        var s = Scratch.Rent();
        try { return ReadStr(text, ref pos, s); }
        finally { Scratch.Return(s); }
    }

    /// <summary>Reads the longest run of number characters; 0 when it is empty or does not parse.</summary>
    internal static double Num(string text, ref int pos)
    {
        int start = pos, p = pos;
        while ((uint)p < (uint)text.Length && IsNumChar(text[p])) p++;
        // The position passes the whole run even when the run is no number: "1-2" gives 0 and
        // moves three characters.
        pos = p;
        return ParseRun(text.AsSpan(start, p - start));
    }

    /// <summary>
    /// The first character alone decides the kind. A null result can mean a JSON null, the end of
    /// the text or too deep a nesting; callers that need to tell these apart look at the position.
    /// </summary>
    private static JsonValue? ReadValue(string text, ref int pos, int depth, Scratch s)
    {
        Ws(text, ref pos);
        if ((uint)pos >= (uint)text.Length) return null;
        switch (text[pos])
        {
            case '"':
                return JsonValue.Of(ReadStr(text, ref pos, s));
            case '[':
                // Moving to the end of the text makes every enclosing loop stop too, so each outer
                // container closes with what it has gathered so far.
                if (TooDeep(depth)) { pos = text.Length; return null; }
                return ReadArr(text, ref pos, depth, s);
            case '{':
                if (TooDeep(depth)) { pos = text.Length; return null; }
                return ReadObj(text, ref pos, depth, s);
            case 't':
                // The word is not checked, only skipped by its length. Cut-off text such as "tr"
                // leaves the position beyond the end, which the callers' bounds tests allow for.
                pos += 4;
                return JsonValue.True;
            case 'f':
                pos += 5;
                return JsonValue.False;
            case 'n':
                pos += 4;
                return null;
            default:
                // A character that belongs to no value gives 0 and leaves the position where it
                // was; ReadArr steps over it, and ReadObj moves on by reading it as the start of
                // the next key.
                return NumberValue(Num(text, ref pos));
        }
    }

    /// <summary>
    /// Besides the fixed limit, every 32nd level (31, 63, 95 and so on) asks the runtime whether
    /// enough stack is left, so a thread with a small stack stops earlier without paying for the
    /// question at each level.
    /// </summary>
    private static bool TooDeep(int depth) =>
        depth >= MaxDepth || ((depth & 31) == 31 && !RuntimeHelpers.TryEnsureSufficientExecutionStack());

    /// <summary>
    /// Items are pushed above the parent's own on the shared stack. A nested container pops its
    /// items before it is pushed as one item itself, so everything from start upward belongs to
    /// this list when it closes.
    /// </summary>
    private static JsonValue ReadArr(string text, ref int pos, int depth, Scratch s)
    {
        pos++;
        int start = s.ItemTop;
        while (true)
        {
            Ws(text, ref pos);
            // A missing closing bracket is made good by the end of the text.
            if ((uint)pos >= (uint)text.Length) break;
            char c = text[pos];
            if (c == ']') { pos++; break; }
            // Commas are merely skipped, so "[1,,2]" and "[1 2]" both give two items.
            if (c == ',') { pos++; continue; }
            // ReadValue would make the same test but return null; testing here first keeps that
            // null from being added as an item.
            if ((c == '[' || c == '{') && TooDeep(depth + 1)) { pos = text.Length; break; }
            int before = pos;
            s.PushItem(ReadValue(text, ref pos, depth + 1, s));
            // A character that starts no value gave 0 without moving; step over it so we never stall.
            if (pos == before) pos++;
        }
        return JsonValue.ListOf(s.PopItems(start));
    }

    /// <summary>
    /// Up to 16 distinct members are gathered on the shared stack and end as a flat array; the 17th
    /// moves them all into a dictionary. For a repeated key the last value wins in both forms.
    /// </summary>
    private static JsonValue ReadObj(string text, ref int pos, int depth, Scratch s)
    {
        pos++;
        int start = s.MemberTop;
        ulong seen = 0; // one bit per key hash: a clear bit proves the key is new
        OrderedDictionary<string, JsonValue?>? dict = null;
        while (true)
        {
            Ws(text, ref pos);
            if ((uint)pos >= (uint)text.Length) break;
            char c = text[pos];
            if (c == '}') { pos++; break; }
            if (c == ',') { pos++; continue; }
            // ReadStr skips at least one character whatever it is, so each pass moves forward and
            // the loop ends on any input.
            string key = ReadStr(text, ref pos, s);
            Ws(text, ref pos);
            pos++; // the colon, unchecked
            // At the end of the text this gives null, so the cut-off {"a" still yields a member
            // "a" holding null.
            JsonValue? v = ReadValue(text, ref pos, depth + 1, s);
            if (dict != null) { dict[key] = v; continue; }
            // "id" hashes to 4317, which is bit 29. A set bit may come from a different key with
            // the same bit, so only then is the stack scanned, and the scan decides.
            ulong bit = 1UL << (KeyHash(key) & 63);
            if ((seen & bit) != 0 && s.ReplaceMember(start, key, v)) continue;
            seen |= bit;
            // Reached only for a new key while 16 members are already stored. The stacked ones are
            // moved over first to keep their order; from then on the dictionary finds duplicates
            // itself and the bits are no longer used.
            if (s.MemberTop - start == CompactLimit)
            {
                dict = JsonValue.NewDict(CompactLimit * 2);
                foreach (var kv in s.PopMembers(start)) dict.Add(kv.Key, kv.Value);
                dict[key] = v;
                continue;
            }
            s.PushMember(key, v);
        }
        return dict != null ? JsonValue.ObjectOf(dict) : JsonValue.CompactObject(s.PopMembers(start));
    }

    /// <summary>
    /// Looks at the length and the first, middle and last characters only. It need not be unique,
    /// since a collision costs no more than one scan; for a single character all three indexes are
    /// 0.
    /// </summary>
    private static int KeyHash(string k) =>
        k.Length == 0 ? 0 : k.Length * 131 + k[0] * 31 + k[k.Length >> 1] * 7 + k[^1];

    /// <summary>
    /// What comes first decides: a closing quote gives a direct slice, a backslash goes to
    /// ReadEscaped, and neither means the string is unclosed and takes the rest of the text.
    /// </summary>
    private static string ReadStr(string text, ref int pos, Scratch s)
    {
        int start = pos + 1; // the opening quote is skipped unchecked
        // The opening quote was the last character or lies beyond the text. Max keeps a position
        // that is already past the end from moving back.
        if (start >= text.Length) { pos = Math.Max(pos, text.Length); return ""; }
        var rest = text.AsSpan(start);
        int i = rest.IndexOfAny(quoteOrBackslash);
        if (i < 0) { pos = text.Length; return Intern(text, start, rest.Length); }
        if (rest[i] == '"') { pos = start + i + 1; return Intern(text, start, i); }
        return ReadEscaped(text, ref pos, start, i, s);
    }

    /// <summary>
    /// firstEscape is the offset of the first backslash counted from start, not a position in the
    /// text; the plain characters before it are copied in one piece.
    /// </summary>
    private static string ReadEscaped(string text, ref int pos, int start, int firstEscape, Scratch s)
    {
        // One buffer per Scratch is enough because strings do not nest; it must be cleared here
        // since the previous string is still in it.
        var buf = s.Chars;
        buf.Clear();
        buf.Append(text.AsSpan(start, firstEscape));
        int p = start + firstEscape;
        while (p < text.Length)
        {
            char c = text[p];
            if (c == '"') { p++; break; }
            if (c != '\\')
            {
                // Copies everything up to the next quote or backslash at once, or up to the end of
                // an unclosed string. The run is at least one character, as c is neither of the
                // two.
                int run = text.AsSpan(p).IndexOfAny(quoteOrBackslash);
                if (run < 0) run = text.Length - p;
                buf.Append(text.AsSpan(p, run));
                p += run;
                continue;
            }
            p++;
            // A backslash as the very last character has nothing to escape and is kept as it is.
            if (p >= text.Length) { buf.Append('\\'); break; }
            c = text[p++];
            switch (c)
            {
                case 'b': buf.Append('\b'); break;
                case 'f': buf.Append('\f'); break;
                case 'n': buf.Append('\n'); break;
                case 'r': buf.Append('\r'); break;
                case 't': buf.Append('\t'); break;
                case 'u':
                    // Four digits that reach exactly to the end of the text are accepted; the
                    // string then simply ends unclosed.
                    if (p + 4 > text.Length) throw new FormatException("\\u escape needs four hexadecimal digits");
                    int h0 = HexVal(text[p]), h1 = HexVal(text[p + 1]), h2 = HexVal(text[p + 2]), h3 = HexVal(text[p + 3]);
                    // HexVal gives -1 for a bad digit, and one negative operand makes the whole OR
                    // negative, so a single test covers all four.
                    if ((h0 | h1 | h2 | h3) < 0) throw new FormatException("\\u escape needs four hexadecimal digits");
                    buf.Append((char)((h0 << 12) | (h1 << 8) | (h2 << 4) | h3));
                    p += 4;
                    break;
                // Covers the quote, the backslash and the slash, which stand for themselves; an
                // unknown escape such as \q gives just q.
                default: buf.Append(c); break;
            }
        }
        pos = p;
        // The span looks into the reused buffer, so both branches have to hand out a string of its
        // own.
        return buf.Length <= InternMaxLength ? Intern(buf.Span) : buf.Span.ToString();
    }

    private static int HexVal(char c)
    {
        // A character below '0' gives a negative difference, which as unsigned is huge and fails
        // the test; one compare thus checks both ends.
        if ((uint)(c - '0') <= 9) return c - '0';
        // Setting this bit folds upper case to lower: 'B' (0x42) becomes 'b' (0x62) and gives 11.
        int l = c | 0x20;
        if ((uint)(l - 'a') <= 5) return l - 'a' + 10;
        return -1;
    }

    private static string Intern(string text, int start, int length)
    {
        if (length > InternMaxLength) return text.Substring(start, length);
        return Intern(text.AsSpan(start, length));
    }

    /// <summary>
    /// Returns a string equal to the span, perhaps but not surely the same instance as last time,
    /// so callers must compare by value and never by reference.
    /// </summary>
    private static string Intern(ReadOnlySpan<char> span)
    {
        if (span.IsEmpty) return "";
        if (span.Length > InternMaxLength) return span.ToString();
        // An FNV-1a hash over the UTF-16 units.
        uint h = 2166136261;
        foreach (char c in span) h = (h ^ c) * 16777619;
        // Only the low 12 bits pick the slot, so higher bits are folded in first.
        int slot = (int)((h ^ (h >> 15)) & (InternSize - 1));
        // Racy by design: a reader sees either a complete string or another one and compares it.
        string? cached = internTable[slot];
        if (cached != null && span.SequenceEqual(cached)) return cached;
        string fresh = span.ToString();
        internTable[slot] = fresh;
        return fresh;
    }

    /// <summary>
    /// Says only which characters may stand in a run, not in which order; ParseRun judges whether
    /// the run is a number.
    /// </summary>
    private static bool IsNumChar(char c)
    {
        // '+' '-' '.' '0'-'9' all sit below 64; 'E' and 'e' above.
        const ulong low = (1UL << '+') | (1UL << '-') | (1UL << '.') | (0x3FFUL << '0');
        return c < 64 ? ((low >> c) & 1) != 0 : (c | 0x20) == 'e';
    }

    private static double ParseRun(ReadOnlySpan<char> run)
    {
        if (run.IsEmpty) return 0;
        // Fast path for the plain forms: [-+]digits[.digits][e[-+]digits] with at most 15 digits
        // and a power of ten up to 22 is one exact multiply or divide, so it rounds exactly like
        // double.Parse; anything else goes to double.Parse itself.
        int i = 0;
        bool neg = false;
        if (run[0] == '-' || run[0] == '+') { neg = run[0] == '-'; i = 1; }
        // May overflow on a long run, but more than 15 digits leads to Slow, where this value is
        // not used. Up to 15 digits stay below 2^53, so the conversion to double is exact.
        ulong mant = 0;
        int intStart = i;
        while (i < run.Length && (uint)(run[i] - '0') <= 9) mant = mant * 10 + (uint)(run[i++] - '0');
        int digits = i - intStart;
        // Forms without a leading digit, such as ".5", are left to the library parser.
        if (digits == 0) goto Slow;
        int frac = 0;
        if (i < run.Length && run[i] == '.')
        {
            int fracStart = ++i;
            while (i < run.Length && (uint)(run[i] - '0') <= 9) mant = mant * 10 + (uint)(run[i++] - '0');
            frac = i - fracStart;
            if (frac == 0) goto Slow;
            // Leading zeros count as digits too, so "0.001" uses four of the fifteen; that only
            // sends some numbers down the slow path sooner.
            digits += frac;
        }
        if (digits > 15) goto Slow;
        int exp = 0;
        if (i < run.Length && (run[i] | 0x20) == 'e')
        {
            i++;
            bool expNeg = false;
            if (i < run.Length && (run[i] == '-' || run[i] == '+')) { expNeg = run[i] == '-'; i++; }
            // Stopping after four digits keeps exp from overflowing; a fifth digit stays unread
            // and the length test below sends the run to Slow.
            int expStart = i;
            while (i < run.Length && (uint)(run[i] - '0') <= 9 && i - expStart < 4) exp = exp * 10 + (run[i++] - '0');
            if (i == expStart) goto Slow;
            if (expNeg) exp = -exp;
        }
        if (i != run.Length) goto Slow;
        // The digits were read as one whole number, so the fraction length is taken off the
        // exponent: "1.25" is 125 with e10 = -2, and "-2.5e3" is 25 with e10 = 2, giving -2500.
        int e10 = exp - frac;
        double v = mant;
        if (e10 > 0)
        {
            if (e10 > 22) goto Slow;
            v *= pow10[e10];
        }
        else if (e10 < 0)
        {
            if (e10 < -22) goto Slow;
            // Divides by the positive power, because 0.1, 0.01 and so on have no exact double and
            // multiplying by them would round twice.
            v /= pow10[-e10];
        }
        // The sign comes last, so "-0" keeps its sign as negative zero; NumberValue looks out for
        // that.
        return neg ? -v : v;
    // The invariant culture keeps the point as decimal sign on every device. A run that is no
    // number, such as a lone "-", reads as 0.
    Slow:
        return double.TryParse(run, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) ? d : 0;
    }

    private static JsonValue NumberValue(double d)
    {
        // Numbers are immutable values, so the common small whole ones are shared.
        if (d >= SmallIntMin && d <= SmallIntMax)
        {
            int n = (int)d;
            // The first test drops fractions (0.5 truncates to 0, which differs). The second keeps
            // negative zero out of the table, whose entry for 0 is positive. NaN already failed
            // the range test above.
            if (n == d && (n != 0 || !double.IsNegative(d))) return smallInts[n - SmallIntMin];
        }
        return JsonValue.Of(d);
    }

    private static JsonValue[] MakeSmallInts()
    {
        var a = new JsonValue[SmallIntMax - SmallIntMin + 1];
        // The cast picks the same double overload NumberValue uses, so a shared number has the
        // same kind as any other; J reads only that kind as numeric.
        for (int i = 0; i < a.Length; i++) a[i] = JsonValue.Of((double)(i + SmallIntMin));
        return a;
    }

    /// <summary>Per-thread work stacks of the reader: children are collected here and copied once
    /// into exact-size containers when their parent closes.</summary>
    private sealed class Scratch
    {
        /// <summary>
        /// One per thread, so the stacks need no lock.
        /// </summary>
        [ThreadStatic] private static Scratch? cached;

        private JsonValue?[] items = new JsonValue?[64];
        private KeyValuePair<string, JsonValue?>[] members = new KeyValuePair<string, JsonValue?>[64];
        /// <summary>
        /// Index of the next free slot; a container remembers it on opening and sets it back to
        /// that value on closing.
        /// </summary>
        public int ItemTop;
        public int MemberTop;
        public readonly CharBuffer Chars = new();

        public static Scratch Rent()
        {
            var s = cached ?? new Scratch();
            cached = null; // a nested rent (never expected) simply gets its own
            return s;
        }

        public static void Return(Scratch s)
        {
            // Each container that closes resets the stack to its own start, so something is left
            // only after an exception. It is cleared so the thread does not keep those values
            // alive.
            if (s.ItemTop != 0) { Array.Clear(s.items, 0, s.ItemTop); s.ItemTop = 0; }
            if (s.MemberTop != 0) { Array.Clear(s.members, 0, s.MemberTop); s.MemberTop = 0; }
            // One huge document should not pin its big arrays to the thread for good: beyond 65536
            // items or 16384 members the next read starts small again.
            if (s.items.Length > 1 << 16) s.items = new JsonValue?[64];
            if (s.members.Length > 1 << 14) s.members = new KeyValuePair<string, JsonValue?>[64];
            s.Chars.Trim();
            cached = s;
        }

        public void PushItem(JsonValue? v)
        {
            if (ItemTop == items.Length) Array.Resize(ref items, items.Length * 2);
            items[ItemTop++] = v;
        }

        /// <summary>Moves the items from start to the top into a new exact-size list.</summary>
        public List<JsonValue?> PopItems(int start)
        {
            var span = items.AsSpan(start, ItemTop - start);
            var list = new List<JsonValue?>(span.Length);
            list.AddRange(span);
            span.Clear(); // the stack must not keep a parsed tree alive
            ItemTop = start;
            return list;
        }

        /// <summary>
        /// Does not look for duplicates; ReadObj has ruled them out before it pushes.
        /// </summary>
        public void PushMember(string key, JsonValue? v)
        {
            if (MemberTop == members.Length) Array.Resize(ref members, members.Length * 2);
            members[MemberTop++] = new KeyValuePair<string, JsonValue?>(key, v);
        }

        /// <summary>
        /// Scans only from start, since equal keys of enclosing objects may lie below it. The new
        /// value takes the place of the old, so the member keeps its position in the order.
        /// </summary>
        public bool ReplaceMember(int start, string key, JsonValue? v)
        {
            for (int i = start; i < MemberTop; i++)
                if (string.Equals(members[i].Key, key)) { members[i] = new KeyValuePair<string, JsonValue?>(key, v); return true; }
            return false;
        }

        /// <summary>Moves the members from start to the top into a new exact-size array.</summary>
        public KeyValuePair<string, JsonValue?>[] PopMembers(int start)
        {
            var span = members.AsSpan(start, MemberTop - start);
            // Objects without members share one empty array instead of allocating.
            var arr = span.Length == 0 ? Array.Empty<KeyValuePair<string, JsonValue?>>() : span.ToArray();
            span.Clear();
            MemberTop = start;
            return arr;
        }
    }

    /// <summary>A growable char buffer for strings with escapes.</summary>
    private sealed class CharBuffer
    {
        private char[] chars = new char[256];
        public int Length;

        /// <summary>
        /// A view into the buffer, valid only until the next Append, Clear or Trim.
        /// </summary>
        public ReadOnlySpan<char> Span => chars.AsSpan(0, Length);

        public void Clear() => Length = 0;

        public void Append(char c)
        {
            if (Length == chars.Length) Grow(1);
            chars[Length++] = c;
        }

        public void Append(ReadOnlySpan<char> s)
        {
            if (Length + s.Length > chars.Length) Grow(s.Length);
            s.CopyTo(chars.AsSpan(Length));
            Length += s.Length;
        }

        /// <summary>
        /// Doubles, unless a single run needs more: an empty buffer of 256 that receives 1000
        /// characters grows straight to 1000.
        /// </summary>
        private void Grow(int extra) => Array.Resize(ref chars, Math.Max(chars.Length * 2, Length + extra));

        public void Trim()
        {
            Length = 0;
            if (chars.Length > 1 << 16) chars = new char[256];
        }
    }

    // ---------------------------------------------------------------- writer

    [ThreadStatic] private static StringBuilder? cachedBuilder;

    /// <summary>The compact JSON text of a value.</summary>
    public static string Serialize(object? value)
    {
        var sb = cachedBuilder ?? new StringBuilder(512);
        cachedBuilder = null; // a ToString that serializes again gets its own builder
        try
        {
            WriteAny(sb, value, 0);
            return sb.ToString();
        }
        finally
        {
            // Runs after the result string has been made, so clearing does not touch it. A builder
            // that grew beyond 32768 characters is dropped rather than kept by the thread.
            if (sb.Capacity <= 1 << 15)
            {
                sb.Clear();
                cachedBuilder = sb;
            }
        }
    }

    /// <summary>Appends the compact JSON text of a value.</summary>
    public static void Write(StringBuilder sb, object? value) => WriteAny(sb, value, 0);

    /// <summary>
    /// The order of the cases matters: a string is also a sequence of characters and a dictionary a
    /// sequence of pairs, so both must be matched before the general IEnumerable case.
    /// </summary>
    private static void WriteAny(StringBuilder sb, object? value, int depth)
    {
        switch (value)
        {
            case null: sb.Append("null"); return;
            case JsonValue j: WriteValue(sb, j, depth); return;
            case string s: WriteStr(sb, s); return;
            case bool b: sb.Append(b ? "true" : "false"); return;
            case Vector3 v: WriteVec(sb, v); return;
            case double d: Num(sb, d); return;
            // Widening 0.1f gives 0.10000000149…, which Num rounds back to 0.1.
            case float f: Num(sb, f); return;
            case int i: WriteInt(sb, i); return;
            case long l: WriteInt(sb, l); return;
            case uint ui: WriteInt(sb, ui); return;
            case ulong ul: WriteUInt(sb, ul); return;
        }
        // Only containers are cut off here; plain values are written at any depth, and a JsonValue
        // has its own test in WriteValue.
        if (value is System.Collections.IEnumerable && depth >= MaxDepth) { sb.Append("null"); return; }
        switch (value)
        {
            case IDictionary<string, object?> map:
                WriteMap(sb, map, depth);
                return;
            case System.Collections.IDictionary map:
            {
                sb.Append('{');
                bool first = true;
                var e = map.GetEnumerator();
                while (e.MoveNext())
                {
                    if (!first) sb.Append(',');
                    first = false;
                    // JSON keys must be strings, so a key of another type is written in its
                    // culture-independent text form.
                    WriteStr(sb, e.Key as string ?? TextForm(e.Key));
                    sb.Append(':');
                    WriteAny(sb, e.Value, depth + 1);
                }
                sb.Append('}');
                return;
            }
            case List<JsonValue?> list:
                // The span views the list's own storage without a copy, so the list must not
                // change size while it is written.
                WriteList(sb, CollectionsMarshal.AsSpan(list), depth);
                return;
            case JsonValue?[] arr:
                WriteList(sb, arr, depth);
                return;
            // Number arrays have their own cases so that their elements are not boxed one by one
            // by the general sequence case.
            case float[] fs:
                sb.Append('[');
                for (int i = 0; i < fs.Length; i++) { if (i > 0) sb.Append(','); Num(sb, fs[i]); }
                sb.Append(']');
                return;
            case double[] ds:
                sb.Append('[');
                for (int i = 0; i < ds.Length; i++) { if (i > 0) sb.Append(','); Num(sb, ds[i]); }
                sb.Append(']');
                return;
            case int[] ints:
                sb.Append('[');
                for (int i = 0; i < ints.Length; i++) { if (i > 0) sb.Append(','); WriteInt(sb, ints[i]); }
                sb.Append(']');
                return;
            case System.Collections.IEnumerable seq:
            {
                sb.Append('[');
                bool first = true;
                foreach (var e in seq)
                {
                    if (!first) sb.Append(',');
                    first = false;
                    WriteAny(sb, e, depth + 1);
                }
                sb.Append(']');
                return;
            }
            default:
                // Whatever has no case above, a Guid for example, becomes a quoted string.
                WriteStr(sb, TextForm(value));
                return;
        }
    }

    private static void WriteMap(StringBuilder sb, IDictionary<string, object?> map, int depth)
    {
        sb.Append('{');
        bool first = true;
        foreach (var kv in map)
        {
            if (!first) sb.Append(',');
            first = false;
            WriteStr(sb, kv.Key);
            sb.Append(':');
            WriteAny(sb, kv.Value, depth + 1);
        }
        sb.Append('}');
    }

    private static string TextForm(object? o) => o switch
    {
        null => "",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => o.ToString() ?? "",
    };

    private static void WriteValue(StringBuilder sb, JsonValue? j, int depth)
    {
        if (j == null) { sb.Append("null"); return; }
        switch (j.Kind)
        {
            case JsonKind.Bool: sb.Append(j.AsBool ? "true" : "false"); return;
            case JsonKind.Number:
            // Both kinds are rounded to four decimals by Num, while Integer below is written with
            // all its digits.
            case JsonKind.Single: Num(sb, j.AsNumber); return;
            case JsonKind.Integer: WriteInt(sb, j.AsInteger); return;
            case JsonKind.Vec3: WriteVec(sb, j.AsVec3); return;
            case JsonKind.String: WriteStr(sb, j.AsString); return;
            case JsonKind.List:
                if (depth >= MaxDepth) { sb.Append("null"); return; }
                WriteList(sb, CollectionsMarshal.AsSpan(j.Items), depth);
                return;
            case JsonKind.Object:
                if (depth >= MaxDepth) { sb.Append("null"); return; }
                sb.Append('{');
                // An object keeps its members either in the flat array or in the dictionary; when
                // the array is null the dictionary is taken to be there.
                if (j.CompactMembers is { } compact)
                {
                    for (int i = 0; i < compact.Length; i++)
                    {
                        if (i > 0) sb.Append(',');
                        WriteStr(sb, compact[i].Key);
                        sb.Append(':');
                        WriteValue(sb, compact[i].Value, depth + 1);
                    }
                }
                else
                {
                    bool first = true;
                    foreach (var kv in j.DictMembers!)
                    {
                        if (!first) sb.Append(',');
                        first = false;
                        WriteStr(sb, kv.Key);
                        sb.Append(':');
                        WriteValue(sb, kv.Value, depth + 1);
                    }
                }
                sb.Append('}');
                return;
            default: sb.Append("null"); return;
        }
    }

    private static void WriteList(StringBuilder sb, ReadOnlySpan<JsonValue?> items, int depth)
    {
        sb.Append('[');
        for (int i = 0; i < items.Length; i++)
        {
            if (i > 0) sb.Append(',');
            WriteValue(sb, items[i], depth + 1);
        }
        sb.Append(']');
    }

    /// <summary>
    /// Writes [x,y,z], the form that J.V3 reads back.
    /// </summary>
    private static void WriteVec(StringBuilder sb, Vector3 v)
    {
        sb.Append('[');
        Num(sb, v.X);
        sb.Append(',');
        Num(sb, v.Y);
        sb.Append(',');
        Num(sb, v.Z);
        sb.Append(']');
    }

    private static void WriteInt(StringBuilder sb, long l)
    {
        // Fits the longest case exactly: long.MinValue has 19 digits and a sign.
        Span<char> buf = stackalloc char[20];
        l.TryFormat(buf, out int n, default, CultureInfo.InvariantCulture);
        sb.Append(buf[..n]);
    }

    /// <summary>
    /// Separate from WriteInt because a value above long.MaxValue would turn negative as a long.
    /// The largest ulong has 20 digits, just what the buffer holds.
    /// </summary>
    private static void WriteUInt(StringBuilder sb, ulong l)
    {
        Span<char> buf = stackalloc char[20];
        l.TryFormat(buf, out int n, default, CultureInfo.InvariantCulture);
        sb.Append(buf[..n]);
    }

    /// <summary>Appends a string quoted and escaped.</summary>
    public static void WriteStr(StringBuilder sb, string s)
    {
        sb.Append('"');
        // A null string is written as an empty one, not as the word null.
        var rest = (s ?? "").AsSpan();
        while (true)
        {
            int i = rest.IndexOfAny(mustEscape);
            if (i < 0) { sb.Append(rest); break; }
            if (i > 0) sb.Append(rest[..i]);
            char c = rest[i];
            switch (c)
            {
                case '\t': sb.Append("\\t"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                default:
                    sb.Append("\\u00");
                    sb.Append("0123456789abcdef"[c >> 4]);
                    sb.Append("0123456789abcdef"[c & 15]);
                    break;
            }
            rest = rest[(i + 1)..];
        }
        sb.Append('"');
    }

    /// <summary>Appends a number rounded to 4 decimals (ties to even) in general format with at most
    /// 15 significant digits; NaN and infinities as 0.</summary>
    public static void Num(StringBuilder sb, double d)
    {
        // JSON has no form for these, and the word NaN would break the document for other readers.
        if (!double.IsFinite(d)) { sb.Append('0'); return; }
        Span<char> buf = stackalloc char[32];
        if (Math.Abs(d) < 1e11)
        {
            // Math.Round(d, 4) is exactly round(d * 1e4) / 1e4; below 1e11 the scaled value has at most
            // 15 digits, which the G15 form shows exactly, so the digits of the scaled integer are written
            // directly instead of formatting the double.
            long units = (long)Math.Round(d * 10000.0, MidpointRounding.ToEven);
            if (units == 0) { sb.Append('0'); return; } // also keeps -0.00001 from becoming "-0"
            // Worked through for -12.345: units is -123450, so whole is 12 and frac 3450, which
            // loses its zero and leaves three digits: "-12.345".
            int n = 0;
            ulong mag = (ulong)Math.Abs(units);
            if (units < 0) buf[n++] = '-';
            ulong whole = mag / 10000;
            int frac = (int)(mag % 10000);
            whole.TryFormat(buf[n..], out int w, default, CultureInfo.InvariantCulture);
            n += w;
            if (frac != 0)
            {
                buf[n++] = '.';
                int digits = 4;
                // Drops trailing zeros. It ends because frac is not 0 here, and digits keeps count
                // of the places that remain.
                while (frac % 10 == 0) { frac /= 10; digits--; }
                // Filling from the right keeps zeros after the point: for 1.05 frac has shrunk
                // from 500 to 5 with two places left, giving "05".
                for (int k = digits - 1; k >= 0; k--) { buf[n + k] = (char)('0' + frac % 10); frac /= 10; }
                n += digits;
            }
            sb.Append(buf[..n]);
            return;
        }
        // From 1e11 on the scaled number could need more than 15 digits, so the library formats
        // it. Very large values come out with an exponent, such as 1E+15, which Num on the reading
        // side accepts.
        double r = Math.Round(d, 4, MidpointRounding.ToEven);
        r.TryFormat(buf, out int len, "G15", CultureInfo.InvariantCulture);
        sb.Append(buf[..len]);
    }
}
