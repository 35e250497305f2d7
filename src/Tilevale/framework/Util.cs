using System.Security.Cryptography;
using System.Text;

using Tilevale.Platform;

namespace Tilevale.Framework;

/// <summary>One-line services: the store of the build, identifiers, JSON text, culture, reachability.</summary>
public static class Util
{
    private const string RandomChars = "ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789";

    /// <summary>What the run keeps (see <see cref="GameContext"/>).</summary>
    private sealed class RunState
    {
        public IapProvider EditorIapProvider = IapProvider.Apple;
        /// <summary>The unknown store build setting already logged.</summary>
        public string? ReportedStoreBuild;
    }

    private static RunState Run => GameContext.Current.Get<RunState>();

    /// <summary>The store reported when the deployment's store build says "Editor".</summary>
    public static IapProvider EditorIapProvider { get => Run.EditorIapProvider; set => Run.EditorIapProvider = value; }

    /// <summary>
    /// The store of this build, from the deployment setting "storeBuild" ("Apple", "GP", "Amazon"). A desktop
    /// is neither Android store, so an empty or unknown setting means Apple.
    /// </summary>
    public static IapProvider GetIapProvider()
    {
        string build = DeploymentSettings.Current.StoreBuild ?? "";
        if (build.Length == 0) return IapProvider.Apple;
        if (string.Equals(build, "Editor", StringComparison.OrdinalIgnoreCase)) return EditorIapProvider;
        if (Enum.TryParse<IapProvider>(build, ignoreCase: true, out var p) && Enum.IsDefined(p) && !char.IsDigit(build[0])) return p;
        var run = Run;
        if (run.ReportedStoreBuild != build)
        {
            run.ReportedStoreBuild = build;
            Log.Error("<color=red>Util-->GetIapProvider</color> unknown store build setting, Apple used");
        }
        return IapProvider.Apple;
    }

    /// <summary>The device's identifier, or a fresh random id when the device reports the all-zero one.</summary>
    public static string GetUniqueId()
    {
        string id = NativePlatform.Device.UniqueIdentifier;
        return string.IsNullOrEmpty(id) || id == DesktopDeviceIdentity.AllZero ? GenUniqueId() : id;
    }

    public static string GenUniqueId() => GenRandomStr(24, 24).ToLowerInvariant();

    /// <summary>Length uniform in min .. max-1 (min when equal); characters uniform over A-Z and 0-9.</summary>
    public static string GenRandomStr(int minCharAmount, int maxCharAmount)
    {
        int length = maxCharAmount > minCharAmount ? RandomNumberGenerator.GetInt32(minCharAmount, maxCharAmount) : minCharAmount;
        if (length <= 0) return "";
        var sb = new StringBuilder(length);
        for (int i = 0; i < length; i++) sb.Append(RandomChars[RandomNumberGenerator.GetInt32(RandomChars.Length)]);
        return sb.ToString();
    }

    /// <summary>24 characters mixing a random string with the device id; never contains "-".</summary>
    public static string GenUUID() => MixUUID(GenRandomStr(24, 24), NativePlatform.Device.UniqueIdentifier ?? "",
        () => RandomNumberGenerator.GetInt32(2));

    internal static string MixUUID(string r, string d, Func<int> coin)
    {
        var sb = new StringBuilder(24);
        for (int i = 0; i < 24; i++)
        {
            bool takeRandom = coin() == 1 || i >= d.Length || d[i] == '-';
            sb.Append(takeRandom ? r[i] : d[i]);
        }
        return sb.ToString();
    }

    public static void PrintJsonStrTight(object? o, string desc) => Log.Info($"{desc}{ToJsonStr(o)}");

    public static void PrintJsonStr(object? o, string desc) =>
        Log.Info($"{desc}{JsonUtil.ToJson(o, indented: true)}");

    public static string ToJsonStr(object? o) => JsonUtil.ToJson(o);

    /// <summary>
    /// o written as JSON and read back as T (loosely typed server values into records). Fails like the JSON
    /// reader when the value does not fit T; an absent value (null) gives null for a reference or nullable T.
    /// </summary>
    public static T ConvertObj<T>(object? o) => JsonUtil.FromJson<T>(ToJsonStr(o))!;

    /// <summary>False only when no network is reachable at all.</summary>
    public static bool IsInternetReachable() => NativePlatform.Reachability.IsReachable();

    /// <summary>A copy without the entries whose value is null or the minimum date.</summary>
    public static Dictionary<string, object> FilterOutNullValue(IDictionary<string, object?> dict)
    {
        var result = new Dictionary<string, object>(dict.Count);
        foreach (var (k, v) in dict)
        {
            if (v == null || (v is DateTime dt && dt == DateTime.MinValue)) continue;
            result[k] = v;
        }
        return result;
    }

