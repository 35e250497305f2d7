using System.Buffers;
using System.Numerics;
using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Tilevale.Framework;

/// <summary>
/// The game's one JSON configuration, for the saved records and everything else the game reads and writes as
/// JSON: public fields and properties by their declared names (fields first, then properties, the base class's
/// after the class's own), compact, read by name in any case, unknown members ignored, nulls written, enums as
/// their numbers (read from a number or a name), whole floating-point numbers with a ".0", dates as ISO 8601
/// without an offset unless they carry one, text with only the characters JSON needs escaped. Files and payloads
/// written by earlier versions of the game read as they were written.
/// </summary>
public static class JsonUtil
{
    public static readonly JsonSerializerOptions Options = MakeOptions(indented: false);

    /// <summary>As <see cref="Options"/>, indented by two spaces (files a person may read).</summary>
    public static readonly JsonSerializerOptions Indented = MakeOptions(indented: true);

    private static JsonSerializerOptions MakeOptions(bool indented)
    {
        var options = new JsonSerializerOptions
        {
            WriteIndented = indented,
            IncludeFields = true,
            PropertyNameCaseInsensitive = true,
            DefaultIgnoreCondition = JsonIgnoreCondition.Never,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            NumberHandling = JsonNumberHandling.AllowReadingFromString,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            MaxDepth = 128,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { DeclaredOrder(baseFirst: false) } },
            Converters =
            {
                new ClampingIntConverter(), new WholeDoubleConverter(), new WholeFloatConverter(), new WholeDecimalConverter(),
                new LenientDateTimeConverter(), new NumberEnumConverterFactory(), new LenientStringConverter(), new LenientBoolConverter(),
            },
        };
        options.MakeReadOnly();
        return options;
    }

    public static string ToJson(object? value) =>
        value == null ? "null" : JsonSerializer.Serialize(value, value.GetType(), Options);

    public static string ToJson(object? value, bool indented) =>
        value == null ? "null" : JsonSerializer.Serialize(value, value.GetType(), indented ? Indented : Options);

    public static T? FromJson<T>(string json) => JsonSerializer.Deserialize<T>(Plain(json), Options);

    public static object? FromJson(string json, Type type) => JsonSerializer.Deserialize(Plain(json), type, Options);

    public static T? FromNode<T>(JsonNode? node) => node == null ? default : FromJson<T>(Text(node));

    public static object? FromNode(JsonNode? node, Type type) => node == null ? null : FromJson(Text(node), type);

    /// <summary>
    /// The JSON without the type annotations files of older versions hold: a "$type" member is dropped, and a list
    /// written as {"$type": ..., "$values": [...]} is its list.
    /// </summary>
    private static string Plain(string json)
    {
        if (!json.Contains("\"$", StringComparison.Ordinal)) return json;
        JsonNode? node;
        try
        {
            node = Parse(json);
        }
        catch (JsonException)
        {
            return json; // the reader reports what is wrong with it
        }
        return Text(Unannotated(node));
    }

    private static JsonNode? Unannotated(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o when o.TryGetPropertyValue("$values", out var values) && values is JsonArray:
                o.Remove("$values");
                return Unannotated(values);
            case JsonObject o:
                o.Remove("$type");
                foreach (var name in o.Select(p => p.Key).ToList())
                {
                    var child = o[name];
                    var plain = Unannotated(child);
                    if (!ReferenceEquals(plain, child)) o[name] = plain;
                }
                return o;
            case JsonArray a:
                for (int i = 0; i < a.Count; i++)
                {
                    var child = a[i];
                    var plain = Unannotated(child);
                    if (!ReferenceEquals(plain, child)) a[i] = plain;
                }
                return a;
            default:
                return node;
        }
    }

    /// <summary>The value as a JSON object (its saved members).</summary>
    public static JsonObject ToNode(object value) =>
        JsonSerializer.SerializeToNode(value, value.GetType(), Options) as JsonObject
        ?? throw new InvalidOperationException(value.GetType().Name + " is not written as a JSON object");

    /// <summary>The compact text of a node, as <see cref="Options"/> writes it.</summary>
    public static string Text(JsonNode? node) => node == null ? "null" : node.ToJsonString(Options);

    /// <summary>Parses JSON text as a node tree; numbers and dates stay as they were written, a member named twice
    /// in one object is the last of them.</summary>
    public static JsonNode? Parse(string json) => Tilevale.Engine.Assets.JsonRead.Parse(json);

    /// <summary>
    /// Gives <paramref name="target"/> every saved member of <paramref name="source"/> (an object of the same type),
    /// as reading the source's JSON over the target would: each member that can be written takes the source's value.
    /// </summary>
    public static void CopyMembers(object source, object target)
    {
        foreach (var p in Contract(target.GetType()).Properties)
            if (p.Get != null && p.Set != null) p.Set(target, p.Get(source));
    }

    /// <summary>A value as text: a text as it is, a number or true/false as written; null for null, a missing value,
    /// an object or a list.</summary>
    public static string? TextOf(JsonNode? node) => node is JsonValue v
        ? v.GetValueKind() switch
        {
            JsonValueKind.String => v.GetValue<string>(),
            JsonValueKind.Number => v.ToJsonString(),
            JsonValueKind.True => "True",
            JsonValueKind.False => "False",
            _ => null,
        }
        : null;

    /// <summary>
    /// Lays <paramref name="from"/> over <paramref name="into"/>: an object in both is laid over member by member, any
    /// other value (a list too) replaces what was there; a null does not replace a value that is there.
    /// </summary>
    public static void Merge(JsonObject into, JsonObject from)
    {
        foreach (var (name, value) in from)
        {
            bool there = into.TryGetPropertyValue(name, out var existing);
            if (value == null)
            {
                if (!there) into[name] = null;
                continue;
            }
            if (existing is JsonObject inner && value is JsonObject over) Merge(inner, over);
            else into[name] = value.DeepClone();
        }
    }

    /// <summary>The JSON object of <paramref name="json"/>; a <see cref="JsonException"/> when it is not JSON or not an object.</summary>
    public static JsonObject ParseObject(string json) =>
        Parse(json) as JsonObject ?? throw new JsonException("the JSON is not an object");

    /// <summary>A value taken as text: a text as it is, a number or true/false as written, null for null or a
    /// missing value; an <see cref="ArgumentException"/> for an object or a list.</summary>
    public static string? CastText(JsonNode? node) => node switch
    {
        null => null,
        JsonValue => TextOf(node),
        _ => throw new ArgumentException("a JSON " + node.GetValueKind() + " is not a text"),
    };

    /// <summary>A value taken as a whole number: a number (rounded to even; <see cref="OverflowException"/> beyond
    /// the range), a text of one (<see cref="FormatException"/> otherwise), true/false as 1/0; an
    /// <see cref="ArgumentException"/> for null, an object or a list.</summary>
    public static int CastInt(JsonNode? node)
    {
        if (node is not JsonValue v) throw new ArgumentException("the JSON value is not a whole number");
        switch (v.GetValueKind())
        {
            case JsonValueKind.Number:
                if (v.TryGetValue(out int i)) return i;
                return Convert.ToInt32(v.GetValue<double>(), CultureInfo.InvariantCulture);
            case JsonValueKind.String:
                return int.Parse(v.GetValue<string>(), NumberStyles.Integer, CultureInfo.InvariantCulture);
            case JsonValueKind.True:
                return 1;
            case JsonValueKind.False:
                return 0;
            default:
                throw new ArgumentException("the JSON value is not a whole number");
        }
    }

    /// <summary>The members of a type as the game's JSON reads and writes them.</summary>
    public static JsonTypeInfo Contract(Type type) => Options.GetTypeInfo(type);

    /// <summary>The member of a contract that the JSON name <paramref name="name"/> reads into (any case), or null.</summary>
    public static JsonPropertyInfo? Member(JsonTypeInfo contract, string name)
    {
        JsonPropertyInfo? loose = null;
        foreach (var p in contract.Properties)
        {
            if (p.Name == name) return p;
            if (loose == null && string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase)) loose = p;
        }
        return loose;
    }

    /// <summary>
    /// Members in the order the game has always written them: a class's own fields, then its own properties, in
    /// their declared order, then the same for each base class (or each base class first, when
    /// <paramref name="baseFirst"/>).
    /// </summary>
    public static Action<JsonTypeInfo> DeclaredOrder(bool baseFirst) => info => InDeclaredOrder(info, baseFirst);

    private static void InDeclaredOrder(JsonTypeInfo info, bool baseFirst)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        for (int i = info.Properties.Count - 1; i >= 0; i--)
        {
            var p = info.Properties[i];
            // A member marked as not saved is no member at all (its name in a file is an unknown one).
            if (p.Get == null && p.Set == null) info.Properties.RemoveAt(i);
            // A whole number beyond its range is read as the nearest that fits, and logged with the member's name.
            else if (p.PropertyType == typeof(int) && p.CustomConverter == null) p.CustomConverter = new ClampingIntConverter(p.Name);
        }
        if (info.Properties.Count < 2) return;
        var rank = new Dictionary<MemberInfo, int>();
        int depth = 0;
        for (var t = info.Type; t != null && t != typeof(object); t = t.BaseType, depth++)
        {
            const BindingFlags own = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            int at = 0;
            int band = (baseFirst ? 1000 - depth : depth) * 100_000;
            foreach (var f in t.GetFields(own)) rank[f] = band + at++;
            foreach (var p in t.GetProperties(own)) rank[p] = band + 50_000 + at++;
        }
        var sorted = info.Properties.OrderBy(p => p.AttributeProvider is MemberInfo m && rank.TryGetValue(m, out int r) ? r : int.MaxValue).ToList();
        info.Properties.Clear();
        foreach (var p in sorted) info.Properties.Add(p);
    }
}

