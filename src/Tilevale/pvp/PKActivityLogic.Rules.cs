/*
 * Sets what a PK match costs, which level and opponent it gets, and what its result does to coins,
 * score and streak, and pays the reward for the player's rank. A match runs through ChargeEntry,
 * then Match, then UpdateGameScore; after a loss, GetStreakLevelKeepCost prices the lost streak
 * level and KeepStreakLevel restores it. These steps share one saved record, reached through Data,
 * so each sees the counts and levels the previous one left. Score and streak change after a match
 * only while the event status is Go. Reward lookups read the rows InitRank loads, so it must run
 * before them.
 */
using Tilevale.Live.Ranking;
using PK = Tilevale.Framework.GameConfig.PK;

namespace Tilevale.Pvp;

/// <summary>The rules of play: entry, free entry, the PK level order, a finished match, keeping a streak, the rank reward.</summary>
public partial class PKActivityLogic
{
    // ---- entry ----

    public bool IsUnlockEntry(int level) => (level == -1 ? Player.Level : level) >= PK.UnlockLevel;

    /// <summary>
    /// This check also writes: once the recovery time has passed it clears the used flag and saves,
    /// so a later call returns true at the flag test.
    /// </summary>
    public bool CanUseFreeEntryChance()
    {
        if (!PK.HasOneFreeChance) return false;
        var d = Data;
        if (!d.HasUsedFreeChance) return true;
        if (d.FreeChanceRecoveryTime > Now) return false;
        d.HasUsedFreeChance = false;
        d.Save();
        return true;
    }

    public void UseFreeEntryChance()
    {
        if (!PK.HasOneFreeChance) return;
        var d = Data;
        d.HasUsedFreeChance = true;
        float seconds = (float)(Now - d.BeginTime).TotalSeconds;
        // Recovery falls on a grid of whole cool-downs counted from BeginTime, not from the moment
        // of use. With a cool-down of 3600 s and a use 4000 s into the period, k is 2 and the
        // entry returns at 7200 s, a wait of 3200 s.
        int k = (int)Math.Ceiling(seconds / PK.FreeChanceCoolDown);
        d.FreeChanceRecoveryTime = d.BeginTime.AddSeconds((double)PK.FreeChanceCoolDown * k);
        LogMsg("UseFreeEntryChance back at " + d.FreeChanceRecoveryTime.ToString("O", CultureInfo.InvariantCulture));
        d.Save();
    }

    /// <summary>
    /// Rounds up, so 0.2 s left shows as 1; the result is zero or negative once the recovery time
    /// has passed.
    /// </summary>
    public int GetFreeEntryChanceLeftSeconds() => (int)Math.Ceiling((Data.FreeChanceRecoveryTime - Now).TotalSeconds);

    /// <summary>
    /// Takes the entry of a match: the free entry when one waits (0 coins), else the fee. -1 when the player cannot
    /// pay: nothing is taken and no fee is reported, and the match must not start.
    /// </summary>
    public int ChargeEntry()
    {
        if (CanUseFreeEntryChance())
        {
            UseFreeEntryChance();
            return 0;
        }
        int fee = PK.EntryFee;
        if (!Player.delCash(fee))
        {
            ErrMsg("ChargeEntry: " + Player.Cash + " coins do not pay the entry of " + fee);
            return -1;
        }
        // Sent after the coins are taken, so a refused payment or a free entry reports no fee.
        new PKCostEntryFeeTrackEvent { CostCash = fee, StreakLevel = Data.WinningStreakLevel }.Trigger();
        return fee;
    }

    // ---- the PK level of the next match ----

    public int GetNextPlayLevel()
    {
        // n counts matches already finished. Levels 1 to 3 are played once in order, then 4 to m
        // repeat: with m = 10, n = 2 gives 3, n = 3 gives 4, n = 9 gives 10 and n = 10 gives 4
        // again. The m <= 3 test also keeps the modulo from dividing by zero.
        int n = Data.TotalPlayCount, m = PKLevelReader.levelMax;
        if (n <= 2 || m <= 3) return n <= 2 ? n + 1 : Math.Max(1, m);
        return (n - 3) % (m - 3) + 4;
    }

    /// <summary>
    /// Derives the count from the order in GetNextPlayLevel instead of storing it, so the two must
    /// change together. With m = 10 and n = 12, q is 1 and r is 2: levels 4 and 5 were played
    /// twice, level 6 once.
    /// </summary>
    public int GetLevelPlayedCount(int levID)
    {
        int n = Data.TotalPlayCount, m = PKLevelReader.levelMax;
        if (levID < 4) return n >= levID ? 1 : 0;
        if (m <= 3 || n < 3) return 0;
        int q = (n - 3) / (m - 3);
        int r = n - 3 - (m - 3) * q;
        return r >= levID - 3 ? q + 1 : q;
    }

