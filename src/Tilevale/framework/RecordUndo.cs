using Newtonsoft.Json;

namespace Tilevale.Framework;

/// <summary>
/// The contents of a few records as they were before a change, to be put back (in memory and on disk) when the
/// change could not be saved: a grant whose save batch did not land leaves neither the goods nor its mark.
/// </summary>
public sealed class RecordUndo
{
    private static readonly JsonSerializerSettings Replacing = new(JsonUtil.Settings) { ObjectCreationHandling = ObjectCreationHandling.Replace };

    private readonly List<(Storage Record, string Json)> _before;

    public RecordUndo(params Storage[] records) => _before = records.Select(r => (r, JsonUtil.ToJson(r))).ToList();

    /// <summary>Puts every record back as it was and saves it.</summary>
    public void PutBack()
    {
        foreach (var (record, json) in _before)
        {
            JsonConvert.PopulateObject(json, record, Replacing);
            record.Save();
        }
    }
}
