using Tilevale.Board;

namespace Tilevale.Levelgen;

/// <summary>One play of a level by the automatic player, as the offline tools read it.</summary>
public readonly record struct LGPlay(bool Solved, float FinishRate, float BurdenRatio, float Step1BurdenRatio, string? Error = null, bool Malformed = false);

/// <summary>
/// What an offline generator tool works on: the level rows it regenerates candidates into, the automatic
/// player that plays them, the generator and solver settings, the files it appends to and its log. The game's
/// one (<see cref="LGGameContext"/>) drives the real session and gameplay screen with the settings holder and
/// waits 2 seconds after each play; the headless one (<see cref="LGHeadlessContext"/>) plays on boards of its
/// own, with tables and settings of its own, so many can run at once, one level each.
/// </summary>
public abstract class LGContext
{
    /// <summary>The generator bar size candidates are made with.</summary>
    public abstract int BarMaxNum { get; set; }

    /// <summary>The solver's expected bar size of the next play.</summary>
    public abstract int ExpectedBarTileNum { get; set; }

    /// <summary>How far the running sweep is, "0%" to "100%".</summary>
    public abstract string Progress { get; set; }

    /// <summary>Measure the burden ratio of step 1 alone (step-1 seed sweeps) instead of the step played last.</summary>
    public bool MeasureStep1;

    /// <summary>Plays the automatic player found malformed (no level data, a step that cannot be read).</summary>
    public int MalformedPlays { get; private set; }

    /// <summary>The error of the last malformed play.</summary>
    public string? LastError { get; private set; }

    /// <summary>Plays made through this context.</summary>
    public int Plays { get; private set; }

    /// <summary>A developer asked the running tool to stop: the level in work ends with what it found, and no further level starts.</summary>
    public virtual bool StopRequested => false;

    /// <summary>The generator mode (and an ad-free player) for the run.</summary>
    public abstract void SetGeneratorEnv();

    /// <summary>
    /// One tool run: under the data folder's lock for <paramref name="tool"/> and in the generator mode, a step for
    /// each item (read once the lock is held), one after the other, until a stop is asked for. A failure, a busy
    /// folder too, ends the run, logged as <paramref name="failure"/>.
    /// </summary>
    public async Task RunLocked<T>(string tool, string failure, Func<IEnumerable<T>> items, Func<T, Task> step)
    {
        try
        {
            using var hold = LGHelp.Lock(tool);
            SetGeneratorEnv();
            foreach (var item in items())
            {
                if (StopRequested) break;
                await step(item);
            }
        }
        catch (Exception e)
        {
            Engine.Log.Error(failure, e);
        }
    }

    /// <summary>Sets the player's level in memory (the tools set it to 1 before each level).</summary>
    public abstract void SetPlayerLevel(int level);

    /// <summary>The provider that reads the levels the plays and the generator see.</summary>
    protected abstract ChapterLogic Chapter { get; }

    /// <summary>The daily table the daily tools regenerate and play.</summary>
    protected abstract DCLevelTable? DailyTable { get; }

    /// <summary>Generator settings besides the bar size.</summary>
    public int SequenceMaxInterval = 100, LayerMaxInterval = 5;

    /// <summary>A fresh generator seed (1 to 99998) for a candidate asked with seed −1.</summary>
    public abstract int DrawSeed();

    /// <summary>Writes a line to the tool's log.</summary>
    public abstract void Log(string line);

    /// <summary>Appends a text to a file of the generator data folder.</summary>
    public abstract void Append(string text, string name);

    /// <summary>Waits between plays: 2 seconds in the game's developer mode, nothing headless.</summary>
    public abstract Task Wait(float seconds);

    /// <summary>Restarts regular level <paramref name="levelId"/> as the level start builds it and lets the automatic player play it.</summary>
    protected abstract Task<LGPlay> PlayRegular(int levelId);

    /// <summary>The same for daily level <paramref name="levelId"/> as its row stands.</summary>
    protected abstract Task<LGPlay> PlayDaily(int levelId);

    public async Task<LGPlay> TestLevel(int levelId) => Count(await PlayRegular(levelId));

    public async Task<LGPlay> TestDCLevel(int levelId) => Count(await PlayDaily(levelId));

    private LGPlay Count(LGPlay p)
    {
        Plays++;
        if (p.Malformed)
        {
            MalformedPlays++;
            LastError = p.Error;
        }
        return p;
    }

    /// <summary>The burden ratio the tools measure a solved play by.</summary>
    public float Burden(LGPlay p) => MeasureStep1 ? p.Step1BurdenRatio : p.BurdenRatio;

    // ---- the level rows ----

    /// <summary>The level table's own rows that hold the level's step 1 and step 2.</summary>
    /// <exception cref="ArgumentOutOfRangeException">There is no such level.</exception>
    private (LevelElement row1, LevelElement row2) Rows(int levelId)
    {
        var (a, b) = Chapter.GetContentLevelElement(levelId);
        if (a == null || b == null) throw new ArgumentOutOfRangeException(nameof(levelId), levelId, "no regular level with this id");
        return (a, b);
    }

    /// <summary>The level's step texts as its rows hold them now.</summary>
    public (string step1, string step2) ReadContents(int levelId)
    {
        var (a, b) = Rows(levelId);
        return (a.Step1Content ?? "", b.Step2Content ?? "");
    }

