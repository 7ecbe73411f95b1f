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
    public static readonly JsonValue Null = new(JsonKind.Null);

    public JsonKind Kind { get; }
    private readonly bool boolValue;
    private readonly double number;
    private readonly long integer;
    private readonly Vector3 vec;
    private readonly string? str;
    private readonly List<JsonValue?>? list;
    private readonly OrderedDictionary<string, JsonValue?>? obj;

    private JsonValue(JsonKind kind) { Kind = kind; }
    private JsonValue(bool b) { Kind = JsonKind.Bool; boolValue = b; }
    private JsonValue(double d, JsonKind kind) { Kind = kind; number = d; }
    private JsonValue(long l) { Kind = JsonKind.Integer; integer = l; }
    private JsonValue(Vector3 v) { Kind = JsonKind.Vec3; vec = v; }
    private JsonValue(string s) { Kind = JsonKind.String; str = s; }
    private JsonValue(List<JsonValue?> l) { Kind = JsonKind.List; list = l; }
    private JsonValue(OrderedDictionary<string, JsonValue?> o) { Kind = JsonKind.Object; obj = o; }

    public static readonly JsonValue True = new(true);
    public static readonly JsonValue False = new(false);

    public static JsonValue Of(bool b) => b ? True : False;
    public static JsonValue Of(double d) => new(d, JsonKind.Number);
    public static JsonValue Of(string s) => new(s);
    public static JsonValue Of(Vector3 v) => new(v);
    public static JsonValue Int(long l) => new(l);
    public static JsonValue Single(float f) => new(f, JsonKind.Single);
    public static JsonValue NewList() => new(new List<JsonValue?>());
    public static JsonValue NewList(int capacity) => new(new List<JsonValue?>(capacity));
    public static JsonValue ListOf(List<JsonValue?> items) => new(items);
    public static JsonValue NewObject() => new(new OrderedDictionary<string, JsonValue?>(StringComparer.Ordinal));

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

    public bool AsBool => boolValue;
    /// <summary>The double of a Number or Single value, else 0.</summary>
    public double AsNumber => number;
    public long AsInteger => integer;
    public Vector3 AsVec3 => vec;
    public string AsString => str ?? "";

    /// <summary>The members of a list; an empty shared view for any other kind.</summary>
    public List<JsonValue?> Items => list ?? throw new InvalidOperationException("not a list");
    public OrderedDictionary<string, JsonValue?> Members => obj ?? throw new InvalidOperationException("not an object");

    public int Count => list?.Count ?? obj?.Count ?? 0;

    public JsonValue? this[string key]
    {
        get => obj != null && obj.TryGetValue(key, out var v) ? v : null;
        set => Members[key] = value;
    }

    public JsonValue? this[int index]
    {
        get => list != null && index >= 0 && index < list.Count ? list[index] : null;
        set => Items[index] = value;
    }

    public void Add(JsonValue? v) => Items.Add(v);

    /// <summary>Chaining helper for building objects: o.Set("a", 1).Set("b", "x").</summary>
    public JsonValue Set(string key, object? value)
    {
        Members[key] = From(value);
        return this;
    }

    public bool Has(string key) => obj != null && obj.TryGetValue(key, out var v) && v != null && v.Kind != JsonKind.Null;

    /// <summary>Text form used where a non-string value must be shown as text.</summary>
    public override string ToString() => Kind switch
    {
        JsonKind.Null => "",
        JsonKind.Bool => boolValue ? "True" : "False",
        JsonKind.Number or JsonKind.Single => number.ToString(System.Globalization.CultureInfo.InvariantCulture),
        JsonKind.Integer => integer.ToString(System.Globalization.CultureInfo.InvariantCulture),
        JsonKind.String => str!,
        _ => Json.Serialize(this),
    };
}
