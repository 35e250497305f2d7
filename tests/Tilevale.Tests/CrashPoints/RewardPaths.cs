using Tilevale.App;
using Tilevale.Data;
using Tilevale.Framework;
using Tilevale.Rewards;
using Tilevale.Server.Storage;
using Tilevale.Tests.Network;
using Tilevale.Tests.Rewards;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.CrashPoints;

/// <summary>A path of the reward screens on the saved records of a fresh player (with the trusted clock).</summary>
internal abstract class RewardPath : PayingPath
{
    protected TestGame? Env;

    protected TestGame E => Env!;
    protected PlayerData Player => DataMng.Instance.PlayerData;
    protected LogicMng Logic => LogicMng.Instance;

    public override void Open(string dir, bool restart) => Env = TestGame.Start(t => t.In(dir).First(InRun).At(TestGame.RewardsStart)
        .Frames(awaitInFrames: false, firstFrame: true).TrustedClock(TestGame.PlusTwo).Logs(LogLines.WithLevel).Rewards(restart));

    /// <summary>Runs in each new run before any record is read.</summary>
    protected virtual void InRun()
    {
    }

    public override void Arrange() => Player.Save();

    public override void Close()
    {
        Env?.Dispose();
        Env = null;
    }

    protected static T Wait<T>(Task<T> task)
    {
        if (!task.Wait(TimeSpan.FromSeconds(30))) throw new TimeoutException("the server did not answer");
        return task.Result;
    }
}

/// <summary>A path that talks to the embedded game server as this trial's own player.</summary>
internal abstract class ServerRewardPath(LocalServerFixture server) : RewardPath
{
    protected readonly LocalServerFixture Server = server;
    protected readonly string PlayerId = "crash-" + Guid.NewGuid().ToString("N");

    // The server's keys (and cipher IV, which the records are written with too) are in force from the start.
    protected override void InRun() => Server.Reset();

    public override void Open(string dir, bool restart)
    {
        base.Open(dir, restart);
        TestReachability.Install();
        GameContext.Current.Set(Server.Client(PlayerId));
        Player.Id = PlayerId;
        Player.UserId = PlayerId;
    }
}

/// <summary>A compensation mail: the claim and its goods, then the report to the server.</summary>
internal sealed class MailPath : ServerRewardPath
{
    private static int s_nextMail = 90_000;
    private readonly int _mail = Interlocked.Increment(ref s_nextMail);
    private readonly int _coins;

    public MailPath(LocalServerFixture server, int coins) : base(server)
    {
        _coins = coins;
        Server.Server.Store.AddMail(new MailRow(_mail, "[{\"type\":0,\"count\":" + coins + "}]", "Sorry", "For the outage", [PlayerId])).Wait();
    }

    private CompensationLogic Mail => Logic.CompensationLogic;

    public override void Pay()
    {
        Wait(Mail.tryS2CGetCompensations());
        Mail.ClaimCompensation(_mail);
        if (Mail.lastReport is { } report) Wait(report);
    }

    public override void Finish()
    {
        Mail.Init();
        if (Mail.lastReport is { } report) Wait(report);
        Wait(Mail.tryS2CGetCompensations());
        foreach (var mail in Mail.compensationList.ToList()) Mail.ClaimCompensation(mail.id);
        if (Mail.lastReport is { } last) Wait(last);
    }

    public override int TimesPaid() => Player.Cash / _coins;

    public override bool Marked()
    {
        if (DataMng.Instance.CompensationLocalData.checkCompleted(_mail)) return true;
        Wait(Mail.tryS2CGetCompensations());
        return Mail.compensationList.All(m => m.id != _mail);
    }
}

