using Tilevale.Engine.Scene;
using Tilevale.Framework;
using Tilevale.Settings;
using Tilevale.Tests.Data;
using Tilevale.Tests.Shared;
using Tilevale.Tests.UI;
using Tilevale.UI;

namespace Tilevale.Tests.Settings;

/// <summary>Saved records in a temp folder, a headless screen stack with the settings screens, and the device
/// services replaced by recording ones.</summary>
public sealed class SettingsEnv : IDisposable
{
    private readonly TestGame _game = TestGame.Start(t => t.Screens(stock: false));
    public SaveDataFixture Save => _game.Save;
    public UITestEnv Ui => _game.Ui!;
    public readonly InProcessClipboard Clipboard = new();
    public readonly RecordingOpener Opener = new();
    public readonly RecordingShareSheet Sheet = new();
    public readonly RecordingHaptics Haptics = new();

    public SettingsEnv(string store = "Apple")
    {
        DeploymentSettings.Current.StoreBuild = store;
        SettingsScreens.Register(Ui.Registry);
        SettingsPlatform.Clipboard = Clipboard;
        SettingsPlatform.UrlOpener = Opener;
        SettingsPlatform.ShareSheet = Sheet;
        SettingsPlatform.Haptics = Haptics;
    }

    public T Open<T>(UIOpenEventParams open) where T : BaseUI
    {
        var ui = (T)Ui.Host.Start(() => Task.FromResult(UIHelp.Open(open)!)).Result;
        Ui.Host.RunUntil(() => ui.CanClick, 300);
        return ui;
    }

    public T Open<T>(string name) where T : BaseUI => Open<T>(new UIOpenEventParams(name));

    /// <summary>Taps the node's centre and lets 0.5 s pass (a switch slides for 0.2 s before it reports).</summary>
    public void Tap(Node node)
    {
        Ui.Host.Driver.Tap(node.WorldCenter);
        Ui.Host.StepSeconds(0.5);
    }

    /// <summary>The game's now is the screen host's clock from here, read in the device's zone.</summary>
    public void UseDebugClock() => _game.UseDebugClock(keepZone: true);

    public void Dispose() => _game.Dispose();
}

public sealed class RecordingOpener : IUrlOpener
{
    public readonly List<Uri> Opened = new();
    public bool Accept = true;

    public bool Open(Uri uri)
    {
        if (!Accept) return false;
        Opened.Add(uri);
        return true;
    }
}

public sealed class RecordingShareSheet : IShareSheet
{
    public readonly List<ShareRequest> Requests = new();
    public void Share(ShareRequest request) => Requests.Add(request);
}

public sealed class RecordingHaptics : IHaptics
{
    public readonly List<(float Amplitude, float Frequency)> Played = new();
    public bool IsSupported => true;
    public bool MeetsAdvancedRequirements => true;
    public bool IsAmplitudeModulationSupported => true;
    public bool IsFrequencyModulationSupported => false;
    public void PlayEmphasis(float amplitude, float frequency) => Played.Add((amplitude, frequency));
}
