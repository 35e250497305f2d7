using Tilevale.App;
using Tilevale.Data;
using Tilevale.Data.Tables;
using Tilevale.Engine;
using Tilevale.Engine.Testing;
using Tilevale.Engine.Time;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.Platform;
using Tilevale.Tests.Data;
using Tilevale.Tests.Network;
using Tilevale.Tests.Tables;
using Tilevale.Tests.Time;
using Tilevale.Tests.UI;

namespace Tilevale.Tests.Shared;

/// <summary>The log lines written while it is open, each as <paramref name="form"/> writes it (null: not kept).</summary>
public sealed class LogLines : IDisposable
{
    public readonly List<string> Lines = new();
    private readonly Log.Sink _sink;

    public LogLines(Func<LogLevel, string, string?> form)
    {
        _sink = (level, line) =>
        {
            if (form(level, line) is { } kept) lock (Lines) Lines.Add(kept);
        };
        TestLog.Listen(_sink);
    }

    /// <summary>Every line, tags stripped.</summary>
    public static LogLines Stripped() => new((_, line) => Log.StripTags(line));

    /// <summary>Every line after its level, tags stripped.</summary>
    public static LogLines WithLevel() => new((level, line) => level + " " + Log.StripTags(line));

    /// <summary>The errors only, tags stripped.</summary>
    public static LogLines Errors() => new((level, line) => level == LogLevel.Error ? Log.StripTags(line) : null);

    /// <summary>The errors only, as written (tags kept).</summary>
    public static LogLines RawErrors() => new((level, line) => level == LogLevel.Error ? line : null);

    public void Dispose() => TestLog.Stop(_sink);
}

/// <summary>
/// A test's own game, built in a few lines:
/// <c>using var game = TestGame.Start(t => t.At(utc).Frames().DebugClock().Online().Level(30));</c>.
/// Always a run of its own on fresh saved records (a temp folder, or the one given); the rest only when asked:
/// the tables (shipped or given), a loop on a fake wall clock, the debug clock that reads it, the network switch,
/// the class's local server, a screen stack, remote settings, track events recorded and the player's level;
/// then the log capture and the features a test names (ads, the store, the season pass, ...: each in a file of
/// its own beside its tests, as part of this class). The steps run in that order whatever order the test names
/// them in. Disposing it ends the run.
/// </summary>
internal sealed partial class TestGame : IDisposable
{
    /// <summary>Which loop the game's frames run on.</summary>
    public enum LoopKind { None, Frames, Headless }

    /// <summary>What the test asks for; read once by <see cref="Start"/>.</summary>
    public sealed partial class Builder
    {
        internal string? Dir;
        internal bool WithTables, LoadTables;
        internal IReadOnlyDictionary<string, string>? TableTexts;
        internal DateTime? Utc;
        internal LoopKind Loop;
        internal bool SyncContext, FirstFrame;
        internal bool? Debug;
        internal TimeZoneInfo? Zone;
        internal bool SaveFollows;
        internal bool? Up;
        internal LocalServerFixture? ServerFixture;
        internal string PlayerId = "p1";
        internal bool? Stock;
        internal string? Remote;
        internal bool Keys;
        internal readonly List<string> Tracked = new();
        internal int? PlayerLevel;
        internal Action? BeforeAnyRecord;
        internal Func<LogLines>? Capture;

        /// <summary>The data folder to run on (a fresh temp one when null); a second game on it is a new start.</summary>
        public Builder In(string? dir) { Dir = dir; return this; }

        /// <summary>Runs in the new run before anything reads a record (settings the records are written with).</summary>
        public Builder First(Action? action) { BeforeAnyRecord = action; return this; }

        /// <summary>The tables, enciphered as the packed files are: the shipped ones unless given (resource path to
        /// plain text); <paramref name="load"/> loads them all before the test begins.</summary>
        public Builder Tables(IReadOnlyDictionary<string, string>? texts = null, bool load = true)
        {
            WithTables = true;
            TableTexts = texts;
            LoadTables = load;
            return this;
        }

        /// <summary>The fake wall clock's start (UTC).</summary>
        public Builder At(DateTime utc) { Utc = DateTime.SpecifyKind(utc, DateTimeKind.Utc); return this; }

        /// <summary>A frame driver on the fake wall clock; <paramref name="awaitInFrames"/> resumes awaited flows in its
        /// frames, as on the game's main thread; <paramref name="firstFrame"/> runs one frame once the clock is set.</summary>
        public Builder Frames(bool awaitInFrames = true, bool firstFrame = false)
        {
            Loop = LoopKind.Frames;
            SyncContext = awaitInFrames;
            FirstFrame = firstFrame;
            return this;
        }

