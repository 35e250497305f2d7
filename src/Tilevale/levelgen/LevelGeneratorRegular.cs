using System.Text;

namespace Tilevale.Levelgen;

/// <summary>
/// The solvability probe of the offline tools and regular pass 1, which probes each level as the level start
/// builds it and writes its step-2 content with the burden ratios at expected bar sizes 5 and 6.
/// </summary>
public sealed class LevelGeneratorRegular
{
    public const string FileName = "regular_level.tsv";
    public const int FirstLevel = 245, LastLevel = 658;

    private readonly LGContext _ctx;

    public LevelGeneratorRegular() : this(new LGGameContext())
    {
    }

    public LevelGeneratorRegular(LGContext ctx) => _ctx = ctx;

    /// <summary>The probe in the running game.</summary>
    public static Task<(bool canSolved, ExpectedBar56BurdenRatio content56BurdenRatio)> CanSolved(int levelId) =>
        CanSolved(new LGGameContext(), levelId);

    /// <summary>
    /// Plays the level as it stands with expected bar sizes 5, then 6, and reports whether either play was
    /// solved with the burden ratio of each solved one; logs one line. Leaves the expected bar size at 6.
    /// </summary>
    public static async Task<(bool canSolved, ExpectedBar56BurdenRatio content56BurdenRatio)> CanSolved(LGContext ctx, int levelId)
    {
        bool canSolved = false;
        var ratio = new ExpectedBar56BurdenRatio();
        var logStr = new StringBuilder(string.Format(CultureInfo.InvariantCulture, "AIAutoPlay level:{0}\t", levelId));
        foreach (int expected in new[] { 5, 6 })
        {
            ctx.ExpectedBarTileNum = expected;
            var play = await ctx.TestLevel(levelId);
            logStr.Append(expected.ToString(CultureInfo.InvariantCulture)).Append(':').Append(ctx.Outcome(play, twoDecimals: true));
            if (play.Solved)
            {
                float burden = ctx.Burden(play);
                if (expected == 5) ratio.BurdenRatio5 = burden;
                else ratio.BurdenRatio6 = burden;
                canSolved = true;
            }
            logStr.Append('\t');
            await ctx.Wait(2f);
        }
        ctx.Log(logStr.ToString());
        return (canSolved, ratio);
    }

    /// <summary>Starts pass 1 over levels 245 to 658 and returns at once.</summary>
    public void GeneratorRegularStep1() => _ = Run(FirstLevel, LastLevel);

    public Task Run(int fromLevel, int toLevel) => _ctx.RunLocked(nameof(LevelGeneratorRegular),
        "<color=red>LevelGeneratorRegular-->GeneratorRegularStep1</color> the pass ended", () => Ids(fromLevel, toLevel), GeneratorRegularStep1Level);

    private static IEnumerable<int> Ids(int fromLevel, int toLevel)
    {
        for (int id = fromLevel; id <= toLevel; id++) yield return id;
    }

    public async Task GeneratorRegularStep1Level(int levelId)
    {
        _ctx.SetPlayerLevel(1);
        var result = new RegularResult { LevelId = levelId };
        var (canSolved, ratio) = await CanSolved(_ctx, levelId);
        if (canSolved)
        {
            result.Content = _ctx.ReadContents(levelId).step2;
            result.Content56BurdenRatio = ratio;
        }
        else
        {
            result.Content = RegularResult.NeedRegenerate;
        }
        OutputRegular(result);
    }

    public void OutputRegular(RegularResult result) => _ctx.Append(result.ToString(), FileName);
}

/// <summary>
/// Regular pass 2: copies pass 1's solvable lines from level 564 on and replaces each marked one by the
/// hardest solvable candidate of a sweep over generator bar sizes 60 down to 8.
/// </summary>
public sealed class LevelGeneratorRegular2
{
    public const string FileName = "regular_level2.tsv";

    /// <summary>Lines of lower levels are left out.</summary>
    public int FirstLevel = 564;

    private readonly LGContext _ctx;

