/*
 * Checks how reward columns, box names and card pack numbers are read by InventoryHelper, and how
 * UserTypeLogic sorts players into segments and scales their rewards. The ratios come from small
 * tables in FakeTables and from a random source fixed at 0.5, so drawn values can be worked out by
 * hand. Tests steer the segment and the ratios through the player's Cash and paidExceptRemoveAd.
 */
using Tilevale.Data;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Data;

public sealed class SaveDataRewardListTests : IDisposable
{
    private readonly TestGame _game = TestGame.Start();
    private SaveDataFixture _f => _game.Save;
    private readonly FakeTables _tables = new();
    private readonly UserTypeLogic _logic;

    public SaveDataRewardListTests()
    {
        _logic = new UserTypeLogic { Tables = _tables, NextDouble = () => 0.5 };
        // InventoryHelper's methods are static and take no logic object, so the test's one has to
        // be installed here. Field initialisers run first, so the game has already started and
        // cannot replace it afterwards.
        UserTypeLogic.Instance = _logic;
    }

    public void Dispose() => _game.Dispose();

    private sealed class FakeTables : IUserTypeTables
    {
        /// <summary>
        /// Each pair is the lower and upper bound of a draw. Row 1 serves paying players without
        /// cash, row 2 free players without cash.
        /// </summary>
        public Dictionary<int, (float[], float[])> Rows = new()
        {
            [1] = (new[] { 1.2f, 1.2f }, new[] { 2f, 4f }),
            [2] = (new[] { 1f, 2f }, new[] { 0.5f, 0.5f }),
        };

        public List<(int, float)> Adjust = new() { (1, 1f), (3, 0.8f), (5, 0.5f) };

        public (float[] DailyBonusRatio, float[] ChapterBonusRatio) GetUserTypeRow(int id) =>
            Rows.TryGetValue(id, out var r) ? r : throw new KeyNotFoundException("UserType row " + id);

        public IReadOnlyList<(int HintRatio, float RewardRatio)> GetCashRewardAdjustRows() => Adjust;
    }

    [Fact]
    public void CashByItemIsAShareOfOneCoinUnitScaledBySegment()
    {
        _f.Data.PlayerData.paidExceptRemoveAd = true;
        _f.Data.PlayerData.Cash = 50; // h = 0.5: first adjust row, ratio 1
        // 50 × 1.2 from the paying row × 1 from the adjust row gives 60 coins, paid out as plain
        // Cash.
        var list = InventoryHelper.GetRewardList(new[] { "Hint", "CashByItem" }, new[] { 2, 50 });
        Assert.Equal(new[] { "Hintx2", "Cashx60" }, list.Select(r => r.ToString()));

        // Equal kinds stay separate entries and are not added up.
        var twice = InventoryHelper.GetRewardList(new[] { "Hint", "Hint" }, new[] { 1, 1 });
        Assert.Equal(2, twice.Count);
    }

    /// <summary>
    /// The holding is counted in hundreds: 250 is 2.5 and takes the row for 3, and 300 meets that
    /// row exactly. 1000 is beyond the last row, which then applies.
    /// </summary>
    [Theory]
    [InlineData(250, 0.8f)]
    [InlineData(300, 0.8f)]
    [InlineData(1000, 0.5f)]
    [InlineData(0, 1f)]
    public void CoinHoldingAdjustmentPicksTheFirstRowReachingTheHolding(int cash, float expected)
    {
        _f.Data.PlayerData.Cash = cash;
        Assert.Equal(expected, _logic.GetAdjustRatio());
    }

    [Fact]
    public void RatiosDrawWithinTheSegmentRow()
    {
        _f.Data.PlayerData.Cash = 0;
        // A draw of 0.5 lands midway: 1 to 2 gives 1.5, and 2 to 4 gives 3 once the player has
        // paid.
        Assert.Equal(1.5f, _logic.GetDailyBonusRatio(), 4);
        Assert.Equal(0.5f, _logic.GetChapterBonusRatio(), 4);
        _f.Data.PlayerData.paidExceptRemoveAd = true;
        Assert.Equal(3f, _logic.GetChapterBonusRatio(), 4);

        // An empty table is an error, not a silent ratio of 1.
        _tables.Adjust.Clear();
        Assert.ThrowsAny<Exception>(() => _logic.GetAdjustRatio());
    }

    /// <summary>
    /// Names must match in case, and digits are refused although Enum.Parse would accept them.
    /// Columns of unequal length fail too.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Hint", "Gold" }, new[] { 1, 2 })]
    [InlineData(new[] { "hint" }, new[] { 1 })]
    [InlineData(new[] { "3" }, new[] { 1 })]
    [InlineData(new[] { "Hint", "Grid" }, new[] { 1 })]
    public void BadRewardColumnsAreErrorsWithNoPartialList(string[] types, int[] nums)
    {
        List<RewardData>? list = null;
        Assert.ThrowsAny<ArgumentException>(() => list = InventoryHelper.GetRewardList(types, nums));
        Assert.Null(list);
    }

    [Theory]
    [InlineData("", BoxType.none)]
    [InlineData("box7", BoxType.box7)]
    [InlineData("box12", BoxType.box12)]
    public void BoxTextsReadAsMembers(string text, BoxType expected)
    {
        Assert.Equal(expected, InventoryHelper.GetBoxType(text));
        var box = InventoryHelper.GetRewardBox(new[] { "Grid" }, new[] { 1 }, text);
        Assert.Equal(expected, box.type);
        Assert.Single(box.rewardList);
    }

    [Theory]
    [InlineData("box13")]
    [InlineData("Box1")]
    [InlineData("7")]
    public void UnknownBoxTextIsAnError(string text) =>
        Assert.Throws<ArgumentException>(() => InventoryHelper.GetRewardBox(new[] { "Grid" }, new[] { 1 }, text));

    /// <summary>
    /// Pack types run from 17 to 19, both ends included.
    /// </summary>
    [Theory]
    [InlineData(16, false)]
    [InlineData(17, true)]
    [InlineData(19, true)]
    [InlineData(20, false)]
    public void CardPackKinds(int type, bool expected) => Assert.Equal(expected, InventoryHelper.IsCardPack(type));

    /// <summary>
    /// Exactly 100 cash already counts as having cash.
    /// </summary>
    [Theory]
    [InlineData(false, 99, UserType.NoCashFreeUser)]
    [InlineData(false, 100, UserType.HasCashFreeUser)]
    [InlineData(true, 100, UserType.HasCashPayUser)]
    [InlineData(true, 99, UserType.NoCashPayUser)]
    public void Segments(bool paid, int cash, UserType expected)
    {
        _f.Data.PlayerData.paidExceptRemoveAd = paid;
        _f.Data.PlayerData.Cash = cash;
        // GetType is the logic's own method returning the segment, not the one inherited from
        // Object.
        Assert.Equal(expected, _logic.GetType());
    }
}