        /// <summary>A headless host (scene, input driver) on the fake wall clock, made this flow's loop.</summary>
        public Builder Headless() { Loop = LoopKind.Headless; return this; }

        /// <summary>A screen stack on a headless host; <paramref name="stock"/> registers the interface's own screens.</summary>
        public Builder Screens(bool stock = true) { Stock = stock; return this; }

        /// <summary>The game's now is the device clock, the loop's fake wall clock, read in <paramref name="zone"/>
        /// (UTC when not given; <paramref name="keepZone"/> leaves the device's zone).</summary>
        public Builder DebugClock(TimeZoneInfo? zone = null, bool keepZone = false)
        {
            Debug = true;
            Zone = keepZone ? null : zone ?? TimeZoneInfo.Utc;
            return this;
        }

        /// <summary>The game's now is the trusted clock (network-corrected), read in <paramref name="zone"/>.</summary>
        public Builder TrustedClock(TimeZoneInfo zone)
        {
            Debug = false;
            Zone = zone;
            return this;
        }

        /// <summary>The saved records reckon with the game's own clock instead of the fixture's fixed one.</summary>
        public Builder SaveClockFollowsGame() { SaveFollows = true; return this; }

        /// <summary>The network switch, reachable (or not) to begin with.</summary>
        public Builder Online(bool up = true) { Up = up; return this; }

        public Builder Offline() => Online(false);

        /// <summary>The class's local server: its test keys in force, the game's client talks to it, and the clock
        /// starts at the server's now unless <see cref="At"/> says otherwise.</summary>
        public Builder Server(LocalServerFixture fixture, string playerId = "p1")
        {
            ServerFixture = fixture;
            PlayerId = playerId;
            return this;
        }

        /// <summary>Remote settings in force from the start, as a fetched configuration (JSON).</summary>
        public Builder RemoteConfig(string json) { Remote = json; return this; }

        /// <summary>The embedded server's test keys, in force before any record is written.</summary>
        public Builder ServerKeys(bool on = true) { Keys = on; return this; }

        /// <summary>Records the track events of these types in <see cref="TestGame.Tracks"/>.</summary>
        public Builder Track(params string[] types) { Tracked.AddRange(types); return this; }

        /// <summary>The player at <paramref name="level"/>, saved.</summary>
        public Builder Level(int level) { PlayerLevel = level; return this; }

        /// <summary>Keeps the log lines written from the features' set-up on in <see cref="TestGame.Lines"/>, as
        /// <paramref name="capture"/> keeps them (<see cref="LogLines.Stripped"/>, <see cref="LogLines.WithLevel"/>, ...),
        /// and the error lines, tags stripped, in <see cref="TestGame.Errors"/>.</summary>
        public Builder Logs(Func<LogLines> capture) { Capture = capture; return this; }
    }

    public static TestGame Start(Action<Builder>? build = null)
    {
        var b = new Builder();
        build?.Invoke(b);
        return new TestGame(b);
    }

    public readonly SaveDataFixture Save;
    public readonly TableTestKit? Tables;
    private readonly FrameDriver? _frames;
    private readonly UITestEnv? _ui;
    private readonly HeadlessHost? _host;
    public readonly TestReachability Net = new();
    public readonly List<TrackEvent> Tracks = new();
    private readonly bool _remote;
    private readonly bool _syncContext;
    private readonly SynchronizationContext? _previousContext;
    private LogLines? _logs;
    private readonly LogLines? _errors;
    private readonly bool _trusted;

    /// <summary>What the features undo at the end, in the game's own run, last first.</summary>
    private readonly List<Action> _cleanUps = new();

