using Tilevale.Engine.Rendering;

namespace Tilevale.Platform;

/// <summary>
/// Hands a text, a link and optionally a screenshot of the game to the share sheet. While one share is being
/// prepared every further request is dropped, so a double tap shares once.
/// </summary>
public static class NativeShare
{
    public const string ScreenShotFile = "ScreenShot.png";
    public const string MimeType = "image/png";

    private sealed class RunState
    {
        public bool isProcessing;
    }

    private static RunState Run => GameContext.Current.Get<RunState>();

    public static bool isProcessing { get => Run.isProcessing; set => Run.isProcessing = value; }

    /// <summary>The store page of this build's store, "" for any other store.</summary>
    public static string StoreLink() =>
        DesktopStorePages.BuildUri(Util.GetIapProvider(), "")?.AbsoluteUri ?? "";

    /// <summary>Shares a screenshot of the screen with the store link. Fire and forget.</summary>
    public static void Share(string Subject, string ShareMessage)
    {
        if (isProcessing) return;
        isProcessing = true;
        _ = ShareFlow(Subject, ShareMessage);
    }

    private static async Task ShareFlow(string subject, string message)
    {
        try
        {
            string path = await ScreenShot(true, "");
            // Give the picture time to reach the disk before the sheet reads it.
            await AsyncHelp.Delay(1f);
            ShareAndroid(subject, message, StoreLink(), path);
        }
        catch (Exception e)
        {
            Log.Error("<color=red>NativeShare-->Share</color> failed", e);
        }
        finally
        {
            isProcessing = false;
        }
    }

    /// <summary>Shares an invite link without a picture. Fire and forget.</summary>
    public static void InviteShare(string subject, string message, string url)
    {
        if (isProcessing) return;
        isProcessing = true;
        try
        {
            ShareAndroid(subject, message, url ?? "", "");
        }
        finally
        {
            isProcessing = false;
        }
    }

    /// <summary>At the end of this frame: the screen into "ScreenShot.png" in the data folder (its path), or the
    /// data folder joined with <paramref name="defaultScreenShotPath"/>.</summary>
    public static async Task<string> ScreenShot(bool IsScreenShot, string defaultScreenShotPath)
    {
        await Waits.EndOfFrame();
        if (!IsScreenShot) return Path.Combine(DataFolder.Path, defaultScreenShotPath ?? "");
        string path = Path.Combine(DataFolder.Path, ScreenShotFile);
        var loop = EngineLoop.Current;
        if (loop == null)
        {
            Log.Error("<color=red>NativeShare-->ScreenShot</color> no running loop to capture");
            return path;
        }
        try
        {
            var size = loop.ScreenSize;
            Capture.SavePng(Capture.Screen(loop, (int)(size.X / 2), (int)(size.Y / 2)), path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("<color=red>NativeShare-->ScreenShot</color> the picture could not be written", e);
        }
        return path;
    }

    /// <summary>The share request: picture attached when a path is given, type "image/png" in every case.</summary>
    public static void ShareAndroid(string Subject, string ShareMessage, string Url, string screenShotPath) =>
        SettingsPlatform.ShareSheet.Share(new ShareRequest(Subject ?? "", ShareMessage ?? "", Url ?? "", screenShotPath ?? "", MimeType));
}

/// <summary>Haptic feedback, played only while the player's vibration setting is on.</summary>
public sealed class VibrationMng
{
    public static VibrationMng Instance => GameContext.Current.Get<VibrationMng>();

    public void VibrateUnit(int count)
    {
        if (!Records.Get<SettingData>().Vibrate) return;
        SettingsPlatform.Haptics.PlayEmphasis(count * 0.005f, 0);
        Log.Info($"VIBRATE PlayEmphasis: {count}");
    }

    /// <summary>The tile-press hook: a press plays nothing.</summary>
    public void VibrateTiny()
    {
    }

    public void Test()
    {
        var h = SettingsPlatform.Haptics;
        Log.Info($"VIBRATE IsSupported: {h.IsSupported} MeetsAdvancedRequirements: {h.MeetsAdvancedRequirements} AmplitudeModulation: {h.IsAmplitudeModulationSupported} FrequencyModulation: {h.IsFrequencyModulationSupported}");
    }
}
