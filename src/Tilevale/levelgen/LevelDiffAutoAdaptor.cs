using Tilevale.Board;


namespace Tilevale.Levelgen;

/// <summary>
/// The adaptive difficulty. At every regular level start it sets the live difficulty that the down-tile rule
/// reads: the level's own down-tile difficulty plus a player offset in notches of 0.1. The offset rises after a
/// five-level window with few failures, falls after one with many, and drops within a level each time the
/// player has failed it a given number of times; a window in which the player spent more coins than the limit
/// leaves it alone. State is the saved <see cref="LevelDiffData"/>; the result goes to <see cref="AIConfig"/>.
/// </summary>
public class LevelDiffAutoAdaptor
{
    private const string Tag = "<color=green>LevelDiffAutoAdaptor-->AdjustRegular</color> ";

    /// <summary>Levels known to be hard; eased by one notch while the remote switch asks for it.</summary>
    public static readonly IReadOnlySet<int> HardLevels = new HashSet<int>
    {
        104, 105, 109, 110, 115, 117, 120, 122, 129, 132, 136, 139, 140, 145, 146, 147, 149, 153, 160, 168, 170,
        174, 178, 190, 191, 204, 230, 235, 239, 245, 264, 265, 280, 290, 292, 309, 318, 337, 359, 364, 369, 372,
        455, 469, 473, 482, 495, 519, 548, 553, 556, 559, 560, 567, 580, 599, 631,
    };

    public LevelDiffAutoAdaptor()
    {
    }

    public void Init()
    {
        RegisterEvents();
    }

    public void RegisterEvents()
    {
        var bus = TrackEventMng.Instance;
        bus.AddEventListener(TrackEventType.LevelQuit, OnRecordFail);
        bus.AddEventListener(TrackEventType.LevelFailTimeout, OnRecordFail);
        bus.AddEventListener(TrackEventType.LevelFailOutOfCell, OnRecordFail);
        bus.AddEventListener(TrackEventType.Inventory, OnCostCashInLevel);
        bus.AddEventListener(TrackEventType.OutOfCellContinue, OnCostCashInLevel);
    }

    private static LevelDiffData Data => Records.Get<LevelDiffData>();

    private static int PlayerLevel => Records.Get<PlayerData>().Level;

