using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Tilevale.Framework;

/// <summary>Message text for debug logs: save payloads, stored values and account ids are blanked out.</summary>
public static class NetworkLogText
{
    public const string Hidden = "<hidden>";

    private static readonly HashSet<string> HiddenMembers = new(StringComparer.Ordinal)
    {
        "socialId", "data", "displayData", "value", "userId", "inviterId", "inviteeId", "secret", "socialKey",
    };

    public static string Redact(string json)
    {
        JToken token;
        try
        {
            using var reader = new JsonTextReader(new StringReader(json)) { DateParseHandling = DateParseHandling.None };
            token = JToken.Load(reader);
        }
        catch (JsonException)
        {
            return "(" + json.Length + " chars, not JSON)";
        }
        Blank(token);
        return token.ToString(Formatting.None);
    }

    private static void Blank(JToken token)
    {
        switch (token)
        {
            case JObject o:
                foreach (var p in o.Properties())
                {
                    if (HiddenMembers.Contains(p.Name) && p.Value.Type != JTokenType.Null) p.Value = Hidden;
                    else Blank(p.Value);
                }
                break;
            case JArray a:
                foreach (var item in a) Blank(item);
                break;
        }
    }
}
