using Tilevale.Board;

namespace Tilevale.Levelgen;

/// <summary>
/// The developers' commands: the automatic player, the seeded generator and the offline tools. Nothing in the
/// player-facing game calls them; the debug console reaches them through the holder's instance.
/// </summary>
public sealed partial class AIConfig
{
    /// <summary>The holder's own automatic player, for the play commands.</summary>
    public readonly AIAutoPlayer aiAutoPlayer = new();

    /// <summary>Set by <see cref="StopGenerator"/>; cleared when an offline tool run starts.</summary>
    public bool IsStopGenerator;

    private static int RunningLevelId => TrackHelper.Context.PlayLevelId;

    /// <summary>Asks the running offline tool to stop after its current candidate (the open-ended searches have no end of their own).</summary>
    public void StopGenerator() => IsStopGenerator = true;

    public void PrintAnalysis() => LevelAnalysis.PrintAnalysis(GameUIHelper.GetGameUI()?.tileRegion);

    public Task RestartLastLevel() => AIAutoPlayer.TestRestartLevel(RunningLevelId);

    public void AIAutoPlayerFinish() => _ = Guard(AIAutoPlayer.FinishLevelWithPrint, nameof(AIAutoPlayerFinish));

    public void AIAutoPlayerBegin() => aiAutoPlayer.Play();

    public void AIAutoPlayerEnd() => aiAutoPlayer.isCancel = true;

    /// <summary>The seed check: level 1 with a fixed step 2, bar maximum 99 and seed 15513, played to its end.</summary>
    public void VerifySeed() => _ = Guard(RunVerifySeed, nameof(VerifySeed));

    public const string VerifySeedStep2 =
        "0^0^0^40&0^2^0^8&0^4^0^30&0^6^0^8&0^8^0^40&0^10^0^17&1^1^1^30&1^3^1^8&1^5^1^33&1^7^1^17&1^9^1^52&2^1^2^136&2^3^2^52&2^5^2^23&2^7^2^8&2^9^2^34&0^1^3^136&3^1^3^2&0^3^3^33&3^3^3^19&0^5^3^23&3^5^3^52&0^7^3^33&3^7^3^19&0^9^3^17&3^9^3^17&1^1^4^40&4^1^4^23&1^3^4^8&4^3^4^30&1^5^4^19&4^5^4^33&1^7^4^34&4^7^4^30&1^9^4^136&4^9^4^19&2^1^5^30&5^1^5^23&2^3^5^17&5^3^5^40&2^5^5^17&5^5^5^40&2^7^5^52&5^7^5^40&2^9^5^34&5^9^5^17&3^1^6^34&6^2^6^136&3^3^6^30&3^5^6^33&6^5^6^136&3^7^6^40&6^8^6^19&3^9^6^2&5^1^7^30&5^3^7^23&5^5^7^17&5^7^7^19&5^9^7^23|1^11^52%8%33%2%40%136%8^1&3^11^30%34%33%33%34%17%30^1&7^11^52%19%52%8%8%40%52^1&9^11^19%33%52%2%2%2%19^1";

    private async Task RunVerifySeed()
    {
        GameConfig.IsGeneratingLevel = true;
        await AIAutoPlayer.TestRestartLevel(1);
        new LevelGenerator().GenerateByParam(VerifySeedStep2, 99, 15513);
        await RestartLastLevel();
        AIAutoPlayerFinish();
    }

    /// <summary>Regenerates the running level at bar size 14 with step-1 seed 8563 and a fresh step-2 seed.</summary>
    public void GenerateLevel()
    {
        BarMaxNum = 14;
        new LevelGenerator().GenerateAndFix(RunningLevelId, 8563, -1);
    }

    public void GenerateLevelTest() => new LevelGeneratorTest().Test();

    public void TestLevels() => AIAutoPlayer.Test();

    public void GenerateDCContent(int fromLevel, int toLevel) => new LevelGeneratorDC().GenerateDCContent(fromLevel, toLevel);

    public void GeneratorDCSeed(int fromLevel, int toLevel) => new LevelGeneratorDC().GeneratorDCSeed(fromLevel, toLevel);

    public void Regular2ToLevel(int fromLevel, int toLevel) => new LGRegularToLevel2().ToLevels(fromLevel, toLevel);

    public void Regular2AllSeed(int fromLevel, int toLevel) => new LGRegular2AllSeed().GeneratorAllSeed(fromLevel, toLevel);

    /// <summary>The regular passes, which have no command of their own elsewhere: 1, 2, or 3 over a range.</summary>
    public void GeneratorRegularPass(int pass, int fromLevel, int toLevel)
    {
        switch (pass)
        {
            case 1: new LevelGeneratorRegular().GeneratorRegularStep1(); break;
            case 2: new LevelGeneratorRegular2().GeneratorRegularStep2(); break;
            case 3: new LevelGeneratorRegular3().GeneratorRegularStep3(fromLevel, toLevel); break;
            default: Log.Error("<color=red>AIConfig-->GeneratorRegularPass</color> there are passes 1 to 3, not " + pass); break;
        }
    }

    private static async Task Guard(Func<Task> run, string name)
    {
        try
        {
            await run();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>AIConfig-->" + name + "</color> failed", e);
        }
    }
}
