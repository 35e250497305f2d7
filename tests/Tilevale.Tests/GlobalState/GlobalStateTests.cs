using System.Reflection;
using Tilevale.Engine;
using Tilevale.Framework;
using Tilevale.App;

namespace Tilevale.Tests.GlobalState;

/// <summary>
/// Every mutable static of the game and the engine comes back from the one reset point
/// (<see cref="Tilevale.App.GlobalState.ResetForTests"/>), so no test sees what another left behind.
/// </summary>
/// <remarks>
/// Adding a mutable static (a plain static field, a static property with a setter, or a readonly static
/// collection): restore it in the reset point — from the game's <c>GlobalState.ResetForTests</c>, or from the
/// engine's <c>EngineState.ResetForTests</c> for an engine static, usually through an internal
/// <c>ResetForTests</c> of its own class. The test below then checks it by itself. Only a static that tests must
/// share goes into <see cref="Kept"/> instead, with the reason: a cache of files that hold the same for every
/// test, a lock, a counter that only grows.
/// </remarks>
[Collection("Global state")]
public sealed class GlobalStateTests
{
    /// <summary>Statics the reset point leaves alone on purpose, by name ("Namespace.Type.Field"), with why.</summary>
    public static readonly Dictionary<string, string> Kept = new(StringComparer.Ordinal)
    {
        ["Tilevale.Engine.Assets.AssetStore.s_default"] = "the game's art store: a cache of the art folder, the same for every test",
        ["Tilevale.Engine.Assets.Fonts.s_default"] = "the game font, read once from the art folder",
        ["Tilevale.Engine.Assets.Fonts.s_display"] = "the display font, read once from the art folder",
        ["Tilevale.Engine.Assets.Fonts.ArtRoots"] = "where the fonts are looked for: the art folder of this checkout",
        ["Tilevale.Board.LetterPool._shared"] = "one pool of tile letters per thread, refilled at each level start",
        ["Tilevale.Levelgen.AutoPlayRunner._chapter"] = "the level provider of a worker thread of the automatic player, rebuilt from the tables it is given",
        ["Tilevale.Framework.StartupWarmUp.s_running"] = "the start-up's warm-up, run once a process; what it warms are shared caches",
        ["Tilevale.Engine.Host.NativeHeap.Applied"] = "the C heap's trim thresholds, set once a process by the window host",
        ["Tilevale.Engine.Gallery.EngineSprites.s_atlas"] = "the engine's drawn sprites, made once, never changed",
        ["Tilevale.Engine.Scene.Node.s_transformVersion"] = "a version stamp that only grows: cached transforms compare against it, so it must never go back",
        ["Tilevale.Data.Tables.TableSchema.Cache"] = TypeFacts,
        ["Tilevale.Engine.Scene.Component.s_overrides"] = TypeFacts,
        ["Tilevale.Engine.Scene.Instantiator.s_fields"] = TypeFacts,
        ["Tilevale.Framework.OrvResManager.ResList"] = "assets loaded from the art folder, the same for every test",
        ["Tilevale.Framework.OrvResManager.atlasDic"] = "atlases loaded from the art folder, the same for every test",
        ["Tilevale.Framework.OrvResManager.SpriteList"] = "sprites loaded from the art folder, the same for every test",
        ["Tilevale.Framework.GameConfig.trackingRewardList"] = FixedTable,
        ["Tilevale.Framework.GameConfig.UpdateVersionRewards"] = FixedTable,
        ["Tilevale.Framework.NetworkLogText.HiddenMembers"] = FixedTable,
        ["Tilevale.Data.Tables.TablePacker.Factories"] = FixedTable,
        ["Tilevale.Data.Tables.TableRules.BoxNames"] = FixedTable,
        ["Tilevale.Framework.GameConfig.AutoAdjust.DCFailureNumRange"] = FixedTable,
        ["Tilevale.Framework.GameConfig.DC.Star2Cash"] = FixedTable,
        ["Tilevale.Framework.GameConfig.Card.ShopPackCount"] = FixedTable,
        ["Tilevale.Framework.GameConfig.CarRaceActivity.RetryCost"] = FixedTable,
        ["Tilevale.Framework.GameConfig.SkyRaceActivity.WinRewardList"] = FixedTable,
        ["Tilevale.Framework.GameConfig.SkyRaceActivity.SecondRewardList"] = FixedTable,
        ["Tilevale.Framework.GameConfig.SkyRaceActivity.ThirdRewardList"] = FixedTable,
        ["Tilevale.Framework.GameConfig.SunRushActivity.WinRewardList"] = FixedTable,
        ["Tilevale.Framework.GameConfig.RankActivity.LeagueStreakMulti"] = FixedTable,
        ["Tilevale.Framework.GameConfig.PK.VictoryScore"] = FixedTable,
        ["Tilevale.Framework.GameConfig.PiggyBank.Datas"] = FixedTable,
        ["Tilevale.Engine.UI.Widgets.TextLayout.s_spaces"] = FixedTable,
        ["Tilevale.Engine.UI.Widgets.TextMarkup.s_named"] = FixedTable,
        ["Tilevale.Engine.Assets.ContentBundle.ComponentFactories"] = FixedTable,
        ["Tilevale.Engine.Log.s_sinks"] = "the log's outputs: process-wide, each sink added and taken out by its owner",
        ["Tilevale.Engine.Log.s_failedSinks"] = "sinks that failed once, so each failure is reported once: it only grows",
        ["Tilevale.Engine.Log.ConsoleEnabled"] = "whether the process writes its log to the console: an output of the process",
        ["Tilevale.Engine.Host.ScreenRegistry.s_screens"] = "the host's screens by name: a name always stands for the same screen",
        ["Tilevale.Engine.Host.ScreenRegistry.s_defaultScreen"] = "the window host's first screen, named once by the game's start-up",
    };

