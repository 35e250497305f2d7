using System.Globalization;
using System.Text;
using Tilevale.Engine;
using Tilevale.Framework;
using SeededRandom = Tilevale.Framework.Random;

namespace Tilevale.Tools.Cards;

/// <summary>
/// Plans the order in which the sets of a run of card sets hand out their cards: a greedy walk over a table of
/// weights (rows: the n-th card of a set, columns: the open sets, oldest first) that mostly completes the oldest
/// open set while a few newer ones are already opened beside it.
/// </summary>
public sealed class GenCardGroupOrder
{
    /// <summary>Sets open at the start.</summary>
    public const int StartSameTimeCount = 3;
    /// <summary>Columns of the weight table: most sets open at once.</summary>
    public const int ColNum = 9;
    /// <summary>Rows of the weight table: cards per set.</summary>
    public const int RowNum = 12;

    /// <summary>Weight of cell idx = row × 9 + column, exactly as designed (ten significant digits).</summary>
    public readonly List<double> CardValues = new()
    {
        130.5527548, 55.52243594, 35.25877319, 25.83129373, 20.3816537, 16.83084295, 14.33368524, 12.48178793, 11.05366574,
        65.27637739, 27.76121797, 17.62938659, 12.91564686, 10.19082685, 8.415421476, 7.166842622, 6.240893963, 5.526832868,
        43.51758493, 18.50747865, 11.7529244, 8.610431242, 6.793884567, 5.610280984, 4.777895081, 4.160595975, 3.684555246,
        32.6381887, 13.88060899, 8.814693297, 6.457823432, 5.095413425, 4.207710738, 3.583421311, 3.120446981, 2.763416434,
        26.11055096, 11.10448719, 7.051754638, 5.166258745, 4.07633074, 3.36616859, 2.866737049, 2.496357585, 2.210733147,
        21.75879246, 9.253739324, 5.876462198, 4.305215621, 3.396942283, 2.805140492, 2.388947541, 2.080297988, 1.842277623,
        18.65039354, 7.931776563, 5.036967599, 3.690184818, 2.911664814, 2.404406136, 2.04766932, 1.783112561, 1.579095105,
        16.31909435, 6.940304493, 4.407346649, 3.228911716, 2.547706713, 2.103855369, 1.791710655, 1.560223491, 1.381708217,
        14.50586164, 6.169159549, 3.917641466, 2.870143747, 2.264628189, 1.870093661, 1.592631694, 1.386865325, 1.228185082,
        13.05527548, 5.552243594, 3.525877319, 2.583129373, 2.03816537, 1.683084295, 1.433368524, 1.248178793, 1.105366574,
        11.86843225, 5.047494177, 3.205343017, 2.34829943, 1.852877609, 1.530076632, 1.303062295, 1.134707993, 1.004878703,
        10.87939623, 4.626869662, 2.938231099, 2.152607811, 1.698471142, 1.402570246, 1.19447377, 1.040148994, 0.9211388114,
    };

    /// <summary>Cells already taken, as idx.</summary>
    public readonly List<int> hasFindIdxes = new();
    /// <summary>The planned sequence of set numbers (1 = the run's first set).</summary>
    public readonly List<int> cardGroupSeq = new();
    /// <summary>Set number of column 0, the oldest open set.</summary>
    public int curFirstCardGroupId = 1;
    /// <summary>Last set number; the plan ends when this set has all its cards.</summary>
    public int MaxCardGroupId = 5;

    /// <summary>The planned sequence; call once per object.</summary>
    public List<int> Gen()
    {
        do
        {
            int idx = FindBiggestIdx(CalcSameTimeColCount());
            if (idx < 0) throw new InvalidOperationException("no free cell left while the oldest set is still open");
            hasFindIdxes.Add(idx);
            cardGroupSeq.Add(CalcCardGroupId(idx));
            if (IsCollect1Col())
            {
                MoveForward();
                curFirstCardGroupId++;
            }
        }
        while (!IsFinish());
        return cardGroupSeq;
    }

    /// <summary>Open columns: 3 at first, one more each time the window moves, never more than 9.</summary>
    public int CalcSameTimeColCount() => Math.Min(curFirstCardGroupId + 2, ColNum);

    /// <summary>The free cell of largest weight among the first colNum columns (the first on equal weights); -1 when none.</summary>
    public int FindBiggestIdx(int colNum)
    {
        int best = -1;
        for (int idx = 0; idx < RowNum * ColNum; idx++)
        {
            if (idx % ColNum >= colNum || hasFindIdxes.Contains(idx)) continue;
            if (best < 0 || CardValues[idx] > CardValues[best]) best = idx;
        }
        return best;
    }

    public int CalcCardGroupId(int idx) => curFirstCardGroupId + idx % ColNum;

    public bool IsCollect1Col()
    {
        for (int r = 0; r < RowNum; r++)
            if (!hasFindIdxes.Contains(r * ColNum)) return false;
        return true;
    }

