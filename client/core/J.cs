using System.Globalization;
using System.Numerics;

namespace Vantor;

/// <summary>
/// Forgiving accessors over parsed documents: anything missing or of the wrong kind gives the default.
/// Only the number kind counts as numeric (values built as Integer or Single are not read back).
/// </summary>
public static class J
{
    /// <summary>The member k of an object; nothing for anything else. A null member reads as nothing.</summary>
    public static JsonValue? G(JsonValue? o, string k)
    {
        if (o is not { Kind: JsonKind.Object }) return null;
        var v = o[k];
        return v is { Kind: JsonKind.Null } ? null : v;
    }

    public static string S(JsonValue? o, string k, string def = "")
    {
        var v = G(o, k);
        return v == null ? def : v.ToString();
    }

    public static int I(JsonValue? o, string k, int def = 0) =>
        G(o, k) is { Kind: JsonKind.Number } v ? ToInt(v.AsNumber) : def;

    public static float F(JsonValue? o, string k, float def = 0)
    {
        var v = G(o, k);
        if (v == null) return def;
        return v.Kind switch
        {
            JsonKind.Number => (float)v.AsNumber,
            JsonKind.Bool => v.AsBool ? 1f : 0f,
            _ => def,
        };
    }

    public static bool B(JsonValue? o, string k, bool def = false)
    {
        var v = G(o, k);
        if (v == null) return def;
        return v.Kind switch
        {
            JsonKind.Bool => v.AsBool,
            JsonKind.Number => v.AsNumber != 0,
            _ => def,
        };
    }

    /// <summary>The list itself, or a new empty list; never null.</summary>
    public static List<JsonValue?> A(JsonValue? o) => o is { Kind: JsonKind.List } ? o.Items : new List<JsonValue?>();

    public static JsonValue? O(JsonValue? o) => o is { Kind: JsonKind.Object } ? o : null;

    public static float Fi(List<JsonValue?> l, int i, float def = 0) =>
        l != null && (uint)i < (uint)l.Count && l[i] is { Kind: JsonKind.Number } v ? (float)v.AsNumber : def;

    public static int Ii(List<JsonValue?> l, int i, int def = 0) =>
        l != null && (uint)i < (uint)l.Count && l[i] is { Kind: JsonKind.Number } v ? ToInt(v.AsNumber) : def;

    public static string Si(List<JsonValue?> l, int i) =>
        l != null && (uint)i < (uint)l.Count && l[i] is { Kind: not JsonKind.Null } v ? v.ToString() : "";

    public static Vector3 V3(JsonValue? o)
    {
        var l = A(o);
        return l.Count >= 3 ? new Vector3(Fi(l, 0), Fi(l, 1), Fi(l, 2)) : Vector3.Zero;
    }

    /// <summary>An object from alternating keys and values; a later duplicate key wins, a trailing key
    /// without a value is ignored.</summary>
    public static JsonValue Make(params object?[] kv)
    {
        var o = JsonValue.NewObject();
        if (kv == null) return o;
        for (int i = 0; i + 1 < kv.Length; i += 2)
        {
            if (kv[i] == null) continue;
            string key = kv[i] as string ?? Convert.ToString(kv[i], CultureInfo.InvariantCulture) ?? "";
            o.Set(key, kv[i + 1]);
        }
        return o;
    }

    // Truncation toward zero, saturating at the int range (NaN gives 0) so no platform difference shows.
    private static int ToInt(double d)
    {
        if (double.IsNaN(d)) return 0;
        if (d >= int.MaxValue) return int.MaxValue;
        if (d <= int.MinValue) return int.MinValue;
        return (int)d;
    }
}
