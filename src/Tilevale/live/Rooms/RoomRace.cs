namespace Tilevale.Live.Rooms;

/// <summary>A joined room's window as the game server gave it (its clock).</summary>
public sealed record RoomWindow(long beginTime, long endTime);

/// <summary>
/// A race in a room of five on the game server (the sky race, the sun rush): joining a room, the player's
/// total reported through one queue, the room's rows merged so that no score ever goes down, the player's own
/// row, the claim guard, and the frame of its status machine (a first decision settled once the room-race slot's
/// holder is chosen afresh, a step whose failure is logged). An event supplies its routes, its unlock rule, what a
/// join or a report means for it, its windows and the rules of its status machine. Main thread only.
/// </summary>
public abstract class RoomRace<TRecord, TRow> : RaceEvent, Ranking.IGoldenFrameRows
    where TRecord : RoomRaceRecord<TRow>, new()
    where TRow : RaceItemData, new()
{
    private readonly IRacerFaces faces;

    /// <summary>A newer total that waits for the report in flight; sent when that one has come back.</summary>
    private int? pendingScore;
    private bool joining;

    protected RoomRace(string name, GActivityType type, IRacerFaces faces) : base(name, type)
    {
        this.faces = faces;
    }

    public TRecord rankData = new();
    /// <summary>A score report is in flight.</summary>
    public bool isScoreNetwork;

    public void InitData() => Init();

    // ---- what the event supplies ----

    protected abstract int UnlockLevel { get; }

    /// <summary>The remote switch of the event itself.</summary>
    protected abstract bool IsActive { get; }

    /// <summary>The highest total the race holds.</summary>
    protected virtual int ScoreCap => int.MaxValue;

    /// <summary>False when a room list that comes back after the claim is dropped.</summary>
    protected virtual bool MergesListsAfterClaim => true;

    /// <summary>The total the next report sends after <paramref name="sent"/> came back while the race stood at
    /// <paramref name="latest"/>: the latest by default.</summary>
    protected virtual int NextReport(int sent, int latest) => latest;

    /// <summary>The join call; null when the server gave no room.</summary>
    protected abstract Task<RoomWindow?> SendJoin(GameNetwork net);

    /// <summary>A join came back while the event was still Ready: start the race in the record.</summary>
    protected abstract void OnJoined(DateTime begin, DateTime end);

    protected abstract Task<PlayerScoreRank?> SendScore(GameNetwork net, int score);

    protected abstract Task<PlayerScore[]?> FetchRows(GameNetwork net);

    /// <summary>Runs after every room list, merged or not.</summary>
    protected virtual void AfterRankList()
    {
    }

    // ---- the status ----

    public override void initStatus() => _ = Observe(initStatusAsync(), "initStatus");

    /// <summary>The first decision, settled once the room-race slot's holder has been chosen afresh.</summary>
    public async Task initStatusAsync()
    {
        if (FirstStatus() is { } first) await Periods.SettleFirst(first.Status, first.Seconds);
    }

    /// <summary>The event's first decision from <see cref="GActivityStatus.None"/>; null from any other status.</summary>
    protected abstract (GActivityStatus Status, float Seconds)? FirstStatus();

    /// <summary>One step of the event's status machine; a failure ends it with a log line.</summary>
    public override void updateStatus()
    {
        try
        {
            StepStatus();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>" + Name + "-->updateStatus</color> failed", e);
        }
    }

    protected abstract void StepStatus();

    // ---- the room ----

    /// <summary>A won level's points go onto the total (up to the cap), which is saved and reported.</summary>
    protected void BankPoints(int points)
    {
        rankData.score = Math.Min(rankData.score + points, ScoreCap);
        rankData.Save();
        _ = C2SUpdateScore(rankData.score);
    }

    public async Task<bool> C2SJoin()
    {
        if (!Util.IsInternetReachable()) return false;
        if (joining || activity.status != GActivityStatus.Ready || !checkUnlock()) return false;
        joining = true;
        try
        {
            var call = await ServerCall.Run(Name + "-->C2SJoin", SendJoin, needsReach: false);
            if (!call.TryGet(out var window) || activity.status != GActivityStatus.Ready) return false;
            pendingScore = null;
            OnJoined(DateTimeUtil.GetLocalDateTime(window.beginTime), DateTimeUtil.GetLocalDateTime(window.endTime));
            return true;
        }
        catch (Exception e)
        {
            Log.Error("<color=red>" + Name + "-->C2SJoin</color> the join could not be applied", e);
            return false;
        }
        finally
        {
            joining = false;
        }
    }

    /// <summary>Sends the player's total. One report is in flight at a time; a newer total waits, keeping the
    /// highest, and is sent when the one in flight has come back, so the server always ends with the latest
    /// total. A failed report is logged; the next report carries the total again.</summary>
    public async Task<bool> C2SUpdateScore(int score)
    {
        if (!Util.IsInternetReachable()) return false;
        if (isScoreNetwork)
        {
            pendingScore = Math.Max(score, pendingScore ?? 0);
            return false;
        }
        isScoreNetwork = true;
        bool ok = false;
        try
        {
            var call = await ServerCall.Run(Name + "-->C2SUpdateScore", net => SendScore(net, score), needsReach: false);
            if (call.TryGet(out var reply)) ok = ApplyReport(reply, score);
        }
        catch (Exception e)
        {
            Log.Error("<color=red>" + Name + "-->C2SUpdateScore</color> the reply could not be applied", e);
        }
        finally
        {
            isScoreNetwork = false;
        }
        if (pendingScore is int next)
        {
            pendingScore = null;
            int latest = Math.Max(next, rankData.score);
            int send = NextReport(score, latest);
            if (latest > send) pendingScore = latest;
            if (latest > score) return await C2SUpdateScore(send);
        }
        return ok;
    }

    private bool ApplyReport(PlayerScoreRank reply, int score)
    {
        if (!reply.counted)
        {
            Log.Warn("<color=yellow>" + Name + "-->C2SUpdateScore</color> the server did not count the score " + score + ": the race is over");
            return false;
        }
        if (reply.playerScores == null) return false;
        UpdateRankList(reply.playerScores);
        return true;
    }

    public async Task<bool> C2SGetRankList()
    {
        if (!Util.IsInternetReachable()) return false;
        try
        {
            var call = await ServerCall.Run(Name + "-->C2SGetRankList", FetchRows, needsReach: false);
            if (!call.TryGet(out var rows)) return false;
            UpdateRankList(rows);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("<color=red>" + Name + "-->C2SGetRankList</color> the reply could not be applied", e);
            return false;
        }
    }

    public void UpdateRankList(PlayerScore[]? rankInfoArray)
    {
        var list = rankInfoArray?.ToList() ?? new List<PlayerScore>();
        if (list.Count > 0 && (MergesListsAfterClaim || !rankData.gotReward))
        {
            FormatToRankItemDataList(list);
            rankData.Save();
        }
        AfterRankList();
    }

    public void FormatToRankItemDataList(List<PlayerScore> rankInfoList)
    {
        Log.Info($"<color=green>{Name}-->FormatToRankItemDataList</color>  {rankInfoList.Count}");
        var self = RoomRows.Merge(rankData.rankList, rankInfoList, playerData.Id, faces);
        if (self == null) return;
        rankData.rank = self.rank;
        // The saved total is the client's own; an answer to an older report never lowers it.
        if (self.score > rankData.score) rankData.score = Math.Min(self.score, ScoreCap);
    }

    // ---- the claim ----

    /// <summary>The finish event of a collected race, its rewards still to be written in.</summary>
    protected ActivityFinishTrackEvent FinishEvent(string actName) =>
        new() { ActName = actName, ActRounds = rankData.times, ActTurns = rankData.turns, ActRank = rankData.rank, ActRewards = "" };

    // ---- queries ----

    public bool checkUnlock() => playerData.Level >= UnlockLevel && IsActive;

    /// <summary>The race runs for the player: won levels count.</summary>
    protected bool IsPlaying() => playerData.Level >= UnlockLevel && activity.status == GActivityStatus.Go;

    public TRow? SelfItem() => RoomRows.Own(rankData.rankList, playerData.Id);

    public void SetMyRankItemDataGoldenFrame() => RoomRows.SetOwnGoldenFrame(rankData.rankList, playerData.Id, faces);

    public void ResetGoldenFrame() => RoomRows.ResetGoldenFrames(rankData.rankList, playerData?.Id ?? "", faces);

    public void refreshSelfNickNameAndAvatarIndex()
    {
        RoomRows.RefreshOwnProfile(rankData.rankList, playerData.Id, faces);
        rankData.Save();
    }

    /// <summary>Awaits a flow started without a caller to await it, and logs its failure.</summary>
    protected async Task Observe(Task task, string what)
    {
        try
        {
            await task;
        }
        catch (Exception e)
        {
            Log.Error("<color=red>" + Name + "-->" + what + "</color> failed", e);
        }
    }
}
