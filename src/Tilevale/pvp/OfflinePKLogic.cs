/*
 * Sets up a versus match against a recorded opponent and keeps the player's own winning times, on
 * which the forecast of the next match rests. InitData loads the saved plays and the level time
 * table and belongs before the other calls. getOfflinePkGame then estimates the player's time with
 * getTimeCost, draws whether the opponent is weaker, and picks a matching recording and replay
 * time. In the other direction, recordGameStart and recordGameWin time one play through nRecord,
 * and pushRecord stores it in the same data that getTimeCost reads.
 */
using Tilevale.Events;
using Tilevale.Leaderboards;
using Cfg = Tilevale.Framework.GameConfig.PK.OfflineRecord;

namespace Tilevale.Pvp;

/// <summary>What the PK event asks the opponent choice.</summary>
public class GameRecordRequest
{
    public int levelId;
    /// <summary>
    /// Each failure adds 5% to a time estimated from past plays and also enters the weak-opponent
    /// chance.
    /// </summary>
    public int failCount;
    public int winStreak;
    public bool pERAD;
    /// <summary>
    /// Selects the first-play reference time of a level instead of the one for further plays.
    /// </summary>
    public bool first;
    /// <summary>
    /// Basis of the expected time when there are too few usable past plays.
    /// </summary>
    public float levelDataDuration;
}

/// <summary>The set-up of one versus match: the level, the opponent's record and the expected times.</summary>
public class PKGameInfo
{
    public int LevelID;
    public PKOperateQueue? operateQueue;
    public float expPlayerPlayTime;
    /// <summary>
    /// The player's expected time multiplied by the drawn factor: 100 with a factor of 1.2 gives
    /// 120, a slower opponent.
    /// </summary>
    public float expRobotPlayTime;
    public bool expPlayerWin;
}

/// <summary>One side of a match: its avatar and name.</summary>
public class GamePlayer
{
    public int avatar;
    public string nick = "";
    public int addScore;

    public void RandomInit()
    {
        var avatars = Logics.Get<AvatarLogic>();
        avatar = avatars.GetRandomAvatarIndex(null);
        nick = avatars.GetRandomNickName(null);
        addScore = 0;
    }

    public void Init(int avatar, string nick)
    {
        this.avatar = avatar;
        this.nick = nick;
        addScore = 0;
    }
}

/// <summary>
/// Chooses the recorded opponent of a match by a few weighted draws on the player's streaks and paying status,
/// with the time the player is expected to need (from the player's own last winning plays) and the time the
/// opponent's replay shall take.
/// </summary>
public class OfflinePKLogic
{
    public OfflinePKData data = new();
    public PKLevelDiffTable? diffTable;
    /// <summary>
    /// The play being timed: set by recordGameStart, null again once its win is stored.
    /// </summary>
    public PKOperateQueue? nRecord;

    /// <summary>An integer in [min, max) from the engine's global generator.</summary>
    public Func<int, int, int> IntRange = (min, max) => EngineLoop.Current?.Random.Range(min, max) ?? min;

    /// <summary>A float in [min, max] from the engine's global generator.</summary>
    public Func<float, float, float> FloatRange = (min, max) => EngineLoop.Current?.Random.Range(min, max) ?? min;

    /// <summary>Seconds of engine time since start-up.</summary>
    public Func<double> EngineSeconds = () => EngineLoop.Current?.Time.RealtimeSinceStartup ?? 0;

    public void Init() => InitData();

    public void InitData()
    {
        // Replaces the initial empty object, so plays pushed before this point would not be in the
        // loaded data.
        data = Records.Get<OfflinePKData>();
        data.records ??= new List<PKOperateQueue>();
        diffTable = GameTable.tableDic.TryGetValue(typeof(PKLevelDiffTable), out var t) ? (PKLevelDiffTable)t : null;
        OfflinePKRecordReader.init();
    }

    public void RegisterEvents()
    {
    }

