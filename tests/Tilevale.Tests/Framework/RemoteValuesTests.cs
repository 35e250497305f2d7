using System.Text.Json.Nodes;
using Tilevale.Framework;

namespace Tilevale.Tests.Framework;

/// <summary>
/// The typed getters of remote values, one row per kind of value a remote configuration sends: what each getter
/// reads, and the service's own fallback (0, false, 0.0, "") for a value of another kind. A text that looks like a
/// date is a text as it was written.
/// </summary>
public sealed class RemoteValuesTests
{
    public static TheoryData<string, string, long, bool, float, string> Values() => new()
    {
        // JSON value, GetString, GetLong, GetBool, GetFloat, GetJson
        { "12", "12", 12, false, 12f, "{}" },
        { "2.0", "2", 0, false, 2f, "{}" },
        { "1.5", "1.5", 0, false, 1.5f, "{}" },
        { "99999999999999999999", "99999999999999999999", 0, false, 1e20f, "{}" },
        { "true", "True", 0, true, 0f, "{}" },
        { "\"true\"", "true", 0, true, 0f, "true" },
        { "\"42\"", "42", 42, false, 42f, "42" },
        { "\"2026-12-31T08:30:15\"", "2026-12-31T08:30:15", 0, false, 0f, "2026-12-31T08:30:15" },
        { "null", "", 0, false, 0f, "{}" },
        { "[1,2]", "[1,2]", 0, false, 0f, "[1,2]" },
        { "{\"a\":1}", "{\"a\":1}", 0, false, 0f, "{\"a\":1}" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void EachGetterReadsItsKindAndFallsBackOnAnother(string json, string text, long whole, bool flag, float number, string jsonText)
    {
        var parsed = JsonRemoteConfigValues.Parse("{\"k\":" + json + "}");
        // Values built in code read as the same values parsed from text.
        var built = new JsonRemoteConfigValues(new JsonObject { ["k"] = JsonNode.Parse(json) });
        foreach (var values in new[] { parsed, built })
        {
            Assert.True(values.HasKey("k"));
            Assert.False(values.HasKey("K"));
            Assert.Equal(text, values.GetString("k"));
            Assert.Equal(whole, values.GetLong("k"));
            Assert.Equal(flag, values.GetBool("k"));
            Assert.Equal(number, values.GetFloat("k"));
            Assert.Equal(jsonText, values.GetJson("k"));
        }
        var withInt = new JsonRemoteConfigValues(new JsonObject { ["k"] = 7, ["f"] = 2.5f, ["b"] = true });
        Assert.Equal((7L, 7, 2.5f, true), (withInt.GetLong("k"), withInt.GetInt("k"), withInt.GetFloat("f"), withInt.GetBool("b")));
        Assert.True(withInt.IsOfType("k", typeof(int)));
    }
}
