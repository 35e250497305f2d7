/*
 * Runs state changes on the live records of DataMng.Instance and checks them in memory and, for
 * several, again after NewSession has made the registry read its files anew. Stamps and windows
 * can be compared exactly because the records take their time from the fixture's Now, which a test
 * may move. Tests that change the clock offset or the game time zone put them back in a finally
 * block. The season pass test installs a recording logic object, defined at the end, to count the
 * calls the pass record makes.
 */
using Tilevale.Data;
using Tilevale.Data.Tables;
using Tilevale.Decor;
using Tilevale.Framework;
using Tilevale.Live.Periods;
using Tilevale.Races;
using Tilevale.Rewards;
using Tilevale.Shop;
using Tilevale.Tests.Time;
using Tilevale.App;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Data;

/// <summary>The feature records' own operations: decoration string, race windows, season pass, the records' clock.</summary>
public sealed class SaveDataFeatureRecordTests : IDisposable
{
    private readonly TestGame _game = TestGame.Start();
    private SaveDataFixture _f => _game.Save;

    public void Dispose()
    {
        _game.Dispose();
    }

    [Fact]
    public void RecordsReckonWithTheTrustedClockUnlessATestSetsOne()
    {
        // The fixture has already set a source, so it is removed to make SaveClock fall back to
        // the trusted clock.
        SaveClock.Source = null!;
        var utc = new DateTime(2031, 5, 1, 8, 0, 0, DateTimeKind.Utc);
        // Built only for its effect on the clock: it supplies the time that the offset is then
        // taken from.
        _ = new FrameDriver(utc);
        var clock = NTPLocalTime.Instance;
        clock.timeOffset = 600; // the device clock is ten minutes ahead
        try
        {
            // A positive offset is subtracted, so 08:00 UTC less 600 seconds is 07:50 UTC,
            // expressed in local time.
            Assert.Equal(DateTimeUtil.ToLocal(utc).AddSeconds(-600), SaveClock.Now);
        }
        finally
        {
            clock.timeOffset = 0;
        }
    }

    [Fact]
    public void ClaimedMailKeepsItsClaimTimeInTheGameTimeZone()
    {
        DateTimeUtil.TimeZone = TimeZoneInfo.CreateCustomTimeZone("Test+8", TimeSpan.FromHours(8), "Test+8", "Test+8");
        try
        {
            var mail = DataMng.Instance.CompensationLocalData;
            mail.addCompleted(7);
            mail.addCompleted(7); // already there: kept as it was
            // The fixture's Now counts as wall time in the UTC+8 zone set above, so 12:00 there is
            // 04:00 UTC. The claim is stored as milliseconds since the Unix epoch.
            long expected = (long)(DateTime.SpecifyKind(_f.Now.AddHours(-8), DateTimeKind.Utc) - DateTime.UnixEpoch).TotalMilliseconds;
            Assert.Equal(expected, mail.completedDic![7]);
            // Id 3 was never claimed; it is passed along to show that an unknown id does not stop
            // 7 from being removed.
            mail.removeCompletedArray(new[] { 3, 7 });
            Assert.False(mail.checkCompleted(7));
        }
        finally
        {
            DateTimeUtil.TimeZone = null!;
        }
    }

    /// <summary>
    /// Resets the live decoration record and gives its current room the furniture string, so that a
    /// test starts from known content. The result is the registry's own record, not a copy.
    /// </summary>
    private static DecorData OneRoom(string furniture)
    {
        var decor = DataMng.Instance.DecorData;
        decor.ResetData();
        decor.SetRoomFurnitureStr(decor.CurRoomID, furniture);
        return decor;
    }

    /// <summary>
    /// Builds a room row from its text columns; only the id differs between the rooms used here.
    /// </summary>
    private static RoomElement Room(int id) =>
        new(new[] { id.ToString(), "0", "0", "t", "0", "r", "", "", "1", "", "" });

    /// <summary>
    /// Each group takes two characters, its order and then its style, with 0 for unstyled. Order 10
    /// is written as A so that it still fits one character, which turns 12 into 12A0.
    /// </summary>
    [Theory]
    [InlineData("", 1, "10")]
    [InlineData("12", 10, "12A0")]
    [InlineData("1230", 3, "123030")] // no check for an existing pair
    public void BuyingAGroupAppendsItsPairUnstyled(string before, int order, string after)
    {
        var decor = OneRoom(before);
        decor.UnlockFurniture(order);
        Assert.Equal(after, decor.GetRoomFurnitrueStr(decor.CurRoomID));
        _f.NewSession();
        Assert.Equal(after, DataMng.Instance.DecorData.GetRoomFurnitrueStr(decor.CurRoomID));
    }

