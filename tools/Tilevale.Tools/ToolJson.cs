using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tilevale.Tools;

/// <summary>
/// The JSON of the files the tools write: compact, text escaped only where JSON needs it, and a fractional number
/// written with its decimal point even when it is whole ("12.0"), so a file made again is the same bytes as the
/// one committed.
/// </summary>
internal static class ToolJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static readonly JsonSerializerOptions Indented = new(Options) { WriteIndented = true, IndentSize = 2 };

    /// <summary>A fractional number as the files write it: the shortest text that reads back the same, with ".0"
    /// after a whole one.</summary>
    public static string Fraction(double d)
    {
        string s = d.ToString("R", CultureInfo.InvariantCulture);
        return double.IsFinite(d) && s.IndexOfAny(['.', 'E', 'e']) < 0 ? s + ".0" : s;
    }

    /// <summary>A fractional number as a tree's value, written as <see cref="Fraction"/> gives it.</summary>
    public static JsonNode Number(double d)
    {
        using var doc = JsonDocument.Parse(Fraction(d));
        return JsonValue.Create(doc.RootElement.Clone())!;
    }

    public static string Write(JsonNode node) => node.ToJsonString(Options);

    public static byte[] Bytes(JsonNode node) => Encoding.UTF8.GetBytes(Write(node));

    /// <summary>A string as JSON text (quoted and escaped).</summary>
    public static string Quote(string s) => JsonSerializer.Serialize(s, Options);
}
