using Tilevale.Board;
using Tilevale.Flow;
using Tilevale.Framework.TrackEvents;
using Tilevale.UI;

namespace Tilevale.Tests.Flow;

/// <summary>
/// A feature hooks into the level flow by adding a listener to the run's list: it hears each moment of a level
/// once, after the listeners added before it, with no edit of the flow. A listener that throws in a win stops the
/// win there: the later listeners hear nothing of it and the win is reported as not saved.
/// </summary>
public sealed class LevelFlowHooksTests : LevelSession
{
    /// <summary>Writes each moment it hears as "name: moment", with the player's level where it matters.</summary>
    private sealed class Recorder(string name, List<string> heard, Func<int> playerLevel, string? throwAt = null) : ILevelListener
    {
        private void Hear(string moment)
        {
            heard.Add(name + ": " + moment);
            if (moment.StartsWith(throwAt ?? "\0", StringComparison.Ordinal)) throw new InvalidOperationException("listener " + name + " broke");
        }

        public void RegularStarting() => Hear("starting");
        public void RegularStartRefused() => Hear("refused");
        public void LevelSetUp(LevelKind kind) => Hear("set up " + kind);
        public void RegularStartReported(LevelStartTrackEvent report) => Hear("start reported");
        public void Won(LevelKind kind) => Hear("won " + kind);
        public void RegularWonReported(int level) => Hear($"won {level} reported at player level {playerLevel()}");
        public void RegularWon(int level) => Hear($"won {level} at player level {playerLevel()}");
        public void WinGranted(LevelKind kind) => Hear("granted " + kind);
        public void Restarted() => Hear("restarted");
        public void Leaving() => Hear("leaving");
        public void Left(LevelKind kind) => Hear("left " + kind);
    }

    [Fact]
    public void ListenersHearEachMomentOfAWonLevelOnce_InTheOrderTheyWereAdded()
    {
        UseLevels(3);
        var heard = new List<string>();
        LevelFlowHooks.Current.Add("first", new Recorder("first", heard, () => Player.Level));
        LevelFlowHooks.Current.Add("second", new Recorder("second", heard, () => Player.Level));
        Assert.Equal(["first", "second"], LevelFlowHooks.Current.Names.TakeLast(2));

        StartLevel();
        PlayOut();
        WaitForLevelClearButtons();
        Assert.Equal(
        [
            "first: starting", "second: starting",
            "first: set up Regular", "second: set up Regular",
            "first: start reported", "second: start reported",
            "first: won Regular", "second: won Regular",
            // The win is reported before the player moves on, and heard again once the player has.
            "first: won 1 reported at player level 1", "second: won 1 reported at player level 1",
            "first: won 1 at player level 2", "second: won 1 at player level 2",
            "first: granted Regular", "second: granted Regular",
        ], heard);

        // A second report of the same win is ignored: nobody hears it.
        heard.Clear();
        Run(() => Ctrl.finish(0));
        Assert.Empty(heard);

        // Leaving a level: the listeners hear it before the board goes, and again once the level is left.
        Click(UIName.LevelClearUI, "Buttons/Down/ContinueBtn");
        WaitForPlay();
        heard.Clear();
        Ctrl.Quit(true);
        Assert.Equal(["first: leaving", "second: leaving", "first: left Regular", "second: left Regular"], heard);
    }

    [Fact]
    public void AListenerThatThrowsInAWin_StopsTheWin_TheLaterListenersHearNothingOfIt_AndTheWinIsReportedNotSaved()
    {
        UseLevels(3);
        var heard = new List<string>();
        LevelFlowHooks.Current.Add("broken", new Recorder("broken", heard, () => Player.Level, throwAt: "won 1 at"));
        LevelFlowHooks.Current.Add("after", new Recorder("after", heard, () => Player.Level));

        StartLevel();
        PlayOut();
        Host.StepSeconds(3);
        Assert.Contains("broken: won 1 at player level 2", heard);
        Assert.DoesNotContain(heard, h => h.StartsWith("after: won 1 at", StringComparison.Ordinal));
        Assert.DoesNotContain(heard, h => h.Contains("granted", StringComparison.Ordinal));
        lock (_env.Lines) Assert.Contains(_env.Lines, l => l.Contains("the win could not be granted; nothing of it was saved"));
        Assert.NotEqual(UIName.LevelClearUI, Top);
    }
}
