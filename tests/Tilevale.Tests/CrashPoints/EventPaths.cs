using Tilevale.App;
using Tilevale.Data;
using Tilevale.Framework;
using Tilevale.Races;
using Tilevale.Tests.Races;

namespace Tilevale.Tests.CrashPoints;

/// <summary>A path run on a test environment of its own kind, made afresh on the folder for every run.</summary>
internal abstract class EnvPath<TEnv> : PayingPath where TEnv : class, IDisposable
{
    protected TEnv? Env;

    protected TEnv E => Env!;
    protected static PlayerData Player => DataMng.Instance.PlayerData;
    protected static LogicMng Logic => LogicMng.Instance;

    /// <summary>The environment on <paramref name="dir"/>; <paramref name="restart"/> when it is a new start on a stopped run's folder.</summary>
    protected abstract TEnv Make(string dir, bool restart);

    public override void Open(string dir, bool restart) => Env = Make(dir, restart);

    public override void Close()
    {
        Env?.Dispose();
        Env = null;
    }
}

/// <summary>The car race's claim of a won stage: the claim, the stage moved on, and its coins and hint.</summary>
internal sealed class CarRaceClaimPath : EnvPath<RaceRun>
{
    private const int Coins = 150;
    private static readonly DateTime Start = new(2024, 1, 1, 3, 0, 0, DateTimeKind.Utc);

    protected override RaceRun Make(string dir, bool restart) => new(Start, dir: dir);

    private static CarRaceLogic Race => RaceRun.CarLogic;

    public override void Arrange()
    {
        var car = E.Car;
        var now = E.Now;
        car.startTime = now.AddHours(-1);
        car.endTime = now.AddDays(1);
        car.nextTimes = 5;
        car.nStartTime = car.endTime.AddHours(1);
        car.nEndTime = car.endTime.AddDays(2);
        car.nextTimes2 = 6;
        car.Save();
        Race.initActivityInfo(null, null);
        Race.Join();
        for (int i = 0; i < 5; i++)
        {
            E.Jump(TimeSpan.FromSeconds(60));
            Race.UpdatePassTime();
            Race.UpdateGameScoreAdd();
        }
        if (Race.status != GActivityStatus.Result) throw new InvalidOperationException("the race did not reach its result");
        Player.Cash = 0;
        Player.Save();
    }

    public override void Pay() => Race.AddMyRankRewardData();

    public override void Finish()
    {
        Race.initActivityInfo(null, null);
        if (Race.status == GActivityStatus.Result) Race.AddMyRankRewardData();
    }

    public override int TimesPaid() => Player.Cash / Coins;

    public override bool Marked() => DataMng.Instance.CarRaceData.currentStage == 2 && DataMng.Instance.CarRaceData.stageRewardRecordList[0];
}
