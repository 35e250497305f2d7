using System.Text;
using Tilevale.Engine;

namespace Tilevale.Framework;

/// <summary>
/// Reads saved records from their files and writes them back. A file holds the Base64 text of the record's
/// compact JSON enciphered with <see cref="StorageKey"/>. Writes go to a temp file in the same folder, are
/// flushed, then renamed over the old file, so a crash never leaves a half-written record. A file that cannot
/// be read is moved aside ("Name.dat.bad") before anything can overwrite it. Main thread only.
/// </summary>
public static class StorageHelp
{
    public const string Extension = ".dat";
    public const string TempSuffix = ".tmp";
    public const string BadSuffix = ".bad";

    private static readonly UTF8Encoding Utf8NoBom = new(false);
    private static string? _storageKey;

    /// <summary>The 16-character key of the record files; the deployment's storage key unless set.</summary>
    public static string StorageKey
    {
        get => _storageKey ?? AppConfig.Keys.Storage;
        set => _storageKey = value;
    }

    /// <summary>Test seam: runs after the temp file is written and flushed, before it replaces the record file.</summary>
    internal static Action<string>? BeforeReplace;

    internal static void ResetForTests()
    {
        _storageKey = null;
        BeforeReplace = null;
    }

    public static string GetDataFilePath(Storage data) => Path.Combine(DataFolder.Path, data.GetName() + Extension);

    /// <summary>
    /// Fills <paramref name="data"/> (a default-constructed record) from its file. Never fails to the caller:
    /// a missing file keeps the defaults silently; an unreadable one is logged, moved aside, and the defaults stay.
    /// </summary>
    public static void Load<T>(ref T data) where T : Storage
    {
        string name = data.GetName();
        Storage.LoadingName = name;
        bool contentRead = false;
        string path = "";
        try
        {
            path = GetDataFilePath(data);
            if (!File.Exists(path)) return;
            data.BeforeLoad();

            string text = File.ReadAllText(path, Encoding.UTF8).Trim();
            string json = SecurityUtil.Decrypt(text, StorageKey);
            // The record's content can hold personal ids: name and size only.
            Log.Info("<color=green>StorageHelp-->Load</color> " + name + " " + json.Length + " chars");
            var loaded = JsonUtil.FromJson(json, data.GetType()) as T
                         ?? throw new InvalidDataException("the file holds no " + name + " object");
            contentRead = true;
            data = loaded;
            data.AfterLoad();
        }
        catch (Exception e)
        {
            Log.Error("DataMng Load Fail: " + e.Message + ",FileName:" + name);
            if (!contentRead && path.Length > 0 && File.Exists(path)) KeepAside(path, name);
        }
        finally
        {
            Storage.LoadingName = "";
        }
    }

    /// <summary>
    /// Writes the record to its file safely; never fails to the caller. <c>AfterSave</c> runs on success.
    /// Returns false when the write failed (the old file is then untouched).
    /// </summary>
    public static bool Save(Storage data)
    {
        string tmp = "";
        try
        {
            string path = GetDataFilePath(data);
            string text = SecurityUtil.Encrypt(JsonUtil.ToJson(data), StorageKey);
            string? folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);

            tmp = path + TempSuffix;
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(Utf8NoBom.GetBytes(text));
                fs.Flush(flushToDisk: true);
            }
            BeforeReplace?.Invoke(tmp);
            File.Move(tmp, path, overwrite: true);
            tmp = "";
            data.AfterSave();
            return true;
        }
        catch (Exception e)
        {
            Log.Error("DataMng Save Fail: " + e.Message);
            if (tmp.Length > 0) TryDelete(tmp);
            return false;
        }
    }

    /// <summary>Moves an unreadable record file aside, so that the next save cannot destroy what is left of it.</summary>
    private static void KeepAside(string path, string name)
    {
        string target = path + BadSuffix;
        if (File.Exists(target))
            target = path + "." + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", System.Globalization.CultureInfo.InvariantCulture) + BadSuffix;
        try
        {
            File.Move(path, target);
            Log.Warn("<color=yellow>StorageHelp-->Load</color> kept the unreadable file of " + name + " as " + Path.GetFileName(target));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                File.Copy(path, target, overwrite: false);
                Log.Warn("<color=yellow>StorageHelp-->Load</color> copied the unreadable file of " + name + " to " + Path.GetFileName(target));
            }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException)
            {
                Log.Error("<color=red>StorageHelp-->Load</color> could not keep the unreadable file of " + name + ": " + e2.Message);
            }
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* a stale temp file is harmless */ }
    }
}
