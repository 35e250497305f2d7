/*
 * Checks how developer options are cut out of a command line. Take receives the array by ref,
 * returns a launch (null when no option of its own is present) and leaves the other arguments in
 * place of the array. Conflicting or malformed options must throw instead.
 */
using Tilevale.Board;

namespace Tilevale.Tests.Board;

/// <summary>The developer options that go into a level or play the first run, taken out of the command line.</summary>
public class LevelLaunchTests
{
    public static TheoryData<string[], LevelLaunch?, string[]> Cases() => new()
    {
        { ["--frames", "10"], null, ["--frames", "10"] },
        { ["--level", "3", "--autoplay"], new LevelLaunch(3, true), [] },
        { ["--autoplay", "--frames", "5"], new LevelLaunch(1, true), ["--frames", "5"] },
        { ["--first-run-play", "--data-dir", "d"], new LevelLaunch(1, false, true), ["--data-dir", "d"] },
        { ["--daily", "--frames", "9"], new LevelLaunch(1, false, false, true), ["--frames", "9"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheOptions_AreTakenOut_AndTheRestIsLeft(string[] args, LevelLaunch? want, string[] rest)
    {
        // Take has to run first, because the next line looks at what it left in args.
        Assert.Equal(want, LevelLaunch.Take(ref args));
        Assert.Equal(rest, args);
    }

    /// <summary>
    /// Assert.Throws matches the exact type, so an exception derived from ArgumentException would
    /// fail these rows.
    /// </summary>
    [Theory]
    [InlineData("--first-run-play", "--level", "2")]
    [InlineData("--autoplay", "--first-run-play")]
    [InlineData("--level", "0")]
    [InlineData("--level")]
    [InlineData("--daily", "--level", "4")]
    [InlineData("--daily", "--first-run-play")]
    public void ConflictingOrBadOptions_AreRefused(params string[] args) =>
        Assert.Throws<ArgumentException>(() => LevelLaunch.Take(ref args));
}
