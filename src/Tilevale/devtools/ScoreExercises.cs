#if DEBUG
using Tilevale.Leaderboards;
using Tilevale.Pvp;

namespace Tilevale.DevTools;

/// <summary>
/// The developer's made-up tournament and head-to-head scores. They write to a game server, so they run only
/// against the game's own embedded server or one on this machine (a loopback address), never a deployed one.
/// </summary>
public static class ScoreExercises
{
    /// <summary>True when the game server of this run is the embedded one or listens on a loopback address.</summary>
    public static bool IsLocalServer(out string why)
    {
        why = "";
        if (GameServerEnvironment.InProcessUrl != null) return true;
        string url = GameServerEnvironment.Current.ServerUrl;
        if (Uri.TryCreate(url, UriKind.Absolute, out var u) && u.IsLoopback) return true;
        why = "the developer score exercises send to the embedded or a local server only";
        return false;
    }

    private static bool Allowed(string owner)
    {
        if (IsLocalServer(out string why)) return true;
        DebugOptions.LogError(owner + ": " + why);
        return false;
    }

    private static void LogReply(string id, int groupId, int rank) =>
        Log.Info($"playerId:{id} groupId:{groupId} myRank:{rank}");

    private static int Draw(int low, int high) => System.Random.Shared.Next(low, high + 1);

    /// <summary>Made-up players with random scores in the running tournament (the league when it is the active kind
    /// and <paramref name="followLeague"/> holds; the cheat window's row always sends tournament scores).</summary>
    public static async Task AddAndOtherUpdateScore(int num, int maxScore = 33332, bool pause = true, bool raceTimes = true, bool followLeague = true)
    {
        if (!Allowed("AddAndOtherUpdateScore")) return;
        try
        {
            for (int i = 1; i <= num; i++)
            {
                string id = Util.GenUUID();
                int score = Draw(1, maxScore);
                if (followLeague && LeagueHelper.isRankType(RankType.League))
                {
                    var league = Records.Get<LeagueRankData>();
                    var reply = (await ServerCall.Run("ScoreExercises-->UpdateLeagueScore", net => net.UpdateLeagueScore(id, league.RaceTimes, (int)league.League, Records.Get<PlayerData>().Level, score), needsReach: false)).Value;
                    if (reply != null) LogReply(id, reply.groupInfo?.groupId ?? 0, reply.myRank?.rank ?? 0);
                }
                else
                {
                    int times = raceTimes ? Records.Get<RankData>().RaceTimes : Records.Get<RankData>().Times;
                    var reply = (await ServerCall.Run("ScoreExercises-->UpdateScore", net => net.UpdateScore(id, times, score), needsReach: false)).Value;
                    if (reply != null) LogReply(id, reply.groupId, reply.myRank);
                }
                if (pause) await AsyncHelp.Delay(0.5f);
            }
        }
        catch (Exception e)
        {
            Log.Error("GameNetwork-AddAndOtherUpdateScore Error: " + e.Message);
        }
    }

    /// <summary>The player's own tournament score set and uploaded by the running tournament's logic.</summary>
    public static void AddAndUpdateMyScore(int score)
    {
        if (!Allowed("AddAndUpdateMyScore")) return;
        try
        {
            if (LeagueHelper.isRankType(RankType.League))
            {
                Logics.Get<LeagueRankLogic>().rankData.Score = score;
                Logics.Get<LeagueRankLogic>().rankData.Save();
                Observe(Logics.Get<LeagueRankLogic>().C2SActivityUpdateScore());
            }
            else
            {
                Logics.Get<RankLogic>().rankData.Score = score;
                Logics.Get<RankLogic>().rankData.Save();
                Observe(Logics.Get<RankLogic>().C2SActivityUpdateScore());
            }
        }
        catch (Exception e)
        {
            Log.Error("GameNetwork-AddAndUpdateMyScore Error: " + e.Message);
        }
    }

    /// <summary>The cheat window's variant: the player's score sent straight with the tournament period number.</summary>
    public static async Task SendMyScore(int score)
    {
        if (!Allowed("AddAndUpdateMyScore")) return;
        try
        {
            Records.Get<RankData>().Score = score;
            Records.Get<RankData>().Save();
            var reply = (await ServerCall.Run("ScoreExercises-->UpdateScore", net => net.UpdateScore(Records.Get<PlayerData>().Id, Records.Get<RankData>().Times, score), needsReach: false)).Value;
            if (reply != null) LogReply(Records.Get<PlayerData>().Id, reply.groupId, reply.myRank);
        }
        catch (Exception e)
        {
            Log.Error("GameNetwork-AddAndUpdateMyScore Error: " + e.Message);
        }
    }

    /// <summary>The player's own head-to-head score, applied, saved and uploaded under the event's own rules.</summary>
    public static void AddAndUpdatePKMyScore(int score)
    {
        if (!Allowed("AddAndUpdatePKMyScore")) return;
        try
        {
            Logics.Get<PKActivityLogic>().AddRankScore(score);
        }
        catch (Exception e)
        {
            Log.Error("GameNetwork-AddAndUpdateMyScore Error: " + e.Message);
        }
    }

    /// <summary>Made-up head-to-head players with random scores.</summary>
    public static async Task AddAndOtherUpdatePKScore(int num)
    {
        if (!Allowed("AddAndOtherUpdatePKScore")) return;
        try
        {
            for (int i = 1; i <= num; i++)
            {
                string id = Util.GenUUID();
                var reply = (await ServerCall.Run("ScoreExercises-->UpdatePKScore", net => net.UpdatePKScore(id, Records.Get<PKActivityData>().RaceTimes, Draw(1, 29)), needsReach: false)).Value;
                if (reply != null) LogReply(id, reply.groupInfo?.groupId ?? 0, reply.myRank?.rank ?? 0);
            }
        }
        catch (Exception e)
        {
            Log.Error("GameNetwork-AddAndOtherUpdateScore Error: " + e.Message);
        }
    }

    private static void Observe(Task<bool> upload) => _ = ObserveAsync(upload);

    private static async Task ObserveAsync(Task<bool> upload)
    {
        try
        {
            await upload;
        }
        catch (Exception e)
        {
            Log.Error("GameNetwork-AddAndUpdateMyScore Error: " + e.Message);
        }
    }
}
#endif
