using System.Reflection;
using Tilevale.App;
using Tilevale.Engine;
using Tilevale.Framework;

namespace Tilevale.Tests.GlobalState;

/// <summary>
/// A run's state lives in its <see cref="GameContext"/>, so a fresh context is a fresh process. What stays
/// static in the game and the engine is named here with the reason: caches and fixed tables, locks, counters
/// that only grow, facts found by reflection, the process's own outputs (<see cref="Kept"/>). Nothing is reset:
/// a test builds its own run, made by the same initialisers a fresh process runs.
/// </summary>
/// <remarks>
/// Adding a mutable static (a plain static field, a static property with a setter, a static event, or a readonly
/// static collection) fails <see cref="EveryMutableStaticIsACacheAFixedTableOrOwnedByTheProcess"/>: keep the state
/// in the game context instead (a small holder class reached through <c>GameContext.Current.Get&lt;T&gt;()</c>,
/// see <see cref="GameContext"/>). Only a cache of what is the same for every run, or a fixed table, goes into
/// <see cref="Kept"/>, with its reason.
/// </remarks>
public sealed class GlobalStateTests
{
    /// <summary>Statics that are not run state, by name ("Namespace.Type.Field"), with why.</summary>
    public static readonly Dictionary<string, string> Kept = new(StringComparer.Ordinal)
    {
        ["Tilevale.Engine.Assets.AssetStore.s_default"] = "the game's art store: a cache of the art folder, the same for every run",
        ["Tilevale.Board.MonoUtils.s_artFolderStore"] = "a cache of the art folder's store for runs with no art store of their own (tools, headless checks): its tile atlas is decoded once",
        ["Tilevale.Engine.Assets.Fonts.s_default"] = "a cache of the game font, read once from the art folder",
        ["Tilevale.Engine.Assets.Fonts.s_display"] = "a cache of the display font, read once from the art folder",
        ["Tilevale.Engine.Assets.FontFaces.s_byPath"] = "a cache of the font files' bytes, read once each from the art folder: the same for every run",
        ["Tilevale.Engine.Assets.FontFaces.s_read"] = "the font files' bytes read so far (the same bytes under two names are kept once): the same for every run",
        ["Tilevale.Engine.UI.Widgets.TextShaping.s_shapers"] = "a cache of the shaper of each font face (the face's bytes are the key): the same for every run",
        ["Tilevale.Framework.LocalizationUtil.s_cultures"] = "a cache of the system's culture of each language code: the same for every run",
        ["Tilevale.Engine.Gallery.EngineSprites.s_atlas"] = "a cache of the engine's drawn sprites, made once, never changed",
        ["Tilevale.Decor.StripeTextures.s_cache"] = "a cache of stripe sprites made from the art's sprites, let go with them",
        ["Tilevale.Engine.Scene.Node.s_transformVersion"] = "a version stamp that only grows: cached transforms compare against it, so it must never go back",
        ["Tilevale.Framework.StorageHelp.t_cipher"] = "a cache of one thread's cipher, set up again whenever the key or IV it is asked for differs",
        ["Tilevale.Framework.StorageHelp.t_names"] = "a cache of one thread's temp and backup file names, each made from its file's path alone",
        ["Tilevale.Framework.GameContext.s_made"] = "the number of contexts made, for logs: only grows",
        ["Tilevale.Framework.GameContext.s_slots"] = "the last slot number handed to a type: only grows, so a type keeps its slot in every context",
        ["Tilevale.Data.Tables.TableSchema.Cache"] = TypeFacts,
        ["Tilevale.Engine.Scene.Component.s_overrides"] = TypeFacts,
        ["Tilevale.Engine.Scene.Instantiator.s_fields"] = TypeFacts,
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
        ["Tilevale.Engine.Assets.Fonts.ArtRoots"] = "where the fonts are looked for: the art folder of this checkout, added once",
        ["Tilevale.Engine.Host.NativeHeap.Applied"] = "the C heap's trim thresholds, set once a process by the window host",
        ["Tilevale.App.StartupWarmUp.s_running"] = "the start-up's warm-up, run once a process: what it warms are the shared caches above",
        ["Tilevale.Framework.GameContext.s_providers"] = "the start-up wiring's table of which feature answers each base service: filled once, the same for every run",
        ["Tilevale.Board.LetterPool._shared"] = "one pool of tile letters per thread: parked tiles belong to that thread's scene, dropped when the scene has gone",
        ["Tilevale.Levelgen.AutoPlayRunner._chapter"] = "the level reader of one automatic-player worker thread, rebuilt from the tables it is given",
        ["Tilevale.Analytics.LevelStatInfo.ItemNames"] = FixedTable,
    };

