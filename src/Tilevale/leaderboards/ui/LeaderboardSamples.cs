using Tilevale.Cards;
using Tilevale.Flow;

namespace Tilevale.Leaderboards;

/// <summary>
/// Window gallery only: once the game has started at home, makes the player (in memory) one at level 20 in the
/// league, joins the running period on the game server and opens one of the league's views.
/// </summary>
public sealed class LeaderboardSampleLauncher : Component
{
    public enum View
    {
        Home,
        Ranking,
        RankUp,
        Result,
        Rows50,
        LevelClear,
        /// <summary>A period that really ends on the game server a few seconds after the join: its result.</summary>
        Settled,
    }

    public View view;
    private int _step;
    private Task? _join;
    private float _waited;

    /// <summary>The window host's pages on the real game, each a view of the league.</summary>
    public static void RegisterWindowScreens(Func<EngineLoop, Node> buildGame)
    {
        foreach (var (name, v) in new[]
                 {
                     ("LeagueHome", View.Home), ("LeagueRanking", View.Ranking), ("LeagueRankUp", View.RankUp),
                     ("LeagueResult", View.Result), ("LeagueRows50", View.Rows50), ("LeagueLevelClear", View.LevelClear),
                     ("LeagueSettled", View.Settled),
                 })
            Engine.Host.ScreenRegistry.Register(name, loop =>
            {
                var root = buildGame(loop);
                root.AddComponent(new LeaderboardSampleLauncher { view = v });
                return root;
            });
    }

    private static LeagueRankLogic League => Logics.Get<LeagueRankLogic>();

    protected override void Update()
    {
        try
        {
            Step();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>LeaderboardSampleLauncher</color> failed", e);
            _step = 99;
            // No page comes: a measured run ends as it would have.
            EngineLoop.Current?.Time.RestartFrameStats();
        }
    }

    private void Step()
    {
        // The ranking and the page of 50 rows are measured from the frame they are up.
        if (_step == 0 && view is View.Ranking or View.Rows50) EngineLoop.Current?.Time.ExpectFrameStatsRestart();
        if (_step > 4 || !SampleStart.HomeReady(out var ui)) return;
        var data = League.rankData;
        switch (_step)
        {
            case 0:
                var player = Records.Get<PlayerData>();
                if (player.Level < 20) player.Level = 20;
                Records.Get<CardData>().hasPop = true;
                LeagueHelper.setRankActivityType(RankType.League);
                _join = view switch
                {
                    View.Settled => JoinShortPeriod(),
                    View.RankUp => JoinAtOnce(90),
                    _ => JoinAtOnce(0),
                };
                _step = 1;
                return;
            case 1:
                if (_join is { IsCompleted: false }) return;
                if (view == View.Settled)
                {
                    // The countdown ends the race; the page then fetches the group's final list itself.
                    if (League.CurrentStatus == GActivityStatus.Go)
                    {
                        if (DateTimeUtil.Now > data.RaceEndTime.AddSeconds(1)) League.updateStatus();
                        return;
                    }
                    if (League.CurrentStatus != GActivityStatus.Result)
                    {
                        Log.Error("<color=red>LeaderboardSampleLauncher</color> the short period did not end in a result: " + League.CurrentStatus);
                        _step = 99;
                        return;
                    }
                }
                if (view is View.Result or View.Rows50) FillResult(view == View.Rows50 ? 50 : 30);
                if (ui.GetUIByName(UIName.MainUI) is MainUI home) home.mainPage?.initView();
                else UIHelp.Open(UIName.MainUI);
                _step = 2;
                return;
            case 2:
                if (ui.GetTopUIName() != UIName.MainUI) return;
                _step = 3;
                Log.Info($"<color=green>LeaderboardSampleLauncher</color> {view} {League.CurrentStatus} rank {data.Rank}");
                switch (view)
                {
                    case View.Home:
                        _step = 5;
                        return;
                    case View.RankUp:
                        data.LastRank = Math.Min(data.RankList.Count, data.Rank + 12);
                        League.openRankUI(null);
                        return;
                    case View.LevelClear:
                        League.gameStreak = 2;
                        League.oldRank = data.Rank + 3;
                        data.streak = 3;
                        UIHelp.Open(UIName.LevelClearUI);
                        _step = 5;
                        return;
                    default:
                        League.openRankUI(null);
                        return;
                }
            case 3:
                var screen = ui.GetUIByName(UIName.LeagueRankUI) as LeagueRankUI;
                var page = screen?.rankPage;
                if (page == null || page.ScrollView == null || page.ScrollView.ItemsList.Count == 0) return;
                if (view == View.RankUp)
                {
                    // Held half-way through the climb for the picture.
                    if (!page.isRankUpAnim) return;
                    _waited += EngineLoop.Current?.Time.UnscaledDeltaTime ?? 0;
                    if (_waited < 0.55f) return;
                    if (EngineLoop.Current != null) EngineLoop.Current.Time.TimeScale = 0;
                    _step = 5;
                    return;
                }
                if (view == View.Ranking)
                {
                    _waited += EngineLoop.Current?.Time.UnscaledDeltaTime ?? 0;
                    if (_waited < 0.5f) return;
                    // The player's row out of view: the pinned copy stands at the edge.
                    int k = (League.GetMyRankItemData()?.PlayerRank ?? 1) - 1;
                    page.ScrollView.SetContentOffsetY(k > 6 ? 0 : page.ScrollView.getMaxOffsetY());
                    page.OnScroll(Vector2.Zero);
                    // The frame figures are the page's, not those of the start and the join before it.
                    EngineLoop.Current?.Time.RestartFrameStats();
                }
                if (view == View.Rows50)
                {
                    page.Node.AddComponent<ListScroller>().list = page.ScrollView;
                    // The frame figures are the scrolling page's, not those of the start and the join before it.
                    EngineLoop.Current?.Time.RestartFrameStats();
                }
                _step = 5;
                return;
        }
    }

