using Tilevale.Board;
using Tilevale.Levelgen;

namespace Tilevale.Flow;

/// <summary>
/// The level session controller: owns the level being played. Starts regular and daily-challenge levels, takes
/// the board's win, restarts, moves on and leaves, keeps the life a running level owes, and prices continues.
/// Initialised by the logic registry last. Main thread only.
/// </summary>
public partial class GameCtrl
{
    /// <summary>The run's level controller, made on first use.</summary>
    public static GameCtrl Instance => GameContext.Current.Get<GameCtrl>();

    /// <summary>Stack-tile difficulty rule and the running level's play statistics.</summary>
    public Levelgen.Game Game => Levelgen.Game.Current;

    /// <summary>The level being played.</summary>
    public MatchLevelData? matchLevelData;
    /// <summary>A level session is running; a start is refused while it is set.</summary>
    public bool isGaming;
    /// <summary>The game is paused (the settings menu is open over the level).</summary>
    public bool isPause;
    /// <summary>A test play: the level-check screen's hint then costs no stock.</summary>
    public bool IsTest;
    /// <summary>The running level's attempt was lost (given up); only a restart or leaving follows.</summary>
    public bool isLost;
    /// <summary>A level is being played: started, and neither won nor lost yet.</summary>
    public bool IsLevelRunning => isGaming && !isLost;
    /// <summary>Go signal for the gameplay screen: the popups that come before the level are done.</summary>
    public bool IsPopupFinish;
    /// <summary>The board accepts taps; the gameplay screen sets it, and a continue sets it again.</summary>
    public bool canClick;
    /// <summary>Tiles may be pressed while the gameplay screen's opening animation runs.</summary>
    public bool touchIgnoreAnim;
    /// <summary>Seconds played in the running level.</summary>
    public float currentTime;
    /// <summary>2 while the double-score item is active at level start, else 1: the events multiply by it.</summary>
    public int activityScoreMulti = 1;
    /// <summary>The daily-challenge date being played.</summary>
    public DateTime DCDate = DateTimeUtil.Now;
    /// <summary>The daily-challenge step being played: the day's stored completion value plus 1.</summary>
    public int DCdayLevel;
    /// <summary>The start of the running level has been reported.</summary>
    public bool isTriggerStart;
    /// <summary>Lives the player had when the level was started.</summary>
    public int startLife;
    /// <summary>The player had unlimited lives when the level started.</summary>
    public bool isUnlimitedLife;
    /// <summary>Total and remaining seconds of a timed level (0: the level is not timed).</summary>
    public float AllDCTime, LeftDCTime;
    /// <summary>Coins the last win added to the piggy bank; the level-clear screen animates them and sets 0.</summary>
    public int piggyBankGet;
    /// <summary>Coins of the chapter box the last win granted (0 when the level was not a chapter end).</summary>
    public int chapterBoxCash;
    /// <summary>Stack-tile difficulty chosen for this level (reported at start).</summary>
    public float darkDiff;
    /// <summary>The daily challenge's in-level advertisement timer.</summary>
    public OrvTimer? DCShowAdTimer;
    /// <summary>The board of the gameplay screen, stored by that screen when it begins a level.</summary>
    public TileRegion? tileRegion;

    /// <summary>Counts level starts: work a finished level left behind (its delayed board clear) checks it.</summary>
    public int levelRun { get; private set; }

    public GameCtrl()
    {
        activityScoreMulti = 1;
    }

    private static PlayerData Player => Records.Get<PlayerData>();

    /// <summary>Start-up: the session is idle.</summary>
    public void Init()
    {
        isGaming = false;
        GameUtils.SetLevel(LevelKind.None, 0);
        DCDate = DateTimeUtil.Now;
        DCdayLevel = 0;
        IsPopupFinish = false;
        canClick = false;
        isUnlimitedLife = false;
        piggyBankGet = 0;
        chapterBoxCash = 0;
        AllDCTime = LeftDCTime = 0;
        CancelDCAdTimer();
    }

    public bool isInDC() => GameUtils.PlayType == LevelKind.DC;

