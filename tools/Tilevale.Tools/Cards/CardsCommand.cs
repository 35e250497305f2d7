using System.IO.Compression;
using System.Text;
using SkiaSharp;
using Tilevale.Tools.Art;

namespace Tilevale.Tools.Cards;

/// <summary>
/// `cards`: writes the album's content from <see cref="CardCatalog"/>: the Card, CardSet and CardProbability
/// tables (content/tables/0), one bundle per set (art/bundles/Cards/&lt;set&gt; with bundle_list.txt), the set
/// icon atlas (art/atlases/CardIcon) and the English names of sets and cards (content/localisation/English.tsv).
/// Every byte repeats run after run. `--preview FILE` also writes a sheet of every card for review.
/// `cards droporder` writes the card drop-order table instead (<see cref="CardDropOrderCommand"/>).
/// </summary>
public static class CardsCommand
{
    public const string IconAtlas = "CardIcon";
    public const string BundleListName = "bundle_list.txt";

    /// <summary>A bundle entry's fixed time stamp, so the zips repeat byte for byte.</summary>
    private static readonly DateTimeOffset EntryTime = new(2024, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public static int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == CardDropOrderCommand.Name) return CardDropOrderCommand.Run(args[1..]);
        string? preview = null;
        var rest = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--preview" && i + 1 < args.Length) preview = args[++i];
            else rest.Add(args[i]);
        }
        return ToolOptions.RunGenerator(rest.ToArray(), "cards", o =>
        {
            var files = Generate(o.Root, o.ArtDir).ToList();
            if (preview != null)
            {
                WritePreview(Path.GetFullPath(preview));
                files.Add(Path.GetFullPath(preview));
            }
            return files;
        });
    }

    /// <summary>Writes everything under the repository root (art into artDir); returns the files written.</summary>
    public static IReadOnlyList<string> Generate(string root, string artDir)
    {
        var written = new List<string>();
        var tables = Path.Combine(root, "content", "tables", "0");
        Directory.CreateDirectory(tables);
        foreach (var (name, text) in Tables())
        {
            var path = Path.Combine(tables, name + ".tsv");
            File.WriteAllText(path, text);
            written.Add(path);
        }

        var bundles = Path.Combine(artDir, "bundles", "Cards");
        Directory.CreateDirectory(bundles);
        foreach (var set in CardCatalog.Sets)
        {
            var path = Path.Combine(bundles, set.BundleName);
            File.WriteAllBytes(path, BuildBundle(set));
            written.Add(path);
        }
        var list = Path.Combine(bundles, BundleListName);
        // One name a line, no line break after the last: an empty entry would be asked for (and fail) at the first start.
        File.WriteAllText(list, string.Join("\n", CardCatalog.Sets.Select(s => s.BundleName)));
        written.Add(list);

        var atlas = new AtlasBuilder(IconAtlas, 1024);
        atlas.Build(CardCatalog.Sets.Select(CardArt.Icon).ToList());
        written.AddRange(atlas.Write(Path.Combine(artDir, "atlases")));
        foreach (var p in atlas.Placed) p.Bitmap.Dispose();

        var english = Path.Combine(root, "content", "localisation", "English.tsv");
        File.WriteAllText(english, MergeTerms(File.Exists(english) ? File.ReadAllText(english) : "Term\tText\n"));
        written.Add(english);
        return written;
    }

    /// <summary>One row of the Card table, in table order, with the set it belongs to.</summary>
    internal sealed record CardRow(int Id, int Grade, CardSetDef Set, CardDef Card)
    {
        public string Term => "card_" + Id;
        public string PicName => Set.Key + "_" + Card.Key;
        /// <summary>The picture's entry name in its set's bundle.</summary>
        public string EntryName => Set.BundleName + "/" + PicName + ".png";
    }

    internal static List<CardRow> CardRows()
    {
        var rows = new List<CardRow>();
        foreach (var set in CardCatalog.Sets)
        {
            if (set.Cards.Length > CardCatalog.MaxCardsPerSet) throw new InvalidOperationException($"set {set.Key} has more than {CardCatalog.MaxCardsPerSet} cards");
            var grades = CardCatalog.GradesFor(set.Cards.Length);
            for (int i = 0; i < set.Cards.Length; i++) rows.Add(new CardRow(rows.Count + 1, grades[i], set, set.Cards[i]));
        }
        return rows;
    }

    internal static string SetTerm(CardSetDef set) => "cardset_" + set.Key;

    /// <summary>The three tables as tab-separated text with LF line ends.</summary>
    internal static IEnumerable<(string Name, string Text)> Tables()
    {
        var card = new StringBuilder("Id\tCardGrade\tcardName\tGroupId\tFragmentNum\tPicName\n");
        foreach (var r in CardRows())
            card.Append($"{r.Id}\t{r.Grade}\t{r.Term}\t{SetId(r.Set)}\t{CardCatalog.FragmentByGrade[r.Grade - 1]}\t{r.PicName}\n");
        yield return ("Card", card.ToString());

        var set = new StringBuilder("Id\tcardSetName\tUnlockLevel\tPicName\tRewardType\tRewardNum\tBoxType\tColorType\tCardAssetPath\n");
        foreach (var s in CardCatalog.Sets)
            set.Append($"{SetId(s)}\t{SetTerm(s)}\t{s.UnlockLevel}\t{s.PicName}\t{string.Join('|', s.RewardType)}\t{string.Join('|', s.RewardNum)}\t{s.BoxType}\t{s.ColorType}\t{s.BundleName}\n");
        yield return ("CardSet", set.ToString());

        var prob = new StringBuilder("Id\tPackType\tExpStarNum\tWeight\n");
        int id = 1;
        for (int pack = 0; pack < CardCatalog.PackWeights.Length; pack++)
            for (int g = 0; g < CardCatalog.PackWeights[pack].Length; g++)
                prob.Append($"{id++}\t{pack + 1}\t{g + 1}\t{CardCatalog.PackWeights[pack][g]}\n");
        yield return ("CardProbability", prob.ToString());
    }

    private static int SetId(CardSetDef set) => Array.IndexOf(CardCatalog.Sets, set) + 1;

    /// <summary>The set's bundle: a zip of its card pictures under the set's folder, in table order.</summary>
    internal static byte[] BuildBundle(CardSetDef set)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var row in CardRows().Where(r => r.Set == set))
            {
                using var bmp = CardArt.RenderCard(set, row.Card, row.Grade, row.Id);
                var entry = zip.CreateEntry(row.EntryName, CompressionLevel.NoCompression);
                entry.LastWriteTime = EntryTime;
                using var s = entry.Open();
                s.Write(CardArt.EncodePng(bmp));
            }
        }
        return ms.ToArray();
    }

    /// <summary>The localisation source with its set and card names replaced by the catalogue's, as one block at
    /// the place of the first old one (or at the end).</summary>
    internal static string MergeTerms(string source)
    {
        var lines = source.Replace("\r\n", "\n").Split('\n').ToList();
        if (lines.Count > 0 && lines[^1].Length == 0) lines.RemoveAt(lines.Count - 1);
        static bool Ours(string line) => line.StartsWith("Table/card_", StringComparison.Ordinal) || line.StartsWith("Table/cardset_", StringComparison.Ordinal);
        int at = lines.FindIndex(Ours);
        lines.RemoveAll(Ours);
        if (at < 0) at = lines.Count;
        var block = CardCatalog.Sets.Select(s => $"Table/{SetTerm(s)}\t{s.Name}")
            .Concat(CardRows().Select(r => $"Table/{r.Term}\t{r.Card.Name}"));
        lines.InsertRange(at, block);
        return string.Join('\n', lines) + "\n";
    }

    /// <summary>A review sheet of every card (not shipped).</summary>
    internal static void WritePreview(string path)
    {
        var rows = CardRows();
        const int cols = 12;
        int lines = (rows.Count + cols - 1) / cols;
        using var sheet = new SKBitmap(new SKImageInfo(cols * (CardArt.Width + 4), lines * (CardArt.Height + 4), SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var c = new SKCanvas(sheet))
        {
            c.Clear(new SKColor(60, 60, 70));
            for (int i = 0; i < rows.Count; i++)
            {
                using var bmp = CardArt.RenderCard(rows[i].Set, rows[i].Card, rows[i].Grade, rows[i].Id);
                c.DrawBitmap(bmp, i % cols * (CardArt.Width + 4) + 2, i / cols * (CardArt.Height + 4) + 2);
            }
        }
        Png.Write(sheet, path);
    }
}
