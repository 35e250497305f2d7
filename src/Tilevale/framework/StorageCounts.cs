using System.Collections;
using System.Reflection;

namespace Tilevale.Framework;

/// <summary>
/// Marks a saved count: a number no play makes smaller than <see cref="Min"/> or larger than <see cref="Max"/>.
/// On a whole-number member it bounds the member; on a list, an array or a dictionary of whole numbers it bounds
/// every item (every value of a dictionary). <see cref="StorageCounts.Clamp"/> puts a loaded record's counts back
/// into their range.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SavedCountAttribute : Attribute
{
    public SavedCountAttribute(long min = 0, long max = int.MaxValue)
    {
        Min = min;
        Max = max;
    }

    public long Min { get; }
    public long Max { get; }
}

/// <summary>
/// The counts of saved records: bounded when a record is loaded, and added without wrapping (a count at its
/// largest stays there instead of turning negative).
/// </summary>
public static class StorageCounts
{
    /// <summary><paramref name="count"/> + <paramref name="added"/>, held within the range of an <c>int</c>.</summary>
    public static int Add(int count, long added) => (int)Math.Clamp(count + Math.Clamp(added, int.MinValue * 2L, int.MaxValue * 2L), int.MinValue, int.MaxValue);

    /// <summary><paramref name="count"/> + <paramref name="added"/>, held within <paramref name="min"/>..<paramref name="max"/>.</summary>
    public static int Add(int count, long added, int min, int max = int.MaxValue) => Math.Clamp(Add(count, added), min, Math.Max(min, max));

    /// <summary>
    /// Puts every member of <paramref name="record"/> marked <see cref="SavedCountAttribute"/> back into its range,
    /// logging each value it moves. True when anything changed (the caller saves the record).
    /// </summary>
    public static bool Clamp(object record, string name) => Clamp(record, name, new Dictionary<Type, bool>(), 0, Logged);

    /// <summary>As <see cref="Clamp(object, string)"/>, noting each value it moves in <paramref name="repair"/> (reported with
    /// the record's other repairs) instead of logging it.</summary>
    internal static bool Clamp(object record, string name, RecordRepair repair) =>
        Clamp(record, name, new Dictionary<Type, bool>(), 0, (what, from, to) =>
        {
            int dot = what.IndexOf('.');
            repair.Moved(dot < 0 ? what : what[(dot + 1)..], from, to);
        });

