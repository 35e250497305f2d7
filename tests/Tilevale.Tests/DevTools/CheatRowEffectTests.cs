#if DEBUG
// The developer tools are compiled into debug builds only; ReleaseBuildTests checks a release carries none.
using Tilevale.App;
using Tilevale.DevTools;
using Tilevale.Flow;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.Pvp;
using Tilevale.Tests.Shared;
using Tilevale.Tests.UI;
using Tilevale.UI;
using Xunit;

namespace Tilevale.Tests.DevTools;

/// <summary>Debug-panel rows that act on a running feature: the season pass's score row.</summary>
[Trait("Build", "Debug")]
public sealed class CheatRowEffectTests
{
    /// <summary>The row adds one level's pass score at its own multiplier, never keys the running level collected.</summary>
    [Fact]
    public void ThePassScoreRow_AddsOnlyItsOwnScore_AndPutsTheMultiplierBack()
    {
        using var env = TestGame.Start(t => t.Screens().Online().Pass());
        env.StartPass();
        var options = DebugOptions.Register();
        options.GoldenPassScoreMulti = 10;
        GameCtrl.Instance.activityScoreMulti = 2;
        env.Pass.gameGetScore(3); // keys the running level has collected so far

        options.AddGoldenPassScore();

        var added = env.Tracks.OfType<ActivityStartTrackEvent>().Last(e => e.ActName == "GOLDENPASS");
        Assert.Equal(10, added.ActFinish);
        Assert.Equal(2, GameCtrl.Instance.activityScoreMulti);
    }
}
#endif
