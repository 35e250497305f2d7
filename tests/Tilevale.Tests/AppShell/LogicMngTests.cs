/*
 * Pins down the registry of logic objects: which ones exist, the order they are built in, the
 * different order they are initialised in, and how they are looked up by type. The expected orders
 * are lists of names, compared with the fields found by reflection and with the steps that Init
 * records. The registry is one shared instance, so a test that replaces or empties an entry puts
 * the old one back in a finally block.
 */
using Tilevale.UI;
using System.Reflection;
using Tilevale.Flow;
using Tilevale.Framework;
using Xunit;
using Tilevale.App;

namespace Tilevale.Tests.AppShell;

/// <summary>
/// Adding a logic object means placing its name in ConstructionOrder and in either InitOrder or
/// NoInit; otherwise these tests fail.
/// </summary>
public sealed class LogicMngTests : IDisposable
{
    private readonly GameRunFixture _run = new();

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// These are field names and class names at once, as the registry test requires the two to
    /// match.
    /// </summary>
    private static readonly string[] ConstructionOrder =
    [
        "CloudRemoteLogic", "CheckPopupLogic", "ChapterLogic", "ShopLogic", "IAPLogic", "LevelStatLogic",
        "PlayerStatLogic", "AdLogic", "RateLogic", "DCLogic", "RemoveAdLogic", "OfferLogic", "DCUnlockLogic",
        "DCRecommendLogic", "UpdateAppLogic", "UpdateAppRewardLogic", "DailyRewardLogic", "GuideLogic",
        "TurnOnNotificationLogic", "UserTypeLogic", "SettingLogic", "HintLogic", "AllowTrackingLogic", "ThemeLogic",
        "TimerLogic", "CloudSaveLogic", "AccountLogic", "RankLogic", "GoldenLogic", "SunRushLogic", "AvatarLogic",
        "SkyRaceLogic", "GActivityManagerLogic", "LevelDiffAutoAdaptor", "GoldenPassLogic", "DecorLogic",
        "HolidaySaleLogic", "CompensationLogic", "PiggyBankLogic", "EndlessTreasureLogic", "InviteGiftLogic",
        "ComeBackRewardLogic", "LeagueRankLogic", "CarRaceLogic", "PKActivityLogic", "OfflinePKLogic",
        "BalloonLogic", "TenWinLogic", "CardLogic",
    ];

    /// <summary>
    /// This order departs from construction in places: GActivityManagerLogic, for one, moves behind
    /// the other logic objects. GameCtrl is no field of the registry and comes last.
    /// </summary>
    private static readonly string[] InitOrder =
    [
        "CloudRemoteLogic", "CheckPopupLogic", "ChapterLogic", "IAPLogic", "AdLogic", "LevelStatLogic",
        "PlayerStatLogic", "RateLogic", "RemoveAdLogic", "DailyRewardLogic", "GuideLogic", "TurnOnNotificationLogic",
        "OfferLogic", "AllowTrackingLogic", "ThemeLogic", "TimerLogic", "DecorLogic", "CloudSaveLogic",
        "AccountLogic", "RankLogic", "GoldenLogic", "SunRushLogic", "AvatarLogic", "SkyRaceLogic",
        "LevelDiffAutoAdaptor", "GoldenPassLogic", "LeagueRankLogic", "CarRaceLogic", "PKActivityLogic",
        "BalloonLogic", "CardLogic", "TenWinLogic", "HolidaySaleLogic", "CompensationLogic", "PiggyBankLogic",
        "EndlessTreasureLogic", "InviteGiftLogic", "ComeBackRewardLogic", "OfflinePKLogic", "GActivityManagerLogic",
        "GameCtrl",
    ];

    /// <summary>
    /// Objects that are built but have no initialisation step. With 49 constructed and 9 listed
    /// here, 40 remain for InitOrder.
    /// </summary>
    private static readonly string[] NoInit =
    [
        "ShopLogic", "DCLogic", "DCUnlockLogic", "DCRecommendLogic", "UpdateAppLogic", "UpdateAppRewardLogic",
        "UserTypeLogic", "SettingLogic", "HintLogic",
    ];

    /// <summary>
    /// Reflection does not promise an order for GetFields; sorting by metadata token gives the
    /// order of declaration. Any public instance field of LogicMng ends up in this list.
    /// </summary>
    private static FieldInfo[] LogicFields() =>
        typeof(LogicMng).GetFields(BindingFlags.Public | BindingFlags.Instance).OrderBy(f => f.MetadataToken).ToArray();

