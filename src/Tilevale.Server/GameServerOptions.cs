using System.Net;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tilevale.Server;

public sealed class GameServerOptions
{
    /// <summary>Port; 0 picks a free one.</summary>
    public int Port { get; init; }

    /// <summary>Address to listen on: the loopback address unless a host names another. Any other address
    /// needs a <see cref="Certificate"/>: plain http is for this machine only.</summary>
    public IPAddress ListenAddress { get; init; } = IPAddress.Loopback;

    /// <summary>The TLS certificate (with its private key) to serve https with; null serves plain http.</summary>
    public X509Certificate2? Certificate { get; init; }

    /// <summary>The 32-character request key (the game's network key).</summary>
    public required string NetworkKey { get; init; }

    /// <summary>The 16-digit cipher IV shared with the game.</summary>
    public required string CipherIv { get; init; }

    /// <summary>A PostgreSQL connection string ("Host=...;Database=..."), or the path of the SQLite file. Null: a
    /// SQLite file in a fresh temporary folder, deleted when the server stops (tests).</summary>
    public string? Database { get; init; }

    /// <summary>Folder served by plain GET (downloads, content bundles). Null serves no files.</summary>
    public string? FilesRoot { get; init; }

    /// <summary>Server time; tests move it.</summary>
    public Func<DateTimeOffset> Clock { get; init; } = () => DateTimeOffset.UtcNow;

    /// <summary>The wall clock a request's proof time is judged by (and its nonce kept by). Apart from
    /// <see cref="Clock"/>, which tests move through event windows while their clients send real times.</summary>
    public Func<DateTimeOffset> ProofClock { get; init; } = () => DateTimeOffset.UtcNow;

    /// <summary>Largest request body; a longer one is refused with 400 before it is read.</summary>
    public long MaxRequestBytes { get; init; } = 4L * 1024 * 1024;

    /// <summary>New cloud saves one network address may start: a burst, then so many a second (429 past it).
    /// Null (the embedded server, which only its own game calls) sets no limit; a host's settings give one.</summary>
    public RateLimit? NewCloudSaveLimit { get; init; }

    /// <summary>What one sign-in profile's key may own through the cloud save: saves and their bytes (403 past it).</summary>
    public CloudSaveCap CloudSaveCap { get; init; } = CloudSaveCap.Default;

    /// <summary>Request bytes the server holds at once (declared lengths, else the routes' caps); a request past
    /// it is refused with 503 and a retry time.</summary>
    public long MaxBytesInFlight { get; init; } = ServerSettings.ConnectionLimits.Default.MaxBytesInFlight;

    /// <summary>Connections open at once; past it a new one takes the place of an idle one, else it is closed.</summary>
    public int MaxConnections { get; init; } = ServerSettings.ConnectionLimits.Default.MaxConnections;

    /// <summary>Connections one network address (an IPv6 /64) may hold at once; past it a new one takes the place of
    /// an idle one of the address, else it is closed.</summary>
    public int MaxConnectionsPerAddress { get; init; } = ServerSettings.ConnectionLimits.Default.MaxConnectionsPerAddress;

    /// <summary>How long a connection may sit without a request, take for its headers, or trickle, before it is closed.
    /// Clients are told to let an idle connection go after half of it.</summary>
    public TimeSpan IdleTimeout { get; init; } = ServerSettings.ConnectionLimits.Default.IdleTimeout;

    /// <summary>Where the server's lines go (start, refused requests with their reason, failures); never bodies or secrets.</summary>
    public Action<string>? Log { get; init; }

    /// <summary>Also log one line per request (method, route, status).</summary>
    public bool LogRequests { get; init; }

    /// <summary>How many request summaries <see cref="GameServer.Requests"/> keeps (the newest).</summary>
    public int RequestLogCapacity { get; init; } = RequestLog.DefaultCapacity;

    /// <summary>Mixed into every group's robots; give every process of one deployment the same value.</summary>
    public ulong RobotSeed { get; init; } = 20240101;

    /// <summary>Windows and group rules per family; families not named keep their defaults.</summary>
    public IReadOnlyDictionary<string, FamilySchedule>? Schedules { get; init; }

