using Tilevale.Engine.Scene;
using Tilevale.Framework;
using Tilevale.Platform;
using Tilevale.Settings;
using Tilevale.UI;

namespace Tilevale.Tests.Shared;

/// <summary>The test game's settings screens: registered on the screen stack, the store build named, and the
/// device services (clipboard, links, share sheet, haptics) replaced by recording ones.</summary>
internal sealed partial class TestGame
{
    public sealed partial class Builder
    {
        internal string? SettingsStoreBuild;

        /// <summary>The settings screens on the screen stack, in a <paramref name="storeBuild"/> build, with recording
        /// device services.</summary>
        public Builder SettingsScreens(string storeBuild = "Apple")
        {
            SettingsStoreBuild = storeBuild;
            return this;
        }
    }

    public readonly InProcessClipboard Clipboard = new();
    public readonly RecordingOpener Opener = new();
    public readonly RecordingShareSheet Sheet = new();
    public readonly RecordingHaptics Haptics = new();

    partial void SetUpSettings(Builder b)
    {
        if (b.SettingsStoreBuild is not { } store) return;
        DeploymentSettings.Current.StoreBuild = store;
        Tilevale.Settings.SettingsScreens.Register(Ui.Registry);
        SettingsPlatform.Clipboard = Clipboard;
        SettingsPlatform.UrlOpener = Opener;
        SettingsPlatform.ShareSheet = Sheet;
        SettingsPlatform.Haptics = Haptics;
    }

    /// <summary>Opens a screen and runs the loop until it takes taps.</summary>
    public T Open<T>(UIOpenEventParams open) where T : BaseUI
    {
        var ui = (T)Host.Start(() => Task.FromResult(UIHelp.Open(open)!)).Result;
        Host.RunUntil(() => ui.CanClick, 300);
        return ui;
    }

    public T Open<T>(string name) where T : BaseUI => Open<T>(new UIOpenEventParams(name));

    /// <summary>Taps the node's centre and lets 0.5 s pass (a switch slides for 0.2 s before it reports).</summary>
    public void Tap(Node node)
    {
        Host.Driver.Tap(node.WorldCenter);
        Host.StepSeconds(0.5);
    }
}
