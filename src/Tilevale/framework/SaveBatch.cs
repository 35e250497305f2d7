using System.Text;

namespace Tilevale.Framework;

/// <summary>
/// Saves several records as one: every record saved while the batch is open is written when it closes, all of
/// them or none. The records' new contents go first into one journal file (written by the usual temp-then-rename
/// rule), then each record file is replaced and the journal is removed. A process killed after the journal landed
/// has its records finished from the journal before the next run reads any record
/// (<see cref="StorageHelp.Load{T}"/>); killed before, no record of the batch changed. A purchase uses it so
/// that the goods and the record of the granted transaction can never land apart. While the game's
/// <see cref="RecordWriter"/> runs, the close only takes the records' snapshots on the main thread; the writer
/// thread enciphers and writes them, in order with every other save. A step that throws inside the batch
/// (<see cref="Run"/>, or <see cref="Discard"/>) discards it: nothing of it is written and its records are put back
/// as saved. Main thread only; a batch opened inside another is part of the outer one.
/// </summary>
public sealed class SaveBatch : IDisposable
{
    /// <summary>The journal's file name in the data folder.</summary>
    public const string JournalFileName = "SaveBatch.journal";

    private sealed class RunState
    {
        public SaveBatch? Open;
        public readonly HashSet<string> TempsCleared = new(StringComparer.Ordinal);
    }

    internal sealed class Entry
    {
        public string Name = "";
        public string Json = "";
    }

    private static RunState State => GameContext.Current.Get<RunState>();

    private bool _landed = true;
    private RecordWriter.TogetherWrite? _written;

    /// <summary>After <see cref="Dispose"/>: every record of the batch reached its file (by the journal, or one by one
    /// when the journal could not be written). False when one of them could not be written, or the batch was
    /// discarded. Written by the record writer, it waits for the writer to have written the batch.</summary>
    public bool Landed => _written?.Wait() ?? _landed;

    /// <summary>The batch open now, or null.</summary>
    internal static SaveBatch? Current => State.Open;

    private readonly List<Storage> _records = new();
    private readonly SaveBatch? _outer;
    private bool _closed;
    private bool _discarded;

    private SaveBatch(SaveBatch? outer) => _outer = outer;

    /// <summary>Opens a batch; the saves up to its <see cref="Dispose"/> are written together then.</summary>
    public static SaveBatch Begin()
    {
        var run = State;
        if (run.Open != null) return new SaveBatch(run.Open);
        return run.Open = new SaveBatch(null);
    }

    /// <summary>Runs <paramref name="step"/> in a batch: written together when it returns; discarded (nothing written,
    /// its records put back as saved) when it throws, and the exception goes on to the caller. Every batch of the game
    /// is opened here: a batch closed by a plain <c>using</c> cannot tell a step that threw from one that returned.
    /// Returns the closed batch (<see cref="Landed"/> says whether it reached the disk).</summary>
    public static SaveBatch Run(Action step)
    {
        var batch = Begin();
        try
        {
            step();
        }
        catch
        {
            batch.Discard();
            throw;
        }
        finally
        {
            batch.Dispose();
        }
        return batch;
    }

    /// <summary>As <see cref="Run(Action)"/>, with the step's result.</summary>
    public static T Run<T>(Func<T> step)
    {
        T result = default!;
        Run(() => { result = step(); });
        return result;
    }

    /// <summary>
    /// Nothing of the batch is to be written: at its close its records are put back as their files hold them. A batch
    /// inside another discards the outer one (what it saved is part of it).
    /// </summary>
    public void Discard()
    {
        var outermost = this;
        while (outermost._outer != null) outermost = outermost._outer;
        outermost._discarded = true;
    }

    /// <summary>A save requested while the batch is open: the latest object of each record name is written.</summary>
    internal void Add(Storage record)
    {
        if (_outer != null)
        {
            _outer.Add(record);
            return;
        }
        string name = record.GetName();
        int i = _records.FindIndex(r => r.GetName() == name);
        if (i >= 0) _records[i] = record;
        else _records.Add(record);
    }

    /// <summary>Closes the batch and writes its records together (the outermost batch only).</summary>
    public void Dispose()
    {
        if (_closed || _outer != null) return;
        _closed = true;
        State.Open = null;
        if (_discarded)
        {
            PutBack();
            return;
        }
        if (_records.Count == 0) return;
        var writer = RecordWriter.Current;
        // Nothing of these records may be written on its own any more: what the frame marked is written with the
        // batch, and any older snapshot still waiting is written before it (the writer keeps the order).
        if (writer != null)
            foreach (var record in _records) writer.Unmark(record.GetName());
        if (writer != null && writer.TakeTogether(_records, JournalPath) is { } written)
        {
            _written = written;
            return;
        }
        writer?.Flush();
        var entries = new List<Entry>(_records.Count);
        foreach (var record in _records) entries.Add(new Entry { Name = record.GetName(), Json = JsonUtil.ToJson(record) });
        var landed = WriteTogether(entries, JournalPath, DataFolder.Path);
        _landed = landed.All(l => l);
        for (int k = 0; k < _records.Count; k++)
        {
            if (!landed[k]) continue;
            try { _records[k].AfterSave(); }
            catch (Exception e) { Log.Error("<color=red>SaveBatch-->AfterSave</color> " + _records[k].GetName() + " failed", e); }
        }
    }

