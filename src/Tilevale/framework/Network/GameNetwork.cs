using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tilevale.Framework;

/// <summary>
/// The game's facade to its game server: one asynchronous operation per route. Each builds the route's
/// parameter object (members in a fixed order), sends it through <see cref="Network"/> with the proof of the
/// player it speaks for (see <see cref="GameNetwork"/>'s proofs part) and converts the reply's "result" to the
/// route's type. Failures fail the task, except <see cref="Save"/>, which returns "".
/// </summary>
public sealed partial class GameNetwork
{
    public const string UpdateScoreFailed = "UpdateScore Failed";

    /// <summary>The run's client, built on first use from <see cref="GameServerEnvironment.Current"/>.</summary>
    public static GameNetwork Instance => GameContext.Current.Get(() => new GameNetwork(GameServerEnvironment.Current));

    private readonly IGameServerEnvironment environment;
    private readonly Network network;

    public GameNetwork(IGameServerEnvironment environment, NetworkOptions? options = null)
    {
        this.environment = environment;
        network = new Network(environment.NetworkKey, environment.ServerUrl, options);
        Credentials = environment.Credentials ?? new MemoryPlayerCredentials();
    }

    /// <summary>The secrets this client proves its requests with.</summary>
    public IPlayerCredentials Credentials { get; }

    public string GetPlayerId() => environment.GetPlayerId();

    public JsonObject GetJExtraInfo() => new()
    {
        ["iapPlatform"] = environment.IapPlatform,
        ["version"] = environment.Version,
    };

    // ---- keyed values and cloud save ----

    public async Task<string> Save(string key, JsonObject value, bool isAddExtra)
    {
        try
        {
            string playerId = GetPlayerId();
            if (isAddExtra)
                foreach (var (name, extra) in GetJExtraInfo())
                    value[name] = extra?.DeepClone();
            var o = new JsonObject { ["playerId"] = playerId, ["key"] = key, ["value"] = value };
            return await Send("Save", o, 30);
        }
        catch (Exception e)
        {
            // Transport failures are logged by the transport; this names the kind for the rest (key, reply).
            Log.Error("<color=red>GameNetwork-->Save</color> " + key + " failed: " + e.GetType().Name);
            return "";
        }
    }

    /// <summary>Uploads the cloud save with the account's token; the server refuses it (409) when its stored save was
    /// uploaded later, unless <paramref name="replaceNewer"/> says the player chose to replace it.</summary>
    public async Task<bool> SyncSave(SyncSocialAllData socialAllData, bool replaceNewer = false)
    {
        var o = JsonUtil.ToNode(socialAllData);
        if (replaceNewer) o[ReplaceNewerMember] = true;
        Log.Info($"<color=green>AccountLogic-->SyncSave</color> {socialAllData.socialType}");
        return await Call<bool>("Sync/save", o, 8);
    }

    /// <summary>The member of an upload by which the player chooses to replace a newer stored save.</summary>
    public const string ReplaceNewerMember = "replaceNewer";

    public async Task<SyncSocialAllData?> SyncLoad(string socialId, int socialType) =>
        await Call<SyncSocialAllData?>("Sync/load", new JsonObject { ["socialId"] = socialId, ["socialType"] = socialType }, 8);

    public async Task<bool> SyncDelete(string socialId, int socialType) =>
        await Call<bool>("Sync/delete", new JsonObject { ["socialId"] = socialId, ["socialType"] = socialType }, 8);

    // ---- tournament ----

    public Task<ActivityInfo?> GetCurRankInfo() => Call<ActivityInfo?>("Activity/getCurActivityInfo", new JsonObject(), 8);

    public Task<BothActivitiesInfo?> GetBothRankInfo() =>
        Call<BothActivitiesInfo?>("Activity/getBothActivitiesInfo", new JsonObject(), 8);

    /// <summary>Reports the tournament total; <paramref name="level"/>, when given, is the player's level (the
    /// server joins a player only from the tournament's unlock level by its own record of it).</summary>
    public Task<UpdateScoreResult?> UpdateScore(string playerId, int times, int score, int? level = null) =>
        TwoTries(() => InnerUpdateScore(playerId, times, score, level));

    public Task<UpdateScoreResult?> InnerUpdateScore(string playerId, int times, int score, int? level = null) =>
        Call<UpdateScoreResult?>("Activity/updateScore", WithLevel(PlayerTimes(playerId, times, ("score", score)), level), 30);

    private static JsonObject WithLevel(JsonObject o, int? level)
    {
        if (level is int l) o["level"] = l;
        return o;
    }

