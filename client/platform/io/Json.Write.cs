/*
 * Turns values into compact JSON text: JsonValue trees, dictionaries, sequences, vectors and plain
 * scalars. Serialize, Write, Packet and WriteStr rent the thread's Out, let it append to its char
 * array, copy the finished text and give the Out back in a finally block; the copy must come
 * first, because the array is used again. Inside, Any chooses by runtime type and hands JsonValue
 * nodes to Value, which chooses by Kind. Both pass a depth down, and a container met at MaxDepth
 * becomes null. Floating-point numbers go through NumChars, integers straight to Digits.
 */
using System.Buffers;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Vantor;

/// <summary>The writer of the JSON codec: compact text, numbers in invariant form.</summary>
public static partial class Json
{

    /// <summary>The compact JSON text of a value.</summary>
    public static string Serialize(object? value)
    {
        var o = Out.Rent();
        try
        {
            o.Any(value, 0);
            return o.Span.ToString();
        }
        finally { Out.Return(o); }
    }

    /// <summary>Appends the compact JSON text of a value.</summary>
    public static void Write(StringBuilder sb, object? value)
    {
        var o = Out.Rent();
        try
        {
            // The value is written in full before sb is touched, so an exception from an
            // enumerator or a ToString leaves sb as it was.
            o.Any(value, 0);
            sb.Append(o.Span);
        }
        finally { Out.Return(o); }
    }

    /// <summary>head, then the list [name] or [name,data] (a Socket.IO event packet), as one text.</summary>
    internal static string Packet(string head, string name, object? data)
    {
        var o = Out.Rent();
        try
        {
            // head goes in as it stands, without quotes or escapes: head "42", name "hi" and no
            // data give 42["hi"].
            o.Raw(head);
            o.Raw('[');
            o.Str(name);
            // Null data leaves the second item out; it does not become a JSON null.
            if (data != null)
            {
                o.Raw(',');
                o.Any(data, 0);
            }
            o.Raw(']');
            return o.Span.ToString();
        }
        finally { Out.Return(o); }
    }

    /// <summary>Appends a string quoted and escaped.</summary>
    public static void WriteStr(StringBuilder sb, string s)
    {
        var o = Out.Rent();
        try
        {
            o.Str(s);
            sb.Append(o.Span);
        }
        finally { Out.Return(o); }
    }

    /// <summary>Appends a number rounded to 4 decimals (ties to even) in general format with at most
    /// 15 significant digits; NaN and infinities as 0.</summary>
    public static void Num(StringBuilder sb, double d)
    {
        Span<char> buf = stackalloc char[32];
        sb.Append(buf[..NumChars(buf, d)]);
    }

