namespace Tilevale.Levelgen;

/// <summary>
/// What the two seed sweeps share: the run over a level range and the sweep of one level over generator bar
/// sizes from <see cref="BeginNum"/> down to <see cref="EndNum"/>, probing each candidate and keeping the
/// seeds of those the automatic player solves. A level's saved texts are put back into its rows before every
/// candidate and once the level is done.
/// </summary>
public abstract class LGSeedSweep
{
    protected readonly LGContext Ctx;

    protected LGSeedSweep(LGContext ctx) => Ctx = ctx;

    /// <summary>The first and the last level id of the run (before the range arguments narrow it).</summary>
    public int FirstLevel, LastLevel;

    /// <summary>First generator bar size (also the progress base) and last one.</summary>
    public int BeginNum, EndNum = 8;

    /// <summary>Candidates per bar size.</summary>
    public int CandidatesPerSize;

    /// <summary>Stop a level once this many candidates passed; 0 sweeps every size.</summary>
    public int TargetNum;

    /// <summary>
    /// Which step's seed is kept: 2 (the second step's, as the sweeps always did) or 1. 0 regenerates both
    /// steps with fresh seeds for every candidate and keeps the second step's seed (the in-game sweeps); 1 or 2
    /// regenerate that step alone, so the other step stays as made and the probe judges the swept step.
    /// </summary>
    public int Step;

    protected int KeptStep => Step == 1 ? 1 : 2;

    /// <summary>The level ids of the run: the sweep's own range, narrowed by the arguments (−1 leaves an end open).</summary>
    public IEnumerable<int> Range(int fromLevel, int toLevel)
    {
        for (int id = FirstLevel; id <= LastLevel; id++)
        {
            if (fromLevel != -1 && id < fromLevel) continue;
            if (toLevel != -1 && id > toLevel) continue;
            yield return id;
        }
    }

    /// <summary>The content a level's output line names: the swept step's text before the sweep.</summary>
    protected string ContentOf(int levelId)
    {
        var (s1, s2) = Ctx.ReadContents(levelId);
        return KeptStep == 1 ? s1 : s2;
    }

    /// <summary>The sweep of one level: the candidates that passed, each with its bar size, seed and probe, in the order they passed.</summary>
    protected async Task<List<RegularResultItem>> SweepLevel(int levelId)
    {
        Ctx.SetPlayerLevel(1);
        var (old1, old2) = Ctx.ReadContents(levelId);
        var kept = new List<RegularResultItem>();
        int bar = BeginNum;
        try
        {
            while (true)
            {
                Ctx.Log(string.Format(CultureInfo.InvariantCulture, "AIAutoPlay level:{0} BarMaxNum:{1}-----", levelId, bar));
                Ctx.Progress = ((BeginNum - bar) * 100 / (BeginNum - EndNum + 1)).ToString(CultureInfo.InvariantCulture) + "%";
                Ctx.BarMaxNum = bar;
                for (int c = 0; c < CandidatesPerSize; c++)
                {
                    Ctx.PutContents(levelId, old1, old2);
                    var g = Ctx.Regenerate(levelId, -1, -1, step1: Step != 2, step2: Step != 1);
                    var item = new RegularResultItem { BarMaxNum = bar, Seed = KeptStep == 1 ? g.seed1 : g.seed2 };
                    var (canSolved, ratio) = await LevelGeneratorRegular.CanSolved(Ctx, levelId);
                    if (!canSolved) continue;
                    item.Content56BurdenRatio = ratio;
                    kept.Add(item);
                }
                if (TargetNum > 0 && kept.Count >= TargetNum) break;
                bar--;
                if (bar < EndNum) break;
            }
        }
        finally
        {
            Ctx.PutContents(levelId, old1, old2);
        }
        Ctx.Log(string.Format(CultureInfo.InvariantCulture, "LG levelId:{0} validRegularResults.Count:{1}", levelId, kept.Count));
        return kept;
    }

    /// <summary>Runs a range in the game, one level after the other, under the data folder's lock.</summary>
    protected Task RunInGame(string tool, int fromLevel, int toLevel, Func<int, Task> level) =>
        Ctx.RunLocked(tool, "<color=red>" + tool + "</color> the run ended", () => Range(fromLevel, toLevel).ToList(), level);
}

/// <summary>The first-five sweep: bar sizes 50 down to 8, one candidate each, until five pass; written for the level table.</summary>
public sealed class LGRegular1 : LGSeedSweep
{
    public const string FileName = "regular_1.tsv";

    public LGRegular1() : this(new LGGameContext())
    {
    }

    public LGRegular1(LGContext ctx) : base(ctx)
    {
        FirstLevel = 10032;
        LastLevel = 10658;
        BeginNum = 50;
        CandidatesPerSize = 1;
        TargetNum = 5;
    }

    /// <summary>Starts the sweep over the range and returns at once.</summary>
    public void ToLevels(int fromLevel, int toLevel) => _ = RunInGame(nameof(LGRegular1), fromLevel, toLevel, SweepAndWrite);

    public async Task SweepAndWrite(int levelId)
    {
        string content = ContentOf(levelId);
        var seeds = await ToLevel(levelId);
        Output(new FinalLevel { LevelId = levelId, Content = content, BarMaxNumSeeds = seeds }, FileName);
    }

    public async Task<List<LevelBarMaxNumSeed>> ToLevel(int levelId) =>
        (await SweepLevel(levelId)).Select(LevelBarMaxNumSeed.CopyFrom).ToList();

    public void Output(FinalLevel result_2, string name) => Ctx.Append(result_2.ToString(), name);
}

/// <summary>The all-seeds sweep: bar sizes 15 down to 8, two candidates each, every passing one kept with its probe for the picking.</summary>
public sealed class LGRegular2AllSeed : LGSeedSweep
{
    public const string FileName = "regular_my_6_10_seed.tsv";

    /// <summary>The file of a step-1 sweep (the kept seeds are step-1 seeds).</summary>
    public const string Step1FileName = "regular_my_step1_seed.tsv";

    public LGRegular2AllSeed() : this(new LGGameContext())
    {
    }

    public LGRegular2AllSeed(LGContext ctx) : base(ctx)
    {
        FirstLevel = 6;
        LastLevel = 10;
        BeginNum = 15;
        CandidatesPerSize = 2;
        TargetNum = 0;
    }

    public static string SeedFileOf(int step) => step == 1 ? Step1FileName : FileName;

    /// <summary>Starts the sweep over the range and returns at once.</summary>
    public void GeneratorAllSeed(int fromLevel, int toLevel) => _ = RunInGame(nameof(LGRegular2AllSeed), fromLevel, toLevel, SweepAndWrite);

    public async Task SweepAndWrite(int levelId)
    {
        string content = ContentOf(levelId);
        var items = await GeneratorAllSeeds(levelId);
        OutputRegular(new FinalRegularResult2 { LevelId = levelId, Content = content, BarMaxNumSeeds = items });
    }

    public Task<List<RegularResultItem>> GeneratorAllSeeds(int levelId) => SweepLevel(levelId);

    public void OutputRegular(FinalRegularResult2 result_2) => Ctx.Append(result_2.ToString(), SeedFileOf(KeptStep));
}
