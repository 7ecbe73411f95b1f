using System.Numerics;

namespace Vantor;

public enum JsonKind
{
    Null,
    Bool,
    Number,
    Integer,
    Single,
    Vec3,
    String,
    List,
    Object,
}

/// <summary>
/// One dynamic JSON value. The reader produces Null, Bool, Number, String, List and Object;
/// Integer, Single and Vec3 exist only in values the program builds for writing.
/// A missing value is the C# null; a JsonValue of kind Null is accepted everywhere null is.
/// </summary>
public sealed class JsonValue
{
    public static readonly JsonValue Null = new(JsonKind.Null, 0, 0, null);

    public JsonKind Kind { get; }

    // Packed storage keeps every value at 40 bytes, which matters for parsed snapshots:
    // bits holds the bool (0/1), the double's bits, the long, or the vector's x and y;
    // z is the vector's z; refValue holds the string, the list, or the object members.
    // A parsed object keeps its members in an exact-size array until someone needs the
    // dictionary (Members or any mutation); lookups on the array are a short linear scan.
    private readonly long bits;
    private readonly float z;
    private object? refValue;

    private JsonValue(JsonKind kind, long bits, float z, object? refValue)
    {
        Kind = kind;
        this.bits = bits;
        this.z = z;
        this.refValue = refValue;
    }

    public static readonly JsonValue True = new(JsonKind.Bool, 1, 0, null);
    public static readonly JsonValue False = new(JsonKind.Bool, 0, 0, null);

    public static JsonValue Of(bool b) => b ? True : False;
    public static JsonValue Of(double d) => new(JsonKind.Number, BitConverter.DoubleToInt64Bits(d), 0, null);
    public static JsonValue Of(string s) => new(JsonKind.String, 0, 0, s ?? "");

    public static JsonValue Of(Vector3 v) =>
        new(JsonKind.Vec3, (uint)BitConverter.SingleToInt32Bits(v.X) | ((long)BitConverter.SingleToInt32Bits(v.Y) << 32), v.Z, null);

    public static JsonValue Int(long l) => new(JsonKind.Integer, l, 0, null);
    public static JsonValue Single(float f) => new(JsonKind.Single, BitConverter.DoubleToInt64Bits(f), 0, null);
    public static JsonValue NewList() => new(JsonKind.List, 0, 0, new List<JsonValue?>());
    public static JsonValue NewList(int capacity) => new(JsonKind.List, 0, 0, new List<JsonValue?>(Math.Max(0, capacity)));
    public static JsonValue ListOf(List<JsonValue?> items) => new(JsonKind.List, 0, 0, items ?? new List<JsonValue?>());
    public static JsonValue NewObject() => new(JsonKind.Object, 0, 0, NewDict(0));

    /// <summary>An object over members the reader already made unique; the array is taken over.</summary>
    internal static JsonValue CompactObject(KeyValuePair<string, JsonValue?>[] members) => new(JsonKind.Object, 0, 0, members);

    internal static JsonValue ObjectOf(OrderedDictionary<string, JsonValue?> members) => new(JsonKind.Object, 0, 0, members);

    internal static OrderedDictionary<string, JsonValue?> NewDict(int capacity) => new(capacity, StringComparer.Ordinal);

    public static implicit operator JsonValue(bool b) => Of(b);
    public static implicit operator JsonValue(double d) => Of(d);
    public static implicit operator JsonValue(string s) => Of(s);
    public static implicit operator JsonValue(Vector3 v) => Of(v);

    /// <summary>Wraps any value the program builds: JsonValue, string, bool, numbers, vectors,
    /// string-keyed maps and sequences. Boxed int and long become Integer, float becomes Single.</summary>
    public static JsonValue? From(object? o)
    {
        switch (o)
        {
            case null: return null;
            case JsonValue j: return j;
            case string s: return Of(s);
            case bool b: return Of(b);
            case Vector3 v: return Of(v);
            case double d: return Of(d);
            case float f: return Single(f);
            case int i: return Int(i);
            case long l: return Int(l);
            case short sh: return Int(sh);
            case byte by: return Int(by);
            case uint ui: return Int(ui);
            case System.Collections.IDictionary dict:
            {
                var r = NewObject();
                foreach (System.Collections.DictionaryEntry e in dict)
                    if (e.Key is string k) r[k] = From(e.Value);
                return r;
            }
            case System.Collections.IEnumerable seq:
            {
                var r = NewList();
                foreach (var e in seq) r.Add(From(e));
                return r;
            }
            default: return Of(o.ToString() ?? "");
        }
    }

