using Tilevale.App;
using Tilevale.Data;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.Tests.Data;
using Tilevale.Tests.Shared;
using Tilevale.Tests.Time;

namespace Tilevale.Tests.Rewards;

/// <summary>
/// The saved records of a fresh player with the trusted clock in force (not the debug device clock), in a time
/// zone of its own. <see cref="Now"/> moves the trusted clock itself (its network offset), as a network-time
/// correction would, forward or back; the saved records' clock follows it. Records the reward track events and
/// the log lines.
/// </summary>
internal sealed class RewardsEnv : IDisposable
{
    private readonly TestGame _game;
    public SaveDataFixture Save => _game.Save;
    public readonly FrameDriver Driver;
    public List<TrackEvent> Events => _game.Tracks;
    public List<string> LogLines => _logs.Lines;
    private readonly LogLines _logs;

    private static readonly string[] Watched =
    [
        TrackEventType.CashNotEnough, TrackEventType.DCPlayExpire, TrackEventType.DCReward, TrackEventType.DailyReward,
        TrackEventType.RewardedAdReward, TrackEventType.ComeBackReward, TrackEventType.CompensationReward,
        TrackEventType.InviteGiftReward, TrackEventType.SetTotalInviteNum, TrackEventType.RateReward,
        TrackEventType.UpdateVersionReward, TrackEventType.SetRated,
    ];

    /// <param name="dir">The data folder (a fresh one when null).</param>
    /// <param name="restart">A new start on a folder an earlier run left: the player is taken as saved.</param>
    /// <param name="inRun">Runs in the new run before any record is read (settings the records are written with).</param>
    public RewardsEnv(string? dir = null, bool restart = false, Action? inRun = null)
    {
        _game = TestGame.Start(t => t.In(dir).First(inRun).At(new DateTime(2026, 3, 10, 10, 0, 0, DateTimeKind.Utc))
            .Frames(awaitInFrames: false, firstFrame: true)
            .TrustedClock(TimeZoneInfo.CreateCustomTimeZone("Test+2", TimeSpan.FromHours(2), "Test+2", "Test+2"))
            .Track(Watched));
        Driver = _game.Frames!;
        _logs = Shared.LogLines.WithLevel();
        Save.Now = Now;
        if (restart) return;
        Player.Level = 30;
        Player.Cash = 0;
        Player.FirstAccessTime = Now.AddDays(-20);
        Save.Now = Now;
    }

    public DataMng Data => DataMng.Instance;
    public PlayerData Player => DataMng.Instance.PlayerData;
    public LogicMng Logic => LogicMng.Instance;

    /// <summary>The trusted clock's local now; setting it moves the trusted clock to that local time.</summary>
    public DateTime Now
    {
        get => DateTimeUtil.Now;
        set
        {
            var clock = NTPLocalTime.Instance;
            clock.timeOffset += (long)Math.Round((clock.Now() - value).TotalSeconds);
            Save.Now = value;
        }
    }

    public IEnumerable<T> EventsOf<T>() where T : TrackEvent => Events.OfType<T>();

    public bool Logged(string level, string fragment)
    {
        lock (LogLines) return LogLines.Any(l => l.StartsWith(level, StringComparison.Ordinal) && l.Contains(fragment, StringComparison.Ordinal));
    }

    public void Dispose()
    {
        _logs.Dispose();
        _game.Dispose();
    }
}