    /// <summary>Compensation mail put in the database at start (by id: a mail of a known id is replaced).</summary>
    public IReadOnlyList<ServerSettings.Mail>? Mail { get; init; }

    public ServerContent? Content { get; init; }

    /// <summary>Faults in force from the start (settings); tests set theirs on <see cref="GameServer.Faults"/>.</summary>
    public IReadOnlyList<ServerSettings.Fault>? Faults { get; init; }

    /// <summary>Whether requests must carry their player's proof. Off only for a load measurement on the loopback
    /// address (the standalone host's --no-proofs): the message's ids are then taken as they are.</summary>
    public bool CheckProofs { get; init; } = true;

    /// <summary>Requests one player may make: a burst, then so many a second (429 past it).</summary>
    public RateLimit PlayerLimit { get; init; } = ServerSettings.Limits.DefaultPlayer;

    /// <summary>Requests one network address may make, registration included.</summary>
    public RateLimit AddressLimit { get; init; } = ServerSettings.Limits.DefaultAddress;

    /// <summary>The sign-in service's key, which account tokens are checked with (null: no cloud save). From settings only.</summary>
    public string? AccountTokenKey { get; init; }

    /// <summary>New player ids one network address may register per minute, on every process of the database (0: no bound).</summary>
    public int RegistrationsPerMinute { get; init; }

    /// <summary>No group or room seated mostly from one network address or one burst of registrations (null: off).</summary>
    public Storage.SeatsApart? SeatsApart { get; init; }
}

/// <summary>
/// The server's part of a deployment settings file: "networkKey", "cipherIv" and "accountTokenKey" (shared with the game) and an
/// optional "server" object: "database", "robotSeed", "maxRequestBytes", "events" (per family: "windows",
/// "anchor", "periodLength", "gap", "groupSize", "robotMaxScore", "maxScoreStep", "leastSecondsPerLevel", "maxScorePerWin",
/// "unlockLevel"), "mail", "crossPromotion" ("basicInfo", "adInfos"), "faults" (route, kind, times, delayMs) and
/// "limits" ("playerBurst", "playerPerSecond", "addressBurst", "addressPerSecond", "newCloudSaveBurst",
/// "newCloudSavesPerMinute", "cloudSavesPerOwner", "cloudSaveBytesPerOwner", "registrationsPerMinute", "registrationBurstSeconds"), and beside it the connection limits
/// "maxBytesInFlight", "maxConnections", "maxConnectionsPerAddress" and "idleTimeoutSeconds" (a bad one of these or of the cloud-save caps is
/// logged and its default used). No value of it is ever logged.
/// </summary>
public sealed class ServerSettings
{
    [JsonPropertyName("networkKey")] public string NetworkKey { get; set; } = "";
    [JsonPropertyName("cipherIv")] public string CipherIv { get; set; } = "";
    /// <summary>The sign-in service's key (its stand-in signs account tokens with it; the server checks them).</summary>
    [JsonPropertyName("accountTokenKey")] public string AccountTokenKey { get; set; } = "";
    [JsonPropertyName("server")] public Section Server { get; set; } = new();

    public sealed class Section
    {
        [JsonPropertyName("database")] public string? Database { get; set; }
        [JsonPropertyName("robotSeed")] public ulong RobotSeed { get; set; } = 20240101;
        [JsonPropertyName("maxRequestBytes")] public long MaxRequestBytes { get; set; } = 4L * 1024 * 1024;
        [JsonPropertyName("events"), JsonConverter(typeof(FamilySchedulesConverter))]
        public Dictionary<string, FamilySchedule> Events { get; set; } = new(StringComparer.Ordinal);
        [JsonPropertyName("mail")] public List<Mail> Mail { get; set; } = new();
        [JsonPropertyName("crossPromotion")] public CrossPromotion? CrossPromotion { get; set; }
        [JsonPropertyName("faults")] public List<Fault> Faults { get; set; } = new();
        [JsonPropertyName("limits")] public Limits Limits { get; set; } = new();

