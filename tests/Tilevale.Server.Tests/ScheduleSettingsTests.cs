using System.Reflection;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Tilevale.Protocol;

namespace Tilevale.Server.Tests;

/// <summary>A settings file naming one member of a family's schedule keeps every other member as the family has it.</summary>
public class ScheduleSettingsTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("tilevale-schedules-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>A value for every member of a schedule that no family has by default.</summary>
    private static readonly Dictionary<string, JToken> Named = new()
    {
        ["windows"] = JArray.FromObject(new[] { new { times = 7, beginTime = 1000L, endTime = 2000L } }),
        ["anchor"] = 1_700_000_000_000L,
        ["periodLength"] = 3_600_000L,
        ["gap"] = 60_000L,
        ["groupSize"] = 17,
        ["robotMaxScore"] = 77,
        ["maxScoreStep"] = 333,
        ["leastSecondsPerLevel"] = 41,
        ["maxScorePerWin"] = 55,
        ["unlockLevel"] = 9,
    };

    private static string[] Members() =>
        typeof(FamilySchedule).GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Select(p => p.GetCustomAttribute<JsonPropertyAttribute>()?.PropertyName).OfType<string>().ToArray();

    private static JObject AsJson(FamilySchedule s) => JObject.FromObject(s);

    [Fact]
    public void EveryMemberOfAScheduleIsInTheTable()
    {
        Assert.Equal(Members().Order(), Named.Keys.Order());
    }

    [Fact]
    public void UnnamedMembersKeepTheirFamilysDefaults()
    {
        var failures = new List<string>();
        foreach (string family in EventFamilies.All)
            foreach (string member in Members())
            {
                var loaded = Load(new JObject { [family] = new JObject { [member] = Named[member] } }).Server.Events[family];
                var expected = AsJson(FamilySchedule.DefaultFor(family));
                expected[member] = Named[member];
                var got = AsJson(loaded);
                foreach (var p in expected.Properties())
                    if (!JToken.DeepEquals(p.Value, got[p.Name]))
                        failures.Add($"{family} naming {member}: {p.Name} is {got[p.Name]}, not {p.Value}");
            }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void AHeadToHeadPeriodAloneKeepsItsGroupsOfTwoAndItsStepCap()
    {
        var options = Load(new JObject { [EventFamilies.HeadToHead] = new JObject { ["periodLength"] = 3_600_000L } }).ToOptions(0, null, null, null, false);
        var s = new Schedules(options.Schedules).Get(EventFamilies.HeadToHead);
        Assert.Equal((3_600_000L, 2, 1000), (s.PeriodLength, s.GroupSize, s.MaxScoreStep));
        // A family left out of the settings keeps all its defaults.
        Assert.Equal(AsJson(FamilySchedule.DefaultFor(EventFamilies.SkyRace)), AsJson(new Schedules(options.Schedules).Get(EventFamilies.SkyRace)));
    }

    [Theory]
    [InlineData("""{"PKActivity": 5}""")]
    [InlineData("""[1, 2]""")]
    [InlineData("""{"PKActivity": {"groupSize": "two"}}""")]
    public void ABrokenEventsSectionIsAClearError(string events)
    {
        string path = Write(JToken.Parse(events));
        var e = Assert.Throws<InvalidDataException>(() => ServerSettings.Load(path));
        Assert.Contains("is not valid", e.Message);
    }

    private ServerSettings Load(JObject events) => ServerSettings.Load(Write(events));

    private string Write(JToken events)
    {
        string path = Path.Combine(dir, Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, new JObject
        {
            ["networkKey"] = TestKeys.NetworkKey,
            ["cipherIv"] = TestKeys.CipherIv,
            ["server"] = new JObject { ["events"] = events },
        }.ToString());
        return path;
    }
}