    public bool IsNull => Kind == JsonKind.Null;
    public bool IsNumber => Kind == JsonKind.Number;
    public bool IsString => Kind == JsonKind.String;
    public bool IsList => Kind == JsonKind.List;
    public bool IsObject => Kind == JsonKind.Object;
    public bool IsBool => Kind == JsonKind.Bool;

    public bool AsBool => Kind == JsonKind.Bool && bits != 0;

    /// <summary>The double of a Number or Single value, else 0.</summary>
    public double AsNumber => Kind is JsonKind.Number or JsonKind.Single ? BitConverter.Int64BitsToDouble(bits) : 0;

    public long AsInteger => Kind == JsonKind.Integer ? bits : 0;

    public Vector3 AsVec3 => Kind == JsonKind.Vec3
        ? new Vector3(BitConverter.Int32BitsToSingle((int)bits), BitConverter.Int32BitsToSingle((int)(bits >> 32)), z)
        : Vector3.Zero;

    public string AsString => refValue as string ?? "";

    /// <summary>The members of a list; throws for any other kind.</summary>
    public List<JsonValue?> Items => refValue as List<JsonValue?> ?? throw new InvalidOperationException("not a list");

    /// <summary>The members of an object; throws for any other kind.</summary>
    public OrderedDictionary<string, JsonValue?> Members
    {
        get
        {
            if (refValue is OrderedDictionary<string, JsonValue?> d) return d;
            if (refValue is KeyValuePair<string, JsonValue?>[] compact)
            {
                d = NewDict(compact.Length);
                foreach (var kv in compact) d.Add(kv.Key, kv.Value);
                refValue = d;
                return d;
            }
            throw new InvalidOperationException("not an object");
        }
    }

    /// <summary>The packed bits (bool, double, long) and the reference (string, list, members), unchecked: the
    /// writer reads them after its own test of <see cref="Kind"/>.</summary>
    internal long RawBits => bits;
    internal object? RawRef => refValue;

    /// <summary>The compact members of a parsed object that nobody has turned into a dictionary yet.</summary>
    internal KeyValuePair<string, JsonValue?>[]? CompactMembers => refValue as KeyValuePair<string, JsonValue?>[];

    /// <summary>The dictionary of an object once it exists.</summary>
    internal OrderedDictionary<string, JsonValue?>? DictMembers => refValue as OrderedDictionary<string, JsonValue?>;

    public int Count => refValue switch
    {
        List<JsonValue?> l => l.Count,
        OrderedDictionary<string, JsonValue?> d => d.Count,
        KeyValuePair<string, JsonValue?>[] a => a.Length,
        _ => 0,
    };

    public JsonValue? this[string key]
    {
        get
        {
            if (refValue is KeyValuePair<string, JsonValue?>[] compact)
            {
                foreach (var kv in compact)
                    if (string.Equals(kv.Key, key)) return kv.Value;
                return null;
            }
            return refValue is OrderedDictionary<string, JsonValue?> d && key != null && d.TryGetValue(key, out var v) ? v : null;
        }
        set => Members[key] = value;
    }

    public JsonValue? this[int index]
    {
        get => refValue is List<JsonValue?> list && index >= 0 && index < list.Count ? list[index] : null;
        set => Items[index] = value;
    }

    public void Add(JsonValue? v) => Items.Add(v);

    /// <summary>Chaining helper for building objects: o.Set("a", 1).Set("b", "x").</summary>
    public JsonValue Set(string key, object? value)
    {
        Members[key] = From(value);
        return this;
    }

    public bool Has(string key) => this[key] is { Kind: not JsonKind.Null };

    /// <summary>Text form used where a non-string value must be shown as text.</summary>
    public override string ToString() => Kind switch
    {
        JsonKind.Null => "",
        JsonKind.Bool => bits != 0 ? "True" : "False",
        JsonKind.Number or JsonKind.Single => AsNumber.ToString(System.Globalization.CultureInfo.InvariantCulture),
        JsonKind.Integer => bits.ToString(System.Globalization.CultureInfo.InvariantCulture),
        JsonKind.String => AsString,
        _ => Json.Serialize(this),
    };
}
