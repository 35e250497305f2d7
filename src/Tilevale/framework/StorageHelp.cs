using System.Buffers;
using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

namespace Tilevale.Framework;

/// <summary>
/// Reads saved records from their files and writes them back. A file holds the Base64 text of the record's
/// compact JSON followed by a checksum line ("\n#sha256:" and the SHA-256 of the JSON in hex), enciphered
/// with <see cref="StorageKey"/>; files written before the checksum line load as they are. Writes go to a
/// temp file in the same folder and are flushed; the file being replaced is kept as "Name.dat.bak" (by the
/// same temp-then-rename rule) and the temp file is then renamed over it, so a crash never leaves a
/// half-written record. A file that cannot be read or fails its checksum is moved aside ("Name.dat.bad")
/// and the backup is restored; only without a good copy does the record start from its defaults.
/// Main thread only, but for the reading of records ahead on a worker (<see cref="ReadAhead{T}"/>).
/// </summary>
public static class StorageHelp
{
    public const string Extension = ".dat";
    public const string TempSuffix = ".tmp";
    public const string BadSuffix = ".bad";
    public const string BackupSuffix = ".bak";

    /// <summary>Separates the record's JSON from its checksum inside the enciphered text.</summary>
    public const string ChecksumMark = "\n#sha256:";

    private static readonly UTF8Encoding Utf8NoBom = new(false);

    /// <summary>What the run keeps (see <see cref="GameContext"/>). The record writer's thread reads it too: it
    /// is started from the run's flow, so it sees the same run.</summary>
    private sealed class RunState
    {
        public string? StorageKey;
        public Action<string>? BeforeReplace;
        public Action<string>? BeforeWrite;
        public ManualResetEventSlim? AheadLeftOver;
        public volatile int AheadThread;
    }

    private static RunState Run => GameContext.Current.Get<RunState>();

    /// <summary>The 16-character key of the record files; the deployment's storage key unless set.</summary>
    public static string StorageKey
    {
        get => Run.StorageKey ?? AppConfig.Keys.Storage;
        set => Run.StorageKey = value;
    }

    /// <summary>Test seam: runs after the temp file is written and flushed, before it replaces the record file.</summary>
    internal static Action<string>? BeforeReplace { get => Run.BeforeReplace; set => Run.BeforeReplace = value; }

    /// <summary>Test seam: runs before each record file (or the batch journal) is written, with its path; nothing of
    /// that write has touched the folder yet.</summary>
    internal static Action<string>? BeforeWrite { get => Run.BeforeWrite; set => Run.BeforeWrite = value; }

    public static string GetDataFilePath(Storage data) => Path.Combine(DataFolder.Path, data.GetName() + Extension);

    /// <summary>A record read as <see cref="Load{T}"/> reads it; one whose reading fails all the same is logged
    /// (<paramref name="failure"/> and the message) and fresh.</summary>
    public static T LoadOrFresh<T>(string failure) where T : Storage, new()
    {
        var record = new T();
        try
        {
            Load(ref record);
        }
        catch (Exception e)
        {
            Log.Error(failure + e.Message);
            record = new T();
        }
        return record;
    }

    /// <summary>
    /// Fills <paramref name="data"/> (a default-constructed record) from its file. Never fails to the caller:
    /// a missing file keeps the defaults silently; an unreadable or damaged one is logged and moved aside and
    /// the backup restored; without a good backup the defaults stay, the record's
    /// <see cref="Storage.OnResetAfterDamage"/> runs and the reset is logged as an error.
    /// </summary>
    public static void Load<T>(ref T data) where T : Storage
    {
        if (Read(ref data) is { } read) Settle(read);
    }

    /// <summary>A record read from its file whose <see cref="Storage.AfterLoad"/> (and save, when repaired) is still to run.</summary>
    public sealed class ReadRecord
    {
        internal ReadRecord(Storage record, bool repaired)
        {
            Record = record;
            Repaired = repaired;
        }

        public Storage Record { get; }
        internal bool Repaired { get; }
    }

