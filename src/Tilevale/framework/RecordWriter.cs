using System.Buffers;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Tilevale.Framework;

/// <summary>
/// A record that writes its own JSON: the same document the game's JSON configuration writes for it (same
/// members, order and values), without reflection and without allocating, so that even a large record is
/// turned into its saved form in well under a millisecond.
/// </summary>
public interface IWritesOwnJson
{
    void WriteJson(Utf8JsonWriter writer);
}

/// <summary>
/// Saves records off the main thread. <see cref="Request"/> marks a record for saving; at the end of the
/// frame (<see cref="EndOfFrame"/>, a render-phase hook of the game's loop) each marked record is turned
/// into its JSON once, however many times it was saved in that frame, and handed to the writer thread,
/// which enciphers it and writes it by <see cref="StorageHelp.WriteReplacing"/> (temp file, flush, backup of
/// the previous file, rename). A newer snapshot of a record replaces one still waiting, so only the latest
/// is written. <c>AfterSave</c> runs on the main thread in the frame after the write. <see cref="Flush"/>
/// (the quit path) writes everything pending before it returns; a process killed at any point keeps the
/// previous good file, since every file is replaced by rename only.
/// </summary>
public sealed class RecordWriter : IDisposable
{
    private sealed class Job
    {
        public required Storage Record;
        public required string Name;
        public required string Path;
        public required byte[] Json;
        public required int Length;
        /// <summary>A save batch: its records' snapshots, written together through the journal (the job itself
        /// names no record, so no single save takes its place).</summary>
        public List<Job>? Parts;
        public TogetherWrite? Together;

        public bool Holds(string name)
        {
            if (Parts == null) return Name == name;
            foreach (var part in Parts)
                if (part.Name == name) return true;
            return false;
        }
    }

    /// <summary>A save batch handed to the writer: whether (and once) all its records landed.</summary>
    internal sealed class TogetherWrite
    {
        private readonly ManualResetEventSlim _done = new(false);
        private bool _landed;

        internal required string Journal;
        internal required string Folder;

        internal void Finish(bool landed)
        {
            _landed = landed;
            _done.Set();
        }

        /// <summary>Waits until the writer has written the batch; true when every record of it landed.</summary>
        public bool Wait()
        {
            _done.Wait();
            return _landed;
        }
    }

    private readonly object _gate = new();
    // Main thread: records marked this frame, in the order first marked.
    private readonly List<Storage> _marked = new();
    private readonly HashSet<string> _markedNames = new(StringComparer.Ordinal);
    // Writer thread queue: one waiting snapshot per record name, oldest first.
    private readonly List<Job> _queue = new();
    private readonly Queue<Storage> _written = new();
    private readonly ArrayBufferWriter<byte> _buffer = new(64 * 1024);
    private readonly Utf8JsonWriter _json;
    private readonly Thread _thread;
    private readonly List<Storage> _afterSave = new();
    private Job? _writing;         // the job the writer thread is writing
    private string? _writingNow;   // the record SaveNow is writing on its caller's thread
    private bool _stopping;
    private bool _disposed;

    public RecordWriter()
    {
        // The records write well-formed documents (a test holds them to the JSON library's): no checks per token.
        // Texts escaped as the game's JSON configuration escapes them, so both kinds of record write the same bytes.
        _json = new Utf8JsonWriter(_buffer, new JsonWriterOptions { SkipValidation = true, Encoder = JsonUtil.Options.Encoder });
        _thread = new Thread(WriterLoop) { IsBackground = true, Name = "RecordWriter" };
        _thread.Start();
    }

    /// <summary>The writer the run's saves go through while the game runs; null (saves written at once) otherwise.
    /// The run (see <see cref="GameContext"/>) holds it, and disposes it when it ends.</summary>
    public static RecordWriter? Current
    {
        get => GameContext.Current.Find<RecordWriter>();
        set => GameContext.Current.Set(value);
    }

    /// <summary>Files written so far (tests and benchmarks).</summary>
    public int WriteCount { get; private set; }

    /// <summary>Snapshots replaced by a newer one of the same record before they were written.</summary>
    public int Superseded { get; private set; }