/// <summary>
/// Reads a whole number too large or too small for an <c>int</c> member as the nearest value that fits, and
/// logs it, instead of failing the whole document (a saved record with one value beyond its type still loads);
/// a number with a fraction is rounded to even, a number written as text is read as the number.
/// </summary>
public sealed class ClampingIntConverter(string? member = null) : JsonConverter<int>
{
    public override int Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        BigInteger big;
        switch (reader.TokenType)
        {
            case JsonTokenType.Number:
                if (reader.TryGetInt32(out int small)) return small;
                if (reader.TryGetInt64(out long wide)) big = wide;
                else
                {
                    var raw = reader.HasValueSequence ? reader.ValueSequence.ToArray() : reader.ValueSpan.ToArray();
                    string text = System.Text.Encoding.ASCII.GetString(raw);
                    if (BigInteger.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed)) big = parsed;
                    else
                    {
                        double d = reader.GetDouble();
                        if (!double.IsFinite(d)) throw new JsonException("the value is not a number");
                        big = new BigInteger(Math.Round(d, MidpointRounding.ToEven));
                    }
                }
                break;
            case JsonTokenType.String when BigInteger.TryParse(reader.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed):
                big = parsed;
                break;
            default:
                throw new JsonException("the value is not a whole number");
        }
        if (big >= int.MinValue && big <= int.MaxValue) return (int)big;
        int clamped = big < 0 ? int.MinValue : int.MaxValue;
        Log.Warn("<color=yellow>JsonUtil-->Read</color> " + (member ?? "a number") + " is beyond a whole number's range"
                 + Where() + "; read as " + clamped.ToString(CultureInfo.InvariantCulture));
        return clamped;
    }

    public override void Write(Utf8JsonWriter writer, int value, JsonSerializerOptions options) => writer.WriteNumberValue(value);

    public override int ReadAsPropertyName(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        int.TryParse(reader.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int key) ? key
            : throw new JsonException("the key " + reader.GetString() + " is not a whole number");

    public override void WriteAsPropertyName(Utf8JsonWriter writer, int value, JsonSerializerOptions options) =>
        writer.WritePropertyName(value.ToString(CultureInfo.InvariantCulture));

    private static string Where() => Storage.LoadingName.Length > 0 ? " in " + Storage.LoadingName : "";
}

