using System.Text;
using Tilevale.Framework;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Framework;

/// <summary>Records saved together: written as one at the close, and a batch left half written finished at the next load.</summary>
public sealed class SaveBatchTests : IDisposable
{
    private readonly GameRunFixture _run = new();

    private sealed class OtherRecord : Storage
    {
        public int gems;
        public override string GetName() => "SaveBatchOther";
    }

    private readonly TestSettings _settings = new();
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tv-batch-" + Guid.NewGuid().ToString("N"));
    private readonly RecordWriter _writer;
    private List<string> _errors => _logs.Lines;
    private readonly LogLines _logs;

    public SaveBatchTests()
    {
        DataFolder.Override(_dir);
        StorageHelp.StorageKey = TestSettings.StorageKey;
        RecordWriter.Current = _writer;
        _logs = LogLines.Errors();
        // Made after the log capture: its thread's lines are heard too.
        _writer = new RecordWriter();
        RecordWriter.Current = _writer;
    }

    public void Dispose()
    {
        _writer.Dispose();
        RecordWriter.Current = null;
        _logs.Dispose();
        StorageHelp.StorageKey = null!;
        DataFolder.Override(null);
        _settings.Dispose();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
        _run.Dispose();
    }

    private string Journal => Path.Combine(_dir, SaveBatch.JournalFileName);

    private static T Loaded<T>() where T : Storage, new()
    {
        var r = new T();
        StorageHelp.Load(ref r);
        return r;
    }

    [Fact]
    public void RecordsSavedInABatch_AreWrittenTogetherAtItsClose_AndNoOlderSnapshotLandsLater()
    {
        var sample = new SampleRecord { coins = 1 };
        sample.Save();
        _writer.EndOfFrame();                    // an older snapshot handed to the writer thread
        sample.coins = 2;
        sample.Save();                           // marked this frame, before the batch
        var other = new OtherRecord();
        using (SaveBatch.Begin())
        {
            sample.coins = 3;
            sample.Save();
            using (SaveBatch.Begin()) { other.gems = 7; other.Save(); } // an inner batch is part of the outer one
            Assert.False(File.Exists(Path.Combine(_dir, "SaveBatchOther.dat")));
        }
        Assert.Equal(3, Loaded<SampleRecord>().coins);
        Assert.Equal(7, Loaded<OtherRecord>().gems);
        Assert.False(File.Exists(Journal));
        Assert.False(_writer.IsPending(sample.GetName()));

        _writer.Flush();
        Assert.Equal(3, Loaded<SampleRecord>().coins);
        Assert.Empty(_errors);
    }

    public static TheoryData<string, Func<string>, int, bool> LeftOverJournals() => new()
    {
        // name, journal text, coins loaded, journal kept aside as unreadable
        { "whole", () => Wrapped("""[{"Name":"SampleRecord","Json":"{\"Version\":3,\"coins\":900}"}]"""), 900, false },
        { "garbled", () => "not a journal", 200, true },
        { "a name reaching outside", () => Wrapped("""[{"Name":"../SampleRecord","Json":"{\"coins\":900}"}]"""), 200, true },
    };

    private static string Wrapped(string json) => StorageHelp.Wrap(json);

    [Theory]
    [MemberData(nameof(LeftOverJournals))]
    public void AJournalLeftByAKilledProcess_IsFinishedBeforeAnyRecordIsRead(string name, Func<string> journal, int coins, bool keptAside)
    {
        StorageHelp.Save(new SampleRecord { coins = 200 });
        File.WriteAllText(Journal, journal(), Encoding.UTF8);

        Assert.Equal(coins, Loaded<SampleRecord>().coins);
        Assert.False(File.Exists(Journal), name);
        Assert.Equal(keptAside, File.Exists(Journal + StorageHelp.BadSuffix));
        Assert.Equal(keptAside, _errors.Any(e => e.Contains("journal is unreadable")));
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(_dir)!, "SampleRecord.dat")));
        Assert.Equal(coins, Loaded<SampleRecord>().coins); // and it stays so
    }

    [Fact]
    public void ABatchWhoseRecordCannotBeWritten_IsNotLanded_AndTheNextLoadFinishesItFromTheJournal()
    {
        StorageHelp.Save(new SampleRecord { coins = 1 });
        StorageHelp.Save(new OtherRecord { gems = 1 });
        // The disk refuses the second record's file, after the journal landed.
        StorageHelp.BeforeReplace = tmp =>
        {
            if (Path.GetFileName(tmp).StartsWith("SaveBatchOther.", StringComparison.Ordinal)) throw new IOException("disk full");
        };
        var batch = SaveBatch.Begin();
        using (batch)
        {
            new SampleRecord { coins = 2 }.Save();
            new OtherRecord { gems = 2 }.Save();
        }
        Assert.False(batch.Landed); // waits for the writer thread to have written the batch
        StorageHelp.BeforeReplace = null;
        Assert.True(File.Exists(Journal));
        Assert.Contains(_errors, e => e.Contains("the next start finishes them from the journal"));

        // Both records of the batch, never one without the other.
        Assert.Equal(2, Loaded<OtherRecord>().gems);
        Assert.Equal(2, Loaded<SampleRecord>().coins);
        Assert.False(File.Exists(Journal));

        var whole = SaveBatch.Begin();
        using (whole) new SampleRecord { coins = 3 }.Save();
        Assert.True(whole.Landed);
    }
}
