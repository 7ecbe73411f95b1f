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
/// This file: the shared caches and the reader; Json.Write.cs the writer.
/// </summary>
public static partial class Json
{
    /// <summary>Nesting deeper than this is read as if the text ended there (and written as null),
    /// so a hostile document cannot exhaust the stack.</summary>
    internal const int MaxDepth = 2000;

    // Objects up to this many members stay a flat array; a linear scan over so few short keys
    // is as quick as hashing and saves building a dictionary per parsed object.
    private const int CompactLimit = 32;

    // Strings up to this length are shared through a small lock-free cache: keys and enum-like
    // values ("id", "drone") repeat in every snapshot.
    private const int InternMaxLength = 16;
    private const int InternBits = 12;
    private const int InternSize = 1 << InternBits;

    // Longer names are not remembered between parses (the memory stays small whatever the documents were).
    private const int ShapeMaxLength = 64;
    private static readonly string?[] internTable = new string?[InternSize];
    private static readonly JsonValue?[] valueTable = new JsonValue?[InternSize];

    private const int SmallIntMin = -128;
    private const int SmallIntMax = 1023;
    private static readonly JsonValue[] smallInts = MakeSmallInts();

    private static readonly SearchValues<char> quoteOrBackslash = SearchValues.Create("\"\\");