/// <summary>Shared reading and writing of floating-point numbers as the game has always written them.</summary>
internal static class FloatText
{
    /// <summary>Writes the shortest text that reads back as the value, with ".0" on a whole number; not-a-number
    /// and the infinities as the texts "NaN", "Infinity" and "-Infinity".</summary>
    public static void Write(Utf8JsonWriter writer, string text)
    {
        if (text is "NaN" or "Infinity" or "-Infinity")
        {
            writer.WriteStringValue(text);
            return;
        }
        if (text.AsSpan().IndexOfAny('.', 'E', 'e') < 0) text += ".0";
        writer.WriteRawValue(text, skipInputValidation: true);
    }

    public static double Read(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.Number) return reader.GetDouble();
        if (reader.TokenType == JsonTokenType.String)
        {
            string text = reader.GetString()!;
            switch (text)
            {
                case "NaN": return double.NaN;
                case "Infinity": return double.PositiveInfinity;
                case "-Infinity": return double.NegativeInfinity;
            }
            if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d)) return d;
        }
        throw new JsonException("the value is not a number");
    }
}

public sealed class WholeDoubleConverter : JsonConverter<double>
{
    public override double Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => FloatText.Read(ref reader);

    public override void Write(Utf8JsonWriter writer, double value, JsonSerializerOptions options) =>
        FloatText.Write(writer, value.ToString("R", CultureInfo.InvariantCulture));
}

