using System.Collections;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Newtonsoft.Json.Serialization;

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
        JToken token;
        try
        {
            using var reader = new JsonTextReader(new StringReader(json)) { DateParseHandling = DateParseHandling.None };
            token = JToken.ReadFrom(reader);
        }
        catch (JsonException e)
        {
            return "the content is not JSON (" + e.Message + ")";
        }
        if (token is not JObject obj) return "the content is a JSON " + token.Type.ToString().ToLowerInvariant() + ", not an object";
        if (JsonUtil.Serializer.ContractResolver.ResolveContract(recordType) is not JsonObjectContract contract)
            return null;

        foreach (string member in required)
            if (Find(obj, member) == null) return "the required member " + member + " is missing";

        int known = 0, unknown = 0;
        foreach (var member in obj.Properties())
        {
            if (member.Name.StartsWith('$')) continue; // type annotations of older files
            var property = contract.Properties.GetClosestMatchProperty(member.Name);
            if (property == null || property.Ignored)
            {
                unknown++;
                continue;
            }
            if (property.Writable && property.PropertyType != null && property.Converter == null && !Fits(member.Value, property.PropertyType))
                return "the member " + member.Name + " holds " + Describe(member.Value) + " where " + Expected(property.PropertyType) + " belongs";
            // "Version" is a member of nearly every record: alone it says nothing about whose content this is.
            if (!string.Equals(member.Name, "Version", StringComparison.OrdinalIgnoreCase)) known++;
        }
        if (known == 0) return "the content holds none of the record's members";
        if (unknown > known) return "the content holds more members of another record (" + unknown + ") than of this one (" + known + ")";
        return null;
    }

    private static JProperty? Find(JObject obj, string name) =>
        obj.Property(name, StringComparison.Ordinal) ?? obj.Property(name, StringComparison.OrdinalIgnoreCase);

    /// <summary>Whether the JSON reader can fill a member of <paramref name="type"/> from <paramref name="value"/>.</summary>
    internal static bool Fits(JToken value, Type type)
    {
        // A list of an older file written with type annotations: {"$type": ..., "$values": [...]}.
        if (value is JObject annotated && annotated.Property("$values") is { } values) value = values.Value;
        var under = Nullable.GetUnderlyingType(type);
        if (value.Type == JTokenType.Null || value.Type == JTokenType.Undefined)
            return under != null || !type.IsValueType;
        type = under ?? type;
        if (type == typeof(object) || typeof(JToken).IsAssignableFrom(type)) return true;
        if (type.IsEnum) return value.Type is JTokenType.Integer or JTokenType.String;
        switch (Type.GetTypeCode(type))
        {
            case TypeCode.Boolean:
                return value.Type is JTokenType.Boolean or JTokenType.Integer
                       || (value.Type == JTokenType.String && bool.TryParse((string?)value, out _));
            case TypeCode.Byte or TypeCode.SByte or TypeCode.Int16 or TypeCode.UInt16 or TypeCode.Int32 or TypeCode.UInt32
                or TypeCode.Int64 or TypeCode.UInt64 or TypeCode.Single or TypeCode.Double or TypeCode.Decimal:
                return value.Type is JTokenType.Integer or JTokenType.Float
                       || (value.Type == JTokenType.String && double.TryParse((string?)value, NumberStyles.Float, CultureInfo.InvariantCulture, out _));
            case TypeCode.String or TypeCode.Char:
                return value.Type is not (JTokenType.Object or JTokenType.Array);
            case TypeCode.DateTime:
                return value.Type is JTokenType.String or JTokenType.Date;
        }
        if (type == typeof(DateTimeOffset) || type == typeof(TimeSpan) || type == typeof(Guid) || type == typeof(Uri))
            return value.Type is JTokenType.String or JTokenType.Date;
        if (typeof(IDictionary).IsAssignableFrom(type) || IsGenericDictionary(type)) return value.Type == JTokenType.Object;
        if (typeof(IEnumerable).IsAssignableFrom(type)) return value.Type == JTokenType.Array;
        return value.Type == JTokenType.Object;
    }

    private static bool IsGenericDictionary(Type type) =>
        type.GetInterfaces().Append(type).Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IDictionary<,>));

    private static string Describe(JToken value) => value.Type switch
    {
        JTokenType.Object => "an object",
        JTokenType.Array => "a list",
        JTokenType.Integer or JTokenType.Float => "a number",
        JTokenType.String => "a text",
        JTokenType.Boolean => "a true/false",
        JTokenType.Null => "null",
        _ => value.Type.ToString().ToLowerInvariant(),
    };

    private static string Expected(Type type) => (Nullable.GetUnderlyingType(type) ?? type).Name;
}