    [Theory]
    [InlineData("1030", 3, 2, "1032", true)]
    [InlineData("12A0", 10, 4, "12A4", true)]
    [InlineData("1230", 1, 2, "1230", false)] // already that style
    [InlineData("1230", 5, 2, "1230", false)] // no such pair
    public void StylingChangesTheFirstPairOfThatOrder(string before, int order, int style, string after, bool changed)
    {
        var decor = OneRoom(before);
        decor.SetFurColor(decor.CurRoomID, order, style);
        Assert.Equal(after, decor.GetRoomFurnitrueStr(decor.CurRoomID));
        // A call that changes nothing must leave FirstColorTime unset at DateTime.MinValue.
        Assert.Equal(changed ? _f.Now : DateTime.MinValue, decor.FirstColorTime);

        _f.Now = _f.Now.AddHours(1);
        // Every row contains order 1 in a style other than 4, so this second call always makes a
        // change. It stamps the time only where the first call changed nothing.
        decor.SetFurColor(decor.CurRoomID, 1, 4);
        Assert.Equal(changed ? _f.Now.AddHours(-1) : _f.Now, decor.FirstColorTime); // only the first change stamps it
    }

    [Fact]
    public void FurnitureStringReadsAsOrdersAndStyles()
    {
        var decor = OneRoom("112");
        int room = decor.CurRoomID;
        // The text 112 has an odd length: the parser reads the pair 1, 1 and drops the lone 2,
        // while the unlock check below still finds that 2.
        Assert.Equal(new Dictionary<int, int> { [1] = 1 }, decor.ParseCurRoomUnlockStatus(Room(room)));
        Assert.True(decor.IsFurnitureUnlocked(room, 2)); // the trailing character sits at an even position
        Assert.False(decor.IsFurnitureUnlocked(room, 3));
        // A room that has not been opened gives null, not an empty dictionary.
        Assert.Null(decor.ParseCurRoomUnlockStatus(Room(room + 1)));

        // Order 1 occurs twice here, with styles 2 and 3, and the first pair wins.
        decor.SetRoomFurnitureStr(room, "1213");
        Assert.Equal(new Dictionary<int, int> { [1] = 2 }, decor.ParseCurRoomUnlockStatus(Room(room)));
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("10", false)]
    [InlineData("12", true)]
    [InlineData("1031", false)] // only the first bought group counts
    public void AtLeastOneColorOnASingleRoom(string furniture, bool expected)
    {
        var decor = OneRoom(furniture);
        Assert.Equal(expected, decor.HasAtLeastOneColor());
        // With a second room unlocked the answer is true whatever the first room's string says,
        // even when it is empty.
        decor.UnlockRoom(decor.CurRoomID + 1);
        Assert.True(decor.HasAtLeastOneColor());
    }

    [Fact]
    public void SkyRaceWindowsAndJoinSaveTheSharedRecord()
    {
        var sky = DataMng.Instance.OtherData.skyRaceData;
        sky.nextTimes2 = 8;
        sky.nStartTime = _f.Now.AddDays(1);
        sky.nEndTime = _f.Now.AddDays(2);
        // The two callbacks save the shared record. StepToNext moves the following window and its
        // number 8 into the next slot; joining that period is the separate step below.
        PeriodRecord.InFields(() => sky, d => d.Save(), d => d.Save()).StepToNext();
        Assert.Equal((8, _f.Now.AddDays(1), _f.Now.AddDays(2)), (sky.nextTimes, sky.startTime, sky.endTime));

        sky.score = 9;
        sky.turns = 3;
        sky.rankList.Add(new SkyRaceItemData { playerId = "p" });
        // The next number 8 differs from the record's current one, so this counts as a new period:
        // the number is taken over, score, turns and rank list are cleared, and the start popup is
        // requested.
        sky.initSetActivityTimes();
        Assert.Equal((8, 0, 0, true, _f.Now), (sky.times, sky.score, sky.turns, sky.needPopStart, sky.activeTime));
        Assert.Empty(sky.rankList);

        sky.score = 4;
        sky.initSetActivityTimes(); // same period: nothing
        Assert.Equal(4, sky.score);

        // The start passed in lies a day back, yet raceTime becomes the present time.
        sky.initScoreDuration(_f.Now.AddDays(-1), _f.Now.AddDays(9));
        Assert.Equal((false, _f.Now, 0), (sky.gotReward, sky.raceTime, sky.score));

        // The test calls no Save after joining, so the values set by the two calls above must have
        // been written by them.
        _f.NewSession();
        var loaded = DataMng.Instance.OtherData.skyRaceData;
        Assert.Equal((8, false, _f.Now), (loaded.times, loaded.gotReward, loaded.raceTime));
    }

    [Theory]
    [InlineData(-1, 2, 22)] // the second window still runs: it becomes the current one
    [InlineData(3, 3, 33)]  // the second window is over too: the third one
    public void SunRushMovesToTheNextSavedWindow(int hoursAfterSecondEnd, int expectedTimes, int expectedTurns)
    {
        var sun = DataMng.Instance.OtherData.sunRushData;
        sun.nStartTime = _f.Now.AddHours(-5);
        // The sign is turned round: -1 puts the second window's end one hour ahead, and 3 puts it
        // three hours back.
        sun.nEndTime = _f.Now.AddHours(-hoursAfterSecondEnd);
        sun.nextTimes2 = 2;
        sun.nextTurns2 = 22;
        sun.nRoundStartTime = _f.Now.AddHours(4);
        sun.nRoundEndTime = _f.Now.AddHours(8);
        sun.nextRoundTimes = 3;
        sun.nextTurns3 = 33;
        sun.toNextRankData();
        Assert.Equal((expectedTimes, expectedTurns), (sun.nextTimes, sun.nextTurns1));
        Assert.Equal(expectedTimes == 2 ? sun.nStartTime : sun.nRoundStartTime, sun.startTime);
    }

