using Tilevale.Cards;
using Tilevale.Events;
using Tilevale.Flow;
using Tilevale.Leaderboards;

namespace Tilevale.Races;

/// <summary>
/// Window pages only: once the game has started, makes the player (in memory) one of a level where the race
/// is played, fetches the race's windows from the game's own server, joins, wins a few levels and opens the
/// race's window (or the level-clear screen with the race panel).
/// </summary>
public sealed class RaceSampleLauncher : Component
{
    public string race = UIName.CarRaceUI;
    public string? window;
    public int wins = 3;
    /// <summary>The player's level; 0 picks one where the race is played.</summary>
    public int level;
    /// <summary>Finishes the car race and claims its stage in the window (the paid result).</summary>
    public bool claim;
    private int _step;
    private float _waited;
    private Task? _running;

    protected override void Update()
    {
        if (_step == 3 && claim) ClaimInWindow();
        if (_step > 2 || !SampleStart.HomeReady(out _)) return;
        if (_step == 0)
        {
            _step = 1;
            _running = Prepare();
            return;
        }
        if (_step == 1 && _running is { IsCompleted: true })
        {
            _step = 3;
            Log.Info($"<color=green>RaceSampleLauncher</color> {race} ready, opening {window}");
            if (window != null) UIHelp.Open(window);
            else
            {
                // The home page alone: the start popup the scheduler may have shown meanwhile goes.
                UIHelp.Close(UIName.CarRaceStartUI);
                UIHelp.Close(UIName.SkyRaceStartUI);
            }
        }
    }

    private async Task Prepare()
    {
        try
        {
            var player = Records.Get<PlayerData>();
            player.Level = level > 0 ? level : race == UIName.SunRushUI ? 120 : 60;
            Records.Get<CardData>().hasPop = true;
            Records.Get<AvatarData>().hasOpenUI = true;
            if (ui() is MainUI home) home.mainPage?.initView();
            else UIHelp.Open(UIName.MainUI);
            // The server may still be starting: ask until the windows come.
            for (int i = 0; i < 40; i++)
            {
                bool ok = race switch
                {
                    UIName.CarRaceUI => await Logics.Get<CarRaceLogic>().GetActivityInfo(),
                    UIName.SkyRaceUI => await Logics.Get<SkyRaceLogic>().GetActivityInfo(),
                    _ => await Logics.Get<SunRushLogic>().GetActivityInfo() && await Logics.Get<SkyRaceLogic>().GetActivityInfo(),
                };
                if (ok) break;
                await Engine.Animation.Waits.Seconds(0.25f);
            }
            await Engine.Animation.Waits.Seconds(0.2f);
            switch (race)
            {
                case UIName.CarRaceUI:
                    Records.Get<CarRaceData>().passTimeList = [90, 100, 110, 95, 105];
                    Logics.Get<CarRaceLogic>().Join();
                    if (Logics.Get<CarRaceLogic>().status != GActivityStatus.Go) break;
                    for (int i = 0; i < wins; i++) Logics.Get<CarRaceLogic>().UpdateGameScoreAdd();
                    // Time in the room moves the robots on.
                    var carRace = Records.Get<CarRaceData>();
                    carRace.lastCheckTime = carRace.lastCheckTime.AddSeconds(-60 * wins);
                    carRace.raceTime = carRace.raceTime.AddSeconds(-60 * wins);
                    Logics.Get<CarRaceLogic>().C2SGetRankList(true);
                    if (window == null && await Logics.Get<SkyRaceLogic>().GetActivityInfo())
                    {
                        await Engine.Animation.Waits.Seconds(0.2f);
                        await Logics.Get<SkyRaceLogic>().C2SJoin();
                    }
                    break;
                case UIName.SkyRaceUI:
                    // The car race panel would win the level-clear place: this page shows the sky race's.
                    if (window == UIName.LevelClearUI) Logics.Get<CarRaceLogic>().activity.updateStatus(GActivityStatus.Over, -1);
                    await Logics.Get<SkyRaceLogic>().C2SJoin();
                    for (int i = 0; i < wins; i++)
                    {
                        Logics.Get<SkyRaceLogic>().UpdateGameScoreAdd();
                        await Engine.Animation.Waits.Until(() => !Logics.Get<SkyRaceLogic>().isScoreNetwork);
                    }
                    await Logics.Get<SkyRaceLogic>().C2SGetRankList();
                    break;
                default:
                    if (window == UIName.LevelClearUI) Logics.Get<CarRaceLogic>().activity.updateStatus(GActivityStatus.Over, -1);
                    await Logics.Get<SunRushLogic>().C2SJoin();
                    Records.Get<OtherData>().sunRushData.needPopStart = false; // as after its start screen
                    Logics.Get<SunRushLogic>().gameScore = 12 * wins;
                    Logics.Get<SunRushLogic>().UpdateGameScoreAdd();
                    await Engine.Animation.Waits.Seconds(0.5f);
                    await Logics.Get<SunRushLogic>().C2SGetRankList();
                    break;
            }
        }
        catch (Exception e)
        {
            Log.Error("<color=red>RaceSampleLauncher</color> failed", e);
        }
    }