    /// <summary>What reflection found out about a type (its columns, overrides, fields): the same for every test.</summary>
    private const string TypeFacts = "facts about types found by reflection, the same for every test";

    /// <summary>A table of fixed values held in a collection type: filled by its initialiser and only read after.</summary>
    private const string FixedTable = "a fixed table: filled by its initialiser, only read after";

    private static readonly Assembly[] Assemblies = [typeof(LogicMng).Assembly, typeof(EngineLoop).Assembly];

    private static IEnumerable<FieldInfo> Checked() =>
        StaticScan.MutableStatics(Assemblies.SelectMany(a => a.GetTypes())).Where(f => !Kept.ContainsKey(StaticScan.Name(f)));

    [Fact]
    public void TheResetPointRestoresEveryMutableStaticOfTheGameAndTheEngine()
    {
        var (missed, unchecked_) = StaticScan.Check(Checked(), Tilevale.App.GlobalState.ResetForTests);
        Assert.True(missed.Count == 0,
            "not restored by GlobalState.ResetForTests (restore them there, or list them in Kept with a reason):\n" + string.Join("\n", missed));
        Assert.True(unchecked_.Count == 0, "the check could not change these, so could not check them:\n" + string.Join("\n", unchecked_));
    }

    /// <summary>Readonly statics holding a mutable object of the game's or the engine's own types, with what
    /// restores the object's state or why it is shared. The check cannot swap such an object itself.</summary>
    public static readonly Dictionary<string, string> SharedObjects = new(StringComparer.Ordinal)
    {
        ["Tilevale.Framework.AppConfig.VersionConfig"] = "fixed version settings, only read",
        ["Tilevale.Framework.GameConfig.LevelDiffAutoAdaptor"] = "fixed difficulty settings, only read",
        ["Tilevale.Framework.GameConfig.SkyRaceActivity.StartReward"] = "a fixed reward, only read",
        ["Tilevale.Framework.GameConfig.SunRushActivity.StartReward"] = "a fixed reward, only read",
        ["Tilevale.Engine.Animation.Routine.Finished"] = "a routine that has finished, used as a marker",
    };

    [Fact]
    public void EveryReadonlyStaticHoldingAMutableObjectIsAccountedFor()
    {
        var found = StaticScan.SharedObjects(Assemblies.SelectMany(a => a.GetTypes()), Assemblies).Select(StaticScan.Name).Order(StringComparer.Ordinal);
        Assert.Equal(SharedObjects.Keys.Order(StringComparer.Ordinal), found);
    }

    [Fact]
    public void EveryKeptStaticStillExists()
    {
        var names = StaticScan.MutableStatics(Assemblies.SelectMany(a => a.GetTypes())).Select(StaticScan.Name).ToHashSet();
        var gone = Kept.Keys.Where(k => !names.Contains(k)).ToList();
        Assert.True(gone.Count == 0, "kept statics that no longer exist: " + string.Join(", ", gone));
    }

    [Fact]
    public void TheCheckFindsAStaticThatTheResetMisses()
    {
        var missed = StaticScan.Unrestored(StaticScan.MutableStatics([typeof(Probe)]), Probe.Reset);
        string p = typeof(Probe).FullName!.Replace('+', '.') + ".";
        Assert.Equal(new[] { "Missed", "MissedHook", "MissedList", "MissedProperty" }.Select(n => p + n), missed.Order(StringComparer.Ordinal));
    }

    /// <summary>Statics of every kind the check covers; the reset restores one of each and misses the other.</summary>
    private static class Probe
    {
        public static int Restored = 3;
        public static int Missed = 3;
        public static readonly List<string> RestoredList = new();
        public static readonly List<string> MissedList = new();
        public static string RestoredProperty { get; set; } = "a";
        public static string MissedProperty { get; set; } = "a";
        public static Action? RestoredHook;
        public static Action? MissedHook = null;
        public const int Constant = 1;
        public static readonly int[] Table = [1, 2];

        public static void Reset()
        {
            Restored = 3;
            RestoredList.Clear();
            RestoredProperty = "a";
            RestoredHook = null;
        }
    }
}
