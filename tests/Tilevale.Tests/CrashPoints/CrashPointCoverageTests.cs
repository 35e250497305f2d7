using System.Reflection;
using Tilevale.Data;
using Tilevale.Framework;
using Tilevale.Shop;
using Tilevale.Tests.Network;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.CrashPoints;

/// <summary>
/// Every method of the game, in every folder, that grants goods is on the way of a row of the crash-point table (seen by
/// the grant watch in the row's run), or is listed here with the reason it is not a path of its own. A new paying
/// path left out of the table fails here.
/// </summary>
[Tilevale.Tests.Shared.StartsFirst]
public sealed class CrashPointCoverageTests(LocalServerFixture server) : IClassFixture<LocalServerFixture>, IDisposable
{
    /// <summary>A row reads the game's settings as it is made (its coins): it is made in a run of the test's own, as a
    /// walk makes it, whichever of the two asks for the row's full run first.</summary>
    private readonly GameRunFixture _run = new();

    public void Dispose() => _run.Dispose();

    /// <summary>The folders (namespaces) whose paying paths the table covers: every folder of the game.</summary>
    public static IReadOnlyList<string> Folders => typeof(PlayerData).Assembly.GetTypes()
        .Select(t => t.Namespace).OfType<string>()
        .Where(n => n == "Tilevale" || n.StartsWith("Tilevale.", StringComparison.Ordinal))
        .Distinct().Order(StringComparer.Ordinal).ToList();

    /// <summary>The grant methods: coins, items, lives, timed items, the bank, ad removal, the season pass.</summary>
    public static IReadOnlySet<MethodBase> GrantMethods()
    {
        var player = typeof(PlayerData);
        var set = new HashSet<MethodBase>
        {
            player.GetProperty(nameof(PlayerData.IsRemoveAd))!.SetMethod!,
            typeof(PassData).GetMethod(nameof(PassData.setGoldenPass))!,
        };
        foreach (var (type, name) in new[]
                 {
                     (player, "addCash"), (player, "addItemNum"), (player, "addReward"), (player, "addUnlimitedItem"),
                     (typeof(LivesRule), "addLife"), (typeof(LivesRule), "addUnlimitedLifeTime"), (typeof(LivesRule), "levelClearGiveBackLife"),
                     (typeof(PiggyBankSavings), "getBankCash"),
                 })
            set.Add(type.GetMethod(name) ?? throw new MissingMethodException(type.Name, name));
        return set;
    }

    /// <summary>Methods that grant but are no paying path of their own, with the reason.</summary>
    public static readonly IReadOnlyDictionary<string, string> NotPaths = new Dictionary<string, string>
    {
        ["Tilevale.Events.LevelClearSampleLauncher.Prepare"] = "a debug sample screen (--screen): fills the lives for its screenshot, no player path",
        ["Tilevale.Events.StreakSampleLauncher.Update"] = "a debug sample screen (--screen): fills the lives for its screenshot, no player path",
        ["Tilevale.Flow.ResultSampleLauncher.Prepare"] = "a debug sample screen (--screen): fills the lives for its screenshot, no player path",
        ["Tilevale.Data.PlayerData.addReward"] = "a grant method handing its caller's call site on to the one it calls: the paths are its callers",
        ["Tilevale.Data.LivesRule.levelClearGiveBackLife"] = "a grant method handing its caller's call site on to the one it calls: the paths are its callers",
        ["Tilevale.Levelgen.LGHelp.SetGeneratorEnv"] = "the level generator's developer session (debug console): ad removal for the generator's own run, no player path",
    };

    /// <summary>The developer tools' granting methods (the debug console's cheats and record editor, in debug builds
    /// only): no player path. Checked for being stale in the builds that hold them.</summary>
    public static readonly IReadOnlyDictionary<string, string> DeveloperTools = new Dictionary<string, string>
    {
        ["Tilevale.DevTools.DebugOptions.SetPlayerItem"] = "the debug console's cheat that sets a holding, no player path",
        ["Tilevale.DevTools.GMTools.SaveData"] = "the debug console's record editor writing its fields, no player path",
    };

    /// <summary>This build holds the developer tools (a debug build).</summary>
    private static bool HasDeveloperTools => typeof(PlayerData).Assembly.GetType("Tilevale.DevTools.DebugOptions") != null;

    private static string Name(MethodBase m) => (m.DeclaringType?.FullName ?? "?") + "." + m.Name;

    /// <summary>The methods of the game's types in <paramref name="folders"/> (nested ones too) that call a grant method.</summary>
    public static List<MethodBase> Granting(IEnumerable<string> folders, IReadOnlySet<MethodBase> grants)
    {
        var inScope = folders.ToList();
        return typeof(PlayerData).Assembly.GetTypes()
            .Where(t => t.Namespace != null && inScope.Any(f => t.Namespace == f || t.Namespace.StartsWith(f + ".", StringComparison.Ordinal)))
            .SelectMany(t => TypeReferences.Calling(t, grants))
            .ToList();
    }

    [Fact]
    public void EveryGrantingMethodOfTheCoveredFolders_IsWalkedByARowOrListed()
    {
        var grants = GrantMethods();
        var granting = Granting(Folders, grants);
        var seen = new HashSet<GrantSite>();
        // the rows' full runs, as their walks see them (made here when no walk has made one yet)
        foreach (var (path, make) in PayingPaths.Table)
            seen.UnionWith(CrashPointHarness.FullRunOf(path, () => make(server)).Sites);
        // A granting method is walked when one of its calls of a grant method was seen: the call's source lines
        // (from the game's debug symbols) hold a call site the grant methods were given by the compiler.
        using var lines = new SourceLines(typeof(PlayerData).Assembly);
        bool Walked(MethodBase m) => TypeReferences.CallOffsets(m, grants)
            .Any(offset => lines.At(m, offset) is { } span && seen.Any(s => s.File == span.File && s.Line >= span.Start && s.Line <= span.End));
        var left = granting.Where(m => !NotPaths.ContainsKey(Name(m)) && !DeveloperTools.ContainsKey(Name(m)) && !Walked(m))
            .Select(Name).Distinct().Order().ToList();
        Assert.True(left.Count == 0, "granting methods no row of the crash-point table walks:\n" + string.Join("\n", left));
        var listed = HasDeveloperTools ? NotPaths.Keys.Concat(DeveloperTools.Keys) : NotPaths.Keys;
        var stale = listed.Where(k => granting.All(m => Name(m) != k)).ToList();
        Assert.True(stale.Count == 0, "listed but granting nothing: " + string.Join(", ", stale));
    }

    [Fact]
    public void TheScanCoversEveryFolderOfTheGame()
    {
        var folders = Folders;
        foreach (string f in new[] { "Tilevale.App", "Tilevale.Data", "Tilevale.Board", "Tilevale.Levelgen", "Tilevale.Framework", "Tilevale.Shop", "Tilevale.Flow" })
            Assert.Contains(f, folders);
        // The generator's session grants ad removal: the scan of every folder finds it, where eleven folders did not.
        Assert.Contains(Granting(folders, GrantMethods()), m => m.DeclaringType == typeof(Tilevale.Levelgen.LGHelp));
    }

    [Fact]
    public void TheScanFindsAGrantingMethod_SoALeftOutPathCannotHide()
    {
        // The mark-first path of the harness's own test pays coins: the scan must find its Pay.
        var found = typeof(CrashPointTests).GetNestedTypes(BindingFlags.NonPublic)
            .SelectMany(t => TypeReferences.Calling(t, GrantMethods())).Select(m => m.Name).ToList();
        Assert.Contains("Pay", found);
    }
}