    /// <summary>Puts step texts into the level's rows (a candidate, or the saved texts back).</summary>
    public void PutContents(int levelId, string step1, string step2)
    {
        var (a, b) = Rows(levelId);
        a.Step1Content = step1;
        b.Step2Content = step2;
    }

    /// <summary>
    /// Regenerates the level from what its rows hold, with the bar size <see cref="BarMaxNum"/> and the seeds
    /// (−1 = a fresh one), and writes the candidate into the rows, where the next level start reads it. A step
    /// left out (or missing) keeps its text and reports seed −1.
    /// </summary>
    public (string content1, int seed1, string content2, int seed2) Regenerate(int levelId, int seed1, int seed2, bool step1 = true, bool step2 = true)
    {
        var data = Chapter.GetMatchLevelData(levelId) ?? throw new ArgumentOutOfRangeException(nameof(levelId), levelId, "no regular level with this id");
        var (c1, c2) = ReadContents(levelId);
        int s1 = -1, s2 = -1;
        if (step1 && data.Step1.HasContent) (c1, s1) = Generate(data.Step1, seed1);
        if (step2 && data.Step2.HasContent) (c2, s2) = Generate(data.Step2, seed2);
        PutContents(levelId, c1, c2);
        return (c1, s1, c2, s2);
    }

    /// <summary>The daily row's content as it stands.</summary>
    public string ReadDCContent(int levelId) => DailyRow(levelId).Content ?? "";

    public void PutDCContent(int levelId, string content) => DailyRow(levelId).Content = content;

    /// <summary>Regenerates the daily level from its row's content and writes the candidate into the row.</summary>
    public (string content, int seed) RegenerateDC(int levelId, int seed)
    {
        var row = DailyRow(levelId);
        var step = new LevelStep();
        step.SetValue(row.Content ?? "", levelId, Chapter);
        var (c, s) = Generate(step, seed);
        row.Content = c;
        return (c, s);
    }

    private DCLevelElement DailyRow(int levelId)
    {
        var table = DailyTable;
        if (table == null || !table.HaveElement(levelId)) throw new ArgumentOutOfRangeException(nameof(levelId), levelId, "no daily level with this id");
        return table.GetElement(levelId)!;
    }

    private (string content, int seed) Generate(LevelStep step, int seed)
    {
        var gen = new LevelGenerator();
        gen.config.BarMaxNum = BarMaxNum;
        gen.config.SequenceMaxInterval = SequenceMaxInterval;
        gen.config.LayerMaxInterval = LayerMaxInterval;
        return gen.GenerateStepWith(step, seed == -1 ? DrawSeed() : seed);
    }

    // ---- shared text of the play lines ----

    /// <summary>"1 burdenRatio: 1.234567" or "0 42% ": the outcome part of a try's log line.</summary>
    public string Outcome(LGPlay p, bool twoDecimals)
    {
        string part = AIAutoPlayer.ResultPart(0, p.Solved, p.FinishRate, Burden(p), twoDecimals);
        return part[2..];
    }
}

/// <summary>The offline tools inside the running game: its level session, its settings holder, its data folder.</summary>
public sealed class LGGameContext : LGContext
{
    public override int BarMaxNum { get => AIConfig.Instance.BarMaxNum; set => AIConfig.Instance.BarMaxNum = value; }
    public override int ExpectedBarTileNum { get => AIConfig.Instance.ExpectedBarTileNum; set => AIConfig.Instance.ExpectedBarTileNum = value; }
    public override string Progress { get => AIConfig.Instance.Progress; set => AIConfig.Instance.Progress = value; }

    protected override ChapterLogic Chapter => Logics.Get<ChapterLogic>();

    protected override DCLevelTable? DailyTable =>
        GameTable.tableDic.TryGetValue(typeof(DCLevelTable), out var t) ? (DCLevelTable)t : null;

    public override bool StopRequested => AIConfig.Instance.IsStopGenerator;

    public override void SetGeneratorEnv()
    {
        AIConfig.Instance.IsStopGenerator = false;
        LGHelp.SetGeneratorEnv();
    }

    public override void SetPlayerLevel(int level) => Records.Get<PlayerData>().Level = level;

    public override int DrawSeed() => EngineDraw.Range(1, 99999);

    public override void Log(string line) => Tilevale.Engine.Log.Info(line);

    public override void Append(string text, string name) => LGHelp.AppendToFile(text, name);

    public override Task Wait(float seconds) => AsyncHelp.Delay(seconds);

    public LGGameContext()
    {
        var holder = AIConfig.Instance;
        SequenceMaxInterval = holder.SequenceMaxInterval;
        LayerMaxInterval = holder.LayerMaxInterval;
    }

    protected override async Task<LGPlay> PlayRegular(int levelId)
    {
        await AIAutoPlayer.TestRestartLevel(levelId);
        return await Finish(levelId);
    }

    protected override async Task<LGPlay> PlayDaily(int levelId)
    {
        await AIAutoPlayer.TestRestartDCLevel(levelId);
        return await Finish(levelId);
    }

    private static async Task<LGPlay> Finish(int levelId)
    {
        if (!Play.Session.isGaming)
            return new LGPlay(false, 0, float.NaN, float.NaN, "level " + levelId.ToString(CultureInfo.InvariantCulture) + " did not start", Malformed: true);
        var (solved, rate) = await AIAutoPlayer.FinishLevel();
        var stat = Game.Current.LevelStat;
        return new LGPlay(solved, rate, stat.BurdenRatio, stat.Step1BurdenRatio);
    }
}
