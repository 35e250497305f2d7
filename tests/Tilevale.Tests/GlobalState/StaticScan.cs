using System.Collections;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tilevale.Tests.GlobalState;

/// <summary>
/// Finds the mutable static fields of an assembly and checks that a reset restores them. A field counts when it
/// can be written (not const, not readonly: plain statics and the backing fields of static properties with a
/// setter) or when it is a readonly field holding a mutable collection. The check puts another value in every
/// writable field and an extra item in every collection, runs the reset, and reports each field that did not
/// come back to what it held after an earlier reset.
/// </summary>
public static class StaticScan
{
    private const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    public static string Name(FieldInfo f) => f.DeclaringType!.FullName!.Replace('+', '.') + "." + PropertyName(f.Name);

    /// <summary>"&lt;Hooks&gt;k__BackingField" reads as the property "Hooks".</summary>
    private static string PropertyName(string field) =>
        field.StartsWith('<') && field.Contains(">k__BackingField", StringComparison.Ordinal) ? field[1..field.IndexOf('>')] : field;

    /// <summary>Readonly static fields holding an object of one of <paramref name="own"/>'s types that has writable
    /// fields: the check cannot swap them, so each must be accounted for by name.</summary>
    public static IEnumerable<FieldInfo> SharedObjects(IEnumerable<Type> types, IReadOnlyCollection<Assembly> own) =>
        types.Where(t => !t.IsGenericTypeDefinition && !IsGenerated(t))
            .SelectMany(t => t.GetFields(Statics))
            .Where(f => f.IsInitOnly && !IsGenerated(f) && !f.FieldType.IsValueType && !f.FieldType.IsArray
                        && !typeof(Delegate).IsAssignableFrom(f.FieldType) && !IsMutableCollection(f.FieldType)
                        && own.Contains(f.FieldType.Assembly)
                        && f.FieldType.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).Any(x => !x.IsInitOnly));

    public static IEnumerable<FieldInfo> MutableStatics(IEnumerable<Type> types) =>
        types.Where(t => !t.IsGenericTypeDefinition && !IsGenerated(t))
            .SelectMany(t => t.GetFields(Statics))
            .Where(f => !f.IsLiteral && !IsGenerated(f) && (!f.IsInitOnly || IsMutableCollection(f.FieldType)));

    private static bool IsGenerated(MemberInfo m) =>
        m.IsDefined(typeof(CompilerGeneratedAttribute)) && !m.Name.Contains("k__BackingField", StringComparison.Ordinal)
        || m.Name.Contains('<') && !m.Name.Contains("k__BackingField", StringComparison.Ordinal)
        || m is Type t && t.DeclaringType != null && IsGenerated(t.DeclaringType);

    /// <summary>A declared collection type that can be added to (arrays and read-only interfaces are not).</summary>
    public static bool IsMutableCollection(Type t) =>
        !t.IsArray && !t.IsInterface && t.Namespace != "System.Collections.Immutable" && (typeof(IList).IsAssignableFrom(t) || typeof(IDictionary).IsAssignableFrom(t) || AddMethod(t) != null);

    private static MethodInfo? AddMethod(Type t) =>
        t.GetInterfaces().Where(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(ICollection<>))
            .Select(i => i.GetMethod("Add")).FirstOrDefault();

    /// <summary>Fields of <paramref name="fields"/> that <paramref name="reset"/> does not bring back.</summary>
    public static List<string> Unrestored(IEnumerable<FieldInfo> fields, Action reset) => Check(fields, reset).Missed;

    /// <summary>The fields that <paramref name="reset"/> does not bring back, and those the check could not change
    /// (so could not check).</summary>
    public static (List<string> Missed, List<string> Unchecked) Check(IEnumerable<FieldInfo> fields, Action reset)
    {
        var list = fields.ToList();
        reset();
        var before = list.ToDictionary(f => f, f => Snapshot(f.GetValue(null)));
        var skipped = list.Where(f => !Dirty(f)).Select(Name).ToList();
        reset();
        var bad = list.Where(f => !Same(before[f], Snapshot(f.GetValue(null)))).Select(Name).ToList();
        return (bad, skipped);
    }

    private sealed record Shot(Type? Type, object? Value, object?[]? Items);

    private static Shot Snapshot(object? v) => v switch
    {
        null => new Shot(null, null, null),
        Delegate d => new Shot(d.GetType(), d.Method, null),
        string or ValueType => new Shot(v.GetType(), v, null),
        IDictionary dict => new Shot(v.GetType(), null, dict.Keys.Cast<object?>().ToArray()),
        IEnumerable e when IsMutableCollection(v.GetType()) => new Shot(v.GetType(), null, e.Cast<object?>().Select(x => x is string or ValueType ? x : x?.GetType()).ToArray()),
        _ => new Shot(v.GetType(), null, null),
    };

    private static bool Same(Shot a, Shot b) =>
        a.Type == b.Type && Equals(a.Value, b.Value) && (a.Items == null ? b.Items == null : b.Items != null && a.Items.SequenceEqual(b.Items));

    /// <summary>Changes the field (or adds to its collection); false when no other value could be made.</summary>
    private static bool Dirty(FieldInfo f)
    {
        object? v = f.GetValue(null);
        if (f.IsInitOnly || (v != null && IsMutableCollection(f.FieldType) && !f.FieldType.IsValueType))
        {
            if (v == null) return false;
            return AddItem(v);
        }
        var other = Other(f.FieldType, v);
        if (other.ok) f.SetValue(null, other.value);
        return other.ok;
    }

    private static bool AddItem(object collection)
    {
        var t = collection.GetType();
        if (collection is IDictionary d)
        {
            var args = t.IsGenericType ? t.GetGenericArguments() : [typeof(object), typeof(object)];
            var key = Other(args[0], null);
            if (!key.ok || key.value == null) return false;
            d[key.value] = Other(args[1], null).value;
            return true;
        }
        var add = AddMethod(t);
        if (add != null)
        {
            var item = Other(add.GetParameters()[0].ParameterType, null);
            add.Invoke(collection, [item.value]);
            return true;
        }
        if (collection is IList l) { l.Add(null); return true; }
        return false;
    }

    /// <summary>A value of <paramref name="t"/> that differs from <paramref name="current"/>.</summary>
    private static (bool ok, object? value) Other(Type t, object? current)
    {
        var u = Nullable.GetUnderlyingType(t);
        if (u != null) return current == null ? Other(u, null) : (true, null);
        if (t == typeof(bool)) return (true, !(bool)(current ?? false));
        if (t == typeof(Type)) return (true, (Type?)current == typeof(StaticScan) ? typeof(Probe) : typeof(StaticScan));
        if (t == typeof(string)) return (true, (current as string ?? "") + "~changed");
        if (t.IsEnum)
        {
            var values = Enum.GetValues(t).Cast<object>().ToArray();
            var diff = values.FirstOrDefault(x => !x.Equals(current));
            return diff != null ? (true, diff) : (true, Enum.ToObject(t, 12345));
        }
        if (t == typeof(int)) return (true, (int)(current ?? 0) + 7);
        if (t == typeof(long)) return (true, (long)(current ?? 0L) + 7);
        if (t == typeof(float)) return (true, (float)(current ?? 0f) + 7);
        if (t == typeof(double)) return (true, (double)(current ?? 0.0) + 7);
        if (t == typeof(DateTime)) return (true, ((DateTime)(current ?? default(DateTime))).AddDays(3));
        if (t == typeof(TimeSpan)) return (true, ((TimeSpan)(current ?? TimeSpan.Zero)).Add(TimeSpan.FromDays(3)));
        if (t.IsValueType)
        {
            var def = Activator.CreateInstance(t);
            return Equals(def, current) ? (false, current) : (true, def);
        }
        if (current != null) return (true, null);
        if (typeof(Delegate).IsAssignableFrom(t)) return (true, MakeDelegate(t));
        var concrete = Concrete(t);
        if (concrete == null) return (false, null);
        try
        {
            return (true, concrete.GetConstructor(Type.EmptyTypes) is { } ctor ? ctor.Invoke(null) : RuntimeHelpers.GetUninitializedObject(concrete));
        }
        catch (Exception) { return (true, RuntimeHelpers.GetUninitializedObject(concrete)); }
    }

    private static Type? Concrete(Type t)
    {
        if (!t.IsAbstract && !t.IsInterface) return t;
        return AppDomain.CurrentDomain.GetAssemblies().Where(a => a.GetName().Name?.StartsWith("Tilevale", StringComparison.Ordinal) == true)
            .SelectMany(a => a.GetTypes()).FirstOrDefault(c => !c.IsAbstract && !c.IsInterface && !c.IsGenericTypeDefinition && t.IsAssignableFrom(c));
    }

    private static Delegate MakeDelegate(Type t)
    {
        var invoke = t.GetMethod("Invoke")!;
        var ps = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        Expression body = invoke.ReturnType == typeof(void) ? Expression.Empty() : Expression.Default(invoke.ReturnType);
        return Expression.Lambda(t, body, ps).Compile();
    }

    private sealed class Probe;
}
