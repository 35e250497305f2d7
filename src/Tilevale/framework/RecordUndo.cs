namespace Tilevale.Framework;

/// <summary>
/// The contents of a few records as they were before a change, to be put back (in memory and on disk) when the
/// change could not be saved: a grant whose save batch did not land leaves neither the goods nor its mark.
/// </summary>
public sealed class RecordUndo
{
    private readonly List<(Storage Record, string Json)> _before;

    public RecordUndo(params Storage[] records) => _before = records.Select(r => (r, JsonUtil.ToJson(r))).ToList();

    /// <summary>Puts every record back as it was and saves it.</summary>
    public void PutBack()
    {
        foreach (var (record, json) in _before)
        {
            // Each saved member takes the value it had (a list or map is replaced, never added to).
            if (JsonUtil.FromJson(json, record.GetType()) is { } before) JsonUtil.CopyMembers(before, record);
            record.Save();
        }
    }
}
