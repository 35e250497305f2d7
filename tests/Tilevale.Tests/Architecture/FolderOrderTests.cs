using System.Reflection;
using Tilevale.App;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Architecture
{
    /// <summary>
    /// The game's folders in one order (docs/design.md): the base, the gameplay core, the features that decorate it,
    /// then the developer tools and the start-up. A folder may use the folders before it and never one after it, so
    /// no two folders use each other and a new live event is added without editing the board or the game flow.
    /// The base folders are one layer: they may use each other, and nothing after them.
    /// </summary>
    public sealed class FolderOrderTests
    {
        /// <summary>Each row a rank; a row of several folders is one layer whose folders may use each other.</summary>
        internal static readonly string[][] Order =
        [
            ["Framework", "Data", "Platform", "UI", "Bundles"],
            // The gameplay core: the board and its play screen, the level generator, the game flow around a level.
            ["Board"], ["Levelgen"], ["Flow"],
            // The features, each on those before it: the live core first, then what the live events build on.
            ["Live"], ["Cards"], ["Decor"], ["Online"], ["Ads"], ["Rewards"], ["Shop"], ["Leaderboards"],
            ["Events"], ["Races"], ["Pvp"], ["Settings"], ["Analytics"],
            // On top: the developer tools, then the start-up wiring that knows every feature.
            ["DevTools"], ["App"],
        ];

        private static readonly Assembly Game = typeof(LogicMng).Assembly;

        /// <summary>The folder of a type of the game: the second part of its namespace ("Tilevale.Shop.Pass" is Shop).</summary>
        internal static string? Folder(Type t) =>
            t.Namespace is { } ns && ns.StartsWith("Tilevale.", StringComparison.Ordinal) ? ns.Split('.')[1] : null;

        private static readonly Dictionary<string, int> Rank = Order.SelectMany((row, i) => row.Select(f => (f, i)))
            .ToDictionary(p => p.f, p => p.i, StringComparer.Ordinal);

        private static bool IsGameFolder(Type t) => t.Assembly == Game && Folder(t) is { } f && Rank.ContainsKey(f);

        /// <summary>Each use of a folder ranked after the user's own: "Board -> Shop: Tilevale.Board.GameUI.OnShop uses
        /// Tilevale.Shop.ShopLogic".</summary>
        internal static List<string> UsesAgainstTheOrder(IEnumerable<Type> types) =>
            types.Where(t => Folder(t) is { } f && Rank.ContainsKey(f))
                .SelectMany(t =>
                {
                    int own = Rank[Folder(t)!];
                    return TypeReferences.Of(t, r => IsGameFolder(r) && Rank[Folder(r)!] > own)
                        .Select(r => $"{Folder(t)} -> {Folder(r.Type)}: {r.Where} uses {r.Type.FullName}");
                })
                .Distinct().Order(StringComparer.Ordinal).ToList();

        [Fact]
        public void NoFolderUsesOneAfterIt()
        {
            var offenders = UsesAgainstTheOrder(Game.GetTypes());
            var pairs = offenders.Select(o => o[..o.IndexOf(':')]).Distinct().ToList();
            Assert.True(offenders.Count == 0,
                $"{offenders.Count} uses against the folder order in {pairs.Count} folder pairs ({string.Join("; ", pairs)}). "
                + "A folder offers what later ones need through the track-event bus or a small interface it declares, "
                + "which the later folder implements or registers with; it never names them:\n" + string.Join("\n", offenders));
        }

        [Fact]
        public void EveryFolderOfTheGameHasItsPlaceInTheOrder()
        {
            var folders = Game.GetTypes().Select(Folder).OfType<string>().Distinct().Order(StringComparer.Ordinal).ToList();
            var missing = folders.Where(f => !Rank.ContainsKey(f)).ToList();
            Assert.True(missing.Count == 0, "folders with no place in the order (add them to it and to docs/design.md): " + string.Join(", ", missing));
            var gone = Rank.Keys.Where(f => !folders.Contains(f)).ToList();
            Assert.True(gone.Count == 0, "the order names folders the game no longer has: " + string.Join(", ", gone));
        }

        [Fact]
        public void TheOrderIsTheOneTheDesignPageWrites()
        {
            string page = File.ReadAllText(Path.Combine(RepoRoot(), "docs", "design.md"));
            int at = 0;
            foreach (var row in Order)
                foreach (var folder in row)
                {
                    string name = "`" + folder.ToLowerInvariant() + "/`";
                    int found = page.IndexOf(name, at, StringComparison.Ordinal);
                    Assert.True(found >= 0, $"docs/design.md does not list {name} after the folders before it in the order");
                    if (row.Length == 1) at = found;
                }
        }

        [Fact]
        public void TheScanFindsAnUpwardUseAndLetsADownwardOneBe()
        {
            var found = UsesAgainstTheOrder([typeof(Tilevale.Board.OrderProbe.UsesShop), typeof(Tilevale.Shop.OrderProbe.UsesBoard),
                .. typeof(Tilevale.Board.OrderProbe.UsesShop).GetNestedTypes(BindingFlags.NonPublic)]);
            Assert.Equal(
                [
                    "Board -> Shop: Tilevale.Board.OrderProbe.UsesShop.Later uses Tilevale.Shop.ShopLogic",
                ],
                found);
        }

        private static string RepoRoot()
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tilevale.slnx"))) dir = dir.Parent;
            return dir?.FullName ?? throw new DirectoryNotFoundException("no Tilevale.slnx above " + AppContext.BaseDirectory);
        }
    }
}

// Probes in the folders' namespaces: a board type that reaches the shop in a closure, and a shop type that uses the
// board (allowed: the shop comes after the board).
namespace Tilevale.Board.OrderProbe
{
    internal static class UsesShop
    {
        public static Func<object> Later() => () => new Tilevale.Shop.ShopLogic();
    }
}

namespace Tilevale.Shop.OrderProbe
{
    internal static class UsesBoard
    {
        public static object Pool() => Tilevale.Board.LetterPool.Shared;
    }
}
