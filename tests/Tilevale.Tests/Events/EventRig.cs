using Tilevale.Data;
using Tilevale.Events;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.Tests.Data;
using Tilevale.Tests.Shared;
using Tilevale.Tests.Time;

namespace Tilevale.Tests.Events;

/// <summary>
/// A test's windowed event on a fake frame clock (2024-01-02 12:00 UTC, the game's now read in UTC): fresh records
/// (or the given folder's), the built-in remote settings, the player at level 50 and the track events it names.
/// </summary>
internal abstract class EventRig : IDisposable
{
    private readonly TestGame _game;
    public SaveDataFixture Save => _game.Save;
    public FrameDriver Frames => _game.Frames!;
    public List<TrackEvent> Events => _game.Tracks;

    /// <param name="dir">The data folder to run on (a fresh one when null); a second run on it is a new start.</param>
    /// <param name="online">Whether the network switch is put in (reachable until the test says otherwise).</param>
    protected EventRig(string? dir, bool online, params string[] tracked)
    {
        _game = TestGame.Start(t =>
        {
            t.In(dir).At(new DateTime(2024, 1, 2, 12, 0, 0, DateTimeKind.Utc))
                .Frames(awaitInFrames: false, firstFrame: true).DebugClock().Track(tracked);
            if (online) t.Online();
        });
        CloudRemoteConfig.Reset();
        Save.Data.PlayerData.Level = 50;
    }

    public bool Online { set => _game.Online = value; }

    public DateTime Now => DateTimeUtil.Now;

    public static ActivityInfo Window(int times, DateTime begin, DateTime end) => new()
    {
        times = times, beginTime = DateTimeUtil.GetTimeStamp(begin), endTime = DateTimeUtil.GetTimeStamp(end),
    };

    /// <summary>The event's own reading of its current and next window.</summary>
    protected abstract void InitWindows(ActivityInfo current, ActivityInfo next);

    /// <summary>Period <paramref name="times"/> running now for a day, the next one after it.</summary>
    public void Period(int times, double startedHoursAgo = 1, double hoursLeft = 23)
    {
        var begin = Now.AddHours(-startedHoursAgo);
        var end = Now.AddHours(hoursLeft);
        InitWindows(Window(times, begin, end), Window(times + 1, end.AddSeconds(1), end.AddDays(1)));
    }

    public void Dispose()
    {
        CloudRemoteConfig.Reset();
        _game.Dispose();
    }
}