public sealed class WholeFloatConverter : JsonConverter<float>
{
    public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Number && reader.TryGetSingle(out float f)) return f;
        return (float)FloatText.Read(ref reader);
    }

    public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options) =>
        FloatText.Write(writer, value.ToString("R", CultureInfo.InvariantCulture));
}

public sealed class WholeDecimalConverter : JsonConverter<decimal>
{
    public override decimal Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Number) return reader.GetDecimal();
        if (reader.TokenType == JsonTokenType.String
            && decimal.TryParse(reader.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out decimal d)) return d;
        throw new JsonException("the value is not a number");
    }

    public override void Write(Utf8JsonWriter writer, decimal value, JsonSerializerOptions options)
    {
        string text = value.ToString(CultureInfo.InvariantCulture);
        if (!text.Contains('.')) text += ".0";
        writer.WriteRawValue(text, skipInputValidation: true);
    }
}

/// <summary>
/// Dates written as ISO 8601 ("2026-12-31T08:30:15", fractions of a second without trailing zeros, "Z" or an offset
/// only for a date that carries one); read from that form, or any date text the invariant culture reads.
/// </summary>
public sealed class LenientDateTimeConverter : JsonConverter<DateTime>
{
    public override DateTime Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.String) throw new JsonException("the value is not a date");
        if (reader.TryGetDateTime(out var date)) return date;
        return FromText(reader.GetString()!);
    }

    private static DateTime FromText(string text) =>
        DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var date) ? date
            : throw new JsonException("the value " + text + " is not a date");

    public override void Write(Utf8JsonWriter writer, DateTime value, JsonSerializerOptions options) => writer.WriteStringValue(value);

    public override DateTime ReadAsPropertyName(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        FromText(reader.GetString()!);

    public override void WriteAsPropertyName(Utf8JsonWriter writer, DateTime value, JsonSerializerOptions options) =>
        writer.WritePropertyName(value.ToString("yyyy'-'MM'-'dd'T'HH':'mm':'ss.FFFFFFFK", CultureInfo.InvariantCulture));
}

