/*
 * Checks how promotion ads are chosen for the level-clear row and the home tile, without a server
 * or any files to download. The tests build a logic with chosen caps, saved counts and a first
 * seed, hand it ads made on the spot, and look at which apps come back and in what order. Counts
 * live in a saved record, so a logic built later in the same test sees what an earlier one stored.
 * Where the outcome hangs on a draw, a test repeats it over many seeds or many picks.
 */
using Tilevale.Framework;
using Tilevale.Online.Promotion;
using Tilevale.Tests.Data;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.CrossPromotion;

/// <summary>The selection of promotion ads: caps, counts and weights, with seeded draws.</summary>
public sealed class CrossPromotionSelectionTests : IDisposable
{
    /// <summary>
    /// The static helpers don't name it, but they save and load through the running game's storage.
    /// xUnit builds the class anew for each test case, so each one starts its own game.
    /// </summary>
    private readonly TestGame _game = TestGame.Start();
    private SaveDataFixture _f => _game.Save;

    public void Dispose() => _game.Dispose();

    private static AdInfo Ad(string app, PlacementType placement, float eCPM, string? name = null) =>
        new() { toApp = app, placement = placement.ToString(), adName = name ?? app + "_" + placement, eCPM = eCPM };

    /// <summary>
    /// Equal weights of 1, so that only caps and counts can favour an app.
    /// </summary>
    private static AdInfo[] Clear(params string[] apps) => apps.Select(a => Ad(a, PlacementType.ClearBlocks, 1f)).ToArray();

    /// <summary>A logic after its start with the given caps and saved per-app counts; its draws follow <paramref name="seed"/>.</summary>
    private static CrossPromotionLogic Logic(int mainMax = 2, int blocks = 8, int maxRows = -1, int maxApp = -1,
        Dictionary<string, int>? saved = null, int seed = 7)
    {
        // With null the stored record stays as it is, which lets a test read back what an earlier
        // logic saved.
        if (saved != null)
        {
            var data = new CrossPromotionData();
            foreach (var (app, n) in saved) data.clearUICurrentAppDisplayNumDic[app] = n;
            StorageHelp.SaveNow(data);
        }
        // Each draw takes the next number, so seed 7 gives 7, 8, 9 and so on: draws differ from
        // each other, yet a run can be repeated exactly.
        int next = seed;
        var logic = new CrossPromotionLogic { DrawSeed = () => next++ };
        logic.Init(mainMax, blocks, maxRows, maxApp);
        return logic;
    }

    /// <summary>
    /// With a cap of 2, A (2) and C (5) are capped and B (0) is not, so B leads under each seed
    /// while A and C still fill the row behind it. Reaching the cap is enough; it needn't be
    /// passed.
    /// </summary>
    [Fact]
    public void Capped_apps_weigh_nothing_and_follow_the_apps_still_under_the_cap()
    {
        var saved = new Dictionary<string, int> { ["A"] = 2, ["B"] = 0, ["C"] = 5 };
        for (int seed = 0; seed < 20; seed++)
        {
            var row = Logic(maxApp: 2, saved: saved, seed: seed).SelectClearUIAdInfos(Clear("A", "B", "C"));
            Assert.Equal(3, row.Length);
            Assert.Equal("B", row[0].toApp);
            Assert.Equal(new[] { "A", "B", "C" }, row.Select(a => a.toApp).Order());
        }
        // Every app at or over the cap: no row at all.
        var allCapped = Logic(maxApp: 2, saved: new() { ["A"] = 2, ["B"] = 3, ["C"] = 5 });
        Assert.Empty(allCapped.SelectClearUIAdInfos(Clear("A", "B", "C")));
        Assert.Empty(allCapped.SelectAdInfos(Clear("A", "B", "C"), PlacementType.ClearBlocks));
    }

    /// <summary>
    /// A row counts against the limit only once addClearUIDisplayNum is called. With a limit of 3
    /// the loop makes 5 passes and the last two come back empty. A limit of 0 or -1 means none, so
    /// all 12 passes give a row.
    /// </summary>
    [Theory]
    [InlineData(3, 3, 3)]
    [InlineData(-1, 10, 10)]
    [InlineData(0, 10, 10)]
    public void Rows_per_run_stop_at_their_limit(int maxRows, int shows, int shown)
    {
        var logic = Logic(maxRows: maxRows);
        var ads = Clear("A", "B");
        int count = 0;
        for (int i = 0; i < shows + 2; i++)
        {
            var row = logic.SelectClearUIAdInfos(ads);
            if (row.Length == 0) continue;
            logic.addClearUIDisplayNum(row);
            count++;
        }
        Assert.Equal(maxRows > 0 ? shown : shows + 2, count);
    }

    /// <summary>
    /// The block number is an upper bound: five apps fill 3 of 3 blocks but only 5 of 8. Zero means
    /// no row here, unlike the limit on rows, where zero lifts it.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(8, 5)]
    [InlineData(0, 0)]
    public void The_row_holds_at_most_the_block_number(int blocks, int expected)
    {
        Assert.Equal(expected, Logic(blocks: blocks).SelectClearUIAdInfos(Clear("A", "B", "C", "D", "E")).Length);
    }

