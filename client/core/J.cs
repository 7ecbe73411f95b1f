using System.Numerics;

namespace Vantor;

// Placeholder signatures; the accessors are being written.
public static class J
{
    public static JsonValue? G(JsonValue? o, string k) => throw new NotImplementedException();
    public static string S(JsonValue? o, string k, string def = "") => throw new NotImplementedException();
    public static int I(JsonValue? o, string k, int def = 0) => throw new NotImplementedException();
    public static float F(JsonValue? o, string k, float def = 0) => throw new NotImplementedException();
    public static bool B(JsonValue? o, string k, bool def = false) => throw new NotImplementedException();
    public static List<JsonValue?> A(JsonValue? o) => throw new NotImplementedException();
    public static JsonValue? O(JsonValue? o) => throw new NotImplementedException();
    public static float Fi(List<JsonValue?> l, int i, float def = 0) => throw new NotImplementedException();
    public static int Ii(List<JsonValue?> l, int i, int def = 0) => throw new NotImplementedException();
    public static string Si(List<JsonValue?> l, int i) => throw new NotImplementedException();
    public static Vector3 V3(JsonValue? o) => throw new NotImplementedException();
    public static JsonValue Make(params object?[] kv) => throw new NotImplementedException();
}
