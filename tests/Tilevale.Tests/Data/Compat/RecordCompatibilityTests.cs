using System.Buffers;
using System.Collections;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tilevale.Data;
using Tilevale.Engine;
using Tilevale.Framework;
using Tilevale.Platform;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Data.Compat;

/// <summary>
/// Every saved record type as an earlier version of the game wrote it (Data/Compat/&lt;record&gt;.json, written from
/// <see cref="RecordFiller"/>'s values): read by today's code it gives back every value written, written again it is
/// the same text, and read again the same values. The other files the game keeps as JSON (the cloud payload, the
/// save-batch journal, the local profiles) the same. A record type with no fixture fails the walk.
/// </summary>
public sealed class RecordCompatibilityTests : IDisposable
{
    private readonly TestGame _game = TestGame.Start();
    private SaveDataFixture _f => _game.Save;

    public void Dispose() => _game.Dispose();

    private static string Folder => Path.Combine(AppContext.BaseDirectory, "Data", "Compat");

    private static string Fixture(string name) => Path.Combine(Folder, name + ".json");

    private static string Payload(string name) => File.ReadAllText(Path.Combine(Folder, "payload", name + ".json"), Encoding.UTF8);

    /// <summary>Members an earlier version saved that today's record no longer keeps, each with its reason: a file
    /// that has them still loads, and is written again without them.</summary>
    internal static readonly Dictionary<string, string[]> Dropped = new()
    {
        // The ten-win streak's windows moved onto the period machine; these three were carried and never read.
        ["TenWinData"] = ["raceTime", "gotReward", "timeList"],
    };

    /// <summary>The earlier version's text of a record as today's writes it: without the members it dropped.</summary>
    private static string WithoutDropped(string name, string json)
    {
        if (!Dropped.TryGetValue(name, out var members)) return json;
        var node = JsonUtil.ParseObject(json);
        foreach (var member in members)
            Assert.True(node.Remove(member), $"{name} never had {member}: take it out of the dropped members");
        return JsonUtil.Text(node);
    }

    private static Type TypeNamed(string name) => RecordRepairTests.RecordTypes().Single(t => t.Name == name);

    public static TheoryData<string> Records() => new(RecordRepairTests.RecordTypes().Select(t => t.Name));

    /// <summary>The record types without a fixture.</summary>
    internal static List<string> WithoutFixture(IEnumerable<string> names) => names.Where(n => !File.Exists(Fixture(n))).ToList();

    [Fact]
    public void EveryRecordTypeHasAFixture()
    {
        var missing = WithoutFixture(RecordRepairTests.RecordTypes().Select(t => t.Name));
        Assert.True(missing.Count == 0, "record types with no compatibility fixture: " + string.Join(", ", missing));
        Assert.Equal(["NoSuchRecord"], WithoutFixture(["PlayerData", "NoSuchRecord"]));
    }

