using System.Text;
using System.Text.Json;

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

    public static JsonObject ParseObject(string json) => ParseObject(Encoding.UTF8.GetBytes(json));

    /// <summary>The message object of the UTF-8 text <paramref name="utf8"/>, read where it lies (the server's
    /// deciphered body): a large message costs its tree, no copy of its text.</summary>
    public static JsonObject ParseObject(ReadOnlyMemory<byte> utf8)
    {
        RefuseLoneSurrogateEscapes(utf8.Span);
        JsonNode? token;
        try
        {
            // Comments are skipped inside the message object only: one before or after it is refused as ever.
            var seen = WireJson.LenientReader(32) with { CommentHandling = JsonCommentHandling.Allow };
            var first = new Utf8JsonReader(utf8.Span, seen);
            if (first.Read() && first.TokenType == JsonTokenType.Comment) throw new BadRequestException("the message is not a JSON object");
            var value = new Utf8JsonReader(utf8.Span, WireJson.LenientReader(32));
            if (!value.Read()) throw new JsonException("no value");
            value.Skip();
            int end = (int)value.BytesConsumed;
            var rest = new Utf8JsonReader(utf8.Span[end..], seen);
            if (rest.Read()) throw new BadRequestException("content after the message object");
            // The tree is read token by token: a document of the message would first take a table of about the
            // message's own size, for a handful of members.
            var tree = new Utf8JsonReader(utf8.Span[..end], WireJson.LenientReader(32));
            tree.Read();
            token = TreeOf(ref tree);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            throw new BadRequestException("the message is not JSON");
        }
        var message = token as JsonObject ?? throw new BadRequestException("the message is not a JSON object");
        RefuseUnstorableText(message);
        return message;
    }

    /// <summary>
    /// The tree of the value at the reader, as <see cref="WireJson.FromElement"/> reads one (comments skipped, a
    /// number kept as its own text), except that a member named twice in one object (however its name is spelt:
    /// "\u0061" is "a") is refused: a message is the client's own writing, and one whose members disagree with
    /// themselves has no single meaning to act on.
    /// </summary>
    private static JsonNode? TreeOf(ref Utf8JsonReader r)
    {
        switch (r.TokenType)
        {
            case JsonTokenType.StartObject:
                var o = new JsonObject();
                while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
                {
                    string name = r.GetString()!;
                    r.Read();
                    if (!o.TryAdd(name, TreeOf(ref r))) throw new BadRequestException("a member is named twice in one object");
                }
                return o;
            case JsonTokenType.StartArray:
                var a = new JsonArray();
                while (r.Read() && r.TokenType != JsonTokenType.EndArray) a.Add(TreeOf(ref r));
                return a;
            case JsonTokenType.String:
                return JsonValue.Create(r.GetString()!);
            case JsonTokenType.True:
                return JsonValue.Create(true);
            case JsonTokenType.False:
                return JsonValue.Create(false);
            case JsonTokenType.Null:
                return null;
            default:
                return JsonValue.Create(JsonElement.ParseValue(ref r));
        }
    }

    /// <summary>
    /// Refuses a message with a NUL character or a lone surrogate in any member name or string value: neither
    /// can be stored as text (PostgreSQL refuses NUL, and a lone surrogate would be kept as U+FFFD, so two
    /// different ids would become one).
    /// </summary>
    public static void RefuseUnstorableText(JsonNode token)
    {
        var pending = new Stack<JsonNode?>();
        pending.Push(token);
        while (pending.Count > 0)
        {
            switch (pending.Pop())
            {
                case JsonObject o:
                    foreach (var (name, value) in o)
                    {
                        CheckText(name, "a member name");
                        pending.Push(value);
                    }
                    break;
                case JsonArray a:
                    foreach (var item in a) pending.Push(item);
                    break;
                case JsonValue v when v.GetValueKind() == JsonValueKind.String:
                    CheckText(v.GetValue<string>(), "a string");
                    break;
            }
        }
    }

    /// <summary>
    /// Refuses an escaped lone surrogate ("\ud800" not followed by a low one, or a low one on its own): the
    /// JSON reader would quietly turn it into U+FFFD.
    /// </summary>
    public static void RefuseLoneSurrogateEscapes(string json) => RefuseLoneSurrogateEscapes(Encoding.UTF8.GetBytes(json));

    /// <summary>As <see cref="RefuseLoneSurrogateEscapes(string)"/>, for the UTF-8 text of a message (an escape is
    /// ASCII, and no byte of another character is a back-slash).</summary>
    public static void RefuseLoneSurrogateEscapes(ReadOnlySpan<byte> json)
    {
        for (int i = 0; i < json.Length; i++)
        {
            int next = json[i..].IndexOf((byte)'\\');
            if (next < 0) break;
            i += next;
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
    private static char? EscapedChar(ReadOnlySpan<byte> json, int i) =>
        i + 5 < json.Length && json[i] == '\\' && json[i + 1] == 'u'
        && Hex(json[i + 2]) is int a && Hex(json[i + 3]) is int b && Hex(json[i + 4]) is int c && Hex(json[i + 5]) is int d
            ? (char)(a << 12 | b << 8 | c << 4 | d)
            : null;

    private static int? Hex(byte b) => b switch
    {
        >= (byte)'0' and <= (byte)'9' => b - '0',
        >= (byte)'a' and <= (byte)'f' => b - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => b - 'A' + 10,
        _ => null,
    };

    private static void CheckText(string s, string what)
    {
        if (s.Contains('\0')) throw new BadRequestException(what + " holds a NUL character");
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) i++;
            else if (char.IsSurrogate(s[i])) throw new BadRequestException(what + " holds a lone surrogate");
        }
    }

    public static string Str(JsonObject r, string name) =>
        WireJson.StringOf(r, name) ?? throw new BadRequestException(name + " must be a string");

    /// <summary>A player, account or mail id: a string of at most <see cref="MaxIdLength"/> characters.</summary>
    public static string Id(JsonObject r, string name)
    {
        string s = Str(r, name);
        return s.Length <= MaxIdLength ? s : throw new BadRequestException(name + " is longer than " + MaxIdLength + " characters");
    }

    /// <summary>A store token (transaction id, product, claim): 1 to <paramref name="max"/> characters of letters,
    /// digits and ". _ : -".</summary>
    public static string Token(JsonObject r, string name, int max)
    {
        string s = Str(r, name);
        if (s.Length == 0) throw new BadRequestException(name + " is empty");
        if (s.Length > max) throw new BadRequestException(name + " is longer than " + max + " characters");
        foreach (char ch in s)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch is '.' or '_' or ':' or '-'))
                throw new BadRequestException(name + " holds a character outside letters, digits and . _ : -");
        return s;
    }

    /// <summary>Whether the message has the member at all (a JSON null is a member too).</summary>
    public static bool Has(JsonObject r, string name) => r.ContainsKey(name);

    /// <summary>An optional count: null when the member is absent.</summary>
    public static int? OptCount(JsonObject r, string name) => Has(r, name) ? Count(r, name) : null;

    public static string? OptStr(JsonObject r, string name) => r[name] is null ? null : Str(r, name);

    public static int Int(JsonObject r, string name) =>
        WholeOf(r, name) is long v && v is >= int.MinValue and <= int.MaxValue
            ? (int)v
            : throw new BadRequestException(name + " must be an integer in range");

    /// <summary>An integer that may not be negative (scores, levels, window numbers).</summary>
    public static int Count(JsonObject r, string name)
    {
        int v = Int(r, name);
        return v >= 0 ? v : throw new BadRequestException(name + " must not be negative");
    }

    public static long Long(JsonObject r, string name) =>
        WholeOf(r, name) ?? throw new BadRequestException(name + " must be an integer in range");

    /// <summary>Whether the member holds true or false (and which); null for anything else.</summary>
    public static bool? BoolOf(JsonObject r, string name) =>
        r[name] is JsonValue v && v.GetValueKind() is JsonValueKind.True or JsonValueKind.False ? v.GetValue<bool>() : null;

    // A number written as a whole number (no fraction, no exponent) that fits a long; null for anything else.
    private static long? WholeOf(JsonObject r, string name)
    {
        if (r[name] is not JsonValue v || v.GetValueKind() != JsonValueKind.Number) return null;
        if (v.TryGetValue(out JsonElement e))
        {
            string raw = e.GetRawText();
            return raw.AsSpan().IndexOfAny('.', 'e', 'E') < 0 && e.TryGetInt64(out long whole) ? whole : null;
        }
        return v.TryGetValue(out long l) ? l : v.TryGetValue(out int i) ? i : null;
    }
}
