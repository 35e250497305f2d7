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

    /// <summary>Every logic object the registry holds now that is a <typeparamref name="T"/> (an interface an earlier
    /// folder declares, a base class of the live core), in the registry's order.</summary>
    IEnumerable<T> Every<T>() where T : class;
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

    /// <summary>Every logic object of the run that is a <typeparamref name="T"/>, in the registry's order: how a folder
    /// reaches the later features that implement an interface it declares, without naming them.</summary>
    public static IEnumerable<T> Every<T>() where T : class => Registry.Every<T>();

    /// <summary>The one logic object of the run that is a <typeparamref name="T"/>; fails naming the type when the
    /// registry holds none or several.</summary>
    public static T The<T>() where T : class
    {
        T? found = null;
        foreach (var logic in Registry.Every<T>())
        {
            if (found != null && !ReferenceEquals(found, logic))
                throw new InvalidOperationException("the logic registry holds more than one " + typeof(T).Name);
            found = logic;
        }
        return found ?? throw new InvalidOperationException("the logic registry holds no " + typeof(T).Name);
    }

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
