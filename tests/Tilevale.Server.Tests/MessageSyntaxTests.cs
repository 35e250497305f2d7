/*
 * Posts a table of hand-written message texts to one test server and compares the status code of
 * each reply with the expected one. The texts are sent as written, because a serializer could not
 * produce the broken ones. EachMessageGetsItsAnswer walks the table in order with one client and
 * one caller, so the accepted messages build on the same player's stored state. Mismatches are
 * collected and reported together, and at the end the server's log must show no failure.
 */
using System.Net;
using Tilevale.Protocol;

namespace Tilevale.Server.Tests;

/// <summary>
/// Messages at the edges of JSON's syntax and of its numbers, each with the answer the server has always given:
/// the reader's leniencies inside the message object (comments, a comma closing an object or array) stay, and
/// whatever is not one JSON object is refused (a comment outside it, single quotes, member names without quotes),
/// as is a member named twice in one object.
/// </summary>
public class MessageSyntaxTests
{
    /// <summary>
    /// The player id written into the texts of the table. It has to match them, since the proof is
    /// made for this id and a message naming somebody else would be refused for that and not for
    /// its syntax.
    /// </summary>
    private const string Caller = "syntax-1";

    /// <summary>
    /// Nested empty arrays: Deep(2) gives [[]]. The table puts them under "v" in the stored value,
    /// whose own object is one more level, so Deep(29) makes a value 30 deep and Deep(39) one 40
    /// deep. The message object around the value adds a further level: 31 and 41 in the whole text.
    /// </summary>
    private static string Deep(int depth) => new string('[', depth) + new string(']', depth);

    /// <summary>(what, route, message text, answer). Every message is proven as <see cref="Caller"/>.</summary>
    private static readonly (string Name, string Route, string Json, HttpStatusCode Status)[] Cases =
    [
        ("a plain report", "Activity/updateScore", """{"playerId":"syntax-1","times":1,"score":5}""", HttpStatusCode.OK),
        // A member named twice is refused, whichever of the two would be sound.
        ("a repeated member, the last sound", "Activity/updateScore", """{"playerId":"syntax-1","times":1,"score":-1,"score":6}""", HttpStatusCode.BadRequest),
        ("a repeated member, the first sound", "Activity/updateScore", """{"playerId":"syntax-1","times":1,"score":6,"score":-1}""", HttpStatusCode.BadRequest),
        ("a repeated caller, the last naming the caller", "Activity/updateScore", """{"playerId":"someone-else","playerId":"syntax-1","times":1,"score":7}""", HttpStatusCode.BadRequest),
        ("a repeated caller, the last naming another", "Activity/updateScore", """{"playerId":"syntax-1","playerId":"someone-else","times":1,"score":7}""", HttpStatusCode.BadRequest),
        ("a member repeated deep in a stored value", "Save", """{"playerId":"syntax-1","key":"k","value":{"a":{"b":1,"b":1}}}""", HttpStatusCode.BadRequest),
        ("the same name in two objects", "Save", """{"playerId":"syntax-1","key":"k","value":{"a":{"b":1},"c":{"b":1}}}""", HttpStatusCode.OK),
        ("a comment inside the object", "Activity/updateScore", """{"playerId":"syntax-1", /* the total */ "times":1,"score":8}""", HttpStatusCode.OK),
        ("a line comment inside the object", "Activity/updateScore", "{\"playerId\":\"syntax-1\",\"times\":1, // the total\n\"score\":8}", HttpStatusCode.OK),
        ("a comma closing the object", "Activity/updateScore", """{"playerId":"syntax-1","times":1,"score":9,}""", HttpStatusCode.OK),
        ("a comma closing an array", "Compensation/receiveCompensation", """{"playerId":"syntax-1","compensations":[{"id":1,"time":2},]}""", HttpStatusCode.OK),
        ("a comment before the message", "Activity/updateScore", """/* a report */ {"playerId":"syntax-1","times":1,"score":9}""", HttpStatusCode.BadRequest),
        ("a comment after the message", "Activity/updateScore", """{"playerId":"syntax-1","times":1,"score":9} // a report""", HttpStatusCode.BadRequest),
        ("a second object after the message", "Activity/updateScore", """{"playerId":"syntax-1","times":1,"score":9} {}""", HttpStatusCode.BadRequest),
        ("text after the message", "Activity/updateScore", """{"playerId":"syntax-1","times":1,"score":9} x""", HttpStatusCode.BadRequest),
        ("an array for a message", "Activity/updateScore", """[{"playerId":"syntax-1"}]""", HttpStatusCode.BadRequest),
        ("a string for a message", "Activity/updateScore", "\"syntax-1\"", HttpStatusCode.BadRequest),
        ("no message at all", "Activity/updateScore", "", HttpStatusCode.BadRequest),
        ("a message cut short", "Activity/updateScore", """{"playerId":"syntax-1","times":1""", HttpStatusCode.BadRequest),
        // Not JSON, though a lenient reader once took them.
        ("single quotes", "Activity/updateScore", """{'playerId':'syntax-1','times':1,'score':9}""", HttpStatusCode.BadRequest),
        ("member names without quotes", "Activity/updateScore", """{playerId:"syntax-1",times:1,score:9}""", HttpStatusCode.BadRequest),
        ("NaN for a count", "Activity/updateScore", """{"playerId":"syntax-1","times":1,"score":NaN}""", HttpStatusCode.BadRequest),
        ("a fraction for a count", "Activity/updateScore", """{"playerId":"syntax-1","times":1,"score":9.0}""", HttpStatusCode.BadRequest),
        ("an exponent for a count", "Activity/updateScore", """{"playerId":"syntax-1","times":1,"score":9e0}""", HttpStatusCode.BadRequest),
        ("a count past any integer", "Activity/updateScore", """{"playerId":"syntax-1","times":1,"score":123456789012345678901234567890}""", HttpStatusCode.BadRequest),
        ("a count past a double", "Activity/updateScore", """{"playerId":"syntax-1","times":1,"score":1e400}""", HttpStatusCode.BadRequest),
        ("a count as text", "Activity/updateScore", """{"playerId":"syntax-1","times":1,"score":"9"}""", HttpStatusCode.BadRequest),
        ("minus zero", "Activity/updateScore", """{"playerId":"syntax-1","times":1,"score":-0}""", HttpStatusCode.OK),
        ("null for an optional level", "Activity/updateScore", """{"playerId":"syntax-1","times":1,"score":9,"level":null}""", HttpStatusCode.BadRequest),
        ("an escaped member name", "Activity/updateScore", """{"\u0070layerId":"syntax-1","times":1,"score":9}""", HttpStatusCode.OK),
        ("a stored value 30 deep", "Save", """{"playerId":"syntax-1","key":"k","value":{"v":""" + Deep(29) + "}}", HttpStatusCode.OK),
        ("a stored value 40 deep", "Save", """{"playerId":"syntax-1","key":"k","value":{"v":""" + Deep(39) + "}}", HttpStatusCode.BadRequest),
        ("a replace flag as text", "Sync/save", """{"socialId":"syntax-s","socialType":1,"data":"d","replaceNewer":"yes"}""", HttpStatusCode.OK),
        ("a null sign-in key", "Sync/save", """{"socialId":"syntax-s","socialType":1,"data":"d","socialKey":null}""", HttpStatusCode.BadRequest),
    ];

