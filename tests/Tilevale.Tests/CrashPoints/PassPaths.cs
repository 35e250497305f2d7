using Tilevale.App;
using Tilevale.Data;
using Tilevale.Rewards;
using Tilevale.Shop;
using Tilevale.Tests.Pass;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.CrashPoints;

/// <summary>
/// A claim of the season pass or the endless treasure, on the shipped pass tables (the treasure on the loop rows of
/// its tests). A game start starts the pass and the treasure again; a restart then takes what they offer.
/// </summary>
internal sealed class PassPaths : PayingPath
{
    private readonly Action<TestGame> _arrange, _pay, _finish;
    private readonly Func<TestGame, int> _timesPaid;
    private readonly Func<TestGame, bool> _marked;
    private readonly bool _treasure;
    private TestGame? _env;

    public PassPaths(Action<TestGame> arrange, Action<TestGame> pay, Action<TestGame> finish, Func<TestGame, int> timesPaid,
        Func<TestGame, bool> marked, bool treasure = false)
    {
        (_arrange, _pay, _finish, _timesPaid, _marked, _treasure) = (arrange, pay, finish, timesPaid, marked, treasure);
    }

    /// <summary>The pass as a game start begins it, in the period of the pass tests' clock.</summary>
    public static void StartPassAt(TestGame env) => env.StartPass();

    /// <summary>The treasure as a game start begins it, in the week of its tests.</summary>
    public static void StartTreasure(TestGame env)
    {
        TestGame.Remote("{\"EndlessTreasureIsOpen3\":true}");
        env.Chain.Init();
        var start = new DateTime(2024, 3, 10, 0, 0, 0);
        env.At(start.AddDays(2).AddHours(10));
        env.Chain.InitActivityInfoData(start, start.AddDays(7).AddSeconds(-1));
    }

    private TestGame E => _env!;

    public override void Open(string dir, bool restart)
    {
        _env = TestGame.Start(t => t.In(dir).Screens().Online().Pass(_treasure ? EndlessTreasureTests.LoopRows() : null));
        if (_treasure) StartTreasure(_env);
        else StartPassAt(_env);
    }

    public override void Arrange()
    {
        E.Player.Cash = 0;
        _arrange(E);
        E.Player.Save();
        E.PassData.Save();
        E.Treasure.Save();
    }

    public override void Pay() => _pay(E);

    public override void Finish() => _finish(E);

    public override int TimesPaid() => _timesPaid(E);

    public override bool Marked() => _marked(E);

    public override void Close()
    {
        _env?.Dispose();
        _env = null;
    }

    /// <summary>The coins of a list of rewards.</summary>
    public static int Coins(IEnumerable<RewardData> rewards) => rewards.Where(r => r.type == InventoryItemType.Cash).Sum(r => r.count);

    /// <summary>The first step from 1 whose reward (free or paid) holds coins.</summary>
    public static int StepWithCoins(TestGame env, bool paid)
    {
        for (int s = 1; s <= env.Pass.Steps.getMaxStep(); s++)
            if (Coins(paid ? env.Pass.Steps.getStepPassReward(s) : env.Pass.Steps.getStepNormalReward(s)) > 0) return s;
        throw new InvalidOperationException("no step of the pass pays coins");
    }

    /// <summary>A step claim: the step reached, claimed; a restart claims it when it is still claimable.</summary>
    public static PassPaths Step(bool paid) => new(
        arrange: env =>
        {
            if (paid) GrantPass(env);
            env.PassData.Step = StepWithCoins(env, paid);
        },
        pay: env => env.Pass.Claims.claimReward(StepWithCoins(env, paid), paid, false),
        finish: env =>
        {
            int s = StepWithCoins(env, paid);
            var state = paid ? env.Pass.Claims.getPassRewardStatusByStep(s) : env.Pass.Claims.getRewardStatusByStep(s);
            if (state == RewardStatus.Active) env.Pass.Claims.claimReward(s, paid, false);
        },
        timesPaid: env =>
        {
            int s = StepWithCoins(env, paid);
            return env.Player.Cash / Coins(paid ? env.Pass.Steps.getStepPassReward(s) : env.Pass.Steps.getStepNormalReward(s));
        },
        marked: env =>
        {
            int s = StepWithCoins(env, paid);
            return (paid ? env.Pass.Claims.getPassRewardStatusByStep(s) : env.Pass.Claims.getRewardStatusByStep(s)) == RewardStatus.Got;
        });

    /// <summary>The period's result for a pass holder with every step taken: only the bank is left to pay.</summary>
    public static PassPaths Bank(int coins) => new(
        arrange: env =>
        {
            GrantPass(env);
            var d = env.PassData;
            d.Step = env.Pass.Steps.getMaxStep();
            d.BonusCash = coins;
            d.RewardsClaimStatus = d.PassRewardsClaimStatus = -1;
        },
        pay: env => env.Pass.Claims.getResultRewardsToPlayer(),
        finish: env =>
        {
            if (!env.PassData.gotReward) env.Pass.Claims.getResultRewardsToPlayer();
        },
        timesPaid: env => env.Player.Cash / coins,
        marked: env => env.PassData.gotReward);

    /// <summary>The treasure's first free step.</summary>
    public static PassPaths TreasureFreeStep(int coins) => new(
        arrange: _ => { },
        pay: env => env.Chain.ClaimFree(env.Treasure.CurrentID),
        finish: env =>
        {
            if (env.Treasure.CurrentID == -3) env.Chain.ClaimFree(-3);
        },
        timesPaid: env => env.Player.Cash / coins,
        marked: env => env.Treasure.CurrentID == -2,
        treasure: true);

    // The pass bought before the counted run (its own purchase is a row of its own).
    private static void GrantPass(TestGame env) => env.PassData.setGoldenPass();
}
