/*
 * Writes the JSON fixtures that RecordCompatibilityTests reads: one per record type, then the
 * cloud payload, save-batch journal and local profiles under "payload". Values come from
 * RecordFiller, which gives a type the same values on each call, so the reading test can rebuild
 * what it expects. A run replaces the existing fixtures with what the current code writes.
 */
using System.Buffers;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;
using Newtonsoft.Json.Linq;
using Tilevale.App;
using Tilevale.Data;
using Tilevale.Framework;
using Tilevale.Platform;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Data.Compat;

public sealed class WriteFixtures : IDisposable
{
    private readonly TestGame _game = TestGame.Start();
    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The compiler fills in the path of the calling source, so output lands in the source tree,
    /// not the build output the compatibility tests read from.
    /// </summary>
    private static string Folder([CallerFilePath] string here = "") => Path.GetDirectoryName(here)!;

    private static string Saved(Storage record)
    {
        // A record with its own writer must go through it, as RecordCompatibilityTests.SavedText
        // does, or the texts would differ.
        if (record is IWritesOwnJson own)
        {
            var buffer = new ArrayBufferWriter<byte>();
            using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { SkipValidation = true })) own.WriteJson(w);
            return Encoding.UTF8.GetString(buffer.WrittenSpan);
        }
        return JsonUtil.ToJson(record);
    }

    [Fact]
    public void Write()
    {
        string dir = Folder();
        foreach (var type in RecordRepairTests.RecordTypes())
        {
            var record = RecordFiller.Filled(type);
            File.WriteAllText(Path.Combine(dir, type.Name + ".json"), Saved(record), new UTF8Encoding(false));
        }
        // The reading test expects exactly these 24 records and rebuilds them in payload order.
        var payload = new JObject();
        foreach (var name in new[] { "PlayerData", "OtherData", "DCData", "IAPData", "SettingData", "StatData", "ThemeData", "DecorData",
                     "RankData", "AvatarData", "PassData", "HolidaySaleData", "CompensationLocalData", "EndlessTreasureData",
                     "InviteGiftData", "LeagueRankData", "CarRaceData", "PKActivityData", "OfflinePKData", "BalloonData",
                     "CardData", "TenWinData", "FirebaseLocalData", "CloudRemoteConfigLocalData" })
            payload[name] = RecordFiller.Filled(RecordRepairTests.RecordTypes().Single(t => t.Name == name)).GetJObject();
        // WriteAllText creates no directories, so "payload" must already exist.
        File.WriteAllText(Path.Combine(dir, "payload", "CloudPayload.json"), payload.ToString(Newtonsoft.Json.Formatting.None), new UTF8Encoding(false));
        var entries = new List<SaveBatch.Entry>
        {
            new() { Name = "PlayerData", Json = Saved(RecordFiller.Filled(typeof(PlayerData))) },
            new() { Name = "OtherData", Json = Saved(RecordFiller.Filled(typeof(OtherData))) },
        };
        File.WriteAllText(Path.Combine(dir, "payload", "SaveBatchJournal.json"), JsonUtil.ToJson(entries), new UTF8Encoding(false));
        // The reading test asserts some of these literals, such as both ids and the second
        // lastUsed; change them together.
        var accounts = new List<LocalAccount>
        {
            new() { id = "a1b2", name = "Ann é<&'", lastUsed = 1_767_225_600_000, key = "00ff" },
            new() { id = "c3d4", name = "Bo", lastUsed = 1_767_225_700_000, key = "11ee" },
        };
        File.WriteAllText(Path.Combine(dir, "payload", "LocalAccounts.json"), Newtonsoft.Json.JsonConvert.SerializeObject(accounts, Newtonsoft.Json.Formatting.Indented), new UTF8Encoding(false));
    }
}
