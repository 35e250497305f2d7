using Tilevale.Data.Tables;
using Tilevale.Framework;
using Tilevale.Tests.Tables;

namespace Tilevale.Tests.Content;

/// <summary>
/// The shipped rows read the way the game reads them, checked against the settings' defaults: every lookup
/// the features make with the default groups finds rows, and the numbers make sense against each other.
/// </summary>
public class EconomyContentTests : IAsyncLifetime
{
    private TableTestKit? _kit;

    // The run the tables load into: begun here, where the setup below and the test both see it (a run begun
    // inside the async setup would end with it).
    public EconomyContentTests() => GameContext.Begin();

    public async Task InitializeAsync()
    {
        _kit = new TableTestKit();
        _kit.Serve(TableTestKit.ShippedPlainTexts());
        await GameTable.ForceInit("Table");
    }

    public Task DisposeAsync()
    {
        _kit?.Dispose();
        return Task.CompletedTask;
    }

    private static List<IapShopElement> Catalogue() =>
        GameTable.GetTable<IapShopTable>().GetAllElement()
            .Where(r => r.ItemPriceGroup == 0 || r.ItemPriceGroup == GameConfig.IapShopTableItemPriceGroup).ToList();

    [Fact]
    public void TheDefaultCatalogueSellsEveryProductTheGameAsksFor()
    {
        var names = Catalogue().Select(r => r.Name).ToHashSet();
        var wanted = TablePackOptions.DefaultSettingProductNames()
            .Concat(new[] { GameConfig.NoADFor24h, GameConfig.TagOnWhichItemPack, "beginner1" })
            .Concat(GameTable.GetTable<EndlessTreasureTable>().GetAllElement().Where(r => r.IapShopId.Length > 0).Select(r => r.IapShopId));
        var missing = wanted.Where(n => !names.Contains(n)).ToList();
        Assert.True(missing.Count == 0, "not in the catalogue: " + string.Join(", ", missing));
        // the shop's price window relies on the rows of one kind coming in ascending price
        foreach (int type in new[] { 0, 2, 5 })
        {
            var prices = Catalogue().Where(r => r.Type == type).Select(r => r.Price).ToList();
            Assert.True(prices.Count >= 3, $"type {type}");
            Assert.Equal(prices.OrderBy(p => p), prices);
        }
        // a crossed-out old price names a price that the catalogue has
        foreach (var row in Catalogue().Where(r => r.OldPrice > 0))
            Assert.Contains(Catalogue(), r => r.Type != -2 && r.Price == row.OldPrice && r != row);
    }

    [Fact]
    public void CoinPacksPayMoreCoinsPerDollarAsTheyGrowAndBuyBoosters()
    {
        var packs = Catalogue().Where(r => r.Type == 0).ToList();
        var perDollar = packs.Select(p => p.CashNum / p.Price).ToList();
        Assert.Equal(perDollar.OrderBy(v => v), perDollar);
        int dearest = new[] { GameConfig.HintCash, GameConfig.ShuffleCash, GameConfig.GridCash, GameConfig.UndoCash, GameConfig.AddStorageCash }.Max();
        Assert.True(packs[0].CashNum >= dearest, "the smallest pack buys any one booster");
        Assert.True(packs[0].CashNum >= GameConfig.PlayOnCost(0), "the smallest pack buys a continue");
        // the beginner bundle, boosters counted at their coin prices, is the best value of the shop
        var beginner = Catalogue().First(r => r.Name == "beginner1");
        int worth = beginner.CashNum + beginner.HintNum * GameConfig.HintCash + beginner.ShuffleNum * GameConfig.ShuffleCash
            + beginner.GridNum * GameConfig.GridCash + beginner.UndoNum * GameConfig.UndoCash;
        Assert.True(worth / beginner.Price > perDollar.Max());
    }

    [Fact]
    public void SeasonPassHasEveryStepForTheDefaultPassGroup()
    {
        var rows = GameTable.GetTable<GoldenPassTable>().GetAllElement();
        foreach (int s in new[] { 0, 1 })
        {
            var pass = rows.Where(r => r.IsTimeItemOpen == s && r.RewardGroup == GameConfig.GoldenPass.PassGroup).ToList();
            Assert.NotEmpty(pass);
            foreach (var group in pass.GroupBy(r => r.UserLevel))
            {
                var steps = group.Select(r => r.PassLevel).OrderBy(x => x).ToList();
                Assert.Equal(Enumerable.Range(1, steps.Count), steps);
                Assert.All(group, r => Assert.True(r.KeyNum > 0 && r.RewardType.Length > 0));
                foreach (int step in steps)
                    Assert.Contains(rows, r => r.IsTimeItemOpen == s && r.RewardGroup == 0 && r.UserLevel == group.Key && r.PassLevel == step);
            }
            // the lowest level group admits a player who has just unlocked the pass
            Assert.True(pass.Min(r => r.UserLevel) <= GameConfig.GoldenPass.UnlockLevel);
        }
        Assert.True(GameTable.GetTable<GoldenPassBankTable>().HaveElement(GameConfig.GoldenPass.PassGroup));
    }