    private TestGame(Builder b)
    {
        Save = new SaveDataFixture(b.Dir);
        b.BeforeAnyRecord?.Invoke();
        if (b.WithTables)
        {
            Tables = new TableTestKit();
            Tables.Serve(b.TableTexts ?? TableTestKit.ShippedPlainTexts());
            if (b.LoadTables) GameTable.ForceInit("Table").GetAwaiter().GetResult();
        }
        var utc = b.Utc ?? (b.ServerFixture is { } fx ? DateTimeOffset.FromUnixTimeMilliseconds(fx.Now).UtcDateTime : null);
        if (b.Stock is bool stock)
        {
            _ui = new UITestEnv(registerStock: stock, ownState: false);
            if (utc is DateTime start) _ui.Host.Clock.UtcNow = start;
        }
        else if (b.Loop == LoopKind.Headless)
        {
            _host = new HeadlessHost(utcStart: utc);
            _host.Loop.MakeCurrent();
        }
        else if (b.Loop == LoopKind.Frames)
        {
            _frames = new FrameDriver(utc);
            _frames.Loop.MakeCurrent();
            if (b.SyncContext)
            {
                _syncContext = true;
                _previousContext = SynchronizationContext.Current;
                SynchronizationContext.SetSynchronizationContext(_frames.Loop.Context);
            }
        }
        if (b.Debug is bool debug) UseClock(debug, b.Zone);
        _trusted = b.Debug == false;
        if (b.FirstFrame) _frames?.Step();
        if (b.SaveFollows) SaveClock.Source = null!;
        if (b.Up is bool up)
        {
            Net.Up = up;
            NativePlatform.Reachability = Net;
        }
        if (b.ServerFixture is { } server)
        {
            server.Reset();
            GameContext.Current.Set(server.Client(b.PlayerId));
        }
        if (b.Remote is { Length: > 0 } json)
        {
            _remote = true;
            CloudRemoteConfig.Apply(JsonRemoteConfigValues.Parse(json));
        }
        foreach (var type in b.Tracked) TrackEventMng.Instance.AddEventListener(type, Tracks.Add);
        if (b.Keys) DeploymentSettings.Use(Network.TestKeys.Settings());
        if (b.PlayerLevel is int level)
        {
            Player.Level = level;
            Player.Save();
        }
        _logs = b.Capture?.Invoke();
        if (_logs != null) _errors = LogLines.Errors();
        // The features, each on what the steps above made.
        SetUpAds(b);
        SetUpStore(b);
        SetUpPass(b);
        SetUpRewards(b);
        SetUpSettings(b);
        SetUpRaces(b);
        SetUpLeague(b);
        SetUpPk(b);
        SetUpCollectors(b);
        SetUpCloud(b);
        SetUpCards(b);
        SetUpLaunches(b);
        SetUpEvents(b);
        SetUpAlbum(b);
        SetUpDecor(b);
        SetUpDecorPage(b);
        SetUpDifficulty(b);
    }

    partial void SetUpAds(Builder b);
    partial void SetUpStore(Builder b);
    partial void SetUpPass(Builder b);
    partial void SetUpRewards(Builder b);
    partial void SetUpSettings(Builder b);
    partial void SetUpRaces(Builder b);
    partial void SetUpLeague(Builder b);
    partial void SetUpPk(Builder b);
    partial void SetUpCollectors(Builder b);
    partial void SetUpCloud(Builder b);
    partial void SetUpCards(Builder b);
    partial void SetUpLaunches(Builder b);
    partial void SetUpEvents(Builder b);
    partial void SetUpAlbum(Builder b);
    partial void SetUpDecor(Builder b);
    partial void SetUpDecorPage(Builder b);
    partial void SetUpDifficulty(Builder b);

    /// <summary>The log lines kept since the set-up of the features (<see cref="Builder.Logs"/>).</summary>
    public List<string> Lines => _logs?.Lines ?? throw new InvalidOperationException("the test game keeps no log lines: ask for Logs()");

    /// <summary>The error lines written since the set-up of the features, tags stripped (kept with <see cref="Builder.Logs"/>).</summary>
    public List<string> Errors => _errors?.Lines ?? throw new InvalidOperationException("the test game keeps no log lines: ask for Logs()");

    /// <summary>How many kept log lines are <paramref name="line"/>.</summary>
    public int Logged(string line)
    {
        lock (Lines) return Lines.Count(l => l == line);
    }

    /// <summary>Whether a kept line begins with <paramref name="level"/> and holds <paramref name="fragment"/>.</summary>
    public bool Logged(string level, string fragment)
    {
        lock (Lines) return Lines.Any(l => l.StartsWith(level, StringComparison.Ordinal) && l.Contains(fragment, StringComparison.Ordinal));
    }

    /// <summary>The game's run.</summary>
    public GameContext Context => Save.Run;

    /// <summary>The headless host, of the screen stack or made alone.</summary>
    /// <summary>The screen stack and its headless host.</summary>
    public UITestEnv Ui => _ui ?? throw new InvalidOperationException("the test game has no screen stack: ask for Screens()");

    /// <summary>The name of the screen on top of the stack.</summary>
    public string? Top => Ui.Manager.GetTopUIName();

