using Tilevale.Board;
using Tilevale.Events;
using Tilevale.Flow;
using Tilevale.Leaderboards;
using Tilevale.Levelgen;

namespace Tilevale.Pvp;

/// <summary>
/// Window pages only: once the game has started, makes the player (in memory) one who may enter matches, fetches
/// the event's period from the game's own server and shows one head-to-head screen: the event screen, the
/// matchmaking under way, a versus match mid-way (the player's side tapped by the solver), the result screen or the
/// ranking after a won match.
/// </summary>
public sealed class PKSampleLauncher : Component
{
    public string page = UIName.PKActivityUI;
    private int _step;
    private Task? _running;

    public const string Matching = "PKMatching";

    /// <summary>A whole match: matched from the event screen, won, the result claimed, the ranking shown.</summary>
    public const string AfterMatch = "PKAfterMatch";
    public const string RankLose = "PKRankLose";

    protected override void Update()
    {
        // The match is measured from the frame it is on, however long the start and the opening take.
        if (_step == 0 && page == UIName.PKGameUI) EngineLoop.Current?.Time.ExpectFrameStatsRestart();
        if (_step > 1 || !SampleStart.HomeReady(out _)) return;
        if (_step == 0)
        {
            _step = 1;
            _running = Run();
        }
        else if (_running is { IsCompleted: true }) _step = 2;
    }

    private async Task Run()
    {
        try
        {
            var logic = Logics.Get<PKActivityLogic>();
            var player = Records.Get<PlayerData>();
            player.Level = Math.Max(player.Level, GameConfig.PK.UnlockLevel);
            player.Cash = Math.Max(player.Cash, 2000);
            Records.Get<AvatarData>().hasOpenUI = true;
            Logics.Get<CheckPopupLogic>().IsCanPop = false;
            // A player who may enter matches has long finished the first guides.
            var steps = Records.Get<OtherData>().GuideSteps;
            while (steps.Count < (int)GuideType.Num) steps.Add(0);
            for (int i = 0; i < steps.Count; i++) steps[i] = 999;
            Logics.Get<GuideLogic>().curType = GuideType.Invalid;
            UIHelp.Close(UIName.GuideUI);
            // The versus pages play without the server if it is slow to answer (a match needs no period to run);
            // the event screen and the ranking wait for the period.
            bool needsPeriod = page is not (UIName.PKGameUI or UIName.PKGameResultUI);
            for (int i = 0; i < 40 && !logic.isGo(); i++)
            {
                var fetch = logic.GetActivityInfo();
                for (int w = 0; w < 12 && !fetch.IsCompleted; w++) await Waits.Seconds(0.25f);
                if (!fetch.IsCompleted && !needsPeriod) break;
                await fetch;
                if (!logic.isGo()) await Waits.Seconds(0.25f);
            }
            UIHelp.Close(UIName.PKActivityUI);
            switch (page)
            {
                case UIName.PKActivityUI:
                    UIHelp.Open(UIName.PKActivityUI);
                    break;
                case Matching:
                    if (UIHelp.Open(UIName.PKActivityUI) is PKActivityUI screen)
                    {
                        await Waits.Until(() => screen.CanClick);
                        screen.OnPlayBtnClick();
                    }
                    break;
                case UIName.PKGameUI:
                    await StartMatch();
                    // The frame figures are the match's, not those of the start and the opening before it.
                    EngineLoop.Current?.Time.RestartFrameStats();
                    _ = TapOwnBoard(0.9f);
                    break;
                case UIName.PKGameResultUI:
                    await StartMatch();
                    await TapOwnBoard(0.05f);
                    break;
                case AfterMatch:
                    if (UIHelp.Open(UIName.PKActivityUI) is PKActivityUI events)
                    {
                        await Waits.Until(() => events.CanClick);
                        events.OnPlayBtnClick();
                    }
                    var ctrl = PKGameCtrl.Instance;
                    await Waits.Until(() => ctrl.state == PKGameCtrl.GameState.Go);
                    await TapOwnBoard(0.05f);
                    await Waits.Until(() => UIManager.Instance?.GetTopUIName() == UIName.PKGameResultUI);
                    var result = (PKGameResultUI)UIManager.Instance!.GetUIByName(UIName.PKGameResultUI)!;
                    await Waits.Until(() => result.CanClick && result.blockCount <= 0);
                    await Waits.Seconds(0.5f);
                    await result.OnContinueBtnClicked();
                    break;
                case UIName.PKRankUI:
                    logic.UpdateGameScore(true, null);
                    await Waits.Seconds(1);
                    logic.UpdateGameScore(true, null);
                    await Waits.Seconds(1);
                    var p = new PKRankUIOpenParams();
                    logic.UpdateGameScore(true, p);
                    await Waits.Seconds(1);
                    logic.ShowRankUI(p, null);
                    break;
                case RankLose:
                    // Two wins already shown, then a lost match: the window plays the loss on the own row.
                    logic.UpdateGameScore(true, null);
                    await Waits.Seconds(1);
                    logic.UpdateGameScore(true, null);
                    await Waits.Seconds(1);
                    logic.UpdateLastRank();
                    var lost = new PKRankUIOpenParams();
                    logic.UpdateGameScore(false, lost);
                    await Waits.Seconds(1);
                    logic.ShowRankUI(lost, null);
                    break;
            }
        }
        catch (Exception e)
        {
            Log.Error("<color=red>PKSampleLauncher</color> failed", e);
        }
    }

