namespace Tilevale.Levelgen;

/// <summary>
/// The daily-challenge generator: regenerates daily levels as candidates from their rows' contents, lets the
/// automatic player play each, and keeps the (bar size, seed) pairs whose plays were hard enough (the seed
/// pass) or near a target burden ratio (the content pass).
/// </summary>
public sealed class LevelGeneratorDC
{
    public const string SeedFileName = "dc_level_seed3.tsv";
    public const string ContentFileName = "dc_level_seed.tsv";
    public const string PlainFileName = "dc_level.tsv";

    /// <summary>A candidate of the seed pass is kept from this burden ratio on.</summary>
    public float MinBurdenRatio = 1.6f;

    /// <summary>Items a level needs before its sweeps may end.</summary>
    public int ItemsWanted = 10;

    /// <summary>Sweeps (9 to 100) after which a level ends with what it found; 0 sweeps until enough are found.</summary>
    public int MaxSweeps;

    /// <summary>The content pass's targets, worked through in order: the three slots of its record.</summary>
    public List<float> TargetBurdenRatios = new() { 2f, 2.5f, 3f };

    private readonly LGContext _ctx;

    public LevelGeneratorDC() : this(new LGGameContext())
    {
    }

    public LevelGeneratorDC(LGContext ctx) => _ctx = ctx;

    /// <summary>The daily levels of the seed pass: 28 to 43 without 40, narrowed by the range (−1 = open).</summary>
    public static IEnumerable<int> SeedPassLevels(int fromLevel, int toLevel) =>
        Enumerable.Range(28, 16).Where(id => id != 40 && LevelGeneratorRegular3.InRange(id, fromLevel, toLevel));

    /// <summary>Starts the seed pass and returns at once.</summary>
    public void GeneratorDCSeed(int fromLevel, int toLevel) => _ = RunSeedPass(SeedPassLevels(fromLevel, toLevel).ToList());

    public Task RunSeedPass(IReadOnlyList<int> levels) =>
        _ctx.RunLocked(nameof(LevelGeneratorDC), "<color=red>LevelGeneratorDC-->GeneratorDCSeed</color> the pass ended", () => levels, GeneratorDCLevel2);

    /// <summary>The seed pass for one level: sweeps bar sizes 9 to 100, one candidate each, until enough candidates are hard enough.</summary>
    public async Task GeneratorDCLevel2(int levelId)
    {
        _ctx.SetPlayerLevel(1);
        string old = _ctx.ReadDCContent(levelId);
        var result = new DCResult2 { LevelId = levelId, Content = old };
        int continuousNotSolvedNum = 0, sweeps = 0;
        const int beginNum = 9, endNum = 100;
        int barMaxNum = beginNum;
        try
        {
            while (barMaxNum <= endNum)
            {
                _ctx.Progress = ((barMaxNum - beginNum) * 100 / (endNum - beginNum + 1)).ToString(CultureInfo.InvariantCulture) + "%";
                _ctx.BarMaxNum = barMaxNum;
                _ctx.PutDCContent(levelId, old);
                var (_, seed1) = _ctx.RegenerateDC(levelId, -1);
                string logStr = string.Format(CultureInfo.InvariantCulture, "AIAutoPlay level:{0} seed:{1} BarMaxNum:{2}\t", levelId, seed1, _ctx.BarMaxNum);
                var play = await AutoPlayTry(levelId, logStr);
                if (play.Solved)
                {
                    continuousNotSolvedNum = 0;
                    float burdenRatio = _ctx.Burden(play);
                    if (burdenRatio >= MinBurdenRatio) result.Items.Add(new ResultItem { BarMaxNum = barMaxNum, Seed = seed1, BurdenRatio = burdenRatio });
                }
                else
                {
                    continuousNotSolvedNum++;
                }

                bool sweepEnds = false;
                if (continuousNotSolvedNum >= 31)
                {
                    if (result.Items.Count > ItemsWanted) break;
                    barMaxNum = beginNum - 1;
                    continuousNotSolvedNum = 0;
                    sweepEnds = true;
                }
                else if (barMaxNum == endNum)
                {
                    if (result.Items.Count >= ItemsWanted) break;
                    barMaxNum = beginNum - 1;
                    sweepEnds = true;
                }
                if (_ctx.StopRequested)
                {
                    _ctx.Log(string.Format(CultureInfo.InvariantCulture, "AIAutoPlay level:{0} stopped on request with {1} items", levelId, result.Items.Count));
                    break;
                }
                if (sweepEnds && MaxSweeps > 0 && ++sweeps >= MaxSweeps)
                {
                    _ctx.Log(string.Format(CultureInfo.InvariantCulture, "AIAutoPlay level:{0} stopped after {1} sweeps with {2} items", levelId, sweeps, result.Items.Count));
                    break;
                }
                barMaxNum++;
            }
        }
        finally
        {
            _ctx.PutDCContent(levelId, old);
        }
        OutputDCResult2(result);
    }

