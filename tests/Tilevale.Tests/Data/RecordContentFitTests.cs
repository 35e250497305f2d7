using System.Reflection;
using System.Text.Json.Nodes;
using Tilevale.App;
using Tilevale.Framework;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Data;

/// <summary>
/// A record file whose cipher and checksum hold but whose content is not that record's (an empty object, a list,
/// another record's JSON, a member of the wrong kind) is damage: kept aside, the backup's good copy restored.
/// </summary>
[Tilevale.Tests.Shared.StartsFirst]
public sealed class RecordContentFitTests : IDisposable
{
    private readonly TestGame _game = TestGame.Start();
    private SaveDataFixture _f => _game.Save;

    public void Dispose() => _game.Dispose();

    /// <summary>Every saved record of the game: the registry's and those kept elsewhere.</summary>
    private static IEnumerable<Type> RecordTypes() => typeof(DataMng).Assembly.GetTypes()
        .Where(t => t.IsSubclassOf(typeof(Storage)) && !t.IsAbstract && t.GetConstructor(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, Type.EmptyTypes) != null)
        .OrderBy(t => t.FullName, StringComparer.Ordinal);

    public static TheoryData<string> Records() => new(RecordTypes().Select(t => t.Name));

    private static Storage Make(string typeName) => (Storage)Activator.CreateInstance(RecordTypes().Single(t => t.Name == typeName), nonPublic: true)!;

    private static string Json(Storage record) => JsonUtil.ToJson(record);

    private static void Load(ref Storage record) => StorageHelp.Load(ref record);

    [Theory]
    [MemberData(nameof(Records))]
    public void ContentThatIsNotTheRecordsIsKeptAsideAndTheGoodCopyRestored(string typeName)
    {
        var record = Make(typeName);
        var other = RecordTypes().First(t => t != record.GetType() && !OneMemberTwins.Contains((typeName, t.Name)));
        var firstMember = JsonUtil.ParseObject(Json(record)).First(p => p.Key != "Version");
        var wrongKind = JsonUtil.ParseObject(Json(record));
        wrongKind[firstMember.Key] = firstMember.Value is JsonArray ? new JsonObject() : new JsonArray(1, 2);
        string[] misfits = ["{}", "[]", "\"text\"", Json((Storage)Activator.CreateInstance(other, nonPublic: true)!), JsonUtil.Text(wrongKind)];

        string path = StorageHelp.GetDataFilePath(record);
        foreach (string misfit in misfits)
        {
            foreach (var f in Directory.GetFiles(_f.Dir)) File.Delete(f);
            Assert.True(StorageHelp.SaveNow(record));
            string good = File.ReadAllText(path);
            StorageHelp.WriteReplacing(path, System.Text.Encoding.UTF8.GetBytes(StorageHelp.Wrap(misfit)));
            Assert.Equal(good, File.ReadAllText(path + StorageHelp.BackupSuffix));

            var loaded = Make(typeName);
            Load(ref loaded);

            Assert.True(File.Exists(path + StorageHelp.BadSuffix), typeName + " took " + misfit + " as its content");
            Assert.Equal(misfit, StorageHelp.Unwrap(SecurityUtil.Decrypt(File.ReadAllText(path + StorageHelp.BadSuffix).Trim(), StorageHelp.StorageKey)));
            Assert.Equal(good, File.ReadAllText(path));
            // The next save keeps the good copy as the backup.
            Assert.True(StorageHelp.SaveNow(loaded));
            Assert.Equal(good, File.ReadAllText(path + StorageHelp.BackupSuffix));
        }
    }

    /// <summary>
    /// A record of one member cannot tell another record that holds the same member from an older file of its own
    /// with a member since dropped; what it reads is that one member (both are the install's first-open time).
    /// </summary>
    private static readonly HashSet<(string, string)> OneMemberTwins = [("FirebaseLocalData", "CloudRemoteConfigLocalData"),
        // Both trackers keep the same unused level-progress mark, and nothing else.
        ("UpltvTrackerLocalData", "AppsFlyerLocalData"), ("AppsFlyerLocalData", "UpltvTrackerLocalData")];

    [Fact]
    public void NoRecordTakesAnotherRecordsContent()
    {
        var types = RecordTypes().ToList();
        var taken = new List<string>();
        foreach (var a in types)
        {
            var record = (Storage)Activator.CreateInstance(a, nonPublic: true)!;
            foreach (var b in types.Where(b => b != a && !OneMemberTwins.Contains((a.Name, b.Name))))
                if (StorageShape.Misfit(Json((Storage)Activator.CreateInstance(b, nonPublic: true)!), a, record.GetRequiredMembers()) == null)
                    taken.Add(a.Name + " takes the content of " + b.Name);
        }
        Assert.Empty(taken);
    }

    [Theory]
    [MemberData(nameof(Records))]
    public void OlderVersionsOfTheRecordStillFit(string typeName)
    {
        var record = Make(typeName);
        var type = record.GetType();
        var required = record.GetRequiredMembers();
        var full = JsonUtil.ParseObject(Json(record));
        Assert.Null(StorageShape.Misfit(full.ToJsonString(), type, required));

        // A file from before most members were added: the required ones and the first other one.
        var early = new JsonObject();
        foreach (var p in full)
            if (required.Contains(p.Key) || p.Key == "Version") early.Add(p.Key, p.Value?.DeepClone());
        if (full.FirstOrDefault(p => !required.Contains(p.Key) && p.Key != "Version") is { Key: not null } firstOther)
            early.Add(firstOther.Key, firstOther.Value?.DeepClone());
        Assert.Null(StorageShape.Misfit(early.ToJsonString(), type, required));

        // A file that still holds members the record has dropped since, and older type annotations.
        var dropped = new JsonObject { ["$type"] = "Old.Name, Old" };
        foreach (var p in full) dropped.Add(p.Key, p.Value?.DeepClone());
        dropped.Add("RemovedCounter", 3);
        Assert.Null(StorageShape.Misfit(dropped.ToJsonString(), type, required));
    }
}