    [Fact]
    public void Registry_HoldsOneObjectPerLogicClass_InConstructionOrder()
    {
        var fields = LogicFields();
        Assert.Equal(ConstructionOrder, fields.Select(f => f.Name));
        var mng = LogicMng.Instance;
        foreach (var f in fields)
        {
            var value = f.GetValue(mng);
            Assert.NotNull(value);
            Assert.Equal(f.Name, value!.GetType().Name);
        }
        Assert.Same(mng, LogicMng.Instance);
        // One is taken off for GameCtrl, which stands in InitOrder without being a logic object.
        Assert.Equal(40, InitOrder.Length - 1);
        Assert.Empty(ConstructionOrder.Except(InitOrder).Except(NoInit));
    }

    [Fact]
    public void Init_RunsEachObjectOnceInStartUpOrder_ThenTheLevelController()
    {
        var mng = LogicMng.Instance;
        // The record of steps grows with each Init and is not reset, so the tests compare only
        // what comes after this count.
        int before = mng.InitSteps.Count;
        mng.Init();

        // Each step is recorded after its object's Init returned: the record is the order they ran in.
        Assert.Equal(InitOrder, mng.InitSteps.Skip(before));
        // Compared without regard to order, this ties the lists to the real fields: a field
        // missing from both InitOrder and NoInit shows up here.
        var initialised = LogicFields().Select(f => f.Name).Where(n => !NoInit.Contains(n)).Append(nameof(GameCtrl));
        Assert.Equal(initialised.Order(), mng.InitSteps.Skip(before).Order());

        mng.Init(); // a restart in place runs the whole round again
        Assert.Equal(InitOrder.Concat(InitOrder), mng.InitSteps.Skip(before));
    }

    [Fact]
    public void Update_ForwardsToTheAccount_AndSkipsAnEmptyField()
    {
        var mng = LogicMng.Instance;
        var account = mng.AccountLogic!;
        long before = account.UpdateCount;
        mng.Update();
        Assert.Equal(before + 1, account.UpdateCount);

        // An empty field must be skipped without an exception. The count, read from the kept
        // object, stays at one above the start.
        mng.AccountLogic = null;
        try
        {
            mng.Update();
        }
        finally
        {
            mng.AccountLogic = account;
        }
        Assert.Equal(before + 1, account.UpdateCount);
    }

    /// <summary>What a folder asks the registry for by a type it declares, and the logic objects that answer, in
    /// construction order.</summary>
    public static TheoryData<Type, string[]> Implementers => new()
    {
        { typeof(Tilevale.Live.Rooms.RaceEvent), ["SunRushLogic", "SkyRaceLogic", "CarRaceLogic"] },
        { typeof(Tilevale.Live.Ranking.IGoldenFrameRows), ["RankLogic", "SunRushLogic", "SkyRaceLogic", "LeagueRankLogic"] },
        { typeof(IShopOpener), ["ShopLogic"] },
        { typeof(Tilevale.Live.Periods.ILiveEventsManager), ["GActivityManagerLogic"] },
        { typeof(Tilevale.Rewards.IComeBackDays), ["PlayerStatLogic"] },
        { typeof(IDisposable), [] },
    };

    /// <summary>
    /// The rows cover the three outcomes: a single answer such as IShopOpener, several such as
    /// RaceEvent, and none with IDisposable. The first is returned by The, the other two make it
    /// throw.
    /// </summary>
    [Theory]
    [MemberData(nameof(Implementers))]
    public void Every_HandsTheLogicObjectsOfAType_InConstructionOrder_AndTheOne_FailsForNoneOrSeveral(Type type, string[] names)
    {
        // The type is known only at run time, so the generic methods are closed over it by
        // reflection.
        var every = typeof(Logics).GetMethod(nameof(Logics.Every))!.MakeGenericMethod(type);
        var found = ((System.Collections.IEnumerable)every.Invoke(null, null)!).Cast<object>().ToList();
        Assert.Equal(names, found.Select(o => o.GetType().Name));
        var the = typeof(Logics).GetMethod(nameof(Logics.The))!.MakeGenericMethod(type);
        if (names.Length == 1) Assert.Same(found[0], the.Invoke(null, null));
        else
        {
            // Invoke wraps what the method throws, so the real exception is the inner one, and its
            // message has to name the type asked for.
            var e = Assert.Throws<TargetInvocationException>(() => the.Invoke(null, null));
            Assert.Contains(type.Name, Assert.IsType<InvalidOperationException>(e.InnerException).Message);
        }
    }

    [Fact]
    public void Every_SeesAnObjectPutInTheRegistry()
    {
        var mng = LogicMng.Instance;
        var shop = mng.ShopLogic;
        var other = new Tilevale.Shop.ShopLogic();
        mng.Put(other);
        try
        {
            // The fails when several objects match, so getting the new one back also shows that
            // Put replaced the old shop and did not add a second.
            Assert.Same(other, Logics.The<IShopOpener>());
        }
        finally
        {
            mng.Put(shop);
        }
    }
}
