using Newtonsoft.Json;
using System.Numerics;
using Newtonsoft.Json.Linq;
using Newtonsoft.Json.Serialization;
using System.Reflection;

namespace Tilevale.Framework;

/// <summary>
/// The game's one JSON configuration: public fields and properties by their declared names, compact,
/// no type names written, unknown members ignored, "$type" annotations of older files skipped.
/// </summary>
public static class JsonUtil
{
    public static readonly JsonSerializerSettings Settings = new()
    {
        Formatting = Formatting.None,
        TypeNameHandling = TypeNameHandling.None,
        MetadataPropertyHandling = MetadataPropertyHandling.ReadAhead,
        MissingMemberHandling = MissingMemberHandling.Ignore,
        NullValueHandling = NullValueHandling.Include,
        DateFormatHandling = DateFormatHandling.IsoDateFormat,
        ObjectCreationHandling = ObjectCreationHandling.Replace,
        Converters = { new ClampingIntConverter() },
        ContractResolver = ReflectingResolver.Instance,
    };

    public static readonly JsonSerializer Serializer = JsonSerializer.Create(Settings);

    public static string ToJson(object? value) => JsonConvert.SerializeObject(value, Settings);

    public static T? FromJson<T>(string json) => JsonConvert.DeserializeObject<T>(json, Settings);

    public static object? FromJson(string json, Type type) => JsonConvert.DeserializeObject(json, type, Settings);

    public static JObject ToJObject(object value) => JObject.FromObject(value, Serializer);
}

/// <summary>
/// The game's contract resolver: members are read and written through reflection, not through a delegate compiled
/// for each of them. A compiled accessor is quicker per call but costs a compile of its own (a third of a
/// millisecond) the first time its member is met, and the game meets hundreds of members once each as it starts:
/// reading the saved records spent most of its time compiling them. The records are small and are written off the
/// main thread, where the cost per call does not show. One shared instance, so its contract cache is shared too.
/// </summary>
public class ReflectingResolver : DefaultContractResolver
{
    public static readonly ReflectingResolver Instance = new();

    protected override IValueProvider CreateMemberValueProvider(MemberInfo member) => new ReflectionValueProvider(member);
}

/// <summary>
/// Reads a whole number too large or too small for an <c>int</c> member as the nearest value that fits, and
/// logs it, instead of failing the whole document (a saved record with one value beyond its type still loads).
/// </summary>
public sealed class ClampingIntConverter : JsonConverter
{
    public override bool CanConvert(Type objectType) => objectType == typeof(int) || objectType == typeof(int?);

    public override bool CanWrite => false;

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer) =>
        throw new NotSupportedException();

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        BigInteger big;
        switch (reader.TokenType)
        {
            case JsonToken.Null when objectType == typeof(int?):
                return null;
            case JsonToken.Integer:
                big = reader.Value switch
                {
                    BigInteger b => b,
                    var v => new BigInteger(Convert.ToInt64(v, CultureInfo.InvariantCulture)),
                };
                break;
            case JsonToken.Float:
                double d = Convert.ToDouble(reader.Value, CultureInfo.InvariantCulture);
                if (!double.IsFinite(d)) throw new JsonSerializationException("value at " + reader.Path + " is not a number");
                big = new BigInteger(Math.Round(d, MidpointRounding.ToEven));
                break;
            case JsonToken.String when BigInteger.TryParse((string)reader.Value!, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed):
                big = parsed;
                break;
            default:
                throw new JsonSerializationException("value at " + reader.Path + " is not a whole number");
        }
        if (big >= int.MinValue && big <= int.MaxValue) return (int)big;
        int clamped = big < 0 ? int.MinValue : int.MaxValue;
        Log.Warn("<color=yellow>JsonUtil-->Read</color> " + reader.Path + " is beyond a whole number's range"
                 + Where() + "; read as " + clamped.ToString(CultureInfo.InvariantCulture));
        return clamped;
    }

    private static string Where() => Storage.LoadingName.Length > 0 ? " in " + Storage.LoadingName : "";
}
