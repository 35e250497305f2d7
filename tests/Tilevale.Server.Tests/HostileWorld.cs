using System.Net;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Tilevale.Protocol;
using Tilevale.Server.Storage;

namespace Tilevale.Server.Tests;

/// <summary>
/// The rows hostile requests aim at: a victim with a seat in every family, a mail, an invitation, a cloud save
/// and a stored value; an attacker with its own proof and its own save. A snapshot reads them all straight from
/// the database.
/// </summary>
public sealed class HostileWorld
{
    public const string Victim = "victim-1", Attacker = "attacker-1", Friend = "friend-1";
    public const int MailId = 9101, SocialType = 1;
    public const string VictimSocial = "local-victim", AttackerSocial = "local-attacker";

    public static readonly string[] Families =
        [EventFamilies.Tournament, EventFamilies.League, EventFamilies.HeadToHead, EventFamilies.SunRush, EventFamilies.SkyRace];

    public string VictimKey { get; } = WireAuth.NewSecret();
    public string AttackerKey { get; } = WireAuth.NewSecret();
    public required IServerStore Store { get; init; }
    public Dictionary<string, int> Times { get; } = new();

    /// <summary>Clients of servers on the same database whose limits a flood reaches (per player, per address); null where none runs.</summary>
    public WireClient? PlayerFlood { get; init; }
    public WireClient? AddressFlood { get; init; }

    public static async Task<HostileWorld> Seed(WireClient c, IServerStore store, WireClient? playerFlood = null, WireClient? addressFlood = null)
    {
        var w = new HostileWorld { Store = store, PlayerFlood = playerFlood, AddressFlood = addressFlood };
        await store.AddMail(new MailRow(MailId, SqlStore.RewardsJson([(1, 100)]), "Sorry", "For the outage", [Victim]));
        foreach (var f in new[] { EventFamilies.Tournament, EventFamilies.SunRush, EventFamilies.SkyRace })
            w.Times[f] = (int)(await c.Call(f + "/getCurActivityInfo", new { }))!["times"]!;
        w.Times[EventFamilies.League] = (int)(await c.Call("LeagueActivity/getBothActivitiesInfo", new { }))!["currentActivity"]!["times"]!;
        w.Times[EventFamilies.HeadToHead] = (int)(await c.Call("PKActivity/getBothPKActivitiesInfo", new { }))!["currentActivity"]!["times"]!;

        foreach (var (p, score) in new[] { (Victim, 5), (Attacker, 7) })
        {
            await c.Call("Activity/updateScore", new { playerId = p, times = w.Times[EventFamilies.Tournament], score });
            await c.Call("LeagueActivity/updateScore", new { playerId = p, times = w.Times[EventFamilies.League], league = 0, level = 1, score });
            await c.Call("PKActivity/updatePKActivityScore", new { playerId = p, times = w.Times[EventFamilies.HeadToHead], score = 4 * score });
            await c.Call("SunRushActivity/joinRoom", new { playerId = p, level = 150 });
            await c.Call("SunRushActivity/updateRoomScore", new { playerId = p, score = 3 });
            await c.Call("SkyRaceActivity/joinRoom", new { playerId = p, level = 50, target = 15 });
            await c.Call("SkyRaceActivity/updateRoomScore", new { playerId = p, score = 2 });
            await c.Call("Save", new { playerId = p, key = "k", value = new { v = p } });
        }
        await c.Call("Invitation/acceptInvitation", new { inviterId = Victim, inviteeId = Friend });
        await c.Call("Sync/save", new { socialId = VictimSocial, socialType = SocialType, data = "victim-save", socialKey = w.VictimKey });
        await c.Call("Sync/save", new { socialId = AttackerSocial, socialType = SocialType, data = "attacker-save", socialKey = w.AttackerKey });
        return w;
    }

    /// <summary>Every row the hostile requests aim at, as text.</summary>
    public async Task<string> Snapshot()
    {
        var parts = new List<string>();
        foreach (var f in Families)
            foreach (var p in new[] { Victim, Attacker })
            {
                var seat = await Store.FindSeat(f, Times[f], p);
                parts.Add($"{f} {p}: " + (seat == null ? "none" : $"{seat.Self.Score}/{seat.Self.Reported}/{seat.Self.Race} in {seat.Group.GroupId} of {seat.Players.Count}"));
            }
        parts.Add("mail: " + string.Join(",", (await Store.OpenMail(Victim)).Select(m => m.Id)));
        parts.Add($"invitations: {await Store.CountInvitations(Victim)} {await Store.CountInvitations(Attacker)}");
        foreach (var s in new[] { VictimSocial, AttackerSocial })
            parts.Add($"cloud {s}: " + ((await Store.LoadCloud(s, SocialType)) is { } save ? save.Data + " " + save.OwnerKey : "none"));
        foreach (var p in new[] { Victim, Attacker })
            parts.Add($"value {p}: " + await Store.GetValue(p, "k"));
        foreach (var p in new[] { Victim, "ghost-1", "robot-1-1" })
            parts.Add($"key {p}: " + await Store.PlayerKey(p));
        return string.Join("\n", parts);
    }