    /// <summary>The next match: its PK level and a recorded opponent chosen from the player's history.</summary>
    public PKGameInfo Match()
    {
        int levId = GetNextPlayLevel();
        var level = PKLevelReader.ReadLevel(levId);
        int played = GetLevelPlayedCount(levId);
        float duration = level?.duration ?? PK.GameLength;
        var request = new GameRecordRequest
        {
            levelId = levId,
            failCount = Data.LosingStreakLevel,
            winStreak = Math.Clamp(Data.WinningStreakLevel, 1, 5),
            pERAD = Player.paidExceptRemoveAd,
            first = played < 1,
            levelDataDuration = duration,
        };
        var game = Logics.Get<OfflinePKLogic>().getOfflinePkGame(request);
        if (game != null) return game;
        ErrMsg(string.Format(CultureInfo.InvariantCulture, "can not found play record with level id : {0}", levId));
        // With no recorded game the match can still start: the result carries the level, an
        // expected player win and the level's duration as both play times.
        return new PKGameInfo { LevelID = levId, expPlayerWin = true, expPlayerPlayTime = duration, expRobotPlayTime = duration };
    }

    // ---- a finished match ----

    public void UpdateGameScore(bool win, PKRankUIOpenParams? openParams)
    {
        // The match's count, its win coins and its score are saved as one.
        SaveBatch.Run(() =>
        {
            // The count and the win coins come before the status check, so they are booked even
            // when the event is not in Go.
            AddPlayCount();
            if (win) AddWinCash();
            if (!isGo()) return;
            var d = Data;
            int oldScore = d.Score, oldLev = d.WinningStreakLevel;
            // Must run before UpdateStreakLevel: a win is scored at the streak level the match was
            // played on, not the raised one. A loss costs one point.
            AddRankScore(win ? GetCurVitoryScore() : -1);
            UpdateStreakLevel(win);
            if (openParams == null) return;
            openParams.oldScore = oldScore;
            openParams.newScore = d.Score;
            openParams.oldStreakLevel = oldLev;
            openParams.newStreakLevel = d.WinningStreakLevel;
        });
    }

    /// <summary>
    /// TotalPlayCount drives the level order, so raising it moves the player on to the next level
    /// whether the match was won or lost.
    /// </summary>
    public void AddPlayCount()
    {
        var d = Data;
        d.PlayCount++;
        d.TotalPlayCount++;
        d.Save();
        Logics.The<IPKPlayCount>().addPKPlayCount();
    }

    public void AddWinCash()
    {
        // Twice the fee: with a fee of 100 a win pays 200, a net gain of 100 after a paid entry
        // and 200 after a free one.
        int cash = 2 * PK.EntryFee;
        Player.addCash(cash);
        var e = new PKWinGameCashTrackEvent { StreakLevel = Data.WinningStreakLevel };
        e.AddRewardData2TrackEvent(new RewardData(InventoryItemType.Cash, cash));
        e.Trigger();
    }

    public void AddRankScore(int score)
    {
        if (!isGo()) return;
        var d = Data;
        // The total stops at zero, so a loss at 0 leaves it at 0.
        d.Score = Math.Max(0, d.Score + score);
        if (score > 0) d.WinCount++;
        d.Save();
        // A player still at zero who has not joined stays out of the ranking, so an opening loss
        // sends nothing. The first positive score joins, and later matches report to the joined
        // period in RaceTimes.
        if (d.Score == 0 && !d.HasJoinedRank) return;
        Ranking.Reports.Observe(d.HasJoinedRank ? C2SActivityUpdateScore(d.RaceTimes) : C2SActivityJoin(), d.HasJoinedRank ? "update" : "join");
    }

    /// <summary>
    /// A win raises the level up to 5 and a loss drops it to 1. KeepStreakLevelTimes is cleared by
    /// a win but not by a loss, so keeps made without a win between them move up the price table.
    /// </summary>
    public void UpdateStreakLevel(bool win)
    {
        var d = Data;
        if (win)
        {
            d.WinningStreakLevel++;
            d.LosingStreakLevel = 0;
            d.KeepStreakLevelTimes = 0;
        }
        else
        {
            d.WinningStreakLevel = 1;
            d.LosingStreakLevel++;
        }
        d.WinningStreakLevel = Math.Clamp(d.WinningStreakLevel, 1, 5);
        d.Save();
    }

    /// <summary>
    /// Index 0 is skipped and levels past the end take the last entry: with six entries, level 7
    /// reads index 5. The list needs at least two entries, or Math.Clamp throws because its minimum
    /// exceeds its maximum.
    /// </summary>
    public int GetVictoryScore(int lev) => PK.VictoryScore[Math.Clamp(lev, 1, PK.VictoryScore.Count - 1)];

    public int GetCurVitoryScore() => GetVictoryScore(Data.WinningStreakLevel);

    // ---- keeping a streak level after a loss ----

