/*
 * Tests the TrackHelper functions that describe the current level and the player's holdings for
 * analytics. TrackHelper reads its data through a static Context, which the constructor replaces
 * with FakeTrackContext, so a test sets the answers and then checks what the helper derives from
 * them. Booster prices sit behind a second static property, Prices. Dispose puts default
 * implementations back into both and clears the event bus, because later tests would otherwise see
 * this class's values.
 */
using Tilevale.Data;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;

namespace Tilevale.Tests.TrackEvents;

/// <summary>A context whose every answer a test sets.</summary>
internal sealed class FakeTrackContext : ITrackContext
{
    public LevelKind PlayType { get; set; }
    public LevelKind PlayingType { get; set; }
    public int PlayLevelId { get; set; }
    public int PlayerLevelInGame { get; set; }
    public int PlayerLevel { get; set; }
    public int Cash { get; set; }
    public int Life { get; set; }
    public Dictionary<InventoryItemType, int> Items { get; } = new();
    /// <summary>
    /// A read-only view of the same dictionary, so what a test puts into Items is seen by the
    /// helper at once.
    /// </summary>
    public IReadOnlyDictionary<InventoryItemType, int> ItemDict => Items;
    public int UnlimitedLifeLeftSeconds { get; set; }
    public Dictionary<InventoryItemType, int> UnlimitedSeconds { get; } = new();
    /// <summary>
    /// A type the test did not set counts as 0 seconds, as does a missing entry in
    /// LevelStatInventory.
    /// </summary>
    public int GetUnlimitedItemLeftSeconds(InventoryItemType type) => UnlimitedSeconds.GetValueOrDefault(type);
    public int DoubleScoreLeftSeconds { get; set; }
    public HashSet<InventoryItemType> UsedInGame { get; } = new();
    public bool IsUnlimitedItemUsedInGame(InventoryItemType type) => UsedInGame.Contains(type);
    public int LevelReplayStartNum { get; set; }
    /// <summary>
    /// Null means that no statistic exists, which is different from 0; the helper then answers 1.
    /// </summary>
    public int? LevelStartTimes { get; set; }
    public Dictionary<InventoryItemType, int> LevelStatInventory { get; } = new();
    public int GetLevelStatInventoryNum(InventoryItemType type) => LevelStatInventory.GetValueOrDefault(type);
    public Dictionary<int, (string, string)> Levels { get; } = new();
    /// <summary>
    /// Gives null for an unknown id, which the helper turns into an empty digest.
    /// </summary>
    public (string Step1Content, string Step2Content)? GetLevelContent(int levelId) =>
        Levels.TryGetValue(levelId, out var c) ? c : null;
    public HashSet<string> OpenScreens { get; } = new();
    public bool IsScreenOpen(string uiName) => OpenScreens.Contains(uiName);
}

public sealed class TrackHelperLevelTests : IDisposable
{
    private readonly GameRunFixture _run = new();

    private readonly FakeTrackContext _ctx = new();

    /// <summary>
    /// Runs anew for each test, as xUnit creates an instance per test case, so settings do not
    /// carry over from one to the next.
    /// </summary>
    public TrackHelperLevelTests() => TrackHelper.Context = _ctx;

    public void Dispose()
    {
        TrackHelper.Context = new NullTrackContext();
        TrackHelper.Prices = new GameConfigBoosterPrices();
        TrackEventMng.Instance.RemoveAllEventListener();
        _run.Dispose();
    }

    /// <summary>
    /// A regular level keeps its id, DC and PK levels get it negated, and None gives 0 whatever the
    /// id. Only Regular and DC have a name of their own. The DC name keeps a literal dollar sign
    /// followed by the negated number, so id 12 reads dc_level_$-12.
    /// </summary>
    [Theory]
    [InlineData(LevelKind.Regular, 57, 57, "level_57")]
    [InlineData(LevelKind.DC, 12, -12, "dc_level_$-12")]
    [InlineData(LevelKind.PK, 7, -7, "unknown_level")]
    [InlineData(LevelKind.Regular, 0, 0, "level_0")]
    [InlineData(LevelKind.DC, 0, 0, "dc_level_$0")]
    [InlineData(LevelKind.None, 5, 0, "unknown_level")]
    public void RunningLevelAndItsName(LevelKind kind, int id, int running, string name)
    {
        _ctx.PlayType = kind;
        _ctx.PlayLevelId = id;
        Assert.Equal(running, TrackHelper.GetRunningPuzzleLevel());
        Assert.Equal(name, TrackHelper.GetRunningPuzzleLevelName());
    }

