using System.Reflection;
using Tilevale.App;
using Tilevale.Data;
using Tilevale.Events;
using Tilevale.Leaderboards;
using Tilevale.Live.Periods;
using Tilevale.Pvp;
using Tilevale.Races;
using Tilevale.Shop;
using Tilevale.Tests.Shared;
using Xunit;

namespace Tilevale.Tests.Live;

/// <summary>
/// Every live event of the game runs on the one period machine: one row per event, with the kinds it plays. An event
/// kind without a row, an event class without a row, an event that is no windowed event, or one that sets its status
/// record past the machine (a status switch of its own) fails.
/// </summary>
public sealed class LiveEventsOnOneCoreTests : IDisposable
{
    private readonly TestGame _game = TestGame.Start();

    public void Dispose() => _game.Dispose();

    /// <summary>The live events and the kinds each plays.</summary>
    private static readonly (Type Event, GActivityType[] Kinds)[] Events =
    [
        (typeof(RankLogic), [GActivityType.Rank]),
        (typeof(LeagueRankLogic), [GActivityType.LeagueRank]),
        (typeof(SunRushLogic), [GActivityType.SunRush]),
        (typeof(SkyRaceLogic), [GActivityType.SkyRace]),
        (typeof(CarRaceLogic), [GActivityType.CarRace]),
        (typeof(GoldenLogic), [GActivityType.CoffeeTime, GActivityType.CakeMadness]),
        (typeof(PKActivityLogic), [GActivityType.PKActivity]),
        (typeof(BalloonLogic), [GActivityType.Balloon]),
        (typeof(TenWinLogic), [GActivityType.TenWin]),
        (typeof(GoldenPassLogic), [GActivityType.GoldenPass]),
        (typeof(HolidaySaleLogic), [GActivityType.HolidaySale]),
        (typeof(EndlessTreasureLogic), [GActivityType.EndlessTreasure]),
    ];

    public static TheoryData<string> Rows => new(Events.Select(e => e.Event.Name));

    private static readonly MethodInfo SetStatus = typeof(GActivity).GetMethod(nameof(GActivity.updateStatus))!;

    [Fact]
    public void EveryEventKindAndEveryWindowedEventHasARow()
    {
        var kinds = Events.SelectMany(e => e.Kinds).ToList();
        Assert.Equal(kinds.Count, kinds.Distinct().Count());
        var missing = Enum.GetValues<GActivityType>().Where(k => k != GActivityType.Default).Except(kinds).ToList();
        Assert.True(missing.Count == 0, "live event kinds without a row: " + string.Join(", ", missing));

        var windowed = typeof(WindowedEvent).Assembly.GetTypes()
            .Where(t => t.IsSubclassOf(typeof(WindowedEvent)) && !t.IsAbstract).Select(t => t.Name);
        var left = windowed.Except(Events.Select(e => e.Event.Name)).ToList();
        Assert.True(left.Count == 0, "windowed events without a row: " + string.Join(", ", left));
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void TheEventRunsOnThePeriodMachine(string name)
    {
        var type = Events.Single(e => e.Event.Name == name).Event;
        Assert.True(type.IsSubclassOf(typeof(WindowedEvent)), name + " is no windowed event");

        // The game's own instance builds its machine under its own name.
        var logic = typeof(LogicMng).GetFields().Single(f => f.FieldType == type).GetValue(LogicMng.Instance);
        Assert.Equal(name, Assert.IsAssignableFrom<WindowedEvent>(logic).Periods.Name);

        // Its statuses are settled by the machine: no code of the event (its bases short of the core, its lambdas,
        // local functions and async bodies) sets its status record itself.
        var own = new List<string>();
        for (var t = type; t != null && t != typeof(WindowedEvent); t = t.BaseType)
        {
            if (t.Assembly != type.Assembly || t.Namespace == typeof(WindowedEvent).Namespace) continue;
            foreach (var scanned in WithNested(t))
                own.AddRange(TypeReferences.Calling(scanned, new HashSet<MethodBase> { SetStatus }).Select(m => scanned.Name + "." + m.Name));
        }
        Assert.True(own.Count == 0, name + " sets its status itself in " + string.Join(", ", own));
    }

    private static IEnumerable<Type> WithNested(Type t) =>
        new[] { t }.Concat(t.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic).SelectMany(WithNested));
}