    // ---- starting ----------------------------------------------------------------------------------------

    /// <summary>Starts the player's current regular level when a life allows it.</summary>
    public async Task startPentix(bool bFromMain)
    {
        try
        {
            int life = Player.Lives.getCurrentLife();
            if (!checkDelPlayLife(LevelKind.Regular)) return;
            startPentixByLevelId(Player.Level, life);
            IsPopupFinish = true;
            await Task.CompletedTask;
        }
        catch (Exception e)
        {
            Log.Error("<color=red>GameCtrl-->startPentix</color> failed", e);
        }
    }

    /// <summary>
    /// Starts regular level <paramref name="id"/>; nothing while a level runs. False when the start was refused
    /// (no level data): the player is then back on the home screen with a notice.
    /// </summary>
    public bool startPentixByLevelId(int id, int life)
    {
        if (isGaming) return false;
        GameUtils.SetLevel(LevelKind.Regular, id);
        LevelFlowHooks.Current.Tell(l => l.RegularStarting());
        initGameParams();
        // The adaptive difficulty, then the regeneration by seed (each only where the settings allow it).
        darkDiff = Logics.Get<LevelDiffAutoAdaptor>().OnRegularLevelStart(id);
        matchLevelData = Logics.Get<ChapterLogic>().TryGetMatchLevelData(id);
        if (matchLevelData == null)
        {
            // Nothing can be played: the session does not start, and the owed life is let go.
            isGaming = false;
            Player.Lives.gameClearDelLife();
            Log.Error("<color=red>GameCtrl-->startPentix</color> level " + id + " has no level data; the start is refused");
            LevelFlowHooks.Current.Tell(l => l.RegularStartRefused());
            ReturnHomeAfterRefusedStart();
            UIHelp.Prompt(UIServices.Translate("Code/This level cannot be loaded. Please update the game and try again."));
            return false;
        }
        SetLevelTime(matchLevelData);
        OpenGameUI();
        startLife = life;
        isTriggerStart = false;
        return true;
    }

    /// <summary>
    /// A refused start leaves no empty gameplay screen behind (the won level's, under the level-clear screen's
    /// next step): it is closed, and the home screen opens unless it is already there (the Play button's start),
    /// so the notice that follows sits over a screen that takes input.
    /// </summary>
    private void ReturnHomeAfterRefusedStart()
    {
        if (UIManager.Instance is not { } screens) return;
        if (screens.GetUIByName(UIName.GameUI) != null)
        {
            CancelDCAdTimer();
            UIHelp.Close(UIName.GameUI);
        }
        if (screens.GetUIByName(UIName.MainUI) == null) UIHelp.Open(UIName.MainUI);
    }

    /// <summary>The common set-up of every start.</summary>
    public void initGameParams()
    {
        levelRun++;
        isGaming = true;
        isLost = false;
        IsPopupFinish = false;
        currentTime = 0;
        chapterBoxCash = 0;
        Logics.Get<HintLogic>().initGameParams();
        var kind = GameUtils.PlayType;
        LevelFlowHooks.Current.Tell(l => l.LevelSetUp(kind));
        isUnlimitedLife = Player.Lives.isUnlimitedLifeTime();
        activityScoreMulti = Records.Get<OtherData>().isDoubleScore() ? 2 : 1;
    }

    /// <summary>A level with a time limit is played against the clock; any other level has no clock.</summary>
    private void SetLevelTime(MatchLevelData data)
    {
        AllDCTime = LeftDCTime = data.limitTime > 0 ? data.limitTime : 0;
    }

    /// <summary>Opens the gameplay screen on the prepared level, with the time bar when the level is timed.</summary>
    private void OpenGameUI()
    {
        var ui = UIHelp.Open(UIName.GameUI);
        if (ui != null) TimedLevel.Attach(ui);
    }

