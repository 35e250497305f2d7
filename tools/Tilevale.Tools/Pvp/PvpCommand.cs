using System.Globalization;
using System.Text.Json;
using Tilevale.App;
using Tilevale.Board;
using Tilevale.Engine;
using Tilevale.Engine.Testing;
using Tilevale.Framework;
using Tilevale.Levelgen;
using Tilevale.Pvp;

namespace Tilevale.Tools.Pvp;

/// <summary>
/// "pvp records [--root REPO] [--out DIR]": plays every PK level with the game's solver on a real board and writes
/// the recorded opponents the opponent choice reads: a plain win, a win with a booster, a win after running out of
/// space and reviving, and a play that runs out of space (a timed-out play only while its rate is above 0), each
/// with human-looking gaps between its taps, enciphered as the game stores them, plus the index
/// "levelConfig.txt". Every record is replayed in real time before it is written and must reach its outcome.
/// The same sources give the same files.
/// </summary>
public static class PvpCommand
{
    private const string Usage = "usage: Tilevale.Tools pvp records [--root <repo>] [--out <folder>] [--levels A-B] [--verbose]";

    public static int Run(string[] args)
    {
        if (args.Length == 0 || args[0] != "records")
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        string? root = null, outDir = null;
        int from = 1, to = int.MaxValue;
        bool verbose = false;
        for (int i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--root" when i + 1 < args.Length: root = args[++i]; break;
                case "--out" when i + 1 < args.Length: outDir = args[++i]; break;
                case "--verbose": verbose = true; break;
                case "--levels" when i + 1 < args.Length:
                    var parts = args[++i].Split('-');
                    from = int.Parse(parts[0], CultureInfo.InvariantCulture);
                    to = int.Parse(parts[^1], CultureInfo.InvariantCulture);
                    break;
                default:
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        string? tables = SourceTables.FindRoot(root ?? Directory.GetCurrentDirectory()) ?? SourceTables.FindRoot(AppContext.BaseDirectory);
        if (tables == null)
        {
            Console.Error.WriteLine("pvp records: cannot find content/tables; pass --root <repo>");
            return 2;
        }
        string repo = Path.GetDirectoryName(Path.GetDirectoryName(tables)!)!;
        outDir ??= Path.Combine(repo, RecordsFolder);
        Log.ConsoleEnabled = verbose;
        // Records of the tool's own run stay in a folder of their own; the PK levels are played at the entry level.
        string data = Path.Combine(Path.GetTempPath(), "tilevale-pvp-records-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        DataFolder.Override(data);
        DateTimeUtil.IsDebug = true;
        SourceTables.Load(tables);
        DataMng.Instance.PlayerData.Level = GameConfig.PK.UnlockLevel;
        var t = AutoPlayTables.Loaded();
        LogicMng.Instance.ChapterLogic.UseTables(t.Levels, t.Endless, t.Tiles);
        PKLevelReader.initLevels();
        var result = Write(outDir, from, to, Console.Out);
        return result ? 0 : 1;
    }

    /// <summary>Where the records live in the repository (the build packs them into the level bundle).</summary>
    public const string RecordsFolder = "content/pvp/PKRecords";

    /// <summary>The kinds written for every level: the time-out kind only while the opponent choice can pick it.</summary>
    public static IReadOnlyList<GameRecordResult> Kinds()
    {
        var kinds = new List<GameRecordResult> { GameRecordResult.Win, GameRecordResult.WinWithItem, GameRecordResult.WinWithItemNoRevive, GameRecordResult.OutOfSpace };
        if (GameConfig.PK.OfflineRecord.RequestTimeOutRate > 0) kinds.Add(GameRecordResult.Timeout);
        return kinds;
    }

    /// <summary>The file base name the index gives a record key.</summary>
    public static string FileBase(int level, GameRecordResult kind) =>
        string.Format(CultureInfo.InvariantCulture, "opponent_{0:0000}_{1}", level, (int)kind);

    public static bool Write(string outDir, int from, int to, TextWriter output)
    {
        Directory.CreateDirectory(outDir);
        var index = new SortedDictionary<string, string>(StringComparer.Ordinal);
        bool ok = true;
        foreach (var row in PKLevelReader.levelTable.OrderBy(r => r.Id))
        {
            if (row.Id < from || row.Id > to) continue;
            foreach (var kind in Kinds())
            {
                var made = Make(row.Id, kind);
                if (made == null)
                {
                    output.WriteLine($"level {row.Id} {kind}: no play reaches this outcome");
                    ok = false;
                    continue;
                }
                string name = FileBase(row.Id, kind);
                index[OfflinePKRecordReader.RecordKey(OfflinePKRecordReader.LevelText(row.Id), kind)] = name;
                string file = Path.Combine(outDir, name + ".txt");
                File.WriteAllText(file, OfflinePKRecordReader.encodeContent(made.Value.json) + "\n");
                output.WriteLine(string.Format(CultureInfo.InvariantCulture, "level {0,2} {1,-20} {2,3} steps {3,6:F1} s  {4}",
                    row.Id, kind, made.Value.steps, made.Value.ms / 1000.0, Path.GetFileName(file)));
            }
        }
        // A partial run keeps the entries of the levels it did not play.
        string indexFile = Path.Combine(outDir, "levelConfig.txt");
        if (from > 1 || to < int.MaxValue) MergeOld(indexFile, index);
        File.WriteAllText(indexFile, OfflinePKRecordReader.encodeContent(JsonSerializer.Serialize(index, ToolJson.Indented)) + "\n");
        output.WriteLine($"{index.Count} records in the index");
        return ok;
    }

    private static void MergeOld(string indexFile, SortedDictionary<string, string> index)
    {
        if (!File.Exists(indexFile)) return;
        try
        {
            var old = JsonSerializer.Deserialize<Dictionary<string, string>>(OfflinePKRecordReader.decodeContent(File.ReadAllText(indexFile)), ToolJson.Options);
            foreach (var kv in old ?? new()) index.TryAdd(kv.Key, kv.Value);
        }
        catch (Exception e) when (e is FormatException or JsonException or InvalidDataException or System.Security.Cryptography.CryptographicException)
        {
            Console.Error.WriteLine("pvp records: the old index does not read and is replaced: " + e.Message);
        }
    }

    /// <summary>A record of one kind for one level, checked by a replay; null when no attempt reaches the outcome.</summary>
    public static (string json, int steps, long ms)? Make(int level, GameRecordResult kind)
    {
        for (int attempt = 0; attempt < 12; attempt++)
        {
            var record = Record(level, kind, attempt);
            if (record == null)
            {
                Log.Info($"<color=yellow>pvp records</color> level {level} {kind} attempt {attempt}: the play did not reach the outcome");
                continue;
            }
            var check = JsonUtil.FromJson<PKOperateQueue>(record.Value.json)!;
            var data = PKLevelReader.ReadLevel(level);
            var replay = data == null ? null : PKRecordReplay.Play(check, data);
            if (replay != null && replay.Matches(kind)) return record;
            Log.Info($"<color=yellow>pvp records</color> level {level} {kind} attempt {attempt}: the replay reported "
                     + string.Join(",", replay?.Reports ?? []) + " at steps " + string.Join(",", replay?.ReportedAt ?? []) + " of " + replay?.Steps + " after " + replay?.Seconds + " s; revive at "
                     + JsonUtil.FromJson<PKOperateQueue>(record.Value.json)!.operateQueues.FindIndex(o => o.operate == EPKOperate.Revive));
        }
        return null;
    }

    private const int Expected = 6;

    /// <summary>One recorded play on a board of its own, on a clock of its own: the solver taps, a human's gaps pass.</summary>
    private static (string json, int steps, long ms)? Record(int levelId, GameRecordResult kind, int attempt)
    {
        var level = PKLevelReader.ReadLevel(levelId);
        var row = PKLevelReader.levelTable.FirstOrDefault(r => r.Id == levelId);
        if (level == null || row == null) return null;
        using var host = new HeadlessHost(seed: levelId);
        var canvas = host.CreateCanvas();
        var bar = BottomRegion.Create(canvas.Node, 7);
        var board = BaseTileRegion.Create(canvas.Node, bar);
        board.SetTileCount(7);
        var outcomes = new List<PKGameResult>();
        board.gameFinish = (r, _) => outcomes.Add(r);
        board.Begin(level);
        InstantPick.Settle(host.Loop.Tweens);

        var human = new Human(levelId * 100 + (int)kind * 13 + attempt * 7919, row, level.Step1.totalTileCount * 2);
        var recorder = new PKOperateRecorder { NowTicks = () => human.Ticks };
        recorder.Start(OfflinePKRecordReader.LevelText(levelId));
        var failRandom = new System.Random(levelId * 31 + attempt);

        bool Tap(MatchTile tile)
        {
            bool step2Waits = !board.IsStep2();
            human.Wait(human.TapGap());
            // Read before the pick: a matched tile goes back to its pool (and forgets its place) as the pick settles.
            string at = string.Format(CultureInfo.InvariantCulture, "{0}|{1}|{2}", tile.X, tile.Y, tile.Layer);
            if (!InstantPick.Pick(tile)) return false;
            recorder.AddOperate(EPKOperate.Simple, at);
            // The first step just cleared: a player waits for the board to slide to the second.
            if (step2Waits && board.IsStep2()) human.Wait(human.Between(1800, 2800));
            return true;
        }

        bool SolveToEnd(int hintAt)
        {
            int taps = 0;
            while (outcomes.Count == 0 || outcomes[^1] != PKGameResult.Win)
            {
                if (outcomes.Count > 0 && outcomes[^1] == PKGameResult.OutOfSpace && kind != GameRecordResult.WinWithItem) return false;
                if (taps == hintAt)
                {
                    human.Wait(human.Between(1500, 2600));
                    if (!bar.Hint()) return false;
                    InstantPick.Settle(host.Loop.Tweens);
                    recorder.AddOperate(EPKOperate.Hint, "");
                    hintAt = -1;
                    continue;
                }
                var answer = new AISolver(board).Solve(Expected);
                if (answer == null || !Tap(answer.MatchTile)) return false;
                taps++;
                if (taps > 2000) return false;
            }
            return true;
        }

        // Taps free tiles of kinds the bar does not hold yet, until the bar is full.
        bool FillBar()
        {
            int guard = 0;
            while (!outcomes.Contains(PKGameResult.OutOfSpace))
            {
                var held = bar.MatchTileList.Select(t => t.Type).ToHashSet();
                var free = board.UpTiles.Where(t => !t.IsCovered()).ToList();
                if (free.Count == 0 || ++guard > 200) return false;
                var fresh = free.Where(t => !held.Contains(t.Type)).ToList();
                var pool = fresh.Count > 0 ? fresh : free;
                var tile = pool[failRandom.Next(pool.Count)];
                if (!Tap(tile)) return false;
                if (outcomes.Contains(PKGameResult.Win)) return false;
            }
            return true;
        }

        int total = level.Step1.totalTileCount * 2;
        switch (kind)
        {
            case GameRecordResult.Win:
                if (!SolveToEnd(-1)) return null;
                break;
            case GameRecordResult.WinWithItemNoRevive:
                if (!SolveToEnd(total / 3 + attempt)) return null;
                break;
            case GameRecordResult.WinWithItem:
                // Plays well for a while, then carelessly until the bar is full, pays the revive and wins.
                for (int i = 0; i < total / 4 + attempt * 3; i++)
                {
                    var answer = new AISolver(board).Solve(Expected);
                    if (answer == null || !Tap(answer.MatchTile)) return null;
                }
                if (!FillBar()) return null;
                human.Wait(human.Between(2600, 4200));
                board.revive(GameConfig.PK.HintCountInRevive);
                InstantPick.Settle(host.Loop.Tweens);
                recorder.AddOperate(EPKOperate.Revive, "");
                if (!SolveToEnd(-1)) return null;
                break;
            case GameRecordResult.OutOfSpace:
                for (int i = 0; i < total / 5 + attempt * 3; i++)
                {
                    var answer = new AISolver(board).Solve(Expected);
                    if (answer == null || !Tap(answer.MatchTile)) return null;
                }
                if (!FillBar()) return null;
                break;
            case GameRecordResult.Timeout:
                // Plays slowly and stops short of the end: the level's time runs out.
                for (int i = 0; i < total * 2 / 3; i++)
                {
                    var answer = new AISolver(board).Solve(Expected);
                    if (answer == null || !Tap(answer.MatchTile)) return null;
                }
                human.Wait((row.LevelTime * 1000L + 2000) - human.Ms);
                break;
            default:
                return null;
        }
        var saved = recorder.Save(kind == GameRecordResult.WinWithItem || kind == GameRecordResult.WinWithItemNoRevive ? GameRecordResult.Win : kind);
        if (saved == null) return null;
        var back = JsonUtil.FromJson<PKOperateQueue>(saved)!;
        if (back.gameResult != kind) return null;
        return (saved, back.operateQueues.Count, back.timeCost);
    }

    /// <summary>
    /// The recorded player's pace: about the level's further-play time for a whole level, each gap drawn around the
    /// mean (a quicker tap after a match, now and then a pause to look), never under a third of a second.
    /// </summary>
    private sealed class Human
    {
        private readonly System.Random _random;
        private readonly double _mean;
        public long Ms;

        public Human(int seed, Tilevale.Data.Tables.PKLevelDiffElement row, int taps)
        {
            _random = new System.Random(seed);
            _mean = Math.Max(450, row.FurtherPlayTime * 1000.0 * 0.9 / Math.Max(1, taps));
        }

        public long Ticks => Ms * 10000;

        public void Wait(long ms) => Ms += Math.Max(0, ms);

        public long Between(int min, int max) => _random.Next(min, max + 1);

        public long TapGap()
        {
            double gap = _mean * (0.55 + 0.9 * _random.NextDouble());
            if (_random.NextDouble() < 0.07) gap += 900 + _random.NextDouble() * 1600;
            return (long)Math.Max(340, gap);
        }
    }
}