    private static async Task Join(int extra)
    {
        var league = League;
        await league.GetActivityInfo();
        var data = league.rankData;
        data.IsFirstStart = false;
        data.PopStartTime = data.BeginTime;
        if (league.CurrentStatus == GActivityStatus.Ready)
        {
            data.Score += 12;
            data.Save();
            await league.C2SActivityJoin();
        }
        if (league.CurrentStatus == GActivityStatus.Go)
        {
            data.Score += 6 + extra;
            await league.C2SActivityUpdateScore();
            await league.C2SGetRank();
        }
    }

    /// <summary>
    /// Makes the game's own server end the running league period <see cref="ShortPeriodSeconds"/> from now (the
    /// next one follows at once), then joins it with a score that climbs the group.
    /// </summary>
    private static async Task JoinShortPeriod()
    {
        var started = Online.InProcessGameServer.Current?.Started;
        var server = started == null ? null : await started;
        if (server == null)
        {
            Log.Error("<color=red>LeaderboardSampleLauncher</color> no game server of our own to end a period on");
            return;
        }
        long now = DateTimeUtil.GetCurrentMillisecondsInUTC();
        server.Schedules.Change(Protocol.EventFamilies.League, s =>
        {
            // The gallery's player is new to the server: its level, too, would rise only at the pace of won levels.
            s.LeastSecondsPerLevel = 0;
            int times = s.Current(now)?.times ?? 1;
            long end = now + ShortPeriodSeconds * 1000L;
            s.Windows =
            [
                new Protocol.ActivityInfo { times = times, beginTime = end - s.PeriodLength, endTime = end },
                new Protocol.ActivityInfo { times = times + 1, beginTime = end, endTime = end + s.PeriodLength },
                new Protocol.ActivityInfo { times = times + 2, beginTime = end + s.PeriodLength, endTime = end + 2 * s.PeriodLength },
            ];
        });
        await Join(600);
    }

    private const int ShortPeriodSeconds = 6;

    /// <summary>
    /// Joins with a score that climbs the group in one report. The server lets a score, and a new player's level,
    /// rise only as fast as levels can be won, so the picture lifts that bound on the game's own embedded server,
    /// for these gallery pages only.
    /// </summary>
    private static async Task JoinAtOnce(int extra)
    {
        var started = Online.InProcessGameServer.Current?.Started;
        var server = started == null ? null : await started;
        if (server == null) Log.Error("<color=red>LeaderboardSampleLauncher</color> no game server of our own: the climb keeps the pace of won levels");
        else server.Schedules.Change(Protocol.EventFamilies.League, s => s.LeastSecondsPerLevel = 0);
        await Join(extra);
    }

    /// <summary>A finished race in memory: a group of <paramref name="rows"/> with the player third.</summary>
    private static void FillResult(int rows)
    {
        var league = League;
        var data = league.rankData;
        string own = Records.Get<PlayerData>().Id;
        var fresh = Enumerable.Range(1, rows).Select(r => new GroupPlayerRankInfo
        {
            playerId = r == 3 ? own : "sample-" + r,
            score = 400 - r * 7,
            rank = r,
            updateTimestamp = r,
        }).ToList();
        data.RankList.Clear();
        league.GetRankList(fresh.ToArray());
        data.Rank = 3;
        data.LastRank = 3;
        data.Score = 400 - 21;
        data.gotReward = false;
        data.RaceTimes = Math.Max(1, data.Times - 1);
        data.RaceBeginTime = data.BeginTime.AddDays(-7);
        data.RaceEndTime = data.BeginTime.AddMinutes(-1);
        data.IsResult = true;
        league.isRankInited = true;
        league.activity.updateStatus(GActivityStatus.Result, -1);
    }
}

/// <summary>Window gallery only: scrolls a list down and up again, endlessly (for the frame-time figures).</summary>
public sealed class ListScroller : Component
{
    public UIScrollView? list;
    private float _t;

    protected override void Update()
    {
        if (list == null) return;
        _t += EngineLoop.Current?.Time.UnscaledDeltaTime ?? 0;
        float max = list.getMaxOffsetY();
        float phase = (_t % 4f) / 2f;
        float y = phase <= 1 ? phase * max : (2 - phase) * max;
        if (list.content != null) list.content.AnchoredPosition = new Vector2(list.content.AnchoredPosition.X, y);
    }
}
