/*
 * Serializes a sample object with JsonUtil, reads it back and compares the members, then inspects
 * the serialization contract that JsonUtil builds for the sample and for the real PlayerData
 * record.
 */
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Tilevale.Framework;

namespace Tilevale.Tests.Framework;

public class JsonUtilTests
{
    private struct Point
    {
        public int X;
        public int Y;
    }

    /// <summary>
    /// System.Text.Json skips public fields by default, so Field, At and Rates survive only if
    /// JsonUtil turns them on. The same holds for X and Y inside Point.
    /// </summary>
    private sealed class Sample
    {
        public int Field;
        public string? Name { get; set; }
        public DateTime When { get; init; }
        public Point At;
        public int? Maybe { get; set; }
        public List<int> Counts { get; set; } = new();
        public Dictionary<string, float> Rates = new();
        [JsonIgnore] public int Skipped { get; set; }
    }

    // Every kind a record holds goes both ways: fields, properties with init-only setters, structs, nullables and
    // collections; a member marked as not saved stays out.
    [Fact]
    public void MembersOfEveryKindRoundTrip()
    {
        var sample = new Sample
        {
            Field = 7, When = new DateTime(2026, 12, 30, 20, 0, 0, DateTimeKind.Utc), At = new Point { X = 3, Y = -4 },
            Maybe = 5, Counts = [1, 2, 3], Rates = { ["a"] = 0.5f }, Skipped = 9, Name = "meadow",
        };
        var back = JsonUtil.FromJson<Sample>(JsonUtil.ToJson(sample))!;
        Assert.Equal((7, "meadow", sample.When, 3, -4, 5), (back.Field, back.Name, back.When, back.At.X, back.At.Y, back.Maybe));
        Assert.Equal([1, 2, 3], back.Counts);
        Assert.Equal(0.5f, back.Rates["a"]);
        // Skipped was 9 before the trip; 0 is the int default, so the value did not travel through
        // the JSON.
        Assert.Equal(0, back.Skipped);

        foreach (var type in new[] { typeof(Sample), typeof(Tilevale.Data.PlayerData) })
        {
            // A property without a getter could not be written, so each contract entry must have
            // one.
            var contract = JsonUtil.Contract(type);
            Assert.Equal(JsonTypeInfoKind.Object, contract.Kind);
            Assert.NotEmpty(contract.Properties);
            Assert.All(contract.Properties, p => Assert.NotNull(p.Get));
            Assert.DoesNotContain(contract.Properties, p => p.Name == nameof(Sample.Skipped));
        }
    }
}
