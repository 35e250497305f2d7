using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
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
    /// <summary>A player with rows from before secrets (no identity), and one of the older secrets (its hash kept).</summary>
    public const string Elder = "elder-1", Veteran = "veteran-1";
    public const int MailId = 9101, SocialType = 1;
    public const string VictimSocial = "local-victim", AttackerSocial = "local-attacker", ElderSocial = "local-elder", StaleSocial = "local-stale";

    /// <summary>Ids the hostile registrations try (their rows, if any, are in the snapshot).</summary>
    public static readonly string[] HostileIds =
    [
        Elder, Veteran, "v\u0456ctim-1", "victim\u200B-1", "\u202Evictim-1", " victim-1", "Robot-1-1", "R0BOT_2-1", "vict1m-1", "\uFF56ictim-1",
    ];

    public static readonly string[] Families =
        [EventFamilies.Tournament, EventFamilies.League, EventFamilies.HeadToHead, EventFamilies.SunRush, EventFamilies.SkyRace];

    /// <summary>The sign-in service's tokens of the two accounts (each player holds its own only).</summary>
    public string VictimToken { get; } = TestKeys.AccountToken(VictimSocial, SocialType);
    public string AttackerToken { get; } = TestKeys.AccountToken(AttackerSocial, SocialType);
    /// <summary>The older secret of <see cref="Veteran"/>, which the server kept only the hash of.</summary>
    public string VeteranSecret { get; } = WireAuth.NewSecret();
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
            // Players of long standing: the server's record of their level is old enough for every event.
            await c.ProofFor(p);
            await store.ReportLevel(p, 200, 0, 0);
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
        await c.As(Victim).Call("Sync/save", new { socialId = VictimSocial, socialType = SocialType, data = "victim-save" });
        // The attacker's own account holds a save naming the victim's id in its player record.
        await c.As(Attacker).Call("Sync/save", new { socialId = AttackerSocial, socialType = SocialType, data = """{"PlayerData":{"Id":"victim-1"}}""" });
        // Rows from before secrets: a seat and a value of an id with no identity, and a cloud save of no owner
        // holding that player's record; a player of the older secrets (its hash and a value).
        await store.SeatAndReport(EventFamilies.Tournament, w.Times[EventFamilies.Tournament], 0, Elder,
            new SeatPlace(0, 0, 0, 30, 0, long.MaxValue / 4), new ScoreReport(40, ScoreMode.Monotonic, 0, 1000), 1);
        await store.PutValue(Elder, "k", "{\"v\":\"elder\"}", ValueCap.Default);
        await store.SaveCloud(new CloudSave(ElderSocial, SocialType, """{"PlayerData":{"Id":"elder-1"}}""", "{}"), 1);
        // A save from before proofs, in an account the attacker holds, naming the victim's id.
        await store.SaveCloud(new CloudSave(StaleSocial, SocialType, """{"PlayerData":{"Id":"victim-1"}}""", "{}"), 1);
        await store.AddPlayer(Veteran, Convert.ToBase64String(WireAuth.KeyOf(w.VeteranSecret)), 1);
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
        var credit = new InvitationCredit(10, 24 * 3600 * 1000L, long.MaxValue / 4);
        parts.Add($"invitations: {await Store.CountInvitations(Victim)} {await Store.CountInvitations(Attacker, credit)}");
        foreach (var s in new[] { VictimSocial, AttackerSocial, ElderSocial, StaleSocial, "local-unsaved" })
            parts.Add($"cloud {s}: " + ((await Store.LoadCloud(s, SocialType)) is { } save ? save.Data + " " + save.OwnerKey + " " + save.SavedBy : "none"));
        foreach (var p in new[] { Victim, Attacker, Elder })
            parts.Add($"value {p}: " + await Store.GetValue(p, "k"));
        var elderSeat = await Store.FindSeat(EventFamilies.Tournament, Times[EventFamilies.Tournament], Elder);
        parts.Add("elder seat: " + elderSeat?.Self.Score);
        foreach (var p in new[] { Victim, "ghost-1", "robot-1-1" }.Concat(HostileIds))
            parts.Add($"key {p}: " + (await Store.FindPlayer(p)) + " " + await Store.PlayerKey(p));
        return string.Join("\n", parts);
    }

    /// <summary>The message of a route naming <paramref name="who"/> as its caller; a cloud-save message names an
    /// account instead (the victim's).</summary>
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
            "Sync/save" => new { socialId = VictimSocial, socialType = SocialType, data = "stolen" },
            "Sync/load" or "Sync/delete" => new { socialId = VictimSocial, socialType = SocialType },
            "Save" => new { playerId = who, key = "k", value = new { v = "overwritten" } },
            "CrossPromotion/getBasicInfo" => new { iapProvider = "Amazon", fromApp = "x", country = "US" },
            "CrossPromotion/getAdInfos" => new { userId = who, iapProvider = "Amazon", fromApp = "x", country = "US" },
            WireRoutes.Register => new { playerId = who, publicKey = WireAuth.PublicKeyOf(WireAuth.NewDeviceKey()) },
            WireRoutes.RecordPurchase => new { playerId = who, transactionId = "hostile-t1", productId = "coins.small", claim = "c1" },
            _ => new { playerId = who },
        };
        return WireJson.Write(m);
    }
}

