using Tilevale.Data;
using Tilevale.Framework;
using Tilevale.Tests.Shared;
using Tilevale.Tests.Tables;

namespace Tilevale.Tests.Framework;

/// <summary>
/// A game stopped while the record writer's thread writes its save batches: the folder as the stop left it is
/// started again, and every batch is there whole or not at all, never a later one without an earlier one. A start
/// also clears what a stopped write left: its temp files are removed, a journal that landed is finished.
/// </summary>
public sealed class BatchStopTests
{
    /// <summary>The two grants as saved: the coins and the count of purchases that pays them, in two batches.</summary>
    private static readonly (int Cash, int PayNum)[] States = [(0, 0), (100, 1), (150, 2)];

    private static (int Cash, int PayNum) Saved(string folder)
    {
        using var game = TestGame.Start(t => t.In(folder));
        return (game.Player.Cash, game.Data.StatData.PayNum);
    }

    [Fact]
    public void AStopAtAnyWriteOfTheWritersThread_LeavesEachBatchWholeOrUnwritten_InOrder()
    {
        using var dir = new TempDir();
        string folder = Path.Combine(dir.Path, "data");
        var stops = new List<string>();
        var threads = new HashSet<string?>();
        using (var game = TestGame.Start(t => t.In(folder)))
        {
            var player = game.Player;
            var stat = game.Data.StatData;
            player.Cash = 0;
            player.Save();
            stat.PayNum = 0;
            stat.Save();
            using var writer = new RecordWriter();
            RecordWriter.Current = writer;
            int writes = 0;
            // Before each write the writer makes (nothing of it on disk yet): the folder as a stop there leaves it.
            StorageHelp.BeforeWrite = path =>
            {
                if (Path.GetFullPath(Path.GetDirectoryName(path)!) != Path.GetFullPath(folder)) return;
                lock (stops)
                {
                    threads.Add(Thread.CurrentThread.Name);
                    string copy = Path.Combine(dir.Path, "stop" + writes++);
                    CopyFolder(folder, copy);
                    stops.Add(copy);
                }
            };
            try
            {
                SaveBatch.Run(() => { player.Cash = 100; player.Save(); stat.PayNum = 1; stat.Save(); });
                SaveBatch.Run(() => { player.Cash = 150; player.Save(); stat.PayNum = 2; stat.Save(); });
                // Both handed to the writer: the main thread goes on while they are written.
                writer.Flush();
            }
            finally
            {
                StorageHelp.BeforeWrite = null;
                RecordWriter.Current = null;
            }
        }
        // Each batch: its journal and its two records.
        Assert.Equal(6, stops.Count);
        Assert.Equal(["RecordWriter"], threads);
        string end = Path.Combine(dir.Path, "end");
        CopyFolder(folder, end);
        stops.Add(end);

        var seen = stops.Select(Saved).ToList();
        Assert.All(seen, s => Assert.Contains(s, States));
        // Stopped before a batch's journal landed: the batch before it; after: the batch itself (finished at the start).
        Assert.Equal([(0, 0), (100, 1), (100, 1), (100, 1), (150, 2), (150, 2), (150, 2)], seen);
    }

    [Fact]
    public void AStart_RemovesTheTempFilesAStoppedWriteLeft_AndFinishesTheJournal()
    {
        using var dir = new TempDir();
        string folder = Path.Combine(dir.Path, "data");
        string stopped = Path.Combine(dir.Path, "stopped");
        using (var game = TestGame.Start(t => t.In(folder)))
        {
            game.Player.Cash = 10;
            game.Player.Save();
            // Stopped after the batch's journal landed, before its record file was written.
            StorageHelp.BeforeWrite = path =>
            {
                if (Path.GetFileName(path) == nameof(PlayerData) + StorageHelp.Extension && !Directory.Exists(stopped)) CopyFolder(folder, stopped);
            };
            try { SaveBatch.Run(() => { game.Player.Cash = 900; game.Player.Save(); }); }
            finally { StorageHelp.BeforeWrite = null; }
        }
        Assert.True(File.Exists(Path.Combine(stopped, SaveBatch.JournalFileName)));
        // What writes stopped half way leave: the journal's, a record's, its backup's and the local store's temp files.
        string[] temps =
        [
            SaveBatch.JournalFileName + StorageHelp.TempSuffix, "PlayerData.dat" + StorageHelp.TempSuffix,
            "PlayerData.dat.bak" + StorageHelp.TempSuffix, "LocalStoreData.dat" + StorageHelp.TempSuffix,
        ];
        var before = DateTime.UtcNow.AddHours(-1);
        foreach (string t in temps)
        {
            File.WriteAllText(Path.Combine(stopped, t), "half-writ");
            File.SetLastWriteTimeUtc(Path.Combine(stopped, t), before);
        }
        string notOurs = Path.Combine(stopped, "notes.tmp");
        File.WriteAllText(notOurs, "kept");
        File.SetLastWriteTimeUtc(notOurs, before);

        using var logs = LogLines.Stripped();
        Assert.Equal(900, Saved(stopped).Cash);
        Assert.DoesNotContain(temps, t => File.Exists(Path.Combine(stopped, t)));
        Assert.False(File.Exists(Path.Combine(stopped, SaveBatch.JournalFileName)));
        Assert.True(File.Exists(notOurs));
        Assert.Equal(temps.Length, logs.Lines.Count(l => l.Contains(", left by a stopped write", StringComparison.Ordinal)));
        Assert.Contains(logs.Lines, l => l.Contains("finishing 1 records saved together before the last exit", StringComparison.Ordinal));
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)), overwrite: true);
    }
}
