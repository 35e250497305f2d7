using System.Reflection;
using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;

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

    private static readonly JsonSerializerSettings LogSettings = new()
    {
        Formatting = Formatting.None,
        TypeNameHandling = TypeNameHandling.None,
        NullValueHandling = NullValueHandling.Include,
        ReferenceLoopHandling = ReferenceLoopHandling.Ignore,
        ContractResolver = new RedactingResolver(),
    };

    public static string Line(TrackEvent e) => "<color=yellow>" + e.Type + ": " + ToJson(e) + "</color>";

    /// <summary>The record as logged; a record that cannot be written gives "{}" and an error line.</summary>
    public static string ToJson(TrackEvent e)
    {
        try
        {
            return JsonConvert.SerializeObject(e, LogSettings);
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

    private sealed class RedactingResolver : ReflectingResolver
    {
        // Base-class members first, so every record reads Type, shared fields, then its own fields.
        protected override IList<JsonProperty> CreateProperties(Type type, MemberSerialization memberSerialization) =>
            base.CreateProperties(type, memberSerialization)
                .OrderBy(p => p.Order ?? 0)
                .ThenBy(p => Depth(p.DeclaringType))
                .ToList();

        private static int Depth(Type? type)
        {
            int depth = 0;
            for (var t = type; t != null; t = t.BaseType)
                depth++;
            return depth;
        }

        protected override JsonProperty CreateProperty(MemberInfo member, MemberSerialization memberSerialization)
        {
            var property = base.CreateProperty(member, memberSerialization);
            if (member.GetCustomAttribute<TrackLogRedactedAttribute>() != null || IsSensitiveName(member.Name))
            {
                property.PropertyType = typeof(string);
                property.ValueProvider = new RedactedValue(property.ValueProvider!);
            }
            return property;
        }
    }

    private sealed class RedactedValue : IValueProvider
    {
        private readonly IValueProvider _inner;

        public RedactedValue(IValueProvider inner) => _inner = inner;

        public object? GetValue(object target) => _inner.GetValue(target) is null ? null : Redacted;

        public void SetValue(object target, object? value) =>
            throw new NotSupportedException("the track-event log is write-only");
    }
}
