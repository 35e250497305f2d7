/*
 * Makes a JSON message fit for logging: parses it, overwrites the listed members in the tree at
 * any depth, then writes the tree back as text.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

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
        JsonNode? token;
        try
        {
            token = JsonUtil.Parse(json);
        }
        catch (JsonException)
        {
            // Unparsed text cannot be searched for members, so only its length is given.
            return "(" + json.Length + " chars, not JSON)";
        }
        Blank(token);
        return JsonUtil.Text(token);
    }

    private static void Blank(JsonNode? token)
    {
        switch (token)
        {
            case JsonObject o:
                // Names are copied first because the loop replaces members of the object it walks.
                foreach (var name in o.Select(p => p.Key).ToList())
                {
                    // A match loses its whole value, so {"data":{"id":1}} keeps no id; a null
                    // stays null.
                    if (HiddenMembers.Contains(name) && o[name] != null) o[name] = Hidden;
                    else Blank(o[name]);
                }
                break;
            case JsonArray a:
                foreach (var item in a) Blank(item);
                break;
        }
    }
}