    private static readonly SearchValues<char> mustEscape = SearchValues.Create(
        "\u0000\u0001\u0002\u0003\u0004\u0005\u0006\u0007\u0008\u0009\u000a\u000b\u000c\u000d\u000e\u000f" +
        "\u0010\u0011\u0012\u0013\u0014\u0015\u0016\u0017\u0018\u0019\u001a\u001b\u001c\u001d\u001e\u001f\"\\");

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
        text ??= "";
        if (pos < 0) pos = 0;
        var s = Scratch.Rent();
        try { return ReadValue(text, ref pos, 0, s); }
        finally { Scratch.Return(s); }
    }

    /// <summary>Skips Unicode white space.</summary>
    internal static void Ws(string text, ref int pos) => pos = SkipWs(text, pos);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int SkipWs(string text, int p)
    {
        while ((uint)p < (uint)text.Length && IsWs(text[p])) p++;
        return p;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool IsWs(char c) =>
        c <= ' ' ? c == ' ' || (uint)(c - '\t') <= '\r' - '\t' : c >= '\u0085' && char.IsWhiteSpace(c);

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
        try { return ReadStr(text, ref pos, s, out int start, out int length) ?? Intern(text, start, length); }
        finally { Scratch.Return(s); }
    }

    /// <summary>Reads the longest run of number characters; 0 when it is empty or does not parse.</summary>
    internal static double Num(string text, ref int pos)
    {
        if ((uint)pos > (uint)text.Length) return 0;
        int p = pos, len = text.Length;
        // Fast path for the plain forms -?digits[.digits] with at most 15 digits, which one exact
        // division turns into the same double as the invariant parser; everything else goes to it.
        bool neg = false;
        if (p < len && text[p] == '-') { neg = true; p++; }
        ulong mant = 0;
        int intStart = p;
        while (p < len && (uint)(text[p] - '0') <= 9) mant = mant * 10 + (uint)(text[p++] - '0');
        int digits = p - intStart, frac = 0;
        if (digits > 0 && p < len && text[p] == '.')
        {
            int fracStart = ++p;
            while (p < len && (uint)(text[p] - '0') <= 9) mant = mant * 10 + (uint)(text[p++] - '0');
            frac = p - fracStart;
            if (frac == 0) digits = 0;
            digits += frac;
        }
        if (digits == 0 || digits > 15 || (p < len && IsNumChar(text[p])))
        {
            int start = pos;
            p = start;
            while (p < len && IsNumChar(text[p])) p++;
            pos = p;
            return ParseRun(text.AsSpan(start, p - start));
        }
        pos = p;
        double v = frac == 0 ? mant : mant / pow10[frac];
        return neg ? -v : v;
    }

    private static JsonValue? ReadValue(string text, ref int pos, int depth, Scratch s)
    {
        int p = SkipWs(text, pos);
        if ((uint)p >= (uint)text.Length) { pos = p; return null; }
        switch (text[p])
        {
            case '"':
            {
                pos = p;
                string? escaped = ReadStr(text, ref pos, s, out int start, out int length);
                return escaped != null ? JsonValue.Of(escaped) : StringValue(text, start, length);
            }
            case '[':
                pos = p;
                if (TooDeep(depth)) { pos = text.Length; return null; }
                return ReadArr(text, ref pos, depth, s);
            case '{':
                pos = p;
                if (TooDeep(depth)) { pos = text.Length; return null; }
                return ReadObj(text, ref pos, depth, s);
            case 't':
                pos = p + 4;
                return JsonValue.True;
            case 'f':
                pos = p + 5;
                return JsonValue.False;
            case 'n':
                pos = p + 4;
                return null;
            default:
                pos = p;
                return ReadNumber(text, ref pos);
        }
    }

    /// <summary>ReadValue with numbers and strings, the bulk of any document, handled without the
    /// general dispatch.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static JsonValue? ReadLeafOrValue(string text, ref int pos, int depth, Scratch s)
    {
        int p = pos;
        if ((uint)p < (uint)text.Length)
        {
            char c = text[p];
            if ((uint)(c - '0') <= 9 || c == '-') return ReadNumber(text, ref pos);
            if (c == '"')
            {
                string? escaped = ReadStr(text, ref pos, s, out int start, out int length);
                return escaped != null ? JsonValue.Of(escaped) : StringValue(text, start, length);
            }
        }
        return ReadValue(text, ref pos, depth, s);
    }

    private static bool TooDeep(int depth) =>
        depth >= MaxDepth || ((depth & 31) == 31 && !RuntimeHelpers.TryEnsureSufficientExecutionStack());

    private static JsonValue ReadArr(string text, ref int pos, int depth, Scratch s)
    {
        int p = pos + 1;
        int start = s.ItemTop;
        while (true)
        {
            p = SkipWs(text, p);
            if ((uint)p >= (uint)text.Length) break;
            char c = text[p];
            if (c == ']') { p++; break; }
            if (c == ',') { p++; continue; }
            if ((c == '[' || c == '{') && TooDeep(depth + 1)) { p = text.Length; break; }
            pos = p;
            s.PushItem(ReadLeafOrValue(text, ref pos, depth + 1, s));
            // A character that starts no value gave 0 without moving; step over it so we never stall.
            p = pos == p ? p + 1 : pos;
        }
        pos = p;
        return JsonValue.ListOf(s.PopItems(start));
    }

    private static JsonValue ReadObj(string text, ref int pos, int depth, Scratch s)
    {
        int p = pos + 1;
        int start = s.MemberTop;
        ulong seen = 0; // one bit per key hash: a clear bit proves the key is new
        OrderedDictionary<string, JsonValue?>? dict = null;
        while (true)
        {
            p = SkipWs(text, p);
            if ((uint)p >= (uint)text.Length) break;
            char c = text[p];
            if (c == '}') { p++; break; }
            if (c == ',') { p++; continue; }
            pos = p;
            string key = ReadKey(text, ref pos, s, out ulong hash);
            pos = SkipWs(text, pos) + 1; // the colon, unchecked
            JsonValue? v = ReadLeafOrValue(text, ref pos, depth + 1, s);
            p = pos;
            if (dict != null) { dict[key] = v; continue; }
            ulong bit = 1UL << (int)((hash >> 40) & 63); // bits apart from the cache slot's
            if ((seen & bit) != 0 && s.ReplaceMember(start, key, v)) continue;
            seen |= bit;
            if (s.MemberTop - start == CompactLimit)
            {
                dict = JsonValue.NewDict(CompactLimit * 2);
                foreach (var kv in s.PopMembers(start)) dict.Add(kv.Key, kv.Value);
                dict[key] = v;
                continue;
            }
            s.PushMember(key, v);
        }
        pos = p;
        return dict != null ? JsonValue.ObjectOf(dict) : JsonValue.CompactObject(s.PopMembers(start));
    }

    /// <summary>A member name, shared through the cache when short, and its hash.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static string ReadKey(string text, ref int pos, Scratch s, out ulong hash)
    {
        string? escaped = ReadStr(text, ref pos, s, out int start, out int length);
        if (escaped != null)
        {
            hash = escaped.Length == 0 ? 0 : Hash(ref MemoryMarshal.GetReference(escaped.AsSpan()), escaped.Length);
            return escaped;
        }
        if (length == 0) { hash = 0; return ""; }
        ref char first = ref Unsafe.Add(ref MemoryMarshal.GetReference(text.AsSpan()), start);
        var span = MemoryMarshal.CreateReadOnlySpan(ref first, length);
        // Objects in a list share their names in the same order, and each sibling fills the same stack
        // slots: the name the previous one had here is the likeliest, and it is still in the cache.
        int top = s.MemberTop;
        if (s.ShapeKey(top) is { } likely && likely.Length == length && span.SequenceEqual(likely))
        {
            hash = s.ShapeHash(top);
            return likely;
        }
        hash = Hash(ref first, length);
        if (length > InternMaxLength)
        {
            string name = span.ToString();
            if (length <= ShapeMaxLength) s.SetShape(top, name, hash);
            return name;
        }
        string key = InternKey(span, hash);
        s.SetShape(top, key, hash);
        return key;
    }

    private static string InternKey(ReadOnlySpan<char> span, ulong hash)
    {
        int slot = Fold(hash);
        string? cached = internTable[slot];
        if (cached != null && span.SequenceEqual(cached)) return cached;
        string fresh = span.ToString();
        internTable[slot] = fresh;
        return fresh;
    }

    /// <summary>A cheap hash of a non-empty text for the share caches and the duplicate-name test, from whole
    /// words instead of character by character: up to 16 characters it reads every one (two to four overlapping
    /// 8-byte words), past that the first and last eight. A collision only costs a cache miss or one comparison.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong Hash(ref char first, int length)
    {
        ref byte f = ref Unsafe.As<char, byte>(ref first);
        ulong h;
        if (length >= 4)
        {
            ulong a = Unsafe.ReadUnaligned<ulong>(ref f);
            ulong b = Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref f, (length - 4) * 2));
            h = a * 0x9E3779B97F4A7C15UL ^ (b + (ulong)length) * 0xC2B2AE3D27D4EB4FUL;
            if (length > 8)
            {
                ulong c = Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref f, 8));
                ulong d = Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref f, (length - 8) * 2));
                h ^= c * 0x165667B19E3779F9UL ^ d * 0xD6E8FEB86659FD93UL;
            }
        }
        else if (length >= 2)
        {
            uint a = Unsafe.ReadUnaligned<uint>(ref f);
            uint b = Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref f, (length - 2) * 2));
            h = (a * 0x9E3779B97F4A7C15UL) ^ ((b + (ulong)length) * 0xC2B2AE3D27D4EB4FUL);
        }
        else h = first * 0x9E3779B97F4A7C15UL;
        return h;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Fold(ulong hash) => (int)(hash >> (64 - InternBits)); // the products' top bits mix the most input bits

    /// <summary>Reads a string whose opening quote is at pos. A string without escapes is left in the
    /// text (start, length) and null is returned, so the caller can share or cut it; one with escapes
    /// is returned decoded.</summary>
    private static string? ReadStr(string text, ref int pos, Scratch s, out int start, out int length)
    {
        start = pos + 1; // the opening quote is skipped unchecked
        int len = text.Length;
        if (start >= len) { start = len; length = 0; pos = Math.Max(pos, len); return null; }
        // Most strings are short: a plain loop beats setting up a vector search.
        int p = start, stop = Math.Min(len, start + 24);
        while (p < stop)
        {
            char c = text[p];
            if (c == '"') { length = p - start; pos = p + 1; return null; }
            if (c == '\\') { length = 0; return ReadEscaped(text, ref pos, start, p - start, s); }
            p++;
        }
        int i = text.AsSpan(p).IndexOfAny(quoteOrBackslash);
        if (i < 0) { length = len - start; pos = len; return null; }
        p += i;
        if (text[p] == '"') { length = p - start; pos = p + 1; return null; }
        length = 0;
        return ReadEscaped(text, ref pos, start, p - start, s);
    }

    private static JsonValue StringValue(string text, int start, int length)
    {
        if (length > InternMaxLength || length == 0) return JsonValue.Of(length == 0 ? "" : text.Substring(start, length));
        // String values are immutable, so short repeated ones ("drone", "move") share one instance.
        var span = text.AsSpan(start, length);
        int slot = Fold(Hash(ref MemoryMarshal.GetReference(span), length));
        var cached = valueTable[slot];
        if (cached != null && span.SequenceEqual(cached.AsString)) return cached;
        var fresh = JsonValue.Of(span.ToString());
        valueTable[slot] = fresh;
        return fresh;
    }

    private static string ReadEscaped(string text, ref int pos, int start, int firstEscape, Scratch s)
    {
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
                int run = text.AsSpan(p).IndexOfAny(quoteOrBackslash);
                if (run < 0) run = text.Length - p;
                buf.Append(text.AsSpan(p, run));
                p += run;
                continue;
            }
            p++;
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
                    if (p + 4 > text.Length) throw new FormatException("\\u escape needs four hexadecimal digits");
                    int h0 = HexVal(text[p]), h1 = HexVal(text[p + 1]), h2 = HexVal(text[p + 2]), h3 = HexVal(text[p + 3]);
                    if ((h0 | h1 | h2 | h3) < 0) throw new FormatException("\\u escape needs four hexadecimal digits");
                    buf.Append((char)((h0 << 12) | (h1 << 8) | (h2 << 4) | h3));
                    p += 4;
                    break;
                default: buf.Append(c); break;
            }
        }
        pos = p;
        return buf.Length <= InternMaxLength ? Intern(buf.Span) : buf.Span.ToString();
    }

    private static int HexVal(char c)
    {
        if ((uint)(c - '0') <= 9) return c - '0';
        int l = c | 0x20;
        if ((uint)(l - 'a') <= 5) return l - 'a' + 10;
        return -1;
    }

    private static string Intern(string text, int start, int length)
    {
        if (length > InternMaxLength) return text.Substring(start, length);
        return Intern(text.AsSpan(start, length));
    }

    private static string Intern(ReadOnlySpan<char> span)
    {
        if (span.IsEmpty) return "";
        if (span.Length > InternMaxLength) return span.ToString();
        int slot = Fold(Hash(ref MemoryMarshal.GetReference(span), span.Length));
        // Racy by design: a reader sees either a complete string or another one and compares it.
        string? cached = internTable[slot];
        if (cached != null && span.SequenceEqual(cached)) return cached;
        string fresh = span.ToString();
        internTable[slot] = fresh;
        return fresh;
    }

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
        ulong mant = 0;
        int intStart = i;
        while (i < run.Length && (uint)(run[i] - '0') <= 9) mant = mant * 10 + (uint)(run[i++] - '0');
        int digits = i - intStart;
        if (digits == 0) goto Slow;
        int frac = 0;
        if (i < run.Length && run[i] == '.')
        {
            int fracStart = ++i;
            while (i < run.Length && (uint)(run[i] - '0') <= 9) mant = mant * 10 + (uint)(run[i++] - '0');
            frac = i - fracStart;
            if (frac == 0) goto Slow;
            digits += frac;
        }
        if (digits > 15) goto Slow;
        int exp = 0;
        if (i < run.Length && (run[i] | 0x20) == 'e')
        {
            i++;
            bool expNeg = false;
            if (i < run.Length && (run[i] == '-' || run[i] == '+')) { expNeg = run[i] == '-'; i++; }
            int expStart = i;
            while (i < run.Length && (uint)(run[i] - '0') <= 9 && i - expStart < 4) exp = exp * 10 + (run[i++] - '0');
            if (i == expStart) goto Slow;
            if (expNeg) exp = -exp;
        }
        if (i != run.Length) goto Slow;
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
            v /= pow10[-e10];
        }
        return neg ? -v : v;
    Slow:
        return double.TryParse(run, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) ? d : 0;
    }

    /// <summary>A number value at pos. The commonest forms, -?digits and -?digits.digits with at most 15
    /// digits and nothing number-like after them, are read here in one pass: a whole number from the shared
    /// small ones, a fraction by one exact division; the rest goes through <see cref="Num(string, ref int)"/>.</summary>
    private static JsonValue ReadNumber(string text, ref int pos)
    {
        int p = pos, len = text.Length;
        bool neg = false;
        if ((uint)p < (uint)len && text[p] == '-') { neg = true; p++; }
        ulong mant = 0;
        int intStart = p;
        while ((uint)p < (uint)len && (uint)(text[p] - '0') <= 9) mant = mant * 10 + (uint)(text[p++] - '0');
        int digits = p - intStart;
        if (digits == 0 || digits > 15) return NumberValue(Num(text, ref pos));
        if ((uint)p >= (uint)len || !IsNumChar(text[p]))
        {
            pos = p;
            if (mant <= SmallIntMax && !(neg && mant == 0))
            {
                long n = neg ? -(long)mant : (long)mant;
                if (n >= SmallIntMin) return smallInts[n - SmallIntMin];
            }
            return JsonValue.Of(neg ? -(double)mant : mant);
        }
        if (text[p] != '.') return NumberValue(Num(text, ref pos));
        int fracStart = ++p;
        while ((uint)p < (uint)len && (uint)(text[p] - '0') <= 9) mant = mant * 10 + (uint)(text[p++] - '0');
        int frac = p - fracStart;
        if (frac == 0 || digits + frac > 15 || ((uint)p < (uint)len && IsNumChar(text[p]))) return NumberValue(Num(text, ref pos));
        pos = p;
        double v = mant / pow10[frac];
        return JsonValue.Of(neg ? -v : v);
    }

    private static JsonValue NumberValue(double d)
    {
        // Numbers are immutable values, so the common small whole ones are shared.
        if (d >= SmallIntMin && d <= SmallIntMax)
        {
            int n = (int)d;
            if (n == d && (n != 0 || !double.IsNegative(d))) return smallInts[n - SmallIntMin];
        }
        return JsonValue.Of(d);
    }

    private static JsonValue[] MakeSmallInts()
    {
        var a = new JsonValue[SmallIntMax - SmallIntMin + 1];
        for (int i = 0; i < a.Length; i++) a[i] = JsonValue.Of((double)(i + SmallIntMin));
        return a;
    }

    /// <summary>Per-thread work stacks of the reader: children are collected here and copied once
    /// into exact-size containers when their parent closes.</summary>
    private sealed class Scratch
    {
        [ThreadStatic] private static Scratch? cached;

        private JsonValue?[] items = new JsonValue?[64];
        private KeyValuePair<string, JsonValue?>[] members = new KeyValuePair<string, JsonValue?>[64];
        public int ItemTop;
        public int MemberTop;
        // the name (and its hash) last read for each member slot, kept across parses: names only
        private string?[] shapeKeys = new string?[64];
        private ulong[] shapeHashes = new ulong[64];
        // How far the stacks were used: popped slots keep their references until the parse ends and are
        // cleared once then (siblings reuse the same slots, so this clears far less than every pop would).
        private int itemHigh;
        private int memberHigh;
        public readonly CharBuffer Chars = new();

        public static Scratch Rent()
        {
            var s = cached ?? new Scratch();
            cached = null; // a nested rent (never expected) simply gets its own
            return s;
        }

        public static void Return(Scratch s)
        {
            // the stacks must not keep a parsed tree alive
            // (a parse that threw may have left items above the mark)
            int ih = Math.Max(s.itemHigh, s.ItemTop), mh = Math.Max(s.memberHigh, s.MemberTop);
            if (ih != 0) Array.Clear(s.items, 0, ih);
            if (mh != 0) Array.Clear(s.members, 0, mh);
            s.itemHigh = s.memberHigh = 0;
            s.ItemTop = 0;
            s.MemberTop = 0;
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
            if (ItemTop > itemHigh) itemHigh = ItemTop;
            var span = items.AsSpan(start, ItemTop - start);
            var list = new List<JsonValue?>(span.Length);
            CollectionsMarshal.SetCount(list, span.Length);
            span.CopyTo(CollectionsMarshal.AsSpan(list));
            ItemTop = start;
            return list;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public string? ShapeKey(int slot) => (uint)slot < (uint)shapeKeys.Length ? shapeKeys[slot] : null;

        public ulong ShapeHash(int slot) => shapeHashes[slot];

        public void SetShape(int slot, string key, ulong hash)
        {
            if ((uint)slot >= (uint)shapeKeys.Length)
            {
                if (slot >= 1 << 14) return;
                Array.Resize(ref shapeKeys, Math.Max(slot + 1, shapeKeys.Length * 2));
                Array.Resize(ref shapeHashes, shapeKeys.Length);
            }
            shapeKeys[slot] = key;
            shapeHashes[slot] = hash;
        }

        public void PushMember(string key, JsonValue? v)
        {
            if (MemberTop == members.Length) Array.Resize(ref members, members.Length * 2);
            members[MemberTop++] = new KeyValuePair<string, JsonValue?>(key, v);
        }

        public bool ReplaceMember(int start, string key, JsonValue? v)
        {
            for (int i = start; i < MemberTop; i++)
                if (string.Equals(members[i].Key, key)) { members[i] = new KeyValuePair<string, JsonValue?>(key, v); return true; }
            return false;
        }

        /// <summary>Moves the members from start to the top into a new exact-size array.</summary>
        public KeyValuePair<string, JsonValue?>[] PopMembers(int start)
        {
            if (MemberTop > memberHigh) memberHigh = MemberTop;
            var span = members.AsSpan(start, MemberTop - start);
            var arr = span.Length == 0 ? Array.Empty<KeyValuePair<string, JsonValue?>>() : span.ToArray();
            MemberTop = start;
            return arr;
        }
    }

    /// <summary>A growable char buffer for strings with escapes.</summary>
    private sealed class CharBuffer
    {
        private char[] chars = new char[256];
        public int Length;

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

        private void Grow(int extra) => Array.Resize(ref chars, Math.Max(chars.Length * 2, Length + extra));

        public void Trim()
        {
            Length = 0;
            if (chars.Length > 1 << 16) chars = new char[256];
        }
    }
}