    public Task<GroupPlayerRankInfo[]?> GetGroupRankInfo(string playerId, int times) =>
        Call<GroupPlayerRankInfo[]?>("Activity/getGroupRankInfo", PlayerTimes(playerId, times), 30);

    // ---- sun rush ----

    public Task<ActivityInfo?> GetSunRushInfo(string playerId) =>
        Call<ActivityInfo?>("SunRushActivity/getCurActivityInfo", Player(playerId), 30);

    public Task<ActivityInfo[]?> GetMoreSunRushInfo(string playerId) =>
        Call<ActivityInfo[]?>("SunRushActivity/getMoreActivitiesInfo", Player(playerId), 30);

    public Task<JoinInfo?> JoinRoom(string playerId, int level) =>
        Call<JoinInfo?>("SunRushActivity/joinRoom", Player(playerId, ("level", level)), 8);

    public Task<PlayerScore[]?> UpdateRoomScore(string playerId, int score) =>
        Call<PlayerScore[]?>("SunRushActivity/updateRoomScore", Player(playerId, ("score", score)), 8);

    public Task<PlayerScore[]?> GetRoomScore(string playerId) =>
        Call<PlayerScore[]?>("SunRushActivity/getRoomScore", Player(playerId), 8);

    // ---- sky race ----

    public Task<ActivityInfo?> GetSkyRaceInfo() => Call<ActivityInfo?>("SkyRaceActivity/getCurActivityInfo", new JsonObject(), 30);

    public Task<BothActivitiesInfo?> GetBothSkyRaceInfo() =>
        Call<BothActivitiesInfo?>("SkyRaceActivity/getBothActivitiesInfo", new JsonObject(), 30);

    public Task<ActivityInfo?> JoinSkyRace(string playerId, int level, int target) =>
        Call<ActivityInfo?>("SkyRaceActivity/joinRoom", Player(playerId, ("level", level), ("target", target)), 8);

    public Task<PlayerScoreRank?> UpdateSkyRaceScore(string playerId, int score) =>
        Call<PlayerScoreRank?>("SkyRaceActivity/updateRoomScore", Player(playerId, ("score", score)), 8);

    public Task<PlayerScoreRank?> GetSkyRaceScore(string playerId) =>
        Call<PlayerScoreRank?>("SkyRaceActivity/getRoomScore", Player(playerId), 8);

    // ---- car race, golden tile, balloon ----

    public Task<BothActivitiesInfo?> GetBothCarRaceInfo() =>
        Call<BothActivitiesInfo?>("CarRaceActivity/getBothActivitiesInfo", new JsonObject(), 30);

    public Task<ActivityInfo?> GetCoffeeCakeInfo() =>
        Call<ActivityInfo?>("CoffeeCakeActivity/getCurActivityInfo", new JsonObject(), 8);

    public Task<BothActivitiesInfo?> GetBothCoffeeCakeInfo() =>
        Call<BothActivitiesInfo?>("CoffeeCakeActivity/getBothActivitiesInfo", new JsonObject(), 8);

    public Task<BothActivitiesInfo?> GetBothBalloonActivity() =>
        Call<BothActivitiesInfo?>("BalloonActivity/getBothActivitiesInfo", new JsonObject(), 30);

    // ---- compensation mail and invitations ----

    public Task<CompensationData[]?> GetCompensation(string playerId) =>
        Call<CompensationData[]?>("Compensation/getCompensation", Player(playerId), 2);

    public Task<int[]?> ReceiveCompensation(string playerId, IReadOnlyList<ReceivedCompensation> Compensations)
    {
        var list = new JsonArray();
        foreach (var c in Compensations) list.Add(new JsonObject { ["id"] = c.id, ["time"] = c.time });
        return Call<int[]?>("Compensation/receiveCompensation", new JsonObject { ["playerId"] = playerId, ["compensations"] = list }, 2);
    }

    public Task<bool> AcceptInvitation(string inviteeUserId, string inviterUserId) =>
        Call<bool>("Invitation/acceptInvitation", new JsonObject { ["inviterId"] = inviterUserId, ["inviteeId"] = inviteeUserId }, 2);

    public Task<int> GetInvitations(string inviterUserId) =>
        Call<int>("Invitation/getInvitations", new JsonObject { ["inviterId"] = inviterUserId }, 2);

    // ---- league ----

    public Task<BothActivitiesInfo?> GetBothLeagueInfo() =>
        Call<BothActivitiesInfo?>("LeagueActivity/getBothActivitiesInfo", new JsonObject(), 8);

