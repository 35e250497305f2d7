using Tilevale.Decor;


namespace Tilevale.Online;

/// <summary>
/// Fetches the remote configuration again whenever the install attribution or the further analytics service's
/// user tag change, since both travel in the fetch's attributes. Its fields are the values of the last fetch.
/// </summary>
public class CloudRemoteLogic
{
    public bool isOrganic;
    public string? campaign;
    public float costCentsUSD;
    public string upltvUserTag = "";

    public CloudRemoteLogic()
    {
    }

    public void Init()
    {
        var other = Records.Get<OtherData>();
        isOrganic = other.IsOrganic;
        campaign = other.Campaign;
        costCentsUSD = other.CostCentsUSD;
        upltvUserTag = other.UpltvUserTag;
        RegisterEvents();
    }

    public void RegisterEvents()
    {
        TrackEventMng.Instance.AddEventListener(TrackEventType.ConversionData, OnConversionData, TrackEventMng.Priority.Low);
        TrackEventMng.Instance.AddEventListener(TrackEventType.UpltvUserTag, OnUpltvUserTag, TrackEventMng.Priority.Low);
    }

    /// <summary>The player-statistics collector stored the new attribution first (it listens with high priority).</summary>
    public void OnConversionData(TrackEvent e)
    {
        var other = Records.Get<OtherData>();
        // Plain comparisons on purpose: an absent campaign and an empty one differ, and so does any change of the cost.
        if (isOrganic == other.IsOrganic && string.Equals(campaign, other.Campaign, StringComparison.Ordinal)
            && costCentsUSD.Equals(other.CostCentsUSD))
            return;
        isOrganic = other.IsOrganic;
        campaign = other.Campaign;
        costCentsUSD = other.CostCentsUSD;
        _ = Refetch("OnConversionData");
    }

    public void OnUpltvUserTag(TrackEvent e)
    {
        var other = Records.Get<OtherData>();
        if (string.Equals(upltvUserTag, other.UpltvUserTag, StringComparison.Ordinal)) return;
        upltvUserTag = other.UpltvUserTag;
        _ = Refetch("OnUpltvUserTag");
    }

    private static async Task Refetch(string from)
    {
        try
        {
            await CloudRemoteConfig.Fetch();
        }
        catch (Exception ex)
        {
            Log.Error("<color=red>CloudRemoteLogic-->" + from + "</color> refetch failed", ex);
        }
    }
}

/// <summary>The attribute records of a fetch, read from the saved records (and the first-install record kept up).</summary>
public sealed class CloudRemoteAttributes : IRemoteConfigAttributeSource
{
    public string PlayerId => Records.Get<PlayerData>().Id;

    public CloudRemoteConfig.UserAttributes GetUserAttributes()
    {
        return new CloudRemoteConfig.UserAttributes
        {
            Level = Records.Get<PlayerData>().Level,
            Dollar = Records.Get<StatData>().Dollar,
            RoomNumABTestPlayerLevel = GetRoomNumABTestPlayerLevel(),
        };
    }

    /// <summary>The player's level at the first fetch that found none stored; it never changes afterwards.</summary>
    public static int GetRoomNumABTestPlayerLevel()
    {
        var decor = Records.Get<DecorData>();
        if (decor.RoomNumABTestPlayerLevel >= 0) return decor.RoomNumABTestPlayerLevel;
        decor.RoomNumABTestPlayerLevel = Records.Get<PlayerData>().Level;
        decor.Save();
        return decor.RoomNumABTestPlayerLevel;
    }

    public CloudRemoteConfig.AppAttributes GetAppAttributes()
    {
        var local = CloudRemoteConfig.LocalData;
        StorageHelp.Load(ref local);
        CloudRemoteConfig.LocalData = local;
        if (local.InstallVersion == 0)
        {
            local.InstallVersion = AppConfig.Version;
            local.FirstOpenTime = DateTimeUtil.GetCurrentMillisecondsInUTC();
            local.Save();
        }
        var other = Records.Get<OtherData>();
        return new CloudRemoteConfig.AppAttributes
        {
            IapProvider = Util.GetIapProvider().ToString(),
            InstallVersion = local.InstallVersion,
            Version = AppConfig.Version,
            FirstOpenTime = local.FirstOpenTime,
            IsOrganic = other.IsOrganic,
            Campaign = other.Campaign,
            CostCentsUSD = other.CostCentsUSD,
            UpltvUserTag = other.UpltvUserTag,
        };
    }
}
