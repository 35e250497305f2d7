using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tilevale.Tests.GlobalState;

/// <summary>
/// Finds the mutable static fields of an assembly. A field counts
/// when it can be written (not const, not readonly: plain statics, the backing fields of static properties with
/// a setter and of static events) or when it is a readonly field holding a collection that can be changed
/// (lists, sets, dictionaries, queues, stacks ...). Fields of generic types count too, once for the type.
/// </summary>
public static class StaticScan
{
    private const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    public static string Name(FieldInfo f) => f.DeclaringType!.FullName!.Replace('+', '.') + "." + PropertyName(f.Name);

    /// <summary>"&lt;Hooks&gt;k__BackingField" reads as the property "Hooks".</summary>
    private static string PropertyName(string field) =>
        field.StartsWith('<') && field.Contains(">k__BackingField", StringComparison.Ordinal) ? field[1..field.IndexOf('>')] : field;

    /// <summary>Readonly static fields holding an object of one of <paramref name="own"/>'s types that has writable
    /// fields: the scan cannot tell whether anything writes them, so each must be accounted for by name.</summary>
    public static IEnumerable<FieldInfo> SharedObjects(IEnumerable<Type> types, IReadOnlyCollection<Assembly> own) =>
        StaticFields(types)
            .Where(f => f.IsInitOnly && !f.FieldType.IsValueType && !f.FieldType.IsArray
                        && !typeof(Delegate).IsAssignableFrom(f.FieldType) && !IsMutableCollection(f.FieldType)
                        && own.Contains(f.FieldType.Assembly)
                        && f.FieldType.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).Any(x => !x.IsInitOnly));

    public static IEnumerable<FieldInfo> MutableStatics(IEnumerable<Type> types) =>
        StaticFields(types).Where(f => !f.IsLiteral && (!f.IsInitOnly || IsMutableCollection(f.FieldType)));

    private static IEnumerable<FieldInfo> StaticFields(IEnumerable<Type> types) =>
        types.Where(t => !IsGenerated(t)).SelectMany(t => t.GetFields(Statics)).Where(f => !IsGenerated(f));

    // The compiler's own types and fields (closures, cached lambdas, state machines, fixed buffers) are not
    // state a developer wrote; the backing fields of properties and of field-like events are.
    private static bool IsGenerated(MemberInfo m)
    {
        if (m is FieldInfo f && (f.Name.Contains("k__BackingField", StringComparison.Ordinal) || IsEventField(f))) return false;
        return m.IsDefined(typeof(CompilerGeneratedAttribute)) || m.Name.Contains('<')
               || m is Type { DeclaringType: { } outer } && IsGenerated(outer);
    }

    /// <summary>The field behind a field-like event: named as the event, of its handler type.</summary>
    private static bool IsEventField(FieldInfo f) =>
        f.DeclaringType!.GetEvent(f.Name, Statics) is { } e && e.EventHandlerType == f.FieldType;

    /// <summary>A declared collection type that can be added to (arrays, read-only interfaces and the immutable,
    /// frozen and read-only collections, whose change methods refuse or return a copy, are not).</summary>
    public static bool IsMutableCollection(Type t)
    {
        if (t.IsArray || t.Namespace is "System.Collections.Immutable" or "System.Collections.Frozen") return false;
        if (t.Namespace == "System.Collections.ObjectModel" && t.Name.StartsWith("ReadOnly", StringComparison.Ordinal)) return false;
        if (t.IsInterface)
            return t == typeof(IList) || t == typeof(IDictionary) || (t.IsGenericType ? [t, .. t.GetInterfaces()] : t.GetInterfaces())
                .Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(ICollection<>));
        return typeof(IList).IsAssignableFrom(t) || typeof(IDictionary).IsAssignableFrom(t) || AddMethod(t) != null;
    }

    // What puts an item in: ICollection<T>.Add, else a public Add, Enqueue, Push or TryAdd of an enumerable.
    private static readonly string[] AddNames = ["Add", "Enqueue", "Push", "TryAdd"];

    private static MethodInfo? AddMethod(Type t)
    {
        var add = t.GetInterfaces().Where(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(ICollection<>))
            .Select(i => i.GetMethod("Add")).FirstOrDefault();
        if (add != null || !typeof(IEnumerable).IsAssignableFrom(t) || t == typeof(string)) return add;
        return AddNames.SelectMany(n => t.GetMethods(BindingFlags.Public | BindingFlags.Instance).Where(m => m.Name == n))
            .FirstOrDefault(m => m.GetParameters().Length > 0 && !m.ContainsGenericParameters);
    }

}
