using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Tilevale.Server;

/// <summary>A request that lacks a member, has one of the wrong type, or a value out of range. The message is
/// the logged reason and never holds a member's value.</summary>
public sealed class BadRequestException(string message, string? reply = null) : Exception(message)
{
    /// <summary>The plain reply telling the client what is wrong (null: "bad request").</summary>
    public string? Reply => reply;
}

/// <summary>Typed reads of request members; anything else is a <see cref="BadRequestException"/>.</summary>
public static class RequestReader
{
    public const int MaxIdLength = 128;

    public static JObject ParseObject(string json)
    {
        RefuseLoneSurrogateEscapes(json);
        try
        {
            using var reader = new JsonTextReader(new StringReader(json)) { DateParseHandling = DateParseHandling.None, MaxDepth = 32 };
            var token = JToken.Load(reader);
            if (reader.Read()) throw new BadRequestException("content after the message object");
            var message = token as JObject ?? throw new BadRequestException("the message is not a JSON object");
            RefuseUnstorableText(message);
            return message;
        }
        catch (JsonException)
        {
            throw new BadRequestException("the message is not JSON");
        }
    }

    /// <summary>
    /// Refuses a message with a NUL character or a lone surrogate in any member name or string value: neither
    /// can be stored as text (PostgreSQL refuses NUL, and a lone surrogate would be kept as U+FFFD, so two
    /// different ids would become one).
    /// </summary>
    public static void RefuseUnstorableText(JToken token)
    {
        var pending = new Stack<JToken>();
        pending.Push(token);
        while (pending.Count > 0)
        {
            switch (pending.Pop())
            {
                case JProperty p:
                    CheckText(p.Name, "a member name");
                    pending.Push(p.Value);
                    break;
                case JContainer c:
                    foreach (var child in c.Children()) pending.Push(child);
                    break;
                case JValue { Type: JTokenType.String, Value: string s }:
                    CheckText(s, "a string");
                    break;
            }
        }
    }

    /// <summary>
    /// Refuses an escaped lone surrogate ("\ud800" not followed by a low one, or a low one on its own): the
    /// JSON reader would quietly turn it into U+FFFD.
    /// </summary>
    public static void RefuseLoneSurrogateEscapes(string json)
    {
        for (int i = 0; i < json.Length; i++)
        {
            if (json[i] != '\\') continue;
            char? code = EscapedChar(json, i);
            if (code is not char c)
            {
                i++; // a short escape ("\n", "\\"...): the escaped character is not an escape's start
                continue;
            }
            bool paired = char.IsHighSurrogate(c) && EscapedChar(json, i + 6) is char low && char.IsLowSurrogate(low);
            if (char.IsSurrogate(c) && !paired) throw new BadRequestException("a string holds a lone surrogate");
            i += paired ? 11 : 5;
        }
    }

    // The character of a "\uXXXX" escape starting at i, or null when none starts there.
    private static char? EscapedChar(string json, int i) =>
        i + 5 < json.Length && json[i] == '\\' && json[i + 1] == 'u'
        && ushort.TryParse(json.AsSpan(i + 2, 4), System.Globalization.NumberStyles.AllowHexSpecifier, null, out ushort code)
            ? (char)code
            : null;

    private static void CheckText(string s, string what)
    {
        if (s.Contains('\0')) throw new BadRequestException(what + " holds a NUL character");
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) i++;
            else if (char.IsSurrogate(s[i])) throw new BadRequestException(what + " holds a lone surrogate");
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
