/*
 * Checks the card command two ways: it regenerates the output in a temporary folder and compares
 * it byte for byte with the committed files, and it cross-checks the committed tables, bundles,
 * icon atlas and English text against each other. Rows feeds the cross-checks by turning a table
 * into dictionaries keyed by column name, so cards join to their set through GroupId and Id. The
 * tests share no state and can run in any order. Only the regeneration test writes files, and
 * those stay under its temporary folder.
 */
using System.Text.Json.Nodes;
using Tilevale.Engine.Assets;
using Tilevale.Tools.Cards;

namespace Tilevale.Tools.Tests;

public class CardsToolTests
{
    private static string Tables => Path.Combine(RepoArt.Root, "content", "tables", "0");
    private static string Bundles => Path.Combine(RepoArt.Art, "bundles", "Cards");
    private static string English => Path.Combine(RepoArt.Root, "content", "localisation", "English.tsv");

    /// <summary>A committed table as rows of named cells.</summary>
    private static List<Dictionary<string, string>> Rows(string table)
    {
        // Dropping empty entries removes the blank piece after the last newline. Zip stops at the
        // shorter side, so a row with too few cells lacks its last keys and a lookup of one throws
        // instead of giving an empty string.
        var lines = File.ReadAllText(Path.Combine(Tables, table + ".tsv")).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var header = lines[0].Split('\t');
        return lines.Skip(1).Select(l => header.Zip(l.Split('\t')).ToDictionary(p => p.First, p => p.Second)).ToList();
    }

    [Fact]
    public void A_fresh_run_writes_the_same_bytes_as_the_committed_files()
    {
        using var tmp = new TempDir();
        var loc = Path.Combine(tmp.Path, "content", "localisation");
        Directory.CreateDirectory(loc);
        // The committed text is the starting point here, so if the run rewrites it, the bytes
        // match only when merging already merged terms changes nothing.
        File.Copy(English, Path.Combine(loc, "English.tsv"));

        var written = CardsCommand.Generate(tmp.Path, Path.Combine(tmp.Path, "art"));

        // The exact total, 22, makes an added or dropped output file fail even when the files that
        // were written all match.
        Assert.Equal(3 + 15 + 1 + 2 + 1, written.Count);
        foreach (var file in written)
        {
            string committed = Path.Combine(RepoArt.Root, Path.GetRelativePath(tmp.Path, file));
            Assert.True(File.Exists(committed), $"{committed} is not committed");
            Assert.True(File.ReadAllBytes(file).AsSpan().SequenceEqual(File.ReadAllBytes(committed)), $"{Path.GetRelativePath(tmp.Path, file)} differs from a fresh run");
        }
    }

    [Fact]
    public void Every_set_bundle_holds_every_card_picture_the_tables_name_and_nothing_else()
    {
        var sets = Rows("CardSet");
        var cards = Rows("Card");
        Assert.True(sets.Count >= 15);
        // This compares sequences, so the list must name the bundles in lower case and in the row
        // order of CardSet, not merely contain them.
        Assert.Equal(sets.Select(s => s["PicName"].ToLowerInvariant() + "\n"), File.ReadAllText(Path.Combine(Bundles, "bundle_list.txt")).Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l + "\n"));
        foreach (var set in sets)
        {
            string name = set["PicName"].ToLowerInvariant();
            // the bundle manager finds a set's bundle by its picture folder as well as by its icon name
            Assert.Equal(name, set["CardAssetPath"]);
            var file = Path.Combine(Bundles, name);
            Assert.True(new FileInfo(file).Length < 1024 * 1024, $"bundle {name} is 1 MB or more");
            var bundle = ContentBundle.Open(file);
            Assert.NotNull(bundle);
            // Image names are the set's folder, a slash and the card's PicName. Comparing them as
            // sets ignores order but fails on a missing picture as well as on an extra one.
            var expected = cards.Where(c => c["GroupId"] == set["Id"]).Select(c => set["CardAssetPath"] + "/" + c["PicName"]).ToHashSet();
            // The lower bound matters: a set without cards would otherwise match an empty bundle
            // and skip the sprite loop.
            Assert.InRange(expected.Count, 1, 9);
            Assert.Equal(expected, bundle.ImageNames.ToHashSet());
            foreach (var image in expected)
            {
                var sprite = bundle.GetSprite(image);
                Assert.NotNull(sprite);
                Assert.Equal((CardArt.Width, CardArt.Height), ((int)sprite.Size.X, (int)sprite.Size.Y));
            }
        }
    }

    [Fact]
    public void Every_set_spans_grades_one_to_five_with_its_icon_and_every_name_is_translated()
    {
        var sets = Rows("CardSet");
        var cards = Rows("Card");
        foreach (var set in sets)
            Assert.Equal([1, 2, 3, 4, 5], cards.Where(c => c["GroupId"] == set["Id"]).Select(c => int.Parse(c["CardGrade"])).Distinct().Order());
        // Picture names must be unique over all sets, not just inside one.
        Assert.Equal(cards.Count, cards.Select(c => c["PicName"]).Distinct().Count());

        var icons = JsonNode.Parse(File.ReadAllText(Path.Combine(RepoArt.Atlases, CardsCommand.IconAtlas + ".json")))!["sprites"]!.AsArray()
            .Select(s => (string)s!["name"]!).ToList();
        Assert.Equal(sets.Select(s => s["PicName"]), icons);

        // A term counts as translated only if its line has exactly two cells and the second has
        // text, so an empty translation fails the lookup below.
        var terms = File.ReadAllLines(English).Select(l => l.Split('\t')).Where(p => p.Length == 2 && p[1].Length > 0).Select(p => p[0]).ToHashSet();
        Assert.All(sets.Select(s => s["cardSetName"]).Concat(cards.Select(c => c["cardName"])), t => Assert.Contains("Table/" + t, terms));
        // The underscore keeps the set names out: "Table/cardset_farm" does not start with
        // "Table/card_".
        var names = File.ReadAllLines(English).Where(l => l.StartsWith("Table/card_", StringComparison.Ordinal)).Select(l => l.Split('\t')[1]).ToList();
        Assert.Equal(names.Count, names.Distinct().Count()); // each card its own name
    }

    [Fact]
    public void The_localisation_merge_replaces_the_old_card_names_in_place_and_keeps_every_other_line()
    {
        const string source = "Term\tText\nCode/OK\tOK\nTable/cardset_old\tOld\nTable/card_1\tSnail\nTable/room_a\tRoom\n";
        var merged = CardsCommand.MergeTerms(source).Split('\n');
        Assert.Equal(["Term\tText", "Code/OK\tOK"], merged.Take(2));
        Assert.Equal("Table/cardset_farm\tFarm Friends", merged[2]);
        // The merged text ends in a newline, so Split leaves an empty last element and the last
        // real line is at ^2.
        Assert.Equal("Table/room_a\tRoom", merged[^2]);
        Assert.DoesNotContain("Table/cardset_old\tOld", merged);
        Assert.Equal(CardsCommand.MergeTerms(source), CardsCommand.MergeTerms(CardsCommand.MergeTerms(source)));
    }
}
