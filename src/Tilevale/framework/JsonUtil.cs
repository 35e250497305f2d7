using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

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
    };

    public static readonly JsonSerializer Serializer = JsonSerializer.Create(Settings);

    public static string ToJson(object? value) => JsonConvert.SerializeObject(value, Settings);

    public static T? FromJson<T>(string json) => JsonConvert.DeserializeObject<T>(json, Settings);

    public static object? FromJson(string json, Type type) => JsonConvert.DeserializeObject(json, type, Settings);

    public static JObject ToJObject(object value) => JObject.FromObject(value, Serializer);
}
