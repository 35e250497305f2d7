namespace Tilevale.Server;

/// <summary>
/// The server side of every game-server route and the two cross-promotion routes, judged by the server's own
/// clock (the time of a request never comes from the client). Each route group (windows, group rankings, race
/// rooms, mail and invitations, registration, cloud save, kept values and purchases, promotion) adds its handlers
/// to one table; a handler takes the request's context (the deciphered request, the server time and the verified
/// caller) and returns the value of "result". The server has checked before that a message's caller member names
/// the caller, so a handler uses the context's id.
/// </summary>
public sealed class GameRules
{
    public delegate Task<JsonNode?> Handler(RequestContext context);

    /// <summary>Rows of a sun-rush or sky-race room.</summary>
    public const int RoomSize = 5;

    /// <summary>The member of an older cloud-save message that held the sign-in profile's key (no longer read).</summary>
    public const string SocialKeyMember = "socialKey";

    /// <summary>The reply (403) to a new cloud save past its player's cap of saves or bytes.</summary>
    public const string CloudSaveFullReply = "cloud saves full";

    /// <summary>The reply (403) to a cloud-save request without a valid token of its account.</summary>
    public const string NotSignedInReply = "not signed in";

    /// <summary>The reply (409) to an upload made before the stored save's, which the player did not choose to replace.</summary>
    public const string NewerCloudSaveReply = "cloud save is newer";

    /// <summary>The reply (403) to a registration of an id that holds another key, with no evidence of the account.</summary>
    public const string OtherKeyReply = "the player id is registered with another key";

    /// <summary>The reply (403) to a new id that looks like another player's.</summary>
    public const string LookAlikeReply = "the player id looks like another player's";

    /// <summary>The member of a cloud-save upload by which the player chooses to replace a newer stored save.</summary>
    public const string ReplaceNewerMember = "replaceNewer";

    private readonly RouteTable table;

    public GameRules(IServerStore store, Schedules schedules, ServerContent content)
    {
        Store = store;
        Schedules = schedules;
        Content = content;
        table = new RouteTable(store);
        new WindowRoutes(this).AddTo(table);
        new IdentityRoutes(this).AddTo(table);
        new GroupRoutes(this).AddTo(table);
        new RoomRoutes(this).AddTo(table);
        new MailRoutes(this).AddTo(table);
        new CloudSaveRoutes(this).AddTo(table);
        new ValueRoutes(this).AddTo(table);
        new PromotionRoutes(this).AddTo(table);
    }

    internal IServerStore Store { get; }
    internal Schedules Schedules { get; }
    internal ServerContent Content { get; }

    /// <summary>The largest cloud save payload (characters of "data" and "displayData" together).</summary>
    public int MaxCloudSaveChars { get; init; } = 2 * 1024 * 1024;

    /// <summary>The largest stored value of the "Save" route (characters of its JSON text).</summary>
    public int MaxValueChars { get; init; } = 64 * 1024;

    /// <summary>New cloud saves per network address (null: no limit); saving over an existing one is not counted.</summary>
    public RateLimiter? NewCloudSaves { get; init; }

    /// <summary>What one sign-in profile's key may own through the cloud save.</summary>
    public CloudSaveCap CloudSaveCap { get; init; } = CloudSaveCap.Default;

    /// <summary>What one player may keep through the "Save" route.</summary>
    public ValueCap ValueCap { get; init; } = ValueCap.Default;

    /// <summary>The level an invitee reaches (by the server's record) before its inviter is credited.</summary>
    public int InvitationCreditLevel { get; init; } = 10;

    /// <summary>How old an invitee's identity is before its inviter is credited (a day).</summary>
    public long InvitationCreditAgeMs { get; init; } = 24 * 3600 * 1000L;

    /// <summary>Whether groups and rooms are kept from being seated mostly by one address or one registration burst
    /// (null: seated in the order the joins come).</summary>
    public SeatsApart? SeatsApart { get; init; }

    /// <summary>Mixed into every group's robot seed; the same on every process of one deployment.</summary>
    public ulong RobotSeed { get; init; }

    /// <summary>The sign-in service's key, which its account tokens are checked with (null: none, so no cloud save).</summary>
    public string? AccountTokenKey { get; init; }

    /// <summary>New ids one network address may register per minute (0: no bound).</summary>
    public int RegistrationsPerMinute { get; init; }

    public IEnumerable<string> Routes => table.Routes;

    public bool TryGet(string route, out Handler handler) => table.TryGet(route, out handler);

    /// <summary>Whether the route's rules record the proof's nonce themselves (see <see cref="RequestContext.Nonce"/>).</summary>
    public bool RecordsNonce(string route) => table.RecordsNonce(route);

    /// <summary>The robots that fill a group's or room's free seats, under this deployment's seed.</summary>
    internal IEnumerable<Robots.Robot> RobotsOf(string family, GroupRow g, int seated, FamilySchedule s, long now)
    {
        int count = Math.Max(0, g.Size - seated);
        int max = g.Target > 0 ? Math.Max(1, g.Target * 5 / 4) : s.RobotMaxScore;
        ulong seed = Robots.GroupSeed(RobotSeed, family, g.Times, g.GroupId);
        return Robots.For(seed, g.GroupId, count, g.BeginTime, g.EndTime, max, g.Target, now);
    }

    internal static JsonNode? Of(object? value) => RouteTable.Of(value);
}

/// <summary>What the server serves from its settings rather than its database: the cross-promotion answers.</summary>
public sealed class ServerContent
{
    public JsonObject CrossPromotionBasicInfo { get; set; } = new()
    {
        ["appInfos"] = new JsonArray(),
        ["clearUIBlockNum"] = 0,
        ["mainUIMaxSameAppNum"] = 0,
        ["clearUIMaxCPDisplayNum"] = -1,
        ["clearUIMaxAppDisplayNum"] = -1,
    };

    /// <summary>Ad rows {"toApp", "placement", "adName", "eCPM"}; an app is never offered its own ads.</summary>
    public JsonArray AdInfos { get; set; } = new();
}

