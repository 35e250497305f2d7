using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Tilevale.Server;

/// <summary>A request that lacks a member, has one of the wrong type, or a value out of range. The message is
/// the logged reason and never holds a member's value.</summary>
public sealed class BadRequestException(string message) : Exception(message);

/// <summary>Typed reads of request members; anything else is a <see cref="BadRequestException"/>.</summary>
public static class RequestReader
{
    public const int MaxIdLength = 128;

    public static JObject ParseObject(string json)
    {
        try
        {
            using var reader = new JsonTextReader(new StringReader(json)) { DateParseHandling = DateParseHandling.None, MaxDepth = 32 };
            var token = JToken.Load(reader);
            if (reader.Read()) throw new BadRequestException("content after the message object");
            return token as JObject ?? throw new BadRequestException("the message is not a JSON object");
        }
        catch (JsonException)
        {
            throw new BadRequestException("the message is not JSON");
        }
    }

    public static string Str(JObject r, string name) =>
        r[name] is JValue { Type: JTokenType.String } v ? (string)v! : throw new BadRequestException(name + " must be a string");

    /// <summary>A player, account or mail id: a string of at most <see cref="MaxIdLength"/> characters.</summary>
    public static string Id(JObject r, string name)
    {
        string s = Str(r, name);
        return s.Length <= MaxIdLength ? s : throw new BadRequestException(name + " is longer than " + MaxIdLength + " characters");
    }

    /// <summary>A store token (transaction id, product, claim): 1 to <paramref name="max"/> characters of letters,
    /// digits and ". _ : -".</summary>
    public static string Token(JObject r, string name, int max)
    {
        string s = Str(r, name);
        if (s.Length == 0) throw new BadRequestException(name + " is empty");
        if (s.Length > max) throw new BadRequestException(name + " is longer than " + max + " characters");
        foreach (char ch in s)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch is '.' or '_' or ':' or '-'))
                throw new BadRequestException(name + " holds a character outside letters, digits and . _ : -");
        return s;
    }

    /// <summary>An optional count: null when the member is absent.</summary>
    public static int? OptCount(JObject r, string name) => r[name] is null ? null : Count(r, name);

    public static string? OptStr(JObject r, string name) =>
        r[name] is null or JValue { Type: JTokenType.Null } ? null : Str(r, name);

    public static int Int(JObject r, string name) =>
        r[name] is JValue { Type: JTokenType.Integer, Value: long v } && v is >= int.MinValue and <= int.MaxValue
            ? (int)v
            : throw new BadRequestException(name + " must be an integer in range");

    /// <summary>An integer that may not be negative (scores, levels, window numbers).</summary>
    public static int Count(JObject r, string name)
    {
        int v = Int(r, name);
        return v >= 0 ? v : throw new BadRequestException(name + " must not be negative");
    }

    public static long Long(JObject r, string name) =>
        r[name] is JValue { Type: JTokenType.Integer, Value: long v } ? v : throw new BadRequestException(name + " must be an integer in range");
}
