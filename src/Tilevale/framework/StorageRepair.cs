using System.Collections;
using System.Reflection;
using System.Text.Json.Serialization.Metadata;

namespace Tilevale.Framework;

/// <summary>
/// Puts a freshly read record back into shape before anything reads it: the rules every record shares, then the
/// record's own (<see cref="Storage.Repair"/>). Shared rules, over every saved member and the saved objects inside
/// the record (its event states, the rows of its lists):
/// <list type="bullet">
/// <item>a null list, dictionary, text or object whose record gives it a value becomes that value (empty);</item>
/// <item>null rows of a list and null values of a dictionary go (a dictionary's null text or list becomes empty);</item>
/// <item>an enum value the enum does not define becomes the member's default;</item>
/// <item>a date beyond <see cref="RecordRepair.LatestSaneDate"/> becomes the member's default (the largest date
/// stays where a member gives it a meaning, <see cref="SavedForGoodAttribute"/>);</item>
/// <item>counts marked <see cref="SavedCountAttribute"/> go back into their range.</item>
/// </list>
/// One warning line per repaired record names what changed; the loader saves the record then.
/// </summary>
public static class StorageRepair
{
    /// <summary>How deep saved objects nest inside a record.</summary>
    private const int MaxDepth = 5;

    /// <summary>Repairs <paramref name="record"/>; what was repaired (logged already). Throws when the content is
    /// beyond repair, which the loader treats as a damaged file.</summary>
    public static RecordRepair Run(Storage record)
    {
        var repair = new RecordRepair(record.GetName());
        object? defaults = DefaultOf(record.GetType());
        Shape(record, record.GetType(), defaults, record.GetName(), repair, 0, Pass.Nulls);
        StorageCounts.Clamp(record, record.GetName(), repair);
        record.Repair(repair);
        // After the record's own rules, which may put an ordered value (a tier) back at its nearest end first.
        Shape(record, record.GetType(), defaults, record.GetName(), repair, 0, Pass.Enums);
        if (repair.Repaired)
            Log.Warn("<color=yellow>StorageHelp-->Load</color> " + record.GetName() + " repaired on load ("
                     + repair.Fixes.Count + "): " + string.Join("; ", repair.Fixes));
        return repair;
    }