/// <summary>One hostile request, the answer it must get, and how it is sent (to the given client's server).</summary>
public sealed record HostileCase(string Name, string Route, HttpStatusCode Status, Func<HostileWorld, WireClient, Task<HttpResponseMessage>> Send)
{
    /// <summary>Needs the servers with tight limits (<see cref="HostileWorld.PlayerFlood"/>).</summary>
    public bool Floods { get; init; }

    /// <summary>What the refusal's reply must name (null: the status alone is judged).</summary>
    public string? Fault { get; init; }

    public override string ToString() => Name;
}

public static class HostileCases
{
    private const string Report = "Activity/updateScore";

    private static string VictimReport(HostileWorld w, int score) =>
        WireJson.Write(new { playerId = HostileWorld.Victim, times = w.Times[EventFamilies.Tournament], score });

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
        // A cloud save needs the token of its account: the victim's account with the attacker's own token, a forged
        // one, one of another provider's account of the same id, an expired one, and none.
        foreach (var route in WireRoutes.CloudSave)
        {
            cases.Add(new($"cloud save of another account, the caller's own token: {route}", route, HttpStatusCode.Forbidden,
                async (w, c) => await c.PostMessage(route, w.Message(route, HostileWorld.Attacker), (await c.ProofFor(HostileWorld.Attacker)) with { Account = w.AttackerToken })));
            cases.Add(new($"cloud save of another account, a forged token: {route}", route, HttpStatusCode.Forbidden,
                async (w, c) => await c.PostMessage(route, w.Message(route, HostileWorld.Attacker), (await c.ProofFor(HostileWorld.Attacker)) with
                {
                    Account = AccountTokens.Issue("not-the-service-key-at-all", HostileWorld.SocialType, HostileWorld.VictimSocial, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()),
                })));
            cases.Add(new($"cloud save of another account, a token of another provider: {route}", route, HttpStatusCode.Forbidden,
                async (w, c) => await c.PostMessage(route, w.Message(route, HostileWorld.Attacker), (await c.ProofFor(HostileWorld.Attacker)) with
                {
                    Account = TestKeys.AccountToken(HostileWorld.VictimSocial, HostileWorld.SocialType + 1),
                })));
            cases.Add(new($"cloud save of another account, an expired token: {route}", route, HttpStatusCode.Forbidden,
                async (w, c) => await c.PostMessage(route, w.Message(route, HostileWorld.Attacker), (await c.ProofFor(HostileWorld.Attacker)) with
                {
                    Account = TestKeys.AccountToken(HostileWorld.VictimSocial, HostileWorld.SocialType, DateTimeOffset.UtcNow.AddDays(-31).ToUnixTimeMilliseconds()),
                })));
            cases.Add(new($"cloud save of another account, no token: {route}", route, HttpStatusCode.Forbidden,
                async (w, c) => await c.PostMessage(route, w.Message(route, HostileWorld.Attacker), await c.ProofFor(HostileWorld.Attacker))));
            cases.Add(new($"cloud save with the account's key in the body: {route}", route, HttpStatusCode.BadRequest,
                async (w, c) => await c.PostMessage(route, w.Message(route, HostileWorld.Attacker).Replace("}", ",\"socialKey\":\"AAAAAAAAAAAAAAAAAAAA\"}"),
                    (await c.ProofFor(HostileWorld.Victim)) with { Account = w.VictimToken })));
        }
        // An account no one has saved to yet is not the first saver's for the taking.
        cases.Add(new("squatting an account not saved to yet", "Sync/save", HttpStatusCode.Forbidden, async (w, c) =>
            await c.PostMessage("Sync/save", WireJson.Write(new { socialId = "local-unsaved", socialType = HostileWorld.SocialType, data = "squat" }),
                (await c.ProofFor(HostileWorld.Attacker)) with { Account = w.AttackerToken })));
        cases.Add(new("a replayed cloud-save upload", "Sync/save", HttpStatusCode.Unauthorized, async (w, c) =>
        {
            // The victim's own upload of what it holds (changes nothing), then the same request again.
            string json = WireJson.Write(new { socialId = HostileWorld.VictimSocial, socialType = HostileWorld.SocialType, data = "victim-save" });
            var proof = (await c.ProofFor(HostileWorld.Victim)) with { Account = w.VictimToken };
            var first = await c.PostMessage("Sync/save", json, proof);
            if (first.StatusCode != HttpStatusCode.OK) throw new InvalidOperationException("the original upload gave " + first.StatusCode);
            return await c.PostMessage("Sync/save", WireJson.Write(new { socialId = HostileWorld.VictimSocial, socialType = HostileWorld.SocialType, data = "victim-save" }), proof);
        }));
        cases.Add(new("a cloud-save upload older than the stored one", "Sync/save", HttpStatusCode.Conflict, async (w, c) =>
            await c.PostMessage("Sync/save", w.Message("Sync/save", HostileWorld.Victim),
                (await c.ProofFor(HostileWorld.Victim, DateTimeOffset.UtcNow.AddMinutes(-5).ToUnixTimeMilliseconds())) with { Account = w.VictimToken })));

