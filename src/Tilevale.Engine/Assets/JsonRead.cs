using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tilevale.Engine.Assets;

/// <summary>Reading JSON documents (atlases, content documents, the game's files and messages) and their values by kind.</summary>
public static class JsonRead
{
    private static readonly JsonDocumentOptions Strict = new()
    {
        CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, AllowDuplicateProperties = false,
    };

    private static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// A JSON text as a node tree (comments and trailing commas allowed); a member named twice in one object is the
    /// last of them. A <see cref="JsonException"/> when the text is not JSON.
    /// </summary>
    public static JsonNode? Parse(string json)
    {
        try
        {
            return JsonNode.Parse(json, documentOptions: Strict);
        }
        catch (JsonException)
        {
            // Perhaps only a member named twice: read past it, the last one standing, else fail as the text does.
            using var document = JsonDocument.Parse(json, Lenient);
            return Build(document.RootElement);
        }
    }

    private static JsonNode? Build(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                var o = new JsonObject();
                foreach (var p in e.EnumerateObject()) o[p.Name] = Build(p.Value);
                return o;
            case JsonValueKind.Array:
                var a = new JsonArray();
                foreach (var item in e.EnumerateArray()) a.Add(Build(item));
                return a;
            case JsonValueKind.Null:
                return null;
            default:
                return JsonValue.Create(e.Clone());
        }
    }

    /// <summary>The JSON object of a document; a <see cref="JsonException"/> when it is not JSON or not an object.</summary>
    public static JsonObject Object(string json) =>
        Parse(json) as JsonObject ?? throw new JsonException("the document is not a JSON object");

    /// <summary>The member's value when the member is there and holds a plain value (null included).</summary>
    public static bool Value(JsonObject o, string name, out JsonNode? value) =>
        o.TryGetPropertyValue(name, out value) && value is null or JsonValue;

    public static JsonValueKind Kind(JsonNode? value) => value?.GetValueKind() ?? JsonValueKind.Null;

    /// <summary>A value as text: a text as it is, a number as written, true/false as "True"/"False", null for null
    /// or a missing value; an <see cref="ArgumentException"/> for an object or a list.</summary>
    public static string? Text(JsonNode? value) => Kind(value) switch
    {
        JsonValueKind.Null or JsonValueKind.Undefined => null,
        JsonValueKind.String => value!.GetValue<string>(),
        JsonValueKind.Number => value!.ToJsonString(),
        JsonValueKind.True => "True",
        JsonValueKind.False => "False",
        var k => throw new ArgumentException("a JSON " + k.ToString().ToLowerInvariant() + " is not a text"),
    };

    /// <summary>A number (or a text of one) as a double; an <see cref="ArgumentException"/> for null or a missing
    /// value, an <see cref="InvalidCastException"/> for an object or a list, a <see cref="FormatException"/> for other text.</summary>
    public static double Number(JsonNode? value) => Kind(value) switch
    {
        JsonValueKind.Number => value!.GetValue<double>(),
        JsonValueKind.String => double.Parse(value!.GetValue<string>(), NumberStyles.Float, CultureInfo.InvariantCulture),
        JsonValueKind.True => 1,
        JsonValueKind.False => 0,
        JsonValueKind.Null or JsonValueKind.Undefined => throw new ArgumentException("a null is not a number"),
        _ => throw new InvalidCastException("a JSON " + Kind(value).ToString().ToLowerInvariant() + " is not a number"),
    };

    /// <summary>As <see cref="Number"/>, as a whole number (rounded to even; <see cref="OverflowException"/> beyond the range).</summary>
    public static int Int(JsonNode? value)
    {
        if (Kind(value) == JsonValueKind.Number && value!.AsValue().TryGetValue(out int i)) return i;
        if (Kind(value) == JsonValueKind.String) return int.Parse(value!.GetValue<string>(), NumberStyles.Integer, CultureInfo.InvariantCulture);
        return Convert.ToInt32(Number(value), CultureInfo.InvariantCulture);
    }

    /// <summary>Where a value sits in its document ("children[0].rotation").</summary>
    public static string Path(JsonNode? value) => value == null ? "" : value.GetPath().TrimStart('$').TrimStart('.');
}
