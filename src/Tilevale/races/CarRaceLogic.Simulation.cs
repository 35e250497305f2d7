using System.Text;
using Tilevale.Engine.Time;
using Tilevale.Events;
using Tilevale.Leaderboards;
using Tilevale.Shop;

namespace Tilevale.Races;

// The simulated stage: four robots drawn around the player's own pace (the base time), a race clock (the
// room time) that follows real seconds but is pulled towards the player's progress, and the ranking of the
// five racers. A player keeping their usual pace finishes at about the planned place (the expected rank).
public partial class CarRaceLogic
{
    /// <summary>Base time while too few pass times are known.</summary>
    public const int DEFAULT_TIME = 300;
    /// <summary>Bounds of the computed base time in seconds (the debug panel moves them).</summary>
    public int MAX_BASE_TIME = 600;
    public int MIN_BASE_TIME = 60;
    /// <summary>Seconds added to every step time of a robot slower than the player's reference.</summary>
    public const int SLOWER_ROBOT_DELAY = 0;

    // The developer tools tune these three while the game runs.
    /// <summary>How fast the room time catches up when the player is ahead of it.</summary>
    public float PARAM_ADD_SPEED = 2.0f;
    /// <summary>How slowly the room time runs when the player falls behind.</summary>
    public float PARAM_REMOVE_SPEED = 0.2f;
    /// <summary>A base-time override; −1 means none.</summary>
    public int BASE_TIME = -1;

    /// <summary>The draws of the stage build; the engine's general random numbers unless a test seeds its own.</summary>
    public EngineRandom? random;

    /// <summary>The sort key of a racer while ranking.</summary>
    public sealed record RobotRankingHelper(int EntryTime, int Index, int TimeForScore);

    /// <summary>Integer in [min, max).</summary>
    private int Draw(int minInclusive, int maxExclusive)
    {
        if (random != null) return random.Range(minInclusive, maxExclusive);
        var loop = EngineLoop.Current;
        if (loop != null && loop.Context.MainThreadId == Environment.CurrentManagedThreadId)
            return loop.Random.Range(minInclusive, maxExclusive);
        return maxExclusive <= minInclusive ? minInclusive : System.Random.Shared.Next(minInclusive, maxExclusive);
    }

    private void Shuffle<T>(IList<T> list)
    {
        for (int n = list.Count; n > 1; n--)
        {
            int k = Draw(0, n);
            (list[k], list[n - 1]) = (list[n - 1], list[k]);
        }
    }

    // ---- building a stage ----

    public void InitStageData(int stage)
    {
        var joinTimes = GenerateJoinTimes();
        data.expRank = GenerateExpectedRanking(stage);
        var avatars = Logics.Get<AvatarLogic>();
        var robots = new List<CarRaceItemData>();
        // No two racers of a stage share a name (the player's own included).
        var names = new HashSet<string>(StringComparer.Ordinal) { avatars.getAvatarName() };
        for (int i = 0; i < 4; i++)
        {
            robots.Add(new CarRaceItemData
            {
                playerId = "10" + i.ToString(CultureInfo.InvariantCulture),
                avatarImageIndex = avatars.GetRandomAvatarIndex(null),
                playerName = avatars.GetUnusedNickName(names),
            });
        }
        Shuffle(robots);
        int baseTime = CalculBaseTime();
        if (BASE_TIME != -1) baseTime = BASE_TIME;
        var self = new CarRaceItemData
        {
            playerId = playerData.Id,
            playerName = avatars.getAvatarName(),
            avatarImageIndex = avatars.getAvatarIndex(),
            isSelf = true,
            historyRankList = Enumerable.Repeat(0, RaceLevels).ToList(),
        };
        var entries = new List<CarRaceItemData> { self };
        entries.AddRange(robots);
        var lists = GenerateStepTimeList(baseTime, data.expRank);
        for (int i = 0; i < entries.Count; i++) entries[i].timeList = lists[i];

        data.roomTime = 0;
        data.baseTime = baseTime;
        data.rankList = entries;
        data.lastCheckTime = Now;
        data.enterTimeList = joinTimes;
        data.hasEnterActivityList = Enumerable.Repeat(true, entries.Count).ToList();
        RefreshRankInit();
        if (!Log.InfoHeard) return;

        var sb = new StringBuilder("<color=green>CarRaceLogic-->InitStageData</color> \n");
        sb.Append("base time list:").Append(string.Join(",", data.passTimeList)).Append('\n');
        sb.AppendFormat(CultureInfo.InvariantCulture, "base time: {0}\n", data.baseTime);
        sb.AppendFormat(CultureInfo.InvariantCulture, "exp rank {0}\n", data.expRank);
        sb.Append("enter time ").Append(string.Join(",", data.enterTimeList)).Append('\n');
        for (int i = 1; i < data.rankList.Count; i++)
            sb.AppendFormat(CultureInfo.InvariantCulture, "Robot {0} finish time {1}\n", data.rankList[i].playerId, string.Join(",", data.rankList[i].timeList));
        Log.Info($"{sb}");
    }