    /// <summary>
    /// The reading half of <see cref="Load{T}"/>: the file (or its backup) read, checked and repaired into
    /// <paramref name="data"/>, touching nothing but the record and its files, so a worker thread may run it
    /// (see <see cref="ReadAhead{T}"/>). Returns what <see cref="Settle"/> is still to do, or null when the
    /// record keeps its defaults (no file, or no good copy).
    /// </summary>
    public static ReadRecord? Read<T>(ref T data) where T : Storage
    {
        string name = data.GetName();
        // Saves of this run still being written land first: a read never sees a file older than what was saved.
        RecordWriter.Current?.WaitWritten(name);
        // A batch of saves an earlier process did not finish is finished before any record is read (by the
        // reading ahead, when there is one, before its first record).
        if (!WaitForReadAhead()) SaveBatch.FinishLeftOver();
        Storage.LoadingName = name;
        try
        {
            string path = GetDataFilePath(data);
            string backup = path + BackupSuffix;
            bool hasMain = File.Exists(path);
            bool hasBackup = File.Exists(backup);
            if (!hasMain && !hasBackup) return null;
            data.BeforeLoad();

            T? loaded = null;
            bool repaired = false;
            var keptAside = new List<string>(2);
            if (hasMain)
            {
                loaded = TryRead(path, data, name, "", out repaired);
                if (loaded == null) keptAside.Add(KeepAside(path, name));
                else if (repaired && hasBackup)
                {
                    // Members the repair had to put back (a null list, a count out of its range) are damage: the last
                    // good copy is worth more than defaults put in their place (a list of claimed mails emptied would
                    // pay them again). A backup that needs repair too is no better: the repaired file stays.
                    var fromBackup = TryRead(backup, data, name, " (backup)", out bool backupRepaired);
                    if (fromBackup != null && !backupRepaired)
                    {
                        Log.Warn("<color=yellow>StorageHelp-->Load</color> " + name + " had damaged members; its last good copy is used instead");
                        KeepAside(path, name);
                        RestoreBackup(backup, path, name, mainWasThere: true);
                        loaded = fromBackup;
                        repaired = false;
                    }
                }
            }
            if (loaded == null && hasBackup)
            {
                loaded = TryRead(backup, data, name, " (backup)", out repaired);
                if (loaded != null) RestoreBackup(backup, path, name, hasMain);
                else keptAside.Add(KeepAside(backup, name));
            }
            if (loaded == null)
            {
                Log.Error("<color=red>StorageHelp-->Load</color> " + name + " has no good copy left and starts from its defaults; "
                          + "the unreadable files are kept as " + string.Join(", ", keptAside) + " in " + DataFolder.Path);
                data.OnResetAfterDamage();
                return null;
            }
            data = loaded;
            return new ReadRecord(loaded, repaired);
        }
        catch (Exception e)
        {
            Log.Error("DataMng Load Fail: " + e.Message + ",FileName:" + name);
            return null;
        }
        finally
        {
            Storage.LoadingName = "";
        }
    }

    /// <summary>
    /// The rest of <see cref="Load{T}"/> for a record <see cref="Read{T}"/> gave, on the thread the record is used
    /// on (the main thread): its migrations (<see cref="Storage.AfterLoad"/>, which may read the game's clock) and
    /// the save of a repaired record.
    /// </summary>
    public static void Settle(ReadRecord read)
    {
        var data = read.Record;
        string name = data.GetName();
        Storage.LoadingName = name;
        try
        {
            data.AfterLoad();
            if (read.Repaired) data.Save();
        }
        catch (Exception e)
        {
            // The content was read: the object and its file stay, only the fix-up failed.
            Log.Error("DataMng Load Fail: " + e.Message + ",FileName:" + name);
        }
        finally
        {
            Storage.LoadingName = "";
        }
    }

    /// <summary>
    /// Runs <paramref name="read"/>, which reads records with <see cref="Read{T}"/>, on a worker thread (the
    /// start-up reads the saved records there while the window comes up). It first finishes a batch of saves an
    /// earlier process left; until then, a record read on any other thread waits. Reads of other records may run
    /// beside it: a record's reading state belongs to its thread, and each reads its own files.
    /// </summary>
    public static Task<T> ReadAhead<T>(Func<T> read)
    {
        var run = Run;
        var leftOverDone = new ManualResetEventSlim(false);
        // A thread of its own, as the tables' reading ahead has: the records are read beside the window's start
        // however busy the pool is, and never inline by the first wait for them.
        var task = new Task<T>(() =>
        {
            run.AheadThread = Environment.CurrentManagedThreadId;
            try
            {
                SaveBatch.FinishLeftOver();
                leftOverDone.Set();
                return read();
            }
            finally
            {
                leftOverDone.Set();
                run.AheadThread = 0;
            }
        }, TaskCreationOptions.LongRunning);
        run.AheadLeftOver = leftOverDone;
        task.Start(TaskScheduler.Default);
        return task;
    }

