using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tilevale.Protocol;

/// <summary>
/// How both sides write and read the JSON of the wire: the records' public fields by their declared names, in
/// declaration order, nulls written, compact, and text escaped only where JSON needs it (no "\u002B" for a '+' of
/// Base64, no escapes of letters outside ASCII).
/// </summary>
public static class WireJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>A value as compact JSON text.</summary>
    public static string Write<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>A tree as compact JSON text (null: "null").</summary>
    public static string Write(JsonNode? node) => node?.ToJsonString(Options) ?? "null";

    /// <summary>A value as a tree (null: JSON null).</summary>
    public static JsonNode? ToNode<T>(T value) => value == null ? null : JsonSerializer.SerializeToNode(value, Options);

    public static T? Read<T>(string json) => JsonSerializer.Deserialize<T>(json, Options);

    /// <summary>The string a member holds, or null when it is absent or holds anything else.</summary>
    public static string? StringOf(JsonObject o, string name) =>
        o.TryGetPropertyValue(name, out var v) && v is JsonValue value && value.GetValueKind() == JsonValueKind.String ? value.GetValue<string>() : null;

    /// <summary>
    /// A tree of JSON text read as the reader of the wire reads it: the last of a repeated member wins, comments are
    /// skipped and a comma may close an object or array. The element's own text is kept for numbers, so a number is
    /// written back as it was read. Fails with <see cref="JsonException"/> for text that is not JSON.
    /// </summary>
    public static JsonNode? FromElement(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                var o = new JsonObject();
                foreach (var p in e.EnumerateObject()) o[p.Name] = FromElement(p.Value);
                return o;
            case JsonValueKind.Array:
                var a = new JsonArray();
                foreach (var item in e.EnumerateArray()) a.Add(FromElement(item));
                return a;
            case JsonValueKind.Null:
                return null;
            case JsonValueKind.String:
                return JsonValue.Create(e.GetString()!);
            case JsonValueKind.True:
                return JsonValue.Create(true);
            case JsonValueKind.False:
                return JsonValue.Create(false);
            default:
                return JsonValue.Create(e.Clone());
        }
    }

    /// <summary>As <see cref="LenientReader"/>, for a document of one value.</summary>
    public static JsonDocumentOptions LenientDocument(int maxDepth) => new()
    {
        MaxDepth = maxDepth,
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>The options of a lenient read: comments skipped, closing commas allowed, a second value after the
    /// first seen (so that "content after" is told from text that is not JSON).</summary>
    public static JsonReaderOptions LenientReader(int maxDepth) => new()
    {
        MaxDepth = maxDepth,
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        AllowMultipleValues = true,
    };
}