    /// <summary>Starts the content pass over daily levels 41 to 43 and returns at once; the arguments are not used.</summary>
    public void GenerateDCContent(int fromLevel, int toLevel) => _ = RunContentPass(new[] { 41, 42, 43 });

    public Task RunContentPass(IReadOnlyList<int> levels) =>
        _ctx.RunLocked(nameof(LevelGeneratorDC), "<color=red>LevelGeneratorDC-->GenerateDCContent</color> the pass ended", () => levels, GeneratorDCLevel);

    /// <summary>The content pass for one level: a bar size and seed per target whose play is within 0.1 of it, raising the bar size while plays are too easy.</summary>
    public async Task GeneratorDCLevel(int levelId)
    {
        string old = _ctx.ReadDCContent(levelId);
        var result = new DCResult { LevelId = levelId, Content = old };
        int barMaxNum = 9, continuousNotSolvedNum = 0, targetIdx = 0;
        float lastBurdenRatio = -1;
        try
        {
            while (barMaxNum <= 100)
            {
                _ctx.BarMaxNum = barMaxNum;
                float i = 0;
                while (i < 6)
                {
                    _ctx.PutDCContent(levelId, old);
                    var (_, seed1) = _ctx.RegenerateDC(levelId, -1);
                    string logStr = string.Format(CultureInfo.InvariantCulture, "AIAutoPlay level:{0} seed:{1} BarMaxNum:{2}\t", levelId, seed1, _ctx.BarMaxNum);
                    float target = TargetBurdenRatios[targetIdx];
                    var play = await AutoPlayTry(levelId, logStr);
                    bool isResultOK = false;
                    if (play.Solved)
                    {
                        lastBurdenRatio = _ctx.Burden(play);
                        continuousNotSolvedNum = 0;
                        isResultOK = Math.Abs(lastBurdenRatio - target) < 0.1f;
                    }
                    else
                    {
                        lastBurdenRatio = -1;
                        continuousNotSolvedNum++;
                    }
                    if (isResultOK)
                    {
                        result.RecordSeed(target, barMaxNum, seed1);
                        targetIdx++;
                        break;
                    }
                    if (lastBurdenRatio == -1)
                    {
                        i -= 1;
                    }
                    else
                    {
                        float d = target - lastBurdenRatio;
                        if (d > 0.3f)
                        {
                            int before = barMaxNum;
                            barMaxNum++;
                            if (d > 0.5f) barMaxNum = before + 4;
                            i = 10;
                        }
                        if (lastBurdenRatio > target) i -= 2;
                    }
                    i += 2;
                }
                if (targetIdx >= TargetBurdenRatios.Count || continuousNotSolvedNum > 30 || _ctx.StopRequested) break;
                barMaxNum++;
            }
        }
        finally
        {
            _ctx.PutDCContent(levelId, old);
        }
        OutputDCResult(result);
    }

    /// <summary>One play of the daily candidate with its log line: "1 burdenRatio: x" or "0 42% ", after a 2-second wait.</summary>
    private async Task<LGPlay> AutoPlayTry(int levelId, string logStr)
    {
        var play = await _ctx.TestDCLevel(levelId);
        string line = logStr + _ctx.Outcome(play, twoDecimals: false);
        await _ctx.Wait(2f);
        _ctx.Log(line);
        return play;
    }

    public void OutputDCResult2(DCResult2 result) => _ctx.Append(result.ConvertToResultString(), SeedFileName);

    public void OutputDCResult(DCResult result) => _ctx.Append(result.ToString(), ContentFileName);

    public void OutputContent(int levelId, string content) =>
        _ctx.Append(string.Format(CultureInfo.InvariantCulture, "{0}\t{1}\n", levelId, content), PlainFileName);
}