    public LevelGeneratorRegular2() : this(new LGGameContext())
    {
    }

    public LevelGeneratorRegular2(LGContext ctx) => _ctx = ctx;

    public static List<RegularResult> Load(string name) => LGHelp.LoadLines(name).Select(RegularResult.Parse).ToList();

    public static float CalcAvgBurdenRatio(ExpectedBar56BurdenRatio record) => record.CalcAvgBurdenRatio();

    /// <summary>Starts pass 2 and returns at once.</summary>
    public void GeneratorRegularStep2() => _ = Run();

    public Task Run() => _ctx.RunLocked(nameof(LevelGeneratorRegular2),
        "<color=red>LevelGeneratorRegular2-->GeneratorRegularStep2</color> the pass ended", () => Load(LevelGeneratorRegular.FileName), Line);

    /// <summary>One line of pass 1: skipped, copied or replaced.</summary>
    public async Task Line(RegularResult line)
    {
        if (line.LevelId < FirstLevel) return;
        if (line.Content != RegularResult.NeedRegenerate)
        {
            OutputRegular(line);
            return;
        }
        var hard = await GeneratorHardRegularLevel(line.LevelId);
        if (hard == null)
        {
            // Nothing solvable at any size: the marker stays, so a later run can try the level again.
            _ctx.Log(string.Format(CultureInfo.InvariantCulture, "LevelGeneratorRegular2 levelId:{0} no solvable candidate; the line keeps its marker", line.LevelId));
            OutputRegular(line);
            return;
        }
        OutputRegular(hard);
    }

    /// <summary>The hardest solvable step 2 among candidates made at bar sizes 60 down to 8, three per size, until six are solvable.</summary>
    public async Task<RegularResult?> GeneratorHardRegularLevel(int levelId)
    {
        var (old1, old2) = _ctx.ReadContents(levelId);
        var valid = new List<RegularResult>();
        const int targetNum = 6;
        int barMaxNum = 60;
        try
        {
            do
            {
                _ctx.Log(string.Format(CultureInfo.InvariantCulture, "AIAutoPlay level:{0} BarMaxNum:{1}-----", levelId, barMaxNum));
                _ctx.BarMaxNum = barMaxNum;
                for (int c = 0; c < 3; c++)
                {
                    _ctx.PutContents(levelId, old1, old2);
                    var g = _ctx.Regenerate(levelId, -1, -1);
                    var (canSolved, ratio) = await LevelGeneratorRegular.CanSolved(_ctx, levelId);
                    if (canSolved) valid.Add(new RegularResult { LevelId = levelId, Content = g.content2, Content56BurdenRatio = ratio });
                }
                if (valid.Count >= targetNum) break;
                barMaxNum--;
            } while (barMaxNum > 7);
        }
        finally
        {
            _ctx.PutContents(levelId, old1, old2);
        }
        _ctx.Log(string.Format(CultureInfo.InvariantCulture, "LevelGeneratorRegular2 levelId:{0} validRegularResults.Count:{1}", levelId, valid.Count));
        RegularResult? pick = null;
        float best = -1;
        foreach (var r in valid)
        {
            float avg = CalcAvgBurdenRatio(r.Content56BurdenRatio);
            if (avg > best)
            {
                best = avg;
                pick = r;
            }
        }
        return pick;
    }

    public void OutputRegular(RegularResult result) => _ctx.Append(result.ToString(), FileName);
}

/// <summary>
/// Regular pass 3: for each of pass 2's lines in a level range, five (bar size, step-2 seed) pairs whose
/// solvable candidates are as hard as the line's own content.
/// </summary>
public sealed class LevelGeneratorRegular3
{
    public const string FileName = "regular_level3.tsv";

    /// <summary>Full sweeps (60 down to 8) after which a level ends with what it found; 0 sweeps until enough are found.</summary>
    public int MaxSweeps;

    private readonly LGContext _ctx;

    public LevelGeneratorRegular3() : this(new LGGameContext())
    {
    }

    public LevelGeneratorRegular3(LGContext ctx) => _ctx = ctx;