    /// <summary>What reflection found out about a type (its columns, overrides, fields): the same for every run.</summary>
    private const string TypeFacts = "facts about types found by reflection, the same for every run";

    /// <summary>A table of fixed values held in a collection type: filled by its initialiser and only read after.</summary>
    private const string FixedTable = "a fixed table: filled by its initialiser, only read after";

    /// <summary>The game, the engine and the solver's search: every assembly whose code a run of the game runs.</summary>
    private static readonly Assembly[] Assemblies =
        [typeof(LogicMng).Assembly, typeof(EngineLoop).Assembly, typeof(Tilevale.Solver.SolverSearch).Assembly];

    private static IEnumerable<FieldInfo> Found() => StaticScan.MutableStatics(Assemblies.SelectMany(a => a.GetTypes()));

    [Fact]
    public void EveryMutableStaticIsACacheAFixedTableOrOwnedByTheProcess()
    {
        var loose = Found().Select(StaticScan.Name).Where(n => !Kept.ContainsKey(n))
            .Distinct().Order(StringComparer.Ordinal).ToList();
        Assert.True(loose.Count == 0,
            "mutable statics that hold run state: move each into the game context (see GameContext), or, if it is a cache or a "
            + "fixed table, list it in GlobalStateTests.Kept with its reason:\n" + string.Join("\n", loose));
    }

    /// <summary>Readonly statics holding an object of the game's or the engine's own types that has writable
    /// fields, with why sharing it is fine. The scan cannot tell whether anything writes such an object.</summary>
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
        var found = StaticScan.SharedObjects(Assemblies.SelectMany(a => a.GetTypes()), Assemblies).Select(StaticScan.Name).ToHashSet();
        var loose = found.Where(n => !SharedObjects.ContainsKey(n)).Order(StringComparer.Ordinal).ToList();
        Assert.True(loose.Count == 0,
            "readonly statics holding an object with writable fields: move each into the game context (see GameContext), or, if "
            + "it is a fixed object only read, list it in GlobalStateTests.SharedObjects with its reason:\n" + string.Join("\n", loose));
        var gone = SharedObjects.Keys.Where(k => !found.Contains(k)).ToList();
        Assert.True(gone.Count == 0, "shared objects that no longer exist: " + string.Join(", ", gone));
    }

    [Fact]
    public void EveryKeptStaticStillExists()
    {
        var names = Found().Select(StaticScan.Name).ToHashSet();
        var gone = Kept.Keys.Where(k => !names.Contains(k)).ToList();
        Assert.True(gone.Count == 0, "kept statics that no longer exist (take them off the list): " + string.Join(", ", gone));
    }

    [Fact]
    public void TheScanFindsEveryKindOfMutableStatic()
    {
        string p = typeof(Probe).FullName!.Replace('+', '.') + ".";
        var found = StaticScan.MutableStatics([typeof(Probe), typeof(Probe.Generic<>)]).Select(StaticScan.Name).Order(StringComparer.Ordinal);
        string[] expected =
        [
            "Changed", "Count", "Events", "Generic`1.Shared", "Hook", "Missed", "Names", "Pending", "Speed", "Title", "Undo", "Waiting",
        ];
        Assert.Equal(expected.Select(n => p + n), found);
    }

    /// <summary>Statics of every kind the scan covers, and some it must leave out.</summary>
    internal static class Probe
    {
        public static int Count = 2;
        public static int Missed = 3;
        public static float Speed = 0.3f;
        public static string Title { get; set; } = "a";
#pragma warning disable CS0649, CS0067 // only their kind matters to the scan
        public static Action? Hook;
        public static event Action? Changed;
#pragma warning restore CS0649, CS0067
        public static readonly List<string> Names = ["first"];
        public static readonly Queue<int> Pending = new();
        public static readonly Stack<string> Undo = new();
        public static readonly System.Collections.Concurrent.ConcurrentQueue<int> Waiting = new();
        public static readonly Dictionary<string, int> Events = new();

        // Not mutable: constants, readonly values, arrays, read-only and immutable collections, getters.
        public const int Constant = 1;
        public static readonly int Fixed = 4;
        public static readonly int[] Table = [1, 2];
        public static readonly IReadOnlyList<int> ReadOnly = [1];
        public static readonly System.Collections.Immutable.ImmutableList<int> Immutable = [1];
        public static int Doubled => Count * 2;
        private static readonly Func<int, int> Cached = x => x + Fixed;

        internal static class Generic<T>
        {
            public static T? Shared = default;
        }
    }
}
