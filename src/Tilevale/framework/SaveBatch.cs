using System.Text;

namespace Tilevale.Framework;

/// <summary>
/// Saves several records as one: every record saved while the batch is open is written when it closes, all of
/// them or none. The records' new contents go first into one journal file (written by the usual temp-then-rename
/// rule), then each record file is replaced and the journal is removed. A process killed after the journal landed
/// has its records finished from the journal before the next run reads any record
/// (<see cref="StorageHelp.Load{T}"/>); killed before, no record of the batch changed. A purchase uses it so
/// that the goods and the record of the granted transaction can never land apart. Main thread only; a batch
/// opened inside another is part of the outer one.
/// </summary>
public sealed class SaveBatch : IDisposable
{
    /// <summary>The journal's file name in the data folder.</summary>
    public const string JournalFileName = "SaveBatch.journal";

    private sealed class RunState
    {
        public SaveBatch? Open;
    }

    private sealed class Entry
    {
        public string Name = "";
        public string Json = "";
    }

    private static RunState Run => GameContext.Current.Get<RunState>();

    /// <summary>After <see cref="Dispose"/>: every record of the batch reached its file (by the journal, or one by one
    /// when the journal could not be written). False when one of them could not be written.</summary>
    public bool Landed { get; private set; } = true;

    /// <summary>The batch open now, or null.</summary>
    internal static SaveBatch? Current => Run.Open;

    private readonly List<Storage> _records = new();
    private readonly bool _outermost;
    private bool _closed;

    private SaveBatch(bool outermost) => _outermost = outermost;

    /// <summary>Opens a batch; the saves up to its <see cref="Dispose"/> are written together then.</summary>
    public static SaveBatch Begin()
    {
        var run = Run;
        if (run.Open != null) return new SaveBatch(outermost: false);
        return run.Open = new SaveBatch(outermost: true);
    }

    /// <summary>A save requested while the batch is open: the latest object of each record name is written.</summary>
    internal void Add(Storage record)
    {
        string name = record.GetName();
        int i = _records.FindIndex(r => r.GetName() == name);
        if (i >= 0) _records[i] = record;
        else _records.Add(record);
    }

    /// <summary>Closes the batch and writes its records together (the outermost batch only).</summary>
    public void Dispose()
    {
        if (_closed || !_outermost) return;
        _closed = true;
        Run.Open = null;
        if (_records.Count == 0) return;
        // Nothing of these records may be written on its own any more: what the frame marked is written with the
        // batch, and any older snapshot still waiting is written before it.
        if (RecordWriter.Current is { } writer)
        {
            foreach (var record in _records) writer.Unmark(record.GetName());
            writer.Flush();
        }
        bool? journal = Write(_records);
        if (journal == true)
        {
            foreach (var record in _records)
            {
                try { record.AfterSave(); }
                catch (Exception e) { Log.Error("<color=red>SaveBatch-->AfterSave</color> " + record.GetName() + " failed", e); }
            }
            return;
        }
        // The journal could not be written (nothing of the batch is on disk), or a record file failed after it:
        // the records are saved one by one, the best left to do. A journal whose records still did not all land
        // stays, so that the next start finishes the batch rather than keep one half of it.
        bool all = true;
        foreach (var record in _records) all &= StorageHelp.Save(record);
        Landed = all;
        if (journal == null)
        {
            if (all) RemoveJournal(JournalPath);
            else Log.Error("<color=red>SaveBatch-->Write</color> the batch's records could not all be written; the next start finishes them from the journal");
        }
    }

    private static string JournalPath => Path.Combine(DataFolder.Path, JournalFileName);

    /// <summary>Journal, record files, journal removed: true when all landed, false when the journal itself could not
    /// be written, null when a record file failed after it (the journal is kept).</summary>
    private static bool? Write(IReadOnlyList<Storage> records)
    {
        string journal = JournalPath;
        List<Entry> entries;
        try
        {
            entries = records.Select(r => new Entry { Name = r.GetName(), Json = JsonUtil.ToJson(r) }).ToList();
            StorageHelp.WriteReplacing(journal, Encoding.UTF8.GetBytes(StorageHelp.Wrap(JsonUtil.ToJson(entries))));
        }
        catch (Exception e)
        {
            Log.Error("<color=red>SaveBatch-->Write</color> the journal could not be written: " + e.Message);
            return false;
        }
        // A disk that fails mid-way: the records are saved one by one again, as any save that failed.
        return Apply(entries) ? true : null;
    }

    /// <summary>Replaces each record file from the journal, then removes the journal. False when a write failed.</summary>
    private static bool Apply(List<Entry> entries)
    {
        foreach (var entry in entries)
        {
            try
            {
                StorageHelp.WriteReplacing(Path.Combine(DataFolder.Path, entry.Name + StorageHelp.Extension),
                    Encoding.UTF8.GetBytes(StorageHelp.Wrap(entry.Json)));
            }
            catch (Exception e)
            {
                Log.Error("<color=red>SaveBatch-->Write</color> " + entry.Name + " could not be written: " + e.Message);
                return false;
            }
        }
        RemoveJournal(JournalPath);
        return true;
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
        if (!Apply(entries)) RemoveJournal(journal);
    }

    /// <summary>A record name is a class name: letters, digits and '_' only, so it can never reach outside the data folder.</summary>
    private static bool IsRecordName(string? name) =>
        !string.IsNullOrEmpty(name) && name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');
}
