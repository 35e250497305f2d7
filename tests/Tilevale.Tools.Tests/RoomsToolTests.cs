/*
 * Checks the room tables and bundles committed to the repository in two ways. One test runs the
 * rooms tool in memory and compares its output with the files on disk, byte for byte. Another
 * reads the Room and Furniture tables through Rows, then opens each listed bundle and looks up
 * what the table cells name. The last draws looks directly and compares their pixels, without
 * touching the committed files.
 */
using Tilevale.Engine.Assets;
using Tilevale.Engine.Scene;
using Tilevale.Engine.UI.Widgets;
using Tilevale.Tools.Rooms;

namespace Tilevale.Tools.Tests;

/// <summary>The rooms tool: the committed tables and bundles are what it makes, and every bundle serves what the tables name.</summary>
public sealed class RoomsToolTests
{
    private static readonly string Bundles = Path.Combine(RepoArt.Art, "bundles", "Rooms");
    private static readonly string Tables = Path.Combine(RepoArt.Root, "content", "tables", "0");

    /// <summary>
    /// Cells are addressed by column position after the header row is skipped, so moving a column
    /// in a table breaks these tests even when its name is kept.
    /// </summary>
    private static List<string[]> Rows(string table) =>
        File.ReadAllText(Path.Combine(Tables, table + ".tsv")).Split('\n', StringSplitOptions.RemoveEmptyEntries).Skip(1).Select(l => l.Split('\t')).ToList();

    [Fact]
    public void TheToolMakesTheSameBytesEveryRun_AndTheCommittedTablesAndBundlesAreItsOutput()
    {
        var plan = RoomsCommand.Plan();
        foreach (var (name, text) in RoomsCommand.Tables(plan))
            Assert.True(text == File.ReadAllText(Path.Combine(Tables, name)), name + " differs from the tool's output: run `Tilevale.Tools rooms`");
        // Only the rooms with the lowest and highest position are rebuilt, twice each: the first
        // comparison shows that drawing is repeatable, the second that the committed bundle is
        // current.
        foreach (var room in new[] { plan.MinBy(r => r.Position)!, plan.MaxBy(r => r.Position)! })
        {
            var once = RoomsCommand.Bundle(room);
            Assert.Equal(once, RoomsCommand.Bundle(room));
            Assert.True(once.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(Bundles, room.Def.Name))), room.Def.Name + " differs from the tool's output");
        }
        // The list must hold the names in position order with no newline after the last one, since
        // the whole text is compared.
        Assert.Equal(string.Join("\n", plan.OrderBy(r => r.Position).Select(r => r.Def.Name)), File.ReadAllText(Path.Combine(Bundles, RoomsCommand.BundleListName)));
    }

    [Fact]
    public void EveryBundleOpens_UnderOneMegabyte_AndHoldsTheRoomLightPiecesStylesAndIconsTheTablesName()
    {
        var rooms = Rows("Room");
        var furniture = Rows("Furniture");
        var listed = File.ReadAllText(Path.Combine(Bundles, RoomsCommand.BundleListName)).Split('\n');
        Assert.True(rooms.Count >= 40);
        // Both sides are sorted, so order does not matter here, but a missing, extra or doubled
        // name fails.
        Assert.Equal(rooms.Select(r => r[5]).Order(), listed.Order());
        foreach (var room in rooms)
        {
            string id = room[0], name = room[5], where = "room " + name;
            string path = Path.Combine(Bundles, name);
            Assert.True(new FileInfo(path).Length < 1024 * 1024, where + " is 1 MB or more");
            var bundle = ContentBundle.Open(path);
            Assert.NotNull(bundle);
            var template = bundle!.Instantiate(room[6].ToLowerInvariant());
            Assert.True(template != null, where + ": no room template " + room[6]);
            Assert.Equal(1440f, template!.Find("bg")!.Size.X);
            Assert.NotNull(template.Find("bg")!.GetComponent<Image>()!.Sprite);
            Assert.True(bundle.Instantiate(room[7].ToLowerInvariant())?.GetComponent<Image>()?.Sprite != null, where + ": no light");

            var rows = furniture.Where(f => f[1] == id).ToList();
            // Pieces with "0" in column 4 are keyed by column 2, the others by column 4. The
            // prefixes keep the keys apart: "o5" and "g5" are two groups although both hold 5.
            // First() relies on table order to pick the piece that must carry the icons.
            var firstOfGroup = rows.GroupBy(f => f[4] == "0" ? "o" + f[2] : "g" + f[4]).Select(g => g.First()[3]).ToHashSet();
            Assert.InRange(firstOfGroup.Count, 6, 10);
            foreach (var f in rows)
            {
                string trans = f[3];
                var piece = template.Find(trans);
                Assert.True(piece != null, where + ": no piece " + trans);
                Assert.NotNull(piece!.Find("furniture"));
                Assert.NotNull(piece.Find("btn")?.GetComponent<Image>()?.Sprite);
                int styles = 0;
                while (bundle.DocumentNames.Contains($"assets/rooms/{name.ToLowerInvariant()}/fur_prefab/{trans}_{styles + 1}.prefab")) styles++;
                Assert.InRange(styles, 3, 4);
                // Starts at 0 to include the unbought look, which needs a sprite but no icon.
                for (int s = 0; s <= styles; s++)
                {
                    var look = bundle.Instantiate(string.Format("Assets/Rooms/{0}/fur_prefab/{1}_{2}.prefab", name, trans, s).ToLowerInvariant());
                    Assert.True(look?.GetComponent<Image>()?.Sprite != null, $"{where}: no look {trans}_{s}");
                    if (s >= 1 && firstOfGroup.Contains(trans))
                        Assert.True(bundle.GetSprite(string.Format("Assets/Rooms/{0}/fur_icon/{1}_{2}", name, trans, s).ToLowerInvariant()) != null, $"{where}: no icon {trans}_{s}");
                }
            }
        }
    }

    [Fact]
    public void AStyleLook_DiffersFromTheOtherStyles_AndTheUnboughtLookIsAPaleOutline()
    {
        var plan = RoomsCommand.Plan();
        var room = plan.Single(r => r.Id == RoomsCommand.FirstRoomId);
        var group = room.Groups[1];
        var looks = Enumerable.Range(0, group.Styles + 1).Select(s =>
        {
            using var bmp = RoomsCommand.DrawLook(room.Def, group, group.Pieces[0], s);
            return bmp.Pixels;
        }).ToList();
        // Compares each pair once: three styles plus the unbought look make four pictures and six
        // comparisons.
        for (int a = 0; a < looks.Count; a++)
            for (int b = a + 1; b < looks.Count; b++)
                Assert.False(looks[a].SequenceEqual(looks[b]), $"styles {a} and {b} look the same");
        // the unbought look is a white outline over a see-through white fill: no colour anywhere
        Assert.All(looks[0].Where(p => p.Alpha > 0), p => Assert.True(p.Red == p.Green && p.Green == p.Blue, "a coloured pixel in the unbought look"));
        Assert.Contains(looks[1], p => p.Red != p.Blue);
    }
}