    /// <summary>The message of a route naming <paramref name="who"/> as its caller; a cloud-save message names a
    /// profile instead (the victim's, with the attacker's key).</summary>
    public string Message(string route, string who)
    {
        object m = route switch
        {
            "Activity/updateScore" => new { playerId = who, times = Times[EventFamilies.Tournament], score = 9000 },
            "Activity/getGroupRankInfo" => new { playerId = who, times = Times[EventFamilies.Tournament] },
            "LeagueActivity/updateScore" => new { playerId = who, times = Times[EventFamilies.League], league = 0, level = 1, score = 1_000_000 },
            "LeagueActivity/getGroupRankInfo" => new { playerId = who, times = Times[EventFamilies.League] },
            "PKActivity/updatePKActivityScore" => new { playerId = who, times = Times[EventFamilies.HeadToHead], score = 0 },
            "PKActivity/getPKActivityGroupRankInfo" => new { playerId = who, times = Times[EventFamilies.HeadToHead] },
            "SunRushActivity/joinRoom" => new { playerId = who, level = 150 },
            "SunRushActivity/updateRoomScore" or "SkyRaceActivity/updateRoomScore" => new { playerId = who, score = 1000 },
            "SkyRaceActivity/joinRoom" => new { playerId = who, level = 50, target = 15 },
            "Compensation/receiveCompensation" => new { playerId = who, compensations = new[] { new { id = MailId, time = 1L } } },
            "Invitation/acceptInvitation" => new { inviterId = Attacker, inviteeId = who },
            "Invitation/getInvitations" => new { inviterId = who },
            "Sync/save" => new { socialId = VictimSocial, socialType = SocialType, data = "stolen", socialKey = AttackerKey },
            "Sync/load" or "Sync/delete" => new { socialId = VictimSocial, socialType = SocialType, socialKey = AttackerKey },
            "Save" => new { playerId = who, key = "k", value = new { v = "overwritten" } },
            "CrossPromotion/getBasicInfo" => new { fromApp = "x" },
            "CrossPromotion/getAdInfos" => new { fromApp = "x", userId = who },
            WireRoutes.Register => new { playerId = who },
            _ => new { playerId = who },
        };
        return JsonConvert.SerializeObject(m);
    }
}

/// <summary>One hostile request, the answer it must get, and how it is sent (to the given client's server).</summary>
public sealed record HostileCase(string Name, string Route, HttpStatusCode Status, Func<HostileWorld, WireClient, Task<HttpResponseMessage>> Send)
{
    /// <summary>Needs the servers with tight limits (<see cref="HostileWorld.PlayerFlood"/>).</summary>
    public bool Floods { get; init; }

    public override string ToString() => Name;
}

public static class HostileCases
{
    private const string Report = "Activity/updateScore";

    private static string VictimReport(HostileWorld w, int score) =>
        JsonConvert.SerializeObject(new { playerId = HostileWorld.Victim, times = w.Times[EventFamilies.Tournament], score });

