using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Tilevale.Framework.TrackEvents;

/// <summary>Marks a record member whose value never goes into the log (receipts, transaction ids ...).</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field)]
public sealed class TrackLogRedactedAttribute : Attribute
{
}

/// <summary>
/// The debug-log line of a track event: "&lt;color=yellow&gt;" + type name + ": " + JSON + "&lt;/color&gt;".
/// The JSON holds every public property and field, enumerations as numbers and reward maps keyed by kind
/// name. Members marked <see cref="TrackLogRedactedAttribute"/>, and any member whose name speaks of a
/// receipt, transaction id, save payload, account id or e-mail, are written as "[redacted]".
/// </summary>
public static class TrackEventLog
{
    public const string Redacted = "[redacted]";

    private static readonly string[] SensitiveNameParts =
    {
        "receipt", "transactionid", "payload", "accountid", "mail",
    };

    private static readonly JsonSerializerOptions LogOptions = MakeOptions();

    private static JsonSerializerOptions MakeOptions()
    {
        var options = new JsonSerializerOptions(JsonUtil.Options)
        {
            WriteIndented = false,
            ReferenceHandler = ReferenceHandler.IgnoreCycles,
            // Base-class members first, so every record reads Type, shared fields, then its own fields.
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { JsonUtil.DeclaredOrder(baseFirst: true), Redact } },
        };
        options.MakeReadOnly();
        return options;
    }

    /// <summary>A member to be kept out of the log is written as <see cref="Redacted"/> (null stays null).</summary>
    private static void Redact(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        for (int i = 0; i < info.Properties.Count; i++)
        {
            var p = info.Properties[i];
            if (p.AttributeProvider is not MemberInfo member) continue;
            if (member.GetCustomAttribute<TrackLogRedactedAttribute>() == null && !IsSensitiveName(member.Name)) continue;
            var inner = p.Get;
            if (inner == null) continue;
            var redacted = info.CreateJsonPropertyInfo(typeof(string), p.Name);
            redacted.Get = o => inner(o) is null ? null : Redacted;
            info.Properties[i] = redacted;
        }
    }

    public static string Line(TrackEvent e) => "<color=yellow>" + e.Type + ": " + ToJson(e) + "</color>";

    /// <summary>The record as logged; a record that cannot be written gives "{}" and an error line.</summary>
    public static string ToJson(TrackEvent e)
    {
        try
        {
            return JsonSerializer.Serialize(e, e.GetType(), LogOptions);
        }
        catch (Exception ex)
        {
            Log.Error("<color=red>TrackEventLog-->ToJson</color> cannot write " + e.Type, ex);
            return "{}";
        }
    }

    internal static bool IsSensitiveName(string name)
    {
        var lower = name.ToLowerInvariant();
        foreach (var part in SensitiveNameParts)
            if (lower.Contains(part, StringComparison.Ordinal))
                return true;
        return false;
    }
}