    /// <summary>Once the race window has shown the finished race a moment, presses the player's Claim.</summary>
    private void ClaimInWindow()
    {
        if (UIManager.Instance?.GetUIByName(UIName.CarRaceUI) is not CarRaceUI window || window.itemsList.Count == 0) return;
        _waited += EngineLoop.Current?.Time.UnscaledDeltaTime ?? 0;
        if (_waited < 1.5f) return;
        var car = Logics.Get<CarRaceLogic>();
        int cash = Records.Get<PlayerData>().Cash;
        window.claimReward(window.itemsList[0]); // does nothing while the window is still busy
        if (car.status == GActivityStatus.Result) return;
        _step = 4;
        Log.Info($"<color=green>RaceSampleLauncher</color> claimed, now stage {Records.Get<CarRaceData>().currentStage}, coins {cash} -> {Records.Get<PlayerData>().Cash}");
    }

    private static BaseUI? ui() => UIManager.Instance?.GetUIByName(UIName.MainUI);

    /// <summary>The window host's pages on the real game: each race's window over the home screen, and the
    /// level-clear screen with the car race panel.</summary>
    public static void RegisterWindowScreens(Func<EngineLoop, Node> buildGame)
    {
        foreach (var name in new[] { UIName.CarRaceUI, UIName.SkyRaceUI, UIName.SunRushUI })
        {
            string race = name;
            Engine.Host.ScreenRegistry.Register(race, loop =>
            {
                var root = buildGame(loop);
                root.AddComponent(new RaceSampleLauncher { race = race, window = race });
                return root;
            });
        }
        foreach (var (page, race) in new[] { ("CarRaceLevelClear", UIName.CarRaceUI), ("SkyRaceLevelClear", UIName.SkyRaceUI), ("SunRushLevelClear", UIName.SunRushUI) })
        {
            string r = race;
            Engine.Host.ScreenRegistry.Register(page, loop =>
            {
                var root = buildGame(loop);
                root.AddComponent(new RaceSampleLauncher { race = r, window = UIName.LevelClearUI });
                return root;
            });
        }
        Engine.Host.ScreenRegistry.Register("RaceLevelClearBelow25", loop =>
        {
            var root = buildGame(loop);
            root.AddComponent(new RaceSampleLauncher { race = UIName.CarRaceUI, window = UIName.LevelClearUI, level = 20 });
            return root;
        });
        foreach (var (page, claim) in new[] { ("CarRaceResult", false), ("CarRaceClaimed", true) })
        {
            bool c = claim;
            Engine.Host.ScreenRegistry.Register(page, loop =>
            {
                var root = buildGame(loop);
                root.AddComponent(new RaceSampleLauncher { race = UIName.CarRaceUI, window = UIName.CarRaceUI, wins = 5, claim = c });
                return root;
            });
        }
        Engine.Host.ScreenRegistry.Register("RaceHome", loop =>
        {
            var root = buildGame(loop);
            root.AddComponent(new RaceSampleLauncher { race = UIName.CarRaceUI, window = null });
            return root;
        });
    }
}

/// <summary>Gallery samples: a car race stage in progress, built on the device (no server needed).</summary>
public static class RaceSamples
{
    public static void Open(string screen)
    {
        if (Records.Get<PlayerData>().Level < 60) Records.Get<PlayerData>().Level = 60;
        if (screen is UIName.CarRaceUI or UIName.CarRaceStartUI)
        {
            var car = Logics.Get<CarRaceLogic>();
            car.EnsureInit();
            var now = Framework.DateTimeUtil.Now;
            Records.Get<CarRaceData>().startTime = now.AddHours(-1);
            Records.Get<CarRaceData>().endTime = now.AddDays(2);
            Records.Get<CarRaceData>().nStartTime = now.AddDays(3);
            Records.Get<CarRaceData>().nextTimes = Math.Max(1, Records.Get<CarRaceData>().nextTimes);
            car.initActivityInfo(null, null);
            if (screen == UIName.CarRaceUI)
            {
                car.Join();
                car.UpdateGameScoreAdd();
                car.UpdateGameScoreAdd();
            }
        }
        else if (screen is UIName.SkyRaceUI or UIName.SkyRaceStartUI)
        {
            // No server in the gallery: the saved window and a room made up here.
            var sky = Logics.Get<SkyRaceLogic>();
            sky.EnsureInit();
            var now = Framework.DateTimeUtil.Now;
            sky.rankData.startTime = now.AddHours(-1);
            sky.rankData.endTime = now.AddHours(20);
            sky.activity.updateStatus(screen == UIName.SkyRaceUI ? GActivityStatus.Go : GActivityStatus.Ready, 20 * 3600);
        }
        else if (screen is UIName.SunRushUI or UIName.SunRushStartUI)
        {
            var sun = Logics.Get<SunRushLogic>();
            sun.EnsureInit();
            sun.activity.updateStatus(screen == UIName.SunRushUI ? GActivityStatus.Go : GActivityStatus.Ready, 20 * 3600);
        }
        UIHelp.Open(screen);
    }
}