    /// <summary>Starts the daily challenge of <paramref name="date"/> unless that day is done (then: home).</summary>
    public async Task startDCPentix(DateTime date)
    {
        try
        {
            string ymd = Ymd(date);
            int won = FlowServices.DailyChallenge.WonStep(ymd);
            Log.Info($"<color=green>DCClearUI-->startDCPuzzle</color> {won}");
            if (won < 1)
            {
                startDCPentixByDate(date, Player.Lives.getCurrentLife());
                IsPopupFinish = true;
            }
            else
            {
                UIHelp.Open(UIName.MainUI);
            }
            await Task.CompletedTask;
        }
        catch (Exception e)
        {
            Log.Error("<color=red>GameCtrl-->startDCPentix</color> failed", e);
        }
    }

    /// <summary>Starts the daily challenge of a date; nothing while a level runs.</summary>
    public void startDCPentixByDate(DateTime date, int life)
    {
        if (isGaming) return;
        CreateDCAdTimer();
        DCDate = date;
        string ymd = Ymd(date);
        int level = FlowServices.DailyChallenge.BeginDay(date);
        DCdayLevel = level + 1;
        int levelId = CalcLevelId(ymd);
        GameUtils.SetLevel(LevelKind.DC, levelId);
        initGameParams();
        matchLevelData = Play.DailyLevels.GetMatchLevelData(levelId);
        if (matchLevelData == null)
        {
            isGaming = false;
            CancelDCAdTimer();
            Log.Error("<color=red>GameCtrl-->startDCPentix</color> level " + levelId + " has no level data; the start is refused");
            ReturnHomeAfterRefusedStart();
            UIHelp.Prompt(UIServices.Translate("Code/This level cannot be loaded. Please update the game and try again."));
            return;
        }
        SetLevelTime(matchLevelData);
        TrackHelper.StartLevel(LevelKind.DC);
        OpenGameUI();
        startLife = life;
        isTriggerStart = false;
    }

    /// <summary>The DCLevel row id of a day: the days cycle through the table in the order first played.</summary>
    public int CalcLevelId(string ymdDate) => FlowServices.DailyChallenge.LevelIdOf(ymdDate);

    public static string Ymd(DateTime date) => date.ToString("yyyyMMdd", CultureInfo.InvariantCulture);

    // ---- the daily challenge's in-level advertisement ---------------------------------------------------

    public void CreateDCAdTimer()
    {
        CancelDCAdTimer();
        DCShowAdTimer = OrvTimer.RegisterOnceTime(GameConfig.DC.ShowAdInterval, () => _ = ShowDCAd());
    }

    private async Task ShowDCAd()
    {
        try
        {
            var timer = DCShowAdTimer;
            if (timer == null || GameUIHelper.GetGameUI() is not { } ui) return;
            // The next advertisement comes a full interval after this one ended, unless the timer was let go.
            await ui.ShowAd(() =>
            {
                if (DCShowAdTimer == timer) timer.Restart();
            });
        }
        catch (Exception e)
        {
            Log.Error("<color=red>GameCtrl-->ShowDCAd</color> failed", e);
        }
    }

    public void CancelDCAdTimer()
    {
        DCShowAdTimer?.Cancel();
        DCShowAdTimer = null;
    }

    // ---- the start report ------------------------------------------------------------------------------

    /// <summary>Reports the level start; the gameplay screen calls it once the level really begins.</summary>
    public void triggerStartTrackEvent()
    {
        if (isTriggerStart) return;
        TrackHelper.StartLevel(GameUtils.PlayType == LevelKind.Regular ? LevelKind.Regular : LevelKind.DC);
        var e = new LevelStartTrackEvent { StartEnergy = isUnlimitedLife ? -1 : startLife };
        if (GameUtils.PlayType == LevelKind.Regular)
        {
            e.Stage = 1;
            if (GameConfig.IsOnlyLevel2 && matchLevelData != null)
                e.Stage = matchLevelData.Step2.UpList.Count > 0 || matchLevelData.Step2.DownList.Count > 0 ? 2 : 1;
            e.DarkDiff = darkDiff;
            LevelFlowHooks.Current.Tell(l => l.RegularStartReported(e));
        }
        else
        {
            string ymd = Ymd(DCDate);
            e.YmdDate = ymd;
            e.Step = DCdayLevel;
            e.IsToday = DateTimeUtil.CalcDiffDay(DCDate, DateTimeUtil.Now) == 0;
            FlowServices.DailyChallenge.CountPlay(ymd);
        }
        e.Trigger();
        isTriggerStart = true;
    }

