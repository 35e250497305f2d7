using System.Collections;
using System.Globalization;
using System.Reflection;
using Tilevale.Framework;

namespace Tilevale.Tests.Data.Compat;

/// <summary>
/// Fills a record with a value in every saved member that differs from its default (lists and maps of two rows,
/// nested objects filled in turn, dates with and without fractions of a second, defined enum values, nulls in a
/// few members that may hold them), the same values on every call, by reflection only: what the record
/// compatibility fixtures were written from, and what a load of them must give back.
/// </summary>
internal sealed class RecordFiller
{
    private int _k;

    /// <summary>The saved members of a type as the game's JSON sees them: public fields and properties that can be
    /// read and written, and the private ones the type marks as saved; members marked as not saved left out.</summary>
    internal static IEnumerable<MemberInfo> SavedMembers(Type type)
    {
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var t = type; t != null && t != typeof(object) && t != typeof(Storage); t = t.BaseType)
        {
            foreach (var m in t.GetMembers(all | BindingFlags.DeclaredOnly).OrderBy(m => m.MetadataToken))
            {
                if (m is not (FieldInfo or PropertyInfo)) continue;
                if (m is FieldInfo { IsInitOnly: true } or FieldInfo { IsLiteral: true }) continue;
                if (m is FieldInfo f && f.Name.Contains('<')) continue; // backing fields
                if (Marked(m, "JsonIgnoreAttribute")) continue;
                bool isPublic = m switch
                {
                    FieldInfo fi => fi.IsPublic,
                    PropertyInfo pi => pi.GetMethod?.IsPublic == true && pi.SetMethod?.IsPublic == true && pi.GetIndexParameters().Length == 0,
                    _ => false,
                };
                bool marked = Marked(m, "JsonPropertyAttribute") || Marked(m, "JsonIncludeAttribute");
                if (!isPublic && !marked) continue;
                if (m is PropertyInfo { CanWrite: false }) continue;
                if (seen.Add(m.Name)) yield return m;
            }
        }
    }

    private static bool Marked(MemberInfo m, string attribute) => m.GetCustomAttributes(true).Any(a => a.GetType().Name == attribute);

    internal static Type TypeOf(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    internal static object? Get(MemberInfo m, object target) => m is FieldInfo f ? f.GetValue(target) : ((PropertyInfo)m).GetValue(target);

    private static void Set(MemberInfo m, object target, object? value)
    {
        if (m is FieldInfo f) f.SetValue(target, value);
        else ((PropertyInfo)m).SetValue(target, value);
    }

    /// <summary>A record of <paramref name="type"/> with every saved member filled.</summary>
    public static Storage Filled(Type type)
    {
        var record = (Storage)Activator.CreateInstance(type, nonPublic: true)!;
        string previous = Storage.LoadingName;
        // As a load fills it: setters that act on a change by the game keep still.
        Storage.LoadingName = record.GetName();
        try
        {
            new RecordFiller().Fill(record, 0);
        }
        finally
        {
            Storage.LoadingName = previous;
        }
        return record;
    }

    private static readonly NullabilityInfoContext Nullability = new();

    private void Fill(object target, int depth)
    {
        foreach (var m in SavedMembers(target.GetType()))
        {
            var type = TypeOf(m);
            object? current = Get(m, target);
            _k++;
            if (IsNullableReference(m) && _k / 2 % 3 == 0)
            {
                Set(m, target, null);
                continue;
            }
            if (Nullable.GetUnderlyingType(type) != null && _k / 2 % 3 == 0)
            {
                Set(m, target, null);
                continue;
            }
            object? value = Make(type, current, depth);
            if (value == null && current != null) continue; // a kind the filler does not know: left as it is
            Set(m, target, value);
        }
    }

    private static bool IsNullableReference(MemberInfo m)
    {
        if (TypeOf(m).IsValueType) return false;
        var info = m is FieldInfo f ? Nullability.Create(f) : Nullability.Create((PropertyInfo)m);
        return info.WriteState == NullabilityState.Nullable;
    }

    private object? Make(Type type, object? current, int depth)
    {
        int k = ++_k;
        if (Nullable.GetUnderlyingType(type) is { } inner) return Make(inner, null, depth);
        if (type == typeof(int)) return 3 + k;
        if (type == typeof(long)) return 1_700_000_000_000L + k;
        if (type == typeof(short)) return (short)(3 + k);
        if (type == typeof(byte)) return (byte)(3 + k);
        if (type == typeof(uint)) return (uint)(3 + k);
        if (type == typeof(ulong)) return (ulong)(3 + k);
        // Every other double and float whole, so the fixtures hold whole numbers as they were written ("4.0").
        if (type == typeof(double)) return k / 2 % 2 == 0 ? k + 0.25 : (double)k;
        if (type == typeof(float)) return k / 2 % 2 == 0 ? k + 0.5f : (float)k;
        if (type == typeof(decimal)) return k + 0.5m;
        if (type == typeof(bool)) return current is bool b ? !b : true;
        if (type == typeof(string)) return "s" + k.ToString(CultureInfo.InvariantCulture) + (k / 2 % 3 == 0 ? " é<&'\"" : "");
        if (type == typeof(DateTime))
            return new DateTime(2026, 12, 31, 8, 30, 15, DateTimeKind.Unspecified).AddMinutes(k).AddMilliseconds(k / 2 % 2 == 0 ? 0 : 125 * (k % 7));
        if (type == typeof(TimeSpan)) return TimeSpan.FromSeconds(90 + k);
        if (type == typeof(Guid)) return new Guid(k, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11);
        if (type.IsEnum)
        {
            var values = Enum.GetValues(type).Cast<object>().ToArray();
            if (values.Length == 0) return null;
            var pick = values[k % values.Length];
            if (current != null && pick.Equals(current) && values.Length > 1) pick = values[(k + 1) % values.Length];
            return pick;
        }
        if (depth > 5) return null;
        if (type.IsArray)
        {
            var element = type.GetElementType()!;
            var arr = Array.CreateInstance(element, 2);
            for (int i = 0; i < 2; i++)
            {
                var v = Make(element, null, depth + 1);
                if (v == null) return null;
                arr.SetValue(v, i);
            }
            return arr;
        }
        if (type.IsGenericType && DictionaryTypes(type) is var (keyType, valueType))
        {
            var made = (IDictionary)Activator.CreateInstance(type.IsInterface ? typeof(Dictionary<,>).MakeGenericType(keyType, valueType) : type)!;
            for (int i = 0; i < 2; i++)
            {
                var key = Make(keyType, null, depth + 1);
                var v = Make(valueType, null, depth + 1);
                if (key == null || v == null) return null;
                if (!made.Contains(key)) made.Add(key, v);
            }
            return made;
        }
        if (type.IsGenericType && ListElement(type) is { } elementType)
        {
            Type concrete = type.IsInterface ? typeof(List<>).MakeGenericType(elementType) : type;
            var made = Activator.CreateInstance(concrete)!;
            var add = concrete.GetMethod("Add", [elementType])!;
            for (int i = 0; i < 2; i++)
            {
                var v = Make(elementType, null, depth + 1);
                if (v == null) return null;
                add.Invoke(made, [v]);
            }
            return made;
        }
        if (type == typeof(object) || type.IsInterface || type.IsAbstract
            || type.Namespace?.StartsWith("System.Text.Json", StringComparison.Ordinal) == true)
            return null;
        if (type.IsValueType || type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null)
        {
            var made = Activator.CreateInstance(type, nonPublic: true)!;
            Fill(made, depth + 1);
            return made;
        }
        return null;
    }

    private static (Type Key, Type Value)? DictionaryTypes(Type type)
    {
        foreach (var i in type.GetInterfaces().Append(type))
            if (i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IDictionary<,>))
                return (i.GetGenericArguments()[0], i.GetGenericArguments()[1]);
        return null;
    }

    private static Type? ListElement(Type type)
    {
        var def = type.GetGenericTypeDefinition();
        if (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(ICollection<>) || def == typeof(IEnumerable<>)
            || def == typeof(HashSet<>) || def == typeof(IReadOnlyList<>) || def == typeof(ISet<>))
            return type.GetGenericArguments()[0];
        return null;
    }
}
