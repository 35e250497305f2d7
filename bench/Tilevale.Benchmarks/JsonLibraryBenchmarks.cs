using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using BenchmarkDotNet.Attributes;
using Newtonsoft.Json.Linq;
using Tilevale.Analytics;
using Tilevale.Data;
using Tilevale.Framework;
using Tilevale.Protocol;

namespace Tilevale.Benchmarks;

/// <summary>
/// The two JSON libraries on the largest things the game reads and writes: the level-statistics record of a player
/// 1,500 levels in (about 130 KB) and the largest wire message, a cloud-save upload carrying every record (the
/// level statistics and the player record) as its "data" text. Newtonsoft.Json with the game's settings against
/// System.Text.Json with the options the game would use (public fields, members by their declared names, whole
/// numbers read clamped to their type).
/// </summary>
[MemoryDiagnoser]
public class JsonLibraryBenchmarks
{
    private static readonly JsonSerializerOptions Stj = new()
    {
        IncludeFields = true,
        WriteIndented = false,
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
        _recordJson = JsonUtil.ToJson(_record);
        var player = new PlayerData { Level = 1501, Cash = 48_250 };
        for (int l = 1; l <= 1500; l++) player.LevelStatus[l] = true;
        string all = new JObject { [nameof(LevelStatData)] = JObject.Parse(_recordJson), [nameof(PlayerData)] = JObject.Parse(JsonUtil.ToJson(player)) }
            .ToString(Newtonsoft.Json.Formatting.None);
        _message = new SyncSocialAllData
        {
            socialId = "g-1234567890", socialType = 1, data = all,
            displayData = """{"c_version":"1.4.0","time":"2026-12-31 18:00:00 +01:00","lv":1501,"coins":48250}""",
        };
        _messageJson = JObject.FromObject(_message, JsonUtil.Serializer).ToString(Newtonsoft.Json.Formatting.None);
        Console.WriteLine($"// record {_recordJson.Length} chars, message {_messageJson.Length} chars");
    }

    [Benchmark(Baseline = true)]
    public LevelStatData? RecordParseNewtonsoft() => JsonUtil.FromJson<LevelStatData>(_recordJson);

    [Benchmark]
    public LevelStatData? RecordParseStj() => JsonSerializer.Deserialize<LevelStatData>(_recordJson, Stj);

    [Benchmark]
    public string RecordWriteNewtonsoft() => JsonUtil.ToJson(_record);

    [Benchmark]
    public string RecordWriteStj() => JsonSerializer.Serialize(_record, Stj);

    // The server reads a message as a tree and takes its members from it.
    [Benchmark]
    public string? MessageParseNewtonsoft()
    {
        using var reader = new Newtonsoft.Json.JsonTextReader(new StringReader(_messageJson)) { DateParseHandling = Newtonsoft.Json.DateParseHandling.None, MaxDepth = 32 };
        var o = (JObject)JToken.Load(reader);
        return (string?)o["data"];
    }

    [Benchmark]
    public string? MessageParseStj()
    {
        var o = JsonNode.Parse(_messageJson, null, new JsonDocumentOptions { MaxDepth = 32 })!.AsObject();
        return (string?)o["data"];
    }

    // The game writes an upload from its typed record.
    [Benchmark]
    public string MessageWriteNewtonsoft() => JObject.FromObject(_message, JsonUtil.Serializer).ToString(Newtonsoft.Json.Formatting.None);

    [Benchmark]
    public string MessageWriteStj() => JsonSerializer.Serialize(_message, Stj);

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
