using System.Text.Json.Nodes;
using Tilevale.Framework;

namespace Tilevale.Tests.Data;

/// <summary>
/// A record file whose members are damaged (a member null, every member null, a value out of its range) is damage:
/// the last good copy beside it is used before any repair; without one the file is repaired (or, unreadable, the
/// record starts over). Every record type of the game, each damage with a good backup and without.
/// </summary>
[Tilevale.Tests.Shared.StartsFirst]
public sealed class RecordDamageBackupTests : IDisposable
{
    private readonly SaveDataFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>The damages a record type can hold: a member null (when it has one that holds a value), every member
    /// null, and its first value out of range (from the repair table, when it has one).</summary>
    private static IEnumerable<string> Damages(Type type)
    {
        var record = Make(type.Name);
        var json = JsonUtil.ParseObject(JsonUtil.ToJson(record));
        if (json.Any(p => IsReference(p.Value))) yield return "member null";
        // A record whose members are all null by default (a country code not known yet) holds no damage so.
        if (!JsonNode.DeepEquals(Damaged(record, "all null"), json)) yield return "all null";
        if (RecordRepairTests.Table[type.Name].Length > 0) yield return "out of range";
    }

    /// <summary>Record types whose file holds nothing a damage could change, with the reason.</summary>
    private static readonly Dictionary<string, string> NothingToDamage = new()
    {
        ["TAData"] = "one text, null until the country is known: every damage is its defaults",
    };

    public static TheoryData<string, string, bool> Cases()
    {
        var data = new TheoryData<string, string, bool>();
        // The records are made to see their members: in a run of their own.
        using var run = new GameRunFixture();
        foreach (var type in RecordRepairTests.RecordTypes())
            foreach (string damage in Damages(type))
                foreach (bool backup in new[] { true, false })
                    data.Add(type.Name, damage, backup);
        return data;
    }

    private static Storage Make(string typeName) =>
        (Storage)Activator.CreateInstance(RecordRepairTests.RecordTypes().Single(t => t.Name == typeName), nonPublic: true)!;

    /// <summary>A member value that holds an object, a list or a text.</summary>
    private static bool IsReference(JsonNode? value) =>
        value is JsonObject or JsonArray || value?.GetValueKind() == System.Text.Json.JsonValueKind.String;

    private static JsonObject Damaged(Storage record, string damage)
    {
        var json = JsonUtil.ParseObject(JsonUtil.ToJson(record));
        switch (damage)
        {
            case "member null":
                var member = json.First(p => IsReference(p.Value)).Key;
                json[member] = null;
                break;
            case "all null":
                foreach (var name in json.Select(p => p.Key).ToList()) json[name] = null;
                break;
            default:
                var bad = RecordRepairTests.Table[record.GetType().Name][0];
                foreach (var (path, value) in bad.With) RecordRepairTests.Set(json, path, value);
                RecordRepairTests.Set(json, bad.Path, bad.Saved);
                break;
        }
        return json;
    }

    [Fact]
    public void EveryRecordTypeHasItsCases_SoANewTypeCannotBeLeftOut()
    {
        var types = RecordRepairTests.RecordTypes().Select(t => t.Name).Except(NothingToDamage.Keys).ToHashSet();
        var covered = Cases().Select(c => (string)c[0]).ToHashSet();
        Assert.Equal(types.Order(), covered.Order());
        Assert.True(types.Count >= 35, "only " + types.Count + " record types found");
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void AFileWithDamagedMembers_LoadsItsGoodBackupFirst_ElseIsRepaired(string typeName, string damage, bool goodBackup)
    {
        using var tables = new RecordRepairTests.ShippedTables();
        var record = Make(typeName);
        string path = StorageHelp.GetDataFilePath(record);
        byte[]? good = null;
        if (goodBackup)
        {
            RecordRepairTests.WriteFile(record, JsonUtil.ParseObject(JsonUtil.ToJson(record)));
            good = File.ReadAllBytes(path);
        }
        RecordRepairTests.WriteFile(record, Damaged(record, damage));
        Assert.Equal(goodBackup, File.Exists(path + StorageHelp.BackupSuffix));

        var loaded = Make(typeName);
        StorageHelp.Load(ref loaded);
        RecordWriter.Current?.Flush();

        if (goodBackup)
        {
            // The good copy is the record's file again; the damaged one is kept aside.
            Assert.Equal(good, File.ReadAllBytes(path));
            Assert.True(File.Exists(path + StorageHelp.BadSuffix), typeName + ": the damaged file was not kept aside");
            Assert.Empty(RecordRepairTests.NullsLeft(loaded));
        }
        else
        {
            // No good copy: repaired in place (nothing null left), or, unreadable, started over from the defaults.
            Assert.Empty(RecordRepairTests.NullsLeft(loaded));
        }
    }
}
