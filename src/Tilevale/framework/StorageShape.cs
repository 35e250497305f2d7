using System.Collections;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization.Metadata;

namespace Tilevale.Framework;

/// <summary>
/// Whether a record file's JSON is content of that record at all. A file can be whole (its cipher and checksum
/// hold) and still hold nothing of the record: an empty object, or another record's content written under this
/// record's name. Loading that as the defaults would lose the player's progress at the next save, so it counts as
/// damage. What fits:
/// <list type="bullet">
/// <item>a JSON object;</item>
/// <item>with every member the record names as required (<see cref="Storage.GetRequiredMembers"/>);</item>
/// <item>holding at least one of the record's saved members, and no more members the record does not know than
/// members it knows (a member dropped from the record in a later version is still read past, but a file made of
/// another record's members is not);</item>
/// <item>each known member of a kind its type can take (a number for a count, a list for a list ...).</item>
/// </list>
/// An older version's file fits: it may lack members added since and keep a few that are gone.
/// </summary>
public static class StorageShape
{
    /// <summary>Why <paramref name="json"/> is not content of <paramref name="recordType"/>, or null when it fits.</summary>
    public static string? Misfit(string json, Type recordType, IReadOnlyCollection<string> required)
    {
        JsonNode? token;
        try
        {
            token = JsonUtil.Parse(json);
        }
        catch (JsonException e)
        {
            return "the content is not JSON (" + e.Message + ")";
        }
        if (token is not JsonObject obj) return "the content is a JSON " + Kind(token) + ", not an object";
        var contract = JsonUtil.Contract(recordType);
        if (contract.Kind != JsonTypeInfoKind.Object) return null;

        foreach (string member in required)
            if (!Has(obj, member)) return "the required member " + member + " is missing";

        int known = 0, unknown = 0;
        foreach (var (name, value) in obj)
        {
            if (name.StartsWith('$')) continue; // type annotations of older files
            var property = JsonUtil.Member(contract, name);
            if (property == null)
            {
                unknown++;
                continue;
            }
            if (property.Set != null && property.CustomConverter is (null or ClampingIntConverter) && !Fits(value, property.PropertyType))
                return "the member " + name + " holds " + Describe(value) + " where " + Expected(property.PropertyType) + " belongs";
            // "Version" is a member of nearly every record: alone it says nothing about whose content this is.
            if (!string.Equals(name, "Version", StringComparison.OrdinalIgnoreCase)) known++;
        }
        if (known == 0) return "the content holds none of the record's members";
        if (unknown > known) return "the content holds more members of another record (" + unknown + ") than of this one (" + known + ")";
        return null;
    }

    private static bool Has(JsonObject obj, string name)
    {
        if (obj.ContainsKey(name)) return true;
        foreach (var (key, _) in obj)
            if (string.Equals(key, name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>The kind of a JSON value: "object", "array", "string", "number", "true", "false" or "null".</summary>
    internal static string Kind(JsonNode? value) => value == null ? "null" : value.GetValueKind() switch
    {
        JsonValueKind.Object => "object",
        JsonValueKind.Array => "array",
        JsonValueKind.String => "string",
        JsonValueKind.Number => "number",
        JsonValueKind.True => "boolean",
        JsonValueKind.False => "boolean",
        _ => "null",
    };

    /// <summary>Whether the JSON reader can fill a member of <paramref name="type"/> from <paramref name="value"/>.</summary>
    internal static bool Fits(JsonNode? value, Type type)
    {
        // A list of an older file written with type annotations: {"$type": ..., "$values": [...]}.
        if (value is JsonObject annotated && annotated.TryGetPropertyValue("$values", out var values)) value = values;
        var under = Nullable.GetUnderlyingType(type);
        var kind = value?.GetValueKind() ?? JsonValueKind.Null;
        if (kind is JsonValueKind.Null or JsonValueKind.Undefined)
            return under != null || !type.IsValueType;
        type = under ?? type;
        if (type == typeof(object) || typeof(JsonNode).IsAssignableFrom(type) || type == typeof(JsonElement)) return true;
        if (type.IsEnum) return kind is JsonValueKind.Number or JsonValueKind.String;
        switch (Type.GetTypeCode(type))
        {
            case TypeCode.Boolean:
                return kind is JsonValueKind.True or JsonValueKind.False or JsonValueKind.Number
                       || (kind == JsonValueKind.String && bool.TryParse(value!.GetValue<string>(), out _));
            case TypeCode.Byte or TypeCode.SByte or TypeCode.Int16 or TypeCode.UInt16 or TypeCode.Int32 or TypeCode.UInt32
                or TypeCode.Int64 or TypeCode.UInt64 or TypeCode.Single or TypeCode.Double or TypeCode.Decimal:
                return kind is JsonValueKind.Number
                       || (kind == JsonValueKind.String && double.TryParse(value!.GetValue<string>(), NumberStyles.Float, CultureInfo.InvariantCulture, out _));
            case TypeCode.String or TypeCode.Char:
                return kind is not (JsonValueKind.Object or JsonValueKind.Array);
            case TypeCode.DateTime:
                return kind is JsonValueKind.String;
        }
        if (type == typeof(DateTimeOffset) || type == typeof(TimeSpan) || type == typeof(Guid) || type == typeof(Uri))
            return kind is JsonValueKind.String;
        if (typeof(IDictionary).IsAssignableFrom(type) || IsGenericDictionary(type)) return kind == JsonValueKind.Object;
        if (typeof(IEnumerable).IsAssignableFrom(type)) return kind == JsonValueKind.Array;
        return kind == JsonValueKind.Object;
    }

    private static bool IsGenericDictionary(Type type) =>
        type.GetInterfaces().Append(type).Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IDictionary<,>));

    private static string Describe(JsonNode? value) => (value?.GetValueKind() ?? JsonValueKind.Null) switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.Number => "a number",
        JsonValueKind.String => "a text",
        JsonValueKind.True or JsonValueKind.False => "a true/false",
        _ => "null",
    };

    private static string Expected(Type type) => (Nullable.GetUnderlyingType(type) ?? type).Name;
}
