/*
 * Runs the board and bar under remote settings given as JSON. Each test calls Use before it
 * creates its BoardHarness, so the settings are in place when the board is built, then picks tiles
 * and reads the recorded results and sounds. The settings are static, so Dispose resets them
 * before they can reach another test.
 */
using Tilevale.Board;
using Tilevale.Framework;
using Tilevale.Pvp;
using static Tilevale.Tests.Board.BoardHarness;

namespace Tilevale.Tests.Board;

/// <summary>Bar and board behaviour under remote settings other than the defaults.</summary>
public class BarSettingsTests : IDisposable
{
    private readonly GameRunFixture _run = new();

    public void Dispose()
    {
        CloudRemoteConfig.Reset();
        _run.Dispose();
    }

    private static void Use(string json) => CloudRemoteConfig.Apply(JsonRemoteConfigValues.Parse(json));

    [Fact]
    public void WithBothStepsStep2SlidesInWhenStep1IsClearAndTheBarKeepsItsTiles()
    {
        Use("{\"IsOnlyLevel2\":false}");
        using var h = new BoardHarness();
        int guide = 0;
        // Held in a variable so that the finally block unregisters the same delegate that was
        // registered.
        OrvEventHandle onGuide = _ => guide++;
        OrvEventManager.Instance.RegisterEventMessage(OrvEventName.LevelStep2Guide, onGuide);
        try
        {
            // Step 1 is a triple of 1s and a lone 2; step 2 has only two 2s, so winning needs the
            // 2 carried over in the bar.
            h.Begin(Row(1, 1, 1, 2), Row(3, 3, 3, 2, 2));
            Assert.False(h.Board.IsStep2());
            Assert.Equal(4, h.Board.AllMatchTiles.Count);
            Assert.Equal(h.Board.step1Scale, h.Board.step2Scale);
            var step2 = h.Board.AllMatchTiles2.ToList();
            float w = h.Board.Node.Size.X;
            Assert.Equal(1.2f * w, step2.Average(t => t.Node.LocalPosition.X), 2); // centred 1.2 board widths to the right
            Assert.All(step2, t => Assert.Empty(t.UpList.Concat(t.DownList)));

            var kept = h.RowTile(3);
            h.Pick(kept);
            foreach (var t in Enumerable.Range(0, 3).Select(h.RowTile).ToList()) h.Pick(t);
            h.Settle();
            Assert.True(h.Board.IsStep2());
            Assert.Equal(step2, h.Board.AllMatchTiles);
            Assert.Equal(new[] { kept }, h.Bar.MatchTileList);
            // Clearing step 1 alone must not count as a win.
            Assert.Empty(h.Results);
            h.Host.StepSeconds(0.6);
            Assert.Equal(1, guide);
            // The board slides left by the 1.2 widths that step 2 was placed to the right, times
            // the step's scale.
            Assert.Equal(-w * 1.2f * h.Board.step2Scale, h.Board.Node.LocalPosition.X, 2);

            // The loop runs over a copy, because a pick takes the tile out of AllMatchTiles.
            foreach (var t in h.Board.AllMatchTiles.ToList()) { h.Pick(t); h.Host.Step(); }
            h.Settle();
            Assert.Equal(new[] { PKGameResult.Win }, h.Results);
        }
        finally
        {
            OrvEventManager.Instance.UnRegisterEventMessage(OrvEventName.LevelStep2Guide, onGuide);
        }
    }

    [Fact]
    public void WithoutComboSoundsEveryTriplePlaysTheMatchSound()
    {
        Use("{\"IsComboSound\":false}");
        using var h = new BoardHarness();
        h.Begin(Row(1, 1, 1, 2, 2, 2));
        foreach (var t in Enumerable.Range(0, 6).Select(h.RowTile).ToList()) h.Pick(t);
        h.Settle();
        Assert.Equal(new[] { "matchfinish", "matchfinish" }, h.Sounds);
    }
}