    [Fact]
    public void Shown_rows_are_counted_per_app_in_the_saved_record()
    {
        var logic = Logic(maxApp: 2);
        var row = logic.SelectClearUIAdInfos(Clear("A", "B"));
        logic.addClearUIDisplayNum(row);
        logic.addClearUIDisplayNum(row);

        // No saved counts are passed, so this logic reads the stored record. Two showings brought
        // both apps to the cap of 2, which leaves no row.
        var reloaded = Logic(maxApp: 2);
        Assert.Equal(2, reloaded.data.getClearUIAppDisplayNum("A"));
        Assert.Equal(2, reloaded.data.getClearUIAppDisplayNum("B"));
        Assert.Empty(reloaded.SelectClearUIAdInfos(Clear("A", "B")));
    }

    /// <summary>
    /// One app gives one ad per row, however many blocks are free. Weights 1 and 3 should give
    /// "heavy" about 300 of 400 picks; the range allows 60 either way and still excludes an even
    /// split of 200.
    /// </summary>
    [Fact]
    public void An_app_shows_one_of_its_ads_and_the_heavier_one_more_often()
    {
        var ads = new[] { Ad("A", PlacementType.ClearBlocks, 1f, "light"), Ad("A", PlacementType.ClearBlocks, 3f, "heavy") };
        var logic = Logic(seed: 1);
        var picks = Enumerable.Range(0, 400).Select(_ => logic.SelectClearUIAdInfos(ads)).ToList();
        Assert.All(picks, p => Assert.Single(p));
        int heavy = picks.Count(p => p[0].adName == "heavy");
        Assert.InRange(heavy, 240, 360);
    }

    /// <summary>
    /// Weight zero differs from a cap: the app goes behind the weighted ones but keeps its place in
    /// the row.
    /// </summary>
    [Fact]
    public void An_app_of_weight_zero_is_ranked_last_but_still_returned()
    {
        var ads = new[] { Ad("Zero", PlacementType.ClearBlocks, 0f), Ad("A", PlacementType.ClearBlocks, 0.5f), Ad("B", PlacementType.ClearBlocks, 2f) };
        for (int seed = 0; seed < 20; seed++)
        {
            var row = Logic(seed: seed).SelectClearUIAdInfos(ads);
            Assert.Equal(3, row.Length);
            Assert.Equal("Zero", row[^1].toApp);
        }
    }

    /// <summary>
    /// A home pick counts itself, with no separate call as the level-clear row needs. Z has the
    /// highest weight but belongs to the other placement, so it must not turn up.
    /// </summary>
    [Fact]
    public void The_home_tile_passes_over_an_app_picked_the_cap_number_of_times()
    {
        var ads = new[] { Ad("X", PlacementType.MainBlock, 5f), Ad("Y", PlacementType.MainBlock, 0.001f), Ad("Z", PlacementType.ClearBlocks, 9f) };
        var logic = Logic(mainMax: 2);
        // X weighs far more, so it is picked until it reaches the cap; then only Y, until Y has it too.
        var picks = Enumerable.Range(0, 4).Select(_ => logic.SelectMainUIAdInfo(ads)!.toApp).ToList();
        Assert.Equal(2, picks.Count(p => p == "X"));
        Assert.Equal(2, picks.Count(p => p == "Y"));
        Assert.Equal(new[] { "Y", "Y" }, picks.SkipWhile(p => p == "X").Take(2));
        Assert.True(logic.IsMainUIAppAllDone(ads));
        // Both done: no app is passed over any more.
        Assert.NotNull(logic.SelectMainUIAdInfo(ads));
        Assert.DoesNotContain(picks, p => p == "Z");
    }

    /// <summary>
    /// The home cap of 5 is out of reach here, so only X's saved level-clear count of 1 can rule it
    /// out. Y then wins under each seed despite weighing 0.01 against 9.
    /// </summary>
    [Fact]
    public void A_home_app_at_the_level_clear_cap_weighs_nothing_for_the_home_tile_too()
    {
        var ads = new[] { Ad("X", PlacementType.MainBlock, 9f), Ad("Y", PlacementType.MainBlock, 0.01f) };
        for (int seed = 0; seed < 10; seed++)
            Assert.Equal("Y", Logic(mainMax: 5, maxApp: 1, saved: new() { ["X"] = 1 }, seed: seed).SelectMainUIAdInfo(ads)!.toApp);
    }

    /// <summary>
    /// "1" is the number of ClearBlocks and is accepted, while "7" matches no member. Standard enum
    /// parsing would let such a number through, so being parsable is not enough.
    /// </summary>
    [Theory]
    [InlineData("ClearBlocks", true)]
    [InlineData("1", true)]
    [InlineData("clearblocks", false)]
    [InlineData("Banner", false)]
    [InlineData("7", false)]
    [InlineData(null, false)]
    public void Placements_are_member_names_in_exact_case_or_numbers(string? placement, bool isClear)
    {
        var ad = new AdInfo { toApp = "A", placement = placement, adName = "a", eCPM = 1 };
        Assert.Equal(isClear ? PlacementType.ClearBlocks : null, ad.placementType);
        // An ad of no known placement never breaks a selection.
        Assert.Equal(isClear ? 1 : 0, Logic().SelectClearUIAdInfos([ad, Ad("B", PlacementType.MainBlock, 1)]).Length);
    }
}