    private const BindingFlags Members = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>How deep saved objects nest inside a record (a record's event state, its rows, their items).</summary>
    private const int MaxDepth = 4;

    private static bool Clamp(object record, string name, Dictionary<Type, bool> holdsCounts, int depth, Moved moved)
    {
        bool changed = false;
        for (var type = record.GetType(); type != null && type != typeof(object); type = type.BaseType)
        {
            // Saved objects inside the record (an event's state kept in a record, the rows of a list) have counts too.
            if (depth < MaxDepth)
                foreach (var field in type.GetFields(Members | BindingFlags.DeclaredOnly))
                {
                    if (field.GetCustomAttribute<SavedCountAttribute>() != null) continue;
                    switch (field.GetValue(record))
                    {
                        case IDictionary dict:
                            foreach (DictionaryEntry e in dict)
                                if (e.Value != null && HoldsCounts(e.Value.GetType(), holdsCounts))
                                    changed |= Clamp(e.Value, name + "." + field.Name + "[" + e.Key + "]", holdsCounts, depth + 1, moved);
                            break;
                        case IList list:
                            for (int k = 0; k < list.Count; k++)
                                if (list[k] is { } item && HoldsCounts(item.GetType(), holdsCounts))
                                    changed |= Clamp(item, name + "." + field.Name + "[" + k + "]", holdsCounts, depth + 1, moved);
                            break;
                        case { } inner when HoldsCounts(inner.GetType(), holdsCounts):
                            changed |= Clamp(inner, name + "." + field.Name, holdsCounts, depth + 1, moved);
                            break;
                    }
                }
            foreach (var field in type.GetFields(Members | BindingFlags.DeclaredOnly))
                if (field.GetCustomAttribute<SavedCountAttribute>() is { } range)
                {
                    object? value = field.GetValue(record);
                    if (Bounded(value, range, name + "." + field.Name, moved, out object? fixedValue))
                    {
                        field.SetValue(record, fixedValue);
                        changed = true;
                    }
                }
            foreach (var property in type.GetProperties(Members | BindingFlags.DeclaredOnly))
                if (property.GetCustomAttribute<SavedCountAttribute>() is { } range && property.CanRead && property.CanWrite
                    && property.GetIndexParameters().Length == 0)
                {
                    object? value = property.GetValue(record);
                    if (Bounded(value, range, name + "." + property.Name, moved, out object? fixedValue))
                    {
                        property.SetValue(record, fixedValue);
                        changed = true;
                    }
                }
        }
        return changed;
    }

    /// <summary>Whether a saved object of this type has a marked count of its own (found once per load).</summary>
    private static bool HoldsCounts(Type type, Dictionary<Type, bool> known)
    {
        if (type.IsPrimitive || type.IsEnum || type == typeof(string) || !type.IsClass) return false;
        if (known.TryGetValue(type, out bool holds)) return holds;
        known[type] = false; // a type that nests itself holds counts only through its other members
        for (var t = type; t != null && t != typeof(object) && !holds; t = t.BaseType)
            holds = t.GetFields(Members | BindingFlags.DeclaredOnly).Any(f => f.IsDefined(typeof(SavedCountAttribute)))
                    || t.GetProperties(Members | BindingFlags.DeclaredOnly).Any(p => p.IsDefined(typeof(SavedCountAttribute)))
                    // or through the saved objects it holds: a list of rewards inside a row of the record
                    || t.GetFields(Members | BindingFlags.DeclaredOnly).Any(f => Inner(f.FieldType).Any(i => HoldsCounts(i, known)));
        known[type] = holds;
        return holds;
    }

    /// <summary>The object types a member of this type holds: itself, or the rows of a list or the values of a map.</summary>
    private static IEnumerable<Type> Inner(Type type)
    {
        if (type.IsArray) return [type.GetElementType()!];
        if (type.IsGenericType && typeof(IEnumerable).IsAssignableFrom(type)) return type.GetGenericArguments();
        return [type];
    }

    /// <summary>Whether <paramref name="value"/> had to be moved into the range; the moved value (or the same collection, fixed in place).</summary>
    private static bool Bounded(object? value, SavedCountAttribute range, string what, Moved moved, out object? fixedValue)
    {
        fixedValue = value;
        switch (value)
        {
            case int i:
                if (!Outside(i, range, what, moved, out long n)) return false;
                fixedValue = (int)n;
                return true;
            case long l:
                if (!Outside(l, range, what, moved, out long m)) return false;
                fixedValue = m;
                return true;
            case float f:
                if (float.IsFinite(f) && f >= range.Min && f <= range.Max) return false;
                fixedValue = float.IsFinite(f) ? Math.Clamp(f, range.Min, (float)range.Max) : (float)range.Min;
                moved(what, f.ToString(CultureInfo.InvariantCulture), fixedValue.ToString()!);
                return true;
            case double d:
                if (double.IsFinite(d) && d >= range.Min && d <= range.Max) return false;
                fixedValue = double.IsFinite(d) ? Math.Clamp(d, range.Min, (double)range.Max) : (double)range.Min;
                moved(what, d.ToString(CultureInfo.InvariantCulture), fixedValue.ToString()!);
                return true;
            case IDictionary dict:
            {
                bool any = false;
                foreach (object key in dict.Keys.Cast<object>().ToList())
                    if (dict[key] is int v && Outside(v, range, what + "[" + key + "]", moved, out long item))
                    {
                        dict[key] = (int)item;
                        any = true;
                    }
                return any;
            }
            case IList list:
            {
                bool any = false;
                for (int k = 0; k < list.Count; k++)
                    if (list[k] is int v && Outside(v, range, what + "[" + k + "]", moved, out long item))
                    {
                        list[k] = (int)item;
                        any = true;
                    }
                return any;
            }
            default:
                return false;
        }
    }

    private static bool Outside(long value, SavedCountAttribute range, string what, Moved moved, out long bounded)
    {
        bounded = Math.Clamp(value, range.Min, Math.Max(range.Min, range.Max));
        if (bounded == value) return false;
        moved(what, value.ToString(CultureInfo.InvariantCulture), bounded.ToString(CultureInfo.InvariantCulture));
        return true;
    }

    private delegate void Moved(string what, string from, string to);

    private static void Logged(string what, string from, string to) =>
        Log.Warn("<color=yellow>StorageHelp-->Load</color> " + what + " " + from + " is out of range, set to " + to);
}
