/*
 * Runs a server inside the test and sends it text and numbers it must refuse, checking both the
 * HTTP answer and the log. A table of messages goes through one server per storage engine, so a
 * difference between engines shows as a failing case for that engine. Two further tests cover what
 * the table cannot express: bytes that are not valid UTF-8 beneath the encryption, and control
 * characters in the route itself. Each test starts its own server, so the log lines it reads come
 * from its own requests.
 */
using System.Text.Json.Nodes;
using System.Net;
using Tilevale.Protocol;

namespace Tilevale.Server.Tests;

/// <summary>
/// Text no storage engine keeps as sent, and out-of-range numbers: each bad input gets its answer, the same on
/// every engine, and a route can never write a line of its own into the server's log.
/// </summary>
public class BadInputTests
{
    /// <summary>
    /// MemberData looks this name up on the test class itself, so the shared list of engines is
    /// passed on here.
    /// </summary>
    public static TheoryData<string> Engines() => TestDatabases.Engines();

    /// <summary>
    /// The JSON texts in the table spell this id out rather than interpolate it, so a change here
    /// must be made there too, or the proofs are signed for a different player.
    /// </summary>
    private const string Attacker = "bad-input-1";

    /// <summary>(what, route, message as JSON text, answer). Every message is sent with a valid proof of its own player.</summary>
    private static readonly (string Name, string Route, string Json, HttpStatusCode Status)[] Cases =
    [
        ("NUL in the caller's id", "Activity/updateScore", """{"playerId":"bad-input-1\u0000x","times":1,"score":5}""", HttpStatusCode.BadRequest),
        ("NUL in a registered id", WireRoutes.Register, """{"playerId":"new-\u0000"}""", HttpStatusCode.BadRequest),
        ("NUL in a stored value's key", "Save", """{"playerId":"bad-input-1","key":"k\u0000","value":{"v":1}}""", HttpStatusCode.BadRequest),
        ("NUL deep in a stored value", "Save", """{"playerId":"bad-input-1","key":"k","value":{"a":[{"b":"x\u0000y"}]}}""", HttpStatusCode.BadRequest),
        ("NUL in a member name", "Save", """{"playerId":"bad-input-1","key":"k","value":{"a\u0000":1}}""", HttpStatusCode.BadRequest),
        ("NUL in a cloud save", "Sync/save", """{"socialId":"bad-social","socialType":1,"data":"d\u0000","socialKey":"AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA="}""", HttpStatusCode.BadRequest),
        ("NUL in an invitee", "Invitation/acceptInvitation", """{"inviterId":"x-1","inviteeId":"bad-input-1\u0000"}""", HttpStatusCode.BadRequest),
        ("a lone high surrogate in an id", "Invitation/acceptInvitation", """{"inviterId":"x-\ud800","inviteeId":"bad-input-1"}""", HttpStatusCode.BadRequest),
        ("a lone low surrogate in an id", "Invitation/acceptInvitation", """{"inviterId":"x-\udc00","inviteeId":"bad-input-1"}""", HttpStatusCode.BadRequest),
        ("a surrogate pair the wrong way round", "Save", """{"playerId":"bad-input-1","key":"\ude00\ud83d","value":{"v":1}}""", HttpStatusCode.BadRequest),
        ("a lone surrogate at the end of a key", "Save", """{"playerId":"bad-input-1","key":"k\ud83d","value":{"v":1}}""", HttpStatusCode.BadRequest),
        ("a negative sky-race target", "SkyRaceActivity/joinRoom", """{"playerId":"bad-input-1","level":50,"target":-1}""", HttpStatusCode.BadRequest),
        // What is sound still passes: a whole surrogate pair, and a target of 0 (taken as 1).
        ("a whole surrogate pair", "Save", """{"playerId":"bad-input-1","key":"k\ud83d\ude00","value":{"v":"\ud83d\ude00"}}""", HttpStatusCode.OK),
        ("a sky-race target of 0", "SkyRaceActivity/joinRoom", """{"playerId":"bad-input-1","level":50,"target":0}""", HttpStatusCode.OK),
    ];

    [Theory]
    [MemberData(nameof(Engines))]
    public async Task EachBadInputGetsItsAnswer(string engine)
    {
        // Disposal runs in reverse order of declaration: the server stops before its database is
        // taken away.
        await using var db = await TestDatabases.Create(engine);
        await using var t = await TestServer.Start(db.Connection);
        var client = new WireClient(t.Server.BaseUrl, database: db.Connection);
        // Mismatches are gathered instead of asserted one by one, so a single run names every
        // failing case of the engine.
        var failures = new List<string>();
        foreach (var c in Cases)
        {
            var proof = c.Route == WireRoutes.Register ? null : await client.ProofFor(Attacker);
            var reply = await client.PostMessage(c.Route, c.Json, proof);
            if (reply.StatusCode != c.Status) failures.Add($"{c.Name}: {(int)reply.StatusCode}, not {(int)c.Status}");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        // Nothing reached the storage: no false storage failure was logged.
        Assert.DoesNotContain(t.LogLines(), l => l.Contains("storage failed"));
    }

    [Fact]
    public async Task AMessageThatIsNotUtf8IsRefused()
    {
        await using var t = await TestServer.Start();
        // A lone surrogate written straight into the bytes (ED A0 80) rather than escaped.
        byte[] message = [.. "{\"playerId\":\"x-"u8, 0xED, 0xA0, 0x80, .. "\"}"u8];
        // The message is encrypted by hand because it has to stay bytes: encoding a string with a
        // lone surrogate as UTF-8 would put the replacement character (EF BF BD) in its place, and
        // the message would be valid.
        using var aes = System.Security.Cryptography.Aes.Create();
        aes.Key = System.Text.Encoding.ASCII.GetBytes(TestKeys.NetworkKey);
        aes.IV = System.Text.Encoding.ASCII.GetBytes(TestKeys.CipherIv);
        string content = Convert.ToBase64String(aes.EncryptCbc(message, aes.IV));
        var reply = await t.Client.Post(WireRoutes.Register, WireJson.Write(new { content }));
        Assert.Equal(HttpStatusCode.BadRequest, reply.StatusCode);
        // A 400 has many causes; the log line shows that the encoding was the one here.
        Assert.Contains(t.LogLines(), l => l.Contains("not UTF-8"));
    }

    /// <summary>
    /// The expected texts are verbatim strings: a sent %0A must be logged as a backslash and an n,
    /// not as a line break. A sent backslash (%5C) comes out doubled, which keeps it distinct from
    /// the start of an escape.
    /// </summary>
    [Theory]
    [InlineData("Activity%0Agame server: forged line", @"/Activity\ngame server: forged line")]
    [InlineData("Activity%0D%0Aforged", @"/Activity\r\nforged")]
    [InlineData("Activity%E2%80%A8forged", @"/Activity\u2028forged")]
    [InlineData("a%5Cb%1B", @"/a\\b\u001b")]
    public async Task ARouteIsLoggedEscaped(string sent, string logged)
    {
        await using var t = await TestServer.Start();
        var reply = await t.Client.Post(sent, "{}");
        Assert.Equal(HttpStatusCode.NotFound, reply.StatusCode);
        var line = Assert.Single(t.LogLines(), l => l.Contains("refused (404)"));
        Assert.Contains(logged + " refused", line);
        // U+2028 and U+2029 separate lines but are not control characters to char.IsControl, so
        // they are named apart.
        Assert.DoesNotContain(t.LogLines(), l => l.Any(ch => char.IsControl(ch) || ch is '\u2028' or '\u2029'));
    }
}