    [Fact]
    public void EndlessTreasureChainOfTheDefaultGroupStartsFreeAndLoops()
    {
        var rows = GameTable.GetTable<EndlessTreasureTable>().GetAllElement()
            .Where(r => r.DataGroup == GameConfig.EndlessTreasure.EndlessTreasureDataGroup).ToList();
        Assert.Contains(rows, r => r.LoopId < 0);
        var loop = rows.First(r => r.NextLoopId != 0);
        Assert.Contains(rows, r => r.LoopId == loop.NextLoopId);
        // every position from 1 to the loop row exists, and every price tier from 1 up has a row
        Assert.All(Enumerable.Range(1, loop.LoopId), p => Assert.Contains(rows, r => r.LoopId == p));
        int topTier = rows.Max(r => r.IapLevelId);
        Assert.All(Enumerable.Range(1, topTier), t => Assert.Contains(rows, r => r.IapLevelId == t));
    }

    [Fact]
    public void GoldenTileStepsExistForTheDefaultRewardGroupInBothEventsAndSets()
    {
        var rows = GameTable.GetTable<GoldenTileTable>().GetAllElement();
        foreach (int s in new[] { 0, 1 })
            foreach (int ev in new[] { 1, 2 })
                Assert.True(rows.Count(r => r.IsTimeItemOpen == s && r.EventId == ev && r.RewardGroup == GameConfig.GoldenBlock.BarRewardGroup) >= 5);
    }

    [Fact]
    public void GuidesCoverEveryTutorialAndRewardTablesCoverTheirRanks()
    {
        var guides = GameTable.GetTable<GuideTable>().GetAllElement();
        Assert.All(Enumerable.Range(0, 8), t => Assert.Contains(guides, g => g.Type == t));
        // the freshman guide starts on level 1; booster guides start on their own level with their button
        Assert.Contains(guides, g => g.Type == 0 && g.TriggerType == 1 && g.LevelId == 1);
        foreach (var (type, button) in new[] { (1, "Hint"), (2, "Shuffle"), (3, "ExtraGrid"), (6, "Undo"), (7, "AddStorage") })
            Assert.Contains(guides, g => g.Type == type && g.TriggerType == 1 && g.ItemUnlock == button);

        var leagues = GameTable.GetTable<LeagueRankTable>().GetAllElement();
        foreach (var grade in leagues)
        {
            Assert.True(grade.UpRank <= grade.ConsRank && grade.ConsRank <= grade.DownRank);
            var rewards = GameTable.GetTable<LeagueRewardTable>().GetAllElement().Where(r => r.Grade == grade.Grade).ToList();
            Assert.Contains(rewards, r => r.MinRank == 1);
        }
        Assert.Contains(GameTable.GetTable<RankRewardTable>().GetAllElement(), r => r.MinRank <= 1 && r.MaxRank >= 1);
        Assert.Contains(GameTable.GetTable<PKRankRewardTable>().GetAllElement(), r => r.MinRank <= 1 && r.MaxRank >= 1);
        // keeping a streak costs more the higher the streak and the more often it is kept
        var revive = GameTable.GetTable<PKReviveCostTable>().GetAllElement();
        foreach (var level in revive.GroupBy(r => r.StackLevel))
            Assert.Equal(level.OrderBy(r => r.ReviveTime).Select(r => r.Coin), level.Select(r => r.Coin).OrderBy(c => c));
        Assert.True(GameTable.GetTable<NickNameTable>().GetAllElement().Count >= 30);
    }

    [Fact]
    public void RegularLevelsUseOnlyUnlockedTileKinds()
    {
        var tiles = GameTable.GetTable<TileTable>().GetAllElement();
        Assert.Contains(tiles, t => t.UnlockLevel == 1);
        Assert.True(tiles.Select(t => t.UnlockLevel).Distinct().Count() >= 2);
        foreach (var level in GameTable.GetTable<LevelTable>().GetAllElement())
        {
            int unlocked = tiles.Count(t => t.UnlockLevel <= level.Id);
            foreach (var content in new[] { level.Step1Content, level.Step2Content }.Where(c => c.Length > 0))
            {
                var labels = content.Split('|')[0].Split('&').Where(i => i.Length > 0).Select(i => i.Split('^')[3])
                    .Concat(content.Contains('|') ? content.Split('|')[1].Split('&').Where(i => i.Length > 0).SelectMany(i => i.Split('^')[2].Split('%')) : []);
                Assert.True(labels.Distinct().Count() <= unlocked, $"level {level.Id}");
            }
        }
    }
}
