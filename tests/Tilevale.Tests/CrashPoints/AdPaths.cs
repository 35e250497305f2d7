using Tilevale.App;
using Tilevale.Data;
using Tilevale.Framework.TrackEvents;
using Tilevale.Platform;
using Tilevale.Tests.Ads;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.CrashPoints;

/// <summary>
/// A rewarded video watched to its end (the simulated ad network plays it out): its count and what it pays land
/// together. Nothing offers a video again after a stop, so a stop before the first write leaves it unwatched and
/// unpaid, which is sound for a video (the player is owed nothing the game knows of).
/// </summary>
internal sealed class RewardedVideoPath(RewardedAdFrom from, int coins, bool dailyDouble = false) : PayingPath
{
    private TestGame? _env;

    private TestGame E => _env!;
    private static PlayerData Player => DataMng.Instance.PlayerData;

    public override bool MayBeUndone => true;

    public override void Open(string dir, bool restart)
    {
        _env = TestGame.Start(t => t.In(dir).Screens().DebugClock(keepZone: true).Online()
            .Ads(new LocalAdSettings { LoadDelaySeconds = 0, Answer = LocalAdAnswer.Watch, VideoSeconds = 1 }).Logs(LogLines.Stripped));
        E.Ad.Init();
        E.StartAds(TestGame.Mediation());
        E.Host.RunUntil(() => AdMng.Instance.IsRewardedAvailable(), 60);
    }

    public override void Arrange()
    {
        Player.Level = 50;
        Player.FirstAccessTime = E.Now;
        Player.Cash = 0;
        Player.Save();
        if (!dailyDouble) return;
        // The day's reward claimed already: the video doubles it.
        RewardRows.DailyTable();
        RewardRows.DrawDaily();
        LogicMng.Instance.DailyRewardLogic.Claim(false);
    }

    public override void Pay()
    {
        var daily = LogicMng.Instance.DailyRewardLogic;
        E.Run(() => E.Ad.ShowRewarded(from, dailyDouble ? () => daily.Claim(true) : null));
    }

    public override void Finish()
    {
        // The window is gone with the stopped run; nothing offers the video again.
    }

    public override int TimesPaid() => (Player.Cash - (dailyDouble ? coins : 0)) / coins;

    public override bool Marked() => E.Other.VideoRewardCount == 1;

    public override void Close()
    {
        _env?.Dispose();
        _env = null;
    }
}