    /// <summary>0 for the player and four distinct offsets from −19 to 19 seconds for the robots.</summary>
    public List<int> GenerateJoinTimes()
    {
        var pool = Enumerable.Range(1, 20).ToList();
        var picked = new List<int>();
        for (int i = 0; i < 5; i++)
        {
            int at = Draw(0, pool.Count);
            picked.Add(pool[at]);
            pool.RemoveAt(at);
        }
        int first = picked[0];
        for (int i = 1; i < picked.Count; i++) picked[i] -= first;
        picked[0] = 0;
        return picked;
    }

    public int GenerateExpectedRanking(int stage)
    {
        if (data.totalTurns <= GameConfig.CarRaceActivity.InitFirstTimes) return 1;
        List<CarRaceRankExpElement> rows;
        try
        {
            rows = GameTable.GetTable<CarRaceRankExpTable>().GetAllElement().Where(e => e.Stage == stage).ToList();
        }
        catch (InvalidOperationException e)
        {
            Log.Error("<color=red>CarRaceLogic-->GenerateExpectedRanking</color> the rank table is missing", e);
            return -1;
        }
        int sum = rows.Sum(r => r.Weight);
        if (sum <= 0) return -1;
        int draw = Draw(0, sum);
        foreach (var row in rows)
        {
            draw -= row.Weight;
            if (draw <= 0) return row.ExpRank;
        }
        return -1;
    }

    public int CalculBaseTime()
    {
        var list = data.passTimeList;
        if (list.Count < 5 || data.totalTurns == 1) return DEFAULT_TIME;
        int trim = (int)Math.Round(list.Count * 0.2, MidpointRounding.ToEven);
        var kept = list.OrderBy(v => v).Skip(trim).Take(list.Count - 2 * trim).ToList();
        double mean = kept.Count == 0 ? DEFAULT_TIME : kept.Average(v => (double)v);
        if (mean > MAX_BASE_TIME) return MAX_BASE_TIME;
        if (mean < MIN_BASE_TIME) return MIN_BASE_TIME;
        return (int)mean;
    }

    public List<int> GetRandomList()
    {
        var list = new List<int>(RaceLevels);
        for (int i = 0; i < RaceLevels; i++) list.Add(Draw(100, 400));
        return list;
    }

