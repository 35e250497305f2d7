/*
 * Checks the card album's rules against small hand-made tables and a scripted random source: grade
 * rolls, packs, tokens, wild cards, set rewards, restarts and bad input. A pack is drawn, stored
 * as pending and only then applied to the album, and most scenarios stop at one of these stages to
 * look at the saved record and the track events raised. Queued rolls are used up in order, so they
 * must be queued before the call that draws. Short rules sit in a table of named scenarios run by
 * one theory, while cases that restart the album or feed it damaged data are tests of their own.
 */
using System.Text.Json.Nodes;
using Tilevale.Cards;
using Tilevale.Data;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Cards;

public sealed class CardRulesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each theory row as well as each fact, so no scenario sees
    /// the cards, rolls or events of another.
    /// </summary>
    private readonly TestGame _f = TestGame.Start(t => t.Logs(LogLines.Errors).Album());

    public void Dispose()
    {
        // Remote values are applied through a static class, so the prices set by one test would
        // carry over into later ones without this reset.
        CloudRemoteConfig.Reset();
        _f.Dispose();
    }

    // ---- weighted grades ----

    public static TheoryData<int[], int, int> Rolls => new()
    {
        { [60, 30, 10], 1, 1 }, { [60, 30, 10], 60, 1 }, { [60, 30, 10], 61, 2 }, { [60, 30, 10], 90, 2 },
        { [60, 30, 10], 91, 3 }, { [60, 30, 10], 100, 3 },
        { [0, 0, 0], 1, 1 },          // no weight at all: grade 1
        { [], 1, 1 },                 // no rows for the pack: grade 1
        { [0, 10, 0], 1, 2 },         // a zero-weight grade is never chosen
        { [-5, 10], 1, 2 },           // a negative weight counts as none
    };

    /// <summary>
    /// Weights 60, 30 and 10 give running sums of 60, 90 and 100, so 60 is the last roll for grade
    /// 1, 61 the first for grade 2 and 91 the first for grade 3. Rolls count from 1, not 0.
    /// </summary>
    [Theory, MemberData(nameof(Rolls))]
    public void A_roll_falls_on_the_grade_whose_running_weight_first_reaches_it(int[] weights, int roll, int grade) =>
        Assert.Equal(grade, CardLogic.GradeForRoll(weights, roll));

    [Fact]
    public void All_zero_weights_draw_grade_one_without_a_roll_range_of_nothing()
    {
        Assert.Equal(1, _f.AlbumLogic.ChooseWeightedGrade([0, 0, 0]));
        // The upper bound of a draw is excluded and equals the total weight plus one, so a total
        // of zero asks for (1, 1) and the scripted draw answers with its lower bound.
        Assert.Equal((1, 1), _f.Draws.Single());
        Assert.Equal(1, new CardLogic().ChooseWeightedGrade([0, 0])); // the engine's own draw copes too
    }

    // ---- the album's rules, one scenario per row ----

    public static TheoryData<string> Scenarios => new(ScenarioTable.Keys.ToArray());

    /// <summary>
    /// The scenario's key is the theory's data, so a failing rule is reported by its sentence and
    /// the delegate is looked up only when the row runs.
    /// </summary>
    [Theory, MemberData(nameof(Scenarios))]
    public void Album_rule(string scenario) => ScenarioTable[scenario](_f);

    /// <summary>
    /// Each entry gets a fresh game and asserts for itself. Keys must differ: with this initializer
    /// form a repeated key replaces the earlier scenario without any error, and that rule would no
    /// longer be tested.
    /// </summary>
    private static readonly Dictionary<string, Action<TestGame>> ScenarioTable = new()
    {
        ["a pack orders its grades by ExpStarNum and draws among the sets open at the player's level"] = f =>
        {
            f.Roll(60, 1, 61, 0);   // grade 1, second candidate; grade 2, first candidate
            var pack = f.AlbumLogic.CreatePackCardList(0);
            Assert.Equal([4, 2], pack.Select(c => c.cardId));
            // Each card takes two draws: a grade roll from 1 up to the total weight of 100, then
            // an index among that grade's open cards. Index 1 in grade 1 picks card 4 and index 0
            // in grade 2 picks card 2.
            Assert.Equal([(1, 101), (0, 2), (1, 101), (0, 2)], f.Draws); // set "c" (level 21) is not a candidate
            Assert.All(pack, c => Assert.True(c.isNew));
            Assert.Empty(f.Album.holdCardItemDict); // drawing changes nothing
        },
        ["the same card twice in a pack: new once, then tokens"] = f =>
        {
            // With a single card in the table and no rolls queued, both slots of the pack must
            // come out as card 1.
            f.CardTables(["1\t1\tcard_1\t1\t10\ta_one"], TestGame.DefaultSets, TestGame.DefaultWeights);
            f.AlbumLogic.AddCardPack(0);
            var (pack, from) = f.AlbumLogic.GetCardCache();
            Assert.Equal(GetCardFrom.CardPack1, from);
            Assert.Equal([(1, true), (1, false)], pack.Select(c => (c.cardId, c.isNew)));
            f.AlbumLogic.ApplyNewCardsCache();
            Assert.Equal([1], f.Album.holdCardItemDict.Select(c => c.cardId));
            // The second copy turns into the card's 10 tokens, while totalCardNum counts both
            // copies.
            Assert.Equal((10, 10, 2), (f.Album.TokenNewCacheNum, f.Album.totalTokenNum, f.Album.totalCardNum));
            var ev = Assert.Single(f.EventsOf<NewCardTrackEvent>());
            Assert.Equal([1], ev.CardList!);
            Assert.Equal([1], ev.StarList!);
            Assert.Equal((1, 10, false, GetCardFrom.CardPack1), (ev.Count, ev.NewTokenCount, ev.GetByPay, ev.fromType));
            Assert.Empty(pack); // emptied in place for whoever holds the list
        },
        ["an owned card drawn again is not new and gives its tokens"] = f =>
        {
            f.OwnSaved(2);
            // Roll 61 lies just past the first weight of 60, so it gives grade 2, and index 0
            // picks card 2, which is already owned and worth 20 tokens.
            f.Roll(61, 0);
            var pack = f.AlbumLogic.CreateRandomCardList([60, 30, 10], 1);
            Assert.Equal([(2, false)], pack.Select(c => (c.cardId, c.isNew)));
            f.AlbumLogic.AddNewCardsCache(pack, false, GetCardFrom.CardPack1);
            f.AlbumLogic.ApplyNewCardsCache();
            Assert.Equal(20, f.Album.TokenNewCacheNum);
            Assert.Empty(Assert.Single(f.EventsOf<NewCardTrackEvent>()).CardList!);
        },
        ["storing a pack while one is pending applies the older one first"] = f =>
        {
            f.Roll(1, 0, 1, 0);             // first pack: card 1 twice
            f.AlbumLogic.AddCardPack(0);
            var first = f.AlbumLogic.GetCardCache().cards;
            f.AlbumLogic.AddCardPack(2);         // grade 1 only: cards 1 or 4, first candidate by default
            // The first list is emptied although the test never applied it: storing the second
            // pack did that, so no card is lost when the pending slot is taken over.
            Assert.Empty(first);
            Assert.Equal([1], f.Album.holdCardItemDict.Select(c => c.cardId));
            var (pending, from) = f.AlbumLogic.GetCardCache();
            Assert.Equal((8, GetCardFrom.CardPack3), (pending.Count, from));
            Assert.Equal(GetCardFrom.CardPack1, Assert.Single(f.EventsOf<NewCardTrackEvent>()).fromType);
        },
        ["a grade without cards makes the pack smaller"] = f =>
        {
            // Both values are used as grade rolls, since a grade without candidates asks for no
            // index. Were 95 taken as an index, the second slot would fall back to roll 1 and
            // yield card 1.
            f.Roll(91, 95);                 // grade 3 twice: the table holds a grade-1 card only
            f.CardTables(["1\t1\tcard_1\t1\t10\ta_one"], TestGame.DefaultSets, TestGame.DefaultWeights);
            Assert.Empty(f.AlbumLogic.CreateRandomCardList([60, 30, 10], 2));
            f.Player.Level = 1;
            f.CardTables(TestGame.DefaultCards, TestGame.DefaultSets, TestGame.DefaultWeights);
            // At level 1 only set "a" can supply a grade 1 card, so index 0 is card 1.
            f.Roll(1, 0);
            Assert.Equal([1], f.AlbumLogic.CreateRandomCardList([1], 1).Select(c => c.cardId));
        },
        ["tokens: bar 150 and 60 collected charge one wild card and leave 10"] = f =>
        {
            f.Album.TokenNum = 150;
            f.Album.TokenCollectCacheNum = 60;
            f.AlbumLogic.ApplyTokenCache();
            // A wild card costs 200 tokens: 150 + 60 = 210 charges one and leaves 10 on the bar.
            Assert.Equal((10, 0, 1), (f.Album.TokenNum, f.Album.TokenCollectCacheNum, f.Album.WildCardNum));
            var ev = Assert.Single(f.EventsOf<NewCardTrackEvent>());
            Assert.Equal((GetCardFrom.WildCardGet, 1, 0), (ev.fromType, ev.Count, ev.NewTokenCount));
        },
        ["tokens: 199 collected stay on the bar with no wild card and no event"] = f =>
        {
            // One token short of the 200 a wild card costs.
            f.Album.TokenCollectCacheNum = 199;
            f.AlbumLogic.ApplyTokenCache();
            Assert.Equal((199, 0, 0), (f.Album.TokenNum, f.Album.TokenCollectCacheNum, f.Album.WildCardNum));
            Assert.Empty(f.Events);
        },
        ["tokens: 450 collected charge two wild cards and leave 50"] = f =>
        {
            f.Album.TokenCollectCacheNum = 450;
            f.AlbumLogic.ApplyTokenCache();
            Assert.Equal((50, 0, 2), (f.Album.TokenNum, f.Album.TokenCollectCacheNum, f.Album.WildCardNum));
            // Both charges (450 = 2 x 200 + 50) are reported by a single event whose Count is 2.
            Assert.Equal(2, Assert.Single(f.EventsOf<NewCardTrackEvent>()).Count);
        },
        ["tokens pass from applied to collected to the bar"] = f =>
        {
            f.Album.TokenNum = 5;
            f.Album.TokenNewCacheNum = 30;
            f.AlbumLogic.ApplyNewTokenCache();
            // The move leaves the bar itself at 5; GetTokenCollected gives the bar plus the
            // collected tokens, 5 + 30 = 35.
            Assert.Equal((0, 30, 35), (f.Album.TokenNewCacheNum, f.AlbumLogic.GetTokenCache(), f.AlbumLogic.GetTokenCollected()));
        },
        ["wild cards: the working count is committed only on apply"] = f =>
        {
            f.Album.WildCardNum = 3;
            f.AlbumLogic.ResetWildCardCache();
            f.AlbumLogic.DecreaseWildCardCache(); f.AlbumLogic.DecreaseWildCardCache(); f.AlbumLogic.IncreaseWildCardCache();
            // The working count starts from the saved 3 and goes 2, 1, 2, while the saved count
            // stays at 3.
            Assert.Equal((3, 2), (f.AlbumLogic.GetWildCardCount(), f.AlbumLogic.GetWildCardCache()));
            f.AlbumLogic.ApplyWildCardCache();
            // Applying saves the 2, adds the one card used (3 - 2) to totalWildCardNum and clears
            // the working count.
            Assert.Equal((2, 1, 0), (f.Album.WildCardNum, f.Album.totalWildCardNum, f.AlbumLogic.GetWildCardCache()));
            Assert.False(f.AlbumLogic.HasWildCardCache());
        },
        ["a set with no cards counts as finished"] = f =>
        {
            Assert.True(f.AlbumLogic.IsSetFinish(4));
            // At level 20 sets 1, 2 and 4 are open, and of these only the empty set 4 is finished
            // so far.
            Assert.Equal((1, 3), (f.AlbumLogic.GetFinishSetCount(), f.AlbumLogic.GetUnlockSetCount()));
            Assert.False(f.AlbumLogic.HasAllCards());
            f.OwnSaved(1, 2, 3, 4, 5);
            Assert.True(f.AlbumLogic.HasAllCards()); // set "c" is not open yet
        },
        ["no open set: every open set is finished"] = f =>
        {
            f.CardTables(TestGame.DefaultCards, ["1\tcardset_a\t50\tSetA\tCash\t1\tbox1\tgreen\tseta"], TestGame.DefaultWeights);
            Assert.True(f.AlbumLogic.HasAllCards());
            // The locked set counts in the total but in neither of the other two figures.
            Assert.Equal((0, 0, 1), (f.AlbumLogic.GetFinishSetCount(), f.AlbumLogic.GetUnlockSetCount(), f.AlbumLogic.GetTotalSetCount()));
        },
        ["two sets finished by one pack raise one activity event"] = f =>
        {
            // Card 3 is all that set 1 still lacks and card 4 all that set 2 lacks, so applying
            // this one pack finishes both.
            f.OwnSaved(1, 2, 5);
            f.AlbumLogic.AddNewCardsCache([new CardItemData { cardId = 3, isNew = true }, new CardItemData { cardId = 4, isNew = true }], true, GetCardFrom.CardPack2);
            f.AlbumLogic.ApplyNewCardsCache();
            var act = Assert.Single(f.EventsOf<ActivityFinishTrackEvent>());
            Assert.Equal(("CARD", 2, 3, 20), (act.ActName, act.ActFinish, act.ActScore, act.LevelId));
            Assert.Matches("^[0-9]{8}$", act.Date);
            var ev = Assert.Single(f.EventsOf<NewCardTrackEvent>());
            Assert.Equal([3, 4], ev.CardList!);
            Assert.Equal([3, 1], ev.StarList!);
            Assert.True(ev.GetByPay);
            // Only the two cards just added carry the new mark, one in each set.
            Assert.Equal((1, 1), (f.AlbumLogic.CheckCardGroupHaveNewByGroupId(1), f.AlbumLogic.CheckCardGroupHaveNewByGroupId(2)));
        },
        ["a card-pack reward of count 3 grants one pack"] = f =>
        {
            f.Player.addReward(new RewardData(InventoryItemType.CardPack2, 3));
            var (pending, from) = f.AlbumLogic.GetCardCache();
            Assert.Equal((4, GetCardFrom.CardPack2), (pending.Count, from));
            Assert.False(f.Album.newCardCacheByCash);
        },
        ["a set's reward pays what its row says and notes the set"] = f =>
        {
            // The balance is read first, so the check holds whatever cash the player starts with.
            int cash = f.Player.Cash;
            f.AlbumLogic.AddMyRankRewardData(1);
            Assert.Equal(cash + 100, f.Player.Cash);
            Assert.True(f.AlbumLogic.HasGotSetReward(1));
            Assert.Equal(4, f.AlbumLogic.GetCardCache().cards.Count); // its CardPack2 x3 is one pending pack
            var ev = Assert.Single(f.EventsOf<CardRewardTrackEvent>());
            // The event reports the row's own count of 3 packs, even though a single pack is
            // pending.
            Assert.Equal((1, 100, 3), (ev.SetId, ev.Rewards[ItemKind.Cash], ev.Rewards[ItemKind.CardPack2]));
        },
        ["the download list names open and soon-open sets whose bundle is missing"] = f =>
        {
            f.Player.Level = 15;
            // Set 3 opens at 21, one level beyond the reach, and set 4 is listed although it has
            // no cards to show.
            Assert.Equal([1, 2, 4], f.AlbumLogic.GetNeedDownloadCardSets()); // up to level 20; no bundle is local here
        },
        ["the album opens at level 16 and its notice shows once"] = f =>
        {
            f.Player.Level = 15;
            Assert.False(f.AlbumLogic.IsUnlock());
            f.Player.Level = 16;
            Assert.True(f.AlbumLogic.IsNeedToShowUnlock());
            f.AlbumLogic.ShowUnlockUI();
            // Reaching the level leaves the notice due; it is the ShowUnlockUI call that settles
            // it.
            Assert.False(f.AlbumLogic.IsNeedToShowUnlock());
        },
    };

    // ---- across a restart ----

    [Fact]
    public void A_pack_bought_before_a_stop_is_applied_unseen_at_the_next_start()
    {
        _f.Player.addCash(500);
        // Pack 0 costs 150 by default, and the added 500 covers it.
        int paid = _f.Player.Cash - 150;
        _f.Roll(1, 0, 1, 1);                  // cards 1 and 4
        var pack = _f.AlbumLogic.BuyCardPack(0);
        Assert.Same(pack, _f.AlbumLogic.GetCardCache().cards);
        Assert.Equal(paid, _f.Player.Cash);

        var logic = _f.RestartAlbum();

        // The start applies the pending pack without charging for it again.
        Assert.Equal(paid, _f.Player.Cash);
        Assert.Equal([1, 4], _f.Album.holdCardItemDict.Select(c => c.cardId));
        Assert.All(_f.Album.holdCardItemDict, c => Assert.True(c.isNew));
        Assert.Empty(logic.GetCardCache().cards);
        var ev = Assert.Single(_f.EventsOf<NewCardTrackEvent>());
        // Whether the pack was paid for, and which pack it was, must be saved with it, as the
        // event is raised only after the restart.
        Assert.Equal((true, GetCardFrom.CardPack1), (ev.GetByPay, ev.fromType));
    }

    [Fact]
    public void Tokens_left_unshown_by_a_stop_reach_the_collected_stage_at_the_next_start()
    {
        _f.OwnSaved(1);
        _f.AlbumLogic.AddNewCardsCache([new CardItemData { cardId = 1 }], false, GetCardFrom.CardPack1);
        _f.RestartAlbum();
        // Card 1 is already owned, so the start turns the pending copy into 10 tokens and moves
        // them straight on to the collected stage.
        Assert.Equal((0, 10), (_f.Album.TokenNewCacheNum, _f.Album.TokenCollectCacheNum));
    }

    [Fact]
    public void A_set_reward_is_paid_once_across_a_restart()
    {
        _f.OwnSaved(4);
        // Card 5 completes set 2, whose other card is 4, so its reward of 50 cash falls due.
        _f.AlbumLogic.AddNewCardsCache([new CardItemData { cardId = 5, isNew = true }], false, GetCardFrom.WildCard);
        _f.AlbumLogic.ApplyNewCardsCache();
        int cash = _f.Player.Cash;
        PayIfDue(_f.AlbumLogic, 2);

        var logic = _f.RestartAlbum();
        PayIfDue(logic, 2);

        // The second PayIfDue finds set 2 in the saved list of paid sets, so cash has risen by 50
        // once, not by 100.
        Assert.Equal(cash + 50, _f.Player.Cash);
        Assert.Equal([2], _f.Album.rewardedSetIdList);
        Assert.Single(_f.EventsOf<CardRewardTrackEvent>());
    }

    /// <summary>What the album page does for a set: pay its reward when it is finished and not yet paid.</summary>
    private static void PayIfDue(CardLogic logic, int setId)
    {
        if (logic.IsSetFinish(setId) && !logic.HasGotSetReward(setId)) logic.AddMyRankRewardData(setId);
    }

    // ---- bad input ----

    public static TheoryData<string, int[]> Prices => new()
    {
        { "[100,200,300]", [100, 200, 300] },
        { "[0,0,0]", [0, 0, 0] },
        { "[100,200]", [150, 450, 900] },           // too short
        { "[100,200,300,400]", [150, 450, 900] },   // too long
        { "[100,-1,300]", [150, 450, 900] },        // negative
        { "[]", [150, 450, 900] },
    };

    [Theory, MemberData(nameof(Prices))]
    public void A_remote_pack_price_list_must_hold_one_price_of_zero_or_more_per_pack(string json, int[] expected)
    {
        // The price list arrives as a string that holds JSON, not as a JSON array.
        CloudRemoteConfig.Apply(new JsonRemoteConfigValues(new JsonObject { ["CardPackPrice"] = json }));
        Assert.Equal(expected, GameConfig.Card.CardPackPrice);
        // A row that expects the default prices stands for a rejected list, so an error naming the
        // key must be logged there and only there. A valid row must therefore not expect the
        // default list.
        bool fallback = expected.SequenceEqual([150, 450, 900]);
        Assert.Equal(fallback, _f.Errors.Any(e => e.Contains("CardPackPrice")));

        _f.Player.addCash(1000);
        int before = _f.Player.Cash;
        _f.AlbumLogic.BuyCardPack(1);
        // Index 1 is the second pack, so the price in force is really charged, for example 200
        // under [100,200,300] and 450 after a fallback.
        Assert.Equal(before - expected[1], _f.Player.Cash);
    }

    [Fact]
    public void A_card_id_missing_from_the_table_is_skipped_with_an_error()
    {
        _f.OwnSaved(999, 1);                         // owned before a table update dropped card 999
        _f.AlbumLogic.AddNewCardsCache([new CardItemData { cardId = 998, isNew = true }, new CardItemData { cardId = 2, isNew = true }], false, GetCardFrom.CardPack1);
        _f.AlbumLogic.ApplyNewCardsCache();

        // The whole line is compared, so a change to the logged wording breaks this test.
        Assert.Contains("出错了ID在表里找不到---- 998", _f.Errors);
        Assert.Equal([999, 1, 2], _f.Album.holdCardItemDict.Select(c => c.cardId)); // nothing saved is lost
        Assert.Equal(1, _f.Album.totalCardNum);
        Assert.Equal([2], Assert.Single(_f.EventsOf<NewCardTrackEvent>()).CardList!);
        // Progress counts the owned cards that the table places in set 1, here 1 and 2 of three;
        // the unknown 999 adds nothing.
        Assert.Equal((2, 3), (_f.AlbumLogic.GetProgressByGroupId(1), _f.AlbumLogic.GetMaxCountByGroupId(1)));
        Assert.Null(_f.AlbumLogic.LoadCardSprite(new CardItemData { cardId = 999 }));
        _f.AlbumLogic.ClearNewInGroup(1);
        Assert.Equal(0, _f.AlbumLogic.CheckCardGroupHaveNewByGroupId(1));
    }

    [Fact]
    public void Showing_a_pack_with_no_pack_screen_applies_it_and_goes_on()
    {
        _f.AlbumLogic.AddCardPack(0);
        bool called = false;
        _f.AlbumLogic.ShowCardGetUI(() => called = true);
        // With no screen to close, the callback runs before ShowCardGetUI returns; a caller that
        // waits for it would otherwise hang.
        Assert.True(called);
        Assert.Empty(_f.AlbumLogic.GetCardCache().cards);
        Assert.NotEmpty(_f.Album.holdCardItemDict);
    }

    [Fact]
    public void A_set_whose_reward_cells_do_not_read_pays_nothing_and_logs()
    {
        _f.CardTables(TestGame.DefaultCards, ["1\tcardset_a\t1\tSetA\tGems\t5\tbox1\tgreen\tseta"], TestGame.DefaultWeights);
        Assert.Empty(_f.AlbumLogic.GetRewardData(1).rewardList);
        Assert.Contains(_f.Errors, e => e.Contains("GetRewardData"));
        // An unknown set id gives an empty reward, not an exception.
        Assert.Empty(_f.AlbumLogic.GetRewardData(77).rewardList);
    }

    [Fact]
    public void A_damaged_record_with_missing_lists_or_a_card_owned_twice_is_mended_at_start()
    {
        // Card 1 is held twice and both lists are null, as a damaged save might leave them; the
        // start must bring the owned cards down to one entry per id and the lists back to empty
        // ones.
        _f.Album.holdCardItemDict = [new CardItemData { cardId = 1 }, new CardItemData { cardId = 1, isNew = true }, new CardItemData { cardId = 2 }];
        _f.Album.newCardCache = null!;
        _f.Album.rewardedSetIdList = null!;
        _f.Album.Save();
        var logic = _f.RestartAlbum();
        Assert.Equal([1, 2], _f.Album.holdCardItemDict.Select(c => c.cardId));
        Assert.Empty(logic.GetCardCache().cards);
        Assert.False(logic.HasGotSetReward(1));
        Assert.Contains(_f.Errors, e => e.Contains("mended"));
    }
}
