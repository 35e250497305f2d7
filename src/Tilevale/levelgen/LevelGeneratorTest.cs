namespace Tilevale.Levelgen;

/// <summary>
/// A check of the generator with the automatic player: level 1 regenerated twenty times at bar size 17, always
/// with step-1 seed 39737 and a fresh step-2 seed, each result played and logged. Writes no file.
/// </summary>
public sealed class LevelGeneratorTest
{
    public const int Seed1 = 39737, BarSize = 17, Plays = 20;

    private readonly LGContext _ctx;

    public LevelGeneratorTest() : this(new LGGameContext())
    {
    }

    public LevelGeneratorTest(LGContext ctx) => _ctx = ctx;

    /// <summary>Starts the run (level 1 only) and returns at once.</summary>
    public void Test() => _ = Run();

    public async Task Run()
    {
        try
        {
            _ctx.SetGeneratorEnv();
            foreach (int levelId in Enumerable.Range(1, 1)) await TestLevel(levelId);
        }
        catch (Exception e)
        {
            Log.Error("<color=red>LevelGeneratorTest-->Test</color> the run ended", e);
        }
    }

    public async Task TestLevel(int levelId)
    {
        var (old1, old2) = _ctx.ReadContents(levelId);
        try
        {
            foreach (int bar in Enumerable.Range(BarSize, 1))
            {
                _ctx.BarMaxNum = bar;
                for (int i = 0; i < Plays; i++)
                {
                    _ctx.PutContents(levelId, old1, old2);
                    _ctx.Regenerate(levelId, Seed1, -1);
                    string line = string.Format(CultureInfo.InvariantCulture, "AIAutoPlay level:{0} seed:{1} BarMaxNum:{2}\t", levelId, Seed1, _ctx.BarMaxNum);
                    await AIAutoPlayWithPrint(levelId, line);
                }
                _ctx.Log("AIAutoPlay------------------------------");
            }
        }
        finally
        {
            _ctx.PutContents(levelId, old1, old2);
        }
    }

    /// <summary>One play with its log line, after a 2-second wait.</summary>
    public async Task AIAutoPlayWithPrint(int levelId, string logStr)
    {
        var play = await _ctx.TestLevel(levelId);
        string line = logStr + _ctx.Outcome(play, twoDecimals: false);
        await _ctx.Wait(2f);
        _ctx.Log(line);
    }
}