    // ---- lives ------------------------------------------------------------------------------------------

    /// <summary>May a level of the kind being played start again (restart, next level): a daily challenge always
    /// may and owes nothing; a regular level needs a life and records it as owed (the count does not change at
    /// the start).</summary>
    public bool checkDelPlayLife(int count) => checkDelPlayLife(GameUtils.PlayType == LevelKind.DC ? LevelKind.DC : LevelKind.Regular);

    /// <summary>The life check for a start of this kind. The home screen's start is always regular: the kind of
    /// a daily challenge played before must not let a regular level start without a life.</summary>
    public bool checkDelPlayLife(LevelKind kind)
    {
        if (kind == LevelKind.DC) return true;
        var player = Player;
        if (!player.Lives.checkLife(LevelKind.Regular)) return false;
        player.Lives.gameWillDelLife();
        return true;
    }

    /// <summary>The coin refill costs the cap times the price of a life, whatever the count.</summary>
    public int getExchangeFullLifePrice() => Player.Lives.getCurrentEnergyMax() * GameConfig.ExchangePerLifeCash;

    public bool checkCanExchangeFullLife() => Player.Cash >= getExchangeFullLifePrice();

    /// <summary>Fills the lives for coins.</summary>
    public void exchangeFullLife()
    {
        var player = Player;
        int price = getExchangeFullLifePrice();
        int before = player.Life;
        // The price and the lives are saved as one.
        bool paid = SaveBatch.Run(() =>
        {
            if (!player.delCash(price)) return false;
            player.Lives.addLife(player.Lives.getCurrentEnergyMax());
            return true;
        });
        if (!paid) return;
        new RefillEnergyTrackEvent { CostCash = price }.Trigger();
        var e = new LifeTrackEvent { From = "exchage", Count = player.Life - before, LType = "cashPurchase", LParam = "" };
        e.AddRewardData2TrackEvent(new RewardData(InventoryItemType.Life, e.Count));
        e.Trigger();
    }

    /// <summary>One life after a rewarded video.</summary>
    public void rvAddLife()
    {
        Player.Lives.addLife(1);
        var e = new LifeTrackEvent { From = "rv", Count = 1, LType = "rewardedAd", LParam = "life" };
        e.AddRewardData2TrackEvent(new RewardData(InventoryItemType.Life, 1));
        e.Trigger();
    }

    // ---- prices -----------------------------------------------------------------------------------------

    /// <summary>Coins for the next continue of this attempt ("PlayOnCostSteps", the last entry repeating).</summary>
    public int getPlayOnPrice()
    {
        var steps = GameConfig.PlayOnCostSteps;
        if (steps.Count == 0)
        {
            Log.Warn("<color=yellow>GameCtrl-->getPlayOnPrice</color> PlayOnCostSteps is empty; the first built-in price is used");
            return 200;
        }
        return GameConfig.PlayOnCost(FlowServices.Features.OutOfSpaceCount);
    }

    /// <summary>The bar is crowded enough for a booster to draw attention.</summary>
    public bool checkItemHint() => tileRegion?.bottomRegion is { } bar && bar.checkItemHint();

    /// <summary>The booster kind the player used most, when the bar is crowded.</summary>
    public bool checkMaxItemHint(InventoryItemType type)
    {
        if (!checkItemHint()) return false;
        var counts = Records.Get<OtherData>().itemUseNum;
        var best = InventoryItemType.Grid;
        int bestCount = counts.GetValueOrDefault(InventoryItemType.Grid);
        foreach (var (kind, n) in counts)
        {
            if (n > bestCount)
            {
                best = kind;
                bestCount = n;
            }
        }
        return type == best;
    }
}
