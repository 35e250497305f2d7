using System.Diagnostics;
using System.Net.NetworkInformation;
using System.Text.RegularExpressions;

namespace Tilevale.Platform;

/// <summary>The device's unique identifier.</summary>
public interface IDeviceIdentity
{
    string UniqueIdentifier { get; }
}

/// <summary>Whether any network is reachable at all.</summary>
public interface IReachability
{
    bool IsReachable();
}

/// <summary>Opens a store page of an app.</summary>
public interface IStorePages
{
    /// <summary>Opens the page of app appId in the store; an empty appId means this game.</summary>
    void Open(IapProvider store, string appId);
}

/// <summary>The platform's in-app review flow.</summary>
public interface IReviewClient
{
    /// <summary>A prepared review request, or an error code.</summary>
    Task<(object? request, string? errorCode)> RequestReviewFlow();

    /// <summary>Shows the review prompt; the result is an error code, null when the flow ended normally.</summary>
    Task<string?> LaunchReviewFlow(object request);
}

/// <summary>The platform services in force: desktop implementations unless a host or a test sets others.</summary>
public static class NativePlatform
{
    /// <summary>The services in force for a run (see <see cref="GameContext"/>).</summary>
    private sealed class RunState
    {
        public IDeviceIdentity Device = new DesktopDeviceIdentity();
        public IReachability Reachability = new DesktopReachability();
        public IStorePages StorePages = new DesktopStorePages();
        public IReviewClient Review = new DesktopReviewClient();
    }

    private static RunState Run => GameContext.Current.Get<RunState>();

    public static IDeviceIdentity Device { get => Run.Device; set => Run.Device = value; }
    public static IReachability Reachability { get => Run.Reachability; set => Run.Reachability = value; }
    public static IStorePages StorePages { get => Run.StorePages; set => Run.StorePages = value; }
    public static IReviewClient Review { get => Run.Review; set => Run.Review = value; }

    /// <summary>Puts the desktop services back in force for this run.</summary>
    public static void UseDesktop() => GameContext.Current.Set<RunState>(null);
}

/// <summary>A desktop has no device identifier to give: it reports the all-zero id, so callers make a random one.</summary>
public sealed class DesktopDeviceIdentity : IDeviceIdentity
{
    public const string AllZero = "00000000-0000-0000-0000-000000000000";
    public string UniqueIdentifier => AllZero;
}

/// <summary>
/// Reachable when some network interface other than loopback is up. Asking the system lists every interface, which
/// is slow for a question asked on the main thread at every level end, so an answer is kept for a second.
/// </summary>
public sealed class DesktopReachability : IReachability
{
    public const long KeepMs = 1000;

    private readonly Func<bool> _probe;
    private readonly Func<long> _nowMs;
    private long _askedAt = long.MinValue;
    private bool _answer;

    public DesktopReachability() : this(ProbeInterfaces, () => Environment.TickCount64)
    {
    }

    public DesktopReachability(Func<bool> probe, Func<long> nowMs)
    {
        _probe = probe;
        _nowMs = nowMs;
    }

    public bool IsReachable()
    {
        long now = _nowMs();
        if (_askedAt != long.MinValue && now - _askedAt < KeepMs && now >= _askedAt) return _answer;
        _answer = _probe();
        _askedAt = now;
        return _answer;
    }

    private static bool ProbeInterfaces()
    {
        try
        {
            return NetworkInterface.GetAllNetworkInterfaces().Any(n =>
                n.OperationalStatus == OperationalStatus.Up &&
                n.NetworkInterfaceType is not (NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel));
        }
        catch (NetworkInformationException)
        {
            return false;
        }
    }
}

/// <summary>
/// Store pages in the desktop browser. Only https addresses of the three stores, built from checked ids, are
/// opened, and the browser is started directly with the address as one argument (no shell).
/// </summary>
public sealed partial class DesktopStorePages : IStorePages
{
    private readonly Action<Uri> _launch;

    public DesktopStorePages(Action<Uri>? launch = null) => _launch = launch ?? LaunchBrowser;

    public void Open(IapProvider store, string appId)
    {
        Uri? uri = BuildUri(store, appId);
        if (uri == null)
        {
            Log.Error("<color=red>NativeUtil-->OpenStore</color> no valid store page for " + store);
            return;
        }
        _launch(uri);
    }

    /// <summary>The store page address, or null when the id is missing or not a plain store id.</summary>
    public static Uri? BuildUri(IapProvider store, string appId)
    {
        if (string.IsNullOrEmpty(appId))
            appId = store == IapProvider.Apple ? AppConfig.PackageName.AppleAppId
                : store == IapProvider.GP ? AppConfig.PackageName.GP : AppConfig.PackageName.Amazon;
        string? text = store switch
        {
            IapProvider.Apple when AppleId().IsMatch(appId) => "https://apps.apple.com/app/id" + appId,
            IapProvider.GP when PackageId().IsMatch(appId) => "https://play.google.com/store/apps/details?id=" + appId,
            IapProvider.Amazon when PackageId().IsMatch(appId) => "https://www.amazon.com/gp/mas/dl/android?p=" + appId,
            _ => null,
        };
        return text != null && Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps ? uri : null;
    }

    internal static void LaunchBrowser(Uri uri)
    {
        string? opener = OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? "xdg-open"
            : OperatingSystem.IsMacOS() ? "open" : null;
        if (opener == null)
        {
            Log.Warn("<color=yellow>NativeUtil-->OpenStore</color> no browser launcher on this platform");
            return;
        }
        try
        {
            var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            using var p = Process.Start(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Error("<color=red>NativeUtil-->OpenStore</color> could not start the browser", e);
        }
    }

    [GeneratedRegex("^[0-9]{1,20}$")]
    private static partial Regex AppleId();

    [GeneratedRegex("^[A-Za-z][A-Za-z0-9_]*(\\.[A-Za-z0-9_]+)+$")]
    private static partial Regex PackageId();
}

/// <summary>A desktop has no in-app review service: every request reports "ReviewUnavailable".</summary>
public sealed class DesktopReviewClient : IReviewClient
{
    public const string Unavailable = "ReviewUnavailable";

    public Task<(object? request, string? errorCode)> RequestReviewFlow() =>
        Task.FromResult<(object?, string?)>((null, Unavailable));

    public Task<string?> LaunchReviewFlow(object request) => Task.FromResult<string?>(Unavailable);
}