/// <summary>
/// A reward of the saved records alone (no server), written as steps: what each run begins with (tables kept in
/// memory), the arranged player, the payment, what a restart finishes, and the coins one payment brings.
/// </summary>
internal sealed class LocalRewardPath(Action<TestGame> started, Action<TestGame> arrange, Action<TestGame> pay,
    Action<TestGame> finish, int coins, Func<TestGame, bool> marked, Func<TestGame, int>? timesPaid = null) : RewardPath
{
    public override void Open(string dir, bool restart)
    {
        base.Open(dir, restart);
        started(E);
    }

    public override void Arrange()
    {
        arrange(E);
        Player.Save();
        E.Data.OtherData.Save();
        E.Data.StatData.Save();
    }

    public override void Pay() => pay(E);

    public override void Finish() => finish(E);

    public override int TimesPaid() => timesPaid?.Invoke(E) ?? Player.Cash / coins;

    public override bool Marked() => marked(E);
}

/// <summary>The rows of the reward paths without a server.</summary>
internal static class RewardRows
{
    private static readonly DateTime Chests = new(2026, 2, 14);

    private static void None(TestGame env)
    {
    }

    private static DailyRewardLogic Daily(TestGame env) => env.Logic.DailyRewardLogic;

    /// <summary>Today's list of 50 coins, in the single and the seven-day mode alike (the run's daily reward).</summary>
    public static void DailyTable() => LogicMng.Instance.DailyRewardLogic.initTableData(
        [new Tilevale.Data.Tables.DailyBonusElement(["1", "10", "Cash", "50", "-1", "1000000", "1"])],
        Enumerable.Range(1, 7).Select(d => new Tilevale.Data.Tables.Daily7RewardsElement([d.ToString(), d.ToString(), "1", "Cash", "50"])));

    /// <summary>Today's list drawn, as the daily reward's window draws it.</summary>
    public static void DrawDaily()
    {
        var daily = LogicMng.Instance.DailyRewardLogic;
        if (Tilevale.Framework.GameConfig.DailyBonus.Is7DayDailyReward) daily.Generate7DaysTodayReward();
        else daily.GenerateTodayReward();
    }

    /// <summary>The daily reward as its window claims it: today's list drawn, then claimed.</summary>
    public static void ClaimDaily(TestGame env)
    {
        DrawDaily();
        Daily(env).Claim(false);
    }

    public static PayingPath DailyReward() => new LocalRewardPath(_ => DailyTable(), None, ClaimDaily,
        finish: env => { if (Daily(env).IsNeedToShow()) ClaimDaily(env); },
        coins: 50, marked: env => !Daily(env).IsNeedToShow());

    public static PayingPath DailyChallengeChest() => new LocalRewardPath(
        started: env => env.Logic.DCLogic.UseTable(Tilevale.Tests.Board.BoardFixtures.Table(new Tilevale.Data.Tables.DCLevelTable("DCLevel"),
            "Id\tTime\tContent\tSeed", "1\t0\t0^0^0^1&0^2^0^1&0^4^0^1\t")),
        arrange: env =>
        {
            for (int d = 1; d <= 5; d++) env.Data.DCData.SetLevel(DCLogic.DayKey(new DateTime(2026, 2, d)), 1);
            env.Data.DCData.Save();
        },
        pay: env => env.Logic.DCLogic.ClaimMonthReward(Chests, 0),
        finish: env => { if (env.Logic.DCLogic.GetDCRewardStatus(Chests, 0) == DCRewardStatus.CanClaim) env.Logic.DCLogic.ClaimMonthReward(Chests, 0); },
        coins: 100, marked: env => env.Logic.DCLogic.GetDCRewardStatus(Chests, 0) == DCRewardStatus.Claimed);

    private static readonly DateTime PastDay = new(2026, 3, 2);

    /// <summary>A past day of the daily challenge bought for coins: the day is the goods, the coins taken once its mark.</summary>
    public static PayingPath DailyChallengePastDay() => new LocalRewardPath(None,
        arrange: env => env.Player.Cash = 2 * Tilevale.Framework.GameConfig.DC.ExpireCash,
        pay: env => env.Logic.DCLogic.playExpire(PastDay),
        finish: env => { if (!env.Logic.DCLogic.isBuyExpire(PastDay)) env.Logic.DCLogic.playExpire(PastDay); },
        coins: 0, marked: env => env.Player.Cash == Tilevale.Framework.GameConfig.DC.ExpireCash,
        timesPaid: env => env.Logic.DCLogic.isBuyExpire(PastDay) ? 1 : 0);