    /// <summary>On the reading-ahead thread: true. Elsewhere: waits until the reading ahead has finished a batch an
    /// earlier process left (false: the caller checks for one itself, as without a reading ahead).</summary>
    private static bool WaitForReadAhead()
    {
        var run = Run;
        if (run.AheadThread == Environment.CurrentManagedThreadId) return true;
        run.AheadLeftOver?.Wait();
        return false;
    }

    /// <summary>
    /// One file as the record, repaired (<see cref="StorageRepair"/>), or null (logged) when it cannot be read, fails
    /// its checksum or is beyond repair.
    /// </summary>
    private static T? TryRead<T>(string file, T defaults, string name, string which, out bool repaired) where T : Storage
    {
        repaired = false;
        try
        {
            string text = File.ReadAllText(file, Encoding.UTF8).Trim();
            string json = Unwrap(SecurityUtil.Decrypt(text, StorageKey));
            // The record's content can hold personal ids: name and size only.
            Log.Info($"<color=green>StorageHelp-->Load</color> {name}{which} {json.Length} chars");
            if (StorageShape.Misfit(json, defaults.GetType(), defaults.GetRequiredMembers()) is { } misfit)
                throw new InvalidDataException("the file is whole but is not " + name + " content: " + misfit);
            var record = JsonUtil.FromJson(json, defaults.GetType()) as T
                         ?? throw new InvalidDataException("the file holds no " + name + " object");
            // An older version's content is brought to this version's members first, so the repair judges (and
            // bounds) what the record holds now.
            record.Migrate();
            repaired = StorageRepair.Run(record).Repaired;
            return record;
        }
        catch (Exception e)
        {
            Log.Error("DataMng Load Fail: " + e.Message + which + ",FileName:" + name);
            return null;
        }
    }

    /// <summary>
    /// The record's saved content as a fresh object of its type, read from its file (or its backup) as it is: no
    /// repair, no migration, nothing moved aside or logged. Null when there is no readable copy. The grant watch
    /// compares a save with it.
    /// </summary>
    internal static Storage? ReadSavedCopy(Storage record)
    {
        string name = record.GetName();
        string path = GetDataFilePath(record);
        foreach (string file in new[] { path, path + BackupSuffix })
        {
            string previous = Storage.LoadingName;
            try
            {
                if (!File.Exists(file)) continue;
                string json = Unwrap(SecurityUtil.Decrypt(File.ReadAllText(file, Encoding.UTF8).Trim(), StorageKey));
                Storage.LoadingName = name;
                if (JsonUtil.FromJson(json, record.GetType()) is Storage copy) return copy;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // an unreadable copy: the next one, else none
            }
            finally
            {
                Storage.LoadingName = previous;
            }
        }
        return null;
    }

    /// <summary>
    /// Puts <paramref name="record"/> back to its saved content (its defaults when it has no readable copy), in
    /// place: what a discarded save batch changed in memory goes, so that no later save writes half of it.
    /// </summary>
    internal static void PutBackSaved(Storage record)
    {
        Storage? saved = ReadSavedCopy(record);
        if (saved == null)
        {
            try { saved = Activator.CreateInstance(record.GetType(), nonPublic: true) as Storage; }
            catch (Exception e) when (e is MissingMethodException or System.Reflection.TargetInvocationException) { saved = null; }
        }
        if (saved == null)
        {
            Log.Error("<color=red>SaveBatch-->Discard</color> " + record.GetName() + " could not be put back as saved");
            return;
        }
        string previous = Storage.LoadingName;
        Storage.LoadingName = record.GetName();
        try
        {
            JsonUtil.CopyMembers(saved, record);
        }
        finally
        {
            Storage.LoadingName = previous;
        }
    }