    /// <summary>A discarded batch: its records as their files hold them (after the saves before it landed).</summary>
    private void PutBack()
    {
        _landed = false;
        if (_records.Count == 0) return;
        var writer = RecordWriter.Current;
        if (writer != null)
        {
            foreach (var record in _records) writer.Unmark(record.GetName());
            writer.Flush();
        }
        Log.Error("<color=red>SaveBatch-->Discard</color> a step failed; nothing of the batch is written and its records ("
                  + string.Join(", ", _records.Select(r => r.GetName())) + ") are put back as saved");
        foreach (var record in _records) StorageHelp.PutBackSaved(record);
    }

    /// <summary>
    /// Writes the records of one batch (on the record writer's thread, or the caller's without one): the journal,
    /// each record file, the journal removed. The journal could not be written: the records are written one by
    /// one, the best left to do. A record file failed after the journal: the rest are written one by one again, and
    /// the journal stays unless all landed, so that the next start finishes the batch rather than keep half of it.
    /// Says which records landed.
    /// </summary>
    internal static bool[] WriteTogether(IReadOnlyList<Entry> entries, string journal, string folder)
    {
        var landed = new bool[entries.Count];
        bool journalWritten;
        try
        {
            StorageHelp.WriteReplacing(journal, Encoding.UTF8.GetBytes(StorageHelp.Wrap(JsonUtil.ToJson(entries))));
            journalWritten = true;
        }
        catch (Exception e)
        {
            Log.Error("<color=red>SaveBatch-->Write</color> the journal could not be written: " + e.Message);
            journalWritten = false;
        }
        if (journalWritten && Apply(entries, folder, landed))
        {
            RemoveJournal(journal);
            return landed;
        }
        for (int k = 0; k < entries.Count; k++)
        {
            if (landed[k]) continue;
            landed[k] = WriteOne(entries[k], folder);
        }
        if (journalWritten)
        {
            if (landed.All(l => l)) RemoveJournal(journal);
            else Log.Error("<color=red>SaveBatch-->Write</color> the batch's records could not all be written; the next start finishes them from the journal");
        }
        return landed;
    }

    private static string JournalPath => Path.Combine(DataFolder.Path, JournalFileName);

    /// <summary>Replaces each record file from the journal (noting each that landed). False when a write failed.</summary>
    private static bool Apply(IReadOnlyList<Entry> entries, string folder, bool[]? landed = null)
    {
        for (int k = 0; k < entries.Count; k++)
        {
            if (!WriteOne(entries[k], folder)) return false;
            if (landed != null) landed[k] = true;
        }
        return true;
    }

    private static bool WriteOne(Entry entry, string folder)
    {
        try
        {
            StorageHelp.WriteReplacing(Path.Combine(folder, entry.Name + StorageHelp.Extension),
                Encoding.UTF8.GetBytes(StorageHelp.Wrap(entry.Json)));
            return true;
        }
        catch (Exception e)
        {
            Log.Error("<color=red>SaveBatch-->Write</color> " + entry.Name + " could not be written: " + e.Message);
            return false;
        }
    }

    // A journal left in place would put these contents back over later saves at the next start.
    private static void RemoveJournal(string journal)
    {
        try
        {
            File.Delete(journal);
            File.Delete(journal + StorageHelp.BackupSuffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("<color=red>SaveBatch-->Write</color> the journal could not be removed: " + e.Message);
        }
    }

    /// <summary>
    /// Finishes a batch an earlier process left half written, before any record is read. A journal that cannot be
    /// read is logged and moved aside ("SaveBatch.journal.bad"); the records then stay as they are on disk.
    /// </summary>
    internal static void FinishLeftOver()
    {
        string journal = JournalPath;
        // Once per folder in a run, before anything is written there: the temp files a stopped write left.
        var run = State;
        string folder = DataFolder.Path;
        bool first;
        lock (run.TempsCleared) first = run.TempsCleared.Add(folder);
        if (first) StorageHelp.RemoveLeftOverTemps(folder);
        if (!File.Exists(journal)) return;
        List<Entry>? entries;
        try
        {
            string text = File.ReadAllText(journal, Encoding.UTF8).Trim();
            entries = JsonUtil.FromJson<List<Entry>>(StorageHelp.Unwrap(SecurityUtil.Decrypt(text, StorageHelp.StorageKey)));
            if (entries == null || entries.Any(e => !IsRecordName(e.Name) || e.Json == null))
                throw new InvalidDataException("the journal holds no list of records");
        }
        catch (Exception e)
        {
            Log.Error("<color=red>SaveBatch-->FinishLeftOver</color> the journal is unreadable and is kept aside; its records stay as saved: " + e.Message);
            try { File.Move(journal, journal + StorageHelp.BadSuffix, overwrite: true); }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { RemoveJournal(journal); }
            return;
        }
        Log.Warn("<color=yellow>SaveBatch-->FinishLeftOver</color> finishing " + entries.Count + " records saved together before the last exit");
        if (Apply(entries, DataFolder.Path)) RemoveJournal(journal);
        else Log.Error("<color=red>SaveBatch-->FinishLeftOver</color> the journal's records could not all be written; the journal stays for the next start");
    }

    /// <summary>A record name is a class name: letters, digits and '_' only, so it can never reach outside the data folder.</summary>
    private static bool IsRecordName(string? name) =>
        !string.IsNullOrEmpty(name) && name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');
}
