using System.IO.Compression;
using Tilevale.Board;
using Tilevale.DevTools;
using Tilevale.Engine.Scene;
using Tilevale.Flow;
using Tilevale.Framework;
using Tilevale.Levelgen;
using Tilevale.Platform;
using Tilevale.UI;

namespace Tilevale.Tests.AppShell;

/// <summary>
/// The run state of the interface, the board, level generation and the developer tools lives in the game
/// context: a new context starts from what a fresh process has, and what one run changes never reaches another.
/// </summary>
public sealed class RunStateTests : IDisposable
{
    public void Dispose() => GameContext.Begin();

    /// <summary>Each piece of run state: whether it holds its fresh-process value, and a change to it.</summary>
    private static readonly Dictionary<string, (Func<bool> IsFresh, Action Change)> Cases = new()
    {
        ["coins shown"] = (() => FlyCashUI.CurDisplayCash == 0, () => FlyCashUI.CurDisplayCash = 40),
        ["stars shown"] = (() => FlyStarUI.CurDisplayStar == 0, () => FlyStarUI.CurDisplayStar = 4),
        ["bottom page"] = (() => BottomPagesView.initIndex == 0, () => BottomPagesView.initIndex = 2),
        ["collect pop-ups"] = (() => CollectAnimation.collects.Count == 0 && CollectAnimation.reward is CollectStrategy,
            () => { CollectAnimation.collects.Add(new CollectAnimation()); CollectAnimation.reward = new NoCollect(); }),
        ["link browser"] = (() => TMPLink.OpenBrowser == DesktopStorePages.LaunchBrowser, () => TMPLink.OpenBrowser = _ => { }),
        ["shown records"] = (() => UIServices.Records is DataMngRecords, () => UIServices.Records = new NoRecords()),
        ["sound output"] = (() => UISound.Output is UISound.AudioMngOutput, () => UISound.Output = new NoSound()),
        ["shuffle time"] = (() => BaseTileRegion.shuffleTime == 0.3f, () => BaseTileRegion.shuffleTime = 0f),
        ["pack size"] = (() => PropBuyUI.itemNum == 3, () => PropBuyUI.itemNum = 5),
        ["level files"] = (() => LevelReader.isBundle && LevelReader.PackagedDataFolder == AppContext.BaseDirectory
                                 && LevelReader.levelPath == LevelReader.FolderInBundle + "/" + LevelReader.OldLevelKey
                                 && LevelReader.levelGroupPath == LevelReader.levelPath,
            () => { LevelReader.isBundle = false; LevelReader.PackagedDataFolder = "/elsewhere"; LevelReader.levelGroupPath = "x"; }),
        ["generator folder"] = (() => LGHelp.Folder == Path.Combine(DataFolder.Path, "Scripts", "AI", "LG_Data"),
            () => LGHelp.UseFolder("/tmp/lg-elsewhere")),
#if DEBUG
        ["debug panel"] = (() => GMTools.isOpenDebug, () => GMTools.isOpenDebug = false),
        ["debug console"] = (() => !DebugConsole.Exists && !DebugConsole.IsPanelVisible, () => { DebugConsole.Start(); DebugConsole.TogglePanel(); }),
        ["debug shortcut"] = (() => !DebuggerShortcut.IsCreated, DebuggerShortcut.Init),
#endif
    };

    public static TheoryData<string> Names() => new(Cases.Keys);

    // Some of the run's state belongs to the developer tools: the debug build's run checks those rows.
    [Theory, Trait("Build", "Debug")]
    [MemberData(nameof(Names))]
    public void A_new_run_starts_fresh_and_a_change_stays_in_its_run(string name)
    {
        var (isFresh, change) = Cases[name];
        var first = GameContext.Begin();
        Assert.True(isFresh(), name + " is not fresh in a new run");
        change();
        Assert.False(isFresh(), name + ": the change did not take");

        GameContext.Begin();
        Assert.True(isFresh(), name + " leaked into the next run");

        first.MakeCurrent();
        Assert.False(isFresh(), name + " was lost from its own run");
    }

    [Fact]
    public void Each_run_has_its_own_settings_holder_tile_sprites_and_screen_registry()
    {
        var first = GameContext.Begin();
        var (config, sprites, screens) = (AIConfig.Instance, MonoUtils.instance, UIScreenRegistry.Shared);
        config.BarMaxNum = 9;
        Assert.Same(config, AIConfig.Instance);
        Assert.Same(sprites, MonoUtils.instance);
        Assert.Same(screens, UIScreenRegistry.Shared);

        GameContext.Begin();
        Assert.NotSame(config, AIConfig.Instance);
        Assert.Equal(7, AIConfig.Instance.BarMaxNum);
        Assert.NotSame(sprites, MonoUtils.instance);
        // ...but a run with no art store of its own takes the tile pictures the process decoded once
        Assert.NotNull(sprites.CardTypes[0]);
        Assert.Same(sprites.CardTypes[0], MonoUtils.instance.CardTypes[0]);
        Assert.NotSame(screens, UIScreenRegistry.Shared);
        Assert.Equal(screens.RegisteredNames, UIScreenRegistry.Shared.RegisteredNames);

        // A holder destroyed in the other run does not take this run's with it.
        var second = AIConfig.Instance;
        first.MakeCurrent();
        AIConfig.ForgetInstance();
        Assert.False(Component.IsAlive(config));
        Assert.True(Component.IsAlive(second));
        second.Node.Destroy();
    }

    [Fact]
    public void The_end_of_a_run_closes_its_level_bundle()
    {
        string dir = Path.Combine(Path.GetTempPath(), "tv-run-levels-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, LevelReader.basePath));
            using (var zip = ZipFile.Open(Path.Combine(dir, LevelReader.basePath, "levels"), ZipArchiveMode.Create))
                zip.CreateEntry("Assets/AssetsEncryptLevels/OldLevel/Level0001.txt");
            using var run = GameContext.Begin();
            LevelReader.PackagedDataFolder = dir;
            LevelReader.init();
            var bundle = LevelReader.levelBundle;
            Assert.NotNull(bundle);
            Assert.Single(bundle!.Entries);

            run.Dispose();
            Assert.Throws<ObjectDisposedException>(() => bundle.Entries.Count);
            Assert.Null(LevelReader.levelBundle);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    private sealed class NoCollect : ICollectStrategy
    {
        public void StartAnimation(CollectAnimation master) { }
    }

    private sealed class NoRecords : IUIRecords
    {
        public int Cash => 0;
        public int Star => 0;
    }

    private sealed class NoSound : IUISoundOutput
    {
        public void Play(string soundName) { }
    }
}