    public Task<UpdateLeagueScoreResult?> UpdateLeagueScore(string playerId, int times, int league, int level, int score) =>
        TwoTries(() => InnerUpdateLeagueScore(playerId, times, league, level, score));

    public async Task<UpdateLeagueScoreResult?> InnerUpdateLeagueScore(string playerId, int times, int league, int level, int score)
    {
        var o = PlayerTimes(playerId, times, ("league", league), ("level", level), ("score", score));
        string message = await Send("LeagueActivity/updateScore", o, 30);
        // The reply is a message body: it goes to the debug log only.
        if (Log.VerboseEnabled)
            Log.Verbose("<color=green>LeagueRankLogic-->C2SRankUpdateScore</color> " + NetworkLogText.Redact(message));
        return ReadResult<UpdateLeagueScoreResult?>(message);
    }

    public Task<GroupPlayerRankInfo[]?> GetLeagueGroupRankInfo(string playerId, int times) =>
        Call<GroupPlayerRankInfo[]?>("LeagueActivity/getGroupRankInfo", PlayerTimes(playerId, times), 30);

    // ---- head-to-head ----

    public Task<BothActivitiesInfo?> getBothPKActivitiesInfo() =>
        Call<BothActivitiesInfo?>("PKActivity/getBothPKActivitiesInfo", new JsonObject(), 8);

    /// <summary>Reports the head-to-head total; <paramref name="level"/> as for <see cref="UpdateScore"/>.</summary>
    public Task<UpdateLeagueScoreResult?> UpdatePKScore(string playerId, int times, int score, int? level = null) =>
        TwoTries(() => InnerUpdatePKScore(playerId, times, score, level));

    public Task<UpdateLeagueScoreResult?> InnerUpdatePKScore(string playerId, int times, int score, int? level = null) =>
        Call<UpdateLeagueScoreResult?>("PKActivity/updatePKActivityScore", WithLevel(PlayerTimes(playerId, times, ("score", score)), level), 30);

    public Task<GroupPlayerRankInfo[]?> GetPKGroupRankInfo(string playerId, int times) =>
        Call<GroupPlayerRankInfo[]?>("PKActivity/getPKActivityGroupRankInfo", PlayerTimes(playerId, times), 30);

    // ---- purchases ----

    /// <summary>Asks the server to record a store purchase before it is granted; <paramref name="claim"/> is the
    /// token kept with the pending purchase, so a retry of this delivery is accepted again and no other.</summary>
    public Task<PurchaseRecordResult?> RecordPurchase(string playerId, string transactionId, string productId, string claim) =>
        Call<PurchaseRecordResult?>(WireRoutes.RecordPurchase, new JsonObject
        {
            ["playerId"] = playerId, ["transactionId"] = transactionId, ["productId"] = productId, ["claim"] = claim,
        }, 8);

    // ---- common call ----

    private async Task<T> Call<T>(string route, JsonObject request, int timeout)
    {
        string message = await Send(route, request, timeout);
        return ReadResult<T>(message);
    }

    /// <summary>
    /// Reads the reply message's "result" as <typeparamref name="T"/>. A missing or null result is null for
    /// records and arrays and a failure for bool and integer results; unknown members are ignored.
    /// </summary>
    public static T ReadResult<T>(string message)
    {
        // A reply that is not one whole JSON object (content after it too) fails as unreadable.
        if (JsonUtil.Parse(message) is not JsonObject reply) throw new JsonException("reply message is not a JSON object");
        var result = reply["result"];
        if (result == null)
        {
            if (typeof(T).IsValueType && Nullable.GetUnderlyingType(typeof(T)) == null)
                throw new InvalidDataException("reply message has no result of type " + typeof(T).Name);
            return default!;
        }
        return JsonUtil.FromNode<T>(result)!;
    }

    private static async Task<T> TwoTries<T>(Func<Task<T>> inner)
    {
        for (int tries = 2; tries > 0; tries--)
        {
            try
            {
                return await inner();
            }
            catch (Exception e)
            {
                // The second try follows at once.
                Log.Warn("<color=yellow>GameNetwork-->TwoTries</color> try failed: " + e.GetType().Name);
            }
        }
        throw new NetworkException(UpdateScoreFailed);
    }

    private static JsonObject Player(string playerId, params (string name, int value)[] more)
    {
        var o = new JsonObject { ["playerId"] = playerId };
        foreach (var (name, value) in more) o[name] = value;
        return o;
    }

    private static JsonObject PlayerTimes(string playerId, int times, params (string name, int value)[] more) =>
        Player(playerId, [("times", times), .. more]);
}
