using System.Text;

namespace Vantor;

// Placeholder signatures; the codec is being written.
public static class Json
{
    public static JsonValue? Parse(string text) => throw new NotImplementedException();
    public static JsonValue? Value(string text, ref int pos) => throw new NotImplementedException();
    public static string Serialize(object? value) => throw new NotImplementedException();
    public static void Write(StringBuilder sb, object? value) => throw new NotImplementedException();
    public static void WriteStr(StringBuilder sb, string s) => throw new NotImplementedException();
    public static void Num(StringBuilder sb, double d) => throw new NotImplementedException();
}