    /// <summary>The opponent of a match: never without a record (an unreadable one is empty).</summary>
    public PKGameInfo getOfflinePkGame(GameRecordRequest request)
    {
        string levelId = OfflinePKRecordReader.LevelText(request.levelId);
        float expected = getTimeCost(levelId, request);
        // Rolls are 0 to 99. With no engine loop the default generator returns 0, so any positive
        // chance then succeeds.
        int roll = IntRange(0, 100);
        float weakChance = WeakChance(request.winStreak, request.failCount);
        PKOperateQueue? record = null;
        float factor;
        // The strict comparison makes a chance of 30 succeed on rolls 0 to 29; 0 or less never
        // succeeds, and anything above 99 does on every roll.
        bool weak = weakChance > roll;
        if (weak)
        {
            int roll2 = IntRange(0, 100);
            // One roll serves both rates, stacked: with rates 20 and 30, rolls 0 to 19 take a
            // timeout, 20 to 49 an out-of-space record, and the rest a winning record slowed by
            // the factor.
            if (Cfg.RequestTimeOutRate > roll2)
            {
                record = getTimeOutRecord(levelId);
                factor = 1;
            }
            else if (Cfg.RequestTimeOutRate + Cfg.RequestSpaceOutRate > roll2)
            {
                record = getSpaceOutRecord(levelId);
                factor = 1;
            }
            else factor = FloatRange(1, Cfg.RequestWeakPassTimeMax);
        }
        else factor = FloatRange(Cfg.RequestStrongPassTimeMin, 1);
        // Still null for a strong opponent, or a weak one that is to finish the level; both replay
        // a win, with or without items.
        if (record == null)
        {
            int roll3 = IntRange(0, 100);
            float rate = request.pERAD ? Cfg.RequestPaidUseCashRate : Cfg.RequestNoPaidUseCashRate;
            record = rate > roll3 ? getPaidRecord(levelId) : getNoPaidRecord(levelId);
        }
        return new PKGameInfo
        {
            LevelID = request.levelId,
            operateQueue = record,
            expPlayerPlayTime = expected,
            expRobotPlayTime = expected * factor,
            expPlayerWin = weak,
        };
    }

    /// <summary>The percent chance of a weaker opponent.</summary>
    public static float WeakChance(int winStreak, int failCount) =>
        Cfg.WinMultiplier * (Cfg.RequestWeakRate + Cfg.RequestWinStreakRatio * (Cfg.RequestWinStreakConst - winStreak) + Cfg.RequestFailRatio * failCount);

    public float getTimeCost(string levelId, GameRecordRequest request)
    {
        var records = data.records;
        int n = records.Count;
        // The product is cut to whole units, and failCount has no part in this fallback.
        if (n < Cfg.RecordMinLimit) return (int)(request.levelDataDuration * Cfg.DefaultRatio);
        long config = getConfigTimeCost(levelId, request.first);
        // A play of a level without a reference time has no ratio and takes no part.
        var rates = records.Select(r => getTimeCostRate(r, request.first)).Where(float.IsFinite).ToList();
        if (rates.Count == 0) return (int)(request.levelDataDuration * Cfg.DefaultRatio);
        float mean = rates.Average();
        // Ranks the ratios by distance from the mean so that unusual plays drop out. With ratios
        // 0.5, 1, 1.5 and 5 the mean is 2; a RecordRate of 0.5 keeps two, 1.5 and 1, averaging
        // 1.25. A reference time of 100 gives 125, and two failures raise it to 137.5.
        var ordered = rates.Select((rate, i) => (rate, i, dev: Math.Abs(rate - mean))).OrderBy(x => x.dev).ThenBy(x => x.i).ToList();
        // At least one ratio is kept, otherwise the division by k below would be by zero.
        int k = Math.Max(1, (int)Math.Round(Cfg.RecordRate * rates.Count, MidpointRounding.ToEven));
        float sum = 0;
        for (int i = 0; i < k; i++) sum += ordered[i].rate;
        float baseTime = (int)(sum / k * config);
        return (1 + 0.05f * request.failCount) * baseTime;
    }