    public static PayingPath InviteeGift() => new LocalRewardPath(None,
        arrange: env =>
        {
            env.Data.InviteGiftData.IsInvited = true;
            env.Data.InviteGiftData.Save();
        },
        pay: env => env.Logic.InviteGiftLogic.getInvitedReward(),
        finish: env => env.Logic.InviteGiftLogic.getInvitedReward(),
        coins: Tilevale.Framework.GameConfig.Invite.InvitedCoin, marked: env => env.Data.InviteGiftData.InvitedReward);

    private static void InviteSteps(TestGame env) => env.Logic.InviteGiftLogic.initTableData(
        [new Tilevale.Data.Tables.InviteGiftElement(["1", "1", "100"]), new Tilevale.Data.Tables.InviteGiftElement(["2", "2", "150"]),
            new Tilevale.Data.Tables.InviteGiftElement(["3", "3", "200"])]);

    /// <summary>The inviter's step gifts for four accepted invitations (the server's count, saved): steps 1 and 2.</summary>
    public static PayingPath InviterSteps() => new LocalRewardPath(InviteSteps,
        arrange: env =>
        {
            env.Data.InviteGiftData.InviteNum = 4;
            env.Data.InviteGiftData.Save();
        },
        pay: env => env.Logic.InviteGiftLogic.claimAllReward(env.Data.InviteGiftData.InviteNum),
        finish: env => env.Logic.InviteGiftLogic.claimAllReward(env.Data.InviteGiftData.InviteNum),
        coins: 250, marked: env => env.Logic.InviteGiftLogic.IsGiftGotByStep(0) && env.Logic.InviteGiftLogic.IsGiftGotByStep(1));

    public static PayingPath Tracking() => new LocalRewardPath(None, None,
        pay: env => env.Logic.AllowTrackingLogic.setRewardToPlayer(),
        finish: env => env.Logic.AllowTrackingLogic.setRewardToPlayer(),
        coins: 150, marked: env => env.Player.HasGotTrackingReward);

    public static PayingPath UpdateGift() => new LocalRewardPath(None,
        arrange: env => env.Data.OtherData.UpdateRewardAppVersion = Tilevale.Framework.AppConfig.Version - 1,
        pay: env => env.Logic.UpdateAppRewardLogic.Collect(),
        finish: env => { if (env.Logic.UpdateAppRewardLogic.IsNeedToShow()) env.Logic.UpdateAppRewardLogic.Collect(); },
        coins: Tilevale.Framework.GameConfig.UpdateVersionRewards.Where(r => r.type == InventoryItemType.Cash).Sum(r => r.count),
        marked: env => env.Data.OtherData.UpdateRewardAppVersion == Tilevale.Framework.AppConfig.Version);

    public static PayingPath RateUs() => new LocalRewardPath(None, None,
        pay: env => env.Logic.RateLogic.Collect(),
        finish: env => { if (!env.Player.IsRated) env.Logic.RateLogic.Collect(); },
        coins: Tilevale.Framework.GameConfig.Rate.Cash, marked: env => env.Player.IsRated);

    private static void ComeBackTable(TestGame env) =>
        env.Logic.ComeBackRewardLogic.initTableData([new Tilevale.Data.Tables.ComeBackRewardElement(["1", "3", "1", "Cash", "100"])]);

    private static void ClaimComeBack(TestGame env)
    {
        if (env.Logic.ComeBackRewardLogic.IsNeedToShow()) env.Logic.ComeBackRewardLogic.claimReward();
    }

    public static PayingPath ComeBack() => new LocalRewardPath(ComeBackTable,
        arrange: env => env.Logic.PlayerStatLogic.comeBackDays = 10,
        pay: ClaimComeBack, finish: ClaimComeBack,
        coins: 100, marked: env => env.Logic.PlayerStatLogic.comeBackDays == 0);
}
