using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using BenchmarkDotNet.Attributes;
using Tilevale.Analytics;
using Tilevale.Data;
using Tilevale.Framework;
using Tilevale.Protocol;
using Tilevale.Server;

namespace Tilevale.Benchmarks;

/// <summary>
/// System.Text.Json on the largest things the game and the server read and write: the level-statistics record of a
/// player 1,500 levels in (about 240 KB) and the largest wire message, a cloud-save upload carrying every record
/// (the level statistics and the player record) as its "data" text (about 300 KB). The record with the options of
/// the game's records (public fields, members by their declared names, whole numbers read clamped to their type);
/// the message as the server reads it (a tree, each member taken from it) and as the game writes it (its record).
/// Run: <c>dotnet run -c Release --project bench/Tilevale.Benchmarks -- --filter '*JsonLibrary*'</c>
/// (<c>--job short</c> for a quick look).
/// </summary>
[MemoryDiagnoser]
public class JsonLibraryBenchmarks
{
    private static readonly JsonSerializerOptions Records = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Converters = { new ClampedInt() },
    };

    private LevelStatData _record = null!;
    private string _recordJson = "";
    private SyncSocialAllData _message = null!;
    private string _messageJson = "";

    [GlobalSetup]
    public void Setup()
    {
        Tilevale.Engine.Log.ConsoleEnabled = false;
        GameContext.Begin();
        _record = FrameworkBenchmarks.MakeLevelStats(1500);
        _recordJson = JsonSerializer.Serialize(_record, Records);
        var player = new PlayerData { Level = 1501, Cash = 48_250 };
        for (int l = 1; l <= 1500; l++) player.LevelStatus[l] = true;
        // The cloud payload: every record by its name, as the game packs it.
        string all = WireJson.Write(new JsonObject
        {
            [nameof(LevelStatData)] = JsonNode.Parse(_recordJson),
            [nameof(PlayerData)] = JsonNode.Parse(JsonUtil.ToJson(player)),
        });
        _message = new SyncSocialAllData
        {
            socialId = "g-1234567890", socialType = 1, data = all,
            displayData = """{"c_version":"1.4.0","time":"2026-12-31 18:00:00 +01:00","lv":1501,"coins":48250}""",
        };
        _messageJson = WireJson.Write(_message);
    }

    [Benchmark]
    public LevelStatData? RecordParse() => JsonSerializer.Deserialize<LevelStatData>(_recordJson, Records);

    [Benchmark]
    public string RecordWrite() => JsonSerializer.Serialize(_record, Records);

    [Benchmark]
    public string MessageParse() => RequestReader.Str(RequestReader.ParseObject(_messageJson), "data");

    [Benchmark]
    public string MessageWrite() => WireJson.Write(_message);

    /// <summary>A whole number beyond an int's range read as the nearest that fits, as the game's reader does.</summary>
    private sealed class ClampedInt : JsonConverter<int>
    {
        public override int Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Number)
            {
                if (reader.TryGetInt32(out int i)) return i;
                if (reader.TryGetInt64(out long l)) return (int)Math.Clamp(l, int.MinValue, int.MaxValue);
                return (int)Math.Clamp(Math.Round(reader.GetDouble(), MidpointRounding.ToEven), int.MinValue, int.MaxValue);
            }
            if (reader.TokenType == JsonTokenType.String && long.TryParse(reader.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out long s))
                return (int)Math.Clamp(s, int.MinValue, int.MaxValue);
            throw new JsonException("not a whole number");
        }

        public override void Write(Utf8JsonWriter writer, int value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
    }
}