    /// <summary>The headless host: of the screen stack, made alone, or of the last launch.</summary>
    public HeadlessHost Host => _ui?.Host ?? _host ?? _launchHost ?? _sceneHost
        ?? throw new InvalidOperationException("the test game has no headless host: ask for Headless() or Screens(), or launch it");

    /// <summary>The loop's fake wall clock.</summary>
    /// <summary>The frame driver on the fake wall clock.</summary>
    public FrameDriver Frames => _frames ?? throw new InvalidOperationException("the test game has no frame driver: ask for Frames()");

    public FakeWallClock Clock => _frames?.Clock ?? Host.Clock;

    public DataMng Data => DataMng.Instance;
    public PlayerData Player => DataMng.Instance.PlayerData;

    /// <summary>The game's local now. Set, it moves the clock the game reads to that local time: the loop's fake wall
    /// clock, or with the trusted clock the trusted clock itself (its network offset, as a network-time correction
    /// would, forward or back), the saved records' clock with it.</summary>
    public DateTime Now
    {
        get => DateTimeUtil.Now;
        set
        {
            if (!_trusted)
            {
                Clock.UtcNow = DateTimeUtil.ToUtc(value);
                return;
            }
            var clock = NTPLocalTime.Instance;
            clock.timeOffset += (long)Math.Round((clock.Now() - value).TotalSeconds);
            Save.Now = value;
        }
    }

    /// <summary>The loop's fake wall clock's now (UTC); set, it moves the saved records' clock to it too.</summary>
    public DateTime UtcNow
    {
        get => Clock.UtcNow;
        set
        {
            Clock.UtcNow = value;
            Save.Now = value;
        }
    }

    /// <summary>Whether the network answers.</summary>
    public bool Online
    {
        get => Net.Up;
        set => Net.Up = value;
    }

    public IEnumerable<T> TracksOf<T>() where T : TrackEvent => Tracks.OfType<T>();

    /// <summary>The track events recorded (<see cref="Tracks"/>).</summary>
    public List<TrackEvent> Events => Tracks;

    public IEnumerable<T> EventsOf<T>() where T : TrackEvent => Tracks.OfType<T>();

    /// <summary>Remote settings applied from here, as a fetched configuration (JSON).</summary>
    public static void Remote(string json) => CloudRemoteConfig.Apply(JsonRemoteConfigValues.Parse(json));

    /// <summary>Turns the debug clock on from here (the game's now is the loop's fake wall clock), read in UTC
    /// unless <paramref name="keepZone"/>, and moves the clock to <paramref name="utc"/> when given.</summary>
    public void UseDebugClock(DateTime? utc = null, bool keepZone = false)
    {
        UseClock(true, keepZone ? null : TimeZoneInfo.Utc);
        if (utc is DateTime at) Clock.UtcNow = DateTime.SpecifyKind(at, DateTimeKind.Utc);
    }

    // Which clock the game's now reads (the device's fake wall clock or the trusted one), and in which zone.
    private static void UseClock(bool debug, TimeZoneInfo? zone)
    {
        DateTimeUtil.IsDebug = debug;
        if (zone != null) DateTimeUtil.TimeZone = zone;
    }

    /// <summary>Reads a shipped table (group 0) into the run's registry, as the loader would.</summary>
    public static T UseShipped<T>(string name, Func<string, T> create) where T : TableBase =>
        UseTable(create(name), ShippedText(name));

    /// <summary>Reads <paramref name="text"/> into <paramref name="table"/> and puts it in the run's registry.</summary>
    public static T UseTable<T>(T table, string text) where T : TableBase
    {
        table.CreateTableFromPlainText(text);
        GameTable.tableDic[typeof(T)] = table;
        return table;
    }

    /// <summary>A shipped table source (group 0) as written.</summary>
    public static string ShippedText(string name) => File.ReadAllText(Path.Combine(RepoPaths.TableSources, "0", name + ".tsv"));

    public void Dispose()
    {
        // The clean-up may run in a flow other than the one the game began in: it acts on the game's own run.
        _logs?.Dispose();
        _errors?.Dispose();
        Context.Within(() =>
        {
            for (int i = _cleanUps.Count - 1; i >= 0; i--) _cleanUps[i]();
            if (_syncContext) SynchronizationContext.SetSynchronizationContext(_previousContext);
            if (_remote) CloudRemoteConfig.Reset();
            _ui?.Dispose();
            _host?.Dispose();
            Tables?.Dispose();
        });
        Save.Dispose();
    }
}