    [Fact]
    public void DigestCoversBothStepsOfTheChosenLevelWhateverItsKind()
    {
        _ctx.Levels[12] = ("abc", "def");
        // Nothing has been chosen yet: PlayLevelId is 0 and only level 12 has content, so the
        // digest is empty.
        Assert.Equal("", TrackHelper.GetRunningPuzzleMd5());

        _ctx.PlayType = LevelKind.DC;
        _ctx.PlayLevelId = 12;
        // The lookup uses PlayLevelId itself, not the negated running number, or level 12 would
        // not be found for DC. The two steps are joined without a separator before hashing.
        Assert.Equal(SecurityUtil.CalcMD5("abcdef"), TrackHelper.GetRunningPuzzleMd5());
        // The literal also fixes the form of the digest, lower-case hexadecimal, which the
        // comparison with CalcMD5 alone would not.
        Assert.Equal("e80b5017098950fc58aad83c8c14978e", TrackHelper.GetRunningPuzzleMd5());

        _ctx.PlayLevelId = 13;
        Assert.Equal("", TrackHelper.GetRunningPuzzleMd5());
    }

    [Fact]
    public void StartAndQuitBracketTheLevelAtItsStart()
    {
        _ctx.PlayerLevel = 30;
        TrackHelper.StartLevel(LevelKind.Regular);
        // The level rises while the player is still inside. GetPlayerLevel must go on answering
        // 30, the value taken at the start, so that records of one run agree; after QuitLevel it
        // follows the live value of 31.
        _ctx.PlayerLevel = 31;
        Assert.Equal(30, TrackHelper.GetPlayerLevel());
        Assert.Equal(LevelKind.Regular, TrackHelper.GetPlayingLevelKind());

        TrackHelper.QuitLevel();
        Assert.Equal(31, TrackHelper.GetPlayerLevel());
        Assert.Equal(LevelKind.None, TrackHelper.GetPlayingLevelKind());

        TrackHelper.StartLevel(LevelKind.DC);
        // Only a regular start stores the player's level, so a DC start leaves 0 here.
        Assert.Equal(0, _ctx.PlayerLevelInGame);
        Assert.Equal(LevelKind.DC, TrackHelper.GetPlayingLevelKind());
    }

    /// <summary>
    /// The comparison is strict: level 20 at player level 20 is a first play. Because a DC id is
    /// negated, DC level 3 runs as -3 and lies below the player's level, so it counts as a replay
    /// too.
    /// </summary>
    [Theory]
    [InlineData(LevelKind.Regular, 10, 20, true)]
    [InlineData(LevelKind.Regular, 20, 20, false)]
    [InlineData(LevelKind.DC, 3, 20, true)]
    [InlineData(LevelKind.Regular, 0, 1, true)]
    public void ReplayMeansTheRunningLevelLiesBelowThePlayersLevel(LevelKind kind, int id, int playerLevel, bool replay)
    {
        _ctx.PlayType = kind;
        _ctx.PlayLevelId = id;
        _ctx.PlayerLevel = playerLevel;
        Assert.Equal(replay, TrackHelper.IsRegularReplay());
    }

    /// <summary>
    /// Timed items are counted in whole minutes, rounded down from seconds: 119 gives 1 and 3599
    /// gives 59. A booster without an entry gives 0, and so do card packs and None.
    /// </summary>
    [Fact]
    public void ItemCountsByKind()
    {
        _ctx.Cash = 500;
        _ctx.Life = 4;
        _ctx.Items[InventoryItemType.Addstorage] = 3;
        _ctx.UnlimitedLifeLeftSeconds = 119;
        _ctx.DoubleScoreLeftSeconds = 600;
        _ctx.UnlimitedSeconds[InventoryItemType.UnlimitedAddstorage] = 3599;

        Assert.Equal(500, TrackHelper.GetItemNumByKind(ItemKind.Cash));
        Assert.Equal(4, TrackHelper.GetItemNumByKind(ItemKind.Life));
        Assert.Equal(3, TrackHelper.GetItemNumByKind(ItemKind.AddStorage));
        Assert.Equal(0, TrackHelper.GetItemNumByKind(ItemKind.Hint));
        Assert.Equal(1, TrackHelper.GetItemNumByKind(ItemKind.UnlimitedLife));
        Assert.Equal(10, TrackHelper.GetItemNumByKind(ItemKind.DoubleScore));
        Assert.Equal(59, TrackHelper.GetItemNumByKind(ItemKind.UnlimitedAddStorage));
        Assert.Equal(0, TrackHelper.GetItemNumByKind(ItemKind.CardPack1));
        Assert.Equal(0, TrackHelper.GetItemNumByKind(ItemKind.None));
    }

    /// <summary>
    /// Use in the current game wins and gives 1 even with no time left. Otherwise at least one
    /// whole minute must remain for 0; 59 seconds round down to no minutes and give -1.
    /// </summary>
    [Theory]
    [InlineData(false, 0, -1)]
    [InlineData(false, 59, -1)]
    [InlineData(false, 60, 0)]
    [InlineData(true, 0, 1)]
    public void UnlimitedItemLogLevel(bool usedInGame, int secondsLeft, int expected)
    {
        if (usedInGame)
            _ctx.UsedInGame.Add(InventoryItemType.UnlimitedHint);
        _ctx.UnlimitedSeconds[InventoryItemType.UnlimitedHint] = secondsLeft;
        Assert.Equal(expected, TrackHelper.getUnlimitedItemLogLevelValue(ItemKind.UnlimitedHint));
    }

