using System.Reflection;
using Tilevale.App;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Architecture;

/// <summary>
/// The game's layers: the base (the framework, the saved records and tables, the interface kit) knows no feature;
/// the features build on the base; the start-up (<c>Tilevale.App</c>) sits on top and may use everything. A base
/// type that needs something of a feature asks for it through an interface or an event the base owns.
/// </summary>
public sealed class LayerTests
{
    private static readonly string[] Base = ["Tilevale.Framework", "Tilevale.Data", "Tilevale.UI"];

    // The live core: what the live events share (periods, rooms, group rankings, their windows). It builds on the
    // base and is built on by the events, so it may reach no feature either.
    private static readonly string[] LiveCore = ["Tilevale.Live"];

    private static readonly string[] Features =
    [
        "Tilevale.Board", "Tilevale.Flow", "Tilevale.Decor", "Tilevale.Cards", "Tilevale.Events", "Tilevale.Races",
        "Tilevale.Leaderboards", "Tilevale.Pvp", "Tilevale.Shop", "Tilevale.Rewards", "Tilevale.Ads", "Tilevale.Analytics",
        "Tilevale.Online", "Tilevale.Settings", "Tilevale.Levelgen", "Tilevale.DevTools",
        // The start-up wiring sits on top of everything: reaching it from the base would reach every feature through it.
        "Tilevale.App",
    ];

    private static readonly Assembly Game = typeof(LogicMng).Assembly;

    private static bool In(Type t, string[] namespaces) =>
        t.Namespace is { } ns && namespaces.Any(n => ns == n || ns.StartsWith(n + ".", StringComparison.Ordinal));

    private static bool IsFeature(Type t) => In(t, Features);

    // The start-up wiring: it makes the registries and wires every feature, so nothing below it may reach it, or
    // the start-up and the features would use each other.
    private static readonly string[] StartUp = ["Tilevale.App"];

    private static bool IsStartUp(Type t) => In(t, StartUp);

    /// <summary>Each member that uses the start-up wiring, with the types of it it uses.</summary>
    private static List<string> StartUpUses(IEnumerable<Type> types) =>
        types.SelectMany(t => TypeReferences.Of(t, IsStartUp))
            .GroupBy(r => r.Where, StringComparer.Ordinal)
            .Select(g => g.Key + " uses " + string.Join(", ", g.Select(r => r.Type.FullName).Distinct().Order(StringComparer.Ordinal)))
            .Order(StringComparer.Ordinal).ToList();

    /// <summary>Every type of the game but the start-up's own and the process's entry point (which builds it).</summary>
    private static IEnumerable<Type> BelowTheStartUp() =>
        Game.GetTypes().Where(t => !IsStartUp(t) && t.Namespace is { } ns && ns.StartsWith("Tilevale.", StringComparison.Ordinal));

    /// <summary>Each member that uses a feature, with the feature types it uses: "Type.Member uses A, B".</summary>
    private static List<string> FeatureUses(IEnumerable<Type> types) =>
        types.SelectMany(t => TypeReferences.Of(t, IsFeature))
            .GroupBy(r => r.Where, StringComparer.Ordinal)
            .Select(g => g.Key + " uses " + string.Join(", ", g.Select(r => r.Type.FullName).Distinct().Order(StringComparer.Ordinal)))
            .Order(StringComparer.Ordinal).ToList();

    [Fact]
    public void TheBaseUsesNoFeature()
    {
        var offenders = FeatureUses(Game.GetTypes().Where(t => In(t, Base)));
        Assert.True(offenders.Count == 0,
            $"{offenders.Count} members of the framework, the records or the interface kit use a feature or the start-up wiring "
            + "(move the code to the feature or to Tilevale.App, or let the feature plug in through an interface of the base):\n" + string.Join("\n", offenders));
    }

    [Fact]
    public void TheLiveCoreUsesNoFeature()
    {
        var offenders = FeatureUses(Game.GetTypes().Where(t => In(t, LiveCore)));
        Assert.True(offenders.Count == 0,
            $"{offenders.Count} members of the live core use a feature or the start-up wiring (the core holds what the events "
            + "share; an event's own rule stays in the event, handed to the core as data or an override):\n" + string.Join("\n", offenders));
    }

    [Fact]
    public void NothingBelowTheStartUpReachesIt()
    {
        var offenders = StartUpUses(BelowTheStartUp());
        Assert.True(offenders.Count == 0,
            $"{offenders.Count} members of the features, the live core or the base use the start-up wiring (reach a logic "
            + "object with Logics.Get<T>(), a record with Records.Get<T>(), the start-up's state with StartupState, or "
            + "declare an interface in the base that the start-up registers):\n" + string.Join("\n", offenders));
    }

    [Fact]
    public void TheStartUpScanFindsARegistryReachedInALambda()
    {
        string p = typeof(StartUpProbe).FullName!;
        Assert.Equal([p + ".Later uses Tilevale.App.LogicMng"], StartUpUses([typeof(StartUpProbe), .. typeof(StartUpProbe).GetNestedTypes(BindingFlags.NonPublic)]));
        // And the scan covers the game: every feature namespace, the live core and the base are below the start-up.
        var below = BelowTheStartUp().Select(t => t.Namespace!).ToHashSet(StringComparer.Ordinal);
        foreach (var ns in Base.Concat(LiveCore).Concat(Features).Except(StartUp))
            Assert.Contains(below, n => n == ns || n.StartsWith(ns + ".", StringComparison.Ordinal));
    }

    /// <summary>Reaches the start-up's logic registry the way the features once did, inside a closure.</summary>
    private static class StartUpProbe
    {
        public static Func<object> Later() => () => LogicMng.Instance;
    }

    [Fact]
    public void TheScanFindsFeatureUsesInSignaturesBodiesAndClosures()
    {
        var probe = FeatureUses([typeof(Probe), .. typeof(Probe).GetNestedTypes(BindingFlags.NonPublic | BindingFlags.Public)]);
        string p = typeof(Probe).FullName!;
        Assert.Equal(
            [
                p + "..cctor uses Tilevale.Board.LetterPool",
                p + ".Count uses Tilevale.Shop.ShopLogic",
                p + ".Later uses Tilevale.Board.LetterPool",
                p + ".Pools uses Tilevale.Board.LetterPool",
            ],
            probe);

        // And in the game itself: the start-up wires every feature.
        var startUp = FeatureUses([typeof(LogicMng)]);
        Assert.Contains("Tilevale.App.LogicMng.ShopLogic uses Tilevale.Shop.ShopLogic", startUp);
        Assert.Contains(startUp, u => u.StartsWith("Tilevale.App.LogicMng.Init uses ", StringComparison.Ordinal));
    }

    /// <summary>Uses of features only where a scan of names and signatures alone would not see them.</summary>
    private static class Probe
    {
        // A generic argument of a field's type.
        public static readonly List<Tilevale.Board.LetterPool> Pools = [];

        // A local and a constructor call in a body whose signature names no feature.
        public static int Count()
        {
            var shop = new Tilevale.Shop.ShopLogic();
            return shop.GetHashCode();
        }

        // A property read inside a lambda (the body lives in a closure class).
        public static Func<object> Later() => () => Tilevale.Board.LetterPool.Shared;

        public static int Plain() => Environment.ProcessorCount + "plain".Length;
    }
}