    /// <summary>
    /// The regular start's adjustment: updates the player's counters, evaluates a finished window and writes
    /// the live difficulty. Returns it, or 0 when the adjustment is switched off (the live values then keep
    /// what they hold).
    /// </summary>
    public float AdjustRegular()
    {
        if (!GameConfig.AutoAdjust.IsRegularAdjust) return 0;
        var config = AIConfig.Instance;
        config.IsAdjust = true;

        int levelId = PlayerLevel;
        var d = Data;
        var row = Logics.Get<ChapterLogic>().GetLevelElement(levelId);
        bool changed = false;

        if (levelId != d.RegularCurLevelId)
        {
            d.RegularCurLevelId = levelId;
            d.RegularCurLevelFailNum = 0;
            d.RegularDiffChangeInLevel = 0;
            changed = true;
        }

        // A row without a failure count (an empty cell reads 0) gives no in-level easing: with 0 every start
        // would count as "failed often enough" and lower the difficulty again, without any failure.
        int failNumInLevel = row?.FailNumInLevel ?? 0;
        if (failNumInLevel > 0 && d.RegularCurLevelFailNum >= failNumInLevel)
        {
            d.RegularCurLevelFailNum = 0;
            // One notch easier each time: the regular offset is clamped to its range where it is used, while the
            // paid difficulty keeps easing by the whole change.
            d.RegularDiffChangeInLevel = StorageCounts.Add(d.RegularDiffChangeInLevel, -1);
            changed = true;
        }

        if (levelId > GameConfig.AutoAdjust.RegularAdjustStartLevel && levelId % GameConfig.AutoAdjust.RegularAdjustLevelNum == 1 && levelId != d.RegularAdjustLevelId)
        {
            Log.Info($"{Tag}{d.RegularHasPaid} {d.RegularHasPaidCoins} {GameConfig.AutoAdjust.RegularAdjustCoinLimit}");
            if (!d.RegularHasPaid)
            {
                if (TryParseFailureWindow(row?.Step2FailureNum, out int min, out int max))
                {
                    const string paidTag = "<color=green>LevelDiffAutoAdaptor-->AdjustRegular RegularHasPaid</color> ";
                    Log.Info($"{paidTag}{d.RegularDiff} {d.RegularPerAdjustFailNum} {min} {max}");
                    if (d.RegularPerAdjustFailNum < min) d.RegularDiff = ChangeDiff(d.RegularDiff, 1);
                    else if (d.RegularPerAdjustFailNum > max) d.RegularDiff = ChangeDiff(d.RegularDiff, -1);
                    Log.Info($"{paidTag}{d.RegularDiff}");
                }
                else
                {
                    Log.Error("<color=red>LevelDiffAutoAdaptor-->AdjustRegular</color> level " + levelId +
                              " has no failure window (Step2FailureNum \"" + row?.Step2FailureNum + "\"); the offset stays");
                }
            }
            d.RegularHasPaid = false;
            d.RegularPerAdjustFailNum = 0;
            d.RegularHasPaidCoins = 0;
            d.RegularAdjustLevelId = levelId;
            d.Save();
        }
        else if (changed)
        {
            d.Save();
        }

        config.Difficulty = CalcRegularDownTileDifficulty();
        Log.Info(CultureInfo.InvariantCulture, $"LevelDiffAutoAdaptor AdjustRegular levelId:{levelId} RegularDiff:{d.RegularDiff} RegularDiffChangeInLevel:{d.RegularDiffChangeInLevel} Difficulty:{config.Difficulty}");
        return config.Difficulty;
    }

    /// <summary>
    /// What a regular level start runs before it reads the level: unless the generator mode is on, the
    /// adjustment, then (while the remote switch leaves tiles unfixed) the regeneration by seed. Returns the
    /// live difficulty for the level-start report (0 when nothing was adjusted).
    /// </summary>
    public float OnRegularLevelStart(int levelId)
    {
        if (GameConfig.IsGeneratingLevel) return 0;
        float difficulty = AdjustRegular();
        if (!GameConfig.IsGameTileFixed) LevelBySeed.RegularFixBySeed(levelId);
        return difficulty;
    }

    /// <summary>diff + change, kept within 0 .. the largest offset.</summary>
    public int ChangeDiff(int diff, int change) => Math.Clamp(diff + change, 0, Math.Max(0, GameConfig.AutoAdjust.RegularDiffMax));

    /// <summary>The live difficulty for the player's current level, in single precision.</summary>
    public float CalcRegularDownTileDifficulty()
    {
        var d = Data;
        int levelId = PlayerLevel;
        var row = Logics.Get<ChapterLogic>().GetLevelElement(levelId);
        int diffMax = Math.Max(0, GameConfig.AutoAdjust.RegularDiffMax);
        int a = Math.Clamp(d.RegularDiff + d.RegularDiffChangeInLevel, 0, diffMax);
        float baseDiff = row?.DownTileDiff ?? 0f;
        if (GameConfig.AutoAdjust.IsDecDiffForHardLevel && HardLevels.Contains(levelId))
        {
            baseDiff = (float)(baseDiff - 0.1f);
            if (baseDiff < 0.1f) baseDiff = 0.1f;
        }

        if (GameConfig.AutoAdjust.IsRegularAdjustByPlayer)
        {
            float regular = Notched(baseDiff, a);
            float paid = row?.PaidDownTileDiff ?? 0f;
            if (GameConfig.AutoAdjust.IsAdjustPaidUser && Records.Get<StatData>().IsPaidNotOnlyRemoveAdUser() && paid > 0f)
                return Math.Max(Notched(paid, d.RegularDiffChangeInLevel), regular);
            return regular;
        }

        int b = Math.Clamp(d.RegularDiffChangeInLevel + 2, 0, diffMax);
        return Notched(baseDiff, b);
    }

