using Tilevale.App;
using Tilevale.Board;
using Tilevale.DevTools;
using Tilevale.Engine.Testing;
using Tilevale.Flow;
using Tilevale.Pvp;
using Tilevale.Tests.AppShell;
using Tilevale.Tests.Board;
using Tilevale.UI;
using Tilevale.Data;
using Tilevale.Ads;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.Leaderboards;
using Tilevale.Decor;
using Tilevale.Races;
using Tilevale.Tests.Cards;
using Tilevale.Tests.Decor;
using Tilevale.Tests.Events;
using Tilevale.Tests.Leaderboards;
using Tilevale.Tests.Network;
using Tilevale.Tests.Online;
using Tilevale.Tests.Pvp;
using Tilevale.Platform;
using Tilevale.Tests.Races;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.CrashPoints;

/// <summary>
/// A chapter's last level won in the real game: the level, its star, the chapter box's coins and the event scores,
/// saved with the win. Stopped before the win landed, the level is played and won again at the next start.
/// </summary>
internal sealed class LevelClearPath : EnvPath<TestGame>
{
    private const int ChapterEnd = 10;

    // Every trial starts a game of its own on its own folder and talks to no server.
    public override bool StopsSideBySide => true;

    protected override TestGame Make(string dir, bool restart)
    {
        var env = TestGame.Start(t => t.In(dir).Logs(LogLines.Stripped).Launches());
        if (restart)
        {
            env.RemoteConfigJson = GameUITests.NoTutorial;
            env.LaunchAndStart();
            // The home screen opens after the start-up; the level is started from it.
            env.Host!.RunUntil(() => UIManager.Instance!.GetTopUIName() == UIName.MainUI, 600);
            env.Host.Step(30);
        }
        else
        {
            env.StartAndLeaveFirstLevel();
        }
        LogicMng.Instance.ChapterLogic.UseTables(
            BoardFixtures.Levels(Enumerable.Range(1, ChapterEnd + 1).Select(i => (i, "", "0^0^0^1&0^2^0^1&0^4^0^1")).ToArray()), null, BoardFixtures.OpenTiles(30));
        return env;
    }

    private HeadlessHost Host => E.Host!;

    public override void Arrange()
    {
        Player.UnlimitedLifeTime = DateTime.MinValue;
        Player.Life = 5;
        Player.LostLifeTime = E.Save.Now;
        Player.Level = ChapterEnd;
        Player.Cash = 0;
        Player.Save();
        RecordWriter.Current?.Flush();
    }

    public override void Pay() => WinTheLevel();

    public override void Finish()
    {
        if (Player.Level == ChapterEnd) WinTheLevel();
    }

    private void WinTheLevel()
    {
        var ctrl = GameCtrl.Instance;
        _ = Host.Start(() => ctrl.startPentix(true));
        Host.RunUntil(() => UIManager.Instance!.GetTopUIName() == UIName.GameUI && ctrl.canClick && ctrl.isGaming, 600);
        var game = (GameUI)UIManager.Instance!.GetUIByName(UIName.GameUI)!;
        var chooser = new AutoTapper();
        for (int i = 0; i < 60 && game.lastResult == PKGameResult.None; i++)
        {
            var tile = chooser.Choose(game.tileRegion!);
            if (tile != null && ctrl.canClick) Host.Driver.Tap(tile.Node.WorldCenter);
            Host.Step(6);
        }
        Host.Step(2);
        RecordWriter.Current?.Flush();
    }

    public override int TimesPaid() => Player.Cash / GameConfig.ChapterReward;

    public override bool Marked() => Player.Level == ChapterEnd + 1;
}

/// <summary>Lives filled for coins from the lives window.</summary>
internal sealed class LivesForCoinsPath : EnvPath<TestGame>
{
    protected override TestGame Make(string dir, bool restart) => TestGame.Start(t => t.In(dir).At(TestGame.RewardsStart)
        .Frames(awaitInFrames: false, firstFrame: true).TrustedClock(TestGame.PlusTwo).Logs(LogLines.WithLevel).Rewards(restart));

    private static int Price => GameCtrl.Instance.getExchangeFullLifePrice();

    public override void Arrange()
    {
        Player.UnlimitedLifeTime = DateTime.MinValue;
        Player.Life = 0;
        Player.LostLifeTime = E.Now;
        Player.Cash = Price;
        Player.Save();
    }

    public override void Pay() => GameCtrl.Instance.exchangeFullLife();

    public override void Finish()
    {
        if (!Player.Lives.isLifeFull() && GameCtrl.Instance.checkCanExchangeFullLife()) GameCtrl.Instance.exchangeFullLife();
    }

    // Paid once: the lives full and the coins gone.
    public override int TimesPaid() => Player.Lives.isLifeFull() ? 1 + Player.Cash / Price : 0;

    public override bool Marked() => Player.Cash == 0;
}

/// <summary>The lives window's video: one life, saved with the video's count. Nothing offers the video again after
/// a stop, so a stop before its first write leaves it unwatched and unpaid.</summary>
internal sealed class LivesVideoPath : EnvPath<TestGame>
{
    public override bool MayBeUndone => true;

    protected override TestGame Make(string dir, bool restart)
    {
        var env = TestGame.Start(t => t.In(dir).Screens().DebugClock(keepZone: true).Online()
            .Ads(new LocalAdSettings { LoadDelaySeconds = 0, Answer = LocalAdAnswer.Watch, VideoSeconds = 1 }).Logs(LogLines.Stripped));
        env.Ad.Init();
        env.StartAds(TestGame.Mediation());
        env.Host.RunUntil(() => AdMng.Instance.IsRewardedAvailable(), 60);
        return env;
    }

    public override void Arrange()
    {
        Player.Level = 50;
        Player.FirstAccessTime = E.Now;
        Player.UnlimitedLifeTime = DateTime.MinValue;
        Player.Life = 0;
        // No life comes back by itself meanwhile: the records' clock stands still.
        Player.LostLifeTime = SaveClock.Now;
        Player.Save();
    }

    public override void Pay() => E.Run(() => RewardedVideo.Watch(RewardedAdFrom.Life, GameCtrl.Instance.rvAddLife));

    public override void Finish()
    {
    }

    public override int TimesPaid() => Player.Lives.getCurrentLife();

    public override bool Marked() => E.Other.VideoRewardCount == 1;
}