    /// <summary>Writes the number form of <paramref name="d"/> into <paramref name="buf"/> (32 chars are always
    /// enough) and gives its length.</summary>
    private static int NumChars(Span<char> buf, double d)
    {
        if (!double.IsFinite(d)) { buf[0] = '0'; return 1; }
        // The bound also keeps the cast to long in range: 1e11 * 1e4 is 1e15, while long reaches
        // about 9.2e18.
        if (Math.Abs(d) < 1e11)
        {
            // Math.Round(d, 4) is exactly round(d * 1e4) / 1e4; below 1e11 the scaled value has at most
            // 15 digits, which the G15 form shows exactly, so the digits of the scaled integer are written
            // directly instead of formatting the double.
            long units = (long)Math.Round(d * 10000.0, MidpointRounding.ToEven);
            if (units == 0) { buf[0] = '0'; return 1; } // also keeps -0.00001 from becoming "-0"
            int n = 0;
            ulong mag = (ulong)Math.Abs(units);
            if (units < 0) buf[n++] = '-';
            // The scaled integer splits at the decimal point: -12.05 gives units -120500, mag
            // 120500, whole 12 and frac 500, written as -12.05.
            ulong whole = mag / 10000;
            int frac = (int)(mag - whole * 10000);
            n += Digits(buf[n..], whole);
            if (frac != 0)
            {
                // four places, trailing zeros dropped
                buf[n++] = '.';
                // frac is written as two pairs so that its leading zeros survive: 500 gives hi 5
                // and lo 0, thus "05" and "00".
                int hi = frac / 100, lo = frac - hi * 100;
                buf[n] = Pairs[hi * 2];
                buf[n + 1] = Pairs[hi * 2 + 1];
                buf[n + 2] = Pairs[lo * 2];
                buf[n + 3] = Pairs[lo * 2 + 1];
                // frac is not 0: count its trailing zeros from the number, not from the text
                int zeros = lo != 0 ? (lo % 10 == 0 ? 1 : 0) : (hi % 10 == 0 ? 3 : 2);
                // All four digits are in the buffer, but n moves only past those kept: 500 drops 2
                // and leaves "05", 5000 drops 3 and leaves "5", 1230 drops 1 and leaves "123".
                n += 4 - zeros;
            }
            return n;
        }
        // From 1e11 up the double itself is formatted. G15 changes to an exponent from 1e15 on
        // (1E+15), which JSON accepts as a number.
        double r = Math.Round(d, 4, MidpointRounding.ToEven);
        r.TryFormat(buf, out int len, "G15", CultureInfo.InvariantCulture);
        return len;
    }

    /// <summary>The decimal digits of v; their count.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Digits(Span<char> buf, ulong v)
    {
        if (v < 10) { buf[0] = (char)('0' + v); return 1; }
        int n = CountDigits(v);
        // A buffer too short for the number gets nothing written, and the count is 0.
        if ((uint)n > (uint)buf.Length) return 0;
        int k = n;
        // two digits a division, from a table of the pairs 00 to 99
        ref char pairs = ref MemoryMarshal.GetReference(Pairs.AsSpan());
        // Digits fill from the end backwards, since division yields the lowest first: 12345 stores
        // "45", then "23", and leaves 1 for the step after the loop.
        while (v >= 100)
        {
            ulong q = v / 100;
            int r = (int)(v - q * 100) * 2;
            buf[--k] = Unsafe.Add(ref pairs, r + 1);
            buf[--k] = Unsafe.Add(ref pairs, r);
            v = q;
        }
        if (v >= 10)
        {
            int r = (int)v * 2;
            buf[--k] = Unsafe.Add(ref pairs, r + 1);
            buf[--k] = Unsafe.Add(ref pairs, r);
        }
        else buf[--k] = (char)('0' + v);
        return n;
    }

    /// <summary>
    /// Steps of four digits keep the divisions few: 12345678 becomes 1234 with n = 5, and the test
    /// for 1000 adds 3, giving 8. Zero counts as one digit.
    /// </summary>
    private static int CountDigits(ulong v)
    {
        int n = 1;
        while (v >= 10000) { v /= 10000; n += 4; }
        if (v >= 1000) return n + 3;
        if (v >= 100) return n + 2;
        if (v >= 10) return n + 1;
        return n;
    }

    /// <summary>
    /// The text "000102...99": the two digits of a number p from 0 to 99 stand at 2p and 2p + 1, so
    /// users of the table double the number to get the index.
    /// </summary>
    private static readonly string Pairs = MakePairs();

    private static string MakePairs()
    {
        var c = new char[200];
        for (int i = 0; i < 100; i++) { c[2 * i] = (char)('0' + i / 10); c[2 * i + 1] = (char)('0' + i % 10); }
        return new string(c);
    }

    /// <summary>
    /// Text for dictionary keys that are not strings and for values Any has no case for. The
    /// invariant culture keeps it the same on every machine: a decimal 1.5 is never "1,5".
    /// </summary>
    private static string TextForm(object? o) => o switch
    {
        null => "",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => o.ToString() ?? "",
    };