    /// <summary>Five lists of step times: list 0 is the player's (zeros), lists 1 to 4 the robots', ascending.
    /// targetRank − 1 robots are faster than a player stepping every baseTime seconds, the others slower.</summary>
    public List<List<int>> GenerateStepTimeList(int baseTime, int targetRank)
    {
        if (targetRank < 1 || targetRank > 5)
        {
            // A missing or broken rank table row: plan for the middle of the field.
            Log.Error("<color=red>CarRaceLogic-->GenerateStepTimeList</color> expected rank " + targetRank + " is outside 1 to 5; 3 is used");
            targetRank = 3;
        }
        var lists = new List<List<int>>();
        for (int i = 0; i < 5; i++) lists.Add(GetRandomList());
        var sums = lists.Select(l => l.Sum()).ToList();
        int target = sums.OrderBy(v => v).ElementAt(targetRank - 1);
        int k = sums.IndexOf(target);
        if (k != 0)
        {
            (lists[0], lists[k]) = (lists[k], lists[0]);
            (sums[0], sums[k]) = (sums[k], sums[0]);
        }
        float factor = (float)(baseTime * 5.0 / target);
        for (int i = 1; i < lists.Count; i++)
        {
            int running = 0;
            var l = lists[i];
            for (int j = 0; j < l.Count; j++)
            {
                running += (int)(factor * l[j]);
                l[j] = running;
            }
            if (sums[0] < sums[i])
                for (int j = 0; j < l.Count; j++) l[j] += SLOWER_ROBOT_DELAY;
        }
        for (int j = 0; j < lists[0].Count; j++) lists[0][j] = 0;
        return lists;
    }

    // ---- standings ----

    public void RefreshRankInit()
    {
        var enter = data.enterTimeList;
        var entered = data.hasEnterActivityList ??= Enumerable.Repeat(true, data.rankList.Count).ToList();
        int p = enter[0];
        var robots = Enumerable.Range(1, data.rankList.Count - 1)
            .Select(i => new RobotRankingHelper(enter[i], i, 0)).OrderBy(h => h.EntryTime).ToList();
        foreach (var item in data.rankList) item.rank = 0;
        int r = 1;
        foreach (var h in robots.Where(h => h.EntryTime <= p))
        {
            data.rankList[h.Index].rank = r++;
            entered[h.Index] = true;
        }
        data.rankList[0].rank = r;
        foreach (var h in robots.Where(h => data.rankList[h.Index].rank == 0))
        {
            data.rankList[h.Index].rank = ++r;
            entered[h.Index] = false;
        }
        SortRankListAndEntryTimes(true);
        updateStatus();
        data.rank = data.rankList[0].rank;
        data.Save();
    }

    public void SortRankListAndEntryTimes(bool isOrder)
    {
        if (data.rankList.Count == 0) return;
        data.rankList[0].goldenFrame = Logics.Get<GoldenPassLogic>().hasPass();
        if (!isOrder) return;
        var entered = data.hasEnterActivityList ??= Enumerable.Repeat(true, data.rankList.Count).ToList();
        var robots = Enumerable.Range(1, data.rankList.Count - 1)
            .Select(i => (item: data.rankList[i], enter: data.enterTimeList[i], has: entered[i]))
            .OrderBy(x => x.enter).ToList();
        int own = data.enterTimeList[0];
        data.rankList = new List<CarRaceItemData> { data.rankList[0] }.Concat(robots.Select(x => x.item)).ToList();
        data.enterTimeList = new List<int> { 0 }.Concat(robots.Select(x => x.enter - own)).ToList();
        data.hasEnterActivityList = new List<bool> { true }.Concat(robots.Select(x => x.has)).ToList();
    }

    /// <summary>Moves the robots on to now and re-ranks everyone; no server request. False offline, outside Go
    /// and Result, or without racers.</summary>
    public bool C2SGetRankList(bool updateState)
    {
        if (!Util.IsInternetReachable() || activity.status is not (GActivityStatus.Go or GActivityStatus.Result)) return false;
        if (data.rankList.Count == 0 || data.enterTimeList.Count != data.rankList.Count)
        {
            Log.Error("CarRaceLogic C2SGetRankList error: no rankList data");
            return false;
        }
        refreshSelfNickNameAndAvatarIndex();
        int passTime = CalculCheckPassTime();
        int sinceJoin = CalculStartPassTime();
        var entered = data.hasEnterActivityList ??= Enumerable.Repeat(true, data.rankList.Count).ToList();
        for (int i = 0; i < data.rankList.Count && i < entered.Count; i++)
            if (data.enterTimeList[i] < sinceJoin) entered[i] = true;
        UpdateRoomTime(passTime);
        data.lastCheckTime = data.GetNewCheckPassTime();
        for (int i = 1; i < data.rankList.Count; i++)
        {
            var robot = data.rankList[i];
            robot.score = Math.Min(robot.timeList.Count(t => t <= data.roomTime), RaceLevels);
            if (robot.score >= 1) data.enterTimeList[i] = 0;
        }
        RefreshRank(updateState);
        return true;
    }

