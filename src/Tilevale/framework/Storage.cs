using System.Text.Json.Nodes;

namespace Tilevale.Framework;

/// <summary>
/// A saved record: one enciphered file of its own, named after <see cref="GetName"/>. Public fields and
/// properties are what is saved.
/// </summary>
public abstract class Storage
{
    /// <summary>What the run keeps (see <see cref="GameContext"/>). A record is read from start to end on one thread
    /// (no awaits in between), and the start-up reads the saved records on a worker while the main thread may read
    /// others: the name belongs to the reading thread.</summary>
    private sealed class RunState
    {
        public readonly ThreadLocal<string?> LoadingName = new();
    }

    /// <summary>The name of the record whose file is being read on this thread; "" at all other times.</summary>
    public static string LoadingName
    {
        get => GameContext.Current.Get<RunState>().LoadingName.Value ?? "";
        internal set => GameContext.Current.Get<RunState>().LoadingName.Value = value;
    }

    /// <summary>The record's identity: its own class's simple name (file name, cloud-save key).</summary>
    public abstract string GetName();

    /// <summary>
    /// Members every version of the record's file holds: a file without one of them is not this record's content
    /// (see <see cref="StorageShape"/>). None by default.
    /// </summary>
    public virtual IReadOnlyCollection<string> GetRequiredMembers() => [];

    /// <summary>Runs on the default object just before its file is read (only when the file exists).</summary>
    public virtual void BeforeLoad() { }

    /// <summary>
    /// Puts the freshly read record's own values back into shape, before anything else reads it (its file and a cloud
    /// import both come through here): counts into their range, indices inside their tables, cross-member rules.
    /// Nulls, undefined enum values, dates beyond any sane bound and marked counts are repaired already
    /// (<see cref="StorageRepair"/>). Notes each change in <paramref name="repair"/>; throws when the content is
    /// beyond repair (the file then counts as damaged).
    /// </summary>
    public virtual void Repair(RecordRepair repair) { }

    /// <summary>
    /// Runs on the freshly read object before its values are repaired: moves an older version's content into this
    /// version's members (touching nothing but the record; it may run on a worker thread), so the repair bounds what
    /// the record holds now. Counts it adds up saturate.
    /// </summary>
    public virtual void Migrate() { }

    /// <summary>Runs on the freshly read and repaired object: the rest of a migration (may read the clock, other records).</summary>
    public virtual void AfterLoad() { }

    /// <summary>
    /// Runs on the default object when the record's file and its backup were both unreadable, so the record
    /// starts over from its defaults (already logged as an error).
    /// </summary>
    public virtual void OnResetAfterDamage() { }

    /// <summary>Runs after the record's file has been written.</summary>
    public virtual void AfterSave() { }

    /// <summary>
    /// Saves the record: inside a <see cref="SaveBatch"/>, with the batch's other records when it closes; while the
    /// game runs, at the end of this frame off the main thread (saves of one record in one frame are written once);
    /// otherwise at once.
    /// </summary>
    public void Save()
    {
        GrantWatch.Saving(this);
        if (SaveBatch.Current is { } batch) batch.Add(this);
        else if (RecordWriter.Current is { } writer) writer.Request(this);
        else StorageHelp.Save(this);
    }

    /// <summary>True while the JSON reader is filling this record (setters skip side effects then).</summary>
    public bool IsLoading() => LoadingName == GetName();

    /// <summary>The record as a JSON object (saved members, not enciphered).</summary>
    public JsonObject GetJson() => JsonUtil.ToNode(this);

    /// <summary>As <see cref="GetJson"/> without the member "Version".</summary>
    public JsonObject GetServerData()
    {
        var j = GetJson();
        j.Remove("Version");
        return j;
    }

    /// <summary>Kept for callers of the server upload; this build has no record upload, so it does nothing.</summary>
    public Task SaveToServer(bool isAddExtra)
    {
        _ = GetName();
        return Task.CompletedTask;
    }
}

/// <summary>
/// The version of a record class as the load in progress sees it: taken from the fresh record just before the load
/// replaces it, read back once the load is done to migrate older files. One per record type and per run.
/// </summary>
public sealed class LoadedVersion<TRecord> where TRecord : Storage
{
    public int Value;

    /// <summary>The run's holder for <typeparamref name="TRecord"/> (see <see cref="GameContext"/>).</summary>
    public static LoadedVersion<TRecord> Run => GameContext.Current.Get<LoadedVersion<TRecord>>();
}