    /// <summary>
    /// Returns 0 for a text that is not a number or a level without a row, after a warning; callers
    /// that average ratios rely on this to leave such plays out.
    /// </summary>
    public long getConfigTimeCost(string? levelId, bool first)
    {
        if (!int.TryParse(levelId, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id))
        {
            Log.Warn("<color=red>OfflinePKLogic-->getConfigTimeCost</color> not a level: " + levelId);
            return 0;
        }
        var row = diffTable?.GetElement(id);
        if (row == null)
        {
            Log.Warn("<color=red>OfflinePKLogic-->getConfigTimeCost</color> no PKLevelDiff row " + id);
            return 0;
        }
        return first ? row.FirstPlayTime : row.FurtherPlayTime;
    }

    /// <summary>
    /// The default of 0 is needed because Average throws on an empty sequence.
    /// </summary>
    public float getTimeCostAverageRate(bool first) => data.records.Select(r => getTimeCostRate(r, first)).Where(float.IsFinite).DefaultIfEmpty(0).Average();

    /// <summary>
    /// The cast makes this a float division, so a reference time of 0 yields infinity or NaN, which
    /// callers filter out, rather than an exception.
    /// </summary>
    public float getTimeCostRate(PKOperateQueue record, bool first) => record.timeCost / (float)getConfigTimeCost(record.levelId, first);

    private static PKOperateQueue Pick(string levelId, GameRecordResult kind)
    {
        Log.Info($"<color=green>OfflinePKLogic-->record</color> {levelId} {kind}");
        return OfflinePKRecordReader.ReadRecord(levelId, kind);
    }

    public PKOperateQueue getTimeOutRecord(string levelId) => Pick(levelId, GameRecordResult.Timeout);
    public PKOperateQueue getSpaceOutRecord(string levelId) => Pick(levelId, GameRecordResult.OutOfSpace);
    public PKOperateQueue getNoPaidRecord(string levelId) => Pick(levelId, GameRecordResult.Win);
    public PKOperateQueue getPaidReviveRecord(string levelId) => Pick(levelId, GameRecordResult.WinWithItem);
    public PKOperateQueue getPaidNoReviveRecord(string levelId) => Pick(levelId, GameRecordResult.WinWithItemNoRevive);

    public PKOperateQueue getPaidRecord(string levelId)
    {
        // Draws 0 or 1: half of the picks use a revive record while revives are open, none
        // otherwise.
        int d = IntRange(0, 2);
        return d == 0 && GameConfig.PK.IsPkReviveOpen ? getPaidReviveRecord(levelId) : getPaidNoReviveRecord(levelId);
    }

    // ---- the player's own winning plays ----

    public void recordGameStart(string levelId)
    {
        // A play that was not won leaves its object here, and the next start overwrites its level
        // and start time.
        nRecord ??= new PKOperateQueue();
        nRecord.levelId = levelId;
        // Holds the start in whole seconds of engine time, not a calendar date; recordGameWin
        // subtracts it.
        nRecord.updateTimestamp = (long)EngineSeconds();
    }

    public void recordGameWin(string levelId)
    {
        // A win without a start, or for another level, is ignored and leaves the running record
        // untouched.
        if (nRecord == null || nRecord.levelId != levelId) return;
        nRecord.timeCost = (long)EngineSeconds() - nRecord.updateTimestamp;
        pushRecord(nRecord);
        // The stored list now owns the object; clearing the field keeps the next start from
        // changing it.
        nRecord = null;
    }

    public void pushRecord(PKOperateQueue? record)
    {
        if (record == null) return;
        data.records.Add(record);
        // Drops the oldest plays from the front. The trimmed list is a new object, so a reference
        // taken earlier no longer follows the data.
        if (data.records.Count > Cfg.RecordMaxCount)
            data.records = data.records.Skip(data.records.Count - Cfg.RecordMaxCount).ToList();
        data.Save();
    }
}
