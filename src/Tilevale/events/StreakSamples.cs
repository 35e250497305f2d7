using Tilevale.Ads;
using Tilevale.Cards;
using Tilevale.Flow;

namespace Tilevale.Events;

/// <summary>Gallery only: the golden-tile and balloon tables for a screen opened on its own, before any start-up.</summary>
public static class StreakSamples
{
    /// <summary>Registers the shipped ladder and balloon reward tables when they are not loaded yet; false when
    /// they cannot be read.</summary>
    public static bool EnsureTables()
    {
        if (GameTable.tableDic.ContainsKey(typeof(GoldenTileTable)) && GameTable.tableDic.ContainsKey(typeof(BalloonRewardTable))) return true;
        return SampleTables.TryLoad("StreakSamples-->EnsureTables", "the event tables are",
            () => [new GoldenTileTable("GoldenTile"), new BalloonRewardTable("BalloonReward")]);
    }

    /// <summary>A three-balloon climb saved at node <paramref name="node"/>, last shown at <paramref name="shown"/>:
    /// the window opens on the climb between the two.</summary>
    public static void Climbed(BalloonLogic logic, int node, int shown)
    {
        var d = logic.data;
        d.currentHp = d.lastShowHp = d.maxHp = 3;
        d.score = d.totalScore = node;
        d.highestLevel = node;
        d.lastShowLevel = shown;
        logic.showFirstTime = false;
        d.Save();
    }
}

/// <summary>
/// Gallery only, in the window on the real game: once started, makes the player (in memory) one at level 60 with
/// lives, has the events manager fetch the golden-tile and balloon windows from the game server, and then plays
/// one of the events' moments: a level with collect tiles, that level won into the level-clear screen with
/// collected points, the progress window, or the balloon tree mid-climb.
/// </summary>
public sealed class StreakSampleLauncher : Component
{
    public string mode = "GoldenLevel";
    /// <summary>Points the level-clear sample banks.</summary>
    public int points = 7;
    private int _step;

    protected override void Update()
    {
        if (!SampleStart.Loaded(out var ui)) return;
        string? top = ui.GetTopUIName();
        var ctrl = GameCtrl.Instance;
        switch (_step)
        {
            case 0:
                if (!SampleStart.OutOfLevel()) return;
                if (ui.GetUIByName(UIName.MainUI) == null) UIHelp.Open(UIName.MainUI);
                var player = Records.Get<PlayerData>();
                player.Level = 60;
                Records.Get<CardData>().hasPop = true;
                if (!player.Lives.checkLife(Framework.TrackEvents.LevelKind.Regular)) player.Lives.addLife(player.Lives.getCurrentEnergyMax());
                StreakSamples.EnsureTables();
                Logics.Get<GoldenLogic>().initRewardGroupData();
                Logics.Get<GActivityManagerLogic>().InitActivityInfo();
                _step = 1;
                break;
            case 1:
                bool golden = Logics.Get<GoldenLogic>().isGoldenBlockActive();
                bool balloon = Logics.Get<BalloonLogic>().IsIconShow();
                if (!(mode.StartsWith("Golden") ? golden : balloon)) return;
                Logics.Get<GoldenLogic>().data.popStart = false;
                Log.Info($"<color=green>StreakSampleLauncher</color> {mode} face {Logics.Get<GoldenLogic>().activity.type} period {Logics.Get<GoldenLogic>().data.times}");
                _step = 2;
                if (!mode.StartsWith("GoldenLevel")) Begin(ctrl);
                break;
            case 2:
                if (mode.StartsWith("GoldenLevel") && !ctrl.isGaming)
                {
                    // The home screen's popups (the balloon window among them) go first.
                    if (top != UIName.MainUI)
                    {
                        if (top is UIName.BalloonUI or UIName.CoffeeTimeUI) UIHelp.Close(top);
                        return;
                    }
                    Begin(ctrl);
                    return;
                }
                if (mode != "GoldenLevelClear" || !ctrl.isGaming || !ctrl.canClick || ctrl.tileRegion == null) return;
                _step = 3;
                for (int i = 0; i < points; i++) Logics.Get<GoldenLogic>().gameGetGolden(1);
                _ = ctrl.finish(0);
                break;
        }
    }

    private void Begin(GameCtrl ctrl)
    {
        switch (mode)
        {
            case "GoldenLevelPlayed":
                // A player who has had the golden tiles' tutorial: the level as it plays from then on.
                var steps = Records.Get<OtherData>().GuideSteps;
                int golden = (int)Flow.GuideType.GoldenLevel;
                if (golden < steps.Count) steps[golden] = Logics.Get<GuideLogic>().LastStep(Flow.GuideType.GoldenLevel) + 1;
                goto case "GoldenLevel";
            case "GoldenLevel":
            case "GoldenLevelClear":
                // The sample shows the event's own screens: the won level's interstitial waits out its interval.
                Logics.Get<AdLogic>().lastShowInterstitialTime = Tilevale.Framework.DateTimeUtil.GetCurrentMillisecondsInUTC();
                _ = ctrl.startPentix(true);
                break;
            case "GoldenProgress":
                Logics.Get<GoldenLogic>().data.rewardStep = 2;
                Logics.Get<GoldenLogic>().data.score = 9;
                UIHelp.Open(UIName.CoffeeProgressUI);
                break;
            default:
                var balloon = Logics.Get<BalloonLogic>();
                if (balloon.activity.status == GActivityStatus.Ready) balloon.Join();
                StreakSamples.Climbed(balloon, 12, 9);
                UIHelp.Open(UIName.BalloonUI);
                break;
        }
    }
}