    // value + notches × 0.1: the product is rounded to single precision before the sum (no fused multiply-add).
    private static float Notched(float value, int notches)
    {
        float step = (float)(notches * 0.1f);
        return (float)(value + step);
    }

    /// <summary>The daily counterpart (no daily start calls it).</summary>
    public int AdjustDC(int levelId)
    {
        if (!GameConfig.AutoAdjust.IsDCAutoAdjust) return 0;
        var d = Data;
        if (levelId % GameConfig.AutoAdjust.DCAdjustLevelNum == 1)
        {
            if (d.DCPerAdjustFailNum < GameConfig.AutoAdjust.DCFailureNumRange[0]) d.DCDiff = ChangeDiff(d.DCDiff, 1);
            else if (d.DCPerAdjustFailNum > GameConfig.AutoAdjust.DCFailureNumRange[1]) d.DCDiff = ChangeDiff(d.DCDiff, -1);
            d.DCPerAdjustFailNum = 0;
            d.Save();
        }
        Log.Info($"LevelDiffAutoAdaptor AdjustDC levelId:{levelId} diff:{d.DCDiff}");
        return d.DCDiff;
    }

    /// <summary>A failure, a time-out or a quit of the running level.</summary>
    public void OnRecordFail(TrackEvent e)
    {
        var kind = TrackHelper.GetPlayLevelKind();
        var d = Data;
        if (kind == LevelKind.DC)
        {
            if (!GameConfig.AutoAdjust.IsDCAutoAdjust) return;
            d.DCPerAdjustFailNum++;
            d.Save();
        }
        else if (kind == LevelKind.Regular && GameConfig.AutoAdjust.IsRegularAdjust)
        {
            if (PlayerLevel >= GameConfig.AutoAdjust.RegularAdjustStartLevel) d.RegularPerAdjustFailNum++;
            d.RegularCurLevelFailNum++;
            d.Save();
        }
    }

    /// <summary>Coins spent in a level on a booster or on a continue.</summary>
    public void OnCostCashInLevel(TrackEvent e)
    {
        var kind = TrackHelper.GetPlayLevelKind();
        bool isAdjust = GameConfig.AutoAdjust.IsRegularAdjust;
        int level = PlayerLevel;
        Log.Info($"{Tag}{kind} {isAdjust} {level} {GameConfig.AutoAdjust.RegularAdjustStartLevel}");
        if (kind != LevelKind.Regular || !isAdjust || level < GameConfig.AutoAdjust.RegularAdjustStartLevel) return;

        int cost = e switch
        {
            InventoryTrackEvent inv => inv.CostCash,
            OutOfCellContinueTrackEvent cont => cont.CostCash,
            _ => 0,
        };
        var d = Data;
        d.RegularHasPaidCoins = StorageCounts.Add(d.RegularHasPaidCoins, cost);
        if (d.RegularHasPaidCoins > GameConfig.AutoAdjust.RegularAdjustCoinLimit) d.RegularHasPaid = true;
        Log.Info($"{Tag}{e.Type} {cost} {d.RegularHasPaidCoins} {GameConfig.AutoAdjust.RegularAdjustCoinLimit} {d.RegularHasPaid}");
        d.Save();
    }

    /// <summary>Reads a failure window "min-max"; false for a missing or malformed cell.</summary>
    public static bool TryParseFailureWindow(string? text, out int min, out int max)
    {
        min = max = 0;
        if (string.IsNullOrEmpty(text)) return false;
        var parts = text.Split('-');
        return parts.Length == 2
               && int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out min)
               && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out max);
    }
}
