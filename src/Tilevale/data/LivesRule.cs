using System.Runtime.CompilerServices;

namespace Tilevale.Data;

/// <summary>
/// The lives rule over the player record: lives come back one an interval up to the cap (larger with the season
/// pass), a regular level stakes one from its start until it ends, unlimited lives keep the count full. The counts
/// and times are the player record's saved fields; every change saves the record.
/// </summary>
public sealed class LivesRule(PlayerData player)
{
    private static DateTime Now => SaveClock.Now;

    private static bool HasPassTicket() => GameContext.Current.Require<ISavedRecords>().HasPassTicket;

    public int getCurrentEnergyMax() => HasPassTicket() ? GameConfig.GoldenPass.LifeMax : GameConfig.EnergyMax;

    public int getCurrentRecoverLifeTime() =>
        HasPassTicket() ? GameConfig.GoldenPass.LifeRecoverTime : GameConfig.LifeRecoverTime;

    private static int Clamp(long value, int min, int max) => (int)Math.Clamp(value, min, Math.Max(min, max));

    /// <summary>
    /// The regeneration step: every whole interval since <see cref="PlayerData.LostLifeTime"/> gives one life up to the
    /// cap; the interval clock moves on by whole intervals even at the cap. A clock set back by more than an
    /// interval restarts the interval at the new time (regeneration does not stall, and nothing is given);
    /// the clock coming forward again past where it was gives nothing for the span it was set back.
    /// </summary>
    public void computeLifeRecover()
    {
        int before = player.Life;
        int interval = Math.Max(1, getCurrentRecoverLifeTime());
        DateTime now = Now;
        bool changed = FollowClock(now, interval);
        if (now > player.LostLifeTime)
        {
            long s = (long)(now - player.LostLifeTime).TotalSeconds;
            long n = s / interval;
            if (n > 0)
            {
                player.LostLifeTime = player.LostLifeTime.AddSeconds((double)n * interval);
                player.Life = Clamp((long)player.Life + n, 0, getCurrentEnergyMax());
                changed = true;
            }
        }
        else if (player.LostLifeTime != DateTime.MaxValue && player.LostLifeTime > now.AddSeconds(interval))
        {
            // The clock went back by more than an interval: restart the interval at now instead of
            // stalling regeneration until the clock catches up again. No life is given for it.
            player.LostLifeTime = now;
            changed = true;
        }
        if (changed)
        {
            // Lives the clock gave back are no grant of a path's.
            using (GrantWatch.EarnedByClock()) player.Save();
        }

        if (player.Life > before)
            new LifeTrackEvent { From = "recover", Count = player.Life - before }.Trigger();
    }

    /// <summary>
    /// Follows the clock between readings. A step back of more than an interval notes how far it went back;
    /// the first reading that reaches the time seen before the step moves <see cref="PlayerData.LostLifeTime"/> on by
    /// that span (at most by the step itself), so setting the clock back and then forward again gives no
    /// more than the time that really passed. True when the saved state changed.
    /// </summary>
    private bool FollowClock(DateTime now, int interval)
    {
        if (player.LifeClockSeen == DateTime.MinValue || player.LostLifeTime == DateTime.MinValue || player.LostLifeTime == DateTime.MaxValue)
        {
            // Nothing is being counted yet: only remember the reading.
            bool first = player.LifeClockSeen != now;
            player.LifeClockSeen = now;
            return first;
        }
        DateTime seen = player.LifeClockSeen;
        if (now == seen) return false;
        bool save = false;
        if (now < seen.AddSeconds(-interval))
        {
            if (player.LifeClockBehind == 0) player.LifeClockHigh = seen;
            player.LifeClockBehind = Math.Max(player.LifeClockBehind, (long)(player.LifeClockHigh - now).TotalSeconds);
            save = true;
        }
        else if (player.LifeClockBehind > 0 && now >= player.LifeClockHigh && now > seen)
        {
            double back = Math.Min((now - seen).TotalSeconds, player.LifeClockBehind);
            if (player.LostLifeTime < DateTime.MaxValue.AddSeconds(-back)) player.LostLifeTime = player.LostLifeTime.AddSeconds(back);
            player.LifeClockBehind = 0;
            player.LifeClockHigh = DateTime.MinValue;
            save = true;
        }
        player.LifeClockSeen = now;
        // Plain readings are written at most once a minute on their own (any other save carries them too).
        if (save || Math.Abs((now - _lifeClockSaved).TotalSeconds) >= 60)
        {
            _lifeClockSaved = now;
            return true;
        }
        return false;
    }

