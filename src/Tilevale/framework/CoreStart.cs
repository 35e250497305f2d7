namespace Tilevale.Framework;

/// <summary>The core every start-up sets up first, the game's and the level check's alike.</summary>
public static class CoreStart
{
    /// <summary>Invariant culture, the saved records' key, the clock's debug switch, the audio folders and a network
    /// time check (not awaited).</summary>
    public static void Init()
    {
        Util.SetInvariantCulture();
        StorageHelp.StorageKey = AppConfig.Keys.Storage;
        DateTimeUtil.IsDebug = AppConfig.debugMode;
        AudioMng.Instance.Init("Audio/Music/", "Audio/Sound/");
        _ = NTPLocalTime.Instance.UpdateTimeOffsetFromNTP();
    }
}