        // Read as they are written, so a bad one is logged and its default used instead of failing the file.
        [JsonPropertyName("maxBytesInFlight")] public JsonNode? MaxBytesInFlight { get; set; }
        [JsonPropertyName("maxConnections")] public JsonNode? MaxConnections { get; set; }
        [JsonPropertyName("idleTimeoutSeconds")] public JsonNode? IdleTimeoutSeconds { get; set; }
        [JsonPropertyName("maxConnectionsPerAddress")] public JsonNode? MaxConnectionsPerAddress { get; set; }

        /// <summary>The connection limits of this section (a bad value is logged and its default used).</summary>
        public ConnectionLimits Connections(Action<string>? log) =>
            ConnectionLimits.Read(MaxBytesInFlight, MaxConnections, IdleTimeoutSeconds, MaxConnectionsPerAddress, log);
    }

    /// <summary>What the server holds at once and how long a silent connection may stay: the defaults of
    /// <see cref="GameServerOptions"/>, or the server section's "maxBytesInFlight", "maxConnections",
    /// "idleTimeoutSeconds" and "maxConnectionsPerAddress".</summary>
    public sealed record ConnectionLimits(long MaxBytesInFlight, int MaxConnections, TimeSpan IdleTimeout,
        int MaxConnectionsPerAddress = ConnectionLimits.DefaultPerAddress)
    {
        /// <summary>Connections of one address by default: a twentieth of all, room for a household or a school
        /// behind one address, far from enough for a few addresses to hold them all.</summary>
        public const int DefaultPerAddress = 100;

        /// <summary>The defaults. Bytes in flight: a body held costs about three times its size (its buffer, its
        /// message's tree, the store's copy of it), so 8 MB holds two of the largest at once (and hundreds of a
        /// common cloud save), which keeps a crowd of the largest under twice the process's idle memory.</summary>
        public static readonly ConnectionLimits Default = new(8L * 1024 * 1024, 2000, TimeSpan.FromSeconds(5), DefaultPerAddress);

        /// <summary>The limits from the members of a server section (the embedded server reads them from the game's
        /// settings); each missing one keeps its default, each bad one is logged and keeps its default.</summary>
        public static ConnectionLimits Read(JsonNode? server, Action<string>? log) =>
            server is JsonObject o ? Read(o["maxBytesInFlight"], o["maxConnections"], o["idleTimeoutSeconds"], o["maxConnectionsPerAddress"], log) : Default;

        internal static ConnectionLimits Read(JsonNode? bytes, JsonNode? connections, JsonNode? idleSeconds, JsonNode? perAddress, Action<string>? log) => new(
            Setting.Whole(bytes, "maxBytesInFlight", 64 * 1024, 1L << 40, Default.MaxBytesInFlight, log),
            (int)Setting.Whole(connections, "maxConnections", 1, 1_000_000, Default.MaxConnections, log),
            TimeSpan.FromSeconds(Setting.Number(idleSeconds, "idleTimeoutSeconds", 1, 3600, Default.IdleTimeout.TotalSeconds, log)),
            (int)Setting.Whole(perAddress, "maxConnectionsPerAddress", 1, 1_000_000, Default.MaxConnectionsPerAddress, log));
    }

    /// <summary>Checks of single numbers of the server section. A bad value is named (never shown) in a logged error.</summary>
    public static class Setting
    {
        public static long Whole(JsonNode? token, string name, long min, long max, long fallback, Action<string>? log)
        {
            if (IsMissing(token)) return fallback;
            if (AsDouble(token!) is double d && d == Math.Floor(d) && d >= min && d <= max) return (long)d;
            Bad(name, $"a whole number from {min} to {max}", fallback.ToString(System.Globalization.CultureInfo.InvariantCulture), log);
            return fallback;
        }

        public static double Number(JsonNode? token, string name, double min, double max, double fallback, Action<string>? log)
        {
            if (IsMissing(token)) return fallback;
            if (AsDouble(token!) is double d && d >= min && d <= max) return d;
            Bad(name, $"a number from {min} to {max}", fallback.ToString(System.Globalization.CultureInfo.InvariantCulture), log);
            return fallback;
        }

