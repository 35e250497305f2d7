/*
 * Writes small settings files with an events section, loads them through ServerSettings and
 * compares the resulting schedules, as JSON, with the families' defaults. The per-member test
 * draws its values from the Named table, and a reflection check holds that table to the JSON names
 * FamilySchedule declares. Other cases follow a loaded schedule on through ToOptions and
 * Schedules, or expect a malformed section to be refused at load.
 */
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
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
    private static readonly Dictionary<string, JsonNode> Named = new()
    {
        ["windows"] = JsonSerializer.SerializeToNode(new[] { new { times = 7, beginTime = 1000L, endTime = 2000L } })!,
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

    /// <summary>
    /// Properties without a JSON name yield null, which OfType drops, so they need no entry in the
    /// table.
    /// </summary>
    private static string[] Members() =>
        typeof(FamilySchedule).GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Select(p => p.GetCustomAttribute<System.Text.Json.Serialization.JsonPropertyNameAttribute>()?.Name).OfType<string>().ToArray();

    private static JsonObject AsJson(FamilySchedule s) => JsonSerializer.SerializeToNode(s, ServerSettings.FileOptions)!.AsObject();

    [Fact]
    public void EveryMemberOfAScheduleIsInTheTable()
    {
        // Both sides are sorted because declaration order does not matter; a missing entry and a
        // stale one both fail.
        Assert.Equal(Members().Order(), Named.Keys.Order());
    }

    [Fact]
    public void UnnamedMembersKeepTheirFamilysDefaults()
    {
        var failures = new List<string>();
        foreach (string family in EventFamilies.All)
            foreach (string member in Members())
            {
                // A JsonNode can have only one parent, so the shared table value is cloned for
                // each use; adding it to a second object would throw.
                var loaded = Load(new JsonObject { [family] = new JsonObject { [member] = Named[member].DeepClone() } }).Server.Events[family];
                var expected = AsJson(FamilySchedule.DefaultFor(family));
                // Only the named member departs from the defaults: naming groupSize expects 17
                // there and the family's own value everywhere else.
                expected[member] = Named[member].DeepClone();
                var got = AsJson(loaded);
                foreach (var (name, value) in expected)
                    if (!JsonNode.DeepEquals(value, got[name]))
                        failures.Add($"{family} naming {member}: {name} is {got[name]?.ToJsonString()}, not {value?.ToJsonString()}");
            }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void AHeadToHeadPeriodAloneKeepsItsGroupsOfTwoAndItsStepCap()
    {
        var options = Load(new JsonObject { [EventFamilies.HeadToHead] = new JsonObject { ["periodLength"] = 3_600_000L } }).ToOptions(0, null, null, null, false);
        var s = new Schedules(options.Schedules).Get(EventFamilies.HeadToHead);
        // Only the period is in the file; the 2 and the 1000 have to come from the family's
        // defaults.
        Assert.Equal((3_600_000L, 2, 1000), (s.PeriodLength, s.GroupSize, s.MaxScoreStep));
        // A family left out of the settings keeps all its defaults.
        Assert.Equal(AsJson(FamilySchedule.DefaultFor(EventFamilies.SkyRace)).ToJsonString(), AsJson(new Schedules(options.Schedules).Get(EventFamilies.SkyRace)).ToJsonString());
    }

    [Theory]
    [InlineData("""{"PKActivity": 5}""")]
    [InlineData("""[1, 2]""")]
    [InlineData("""{"PKActivity": {"groupSize": "two"}}""")]
    public void ABrokenEventsSectionIsAClearError(string events)
    {
        // Each case is well-formed JSON, so Parse succeeds and the error must come from the shape:
        // a number for a schedule, an array for the map of families, text for a number.
        string path = Write(JsonNode.Parse(events)!);
        var e = Assert.Throws<InvalidDataException>(() => ServerSettings.Load(path));
        Assert.Contains("is not valid", e.Message);
    }

    private ServerSettings Load(JsonObject events) => ServerSettings.Load(Write(events));

    private string Write(JsonNode events)
    {
        // A fresh name for each file, since one test loads many from the same directory.
        string path = Path.Combine(dir, Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, new JsonObject
        {
            ["networkKey"] = TestKeys.NetworkKey,
            ["cipherIv"] = TestKeys.CipherIv,
            ["server"] = new JsonObject { ["events"] = events },
        }.ToString());
        return path;
    }
}
