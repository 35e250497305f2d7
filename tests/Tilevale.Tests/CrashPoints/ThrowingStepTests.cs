using System.Reflection;
using Tilevale.App;
using Tilevale.Data;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.CrashPoints;

/// <summary>
/// A step that throws inside a save batch writes nothing of it: every batch of the game is opened by
/// <see cref="SaveBatch.Run(Action)"/>, which discards the batch when its step throws, and a path whose step throws
/// leaves its records as they were saved, in memory and on disk.
/// </summary>
public sealed class ThrowingStepTests : IDisposable
{
    private readonly GameRunFixture _run = new();

    public void Dispose() => _run.Dispose();

    [Fact]
    public void EveryBatchOfTheGame_IsOpenedByRun_NeverByAPlainUsing()
    {
        var begin = new HashSet<MethodBase> { typeof(SaveBatch).GetMethod(nameof(SaveBatch.Begin))! };
        var opening = typeof(PlayerData).Assembly.GetTypes()
            .Where(t => t != typeof(SaveBatch))
            .SelectMany(t => TypeReferences.Calling(t, begin))
            .Select(m => m.DeclaringType!.FullName + "." + m.Name)
            .Distinct().Order().ToList();
        Assert.True(opening.Count == 0,
            "batches opened outside SaveBatch.Run (a step that throws would write half of them):\n" + string.Join("\n", opening));
    }

    [Fact]
    public void TheScanFindsABatchOpenedByBegin()
    {
        var begin = new HashSet<MethodBase> { typeof(SaveBatch).GetMethod(nameof(SaveBatch.Begin))! };
        Assert.Contains(TypeReferences.Calling(typeof(SaveBatch), begin), m => m.Name == nameof(SaveBatch.Run));
    }

    /// <summary>
    /// The daily reward's batch holds the day's stamp and the goods; a listener of its report fails inside it (after
    /// both were saved in the batch). Nothing of it is written and the records are put back: the reward is still
    /// offered, and the next start pays it once.
    /// </summary>
    [Fact]
    public void AStepThatThrowsInsideTheDailyRewardsBatch_WritesNothing_AndTheRewardIsPaidOnceLater()
    {
        using var dir = new Tilevale.Tests.Tables.TempDir();
        string folder = Path.Combine(dir.Path, "data");
        var first = RewardRows.DailyReward();
        try
        {
            first.Open(folder, restart: false);
            first.Arrange();
            var files = Snapshot(folder);
            using var errors = LogLines.Errors();
            TrackEventMng.Instance.AddEventListener(TrackEventType.DailyReward, _ => throw new InvalidOperationException("report failed"));
            var thrown = Assert.Throws<InvalidOperationException>(first.Pay);
            Assert.Equal("report failed", thrown.Message);
            Assert.Equal(files, Snapshot(folder));
            Assert.Equal((0, false), (first.TimesPaid(), first.Marked()));
            Assert.Contains(errors.Lines, l => l.Contains("nothing of the batch is written", StringComparison.Ordinal));
        }
        finally
        {
            first.Close();
        }

        using var again = RewardRows.DailyReward();
        again.Open(folder, restart: true);
        Assert.Equal((0, false), (again.TimesPaid(), again.Marked()));
        again.Finish();
        Assert.Equal((1, true), (again.TimesPaid(), again.Marked()));
    }

    /// <summary>Every file of the folder with its bytes.</summary>
    private static Dictionary<string, string> Snapshot(string folder) =>
        Directory.GetFiles(folder).Where(f => !f.EndsWith(".lock", StringComparison.Ordinal))
            .ToDictionary(f => Path.GetFileName(f), f => Convert.ToBase64String(File.ReadAllBytes(f)));
}