    /// <summary>Marks the record for saving at the end of this frame (main thread); after <see cref="Dispose"/> it is written at once.</summary>
    public void Request(Storage record)
    {
        if (_disposed || !_thread.IsAlive)
        {
            StorageHelp.SaveNow(record);
            return;
        }
        lock (_gate)
        {
            string name = record.GetName();
            if (!_markedNames.Add(name))
            {
                // The same record object saved again: one snapshot covers both. Another object of the same
                // name (a record replaced meanwhile) takes the place of the earlier one.
                int i = MarkedIndexOf(name);
                if (i >= 0) _marked[i] = record;
                return;
            }
            _marked.Add(record);
        }
    }

    private int MarkedIndexOf(string name)
    {
        for (int i = 0; i < _marked.Count; i++)
            if (_marked[i].GetName() == name) return i;
        return -1;
    }

    /// <summary>Forgets a save of the record marked this frame (its content is written some other way now).</summary>
    internal void Unmark(string name)
    {
        lock (_gate)
        {
            if (!_markedNames.Remove(name)) return;
            _marked.RemoveAll(r => r.GetName() == name);
        }
    }

    /// <summary>Whether a save of the record is marked, waiting or being written.</summary>
    public bool IsPending(string name)
    {
        lock (_gate) return _markedNames.Contains(name) || _writing?.Holds(name) == true || _queue.Exists(j => j.Holds(name));
    }

    /// <summary>
    /// Hands the records of a closing save batch to the writer thread (main thread): their snapshots are taken now,
    /// and the writer writes them together (<see cref="SaveBatch.WriteTogether"/>) after every save handed to it
    /// before, and before any after. Null when the writer is not running (the caller writes the batch itself).
    /// </summary>
    internal TogetherWrite? TakeTogether(IReadOnlyList<Storage> records, string journal)
    {
        if (_disposed || !_thread.IsAlive) return null;
        var parts = new List<Job>(records.Count);
        lock (_gate)
        {
            foreach (var record in records)
            {
                var part = Snapshot(record);
                if (part == null)
                {
                    // A record that cannot be turned into its saved form: nothing of the batch is written.
                    foreach (var p in parts) Drop(p);
                    var failed = new TogetherWrite { Journal = journal, Folder = DataFolder.Path };
                    failed.Finish(false);
                    return failed;
                }
                parts.Add(part);
            }
            var together = new TogetherWrite { Journal = journal, Folder = DataFolder.Path };
            _queue.Add(new Job { Record = records[0], Name = "", Path = journal, Json = [], Length = 0, Parts = parts, Together = together });
            Monitor.PulseAll(_gate);
            return together;
        }
    }

    /// <summary>
    /// Waits until no save of <paramref name="name"/> and no save batch is waiting or being written (a read of the
    /// record then sees what was saved last). Any thread but the writer's.
    /// </summary>
    public void WaitWritten(string name)
    {
        if (Thread.CurrentThread == _thread) return;
        lock (_gate)
        {
            while (_thread.IsAlive && (_writing is { } w && (w.Parts != null || w.Name == name)
                                       || _queue.Exists(j => j.Parts != null || j.Name == name)))
                Monitor.Wait(_gate, 100);
        }
    }