    private static async Task StartMatch()
    {
        var ctrl = PKGameCtrl.Instance;
        ctrl.opponent.RandomInit();
        var game = Logics.Get<PKActivityLogic>().Match();
        ctrl.StartPKGame(game, new Microsoft.Xna.Framework.Vector2(-250, 190), new Microsoft.Xna.Framework.Vector2(250, 190), PKGameEnterType.Simple);
        await Waits.Until(() => ctrl.state == PKGameCtrl.GameState.Go);
    }

    /// <summary>The player's side played by the solver, one tap every <paramref name="gap"/> seconds, until the match ends.</summary>
    private static async Task TapOwnBoard(float gap)
    {
        var ctrl = PKGameCtrl.Instance;
        while (ctrl.state is PKGameCtrl.GameState.Go or PKGameCtrl.GameState.Preparing)
        {
            await Waits.Seconds(gap);
            var board = ctrl.gameUI?.selfTileRegion;
            if (board == null || ctrl.state != PKGameCtrl.GameState.Go || ctrl.gameUI!.touchBlockCount > 0) continue;
            var pick = new AISolver(board).Solve(6);
            pick?.MatchTile.OnSelectCard();
        }
    }
}

/// <summary>The head-to-head pages of the window host and of the screen gallery.</summary>
public static class PKSamples
{
    public static readonly string[] Pages = [UIName.PKActivityUI, PKSampleLauncher.Matching, UIName.PKGameUI, UIName.PKGameResultUI, UIName.PKRankUI, PKSampleLauncher.RankLose, PKSampleLauncher.AfterMatch];

    /// <summary>Registers every page on the real game (the whole game starts, then the page opens).</summary>
    public static void RegisterWindowScreens(Func<EngineLoop, Node> buildGame)
    {
        foreach (var name in Pages)
        {
            string page = name;
            Engine.Host.ScreenRegistry.Register(page, loop =>
            {
                var root = buildGame(loop);
                root.AddComponent(new PKSampleLauncher { page = page });
                return root;
            });
        }
    }

    /// <summary>
    /// The gallery's page of a screen, opened on the light sample stack with what it shows: the ranking window a
    /// finished period of a made-up group (no server is asked), the boxes their open parameters.
    /// </summary>
    public static void Open(string screen)
    {
        switch (screen)
        {
            case UIName.PKRankUI:
                SampleRanking();
                UIHelp.Open(UIName.PKRankUI);
                break;
            case UIName.PKDisconnectedMsgBoxUI:
                UIHelp.Open(new PKDisconnectedMsgBoxUIOpenParams { leftSeconds = 45 });
                break;
            case UIName.PKTryAgainMsgBoxUI:
                // Priced from the keep-price table; a gallery without the tables shows the box unpriced.
                if (Data.Tables.GameTable.tableDic.ContainsKey(typeof(Data.Tables.PKReviveCostTable)))
                    UIHelp.Open(new PKTryAgainMsgBoxUIOpenEventParams { rankUIOpenParams = new PKRankUIOpenParams { oldStreakLevel = 3, newStreakLevel = 1 } });
                else UIHelp.Open(UIName.PKTryAgainMsgBoxUI);
                break;
            default:
                UIHelp.Open(screen);
                break;
        }
    }

    /// <summary>A joined period that has ended with its reward unpaid, the player second of five.</summary>
    private static void SampleRanking()
    {
        var data = Records.Get<PKActivityData>();
        var logic = Logics.Get<PKActivityLogic>();
        var now = DateTimeUtil.Now;
        data.BeginTime = data.RaceBeginTime = now.AddDays(-1);
        data.EndTime = data.RaceEndTime = now.AddMinutes(-5);
        data.HasJoinedRank = true;
        data.gotReward = false;
        data.RankList.Clear();
        string own = Records.Get<PlayerData>().Id;
        int[] scores = [42, 35, 20, 12, 5];
        string[] names = ["Maple", "", "Pebble", "Juniper", "Clover"];
        for (int i = 0; i < scores.Length; i++)
        {
            bool self = i == 1;
            data.RankList.Add(new Leaderboards.RankItemData
            {
                RankInfo = new GroupPlayerRankInfo { playerId = self ? own : "robot" + i, rank = i + 1, score = scores[i] },
                isSelf = self,
                PlayerRank = i + 1,
                PlayerName = self ? Logics.Get<AvatarLogic>().getAvatarName() : names[i],
                AvatarImageIndex = self ? Logics.Get<AvatarLogic>().getAvatarIndex() : 3 + 4 * i,
            });
        }
        data.Score = data.LastScore = 35;
        data.Rank = data.LastRank = 2;
        logic.activity.updateStatus(GActivityStatus.Result, -1);
    }
}