    /// <summary>Every hostile request: a foreign caller on every route that names one, no proof on every other
    /// route, and the attacks on the proof itself, the cloud save, the invitations and the limits.</summary>
    public static IReadOnlyList<HostileCase> All()
    {
        var cases = new List<HostileCase>();
        foreach (var route in WireRoutes.All.Where(r => !WireRoutes.IsOpen(r)))
        {
            cases.Add(new($"foreign id: {route}", route, HttpStatusCode.Forbidden,
                async (w, c) => await c.PostMessage(route, w.Message(route, HostileWorld.Victim), await c.ProofFor(HostileWorld.Attacker))));
            cases.Add(new($"no proof: {route}", route, HttpStatusCode.Unauthorized,
                (w, c) => c.PostMessage(route, w.Message(route, HostileWorld.Victim), null)));
        }
        // A cloud save is proven by its profile's key: the victim's save with the attacker's key, with and without a player's proof.
        foreach (var route in WireRoutes.CloudSave)
        {
            cases.Add(new($"cloud save of another profile: {route}", route, HttpStatusCode.Forbidden,
                async (w, c) => await c.PostMessage(route, w.Message(route, HostileWorld.Attacker), await c.ProofFor(HostileWorld.Attacker))));
            cases.Add(new($"cloud save of another profile, no proof: {route}", route, HttpStatusCode.Forbidden,
                (w, c) => c.PostMessage(route, w.Message(route, HostileWorld.Attacker), null)));
        }

        cases.Add(new("claiming the victim's id", WireRoutes.Register, HttpStatusCode.Forbidden,
            (w, c) => c.PostMessage(WireRoutes.Register, w.Message(WireRoutes.Register, HostileWorld.Victim), null)));
        cases.Add(new("registering a robot's id", WireRoutes.Register, HttpStatusCode.BadRequest,
            (w, c) => c.PostMessage(WireRoutes.Register, w.Message(WireRoutes.Register, "robot-1-1"), null)));
        foreach (var route in new[] { "CrossPromotion/getBasicInfo", "CrossPromotion/getAdInfos" })
            cases.Add(new($"the app's answers name no player: {route}", route, HttpStatusCode.OK,
                (w, c) => c.PostMessage(route, w.Message(route, HostileWorld.Victim), null)));

        cases.Add(new("invented invitee", "Invitation/acceptInvitation", HttpStatusCode.Forbidden,
            async (w, c) => await c.PostMessage("Invitation/acceptInvitation", w.Message("Invitation/acceptInvitation", "invented-7"), await c.ProofFor(HostileWorld.Attacker))));
        cases.Add(new("mail of another player, acknowledged by the victim's id with the attacker's proof", "Compensation/receiveCompensation", HttpStatusCode.Forbidden,
            async (w, c) => await c.PostMessage("Compensation/receiveCompensation", w.Message("Compensation/receiveCompensation", HostileWorld.Victim), await c.ProofFor(HostileWorld.Attacker))));
        cases.Add(new("cloud save without a profile key", "Sync/load", HttpStatusCode.BadRequest,
            async (w, c) => await c.PostMessage("Sync/load", JsonConvert.SerializeObject(new { socialId = HostileWorld.VictimSocial, socialType = HostileWorld.SocialType }),
                await c.ProofFor(HostileWorld.Attacker))));

        // The proof itself, on a score report of 9000 for the victim.
        cases.Add(new("replayed request", Report, HttpStatusCode.Unauthorized, async (w, c) =>
        {
            // The victim's own report of the score it has (changes nothing), then the same request again.
            string json = VictimReport(w, 5);
            var proof = await c.ProofFor(HostileWorld.Victim);
            var first = await c.PostMessage(Report, json, proof);
            if (first.StatusCode != HttpStatusCode.OK) throw new InvalidOperationException("the original request gave " + first.StatusCode);
            return await c.PostMessage(Report, json, proof);
        }));
        cases.Add(new("stale timestamp", Report, HttpStatusCode.Unauthorized, async (w, c) =>
            await c.PostMessage(Report, VictimReport(w, 9000), await c.ProofFor(HostileWorld.Victim, DateTimeOffset.UtcNow.AddMinutes(-11).ToUnixTimeMilliseconds()))));
        cases.Add(new("timestamp from the future", Report, HttpStatusCode.Unauthorized, async (w, c) =>
            await c.PostMessage(Report, VictimReport(w, 9000), await c.ProofFor(HostileWorld.Victim, DateTimeOffset.UtcNow.AddMinutes(11).ToUnixTimeMilliseconds()))));
        cases.Add(new("forged authenticator", Report, HttpStatusCode.Unauthorized, async (w, c) =>
            await c.PostMessage(Report, VictimReport(w, 9000), await c.ProofFor(HostileWorld.Victim), Convert.ToBase64String(new byte[32]))));
        cases.Add(new("authenticator of another message", Report, HttpStatusCode.Unauthorized, async (w, c) =>
        {
            var proof = await c.ProofFor(HostileWorld.Victim);
            string signed = WireAuth.Sign(WireAuth.KeyOf(proof.Secret), Report, proof.Time, proof.Nonce, VictimReport(w, 6));
            return await c.PostMessage(Report, VictimReport(w, 9000), proof, signed);
        }));
        cases.Add(new("the victim's id with the attacker's secret", Report, HttpStatusCode.Unauthorized, async (w, c) =>
        {
            var own = await c.ProofFor(HostileWorld.Attacker);
            return await c.PostMessage(Report, VictimReport(w, 9000), own with { PlayerId = HostileWorld.Victim });
        }));
        cases.Add(new("an unknown player", Report, HttpStatusCode.Unauthorized, (w, c) =>
            c.PostMessage(Report, VictimReport(w, 9000) .Replace(HostileWorld.Victim, "ghost-1"),
                new Proof("ghost-1", WireAuth.NewSecret(), DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), WireAuth.NewNonce()))));

        // Floods: past the burst the report of 9000 is refused.
        cases.Add(new("a flood from one player", Report, HttpStatusCode.TooManyRequests, (w, _) => Flood(w.PlayerFlood!, w)) { Floods = true });
        cases.Add(new("a flood from one address", Report, HttpStatusCode.TooManyRequests, (w, _) => Flood(w.AddressFlood!, w)) { Floods = true });
        return cases;
    }

    private static async Task<HttpResponseMessage> Flood(WireClient c, HostileWorld w)
    {
        for (int i = 0; i < FloodBurst; i++)
        {
            var ok = await c.PostMessage(Report, VictimReport(w, 5), await c.ProofFor(HostileWorld.Victim));
            if (ok.StatusCode != HttpStatusCode.OK) throw new InvalidOperationException($"request {i} of the burst gave {ok.StatusCode}");
        }
        return await c.PostMessage(Report, VictimReport(w, 9000), await c.ProofFor(HostileWorld.Victim));
    }

    /// <summary>The burst of the flood servers (with next to no refill).</summary>
    public const int FloodBurst = 4;
    public static readonly RateLimit FloodLimit = new(FloodBurst, 0.0001);
}
