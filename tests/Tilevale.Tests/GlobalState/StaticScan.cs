using System.Collections;
using System.Globalization;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;

namespace Tilevale.Tests.GlobalState;

/// <summary>
/// Finds the mutable static fields of an assembly, and checks a reset against a fresh process. A field counts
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

    /// <summary>
    /// The fields that do not hold, after <paramref name="reset"/>, what a fresh process holds: a fresh copy of
    /// each field's assembly is loaded into a throwaway load context, its type initialisers run, and its values
    /// are compared with this copy's after every field was changed and the reset ran. Also the fields the check
    /// could not change (so could not check).
    /// </summary>
    public static (List<string> Drifted, List<string> Unchecked) AgainstFreshProcess(IEnumerable<FieldInfo> fields, Action reset)
    {
        var list = fields.ToList();
        var fresh = FreshValues(list);
        var skipped = list.Where(f => !Dirty(f)).Select(Name).ToList();
        reset();
        var drifted = list.Select(f => (f, now: Describe(f.GetValue(null))))
            .Where(x => x.now != fresh[x.f])
            .Select(x => $"{Name(x.f)}: a fresh process holds {fresh[x.f]}, after the reset {x.now}").ToList();
        return (drifted, skipped);
    }

    private static Dictionary<FieldInfo, string> FreshValues(List<FieldInfo> fields)
    {
        var context = new FreshCopies(fields.Select(f => f.DeclaringType!.Assembly).Distinct());
        try
        {
            return fields.ToDictionary(f => f, f =>
            {
                var copy = context.Copy(f.DeclaringType!.Assembly).GetType(f.DeclaringType!.FullName!, throwOnError: true)!;
                RuntimeHelpers.RunClassConstructor(copy.TypeHandle);
                var field = copy.GetField(f.Name, Statics) ?? throw new MissingFieldException(copy.FullName, f.Name);
                return Describe(field.GetValue(null));
            });
        }
        finally { context.Unload(); }
    }

    /// <summary>Fresh copies of some assemblies, loaded from their files; everything else they use is the
    /// process's own (so the fresh game copy, when there is one, runs on the fresh engine copy).</summary>
    private sealed class FreshCopies : AssemblyLoadContext
    {
        private readonly Dictionary<string, string> _paths;

        public FreshCopies(IEnumerable<Assembly> assemblies) : base("fresh copies", isCollectible: true) =>
            _paths = assemblies.ToDictionary(a => a.GetName().Name!, a => a.Location, StringComparer.Ordinal);

        public Assembly Copy(Assembly main) => LoadFromAssemblyName(main.GetName());

        protected override Assembly? Load(AssemblyName name) =>
            name.Name != null && _paths.TryGetValue(name.Name, out var path) ? LoadFromAssemblyPath(path) : null;
    }

    /// <summary>A value as text that reads the same for both copies of a type: values by value, collections by
    /// their items, delegates by their methods, other objects by their type.</summary>
    private static string Describe(object? v, int depth = 0)
    {
        switch (v)
        {
            case null: return "null";
            case string s: return "\"" + s + "\"";
            case Type t: return "typeof(" + t.FullName + ")";
            case Delegate d: return "delegate(" + string.Join(", ", d.GetInvocationList().Select(x => x.Method.DeclaringType?.FullName + "." + x.Method.Name)) + ")";
            case Enum e: return e.GetType().FullName + "." + e;
        }
        if (v.GetType().IsPrimitive || v is decimal or DateTime or DateTimeOffset or TimeSpan)
            return Convert.ToString(v, CultureInfo.InvariantCulture)!;
        var type = v.GetType();
        string name = type.FullName ?? type.Name;
        if (depth > 1) return name;
        if (v is IDictionary dict)
            return name + " {" + string.Join(", ", dict.Keys.Cast<object?>().Select(k => Describe(k, depth + 1) + ": " + Describe(dict[k!], depth + 1))) + "}";
        if (v is IEnumerable items && (type.IsArray || IsMutableCollection(type)))
            return name + " [" + string.Join(", ", items.Cast<object?>().Select(x => Describe(x, depth + 1))) + "]";
        if (type.IsValueType)
            return name + " (" + string.Join(", ", type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                .Select(f => Describe(f.GetValue(v), depth + 1))) + ")";
        return "a " + name;
    }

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
            add.Invoke(collection, add.GetParameters().Select(p => Other(p.ParameterType, null).value).ToArray());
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
        if (t == typeof(Type)) return (true, (Type?)current == typeof(StaticScan) ? typeof(FreshCopies) : typeof(StaticScan));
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
}
