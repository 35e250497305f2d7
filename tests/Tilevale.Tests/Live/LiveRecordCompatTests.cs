/*
 * Checks that saved records in an earlier form still load with their values. Each row of Files
 * gives a record name, an optional part within a shared record, the JSON of the file and the
 * members expected to be gone. The test encrypts that JSON into the record's file, starts a new
 * session so that it is loaded, and compares the loaded record's own JSON with the text, member by
 * member.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Tilevale.App;
using Tilevale.Framework;
using Tilevale.Tests.Framework;
using Tilevale.Tests.Shared;
using Xunit;

namespace Tilevale.Tests.Live;

/// <summary>
/// The saved records of the live events, as the game wrote them before its events moved onto one period machine,
/// load with the same progress: every member the record still has reads back the value of the file, and only the
/// members no event ever read are left behind.
/// </summary>
public sealed class LiveRecordCompatTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each row, so one row's files and loaded records
    /// do not carry over to the next.
    /// </summary>
    private readonly TestGame _game = TestGame.Start();

    public void Dispose() => _game.Dispose();

    /// <summary>A record's file as the game wrote it, the record (or the part of a shared record) it loads into, and the
    /// members of the file the record no longer keeps.</summary>
    public static TheoryData<string, string, string, string[]> Files => new()
    {
        {
            "TenWinData", "",
            """{"Version":1,"Streak":4,"IsFirstStart":false,"cIsOpen":true,"raceTime":null,"gotReward":true,"timeList":[]}""",
            ["raceTime", "gotReward", "timeList"]
        },
        {
            "PassData", "",
            """{"Version":1,"passTicket":true,"inPass":true,"Times":12,"StartTime":"2024-03-08T04:00:00Z","EndTime":"2024-03-15T04:00:00Z","LevelGroup":40,"CPassGroup":2,"CDayOfWeek":5,"NextTimes":12,"Score":3,"Step":6,"BonusCash":20,"TimeStartTime":3600,"RewardsClaimStatus":11,"PassRewardsClaimStatus":3,"gotReward":false,"PopStart":true}""",
            []
        },
        {
            "HolidaySaleData", "",
            """{"Version":1,"holidaySaleGot":true,"StartTime":"2022-12-18T00:00:00","EndTime":"2023-01-01T00:00:00","Times":1,"NextTimes":-1,"HolidayTime":"2022-12-18T00:00:00"}""",
            []
        },
        {
            "EndlessTreasureData", "",
            """{"CurrentID":3,"GetRewardCount":4,"LoopTimes":1,"StartTime":"2024-03-03T00:00:00","EndTime":"2024-03-10T23:59:59","NeedShowPopUI":false,"HasJoinedActivity":true,"HasBought":true,"MoseExpensiveID":3,"MostExpensivePrice":4.99,"IapLevelID":2,"EndlessTreasureDataGroup":0}""",
            []
        },
        {
            "BalloonData", "",
            """{"Version":1,"currentHp":0,"lastShowHp":0,"maxHp":0,"flexible":false,"lastShowLevel":-1,"startTime":"2024-03-04T00:00:00","endTime":"2024-03-07T00:00:00","nStartTime":"2024-03-08T00:00:00","nEndTime":"2024-03-11T00:00:00","nextTimes2":32,"raceTime":"0001-01-01T00:00:00","raceStartTime":"0001-01-01T00:00:00","raceEndTime":"0001-01-01T00:00:00","activeTime":"2024-03-04T02:00:00","score":5,"totalScore":0,"lastMaxScore":0,"gotReward":false,"times":31,"turns":2,"needPopStart":false,"nextTimes":31,"levelCount":50,"currentGroupTimes":0,"currentPassCount":0,"oddGroupCount":[],"evenGroupCount":[],"highestLevel":0,"balloonRewardDataList":[],"hasSendActivityEvent":false,"isFirstData":true}""",
            []
        },
        {
            "CarRaceData", "",
            """{"Version":3,"startTime":"2024-03-04T00:00:00","endTime":"2024-03-06T00:00:00","nStartTime":"2024-03-07T00:00:00","nEndTime":"2024-03-09T00:00:00","nextTimes2":8,"raceTime":"0001-01-01T00:00:00","raceStartTime":"0001-01-01T00:00:00","raceEndTime":"0001-01-01T00:00:00","activeTime":"2024-03-04T03:00:00","lastCheckTime":"0001-01-01T00:00:00","roomTime":0.0,"baseTime":0,"expRank":0,"rank":0,"score":0,"gotReward":true,"times":7,"turns":1,"totalTurns":0,"nextTimes":7,"lastRank":0,"needPopStart":false,"isFinished":false,"latestPassTime":"0001-01-01T00:00:00","passTimeList":[],"rankList":[],"stageRewardRecordList":[],"currentStage":0,"retryTimes":0,"histories":[],"offsetSum":0,"enterTimeList":[],"hasEnterActivityList":null}""",
            []
        },
        {
            "OtherData", "skyRaceData",
            """{"raceTime":"0001-01-01T00:00:00","activeTime":"2024-03-04T04:00:00","startTime":"2024-03-04T00:00:00","endTime":"2024-03-05T00:00:00","nStartTime":"2024-03-06T00:00:00","nEndTime":"2024-03-07T00:00:00","nextTimes2":10,"rank":0,"score":0,"gotReward":true,"times":9,"turns":3,"nextTimes":9,"lastRank":0,"needPopStart":false,"rankList":[]}""",
            []
        },
        {
            "OtherData", "goldenData",
            """{"startTime":"2024-03-04T00:00:00","endTime":"2024-03-05T00:00:00","nStartTime":"2024-03-06T00:00:00","nEndTime":"2024-03-07T00:00:00","nextTimes2":6,"cType":5,"times":5,"nextTimes":5,"rewardStep":0,"score":7,"popStart":true,"rewardGroup":0}""",
            []
        },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void ARecordWrittenByTheGameLoadsWithTheSameProgress(string record, string part, string json, string[] leftBehind)
    {
        var save = _game.Save;
        // Parsed apart from the loading, so the expected values come from the text itself.
        var file = JsonNode.Parse(json)!.AsObject();
        // A part is wrapped as it lies in its shared record, for example
        // {"Version":2,"goldenData":{...}}. A JsonNode can have only one parent, so a clone goes
        // into the wrapper and file stays a root of its own for the comparison.
        string content = part.Length == 0 ? json : new JsonObject { ["Version"] = 2, [part] = file.DeepClone() }.ToJsonString();
        // Must be written before NewSession, and with the test game's key and Iv, or the session
        // would not load this content.
        File.WriteAllText(save.FilePath(record), SecurityUtil.Encrypt(content, TestSettings.StorageKey, TestSettings.Iv));

        save.NewSession();
        // Single throws when the name is not in Records, so a row for a further record needs that
        // record added there too. The data is read after NewSession to get the newly loaded
        // records.
        var loaded = Records(save.Data).Single(r => r.GetName() == record).GetJson();
        var now = part.Length == 0 ? loaded : loaded[part]!.AsObject();

        // Goes through the members of the file, so members that only the loaded record has are not
        // compared.
        foreach (var member in file)
        {
            // These members must be absent, not merely ignored: a record that writes raceTime
            // again in TenWinData fails until its name is taken out of the row.
            if (leftBehind.Contains(member.Key))
            {
                Assert.False(now.ContainsKey(member.Key));
                continue;
            }
            // Presence is checked on its own because the indexer gives null for a missing key,
            // which would pass as equal to a stored null such as hasEnterActivityList in
            // CarRaceData.
            Assert.True(now.ContainsKey(member.Key), record + " no longer keeps " + member.Key);
            // A single-precision member reads back the same single, whatever double the writer printed.
            bool same = IsFraction(member.Value)
                ? member.Value!.GetValue<float>() == now[member.Key]!.GetValue<float>()
                : JsonNode.DeepEquals(member.Value, now[member.Key]);
            Assert.True(same, $"{record}.{member.Key}: {member.Value?.ToJsonString()} -> {now[member.Key]?.ToJsonString()}");
        }
    }

    /// <summary>
    /// Judges by the number's text in the file: 4.99 and 0.0 are fractions, 12 is not. So roomTime,
    /// stored as 0.0, is compared as a float and still matches if it is written back as 0. A null
    /// or a string gives false and goes to DeepEquals.
    /// </summary>
    private static bool IsFraction(JsonNode? value) =>
        value is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.ToJsonString().IndexOfAny(['.', 'e', 'E']) >= 0;

    /// <summary>
    /// The records that the rows may name. OtherData serves two rows, one for skyRaceData and one
    /// for goldenData.
    /// </summary>
    private static IEnumerable<Storage> Records(DataMng d) =>
        [d.TenWinData, d.PassData, d.HolidaySaleData, d.EndlessTreasureData, d.BalloonData, d.CarRaceData, d.OtherData];
}
