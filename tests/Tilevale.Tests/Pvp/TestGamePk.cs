using System.IO.Compression;
using Tilevale.App;
using Tilevale.Board;
using Tilevale.Data;
using Tilevale.Data.Tables;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.Pvp;
using Tilevale.Tests.Tables;

namespace Tilevale.Tests.Shared;

/// <summary>
/// The test game's head-to-head event: the chapter on the loaded tables, the shipped level bundle of recorded
/// opponents (built in memory from content/pvp, re-enciphered from the development keys they are written with into
/// the test's own), the event's logic started and its track events recorded. The head-to-head tests play at the
/// entry level, <see cref="PkEntryLevel"/>.
/// </summary>
internal sealed partial class TestGame
{
    public sealed partial class Builder
    {
        internal bool WithPk, PkBundle;

        /// <summary>The head-to-head event on the loaded tables (ask for <see cref="Tables"/>), with the shipped
        /// bundle of recorded opponents unless <paramref name="bundle"/> is false.</summary>
        public Builder Pk(bool bundle = true)
        {
            WithPk = true;
            PkBundle = bundle;
            return this;
        }
    }

    public const int PkEntryLevel = 61;

    partial void SetUpPk(Builder b)
    {
        if (!b.WithPk) return;
        foreach (var type in new[] { TrackEventType.PKCostEntryFee, TrackEventType.PKLevelStart, TrackEventType.PKWinGameCash,
                     TrackEventType.PKCostReviveStreakLevel, TrackEventType.RewardedAdReward, TrackEventType.PKRevive,
                     TrackEventType.PKLevelResult, TrackEventType.PKJoinRank, TrackEventType.PKCollectRankRewards, TrackEventType.ActivityFinish })
            TrackEventMng.Instance.AddEventListener(type, Tracks.Add);
        var chapter = LogicMng.Instance.ChapterLogic;
        chapter.UseTables(GameTable.GetTable<LevelTable>(), GameTable.GetTable<InfinityLevelTable>(), GameTable.GetTable<TileTable>());
        if (b.PkBundle) LevelReader.levelBundle = PkShippedBundle();
        PkLogic.Init();
        PkOffline.Init();
        _cleanUps.Add(() =>
        {
            LevelReader.levelBundle?.Dispose();
            LevelReader.levelBundle = null;
        });
    }

    public PKActivityData Pk => Data.PKActivityData;
    public static PKActivityLogic PkLogic => LogicMng.Instance.PKActivityLogic;
    public static OfflinePKLogic PkOffline => LogicMng.Instance.OfflinePKLogic;

    public static string PkRecordsDir => Path.Combine(RepoPaths.Root, "content", "pvp", "PKRecords");

    private static DeploymentSettings Development =>
        DeploymentSettings.LoadFile(Path.Combine(RepoPaths.Root, "content", "settings", "development.json"));

    /// <summary>A shipped file (enciphered with the development settings' level key) in the test's own keys.</summary>
    public static string InTestKeys(string shipped)
    {
        var dev = Development;
        string inner = SecurityUtil.Decrypt(shipped.Trim(), dev.LevelKey, dev.CipherIv);
        return SecurityUtil.Encrypt(inner, AppConfig.Keys.Level);
    }

    /// <summary>The shipped records as the level bundle holds them (re-enciphered in the test's keys).</summary>
    public static ZipArchive PkShippedBundle() => LevelBundle(Directory.GetFiles(PkRecordsDir, "*.txt")
        .ToDictionary(f => OfflinePKRecordReader.AssetPath(Path.GetFileName(f)), f => InTestKeys(File.ReadAllText(f))));

    /// <summary>A level bundle holding the given entries (bundle path to text).</summary>
    public static ZipArchive LevelBundle(IReadOnlyDictionary<string, string> entries)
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
    public static IEnumerable<(int Level, GameRecordResult Kind)> PkShippedKeys()
    {
        foreach (var key in OfflinePKRecordReader.levelsMap!.Keys.OrderBy(k => k, StringComparer.Ordinal))
        {
            var parts = key.Split('_');
            yield return (int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture),
                (GameRecordResult)int.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture));
        }
    }
}