    private static object? DefaultOf(Type type)
    {
        if (type == typeof(string)) return "";
        if (type.IsArray) return Array.CreateInstance(type.GetElementType()!, 0);
        if (type.IsAbstract || type.IsInterface) return null;
        if (type.IsValueType) return Activator.CreateInstance(type);
        if (type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) == null) return null;
        try
        {
            return Activator.CreateInstance(type, nonPublic: true);
        }
        catch (TargetInvocationException)
        {
            return null; // a type that cannot be made bare has no default to fall back on
        }
    }

    /// <summary>The two walks over a record: nulls and dates first, then enum values.</summary>
    private enum Pass
    {
        Nulls,
        Enums,
    }

    private static void Shape(object target, Type type, object? defaults, string path, RecordRepair repair, int depth, Pass pass)
    {
        var contract = JsonUtil.Contract(type);
        if (contract.Kind != JsonTypeInfoKind.Object) return;
        foreach (var member in contract.Properties)
        {
            if (member.Get == null || member.Set == null) continue;
            string name = path + "." + member.Name;
            object? value = member.Get(target);
            if (value == null)
            {
                if (pass != Pass.Nulls) continue;
                object? fallback = defaults == null ? null : member.Get(defaults);
                if (fallback == null) continue; // the record itself leaves it empty
                member.Set(target, fallback);
                repair.Note(Member(name), "was null, set to " + (fallback is string ? "\"\"" : "its default"));
                continue;
            }
            switch (value)
            {
                case DateTime date when pass == Pass.Nulls && date > repair.LatestSaneDate:
                {
                    // The record's own default (the largest date for "none") is never damage.
                    DateTime fallbackDate = defaults != null && member.Get(defaults) is DateTime d ? d : DateTime.MinValue;
                    if (date == fallbackDate) break;
                    if (date == DateTime.MaxValue && member.AttributeProvider?.GetCustomAttributes(typeof(SavedForGoodAttribute), true).Length > 0) break;
                    if (fallbackDate > repair.LatestSaneDate && fallbackDate != DateTime.MaxValue) fallbackDate = DateTime.MinValue;
                    repair.Date(Member(name), ref date, fallbackDate);
                    member.Set(target, date);
                    break;
                }
                case Enum e when pass == Pass.Enums && !e.GetType().IsDefined(typeof(FlagsAttribute), false) && !Enum.IsDefined(e.GetType(), e):
                {
                    object enumDefault = (defaults == null ? null : member.Get(defaults)) ?? Activator.CreateInstance(e.GetType())!;
                    repair.Note(Member(name), Convert.ToInt64(e, CultureInfo.InvariantCulture) + " is no " + e.GetType().Name + ", set to " + enumDefault);
                    member.Set(target, enumDefault);
                    break;
                }
                case string or ValueType:
                    break;
                case IDictionary dict when depth < MaxDepth:
                    Entries(dict, name, repair, depth, pass);
                    break;
                case IList list when depth < MaxDepth:
                    Rows(list, name, repair, depth, pass);
                    break;
                case not (IEnumerable or IDictionary) when depth < MaxDepth:
                    Shape(value, value.GetType(), DefaultOf(value.GetType()), name, repair, depth + 1, pass);
                    break;
            }
        }
    }

    private static void Rows(IList list, string name, RecordRepair repair, int depth, Pass pass)
    {
        Type? rowType = list.GetType().IsArray ? list.GetType().GetElementType() : list.GetType().GetGenericArguments().FirstOrDefault();
        if (rowType == null || rowType.IsValueType) return;
        int removed = 0;
        if (pass == Pass.Nulls && !list.IsFixedSize)
            for (int k = list.Count - 1; k >= 0; k--)
                if (list[k] == null && rowType != typeof(string))
                {
                    list.RemoveAt(k);
                    removed++;
                }
        for (int k = 0; k < list.Count; k++)
        {
            if (list[k] == null)
            {
                if (pass == Pass.Nulls && (rowType == typeof(string) || list.IsFixedSize))
                {
                    list[k] = DefaultOf(rowType);
                    if (list[k] != null) repair.Note(Member(name) + "[" + k + "]", "was null, set to its default");
                }
                continue;
            }
            if (rowType != typeof(string) && list[k] is not IEnumerable)
                Shape(list[k]!, list[k]!.GetType(), DefaultOf(list[k]!.GetType()), name + "[" + k + "]", repair, depth + 1, pass);
        }
        if (removed > 0) repair.Note(Member(name), removed + " null rows dropped");
    }

    private static void Entries(IDictionary dict, string name, RecordRepair repair, int depth, Pass pass)
    {
        Type? valueType = dict.GetType().GetGenericArguments().Skip(1).FirstOrDefault();
        if (valueType == null || valueType.IsValueType) return;
        foreach (object key in dict.Keys.Cast<object>().ToList())
        {
            object? value = dict[key];
            // A text key can be an id of the player's (a transaction, an account): named by its kind only.
            string at = "[" + (key is string ? "a text key" : key) + "]";
            if (value == null)
            {
                if (pass != Pass.Nulls) continue;
                object? fallback = valueType == typeof(string) || typeof(IEnumerable).IsAssignableFrom(valueType) ? DefaultOf(valueType) : null;
                if (fallback != null) dict[key] = fallback;
                else dict.Remove(key);
                repair.Note(Member(name) + at, fallback != null ? "was null, set to empty" : "was null, dropped");
                continue;
            }
            switch (value)
            {
                case string:
                    break;
                case IList list:
                    Rows(list, name + at, repair, depth + 1, pass);
                    break;
                case not IEnumerable:
                    Shape(value, value.GetType(), DefaultOf(value.GetType()), name + at, repair, depth + 1, pass);
                    break;
            }
        }
    }

    /// <summary>The member's path without the record's own name in front.</summary>
    private static string Member(string path)
    {
        int dot = path.IndexOf('.');
        return dot < 0 ? path : path[(dot + 1)..];
    }
}