/// <summary>
/// Enums as their numbers; read from a number (a value the enum does not define too: the repair on load deals with
/// it) or from a member's name in any case. As a map's key, the member's name (its number when it has none).
/// </summary>
public sealed class NumberEnumConverterFactory : JsonConverterFactory
{
    public override bool CanConvert(Type typeToConvert) => typeToConvert.IsEnum;

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
        (JsonConverter)Activator.CreateInstance(typeof(NumberEnumConverter<>).MakeGenericType(typeToConvert))!;

    private sealed class NumberEnumConverter<T> : JsonConverter<T> where T : struct, Enum
    {
        private static readonly Type Under = Enum.GetUnderlyingType(typeof(T));

        public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Number)
            {
                if (reader.TryGetInt64(out long l)) return (T)Enum.ToObject(typeof(T), l);
                if (reader.TryGetUInt64(out ulong u)) return (T)Enum.ToObject(typeof(T), u);
                throw new JsonException("the value is not a " + typeof(T).Name);
            }
            if (reader.TokenType == JsonTokenType.String) return FromText(reader.GetString()!);
            throw new JsonException("the value is not a " + typeof(T).Name);
        }

        private static T FromText(string text)
        {
            if (Enum.TryParse<T>(text.Trim(), ignoreCase: true, out var value)) return value;
            throw new JsonException("the value " + text + " is not a " + typeof(T).Name);
        }

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
        {
            if (Under == typeof(ulong)) writer.WriteNumberValue(Convert.ToUInt64(value, CultureInfo.InvariantCulture));
            else writer.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
        }

        public override T ReadAsPropertyName(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            FromText(reader.GetString()!);

        public override void WriteAsPropertyName(Utf8JsonWriter writer, T value, JsonSerializerOptions options) =>
            writer.WritePropertyName(value.ToString());
    }
}

/// <summary>Text read from a text, or from a number or true/false written where a text belongs (as its text).</summary>
public sealed class LenientStringConverter : JsonConverter<string>
{
    public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => reader.TokenType switch
    {
        JsonTokenType.String => reader.GetString(),
        JsonTokenType.Number => System.Text.Encoding.UTF8.GetString(reader.HasValueSequence ? reader.ValueSequence.ToArray() : reader.ValueSpan),
        JsonTokenType.True => "True",
        JsonTokenType.False => "False",
        _ => throw new JsonException("the value is not a text"),
    };

    public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options) => writer.WriteStringValue(value);

    public override string ReadAsPropertyName(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => reader.GetString()!;

    public override void WriteAsPropertyName(Utf8JsonWriter writer, string value, JsonSerializerOptions options) => writer.WritePropertyName(value);
}

/// <summary>True/false read from true/false, from a number (not zero: true) or from the texts "true" and "false".</summary>
public sealed class LenientBoolConverter : JsonConverter<bool>
{
    public override bool Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => reader.TokenType switch
    {
        JsonTokenType.True => true,
        JsonTokenType.False => false,
        JsonTokenType.Number => reader.GetDouble() != 0,
        JsonTokenType.String when bool.TryParse(reader.GetString(), out bool b) => b,
        _ => throw new JsonException("the value is not true or false"),
    };

    public override void Write(Utf8JsonWriter writer, bool value, JsonSerializerOptions options) => writer.WriteBooleanValue(value);

    public override bool ReadAsPropertyName(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        bool.TryParse(reader.GetString(), out bool key) ? key : throw new JsonException("the key " + reader.GetString() + " is not true or false");

    public override void WriteAsPropertyName(Utf8JsonWriter writer, bool value, JsonSerializerOptions options) =>
        writer.WritePropertyName(value ? "True" : "False");
}