    /// <summary>Starts pass 3 over the range (−1 = no bound) and returns at once.</summary>
    public void GeneratorRegularStep3(int fromLevel, int toLevel) => _ = Run(fromLevel, toLevel);

    public static bool InRange(int levelId, int fromLevel, int toLevel) =>
        (fromLevel == -1 || levelId >= fromLevel) && (toLevel == -1 || levelId <= toLevel);

    public Task Run(int fromLevel, int toLevel) => _ctx.RunLocked(nameof(LevelGeneratorRegular3),
        "<color=red>LevelGeneratorRegular3-->GeneratorRegularStep3</color> the pass ended",
        () => LevelGeneratorRegular2.Load(LevelGeneratorRegular2.FileName).Where(line => InRange(line.LevelId, fromLevel, toLevel)), Line);

    public async Task Line(RegularResult line)
    {
        var items = await GeneratorSimilarRegularLevel(line);
        OutputRegular(new FinalRegularResult
        {
            LevelId = line.LevelId,
            Content = line.Content,
            Content56BurdenRatio = line.Content56BurdenRatio,
            BarMaxNumSeeds = items,
        });
    }

    /// <summary>Candidates made at bar sizes 60 down to 8 (and round again) until 20 are solvable (5 for ids of 10000 on); the five nearest the line's own average.</summary>
    public async Task<List<RegularResultItem>> GeneratorSimilarRegularLevel(RegularResult result)
    {
        const int targetNum = 20, similarNum = 5, beginNum = 60, endNum = 8;
        int levelId = result.LevelId;
        var (old1, old2) = _ctx.ReadContents(levelId);
        var items = new List<RegularResultItem>();
        int barMaxNum = beginNum, sweeps = 0;
        int wanted = levelId < 10000 ? targetNum : similarNum;
        try
        {
            while (true)
            {
                _ctx.Log(string.Format(CultureInfo.InvariantCulture, "AIAutoPlay level:{0} BarMaxNum:{1}-----", levelId, barMaxNum));
                _ctx.BarMaxNum = barMaxNum;
                _ctx.PutContents(levelId, old1, old2);
                var g = _ctx.Regenerate(levelId, -1, -1);
                var item = new RegularResultItem { BarMaxNum = barMaxNum, Seed = g.seed2 };
                var (canSolved, ratio) = await LevelGeneratorRegular.CanSolved(_ctx, levelId);
                if (canSolved)
                {
                    item.Content56BurdenRatio = ratio;
                    items.Add(item);
                }
                if (items.Count >= wanted) break;
                if (_ctx.StopRequested)
                {
                    _ctx.Log(string.Format(CultureInfo.InvariantCulture, "AIAutoPlay level:{0} stopped on request with {1} candidates", levelId, items.Count));
                    break;
                }
                if (barMaxNum == endNum)
                {
                    sweeps++;
                    if (MaxSweeps > 0 && sweeps >= MaxSweeps)
                    {
                        _ctx.Log(string.Format(CultureInfo.InvariantCulture, "AIAutoPlay level:{0} stopped after {1} sweeps with {2} candidates", levelId, sweeps, items.Count));
                        break;
                    }
                    _ctx.Log(string.Format(CultureInfo.InvariantCulture, "AIAutoPlay level:{0} finish but not find all retry=====", levelId));
                    barMaxNum = beginNum + 1;
                }
                barMaxNum--;
            }
        }
        finally
        {
            _ctx.PutContents(levelId, old1, old2);
        }
        _ctx.Log(string.Format(CultureInfo.InvariantCulture, "LevelGeneratorRegular2 levelId:{0} validRegularResults.Count:{1}", levelId, items.Count));
        float targetAvg = result.Content56BurdenRatio.CalcAvgBurdenRatio();
        return items.OrderBy(i => Math.Abs(i.Content56BurdenRatio.CalcAvgBurdenRatio() - targetAvg)).Take(similarNum).ToList();
    }

    public void OutputRegular(FinalRegularResult result) => _ctx.Append(result.ToString(), FileName);
}
