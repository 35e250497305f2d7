namespace Tilevale.Framework;

/// <summary>
/// The run's logic objects, one of each feature's, as the start-up's registry holds them (it makes them in their
/// order and initialises them once the records and tables are in). Features reach one another through it, by type,
/// never through the start-up: the start-up wiring registers the registry that answers.
/// </summary>
public interface ILogicRegistry
{
    /// <summary>The registry's <typeparamref name="T"/>, or null while it holds none (a logic made on demand).</summary>
    T? Find<T>() where T : class;

    /// <summary>Puts <paramref name="logic"/> in as the registry's <typeparamref name="T"/>.</summary>
    void Put<T>(T logic) where T : class;
}

/// <summary>The run's logic objects, reached by type: <c>Logics.Get&lt;ShopLogic&gt;().OpenShopUI(...)</c>.</summary>
public static class Logics
{
    /// <summary>The run's logic registry (made, with every logic object, on first use).</summary>
    public static ILogicRegistry Registry => GameContext.Current.Require<ILogicRegistry>();

    /// <summary>The run's <typeparamref name="T"/>; fails naming the type when the registry holds none.</summary>
    public static T Get<T>() where T : class =>
        Registry.Find<T>() ?? throw new InvalidOperationException("the logic registry holds no " + typeof(T).Name);

    /// <summary>The run's <typeparamref name="T"/> when it holds one, else null.</summary>
    public static T? Find<T>() where T : class => Registry.Find<T>();

    /// <summary>The run's <typeparamref name="T"/>, made by <paramref name="make"/> and kept when it holds none.</summary>
    public static T GetOrAdd<T>(Func<T> make) where T : class
    {
        var registry = Registry;
        if (registry.Find<T>() is { } held) return held;
        var made = make();
        registry.Put(made);
        return made;
    }
}