    /// <summary>The record's saved text as the game's save writes it (its own writer, where it has one).</summary>
    internal static string SavedText(Storage record)
    {
        if (record is not IWritesOwnJson own) return JsonUtil.ToJson(record);
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { SkipValidation = true })) own.WriteJson(writer);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static Storage Read(string json, Type type)
    {
        string previous = Storage.LoadingName;
        Storage.LoadingName = type.Name;
        try
        {
            return (Storage)JsonUtil.FromJson(json, type)!;
        }
        finally
        {
            Storage.LoadingName = previous;
        }
    }

    [Theory]
    [MemberData(nameof(Records))]
    public void ARecordWrittenByTheEarlierVersionReadsWithEveryValueAndWritesTheSameText(string name)
    {
        var type = TypeNamed(name);
        string json = File.ReadAllText(Fixture(name), Encoding.UTF8);
        var expected = RecordFiller.Filled(type);

        Assert.Null(StorageShape.Misfit(json, type, expected.GetRequiredMembers()));
        var loaded = Read(json, type);
        AssertSameValues(expected, loaded, name);

        string again = SavedText(loaded);
        json = WithoutDropped(name, json);
        Assert.Equal(json, again);
        AssertSameValues(expected, Read(again, type), name);

        // The save the game makes off the main thread writes the same text into the record's file.
        using (var writer = new RecordWriter())
        {
            writer.Request(loaded);
            writer.Flush();
        }
        string file = File.ReadAllText(StorageHelp.GetDataFilePath(loaded), Encoding.UTF8).Trim();
        Assert.Equal(json, StorageHelp.Unwrap(SecurityUtil.Decrypt(file, StorageHelp.StorageKey)));
    }

    [Fact]
    public void TheCloudPayloadOfTheEarlierVersionReadsEveryRecordAndWritesTheSameText()
    {
        var payload = JsonUtil.ParseObject(Payload("CloudPayload"));
        Assert.Equal(24, payload.Count);
        var rebuilt = new JsonObject();
        foreach (var (name, member) in payload)
        {
            var type = TypeNamed(name);
            var expected = RecordFiller.Filled(type);
            AssertSameValues(expected, Read(JsonUtil.Text(member), type), name);
            rebuilt[name] = expected.GetJson();
        }
        var today = JsonUtil.ParseObject(Payload("CloudPayload"));
        foreach (var name in Dropped.Keys.Where(today.ContainsKey))
            today[name] = JsonUtil.ParseObject(WithoutDropped(name, JsonUtil.Text(today[name]!)));
        Assert.Equal(JsonUtil.Text(today), JsonUtil.Text(rebuilt));
    }

    [Fact]
    public void TheSaveBatchJournalOfTheEarlierVersionReadsAndWritesTheSameText()
    {
        string text = Payload("SaveBatchJournal");
        var entries = JsonUtil.FromJson<List<SaveBatch.Entry>>(text)!;
        Assert.Equal(["PlayerData", "OtherData"], entries.Select(e => e.Name));
        foreach (var entry in entries)
            AssertSameValues(RecordFiller.Filled(TypeNamed(entry.Name)), Read(entry.Json, TypeNamed(entry.Name)), entry.Name);
        Assert.Equal(text, JsonUtil.ToJson(entries));
    }

    [Fact]
    public void TheLocalProfilesOfTheEarlierVersionReadAndWriteTheSameText()
    {
        string text = Payload("LocalAccounts");
        var accounts = JsonUtil.FromJson<List<LocalAccount>>(text)!;
        Assert.Equal(["a1b2", "c3d4"], accounts.Select(a => a.id));
        Assert.Equal("Ann é<&'", accounts[0].name);
        Assert.Equal(1_767_225_700_000, accounts[1].lastUsed);
        Assert.Equal("11ee", accounts[1].key);
        Assert.Equal(text, JsonUtil.ToJson(accounts, indented: true));
    }

    // ---- broken files ----

    /// <summary>
    /// A broken record file and what its load gives: the values of the good copy beside it (the broken file kept aside
    /// as ".bad"), the record's defaults when there is no good copy, or every value when the damage is harmless.
    /// </summary>
    public static TheoryData<string, string, bool, string> Broken() => new()
    {
        { "truncated", "PlayerData", true, "backup" },
        { "truncated", "PlayerData", false, "defaults" },
        { "wrong type", "PlayerData", true, "backup" },
        { "wrong type", "OtherData", false, "defaults" },
        { "not an object", "CardData", true, "backup" },
        { "wrong key", "PlayerData", true, "backup" },
        { "unknown member", "PlayerData", false, "values" },
        { "unknown member", "StatData", true, "values" },
        { "member twice", "PlayerData", false, "values" },
    };

    private static string Break(string json, string how) => how switch
    {
        "truncated" => json[..(json.Length / 2)],
        // A text where a whole number belongs.
        "wrong type" => json.Replace("\"Version\":5", "\"Version\":\"five\"", StringComparison.Ordinal),
        "not an object" => "[" + json + "]",
        // A map of levels keyed by a text that is no level.
        "wrong key" => json.Replace("\"LevelStatus\":{\"18\"", "\"LevelStatus\":{\"eighteen\"", StringComparison.Ordinal),
        "unknown member" => json[..^1] + ",\"AddedLater\":{\"x\":[1,2]}}",
        // The last of a member named twice holds.
        "member twice" => "{\"Version\":0," + json[1..],
        _ => throw new ArgumentException(how),
    };

    private void WriteFile(string path, string json) =>
        StorageHelp.WriteReplacing(path, Encoding.UTF8.GetBytes(StorageHelp.Wrap(json)));

    [Theory]
    [MemberData(nameof(Broken))]
    public void ABrokenRecordFileLoadsItsDocumentedFallbackAndIsLogged(string how, string name, bool withBackup, string outcome)
    {
        var type = TypeNamed(name);
        string json = File.ReadAllText(Fixture(name), Encoding.UTF8);
        var probe = (Storage)Activator.CreateInstance(type, nonPublic: true)!;
        string path = StorageHelp.GetDataFilePath(probe);
        // What the sound file loads as (migrated and repaired as any load is).
        WriteFile(path, json);
        string sound = JsonUtil.ToJson(LoadFile(type));
        foreach (var file in Directory.GetFiles(Path.GetDirectoryName(path)!, Path.GetFileName(path) + "*")) File.Delete(file);
        // The good copy: the fixture (a backup holds the file as it was before the last save).
        if (withBackup) WriteFile(path + StorageHelp.BackupSuffix, json);
        string broken = Break(json, how);
        Assert.NotEqual(json, broken);
        WriteFile(path, broken);

        var capture = new LogLines((level, line) => level >= LogLevel.Warn ? Log.StripTags(line) : null);
        var lines = capture.Lines;
        Storage loaded;
        using (capture) loaded = LoadFile(type);

        // A record started over is its defaults, marked as reset after damage.
        var fresh = (Storage)Activator.CreateInstance(type, nonPublic: true)!;
        fresh.OnResetAfterDamage();
        switch (outcome)
        {
            case "backup":
                Assert.Equal(sound, JsonUtil.ToJson(loaded));
                Assert.True(File.Exists(path + StorageHelp.BadSuffix), "the broken file was not kept aside");
                Assert.Contains(lines, l => l.Contains("restored its last good copy"));
                break;
            case "defaults":
                Assert.Equal(JsonUtil.ToJson(fresh), JsonUtil.ToJson(loaded));
                Assert.True(File.Exists(path + StorageHelp.BadSuffix), "the broken file was not kept aside");
                Assert.Contains(lines, l => l.Contains("starts from its defaults"));
                break;
            default:
                Assert.Equal(sound, JsonUtil.ToJson(loaded));
                Assert.False(File.Exists(path + StorageHelp.BadSuffix));
                Assert.DoesNotContain(lines, l => l.Contains("Load Fail"));
                break;
        }
        Assert.True(outcome == "values" || lines.Any(l => l.Contains("Load Fail")), how + " was not logged: " + string.Join(" | ", lines));
    }

    private static Storage LoadFile(Type type)
    {
        var record = (Storage)Activator.CreateInstance(type, nonPublic: true)!;
        StorageHelp.Load(ref record);
        RecordWriter.Current?.Flush();
        return record;
    }

    // ---- comparing values ----

    /// <summary>Every saved member of <paramref name="actual"/> holds what <paramref name="expected"/> holds (lists and
    /// maps entry by entry, objects member by member, dates with their kind).</summary>
    internal static void AssertSameValues(object? expected, object? actual, string path)
    {
        if (expected == null || actual == null)
        {
            Assert.True(expected == null && actual == null, path + ": expected " + (expected ?? "null") + ", got " + (actual ?? "null"));
            return;
        }
        switch (expected)
        {
            case DateTime date:
                var other = Assert.IsType<DateTime>(actual);
                Assert.True(date == other && date.Kind == other.Kind, path + ": expected " + date.ToString("o") + ", got " + other.ToString("o"));
                return;
            case string or ValueType:
                Assert.True(expected.Equals(actual), path + ": expected " + expected + ", got " + actual);
                return;
            case IDictionary map:
                var got = Assert.IsAssignableFrom<IDictionary>(actual);
                Assert.True(map.Count == got.Count, path + ": " + got.Count + " entries, expected " + map.Count);
                foreach (DictionaryEntry e in map)
                {
                    Assert.True(got.Contains(e.Key), path + ": no entry " + e.Key);
                    AssertSameValues(e.Value, got[e.Key], path + "[" + e.Key + "]");
                }
                return;
            case IEnumerable rows:
                var want = rows.Cast<object?>().ToList();
                var have = Assert.IsAssignableFrom<IEnumerable>(actual).Cast<object?>().ToList();
                Assert.True(want.Count == have.Count, path + ": " + have.Count + " rows, expected " + want.Count);
                for (int i = 0; i < want.Count; i++) AssertSameValues(want[i], have[i], path + "[" + i + "]");
                return;
        }
        Assert.Equal(expected.GetType(), actual.GetType());
        foreach (var member in RecordFiller.SavedMembers(expected.GetType()))
            AssertSameValues(RecordFiller.Get(member, expected), RecordFiller.Get(member, actual), path + "." + member.Name);
    }
}