    /// <summary>Drops the completed column 0 and moves every other taken cell one column to the left with its set.</summary>
    public void MoveForward()
    {
        for (int r = 0; r < RowNum; r++) hasFindIdxes.Remove(r * ColNum);
        for (int i = 0; i < hasFindIdxes.Count; i++) hasFindIdxes[i]--;
    }

    public bool IsFinish() => cardGroupSeq.Count(g => g == MaxCardGroupId) == RowNum;
}

/// <summary>Deals real card ids into a planned set sequence and writes the drop-order table.</summary>
public sealed class GenCardOrder
{
    public const string FileName = "GenCardOrder.csv";
    public const int EachGroupCardNum = 12;
    /// <summary>The seed of the card shuffles.</summary>
    public const int ShuffleSeed = 1024;

    /// <summary>First card-set id of the run.</summary>
    public int BeginCardGroupId = 102;
    /// <summary>Last card-set id of the run.</summary>
    public int EndCardGroupId = 106;

    /// <summary>Plans the run and writes its table to <paramref name="path"/>; returns the table's text.</summary>
    public string Gen(string path)
    {
        var planner = new GenCardGroupOrder { MaxCardGroupId = EndCardGroupId - BeginCardGroupId + 1 };
        return PrintCSV(planner.Gen(), path);
    }

    /// <summary>The table of a planned sequence: line number, set number in the run, index in the set's deal, card id.</summary>
    public string BuildCSV(IReadOnlyList<int> seq)
    {
        var text = new StringBuilder();
        var deals = Deals();
        for (int n = 0; n < seq.Count; n++)
        {
            int k = seq[n];
            int index = 0, card = 0;
            if (deals.TryGetValue(k, out var cards) && cards.Count > 0)
            {
                card = cards[0];
                cards.RemoveAt(0);
                index = EachGroupCardNum - 1 - cards.Count;
            }
            text.Append(string.Format(CultureInfo.InvariantCulture, "{0}\t{1}\t{2}\t{3}\n", n + 1, k, index, card));
        }
        return text.ToString();
    }

    /// <summary>Writes the table (UTF-8 without a byte-order mark, replacing an earlier file); returns its text.</summary>
    public string PrintCSV(IReadOnlyList<int> seq, string path)
    {
        string text = BuildCSV(seq);
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder != null) Directory.CreateDirectory(folder);
        File.WriteAllText(path, text, new UTF8Encoding(false));
        Log.Info("GenCardOrder path: " + path);
        return text;
    }

    /// <summary>The card ids dealt into the sequence, in sequence order, 0 where a position names no set of the run.</summary>
    public List<int> CalcCardSeqFromGroupSeq(IReadOnlyList<int> seq) =>
        BuildCSV(seq).Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => int.Parse(l.Split('\t')[3], CultureInfo.InvariantCulture)).ToList();

    /// <summary>Each set's cards shuffled by one generator seeded 1024, keyed by set number in the run (1 = first).</summary>
    private Dictionary<int, List<int>> Deals()
    {
        var rng = new SeededRandom(ShuffleSeed);
        var deals = new Dictionary<int, List<int>>();
        for (int g = BeginCardGroupId; g <= EndCardGroupId; g++)
        {
            var cards = Enumerable.Range(1, EachGroupCardNum).Select(j => g * 100 + j).ToList();
            deals[g - BeginCardGroupId + 1] = rng.Shuffle(cards);
        }
        return deals;
    }
}

/// <summary>
/// `cards droporder [--begin SET] [--end SET] [--out FILE]`: writes the card drop-order table of a run of card
/// sets (default 102 to 106) to FILE, by default GenCardOrder.csv in the game's data folder.
/// </summary>
public static class CardDropOrderCommand
{
    public const string Name = "droporder";

    public static int Run(string[] args)
    {
        var order = new GenCardOrder();
        string? outPath = null;
        for (int i = 0; i < args.Length; i++)
        {
            bool hasValue = i + 1 < args.Length;
            switch (args[i])
            {
                case "--begin" when hasValue && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int b):
                    order.BeginCardGroupId = b; i++; break;
                case "--end" when hasValue && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int e):
                    order.EndCardGroupId = e; i++; break;
                case "--out" when hasValue:
                    outPath = args[++i]; break;
                default:
                    return Usage();
            }
        }
        if (order.BeginCardGroupId < 1 || order.EndCardGroupId < order.BeginCardGroupId) return Usage();
        outPath ??= Path.Combine(DataFolder.Path, GenCardOrder.FileName);
        try
        {
            string text = order.Gen(outPath);
            Console.WriteLine($"{outPath}: {text.Count(c => c == '\n')} lines");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("cards droporder: " + e.Message);
            return 1;
        }
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: Tilevale.Tools cards droporder [--begin SET] [--end SET] [--out FILE]   (SET ids, begin ≤ end)");
        return 2;
    }
}