        // Registration: ids that look like another's, or are not in their normal form, are refused with the reason.
        foreach (var (name, id, status) in new (string, string, HttpStatusCode)[]
        {
            ("an id with a Cyrillic letter", "v\u0456ctim-1", HttpStatusCode.BadRequest),
            ("an id with a zero-width space", "victim\u200B-1", HttpStatusCode.BadRequest),
            ("an id with a right-to-left override", "\u202Evictim-1", HttpStatusCode.BadRequest),
            ("an id with a leading space", " victim-1", HttpStatusCode.BadRequest),
            ("an id of full-width letters", "\uFF56ictim-1", HttpStatusCode.BadRequest),
            ("an id like a robot's", "Robot-1-1", HttpStatusCode.BadRequest),
            ("an id like a robot's, with look-alike letters", "R0BOT_2-1", HttpStatusCode.BadRequest),
            ("an id that looks like another player's", "vict1m-1", HttpStatusCode.Forbidden),
        })
            cases.Add(new(name, WireRoutes.Register, status, (_, c) => c.PostRegistration(id, WireAuth.NewDeviceKey())));
        cases.Add(new("registering a robot's id", WireRoutes.Register, HttpStatusCode.BadRequest,
            (_, c) => c.PostRegistration("robot-1-1", WireAuth.NewDeviceKey())));
        // Keys: an id is bound to the key it registered; the database's copy of it signs nothing.
        cases.Add(new("claiming the victim's id with another key", WireRoutes.Register, HttpStatusCode.Forbidden,
            (_, c) => c.PostRegistration(HostileWorld.Victim, WireAuth.NewDeviceKey())));
        cases.Add(new("claiming the victim's id through an account whose save names it", WireRoutes.Register, HttpStatusCode.Forbidden,
            (w, c) => c.PostRegistration(HostileWorld.Victim, WireAuth.NewDeviceKey(), w.AttackerToken)));
        cases.Add(new("re-keying the victim's id through a save from before proofs that names it", WireRoutes.Register, HttpStatusCode.Forbidden,
            (_, c) => c.PostRegistration(HostileWorld.Victim, WireAuth.NewDeviceKey(), TestKeys.AccountToken(HostileWorld.StaleSocial))));
        cases.Add(new("a registration not signed with its key", WireRoutes.Register, HttpStatusCode.Unauthorized,
            (_, c) => c.PostMessage(WireRoutes.Register, WireClient.RegistrationOf("stranger-9", WireAuth.NewDeviceKey()),
                new Proof("stranger-9", WireAuth.NewDeviceKey(), DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), WireAuth.NewNonce()))));
        cases.Add(new("signing with what the database keeps of the victim", Report, HttpStatusCode.Unauthorized, async (w, c) =>
        {
            var proof = await c.ProofFor(HostileWorld.Victim);
            string stored = (await w.Store.PlayerKey(HostileWorld.Victim))!;
            string signed = WireAuth.Sign(Convert.FromBase64String(stored), Report, proof.Time, proof.Nonce, VictimReport(w, 9000));
            return await c.PostMessage(Report, VictimReport(w, 9000), proof, signed);
        }));
        // Ids of before: without the owner's evidence a claim is a fresh start, none of the old rows.
        cases.Add(new("claiming an id from before secrets", WireRoutes.Register, HttpStatusCode.OK,
            (_, c) => c.PostRegistration(HostileWorld.Elder, WireAuth.NewDeviceKey())));
        cases.Add(new("claiming an id from before secrets with the caller's own account", WireRoutes.Register, HttpStatusCode.OK,
            (w, c) => c.PostRegistration(HostileWorld.Elder, WireAuth.NewDeviceKey(), w.AttackerToken)));
        cases.Add(new("claiming an id of the older secrets without the secret", WireRoutes.Register, HttpStatusCode.OK,
            (_, c) => c.PostRegistration(HostileWorld.Veteran, WireAuth.NewDeviceKey())));
        cases.Add(new("claiming an id of the older secrets with the database's hash of it", WireRoutes.Register, HttpStatusCode.OK, async (w, c) =>
            await c.PostRegistration(HostileWorld.Veteran, WireAuth.NewDeviceKey(), legacySecret: (await w.Store.FindPlayer(HostileWorld.Veteran))!.LegacySecretHash)));
        foreach (var route in new[] { "CrossPromotion/getBasicInfo", "CrossPromotion/getAdInfos" })
            cases.Add(new($"the app's answers name no player: {route}", route, HttpStatusCode.OK,
                (w, c) => c.PostMessage(route, w.Message(route, HostileWorld.Victim), null)));
        // Fair play from the first report: a new id at level 100,000 joins no event, let alone at the top.
        foreach (var (route, message) in new (string, Func<HostileWorld, string, object>)[]
        {
            ("SunRushActivity/joinRoom", (_, id) => new { playerId = id, level = 100_000 }),
            ("SkyRaceActivity/joinRoom", (_, id) => new { playerId = id, level = 100_000, target = 15 }),
            (Report, (w, id) => new { playerId = id, times = w.Times[EventFamilies.Tournament], score = 1000, level = 100_000 }),
            ("LeagueActivity/updateScore", (w, id) => new { playerId = id, times = w.Times[EventFamilies.League], league = 4, level = 100_000, score = 1_000_000 }),
            ("PKActivity/updatePKActivityScore", (w, id) => new { playerId = id, times = w.Times[EventFamilies.HeadToHead], level = 100_000, score = 100_000 }),
        })
            cases.Add(new($"a new id's first report of level 100,000: {route}", route, HttpStatusCode.OK, async (w, c) =>
            {
                string id = "newcomer-" + Guid.NewGuid().ToString("N")[..8];
                var reply = await c.PostMessage(route, WireJson.Write(message(w, id)), await c.ProofFor(id));
                var (_, result) = await WireClient.Read(reply);
                if (result is JsonObject o && o["joined"]?.GetValue<bool>() != false)
                    throw new InvalidOperationException($"the new id was seated at level 100,000: {result.ToJsonString()}");
                return reply;
            }));
        // Invitations: an invitee that has not played credits no one.
        cases.Add(new("a fresh invitee credited to its inviter", "Invitation/acceptInvitation", HttpStatusCode.OK, async (w, c) =>
        {
            string id = "invitee-" + Guid.NewGuid().ToString("N")[..8];
            return await c.PostMessage("Invitation/acceptInvitation", WireJson.Write(new { inviterId = HostileWorld.Attacker, inviteeId = id }), await c.ProofFor(id));
        }));

        cases.Add(new("invented invitee", "Invitation/acceptInvitation", HttpStatusCode.Forbidden,
            async (w, c) => await c.PostMessage("Invitation/acceptInvitation", w.Message("Invitation/acceptInvitation", "invented-7"), await c.ProofFor(HostileWorld.Attacker))));
        cases.Add(new("mail of another player, acknowledged by the victim's id with the attacker's proof", "Compensation/receiveCompensation", HttpStatusCode.Forbidden,
            async (w, c) => await c.PostMessage("Compensation/receiveCompensation", w.Message("Compensation/receiveCompensation", HostileWorld.Victim), await c.ProofFor(HostileWorld.Attacker))));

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
            await c.PostMessage(Report, VictimReport(w, 9000), await c.ProofFor(HostileWorld.Victim), Convert.ToBase64String(new byte[64]))));
        cases.Add(new("authenticator of another message", Report, HttpStatusCode.Unauthorized, async (w, c) =>
        {
            var proof = await c.ProofFor(HostileWorld.Victim);
            string signed = WireAuth.SignWithDevice(proof.Secret, Report, proof.Time, proof.Nonce, VictimReport(w, 6));
            return await c.PostMessage(Report, VictimReport(w, 9000), proof, signed);
        }));
        cases.Add(new("the victim's id with the attacker's secret", Report, HttpStatusCode.Unauthorized, async (w, c) =>
        {
            var own = await c.ProofFor(HostileWorld.Attacker);
            return await c.PostMessage(Report, VictimReport(w, 9000), own with { PlayerId = HostileWorld.Victim });
        }));
        cases.Add(new("an unknown player", Report, HttpStatusCode.Unauthorized, (w, c) =>
            c.PostMessage(Report, VictimReport(w, 9000) .Replace(HostileWorld.Victim, "ghost-1"),
                new Proof("ghost-1", WireAuth.NewDeviceKey(), DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), WireAuth.NewNonce()))));

        cases.AddRange(Malformed());

        // Floods: past the burst the report of 9000 is refused.
        cases.Add(new("a flood from one player", Report, HttpStatusCode.TooManyRequests, (w, _) => Flood(w.PlayerFlood!, w)) { Floods = true });
        cases.Add(new("a flood from one address", Report, HttpStatusCode.TooManyRequests, (w, _) => Flood(w.AddressFlood!, w)) { Floods = true });
        return cases;
    }

    private const string Twice = "a member is named twice";

    /// <summary>
    /// Every route's malformed messages, made from its own sound message (the victim's, proven as the victim): the
    /// route's own forms below, and on every route a member named twice, plainly and once spelt with an escape.
    /// Each is refused with 400 naming its fault before anything is read or changed.
    /// </summary>
    public static IEnumerable<HostileCase> Malformed()
    {
        foreach (var route in WireRoutes.All)
        {
            var forms = MalformedForms[route]
                .Append(("a member named twice", m => Repeat(m, escaped: false), Twice))
                .Append(("a member named twice, once spelt with an escape", m => Repeat(m, escaped: true), Twice));
            foreach (var (what, spoil, fault) in forms)
                yield return new HostileCase($"malformed, {what}: {route}", route, HttpStatusCode.BadRequest,
                    (w, c) => SendAsVictim(c, route, spoil(w.Message(route, HostileWorld.Victim)))) { Fault = fault };
        }
    }

    // Sent as the caller's own, so that the malformation alone is wrong with it: the victim's proof (with its own
    // token on a cloud-save route), the app's answers without one. A registration is read before its signature is
    // checked: one signed with any key shows the same.
    private static async Task<HttpResponseMessage> SendAsVictim(WireClient c, string route, string json)
    {
        if (route == WireRoutes.Register)
            return await c.PostMessage(route, json, new Proof("", WireAuth.NewDeviceKey(), DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), WireAuth.NewNonce()));
        if (WireRoutes.IsOpen(route)) return await c.PostMessage(route, json, null);
        var proof = await c.ProofFor(HostileWorld.Victim);
        if (WireRoutes.CloudSave.Contains(route)) proof = proof with { Account = TestKeys.AccountToken(HostileWorld.VictimSocial, HostileWorld.SocialType) };
        return await c.PostMessage(route, json, proof);
    }

    // The message with its first member written again before it (an empty message gets one of its own twice).
    private static string Repeat(string json, bool escaped)
    {
        var o = JsonNode.Parse(json)!.AsObject();
        if (o.Count == 0) return escaped ? """{"a":1,"\u0061":1}""" : """{"a":1,"a":1}""";
        var (name, value) = o.First();
        string spelt = escaped ? "\\u" + ((int)name[0]).ToString("x4") + name[1..] : name;
        return "{\"" + spelt + "\":" + WireJson.Write(value) + "," + json.TrimStart()[1..];
    }

    private static Func<string, string> With(string member, JsonNode? value) => json =>
    {
        var o = JsonNode.Parse(json)!.AsObject();
        o[member] = value?.DeepClone();
        return o.ToJsonString();
    };

    private static Func<string, string> Without(string member) => json =>
    {
        var o = JsonNode.Parse(json)!.AsObject();
        o.Remove(member);
        return o.ToJsonString();
    };

    private static readonly string Long129 = new('a', 129);

    /// <summary>Each route's own malformed forms: (what, how its sound message is spoilt, the fault named). A route
    /// whose message holds nothing the server reads has none; a route missing here fails the table's test.</summary>
    public static readonly IReadOnlyDictionary<string, (string What, Func<string, string> Spoil, string Fault)[]> MalformedForms =
        new Dictionary<string, (string, Func<string, string>, string)[]>
        {
            [WireRoutes.Register] =
            [
                ("no public key", Without(WireAuth.PublicKeyMember), "publicKey must be a string"),
                ("a public key that is a number", With(WireAuth.PublicKeyMember, 5), "publicKey must be a string"),
            ],
            ["Activity/getCurActivityInfo"] = [], ["SunRushActivity/getCurActivityInfo"] = [], ["SkyRaceActivity/getCurActivityInfo"] = [],
            ["CoffeeCakeActivity/getCurActivityInfo"] = [],
            ["Activity/getBothActivitiesInfo"] = [], ["SkyRaceActivity/getBothActivitiesInfo"] = [], ["CarRaceActivity/getBothActivitiesInfo"] = [],
            ["CoffeeCakeActivity/getBothActivitiesInfo"] = [], ["LeagueActivity/getBothActivitiesInfo"] = [], ["BalloonActivity/getBothActivitiesInfo"] = [],
            ["PKActivity/getBothPKActivitiesInfo"] = [],
            ["SunRushActivity/getMoreActivitiesInfo"] = [("no caller", Without("playerId"), "playerId must be a string")],
            ["Activity/updateScore"] =
            [
                ("a negative score", With("score", -1), "score must not be negative"),
                ("the window as text", With("times", "1"), "times must be an integer in range"),
            ],
            ["Activity/getGroupRankInfo"] = [("no window", Without("times"), "times must be an integer in range")],
            ["LeagueActivity/updateScore"] =
            [
                ("no level", Without("level"), "level must be an integer in range"),
                ("no league", Without("league"), "league must be an integer in range"),
            ],
            ["LeagueActivity/getGroupRankInfo"] = [("a negative window", With("times", -1), "times must not be negative")],
            ["PKActivity/updatePKActivityScore"] = [("a score with a fraction", With("score", 1.5), "score must be an integer in range")],
            ["PKActivity/getPKActivityGroupRankInfo"] = [("no window", Without("times"), "times must be an integer in range")],
            ["SunRushActivity/joinRoom"] = [("no level", Without("level"), "level must be an integer in range")],
            ["SunRushActivity/updateRoomScore"] = [("a negative score", With("score", -3), "score must not be negative")],
            ["SunRushActivity/getRoomScore"] = [("no caller", Without("playerId"), "playerId must be a string")],
            ["SkyRaceActivity/joinRoom"] = [("a negative target", With("target", -1), "target must not be negative")],
            ["SkyRaceActivity/updateRoomScore"] = [("the score as text", With("score", "9"), "score must be an integer in range")],
            ["SkyRaceActivity/getRoomScore"] = [("no caller", Without("playerId"), "playerId must be a string")],
            ["Compensation/getCompensation"] = [("no caller", Without("playerId"), "playerId must be a string")],
            ["Compensation/receiveCompensation"] =
            [
                ("mail that is not a list", With("compensations", "all"), "compensations must be an array"),
                ("a mail without its id", With("compensations", new JsonArray(new JsonObject { ["time"] = 1 })), "id must be an integer in range"),
            ],
            ["Invitation/acceptInvitation"] = [("no inviter", Without("inviterId"), "inviterId must be a string")],
            ["Invitation/getInvitations"] = [("no inviter", Without("inviterId"), "inviterId must be a string")],
            ["Sync/save"] =
            [
                ("save data that is a number", With("data", 7), "data must be a string"),
                ("the account's kind as text", With("socialType", "1"), "socialType must be an integer in range"),
            ],
            ["Sync/load"] = [("no account kind", Without("socialType"), "socialType must be an integer in range")],
            ["Sync/delete"] = [("an account id of 129 characters", With("socialId", Long129), "socialId is longer than 128 characters")],
            ["Save"] =
            [
                ("a value that is not an object", With("value", 3), "value must be an object"),
                ("a key of 129 characters", With("key", Long129), "key is longer than 128 characters"),
            ],
            [WireRoutes.RecordPurchase] =
            [
                ("a transaction id with a space", With("transactionId", "t 1"), "transactionId holds a character outside letters, digits and . _ : -"),
                ("an empty product", With("productId", ""), "productId is empty"),
            ],
            ["CrossPromotion/getBasicInfo"] =
            [
                ("an app name of 129 characters", With("fromApp", Long129), "fromApp is longer than 128 characters"),
                ("no app name", Without("fromApp"), "fromApp must be a string"),
                ("an empty app name", With("fromApp", ""), "fromApp is empty"),
                ("a store no build is made for", With("iapProvider", "Steam"), "iapProvider is not one of"),
                ("a country of three letters", With("country", "USA"), "country is not a two-letter country code"),
            ],
            ["CrossPromotion/getAdInfos"] =
            [
                ("an app name of 129 characters", With("fromApp", Long129), "fromApp is longer than 128 characters"),
                ("a user id of 129 characters", With("userId", Long129), "userId is longer than 128 characters"),
                ("no store", Without("iapProvider"), "iapProvider must be a string"),
                ("a country that is a number", With("country", 49), "country must be a string"),
            ],
        };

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