    /// <summary>
    /// Removes the temp files a stopped process left in <paramref name="folder"/>: a record's or the journal's
    /// temp file, or its backup's, never renamed into place. The file it was to replace is whole (every file is
    /// replaced by rename), and a batch it belonged to is finished from its journal, so nothing of it is needed.
    /// Run once per folder at the start, before anything is written.
    /// </summary>
    /// <summary>When this process started (a fixed fact of the process).</summary>
    private static readonly DateTime ProcessStarted = System.Diagnostics.Process.GetCurrentProcess().StartTime.ToUniversalTime();

    internal static void RemoveLeftOverTemps(string folder)
    {
        if (!Directory.Exists(folder)) return;
        string[] found;
        try { found = Directory.GetFiles(folder, "*" + TempSuffix); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        foreach (string file in found)
        {
            // A temp file this process made may be a write in flight (of another run of this process on the folder).
            try { if (File.GetLastWriteTimeUtc(file) >= ProcessStarted) continue; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            string name = Path.GetFileName(file)[..^TempSuffix.Length];
            if (name.EndsWith(BackupSuffix, StringComparison.Ordinal)) name = name[..^BackupSuffix.Length];
            if (!name.EndsWith(Extension, StringComparison.Ordinal) && name != SaveBatch.JournalFileName) continue;
            TryDelete(file);
            Log.Warn("<color=yellow>StorageHelp-->Load</color> removed " + Path.GetFileName(file) + ", left by a stopped write");
        }
    }

    /// <summary>The JSON of a deciphered file; checks the checksum line when there is one.</summary>
    internal static string Unwrap(string plain)
    {
        int mark = plain.LastIndexOf(ChecksumMark, StringComparison.Ordinal);
        if (mark < 0) return plain; // a file written before records carried a checksum
        string json = plain[..mark];
        string sum = plain[(mark + ChecksumMark.Length)..];
        if (!string.Equals(sum, Checksum(json), StringComparison.OrdinalIgnoreCase))
            throw new InvalidDataException("the record fails its checksum");
        return json;
    }

    /// <summary>The enciphered content of a record file for this JSON.</summary>
    internal static string Wrap(string json) => SecurityUtil.Encrypt(json + ChecksumMark + Checksum(json), StorageKey);

    private static string Checksum(string json) => Convert.ToHexStringLower(SHA256.HashData(Utf8NoBom.GetBytes(json)));

    /// <summary>
    /// Writes a record file for this JSON (UTF-8) by <see cref="WriteReplacing"/>: the same bytes as the text
    /// <see cref="Wrap"/> gives for the same JSON, built in pooled buffers without a string of the record.
    /// </summary>
    internal static void WriteRecord(string path, ReadOnlySpan<byte> json)
    {
        byte[] file = WrapUtf8(json, out int length);
        try
        {
            WriteReplacing(path, file.AsSpan(0, length));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(file);
        }
    }

    /// <summary>
    /// The enciphered content of a record file for this JSON, as ASCII bytes in a buffer of the shared pool (the
    /// caller returns it); equal to the UTF-8 bytes of <see cref="Wrap"/> of the same JSON.
    /// </summary>
    internal static byte[] WrapUtf8(ReadOnlySpan<byte> json, out int length)
    {
        int plainLength = json.Length + ChecksumMark.Length + 2 * SHA256.HashSizeInBytes;
        byte[] plain = ArrayPool<byte>.Shared.Rent(plainLength);
        byte[]? cipher = null;
        try
        {
            json.CopyTo(plain);
            int at = json.Length;
            at += Encoding.ASCII.GetBytes(ChecksumMark, plain.AsSpan(at));
            Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
            SHA256.HashData(json, hash);
            foreach (byte b in hash)
            {
                plain[at++] = HexDigits[b >> 4];
                plain[at++] = HexDigits[b & 0xF];
            }
            var kit = CipherFor(StorageKey, SecurityUtil.ivString);
            int cipherLength = kit.Aes.GetCiphertextLengthCbc(plainLength, PaddingMode.PKCS7);
            cipher = ArrayPool<byte>.Shared.Rent(cipherLength);
            kit.Aes.EncryptCbc(plain.AsSpan(0, plainLength), kit.Iv, cipher, PaddingMode.PKCS7);
            byte[] text = ArrayPool<byte>.Shared.Rent(Base64.GetMaxEncodedToUtf8Length(cipherLength));
            Base64.EncodeToUtf8(cipher.AsSpan(0, cipherLength), text, out _, out length);
            return text;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(plain);
            if (cipher != null) ArrayPool<byte>.Shared.Return(cipher);
        }
    }

    private static ReadOnlySpan<byte> HexDigits => "0123456789abcdef"u8;

    /// <summary>A cipher set up with a key, and the IV it is used with.</summary>
    private sealed class CipherKit(string key, string ivText)
    {
        public readonly string Key = key, IvText = ivText;
        public readonly Aes Aes = MakeAes(key);
        public readonly byte[] Iv = Encoding.ASCII.GetBytes(ivText);

        private static Aes MakeAes(string key)
        {
            var aes = Aes.Create();
            try
            {
                aes.Key = Encoding.ASCII.GetBytes(key);
                return aes;
            }
            catch
            {
                aes.Dispose();
                throw;
            }
        }
    }

    // The cipher of this thread's last record file: the record writer's thread enciphers every file with the
    // same key, so it sets one up once instead of for each file.
    [ThreadStatic] private static CipherKit? t_cipher;

    private static CipherKit CipherFor(string key, string ivText)
    {
        var kit = t_cipher;
        if (kit != null && kit.Key == key && kit.IvText == ivText) return kit;
        var made = new CipherKit(key, ivText);
        kit?.Aes.Dispose();
        return t_cipher = made;
    }

    private static void RestoreBackup(string backup, string path, string name, bool mainWasThere)
    {
        try
        {
            WriteFile(path + TempSuffix, File.ReadAllBytes(backup));
            File.Move(path + TempSuffix, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The backup itself stays; the next save writes the record file again.
            Log.Error("<color=red>StorageHelp-->Load</color> could not put back the backup of " + name + ": " + e.Message);
        }
        Log.Warn("<color=yellow>StorageHelp-->Load</color> " + name + (mainWasThere ? " was damaged" : " was missing")
                 + "; restored its last good copy " + Path.GetFileName(backup));
    }

    /// <summary>
    /// Writes the record to its file safely, now; never fails to the caller. <c>AfterSave</c> runs on success.
    /// Returns false when the write failed (the old file is then untouched). While the game's
    /// <see cref="RecordWriter"/> runs, the write waits for one of the same record in flight and replaces any
    /// still waiting, so files are never written twice at once and an older snapshot never lands later. Inside a
    /// <see cref="SaveBatch"/> the record is written with the batch when it closes.
    /// </summary>
    public static bool Save(Storage data)
    {
        GrantWatch.Saving(data);
        if (SaveBatch.Current is { } batch)
        {
            batch.Add(data);
            return true;
        }
        return RecordWriter.Current is { } writer ? writer.SaveNow(data) : SaveNow(data);
    }

    /// <summary>The write itself, on the calling thread.</summary>
    internal static bool SaveNow(Storage data)
    {
        try
        {
            string path = GetDataFilePath(data);
            WriteRecord(path, Utf8NoBom.GetBytes(JsonUtil.ToJson(data)));
            data.AfterSave();
            return true;
        }
        catch (Exception e)
        {
            Log.Error("DataMng Save Fail: " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// The one write path of record files: temp file, flushed to disk; the file it replaces is kept as the
    /// backup (copied to its own temp file, flushed, renamed); then the temp file is renamed over the record
    /// file. A kill at any point leaves a whole record file (old or new) and a whole backup. Throws on failure,
    /// after removing its temp files.
    /// </summary>
    internal static void WriteReplacing(string path, ReadOnlySpan<byte> content)
    {
        var names = NamesOf(path);
        if (!string.IsNullOrEmpty(names.Folder)) Directory.CreateDirectory(names.Folder);
        string tmp = names.Tmp;
        string backup = names.Backup;
        string backupTmp = names.BackupTmp;
        BeforeWrite?.Invoke(path);
        try
        {
            WriteFile(tmp, content);
            BeforeReplace?.Invoke(tmp);
            if (File.Exists(path))
            {
                CopyFile(path, backupTmp);
                File.Move(backupTmp, backup, overwrite: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            TryDelete(tmp);
            TryDelete(backupTmp);
            throw;
        }
    }

    /// <summary>
    /// Writes a whole file that keeps no backup (bundles, photos): a temp file flushed to disk, then renamed over
    /// the target, so a kill leaves the old file or the new one and never a part. Throws on failure, after
    /// removing the temp file.
    /// </summary>
    public static void WriteFileReplacing(string path, byte[] content, string tempSuffix = TempSuffix) =>
        Replace(path, tempSuffix, tmp => WriteFile(tmp, content));

    /// <summary>
    /// As <see cref="WriteFileReplacing"/>, the content being a whole other file: copied through a small pooled
    /// buffer, never read into memory whole (a bundle is megabytes).
    /// </summary>
    public static void CopyFileReplacing(string from, string path, string tempSuffix = TempSuffix) =>
        Replace(path, tempSuffix, tmp => CopyFile(from, tmp));

    private static void Replace(string path, string tempSuffix, Action<string> writeTemp)
    {
        string tmp = path + tempSuffix;
        try
        {
            writeTemp(tmp);
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    /// <summary>The folder and the temp and backup files of a record file.</summary>
    private sealed record ReplaceNames(string? Folder, string Tmp, string Backup, string BackupTmp);

    // The names of the files this thread replaced lately: the record writer's thread writes the same few files
    // over and over, and their names are the same strings each time.
    [ThreadStatic] private static Dictionary<string, ReplaceNames>? t_names;

    private static ReplaceNames NamesOf(string path)
    {
        var known = t_names ??= new Dictionary<string, ReplaceNames>(StringComparer.Ordinal);
        if (known.TryGetValue(path, out var names)) return names;
        if (known.Count >= 64) known.Clear();
        string backup = path + BackupSuffix;
        names = new ReplaceNames(Path.GetDirectoryName(path), path + TempSuffix, backup, backup + TempSuffix);
        known[path] = names;
        return names;
    }

    private static void WriteFile(string file, ReadOnlySpan<byte> content)
    {
        using var handle = File.OpenHandle(file, FileMode.Create, FileAccess.Write, FileShare.None);
        RandomAccess.Write(handle, content, 0);
        RandomAccess.FlushToDisk(handle);
    }

    /// <summary>A copy of a whole file, flushed to disk, through a pooled buffer.</summary>
    private static void CopyFile(string from, string to)
    {
        byte[] buffer = ArrayPool<byte>.Shared.Rent(64 * 1024);
        try
        {
            using var source = File.OpenHandle(from, FileMode.Open, FileAccess.Read, FileShare.Read);
            using var target = File.OpenHandle(to, FileMode.Create, FileAccess.Write, FileShare.None);
            long at = 0;
            int n;
            while ((n = RandomAccess.Read(source, buffer, at)) > 0)
            {
                RandomAccess.Write(target, buffer.AsSpan(0, n), at);
                at += n;
            }
            RandomAccess.FlushToDisk(target);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>
    /// Moves an unreadable record file aside, so that the next save cannot destroy what is left of it. Returns the
    /// name of the kept file (the unreadable file's own name when it could not be kept).
    /// </summary>
    private static string KeepAside(string path, string name)
    {
        string target = path + BadSuffix;
        if (File.Exists(target))
            target = path + "." + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", System.Globalization.CultureInfo.InvariantCulture) + BadSuffix;
        try
        {
            File.Move(path, target);
            Log.Warn("<color=yellow>StorageHelp-->Load</color> kept the unreadable file of " + name + " as " + Path.GetFileName(target));
            return Path.GetFileName(target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                File.Copy(path, target, overwrite: false);
                Log.Warn("<color=yellow>StorageHelp-->Load</color> copied the unreadable file of " + name + " to " + Path.GetFileName(target));
                return Path.GetFileName(target);
            }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException)
            {
                Log.Error("<color=red>StorageHelp-->Load</color> could not keep the unreadable file of " + name + ": " + e2.Message);
                return Path.GetFileName(path);
            }
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* a stale temp file is harmless */ }
    }
}