    [Fact]
    public void TotalWorthCountsOnlyTheFiveBoostersAtTheirPrices()
    {
        _ctx.Items[InventoryItemType.Hint] = 2;
        _ctx.Items[InventoryItemType.Undo] = 4;
        _ctx.Items[InventoryItemType.UnlimitedHint] = 60;
        _ctx.Items[InventoryItemType.Cash] = 1000;
        _ctx.Items[InventoryItemType.CardPack1] = 3;
        // That makes 300 + 300 = 600; the unlimited hints, the cash and the card packs add
        // nothing.
        Assert.Equal(2 * 150 + 4 * 75, TrackHelper.GetPlayerTotalItemPropertyWorth());

        TrackHelper.Prices = new Prices(10);
        // With one price for all boosters the worth is just their number, 2 + 4, times 10. The
        // next line shows that the unlimited worth reads the same source: 30 minutes are half of
        // 10.
        Assert.Equal(6 * 10, TrackHelper.GetPlayerTotalItemPropertyWorth());
        Assert.Equal(5, TrackHelper.GetLogItemUnitCash(ItemKind.UnlimitedUndo, 30));
    }

    [Fact]
    public void StatisticsAndScreensFallBackWhenAbsent()
    {
        Assert.Equal(1, TrackHelper.getLevelStartTimes());
        _ctx.LevelStartTimes = 4;
        Assert.Equal(4, TrackHelper.getLevelStartTimes());

        _ctx.LevelStatInventory[InventoryItemType.Grid] = 2;
        Assert.Equal(2, TrackHelper.getLevelStatInventoryNum(ItemKind.Grid));
        Assert.Equal(0, TrackHelper.getLevelStatInventoryNum(ItemKind.Hint));

        _ctx.PlayerLevel = 40;
        _ctx.LevelReplayStartNum = 7;
        // The total is the player's level plus the replay starts, 40 + 7.
        Assert.Equal(47, TrackHelper.CalcTotalRegularLevelNum());

        Assert.False(TrackHelper.IsInGameScreen());
        _ctx.OpenScreens.Add("DCGameUI");
        Assert.True(TrackHelper.IsInGameScreen());
    }

    [Fact]
    public void InventoryStatisticRecordsAreRaised()
    {
        var seen = new List<TrackEvent>();
        // The list's own Add method serves as listener, so records land in seen in the order they
        // are raised, and the indexes below rely on that.
        TrackEventMng.Instance.AddEventListener(TrackEventType.PlayerStatInventoryGet, seen.Add);
        TrackEventMng.Instance.AddEventListener(TrackEventType.PlayerStatInventoryConsume, seen.Add);

        TrackHelper.PlayerStatInventoryGetEvent(ItemKind.Cash, 120);
        TrackHelper.PlayerStatInventoryConsumeEvent(ItemKind.Hint, 1);

        var get = Assert.IsType<PlayerStatInventoryGetTrackEvent>(seen[0]);
        Assert.Equal((ItemKind.Cash, 120), (get.Kind, get.Count));
        var consume = Assert.IsType<PlayerStatInventoryConsumeTrackEvent>(seen[1]);
        Assert.Equal((ItemKind.Hint, 1), (consume.Kind, consume.Count));
    }

    [Fact]
    public void DefaultContextAnswersNothingButKeepsTheRunningLevel()
    {
        // Assigning null does not leave the property null: the setter puts a NullTrackContext in
        // its place, so callers need no null check.
        TrackHelper.Context = null!;
        Assert.IsType<NullTrackContext>(TrackHelper.Context);
        Assert.Equal(0, TrackHelper.GetItemNumByKind(ItemKind.Cash));
        Assert.Equal("", TrackHelper.GetRunningPuzzleMd5());
        Assert.Equal("unknown_level", TrackHelper.GetRunningPuzzleLevelName());
        // The null context answers with zeros and empty text but still stores the playing kind, so
        // StartLevel keeps working with no game behind it.
        TrackHelper.StartLevel(LevelKind.PK);
        Assert.Equal(LevelKind.PK, TrackHelper.GetPlayingLevelKind());
        Assert.False(TrackHelper.IsRegularReplay());
    }

    /// <summary>
    /// Charges the same for the five boosters, which keeps the expected sums easy to work out by
    /// hand.
    /// </summary>
    private sealed class Prices(int each) : IBoosterPrices
    {
        public int HintCash => each;
        public int GridCash => each;
        public int ShuffleCash => each;
        public int UndoCash => each;
        public int AddStorageCash => each;
    }
}
