using System.Text.Json;

namespace Tilevale.Settings;

/// <summary>The player's country and region as last looked up; empty until a lookup succeeds. Its own file,
/// outside the cloud-save payload.</summary>
public class GeographyData : Storage
{
    public string CountryCode = "";
    public string CountryName = "";
    public string RegionName = "";

    public override string GetName() => nameof(GeographyData);

    public override IReadOnlyCollection<string> GetRequiredMembers() => [nameof(CountryCode), nameof(CountryName), nameof(RegionName)];

    /// <summary>The run's record, read from its file on first use.</summary>
    public static GeographyData Data
    {
        get
        {
            var context = GameContext.Current;
            if (context.Find<GeographyData>() is { } data) return data;
            var loaded = new GeographyData();
            StorageHelp.Load(ref loaded);
            context.Set(loaded);
            return loaded;
        }
    }

    public bool IsComplete => CountryCode.Length > 0 && CountryName.Length > 0 && RegionName.Length > 0;
}

/// <summary>The geolocation service's answer; only the country code, country name and region are used.</summary>
public sealed class GeoLocationData
{
    public string ip = "", network = "", version = "", city = "", region = "", region_code = "", country = "", country_name = "",
        country_code = "", country_code_iso3 = "", country_capital = "", country_tld = "", continent_code = "";
    public bool in_eu;
    public string postal = "";
    public double latitude, longitude;
    public string timezone = "", utc_offset = "", country_calling_code = "", currency = "", currency_name = "", languages = "";
    public double country_area;
    public long country_population;
    public string asn = "", org = "";
}

/// <summary>The two outside services of a lookup: the public address as text, then its geolocation as JSON.</summary>
public interface IGeoLookupClient
{
    /// <summary>The device's public address; throws <see cref="HttpRequestException"/> on a failure.</summary>
    Task<string> GetPublicAddress();

    /// <summary>The JSON at "/" + address + "/json/"; throws <see cref="HttpRequestException"/> or a time-out.</summary>
    Task<string> GetGeoLocationJson(string path, TimeSpan timeLimit);
}

/// <summary>A build that names no geolocation services: every request fails with a network error, nothing leaves the machine.</summary>
public sealed class NoGeoLookupClient : IGeoLookupClient
{
    public const string Error = "no geolocation service is configured for this build";

    public Task<string> GetPublicAddress() => Task.FromException<string>(new HttpRequestException(Error));

    public Task<string> GetGeoLocationJson(string path, TimeSpan timeLimit) => Task.FromException<string>(new HttpRequestException(Error));
}

/// <summary>Finds the player's country and region from the public network address; nothing calls it at run time.</summary>
public static class GeographyUtil
{
    public static readonly TimeSpan TimeLimit = TimeSpan.FromSeconds(3);

    private sealed class RunState
    {
        public IGeoLookupClient Client = new NoGeoLookupClient();
    }

    public static IGeoLookupClient Client { get => GameContext.Current.Get<RunState>().Client; set => GameContext.Current.Get<RunState>().Client = value; }

    /// <summary>The saved answer when complete; else a lookup, kept and saved. A failed lookup throws and leaves the record as it was.</summary>
    public static async Task<GeographyData> GetLocalGeographyData()
    {
        var data = GeographyData.Data;
        if (data.IsComplete) return data;
        var answer = await RequestGeographyData() ?? throw new InvalidOperationException("GeographyUtil: the geolocation lookup failed");
        data.CountryCode = answer.country_code ?? "";
        data.CountryName = answer.country_name ?? "";
        data.RegionName = answer.region ?? "";
        data.Save();
        return data;
    }

    /// <summary>The answer for this device's public address, or null (logged) on a network or HTTP error or a garbled answer.</summary>
    public static async Task<GeoLocationData?> RequestGeographyData()
    {
        string text;
        try
        {
            string address = (await Client.GetPublicAddress()).Trim();
            if (!System.Net.IPAddress.TryParse(address, out _)) throw new HttpRequestException("the address service answered no address");
            text = await Client.GetGeoLocationJson("/" + address + "/json/", TimeLimit);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or TimeoutException)
        {
            Log.Error("GetCountryCode Network Error: " + e.Message);
            return null;
        }
        Log.Info($"<color=green>GeographyUtil-->GetGeoLocationData</color> {text}");
        try
        {
            return JsonUtil.FromJson<GeoLocationData>(text);
        }
        catch (JsonException e)
        {
            Log.Error("GetCountryCode Network Error: the answer is not geolocation JSON (" + e.Message + ")");
            return null;
        }
    }
}
