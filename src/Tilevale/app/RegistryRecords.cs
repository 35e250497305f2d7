using System.Text.Json.Nodes;

namespace Tilevale.App;

/// <summary>
/// The saved records the base reads, answered by the run's record registry at the time of each call: the
/// registry can be replaced within a run (a new session forgets it), so none is kept here.
/// </summary>
internal sealed class RegistryRecords : ISavedRecords
{
    public PlayerData PlayerData => DataMng.Instance.PlayerData;

    public OtherData OtherData => DataMng.Instance.OtherData;

    public int DecorStar => DataMng.Instance.DecorData.Star;

    public bool HasPassTicket => DataMng.Current?.PassData?.passTicket ?? false;

    public T Get<T>() where T : Storage => DataMng.Instance.Get<T>();

    public void Reload<T>() where T : Storage => DataMng.Instance.Reload<T>();

    public void Import<T>(JsonObject payload) where T : Storage, new() => DataMng.Instance.Import<T>(payload);

    public string GetAllData() => DataMng.Instance.GetAllData();

    public void SetAllData(string content) => DataMng.Instance.SetAllData(content);

    public void AfterAllLoaded() => DataMng.Instance.AfterAllLoaded();
}