    /// <summary>
    /// One test runs the whole table on a single server, so a new row costs one request and no new
    /// start. Rows are not isolated from each other: the scores all go to window 1 of the same
    /// player, and the stored values all use the key "k". A row should therefore expect an answer
    /// that does not depend on what earlier rows stored.
    /// </summary>
    [Fact]
    public async Task EachMessageGetsItsAnswer()
    {
        await using var t = await TestServer.Start();
        var client = new WireClient(t.Server.BaseUrl);
        // Gathered instead of asserted at once, so that a change in the reader shows every row it
        // affects in one run.
        var failures = new List<string>();
        foreach (var c in Cases)
        {
            // Each message gets its own proof. The cloud-save routes also need an account token,
            // made for "syntax-s", the socialId their rows carry; elsewhere Account is null. A
            // cloud-save row with another socialId would need a token to match.
            var proof = (await client.ProofFor(Caller)) with { Account = WireRoutes.CloudSave.Contains(c.Route) ? TestKeys.AccountToken("syntax-s") : null };
            // Takes the message as text, so repeated members, comments and cut-off ends reach the
            // server unchanged.
            var reply = await client.PostMessage(c.Route, c.Json, proof);
            // A line reads like "single quotes: 200, not 400": the row's name, the status
            // received, then the one expected.
            if (reply.StatusCode != c.Status) failures.Add($"{c.Name}: {(int)reply.StatusCode}, not {(int)c.Status}");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        // A status code alone does not tell how the server came to it. A log line containing
        // "failed" breaks the test even when every answer was the expected one.
        Assert.DoesNotContain(t.LogLines(), l => l.Contains("failed"));
    }
}