    [Fact]
    public void SunRushPeriodAndJoin()
    {
        var sun = DataMng.Instance.OtherData.sunRushData;
        sun.nextTimes = 5;
        sun.nextTurns1 = 7;
        sun.startTime = _f.Now.AddHours(-1);
        // popTime lies before the window's start here and after it in the second call below;
        // needPopStart turns true only in this first case.
        sun.popTime = _f.Now.AddHours(-2);
        sun.needPopStart = false;
        sun.score = 12;
        sun.initSetActivityTimes();
        Assert.Equal((5, 7, 0, true), (sun.times, sun.turns, sun.score, sun.needPopStart));

        sun.score = 3;
        sun.needPopStart = false;
        sun.popTime = _f.Now;
        sun.nextTurns1 = 8;
        sun.initSetActivityTimes(); // same period: turns follow, score and popup stay
        Assert.Equal((8, 3, false), (sun.turns, sun.score, sun.needPopStart));

        sun.needPopResult = false;
        sun.initScoreDuration(_f.Now.AddMinutes(30), _f.Now.AddHours(5)); // a start in the future is clamped
        Assert.Equal((_f.Now, _f.Now.AddHours(5), sun.startTime, true, false, 0),
            (sun.raceStartTime, sun.raceEndTime, sun.roundStartTime, sun.needPopResult, sun.gotReward, sun.score));
    }

    [Fact]
    public void BuyingThePassFillsLivesToThePassCap()
    {
        var player = DataMng.Instance.PlayerData;
        player.Life = 2;
        var pass = DataMng.Instance.PassData;
        pass.PassRewardsClaimStatus = 6;
        // Buying touches two records: the claim status goes from 6 to 1 in the pass, and the lives
        // go from 2 to the cap in the player data. The reload below checks that both were saved.
        pass.setGoldenPass();
        Assert.Equal((1, true), (pass.PassRewardsClaimStatus, pass.passTicket));
        Assert.Equal(GameConfig.GoldenPass.LifeMax, player.Life);
        _f.NewSession();
        Assert.True(DataMng.Instance.PassData.passTicket);
        Assert.Equal(GameConfig.GoldenPass.LifeMax, DataMng.Instance.PlayerData.Life);
    }

    [Fact]
    public void NewPassPeriodStartsAfresh()
    {
        var logic = new RecordingPassLogic { LevelGroup = 40 };
        // Installed before the pass record is used, because the record reaches its group rebuild
        // and frame reset through LogicMng.
        LogicMng.Instance.GoldenPassLogic = logic;
        // A ref local keeps reading the live counter; a plain int would stay at the value it had
        // here.
        ref int rebuilt = ref logic.Rebuilt;
        var pass = DataMng.Instance.PassData;
        pass.passTicket = true;
        pass.Score = 5;
        pass.Step = 3;
        pass.RewardsClaimStatus = 7;
        pass.gotReward = true;
        pass.NextTimes = -1;
        pass.initSetActivityTimes(); // no window yet: only the missing paid group is filled
        Assert.Equal((GameConfig.GoldenPass.PassGroup, 1, -1, 5), (pass.CPassGroup, rebuilt, pass.Times, pass.Score));

        pass.initSetActivityTimes(); // the group is there now: nothing
        Assert.Equal(1, rebuilt);

        pass.NextTimes = 4;
        pass.initSetActivityTimes();
        // Period 4 clears the ticket, score, step and claims of the old one, takes level tier 40
        // from the logic and rebuilds the paid group a second time.
        Assert.Equal((4, true, false, 0, 0, 0, false, 40, 2),
            (pass.Times, pass.inPass, pass.passTicket, pass.Score, pass.Step, pass.RewardsClaimStatus, pass.gotReward,
                pass.LevelGroup, rebuilt));
        Assert.Equal(1, logic.FrameResets); // only a new period resets the golden frames
        _f.NewSession();
        Assert.Equal(4, DataMng.Instance.PassData.Times);
    }
}

/// <summary>The season pass's logic with a fixed level tier, counting the rebuilds and frame resets the pass record asks for.</summary>
public sealed class RecordingPassLogic : Tilevale.Shop.GoldenPassLogic
{
    /// <summary>
    /// Returned as it is by computeLevelGroup. The overrides do not call the base class, so none of
    /// the real pass logic in those methods runs.
    /// </summary>
    public int LevelGroup;
    public int Rebuilt;
    public int FrameResets;
    public int FramesSet;
    public override void initPassGroupData() => Rebuilt++;
    public override int computeLevelGroup() => LevelGroup;
    public override void resetGoldenFrame() => FrameResets++;
    public override void setGoldenFrame() => FramesSet++;
}