        private static bool IsMissing(JsonNode? token) => token == null;

        private static double? AsDouble(JsonNode token)
        {
            if (token is not JsonValue v || v.GetValueKind() != JsonValueKind.Number) return null;
            try
            {
                return v.TryGetValue(out double d) && double.IsFinite(d) ? d : null;
            }
            catch (Exception e) when (e is OverflowException or InvalidOperationException or FormatException)
            {
                return null;
            }
        }

        private static void Bad(string name, string wanted, string fallback, Action<string>? log) =>
            log?.Invoke($"game server: ERROR setting server {name} must be {wanted}; the default {fallback} is used");
    }

    /// <summary>The rate limits: a burst and a steady rate per player and per network address.</summary>
    public sealed class Limits
    {
        public static readonly RateLimit DefaultPlayer = new(60, 20);
        public static readonly RateLimit DefaultAddress = new(600, 200);

        [JsonPropertyName("playerBurst")] public double PlayerBurst { get; set; } = DefaultPlayer.Burst;
        [JsonPropertyName("playerPerSecond")] public double PlayerPerSecond { get; set; } = DefaultPlayer.PerSecond;
        [JsonPropertyName("addressBurst")] public double AddressBurst { get; set; } = DefaultAddress.Burst;
        [JsonPropertyName("addressPerSecond")] public double AddressPerSecond { get; set; } = DefaultAddress.PerSecond;

        /// <summary>New cloud saves per address: sign-ins cost nothing to make up, so each address may start so many.</summary>
        [JsonPropertyName("newCloudSaveBurst")] public double NewCloudSaveBurst { get; set; } = 20;
        [JsonPropertyName("newCloudSavesPerMinute")] public double NewCloudSavesPerMinute { get; set; } = 1;

        /// <summary>New player ids per address per minute (0: no bound).</summary>
        [JsonPropertyName("registrationsPerMinute")] public JsonNode? RegistrationsPerMinute { get; set; }

        public const int DefaultRegistrationsPerMinute = 10;

        /// <summary>Registrations this many seconds apart or closer are one burst, which (like one address) takes at
        /// most half of any group's seats (0: groups are seated in the order the joins come).</summary>
        [JsonPropertyName("registrationBurstSeconds")] public JsonNode? RegistrationBurstSeconds { get; set; }

        public const int DefaultRegistrationBurstSeconds = 60;

        /// <summary>The seating apart of these limits (a bad value is logged and its default used).</summary>
        public SeatsApart? SeatsApart(Action<string>? log) =>
            Setting.Whole(RegistrationBurstSeconds, "limits.registrationBurstSeconds", 0, 30 * 24 * 3600, DefaultRegistrationBurstSeconds, log) is var s and > 0
                ? new SeatsApart(s * 1000)
                : null;

        /// <summary>Cloud saves one sign-in profile's key may own, and their bytes together (the messages carry no player).</summary>
        [JsonPropertyName("cloudSavesPerOwner")] public JsonNode? CloudSavesPerOwner { get; set; }
        [JsonPropertyName("cloudSaveBytesPerOwner")] public JsonNode? CloudSaveBytesPerOwner { get; set; }

        /// <summary>The cloud-save cap of these limits (a bad value is logged and its default used).</summary>
        public CloudSaveCap CloudSaveCap(Action<string>? log) => new(
            (int)Setting.Whole(CloudSavesPerOwner, "limits.cloudSavesPerOwner", 1, 1_000_000, Storage.CloudSaveCap.Default.Saves, log),
            Setting.Whole(CloudSaveBytesPerOwner, "limits.cloudSaveBytesPerOwner", 1, 1L << 40, Storage.CloudSaveCap.Default.Bytes, log));
    }

    public sealed class Mail
    {
        [JsonPropertyName("id")] public int Id { get; set; }
        [JsonPropertyName("reward")] public List<WireReward> Reward { get; set; } = new();
        [JsonPropertyName("title")] public string Title { get; set; } = "";
        [JsonPropertyName("desc")] public string Desc { get; set; } = "";
        /// <summary>The players the mail is for; empty means every player.</summary>
        [JsonPropertyName("playerIds")] public List<string> PlayerIds { get; set; } = new();
    }