    /// <summary>
    /// The writer's output: one growable char array per thread, reused, so that writing a tree costs the
    /// finished string and nothing else. Appends are plain stores behind one bounds test.
    /// </summary>
    private sealed class Out
    {
        /// <summary>
        /// One spare writer per thread, so no lock is needed. It is null on a thread's first use
        /// and while the writer is rented out.
        /// </summary>
        [ThreadStatic] private static Out? cached;

        private char[] buf = new char[1024];
        private int len;

        public ReadOnlySpan<char> Span => buf.AsSpan(0, len);

        public static Out Rent()
        {
            var o = cached ?? new Out();
            cached = null; // a ToString that serializes again gets its own
            return o;
        }

        /// <summary>
        /// Makes the writer the thread's spare again, empty even after an exception halfway. Spans
        /// taken from it must not be used after this.
        /// </summary>
        public static void Return(Out o)
        {
            o.len = 0;
            // An array grown past 65536 chars is dropped, so one huge text does not hold its
            // memory for the life of the thread.
            if (o.buf.Length > 1 << 16) o.buf = new char[1024];
            cached = o;
        }

        /// <summary>
        /// need counts the chars wanted beyond len, not the total: with len 1000 in an array of
        /// 1024, a need of 3000 gives 4000. Doubling keeps repeated small appends cheap. The array
        /// is replaced, so a span or ref into buf must be taken after this call. It stays out of
        /// line to keep the inlined Raw methods small.
        /// </summary>
        [MethodImpl(MethodImplOptions.NoInlining)]
        private void Grow(int need) => Array.Resize(ref buf, Math.Max(buf.Length * 2, len + need));

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Raw(char c)
        {
            if (len == buf.Length) Grow(1);
            buf[len++] = c;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Raw(ReadOnlySpan<char> s)
        {
            if (len + s.Length > buf.Length) Grow(s.Length);
            s.CopyTo(buf.AsSpan(len));
            len += s.Length;
        }

        /// <summary>
        /// Reserves the full 32 chars NumChars may ask for, then advances only by the length it
        /// used.
        /// </summary>
        public void Num(double d)
        {
            if (len + 32 > buf.Length) Grow(32);
            len += NumChars(buf.AsSpan(len, 32), d);
        }

        /// <summary>
        /// 20 chars hold the longest case, long.MinValue with its sign. That value is given as a
        /// constant because negating it overflows a long.
        /// </summary>
        public void Int(long l)
        {
            if (len + 20 > buf.Length) Grow(20);
            var dst = buf.AsSpan(len);
            if (l < 0)
            {
                dst[0] = '-';
                len += 1 + Digits(dst[1..], l == long.MinValue ? 9223372036854775808UL : (ulong)-l);
            }
            else len += Digits(dst, (ulong)l);
        }

        /// <summary>
        /// The largest ulong, 18446744073709551615, has 20 digits and no sign.
        /// </summary>
        public void UInt(ulong l)
        {
            if (len + 20 > buf.Length) Grow(20);
            len += Digits(buf.AsSpan(len), l);
        }

        public void Bool(bool b) => Raw(b ? "true" : "false");

        /// <summary>
        /// Writes a quoted string, null as an empty one. Room is reserved for the text without
        /// escapes; each escape makes it longer, and the Raw calls grow the array when needed.
        /// </summary>
        public void Str(string? s)
        {
            var rest = (s ?? "").AsSpan();
            if (len + rest.Length + 2 > buf.Length) Grow(rest.Length + 2);
            buf[len++] = '"';
            if (rest.Length <= 24)
            {
                // short texts (keys, names): copy and test in one pass; a vector search costs more to set up
                ref char src = ref MemoryMarshal.GetReference(rest);
                ref char dst = ref buf[len]; // room for the text and both quotes was made above
                int i = 0;
                for (; i < rest.Length; i++)
                {
                    char c = Unsafe.Add(ref src, i);
                    // Stops at the first char that needs an escape. What was copied stays, and the
                    // loop below goes on from that char: for a"b the a is kept and the rest starts
                    // at the quote.
                    if (c < ' ' || c == '"' || c == '\\') break;
                    Unsafe.Add(ref dst, i) = c;
                }
                len += i;
                if (i == rest.Length)
                {
                    buf[len++] = '"'; // room was made for both quotes
                    return;
                }
                rest = rest[i..];
            }
            while (true)
            {
                // Copies the run up to the next char to escape in one go, writes the escape, then
                // skips that char.
                int i = rest.IndexOfAny(mustEscape);
                if (i < 0) { Raw(rest); break; }
                if (i > 0) Raw(rest[..i]);
                char c = rest[i];
                switch (c)
                {
                    case '\t': Raw("\\t"); break;
                    case '\n': Raw("\\n"); break;
                    case '\r': Raw("\\r"); break;
                    case '"': Raw("\\\""); break;
                    case '\\': Raw("\\\\"); break;
                    default:
                        Raw("\\u00");
                        Raw("0123456789abcdef"[c >> 4]);
                        Raw("0123456789abcdef"[c & 15]);
                        break;
                }
                rest = rest[(i + 1)..];
            }
            Raw('"');
        }

        public void Vec(Vector3 v)
        {
            Raw('[');
            Num(v.X);
            Raw(',');
            Num(v.Y);
            Raw(',');
            Num(v.Z);
            Raw(']');
        }

        /// <summary>
        /// Writes a value by its runtime type; depth is 0 at the root and grows by one per
        /// container. Scalars come first, so a string, which is also enumerable, is neither cut by
        /// the depth test nor written as a list of chars.
        /// </summary>
        public void Any(object? value, int depth)
        {
            switch (value)
            {
                case null: Raw("null"); return;
                case JsonValue j: Value(j, depth); return;
                case string s: Str(s); return;
                case bool b: Bool(b); return;
                case Vector3 v: Vec(v); return;
                case double d: Num(d); return;
                // The float widens to double, and rounding to 4 decimals removes the noise this
                // brings: 0.1f becomes 0.10000000149 and is written as 0.1.
                case float f: Num(f); return;
                case int i: Int(i); return;
                case long l: Int(l); return;
                case uint ui: Int(ui); return;
                case ulong ul: UInt(ul); return;
            }
            // Ends data that contains itself: a list holding itself is written nested until
            // MaxDepth and then as null, instead of recursing without end.
            if (value is System.Collections.IEnumerable && depth >= MaxDepth) { Raw("null"); return; }
            switch (value)
            {
                // Both dictionary cases must stand before the IEnumerable case, which would write
                // a map as a list of pairs.
                case IDictionary<string, object?> map:
                {
                    Raw('{');
                    bool first = true;
                    foreach (var kv in map)
                    {
                        if (!first) Raw(',');
                        first = false;
                        Str(kv.Key);
                        Raw(':');
                        Any(kv.Value, depth + 1);
                    }
                    Raw('}');
                    return;
                }
                // Takes dictionaries with other key or value types, such as Dictionary<int,
                // string>; JSON member names are strings, so the keys are turned into text.
                case System.Collections.IDictionary map:
                {
                    Raw('{');
                    bool first = true;
                    var e = map.GetEnumerator();
                    while (e.MoveNext())
                    {
                        if (!first) Raw(',');
                        first = false;
                        Str(e.Key as string ?? TextForm(e.Key));
                        Raw(':');
                        Any(e.Value, depth + 1);
                    }
                    Raw('}');
                    return;
                }
                // The span reads the list's own array without an enumerator, so items must not be
                // added or removed during the write.
                case List<JsonValue?> list:
                    List(CollectionsMarshal.AsSpan(list), depth);
                    return;
                case JsonValue?[] arr:
                    List(arr, depth);
                    return;
                // The arrays of plain numbers have their own loops because the general case below
                // would box each element.
                case float[] fs:
                    Raw('[');
                    for (int i = 0; i < fs.Length; i++) { if (i > 0) Raw(','); Num(fs[i]); }
                    Raw(']');
                    return;
                case double[] ds:
                    Raw('[');
                    for (int i = 0; i < ds.Length; i++) { if (i > 0) Raw(','); Num(ds[i]); }
                    Raw(']');
                    return;
                case int[] ints:
                    Raw('[');
                    for (int i = 0; i < ints.Length; i++) { if (i > 0) Raw(','); Int(ints[i]); }
                    Raw(']');
                    return;
                case System.Collections.IEnumerable seq:
                {
                    Raw('[');
                    bool first = true;
                    foreach (var e in seq)
                    {
                        if (!first) Raw(',');
                        first = false;
                        Any(e, depth + 1);
                    }
                    Raw(']');
                    return;
                }
                default:
                    Str(TextForm(value));
                    return;
            }
        }

        /// <summary>
        /// Writes a node by its Kind, which decides how RawBits and RawRef are read. Unsafe.As
        /// checks nothing, so Kind must always agree with the object in RawRef.
        /// </summary>
        public void Value(JsonValue? j, int depth)
        {
            if (j == null) { Raw("null"); return; }
            switch (j.Kind)
            {
                case JsonKind.Bool: Bool(j.RawBits != 0); return;
                case JsonKind.Number:
                case JsonKind.Single: Num(BitConverter.Int64BitsToDouble(j.RawBits)); return;
                // Integers are stored as a long and written digit for digit, so values above 2^53
                // keep their precision, unlike those held as a double.
                case JsonKind.Integer: Int(j.RawBits); return;
                case JsonKind.Vec3: Vec(j.AsVec3); return;
                case JsonKind.String: Str(Unsafe.As<string>(j.RawRef)); return;
                case JsonKind.List:
                    if (depth >= MaxDepth) { Raw("null"); return; }
                    List(CollectionsMarshal.AsSpan(Unsafe.As<List<JsonValue?>>(j.RawRef)), depth);
                    return;
                case JsonKind.Object:
                    if (depth >= MaxDepth) { Raw("null"); return; }
                    Raw('{');
                    // Members lie either in a compact array or in a dictionary; when
                    // CompactMembers is null, DictMembers must not be. Both loops give the same
                    // form.
                    if (j.CompactMembers is { } compact)
                    {
                        for (int i = 0; i < compact.Length; i++)
                        {
                            if (i > 0) Raw(',');
                            Str(compact[i].Key);
                            Raw(':');
                            Member(compact[i].Value, depth + 1);
                        }
                    }
                    else
                    {
                        bool first = true;
                        foreach (var kv in j.DictMembers!)
                        {
                            if (!first) Raw(',');
                            first = false;
                            Str(kv.Key);
                            Raw(':');
                            Value(kv.Value, depth + 1);
                        }
                    }
                    Raw('}');
                    return;
                default: Raw("null"); return;
            }
        }

        /// <summary>A member or item: numbers and strings, most of any tree, are written here without a call to
        /// the general <see cref="Value"/> and its large frame.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private void Member(JsonValue? j, int depth)
        {
            if (j != null)
            {
                var kind = j.Kind;
                // These two shortcuts must write exactly what Value writes for the same kinds;
                // everything else, null included, goes on to Value.
                if (kind == JsonKind.Number) { Num(BitConverter.Int64BitsToDouble(j.RawBits)); return; }
                if (kind == JsonKind.String) { Str(Unsafe.As<string>(j.RawRef)); return; }
            }
            Value(j, depth);
        }

        /// <summary>
        /// depth is that of the list itself, and its items get one more. The callers have already
        /// tested it against MaxDepth.
        /// </summary>
        private void List(ReadOnlySpan<JsonValue?> items, int depth)
        {
            Raw('[');
            for (int i = 0; i < items.Length; i++)
            {
                if (i > 0) Raw(',');
                Member(items[i], depth + 1);
            }
            Raw(']');
        }
    }
}