    public (bool rv, int coins) GetStreakLevelKeepCost(int lev, int reviveTimes = -1)
    {
        // -1 asks for the price of the next keep. After 0 keeps t is 1; after 4 it would be 5 and
        // is held at 3, so later keeps cost the same as the third.
        int t = Math.Clamp(reviveTimes == -1 ? Data.KeepStreakLevelTimes + 1 : reviveTimes, 1, 3);
        var table = GameTable.tableDic.TryGetValue(typeof(PKReviveCostTable), out var tb) ? (PKReviveCostTable)tb : null;
        var row = table?.GetAllElement().FirstOrDefault(r => r.StackLevel == lev && r.ReviveTime == t);
        if (row == null)
        {
            ErrMsg(string.Format(CultureInfo.InvariantCulture, "Find lev = {0}, reviveTimes = {1} PKReviveCostTable failed!", lev, t));
            // A missing table or row gives -1 coins, which KeepStreakLevel refuses as no price.
            return (false, -1);
        }
        return (row.IsRVOpen == 1, row.Coin);
    }

    /// <summary>
    /// Restores the streak level a loss took, for coins (taken here) or, with 0, for a watched video. False, with
    /// nothing changed, when the coins cannot be taken or the price is not a price.
    /// </summary>
    public bool KeepStreakLevel(int oldLev, int cash)
    {
        if (cash < 0)
        {
            ErrMsg("KeepStreakLevel: no price for level " + oldLev);
            return false;
        }
        var d = Data;
        // The coins and the level they keep are saved as one.
        bool kept = SaveBatch.Run(() =>
        {
            if (cash != 0 && !Player.delCash(cash))
            {
                ErrMsg("KeepStreakLevel: " + Player.Cash + " coins do not pay " + cash);
                return false;
            }
            d.WinningStreakLevel = Math.Clamp(oldLev, 1, 5);
            // Makes the next price lookup use the following revive time. LosingStreakLevel is left
            // as the loss set it, so Match still passes that loss on as failCount.
            d.KeepStreakLevelTimes++;
            d.Save();
            return true;
        });
        // Tracking waits for the batch to succeed; negative prices were turned away above, so cash
        // < 1 here means the video.
        if (!kept) return false;
        if (cash < 1) new RewardedAdRewardTrackEvent { From = RewardedAdFrom.PKStackRevive }.Trigger();
        else new PKCostReviveStreakLevelTrackEvent { CostCash = cash, StreakLevel = d.WinningStreakLevel }.Trigger();
        return true;
    }

    // ---- rank reward ----

    public void InitRank()
    {
        var table = GameTable.tableDic.TryGetValue(typeof(PKRankRewardTable), out var t) ? (PKRankRewardTable)t : null;
        // Without the table the list is empty rather than null, so rank lookups simply find no
        // row.
        rewardsElements = table?.GetAllElement().ToList() ?? new List<PKRankRewardElement>();
    }

    /// <summary>
    /// Both ends of a range count, and the first matching row wins if ranges overlap. Null means
    /// the rank earns no reward.
    /// </summary>
    public PKRankRewardElement? GetRankRewardElement(int playerRank) =>
        rewardsElements.FirstOrDefault(r => r.MinRank <= playerRank && playerRank <= r.MaxRank);

    public RewardBoxData GetRankReward(int playerRank)
    {
        var box = GetRankRewardElement(playerRank) is { } row
            ? Ranking.RewardBox(row.Id, row.RewardType, row.RewardNum, row.BoxType)
            : new RewardBoxData();
        LogMsg("GetRankReward " + playerRank + " " + box.rewardList.Count);
        return box;
    }

    /// <summary>
    /// Does not test gotReward itself; GetRewardAndResetRank makes that check before calling it.
    /// </summary>
    public void AddMyRankRewardData()
    {
        var d = Data;
        var finish = new ActivityFinishTrackEvent
        {
            ActName = "PK",
            ActRounds = d.RaceTimes,
            ActTurns = d.PlayCount,
            ActRank = d.Rank,
            ActRewards = "",
            G = "0",
            League = 0,
            Group = 0,
            LevelId = Player.Level,
            ActScore = d.Score,
            ActFinish = d.WinCount,
            Date = d.RaceBeginTime.ToString("yyyyMMdd", CultureInfo.InvariantCulture),
            NLeague = 0,
            LeagueChange = 0,
        };
        // Without an own row in the ranking nothing is paid, yet the reward is still marked as
        // taken and the finish event still goes out.
        var mine = GetMyRankItemData();
        if (mine != null)
        {
            var rewards = GetRankReward(mine.PlayerRank).rewardList;
            var collect = new PKCollectRankRewardsTrackEvent { Rank = mine.RankInfo?.rank ?? mine.PlayerRank };
            collect.AddRewardDataList2TrackEvent(rewards);
            finish.ActRewards += RankRewards.Pay(Player, rewards);
            collect.Trigger();
        }
        // This mark makes updateStatusResult false and lets updateStatus leave the Result status.
        d.gotReward = true;
        d.Save();
        // Triggered last because ActRewards is filled in by the payment above.
        finish.Trigger();
    }

    /// <summary>Pays the own rank's reward once and closes the period's record; false when it was already paid.</summary>
    public bool GetRewardAndResetRank() => Ranking.Claim(!Data.gotReward, "the reward of period " + Data.RaceTimes + " is already paid", () =>
    {
        // The goods and the mark that they were paid are saved as one.
        AddMyRankRewardData();
        new PKActivityEndTrackEvent().Trigger();
        // The reset follows the payment, which reads rank, score and counts from this same record.
        Data.resetData();
    });
}
