using Tilevale.App;
using Tilevale.Data;
using Tilevale.Framework;
using Tilevale.Platform;
using Tilevale.Rewards;
using Tilevale.Server.Storage;
using Tilevale.Tests.Network;
using Tilevale.Tests.Rewards;

namespace Tilevale.Tests.CrashPoints;

/// <summary>A path of the reward screens on the saved records of a fresh player (with the trusted clock).</summary>
internal abstract class RewardPath : PayingPath
{
    protected RewardsEnv? Env;

    protected RewardsEnv E => Env!;
    protected PlayerData Player => DataMng.Instance.PlayerData;
    protected LogicMng Logic => LogicMng.Instance;

    public override void Open(string dir, bool restart) => Env = new RewardsEnv(dir, restart);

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
    private sealed class Online : IReachability
    {
        public bool IsReachable() => true;
    }

    protected readonly LocalServerFixture Server = server;
    protected readonly string PlayerId = "crash-" + Guid.NewGuid().ToString("N");

    public override void Open(string dir, bool restart)
    {
        base.Open(dir, restart);
        Server.Reset();
        NativePlatform.Reachability = new Online();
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