    public sealed class CrossPromotion
    {
        [JsonPropertyName("basicInfo")] public JsonObject? BasicInfo { get; set; }
        [JsonPropertyName("adInfos")] public JsonArray? AdInfos { get; set; }
    }

    public sealed class Fault
    {
        [JsonPropertyName("route")] public string Route { get; set; } = "";
        [JsonPropertyName("kind")] public FaultKind Kind { get; set; }
        [JsonPropertyName("times")] public int Times { get; set; } = int.MaxValue;
        [JsonPropertyName("delayMs")] public int DelayMs { get; set; } = 30000;
    }

    /// <summary>How a settings file is read: members by their names in any case, comments and closing commas
    /// allowed, numbers also as text, kinds of fault by name.</summary>
    public static readonly JsonSerializerOptions FileOptions = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        Converters = { new JsonStringEnumConverter() },
    };

    public static ServerSettings Load(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"settings file not found: {path}");
        ServerSettings? s;
        try
        {
            s = JsonSerializer.Deserialize<ServerSettings>(File.ReadAllText(path), FileOptions);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"the settings file {Path.GetFileName(path)} is not valid: {e.GetType().Name} at line {e.LineNumber + 1}", e);
        }
        if (s == null) throw new InvalidDataException($"the settings file {Path.GetFileName(path)} is empty");
        if (!WireCipher.IsValidKey(s.NetworkKey)) throw new InvalidDataException("setting networkKey must be 32 printable ASCII characters");
        if (!WireCipher.IsValidIv(s.CipherIv)) throw new InvalidDataException("setting cipherIv must be 16 ASCII digits");
        return s;
    }

    /// <summary>Options of a server from these settings; <paramref name="database"/> (a command line's) wins over the file's.</summary>
    public GameServerOptions ToOptions(int port, string? database, string? files, Action<string>? log, bool logRequests, bool checkProofs = true,
        IPAddress? listen = null, X509Certificate2? certificate = null)
    {
        var connections = Server.Connections(log);
        return new()
        {
            MaxBytesInFlight = connections.MaxBytesInFlight,
            MaxConnections = connections.MaxConnections,
            MaxConnectionsPerAddress = connections.MaxConnectionsPerAddress,
            IdleTimeout = connections.IdleTimeout,
            CloudSaveCap = Server.Limits.CloudSaveCap(log),
            AccountTokenKey = AccountTokenKey.Length >= AccountTokens.MinKeyLength ? AccountTokenKey : null,
            RegistrationsPerMinute = (int)Setting.Whole(Server.Limits.RegistrationsPerMinute, "limits.registrationsPerMinute", 0, 1_000_000,
                Limits.DefaultRegistrationsPerMinute, log),
            SeatsApart = Server.Limits.SeatsApart(log),
            CheckProofs = checkProofs,
            Port = port,
            ListenAddress = listen ?? IPAddress.Loopback,
            Certificate = certificate,
            NetworkKey = NetworkKey,
            CipherIv = CipherIv,
            Database = database ?? Server.Database,
            FilesRoot = files,
            Log = log,
            LogRequests = logRequests,
            RobotSeed = Server.RobotSeed,
            MaxRequestBytes = Server.MaxRequestBytes,
            Schedules = Server.Events,
            Mail = Server.Mail,
            Faults = Server.Faults,
            PlayerLimit = new RateLimit(Server.Limits.PlayerBurst, Server.Limits.PlayerPerSecond),
            AddressLimit = new RateLimit(Server.Limits.AddressBurst, Server.Limits.AddressPerSecond),
            NewCloudSaveLimit = new RateLimit(Server.Limits.NewCloudSaveBurst, Server.Limits.NewCloudSavesPerMinute / 60),
            Content = Server.CrossPromotion is { } cp
                ? new ServerContent { CrossPromotionBasicInfo = cp.BasicInfo ?? new ServerContent().CrossPromotionBasicInfo, AdInfos = cp.AdInfos ?? new JsonArray() }
                : null,
        };
    }
}