    private DateTime _lifeClockSaved = DateTime.MinValue;

    public int getCurrentLife()
    {
        computeLifeRecover();
        return player.Life;
    }

    public bool isLifeFull()
    {
        computeLifeRecover();
        return player.Life >= getCurrentEnergyMax();
    }


    public void addLife(int count, [CallerFilePath] string calledFrom = "", [CallerLineNumber] int calledAt = 0)
    {
        if (count > 0) GrantWatch.Granted("lives", "PlayerData.addLife", calledFrom, calledAt);
        AddLives(count);
    }

    // The grant methods' own part, noted by the method that called it.
    internal void AddLives(int count)
    {
        int cap = getCurrentEnergyMax();
        computeLifeRecover();
        player.Life = Clamp((long)player.Life + count, 0, cap);
        player.Save();
    }

    public void levelClearGiveBackLife([CallerFilePath] string calledFrom = "", [CallerLineNumber] int calledAt = 0) =>
        addLife(1, calledFrom, calledAt);

    public void delLife(int count)
    {
        if (isUnlimitedLifeTime()) return;
        int cap = getCurrentEnergyMax();
        computeLifeRecover();
        if (player.Life >= cap) player.LostLifeTime = Now;
        computeLifeRecover();
        player.Life -= count;
        player.Save();
    }

    public bool checkLife(LevelKind levelKind)
    {
        if (levelKind == LevelKind.None) levelKind = TrackHelper.Context.PlayType;
        if (levelKind == LevelKind.DC || isUnlimitedLifeTime()) return true;
        computeLifeRecover();
        return player.Life > 0;
    }

    public bool isUnlimitedLifeTime() => Now < player.UnlimitedLifeTime;

    public int getUnlimitedLifeLeft() => PlayerData.SecondsUntil(player.UnlimitedLifeTime);

    public void addUnlimitedLifeTime(int minutes, [CallerFilePath] string calledFrom = "", [CallerLineNumber] int calledAt = 0)
    {
        if (minutes > 0) GrantWatch.Granted("unlimited lives", "PlayerData.addUnlimitedLifeTime", calledFrom, calledAt);
        AddUnlimitedLifeMinutes(minutes);
    }

    // The grant methods' own part, noted by the method that called it.
    internal void AddUnlimitedLifeMinutes(int minutes)
    {
        player.UnlimitedLifeTime = PlayerData.Later(Now, player.UnlimitedLifeTime).AddMinutes(minutes);
        int cap = getCurrentEnergyMax();
        computeLifeRecover();
        if (player.Life < cap) player.Life = cap;
        player.Save();
    }

    public int getRecoverFullLifeTimeLeft()
    {
        computeLifeRecover();
        int missing = getCurrentEnergyMax() - player.Life;
        if (missing <= 0) return 0;
        DateTime full = player.LostLifeTime.AddSeconds((double)missing * getCurrentRecoverLifeTime());
        DateTime now = Now;
        if (full <= now) return 0;
        return (int)(full - now).TotalSeconds + 5;
    }

    /// <summary>A regular level that stakes a life starts: the life is owed until the level ends.</summary>
    public void gameWillDelLife()
    {
        if (isUnlimitedLifeTime()) return;
        player.GameLoseLifeTime = Now;
        Log.Info($"<color=green>PlayerData-->gameWillDelLife</color> {player.Life}");
        player.Save();
    }

    /// <summary>
    /// A failed or abandoned level (and every start): charge the owed life, then clear the debt. A life is owed
    /// from the moment the level started, whatever the clock says now: a clock set back during the level, or a
    /// loss within the clock's resolution of the start, still costs it.
    /// </summary>
    public void gameDelLife()
    {
        if (player.GameLoseLifeTime != DateTime.MaxValue) delLife(1);
        gameClearDelLife();
    }

    public void gameClearDelLife()
    {
        player.GameLoseLifeTime = DateTime.MaxValue;
        player.Save();
        Log.Info($"<color=green>PlayerData-->gameClearDelLife</color> {player.Life}");
    }
}
