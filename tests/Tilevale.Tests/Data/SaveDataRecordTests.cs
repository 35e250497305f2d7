/*
 * Checks the rules that single save records keep: lives that grow back with time, limits on loaded
 * values, upgrades of older versions, counters and rewards. A test changes records in memory,
 * moves the clock by setting _f.Now, then reads fields or the track events collected by the
 * fixture. Where loading matters, it writes the file first and calls _f.NewSession, after which
 * the records come from disk. Upgrade steps that touch a second record finish in AfterAllLoaded,
 * which these tests call by hand. Logic objects that the records call are replaced through
 * LogicMng.Instance by recording classes.
 */
using Tilevale.Data;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.Tests.Framework;
using Tilevale.App;
using Tilevale.Events;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Data;

public sealed class SaveDataRecordTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no test sees the records or
    /// the clock of another, and Dispose ends the game even when an assertion fails.
    /// </summary>
    private readonly TestGame _game = TestGame.Start();
    private SaveDataFixture _f => _game.Save;

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Looked up again at each use, so after NewSession it gives the reloaded record. A local
    /// variable taken earlier would still point at the old object.
    /// </summary>
    private PlayerData P => _f.Data.PlayerData;

    [Fact]
    public void LivesRegenerateByWholeIntervals()
    {
        P.Life = 3;
        // 95 minutes hold three whole 30-minute intervals, so 3 lives become 6. The mark moves
        // forward by 90 minutes, not to the present, so the 5 minutes left over count towards the
        // next life.
        P.LostLifeTime = _f.Now.AddMinutes(-95);
        Assert.Equal(6, P.Lives.getCurrentLife());
        Assert.Equal(_f.Now.AddMinutes(-5), P.LostLifeTime);
        var ev = Assert.Single(_f.EventsOf<LifeTrackEvent>());
        Assert.Equal("recover", ev.From);
        Assert.Equal(3, ev.Count);

        // At the cap the interval clock still moves on, and no further report is raised.
        P.Life = 8;
        // The mark is now 65 minutes old. Two intervals are taken off it although no life can be
        // added, which again leaves 5 minutes; otherwise time spent at the cap would pay out lives
        // as soon as one was lost.
        _f.Now = _f.Now.AddMinutes(60);
        Assert.Equal(8, P.Lives.getCurrentLife());
        Assert.Equal(_f.Now.AddMinutes(-5), P.LostLifeTime);
        Assert.Single(_f.EventsOf<LifeTrackEvent>());
    }

    [Fact]
    public void LosingALifeAtFullStartsTheClockAndItComesBackAfterOneInterval()
    {
        P.Lives.delLife(1);
        Assert.Equal(7, P.Life);
        Assert.Equal(_f.Now, P.LostLifeTime);
        // The countdown is five seconds longer than the 1800-second interval, yet the life itself
        // is back after exactly 30 minutes, as the next steps show.
        Assert.Equal(1800 + 5, P.Lives.getRecoverFullLifeTimeLeft());
        _f.Now = _f.Now.AddMinutes(29);
        Assert.False(P.Lives.isLifeFull());
        _f.Now = _f.Now.AddMinutes(1);
        Assert.True(P.Lives.isLifeFull());
        Assert.Equal(0, P.Lives.getRecoverFullLifeTimeLeft());
    }

    [Fact]
    public void ClockMovingBackGivesNothingAndDoesNotStallRegeneration()
    {
        P.Lives.delLife(2);
        _f.Now = _f.Now.AddMinutes(20);
        // The mark now lies almost three days ahead of the clock. Reading the lives pulls it back
        // to the present; left where it was, it would hold up regeneration until the clock caught
        // up.
        _f.Now = _f.Now.AddDays(-3);
        Assert.Equal(6, P.Lives.getCurrentLife());
        Assert.Empty(_f.EventsOf<LifeTrackEvent>());
        Assert.Equal(_f.Now, P.LostLifeTime);
        _f.Now = _f.Now.AddMinutes(30);
        Assert.Equal(7, P.Lives.getCurrentLife());

        // A small step back (within one interval) only waits.
        _f.Now = _f.Now.AddMinutes(-10);
        Assert.Equal(7, P.Lives.getCurrentLife());
        Assert.Equal(_f.Now.AddMinutes(10), P.LostLifeTime);

        // Putting the clock right again gives nothing for the three days it was behind: 50 minutes have
        // really passed, worth one life, and the second comes only after the full second interval.
        _f.Now = _f.Now.AddDays(3);
        Assert.Equal(7, P.Lives.getCurrentLife());
        _f.Now = _f.Now.AddMinutes(9);
        Assert.Equal(7, P.Lives.getCurrentLife());
        _f.Now = _f.Now.AddMinutes(30);
        Assert.Equal(8, P.Lives.getCurrentLife());
    }

    /// <summary>
    /// The restart case shows that what guards against clock changes is kept in the saved record
    /// and not only in memory.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SettingTheClockBackAndRestoringItGivesOnlyTheTimeThatPassed(bool restartBetween)
    {
        P.Lives.delLife(3); // 5 lives, the interval starts now
        _f.Now = _f.Now.AddMinutes(10);
        Assert.Equal(5, P.Lives.getCurrentLife());
        // The clock now stands 110 minutes before the mark, more than one interval, so the next
        // read starts the interval again from here. That read matters, because the later steps
        // measure from the new mark.
        _f.Now = _f.Now.AddHours(-2);
        Assert.Equal(5, P.Lives.getCurrentLife());
        _f.Now = _f.Now.AddMinutes(25); // 35 minutes have really passed
        if (restartBetween) _f.NewSession();
        Assert.Equal(5, P.Lives.getCurrentLife());
        // Measured from the pulled-back mark, the restored clock shows 25 + 120 = 145 minutes.
        // Taken at face value that is four intervals, enough to fill 5 lives to the cap, so the
        // jump forward must not count as elapsed time.
        _f.Now = _f.Now.AddHours(2);
        if (restartBetween) _f.NewSession();
        Assert.Equal(5, P.Lives.getCurrentLife());
        Assert.Empty(_f.EventsOf<LifeTrackEvent>());

        // From here the clock is right: regeneration goes on at the real pace.
        _f.Now = _f.Now.AddMinutes(30);
        Assert.Equal(6, P.Lives.getCurrentLife());
    }

    [Fact]
    public void OutOfRangeValuesOnLoadAreClampedAndLogged()
    {
        P.Cash = 10;
        P.Save();
        string file = _f.FilePath("PlayerData");
        // The record's own JSON is edited and encrypted again with the test key and IV, so the
        // load gets past decryption and parsing and reaches the range checks.
        var json = P.GetJson();
        json["Cash"] = -50;
        json["Level"] = 0;
        json["Life"] = -3;
        // The first number does not fit an int and must end at int.MaxValue rather than wrap
        // round; the negative count ends at 0.
        json["ItemDict"] = new System.Text.Json.Nodes.JsonObject { ["Hint"] = 99999999999L, ["Undo"] = -2 };
        File.WriteAllText(file, SecurityUtil.Encrypt(JsonUtil.Text(json), TestSettings.StorageKey, TestSettings.Iv));

        using var log = Tilevale.Engine.Log.Capture();
        _f.NewSession();
        Assert.Equal(0, P.Cash);
        Assert.Equal(1, P.Level);
        Assert.Equal(int.MaxValue, P.getItemNum(InventoryItemType.Hint));
        Assert.Equal(0, P.getItemNum(InventoryItemType.Undo));
        Assert.True(log.Contains("Cash -50 is out of range"));
        Assert.True(log.Contains("Level 0 is out of range"));
        Assert.True(log.Contains("beyond a whole number's range in PlayerData"));
        // Clamping mends single values and keeps the record, so it must not be taken for a record
        // that was started over.
        Assert.False(P.ResetAfterDamage);
    }

    [Fact]
    public void APlayerRecordStartedOverAfterDamageIsNotUploadedWithoutAsking()
    {
        var cloud = new Tilevale.Online.CloudSaveLogic();
        P.Cash = 500;
        P.Save();
        P.Save();
        Assert.True(cloud.MayUploadWithoutAsking());
        // The backup has to be spoilt as well, since the record starts over only when no good copy
        // is left.
        File.WriteAllText(_f.FilePath("PlayerData"), "damaged");
        File.WriteAllText(_f.FilePath("PlayerData") + StorageHelp.BackupSuffix, "damaged too");

        using var log = Tilevale.Engine.Log.Capture();
        _f.NewSession();
        Assert.True(P.ResetAfterDamage);
        Assert.True(log.Contains("PlayerData has no good copy left"));
        Assert.False(cloud.MayUploadWithoutAsking());

        // The mark lasts across starts until the player chooses.
        P.Save();
        _f.NewSession();
        Assert.False(cloud.MayUploadWithoutAsking());
        // The choice is stored too: the mark is still gone after one more session.
        cloud.ConfirmLocalRecords();
        _f.NewSession();
        Assert.True(cloud.MayUploadWithoutAsking());
    }

    [Fact]
    public void PassTicketRaisesTheCapAndShortensTheInterval()
    {
        _f.Data.PassData.passTicket = true;
        Assert.Equal(10, P.Lives.getCurrentEnergyMax());
        Assert.Equal(1200, P.Lives.getCurrentRecoverLifeTime());
        // 8 + 5 would be 13, so the count stops at the raised cap of 10.
        P.Lives.addLife(5);
        Assert.Equal(10, P.Life);

        // Losing the ticket does not take the two extra lives at once. They stay through second
        // 1799 and go when the ordinary 1800-second interval completes and the count is held to
        // the cap of 8.
        _f.Data.PassData.passTicket = false;
        P.LostLifeTime = _f.Now;
        _f.Now = _f.Now.AddSeconds(1799);
        Assert.Equal(10, P.Lives.getCurrentLife());
        _f.Now = _f.Now.AddSeconds(1);
        Assert.Equal(8, P.Lives.getCurrentLife());
    }

    [Fact]
    public void UnlimitedTimesExtendFromNowOrTheRunningEnd()
    {
        P.Life = 2;
        P.Lives.addUnlimitedLifeTime(60);
        // The second hour is added to the end of the first, not to the present, which makes 120
        // minutes. Starting unlimited time also fills the lives, here from 2 to 8, and delLife
        // takes none while it runs.
        P.Lives.addUnlimitedLifeTime(60);
        Assert.Equal(_f.Now.AddMinutes(120), P.UnlimitedLifeTime);
        Assert.Equal(8, P.Life);
        P.Lives.delLife(1);
        Assert.Equal(8, P.Life);
        Assert.True(P.Lives.checkLife(LevelKind.Regular));

        // Hint is a counted kind, so a call asking for unlimited time on it stores nothing.
        // UnlimitedHint is the kind that grants time, and that time is then looked up under plain
        // Hint.
        P.addUnlimitedItem(InventoryItemType.Hint, 30);
        Assert.Empty(P.UnlimitedItems);
        P.addUnlimitedItem(InventoryItemType.UnlimitedHint, 30);
        // Ten of the 30 minutes are used, so the next grant makes 20 + 30 = 50 minutes from now.
        _f.Now = _f.Now.AddMinutes(10);
        P.addUnlimitedItem(InventoryItemType.UnlimitedHint, 30);
        Assert.Equal(_f.Now.AddMinutes(50), P.getUnlimitedItemTime(InventoryItemType.Hint));
        Assert.Equal(50 * 60, P.getUnlimitedItemLeftSeconds(InventoryItemType.Hint));

        _f.Data.OtherData.addDoubleScore(30);
        _f.Data.OtherData.addDoubleScore(30);
        Assert.Equal(_f.Now.AddMinutes(60), _f.Data.OtherData.DoubleScoreTime);
        Assert.True(_f.Data.OtherData.isDoubleScore());
    }

    [Fact]
    public void RewardsGoToTheirKinds()
    {
        var cards = new RecordingCardLogic();
        LogicMng.Instance.CardLogic = cards;
        var packs = cards.Packs;
        // Pack indexes count from zero, so CardPack2 arrives as 1. It is granted once, although
        // the reward's amount is 3.
        P.addReward(new RewardData(InventoryItemType.CardPack2, 3));
        P.addReward(new RewardData(InventoryItemType.Life, 5));
        P.addReward(new RewardData(InventoryItemType.Cash, 60));
        P.addReward(new RewardData(InventoryItemType.Undo, 2));
        P.addReward(new RewardData(InventoryItemType.DoubleScore, 15));
        Assert.Equal(new[] { 1 }, packs);
        Assert.Equal(8, P.Life);
        Assert.Equal(60, P.Cash);
        Assert.Equal(2, P.getItemNum(InventoryItemType.Undo));
        Assert.Equal(_f.Now.AddMinutes(15), _f.Data.OtherData.DoubleScoreTime);

        P.delItemNum(InventoryItemType.Undo, 1);
        Assert.Equal(1, P.getItemNum(InventoryItemType.Undo));
        // A price above the balance is refused whole: the call returns false and the 60 stay.
        Assert.False(P.delCash(61));
        Assert.Equal(60, P.Cash);
        Assert.True(P.delCash(60));
        P.Life = 0;
        // With the mark at the present no interval has passed, so checkLife cannot find a life
        // grown back. The DC kind may start with no lives, the Regular kind may not.
        P.LostLifeTime = _f.Now;
        Assert.True(P.Lives.checkLife(LevelKind.DC));
        Assert.False(P.Lives.checkLife(LevelKind.Regular));
    }

    [Fact]
    public void OldPlayerRecordMigratesItemsAndPaidFlags()
    {
        // The old array holds Hint, Grid and Shuffle in that order, and its counts are added to
        // the dictionary: Hint becomes 10 + 1 = 11.
        var old = new PlayerData { Version = 2, ItemNums = new[] { 1, 2, 3 } };
        old.ItemDict[InventoryItemType.Hint] = 10;
        old.Save();
        var stat = new StatData { PayNum = 1 };
        stat.Save();

        _f.NewSession();
        var p = _f.Data.PlayerData;
        Assert.Equal(4, p.Version);
        Assert.Equal(11, p.ItemDict[InventoryItemType.Hint]);
        Assert.Equal(2, p.ItemDict[InventoryItemType.Grid]);
        Assert.Equal(3, p.ItemDict[InventoryItemType.Shuffle]);
        // Step 4 sets the paid flag from the payment count in the statistics record, so it waits
        // in this list until AfterAllLoaded, when both records are there.
        Assert.Equal(new[] { 4 }, p.updateVersionList);
        _f.Data.AfterAllLoaded();
        Assert.True(p.paidExceptRemoveAd);
        Assert.Empty(p.updateVersionList);

        // Adding is not repeatable, so the new version must have reached the file; a second
        // migration would make Hint 12.
        _f.NewSession();
        Assert.Equal(11, _f.Data.PlayerData.ItemDict[InventoryItemType.Hint]);
        Assert.True(_f.Data.PlayerData.paidExceptRemoveAd);
    }

    [Fact]
    public void OldStatisticsRecordMovesItsCountsAndMarksAnOldUser()
    {
        new StatData { Version = 1, HintNum = 5 }.Save();
        _f.NewSession();
        var s = _f.Data.StatData;
        Assert.Equal(3, s.Version);
        Assert.True(s.isOldUser);
        Assert.Equal(5, s.ItemDict[InventoryItemType.Hint]);
        Assert.Equal(0, s.ItemDict[InventoryItemType.Addstorage]);
        // The upgrade gives five item kinds an entry, even those whose count is 0.
        Assert.Equal(5, s.ItemDict.Count);

        // Asking for a kind with no entry answers 0 without creating one, so mere reads do not
        // change what gets saved.
        Assert.Equal(0, s.getItemNum(InventoryItemType.Cash));
        Assert.False(s.ItemDict.ContainsKey(InventoryItemType.Cash));
    }

    [Fact]
    public void DayCountersResetWithoutTouchingTotals()
    {
        var s = _f.Data.StatData;
        s.playerStatInventoryGet(InventoryItemType.Cash, 40);
        s.playerStatInventoryGet(InventoryItemType.Hint, 2);
        s.playerStatInventoryConsume(InventoryItemType.Grid, 1);
        s.playerStatInventoryGet(InventoryItemType.CardPack1, 1);
        s.DSActivityDays = 4;
        s.DSStreak = 2;
        // Cash counts by amount and items by worth: two Hints at 150 make 300, one Grid makes 200.
        // The card pack adds nothing to either sum.
        Assert.Equal(40, s.DSDCashGet);
        Assert.Equal(2 * 150, s.DSDPropertyGet);
        Assert.Equal(200, s.DSDPropertyConsume);

        s.resetDSD();
        Assert.Equal(0, s.DSDCashGet + s.DSDPropertyGet + s.DSDPropertyConsume);
        Assert.Equal(40, s.DSTCashGet);
        Assert.Equal(300, s.DSTPropertyGet);
        Assert.Equal(200, s.DSTPropertyConsume);
        Assert.Equal(4, s.DSActivityDays);
        Assert.Equal(2, s.DSStreak);
    }

    [Fact]
    public void NotificationSwitchReportsChangesButNotWhileLoading()
    {
        var settings = _f.Data.SettingData;
        settings.Notification = false;
        settings.Save();
        Assert.Single(_f.EventsOf<SetNotificationTrackEvent>());

        // The fixture's event list outlives the session, so a count of one afterwards means that
        // loading the stored false value raised no second report.
        _f.NewSession();
        Assert.False(_f.Data.SettingData.Notification);
        Assert.Single(_f.EventsOf<SetNotificationTrackEvent>());
    }

    [Fact]
    public void TournamentUpgradeKeepsAnUnfinishedRaceOnTheTournament()
    {
        var begin = new DateTime(2024, 3, 8, 0, 0, 0);
        // RankTimes and Times differ on purpose: the race count must come from RankTimes, 4, and
        // not from Times, 5.
        new Tilevale.Leaderboards.RankData
        {
            Version = 1, RankTimes = 4, Times = 5, Score = 3, Rank = 2, BeginTime = begin, EndTime = begin.AddDays(2),
            IsFirstStart = false,
        }.Save();
        _f.NewSession();
        var r = _f.Data.RankData;
        Assert.Equal(2, r.Version);
        Assert.Equal(4, r.RaceTimes);
        Assert.Equal(begin.AddMinutes(-10), r.RaceBeginTime);
        Assert.False(r.gotReward);
        Assert.Equal(begin.AddMinutes(1), r.PopStartTime);
        // The unfinished tournament has to show in LeagueRankData as well, so its Type is checked
        // once AfterAllLoaded has run and updateDirty is down.
        _f.Data.AfterAllLoaded();
        Assert.False(r.updateDirty);
        Assert.Equal(Tilevale.Leaderboards.RankType.Rank, _f.Data.LeagueRankData.Type);
    }

    [Fact]
    public void PiggyBankAndGoldenTileRecordsAskTheirLogicObjects()
    {
        var piggy = new RecordingPiggyBank { Once = 30, Max = 70 };
        LogicMng.Instance.PiggyBankLogic = piggy;
        P.PiggyBank.addBankCash();
        P.PiggyBank.addBankCash();
        Assert.Equal(60, P.BankCash);
        P.PiggyBank.addBankCash(); // capped at the tier's maximum
        Assert.Equal(70, P.BankCash);
        Assert.True(P.PiggyBank.checkBankCashIsFull());
        P.PiggyBank.getBankCash(1);
        Assert.Equal((0, 1), (P.BankCash, piggy.Reselected));

        var golden = new RecordingGoldenLogic();
        LogicMng.Instance.GoldenLogic = golden;
        var g = _f.Data.OtherData.goldenData;
        // A nextTimes different from times stands for a new period. The first call takes it over
        // and reloads the reward group, so the second finds nothing to do.
        g.nextTimes = g.times + 1;
        g.initSetActivityTimes();
        g.initSetActivityTimes(); // the same period: nothing to reload
        Assert.Equal(1, golden.Reloads);
    }

    /// <summary>
    /// The overrides do not call their base methods, so the amounts come from the test alone and
    /// InitData does nothing but count.
    /// </summary>
    private sealed class RecordingPiggyBank : Tilevale.Shop.PiggyBankLogic
    {
        public int Once, Max, Reselected;
        public override int GetOnceCash() => Once;
        public override int GetMaxCash() => Max;
        public override void InitData() => Reselected++;
    }

    private sealed class RecordingGoldenLogic : Tilevale.Events.GoldenLogic
    {
        public int Reloads;
        public override void initRewardGroupData() => Reloads++;
    }
}

/// <summary>The card album's logic, recording the packs the player record grants.</summary>
public sealed class RecordingCardLogic : Tilevale.Cards.CardLogic
{
    public readonly List<int> Packs = new();
    public override void AddCardPack(int packIndex) => Packs.Add(packIndex);
}
