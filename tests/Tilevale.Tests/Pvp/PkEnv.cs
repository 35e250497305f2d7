using System.IO.Compression;
using Tilevale.App;
using Tilevale.Board;
using Tilevale.Data;
using Tilevale.Data.Tables;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.Pvp;
using Tilevale.Tests.Data;
using Tilevale.Tests.Shared;
using Tilevale.Tests.Tables;

namespace Tilevale.Tests.Pvp;

/// <summary>
/// A test's own run for the head-to-head event: fresh records, the shipped tables, the shipped level bundle of
/// recorded opponents (built in memory from content/pvp, re-enciphered from the development keys they are written
/// with into the test's own), a player at the entry level, and the track events raised.
/// </summary>
public sealed class PkEnv : IDisposable
{
    private readonly TestGame _game;
    public SaveDataFixture Save => _game.Save;
    public List<TrackEvent> Tracks => _game.Tracks;

    public static string RecordsDir => Path.Combine(RepoPaths.Root, "content", "pvp", "PKRecords");

    private static DeploymentSettings Development =>
        DeploymentSettings.LoadFile(Path.Combine(RepoPaths.Root, "content", "settings", "development.json"));

    /// <summary>A shipped file (enciphered with the development settings' level key) in the test's own keys.</summary>
    public static string InTestKeys(string shipped)
    {
        var dev = Development;
        string inner = SecurityUtil.Decrypt(shipped.Trim(), dev.LevelKey, dev.CipherIv);
        return SecurityUtil.Encrypt(inner, AppConfig.Keys.Level);
    }

    /// <param name="dir">The data folder to run on (a fresh one when null); a second run on it is a new start.</param>
    /// <param name="serverKeys">The embedded server's test keys in force before any record is read, so that every
    /// record of the run is written and read with the same keys.</param>
    public PkEnv(int level = 61, bool bundle = true, string? dir = null, bool serverKeys = false)
    {
        _game = TestGame.Start(t => t.In(dir).Tables().DebugClock()
            .Track(TrackEventType.PKCostEntryFee, TrackEventType.PKLevelStart, TrackEventType.PKWinGameCash,
                TrackEventType.PKCostReviveStreakLevel, TrackEventType.RewardedAdReward, TrackEventType.PKRevive,
                TrackEventType.PKLevelResult, TrackEventType.PKJoinRank, TrackEventType.PKCollectRankRewards, TrackEventType.ActivityFinish)
            .ServerKeys(serverKeys).Level(level));
        var chapter = LogicMng.Instance.ChapterLogic;
        chapter.UseTables(GameTable.GetTable<LevelTable>(), GameTable.GetTable<InfinityLevelTable>(), GameTable.GetTable<TileTable>());
        if (bundle) LevelReader.levelBundle = ShippedBundle();
        Logic.Init();
        Offline.Init();
    }

    public DataMng Data => DataMng.Instance;
    public PlayerData Player => Data.PlayerData;
    public PKActivityData Pk => Data.PKActivityData;
    public static PKActivityLogic Logic => LogicMng.Instance.PKActivityLogic;
    public static OfflinePKLogic Offline => LogicMng.Instance.OfflinePKLogic;

    /// <summary>The shipped records as the level bundle holds them (re-enciphered in the test's keys).</summary>
    public static ZipArchive ShippedBundle() => Bundle(Directory.GetFiles(RecordsDir, "*.txt")
        .ToDictionary(f => OfflinePKRecordReader.AssetPath(Path.GetFileName(f)), f => InTestKeys(File.ReadAllText(f))));

    /// <summary>A level bundle holding the given entries (bundle path to text).</summary>
    public static ZipArchive Bundle(IReadOnlyDictionary<string, string> entries)
    {
        var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (path, text) in entries)
            {
                using var w = new StreamWriter(zip.CreateEntry(path).Open());
                w.Write(text);
            }
        ms.Position = 0;
        return new ZipArchive(ms, ZipArchiveMode.Read);
    }

    /// <summary>The shipped record files by kind: (PK level, kind) for every entry of the shipped index.</summary>
    public static IEnumerable<(int Level, GameRecordResult Kind)> ShippedKeys()
    {
        foreach (var key in OfflinePKRecordReader.levelsMap!.Keys.OrderBy(k => k, StringComparer.Ordinal))
        {
            var parts = key.Split('_');
            yield return (int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture),
                (GameRecordResult)int.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    public void Dispose()
    {
        _game.Context.Within(() =>
        {
            LevelReader.levelBundle?.Dispose();
            LevelReader.levelBundle = null;
        });
        _game.Dispose();
    }
}