    /// <summary>
    /// End of the frame (main thread): snapshots the marked records and hands them to the writer thread;
    /// runs <c>AfterSave</c> of the records written since the last call.
    /// </summary>
    public void EndOfFrame()
    {
        RunAfterSave();
        if (_marked.Count == 0) return;
        lock (_gate)
        {
            foreach (var record in _marked)
            {
                var job = Snapshot(record);
                if (job != null) Enqueue(job);
            }
            _marked.Clear();
            _markedNames.Clear();
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>
    /// Writes every marked and waiting record before returning (the quit path, and a save that must be on disk
    /// now), then runs their <c>AfterSave</c>. Main thread.
    /// </summary>
    public void Flush()
    {
        EndOfFrame();
        List<Job>? orphaned = null;
        lock (_gate)
        {
            while ((_queue.Count > 0 || _writing != null) && _thread.IsAlive) Monitor.Wait(_gate, 100);
            if (_queue.Count > 0) { orphaned = [.. _queue]; _queue.Clear(); }
        }
        // Left by a writer thread that stopped: written here.
        if (orphaned != null)
            foreach (var job in orphaned) WriteAndNote(job);
        RunAfterSave();
    }

    /// <summary>
    /// Writes one record now on the calling thread, after any write of it in flight; a waiting snapshot of it
    /// is dropped (this one is newer). Returns false when the write failed.
    /// </summary>
    internal bool SaveNow(Storage record)
    {
        string name = record.GetName();
        lock (_gate)
        {
            for (int k = _queue.Count - 1; k >= 0; k--)
                if (_queue[k].Name == name)
                {
                    Drop(_queue[k]);
                    _queue.RemoveAt(k);
                }
            int i = MarkedIndexOf(name);
            if (i >= 0) { _marked.RemoveAt(i); _markedNames.Remove(name); }
            // A batch holding the record that is still to land would put older content over this save.
            while ((_writing?.Holds(name) == true || _writingNow != null || _queue.Exists(j => j.Parts != null && j.Holds(name)))
                   && _thread.IsAlive)
                Monitor.Wait(_gate, 100);
            _writingNow = name;
        }
        try
        {
            return StorageHelp.SaveNow(record);
        }
        finally
        {
            lock (_gate) { _writingNow = null; Monitor.PulseAll(_gate); }
        }
    }

    private Job? Snapshot(Storage record)
    {
        string name = record.GetName();
        try
        {
            _buffer.ResetWrittenCount();
            _json.Reset(_buffer);
            if (record is IWritesOwnJson own) own.WriteJson(_json);
            else JsonSerializer.Serialize(_json, record, record.GetType(), JsonUtil.Options);
            _json.Flush();
            var bytes = TakeSpare(_buffer.WrittenCount);
            _buffer.WrittenSpan.CopyTo(bytes);
            return new Job { Record = record, Name = name, Path = PathOf(record, name), Json = bytes, Length = _buffer.WrittenCount };
        }
        catch (Exception e)
        {
            Log.Error("DataMng Save Fail: " + e.Message + ",FileName:" + name);
            return null;
        }
    }

    // The file of each record as last snapshotted, with the folder it is in: the same string for every snapshot
    // while the data folder stays.
    private readonly Dictionary<string, (string Folder, string Path)> _paths = new(StringComparer.Ordinal);

    private string PathOf(Storage record, string name)
    {
        string folder = DataFolder.Path;
        if (_paths.TryGetValue(name, out var known) && known.Folder == folder) return known.Path;
        string path = StorageHelp.GetDataFilePath(record);
        _paths[name] = (folder, path);
        return path;
    }

    private void Enqueue(Job job)
    {
        int i = -1;
        for (int k = 0; k < _queue.Count && i < 0; k++)
            if (_queue[k].Name == job.Name) i = k;
        if (i >= 0)
        {
            Drop(_queue[i]);
            Superseded++;
            _queue.RemoveAt(i);
        }
        _queue.Add(job);
    }

    private void Drop(Job job) => PutSpare(job.Json);

    // Snapshot buffers come back here once written or replaced and serve the next snapshots: the writer thread
    // gives them back to the main thread that takes them, which a shared pool's per-thread caches would not.
    private readonly List<byte[]> _spare = new();
    private const int MaxSpare = 8;

    /// <summary>The smallest spare buffer of at least <paramref name="length"/> bytes, else a new one (under the gate).</summary>
    private byte[] TakeSpare(int length)
    {
        int best = -1;
        for (int i = 0; i < _spare.Count; i++)
            if (_spare[i].Length >= length && (best < 0 || _spare[i].Length < _spare[best].Length)) best = i;
        if (best < 0) return new byte[Math.Max(256, (int)Math.Min(Array.MaxLength, BitOperations.RoundUpToPowerOf2((uint)length)))];
        var bytes = _spare[best];
        _spare.RemoveAt(best);
        return bytes;
    }

    /// <summary>Keeps a written or replaced snapshot's buffer for a later snapshot; the smallest goes when too many are kept.</summary>
    private void PutSpare(byte[] bytes)
    {
        lock (_gate)
        {
            _spare.Add(bytes);
            if (_spare.Count <= MaxSpare) return;
            int smallest = 0;
            for (int i = 1; i < _spare.Count; i++)
                if (_spare[i].Length < _spare[smallest].Length) smallest = i;
            _spare.RemoveAt(smallest);
        }
    }

    private void WriterLoop()
    {
        try
        {
            WriteQueued();
        }
        catch (Exception e)
        {
            // Never reached by a failing write (logged in Write); a fault here must not end the process either.
            Log.Error("<color=red>RecordWriter-->WriterLoop</color> the writer stopped; saves are written at once from now on", e);
        }
        finally
        {
            lock (_gate) { _writing = null; Monitor.PulseAll(_gate); }
        }
    }

    private void WriteQueued()
    {
        while (true)
        {
            Job job;
            lock (_gate)
            {
                while ((_queue.Count == 0 || (_writingNow != null && _queue[0].Holds(_writingNow))) && !_stopping) Monitor.Wait(_gate);
                if (_queue.Count == 0) return;
                job = _queue[0];
                _queue.RemoveAt(0);
                _writing = job;
            }
            try
            {
                WriteAndNote(job);
            }
            finally
            {
                lock (_gate)
                {
                    _writing = null;
                    Monitor.PulseAll(_gate);
                }
            }
        }
    }

    /// <summary>Writes a job (a record, or a batch's records together) and notes what landed for its <c>AfterSave</c>.</summary>
    private void WriteAndNote(Job job)
    {
        if (job.Parts is not { } parts)
        {
            if (Write(job)) lock (_gate) { WriteCount++; _written.Enqueue(job.Record); }
            return;
        }
        bool[] landed;
        try
        {
            var entries = new List<SaveBatch.Entry>(parts.Count);
            foreach (var part in parts)
                entries.Add(new SaveBatch.Entry { Name = part.Name, Json = Encoding.UTF8.GetString(part.Json, 0, part.Length) });
            landed = SaveBatch.WriteTogether(entries, job.Together!.Journal, job.Together.Folder);
        }
        catch (Exception e)
        {
            Log.Error("<color=red>RecordWriter-->Write</color> a save batch could not be written", e);
            landed = new bool[parts.Count];
        }
        finally
        {
            foreach (var part in parts) PutSpare(part.Json);
        }
        lock (_gate)
        {
            for (int k = 0; k < parts.Count; k++)
                if (landed[k]) { WriteCount++; _written.Enqueue(parts[k].Record); }
        }
        job.Together!.Finish(landed.All(l => l));
    }

    /// <summary>Writer thread: encipher and write one snapshot; failures are logged and the old file stays.</summary>
    private bool Write(Job job)
    {
        try
        {
            StorageHelp.WriteRecord(job.Path, job.Json.AsSpan(0, job.Length));
            return true;
        }
        catch (Exception e)
        {
            Log.Error("DataMng Save Fail: " + e.Message + ",FileName:" + job.Name);
            return false;
        }
        finally
        {
            PutSpare(job.Json);
        }
    }

    private void RunAfterSave()
    {
        lock (_gate)
        {
            if (_written.Count == 0) return;
            while (_written.Count > 0) _afterSave.Add(_written.Dequeue());
        }
        foreach (var record in _afterSave)
        {
            try { record.AfterSave(); }
            catch (Exception e) { Log.Error("<color=red>RecordWriter-->AfterSave</color> " + record.GetName() + " failed", e); }
        }
        _afterSave.Clear();
    }

    /// <summary>Flushes (every pending save is written), then stops the writer thread.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        Flush();
        _disposed = true;
        lock (_gate) { _stopping = true; Monitor.PulseAll(_gate); }
        _thread.Join(TimeSpan.FromSeconds(10));
        _json.Dispose();
        if (ReferenceEquals(Current, this)) Current = null;
    }
}