    /// <summary>Whole seconds of real time not yet fed into the room time; never negative (a clock moved back
    /// runs the room backwards by nothing).</summary>
    public int CalculCheckPassTime() => Math.Max(0, (int)(data.GetNewCheckPassTime() - data.lastCheckTime).TotalSeconds);

    public int CalculStartPassTime() => (int)(data.GetNewCheckPassTime() - data.raceTime).TotalSeconds;

    public void UpdateRoomTime(int passTime)
    {
        if (data.hasEnterActivityList != null && data.hasEnterActivityList.Any(e => !e))
        {
            data.roomTime = 0;
            return;
        }
        if (data.isFinished) return;
        int half = data.baseTime / 2;
        int s = data.score;
        int low = s >= 1 ? s * data.baseTime - half : 0;
        int high = s >= 1 ? s * data.baseTime + half : half;
        double before = data.roomTime;
        double t = data.roomTime + passTime;
        if (t < low) data.roomTime = Math.Min(low, data.roomTime + (double)(PARAM_ADD_SPEED * passTime));
        else if (t > high) data.roomTime = Math.Max(high, data.roomTime + (double)(PARAM_REMOVE_SPEED * passTime));
        else data.roomTime = t;
        Log.Info(CultureInfo.InvariantCulture, $"CarRaceLogic range [{low}, {high}] room time before {before:0.0} real time {passTime} room time {data.roomTime:0.0}");
    }

    public void RefreshRank(bool updateState)
    {
        var list = data.rankList;
        var helpers = new List<(RobotRankingHelper h, int score)>();
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            int latest = e.score >= 1 && e.timeList.Count >= e.score ? e.timeList[e.score - 1] : 0;
            int waiting = e.score <= 0 && i < data.enterTimeList.Count ? data.enterTimeList[i] : 0;
            helpers.Add((new RobotRankingHelper(0, i, latest + waiting), e.score));
        }
        var sorted = helpers.OrderByDescending(x => x.score).ThenBy(x => x.h.TimeForScore).ThenBy(x => x.h.EntryTime)
            .Select(x => x.h.Index).ToList();
        for (int place = 0; place < sorted.Count; place++) list[sorted[place]].rank = place + 1;
        if (sorted.Count >= 5)
        {
            var third = list[sorted[2]];
            if (third.score == RaceLevels)
            {
                data.isFinished = true;
                int t = third.timeList.Count > 0 ? third.timeList[^1] : 0;
                foreach (int index in new[] { sorted[3], sorted[4] })
                {
                    var e = list[index];
                    if (index != 0) e.score = CalculTimeScore(index, t);
                    else if (e.score == RaceLevels) e.score -= 1;
                }
                var fourth = list[sorted[3]];
                var fifth = list[sorted[4]];
                if (fourth.score < fifth.score)
                {
                    fourth.rank = 5;
                    fifth.rank = 4;
                }
            }
        }
        if (updateState) updateStatus();
        data.rank = list.Count > 0 ? list[0].rank : 0;
        data.Save();
    }

    /// <summary>The racer's steps taken strictly before the room time <paramref name="time"/>, at most one short of the finish.</summary>
    public int CalculTimeScore(int unitIndex, int time)
    {
        var times = data.rankList[unitIndex].timeList;
        int count = times.Take(RaceLevels).Count(v => v < time);
        return Math.Min(count, RaceLevels - 1);
    }
}
