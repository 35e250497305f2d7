using System.Linq.Expressions;
using System.Reflection;

namespace Tilevale.App;

/// <summary>
/// Reads and writes the one public field of type <typeparamref name="T"/> a registry (<see cref="LogicMng"/>,
/// <see cref="DataMng"/>) declares, as compiled accessors made once per pair of types: the registries keep their
/// named fields (tests give them other objects), and the rest of the game reaches them by type.
/// </summary>
internal static class RegistryFields<TRegistry, T> where TRegistry : class where T : class
{
    private static readonly FieldInfo? Field = typeof(TRegistry)
        .GetFields(BindingFlags.Public | BindingFlags.Instance)
        .SingleOrDefault(f => f.FieldType == typeof(T));

    public static readonly Func<TRegistry, T?> Read = MakeRead();

    public static readonly Action<TRegistry, T> Write = MakeWrite();

    private static Func<TRegistry, T?> MakeRead()
    {
        if (Field == null) return _ => throw Missing();
        var registry = Expression.Parameter(typeof(TRegistry));
        return Expression.Lambda<Func<TRegistry, T?>>(Expression.Field(registry, Field), registry).Compile();
    }

    private static Action<TRegistry, T> MakeWrite()
    {
        if (Field == null) return (_, _) => throw Missing();
        var registry = Expression.Parameter(typeof(TRegistry));
        var value = Expression.Parameter(typeof(T));
        return Expression.Lambda<Action<TRegistry, T>>(
            Expression.Assign(Expression.Field(registry, Field), value), registry, value).Compile();
    }

    private static InvalidOperationException Missing() =>
        new(typeof(TRegistry).Name + " keeps no " + typeof(T).Name);
}

/// <summary>
/// Reads every public field of a registry that may hold a <typeparamref name="T"/>, in declaration order, as compiled accessors made once per pair of types.
/// </summary>
internal static class RegistryFieldsOf<TRegistry, T> where TRegistry : class where T : class
{
    private static readonly Func<TRegistry, object?>[] Reads = typeof(TRegistry)
        .GetFields(BindingFlags.Public | BindingFlags.Instance)
        .Where(f => !f.FieldType.IsValueType && (typeof(T).IsAssignableFrom(f.FieldType) || !f.FieldType.IsSealed))
        .OrderBy(f => f.MetadataToken)
        .Select(MakeRead).ToArray();

    private static Func<TRegistry, object?> MakeRead(FieldInfo field)
    {
        var registry = Expression.Parameter(typeof(TRegistry));
        return Expression.Lambda<Func<TRegistry, object?>>(Expression.Convert(Expression.Field(registry, field), typeof(object)), registry).Compile();
    }

    /// <summary>The objects the registry's fields hold now that are a <typeparamref name="T"/>.</summary>
    public static IEnumerable<T> Read(TRegistry registry)
    {
        foreach (var read in Reads)
            if (read(registry) is T held) yield return held;
    }
}
