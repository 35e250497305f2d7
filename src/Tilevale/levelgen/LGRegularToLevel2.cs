
namespace Tilevale.Levelgen;

/// <summary>
/// The last step of the seed selection: from the candidates the all-seeds sweep kept with their burden ratios,
/// five (bar size, seed) pairs per level: the easiest, the nearest the level's own layout, and the nearest a
/// burden ratio of 2.7. Each pick is appended as a seed list in the level table's form.
/// </summary>
public sealed class LGRegularToLevel2
{
    public const int N = 5;
    public const float TargetBurdenRatio = 2.7f;
    public const string EasyFileName = "regular_my_6_10_result.tsv";
    public const string Step1EasyFileName = "regular_my_step1_result.tsv";
    public const int FirstLevel = 6, LastLevel = 10;

    private readonly LGContext _ctx;

    /// <summary>What the picks play and write through.</summary>
    public LGContext Context => _ctx;

    /// <summary>Which step the seeds are for: 2 (the sweep's usual) or 1 (a step-1 sweep's file).</summary>
    public int Step = 2;

    public LGRegularToLevel2() : this(new LGGameContext())
    {
    }

    public LGRegularToLevel2(LGContext ctx) => _ctx = ctx;

    public static string QuietfitFileOf(bool isLevel2) => "regular_" + (isLevel2 ? 2 : 1) + "_quietfit.tsv";

    public static string AutoadjustFileOf(bool isLevel2) => "regular_" + (isLevel2 ? 2 : 1) + "_autoadjust.tsv";

    public string EasyFile => Step == 1 ? Step1EasyFileName : EasyFileName;

    /// <summary>Starts the easiest pick over levels 6 to 10 narrowed by the range (−1 = open) and returns at once.</summary>
    public void ToLevels(int fromLevel, int toLevel) => _ = Run(fromLevel, toLevel);

    public Task Run(int fromLevel, int toLevel) => _ctx.RunLocked(nameof(LGRegularToLevel2), "<color=red>LGRegularToLevel2-->ToLevels</color> the run ended",
        () => Records(LoadAllSeeds(LGRegular2AllSeed.SeedFileOf(Step)), fromLevel, toLevel), async item =>
        {
            if (item.record != null)
            {
                await ToLevelEasy(item.record);
                return;
            }
            _ctx.Log(string.Format(CultureInfo.InvariantCulture, "LGRegularToLevel2 level:{0} has no line in the seed file; nothing picked", item.id));
        });

    // The levels of the range in order, each with its first record of the seed file (null: none).
    private IEnumerable<(int id, FinalRegularResult2? record)> Records(List<FinalRegularResult2> all, int fromLevel, int toLevel)
    {
        for (int id = FirstLevel; id <= LastLevel; id++)
            if (LevelGeneratorRegular3.InRange(id, fromLevel, toLevel)) yield return (id, FirstOf(all, id));
    }

    /// <summary>The first record of the level (a file swept twice holds two).</summary>
    public static FinalRegularResult2? FirstOf(List<FinalRegularResult2> all, int levelId) => all.FirstOrDefault(r => r.LevelId == levelId);

    public static List<FinalRegularResult2> LoadAllSeeds() => LoadAllSeeds(LGRegular2AllSeed.FileName);

    /// <summary>The records of a seed file, in file order.</summary>
    public static List<FinalRegularResult2> LoadAllSeeds(string name)
    {
        var list = new List<FinalRegularResult2>();
        foreach (var line in LGHelp.LoadLines(name))
        {
            var r = FinalRegularResult2.Parse(line);
            Log.Debug(JsonUtil.ToJson(r, indented: true));
            list.Add(r);
        }
        return list;
    }

    private string CurrentContent(int levelId)
    {
        var (s1, s2) = _ctx.ReadContents(levelId);
        return Step == 1 ? s1 : s2;
    }

    /// <summary>The five candidates with the lowest average burden ratio.</summary>
    public Task ToLevelEasy(FinalRegularResult2 finalRegularResult2)
    {
        var result = new FinalLevel { LevelId = finalRegularResult2.LevelId, Content = CurrentContent(finalRegularResult2.LevelId) };
        finalRegularResult2.SortBarMaxNumSeeds();
        result.BarMaxNumSeeds = finalRegularResult2.BarMaxNumSeeds.Take(N).Select(LevelBarMaxNumSeed.CopyFrom).ToList();
        Output(result, EasyFile);
        return Task.CompletedTask;
    }

    /// <summary>
    /// The five nearest the level's own layout (the hardest five when the automatic player cannot solve that
    /// layout) and the five nearest 2.7.
    /// </summary>
    public async Task ToLevel(FinalRegularResult2 finalRegularResult2, bool isLevel2)
    {
        int levelId = finalRegularResult2.LevelId;
        var result = new FinalLevel { LevelId = levelId, Content = CurrentContent(levelId) };
        finalRegularResult2.SortBarMaxNumSeeds();
        var sorted = finalRegularResult2.BarMaxNumSeeds;
        var (canSolved, ratio) = await LevelGeneratorRegular.CanSolved(_ctx, levelId);
        List<RegularResultItem> quiet;
        if (canSolved)
        {
            float target = ratio.CalcAvgBurdenRatio();
            quiet = Nearest(sorted, target);
        }
        else
        {
            quiet = sorted.Skip(Math.Max(0, sorted.Count - N)).ToList();
        }
        result.BarMaxNumSeeds = quiet.Select(LevelBarMaxNumSeed.CopyFrom).ToList();
        Output(result, QuietfitFileOf(isLevel2));
        result.BarMaxNumSeeds = Nearest(sorted, TargetBurdenRatio).Select(LevelBarMaxNumSeed.CopyFrom).ToList();
        Output(result, AutoadjustFileOf(isLevel2));
    }

    /// <summary>The first <see cref="N"/> by distance of their average from the target; equal distances keep their order.</summary>
    public static List<RegularResultItem> Nearest(List<RegularResultItem> sorted, float target) =>
        sorted.OrderBy(i => Math.Abs(i.Content56BurdenRatio.CalcAvgBurdenRatio() - target)).Take(N).ToList();

    public void Output(FinalLevel result_2, string name) => _ctx.Append(result_2.ToString(), name);
}