    public static bool IsDebug()
    {
#if DEBUG
        return true;
#else
        return false;
#endif
    }

    /// <summary>Numbers and dates format and parse with the invariant culture on every thread.</summary>
    public static void SetInvariantCulture()
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.DefaultThreadCurrentUICulture = CultureInfo.InvariantCulture;
    }
}

/// <summary>Store pages and the in-app review prompt, by the store of the build.</summary>
public static class NativeUtil
{
    /// <summary>What the run keeps (see <see cref="GameContext"/>): the review request prepared and not yet used.</summary>
    private sealed class RunState
    {
        public object? PlayReviewInfo;
    }

    private static RunState Run => GameContext.Current.Get<RunState>();

    public static void PrepareRate()
    {
        if (Util.GetIapProvider() == IapProvider.GP) _ = PrepareGPRate();
    }

    public static void Rate()
    {
        switch (Util.GetIapProvider())
        {
            case IapProvider.GP: GPRate(); break;
            case IapProvider.Amazon: OpenAmazonStore(""); break;
        }
    }

    public static void GoToStore(string AppleAppId)
    {
        switch (Util.GetIapProvider())
        {
            case IapProvider.Apple: NativePlatform.StorePages.Open(IapProvider.Apple, AppleAppId); break;
            case IapProvider.GP: OpenGPStore(""); break;
            case IapProvider.Amazon: OpenAmazonStore(""); break;
        }
    }

    public static void showAppStoreByIdString(string numStr)
    {
        switch (Util.GetIapProvider())
        {
            case IapProvider.GP: OpenGPStore(numStr); break;
            case IapProvider.Amazon: OpenAmazonStore(numStr); break;
        }
    }

    public static void showAppStoreByIdNumber(int num) =>
        Log.Info($"<color=green>Native-->showAppStoreByIdNumber</color> {num} -1");

    public static void OpenGPStore(string pStr) => NativePlatform.StorePages.Open(IapProvider.GP, pStr ?? "");

    public static void OpenAmazonStore(string pStr) => NativePlatform.StorePages.Open(IapProvider.Amazon, pStr ?? "");

    /// <summary>Asks the review service for a request and keeps it; a failure is logged (also when the service throws).</summary>
    public static async Task PrepareGPRate()
    {
        var run = Run;
        try
        {
            var (request, error) = await NativePlatform.Review.RequestReviewFlow();
            if (request == null)
            {
                Log.Error("<color=red>NativeUtil-->PrepareGPRate</color> review request failed: " + error);
                return;
            }
            run.PlayReviewInfo = request;
        }
        catch (Exception e)
        {
            Log.Error("<color=red>NativeUtil-->PrepareGPRate</color> review request failed", e);
        }
    }

    public static void GPRate() => _ = GPRateAsync();


    private static async Task GPRateAsync()
    {
        try
        {
            Log.Info("GPRate Start");
            var run = Run;
            if (run.PlayReviewInfo == null) await PrepareGPRate();
            if (run.PlayReviewInfo == null) return;
            Log.Info("GPRate finish prepare");
            object request = run.PlayReviewInfo;
            run.PlayReviewInfo = null; // a request serves once, whatever the flow does
            string? error = await NativePlatform.Review.LaunchReviewFlow(request);
            if (error != null) Log.Error("<color=red>NativeUtil-->GPRate</color> review flow failed: " + error);
        }
        catch (Exception e)
        {
            Log.Error("<color=red>NativeUtil-->GPRate</color> review flow failed", e);
        }
    }
}

/// <summary>MD5 digests of files and texts; every failure gives "".</summary>
public static class OrvUtils
{
    public static string GetMD5HashFromFile(string path)
    {
        try
        {
            using var fs = File.OpenRead(path);
            return Convert.ToHexStringLower(MD5.HashData(fs));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return "";
        }
    }

    public static string GetMD5Hash(string content)
    {
        if (content == null) return "";
        return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(content)));
    }
}

/// <summary>Countdown texts.</summary>
public static class DisplayUtil
{
    /// <summary>"1d 2h" from a day on, else "hh:mm:ss" without the hours when there are none.</summary>
    public static string GetSecondsToSting(long seconds)
    {
        long d = seconds / 86400;
        long h = seconds / 3600 - d * 24;
        long m = seconds / 60 - (seconds / 3600) * 60;
        long s = seconds % 60;
        if (seconds >= 86400) return d.ToString(CultureInfo.InvariantCulture) + "d " + (h < 1 ? "0" : h.ToString(CultureInfo.InvariantCulture)) + "h";
        string hh = h < 1 ? "" : Two(h) + ":";
        string mm = m < 1 ? "00:" : Two(m) + ":";
        string ss = s < 1 ? "00" : Two(s);
        return hh + mm + ss;
    }

    private static string Two(long v) => v.ToString("00", CultureInfo.InvariantCulture);
}
