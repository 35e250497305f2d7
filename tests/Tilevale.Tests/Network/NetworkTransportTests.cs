/*
 * Checks the game's HTTP client from the outside: which addresses it accepts, what a request looks
 * like on the wire, how it treats an oversized reply, and what it lets into the log. Tests that
 * need a real answer use the shared local server, reset before each test; the wire format is read
 * by a small probe server instead. LogCapture gathers the log lines, since some failures and all
 * redaction can be seen only there.
 */
using Tilevale.Platform;
using System.Text.Json.Nodes;
using Tilevale.Framework;
using NetworkClient = Tilevale.Framework.Network;

namespace Tilevale.Tests.Network;

public class NetworkTransportTests : IClassFixture<LocalServerFixture>, IDisposable
{
    private readonly GameRunFixture _run = new();
    private readonly LocalServerFixture fx;

    public void Dispose() => _run.Dispose();

    public NetworkTransportTests(LocalServerFixture fx)
    {
        this.fx = fx;
        fx.Reset();
    }

    [Theory]
    [InlineData("https://games.example.net:7944/Save", true)]
    [InlineData("http://127.0.0.1:7945/Save", true)]
    [InlineData("http://localhost:7945/Save", true)]
    [InlineData("http://[::1]:7945/Save", true)]
    [InlineData("http://games.example.net:7945/Save", false)]
    [InlineData("http://10.0.0.2:7945/Save", false)]
    [InlineData("ftp://127.0.0.1/Save", false)]
    [InlineData("127.0.0.1:7945/Save", false)]
    public void PlainHttpOnlyToLoopback(string uri, bool allowed) =>
        Assert.Equal(allowed, NetworkClient.IsAllowedAddress(uri, out _));

    [Fact]
    public async Task PlainHttpToAnotherHostIsRefusedBeforeAnyConnection()
    {
        using var log = new LogCapture();
        var n = new NetworkClient(TestKeys.NetworkKey, "http://games.example.net:7945");
        var e = await Assert.ThrowsAsync<NetworkException>(() => n.Send("Save", new JsonObject(), 30));
        Assert.Equal("Network PostJson Error", e.Message);
        // The exception carries only a general message, so the log is where this refusal can be
        // told from a failed connection.
        Assert.Contains(log.Lines, l => l.StartsWith("PostJson Error: plain http is allowed for loopback hosts only"));
    }

    [Fact]
    public async Task RequestIsOneEncipheredContentMemberWithTheJsonContentType()
    {
        string? body = null, contentType = null;
        var n = new NetworkClient(TestKeys.NetworkKey, fx.Server.BaseUrl);
        // The probe's callback gets the raw request and returns the reply body, which lets the
        // test see the envelope before any server code opens it.
        await using var probe = await RawServer.StartAsync(ctx =>
        {
            contentType = ctx.Request.ContentType;
            body = new StreamReader(ctx.Request.Body).ReadToEndAsync().GetAwaiter().GetResult();
            // The server's request thread is not part of the test's run: it names the test IV itself.
            return SecurityUtil.Encrypt("""{"result":1}""", TestKeys.NetworkKey, TestKeys.CipherIv);
        });
        // The request goes to the probe through a second client; n only serves to check the
        // address it reports.
        var reply = await new NetworkClient(TestKeys.NetworkKey, probe.BaseUrl).Send("Invitation/getInvitations", new JsonObject(), 2);

        Assert.Equal("""{"result":1}""", reply);
        Assert.Equal("application/json;charset=utf-8", contentType);
        var o = JsonUtil.ParseObject(body!);
        Assert.Equal("content", Assert.Single(o).Key);
        // An empty object is still enciphered and sent, as {}.
        Assert.Equal("{}", SecurityUtil.Decrypt((string)o["content"]!, TestKeys.NetworkKey));
        Assert.Equal(fx.Server.BaseUrl, n.GetServerUrl());
    }

    [Fact]
    public async Task ReplyLargerThanTheCapFails()
    {
        var big = new SyncSocialAllData { socialId = "big", socialType = 1, data = new string('x', 20_000), displayData = "" };
        var client = fx.Client();
        Assert.True(await client.SyncSave(big));

        // The stored save has 20,000 characters, well over this client's cap of 4096 bytes.
        var small = new NetworkClient(TestKeys.NetworkKey, fx.Server.BaseUrl, new NetworkOptions { MaxReplyBytes = 4096 });
        var e = await Assert.ThrowsAsync<NetworkException>(() => small.Send("Sync/load", """{"socialId":"big","socialType":1}""", 8));
        Assert.Equal("Network PostJson Error", e.Message);
        // The default client still reads the save whole, so the failure came from the cap and not
        // from the server or the stored data.
        Assert.Equal(big.data, (await client.SyncLoad("big", 1))!.data);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task BodiesReachOnlyTheDebugLogAndThenWithoutSavesOrAccountIds(bool verbose)
    {
        IReadOnlyList<string> lines;
        GameNetwork client;
        // The client is made inside the capture so that its first calls are covered too. The lines
        // are copied out before disposal, and the client is kept because its secrets are looked up
        // afterwards.
        using (var log = new LogCapture(verbose))
        {
            client = fx.Client("player-42");
            await client.SyncSave(new SyncSocialAllData { socialId = "acct-SECRET", socialType = 3, data = "{\"PlayerData\":\"PAYLOAD\"}", displayData = "SUMMARY" });
            await client.SyncLoad("acct-SECRET", 3);
            await client.UpdateLeagueScore("player-42", 1, 1, 1, 77);
            lines = log.Lines;
        }

        string all = string.Join("\n", lines);
        Assert.DoesNotContain("acct-SECRET", all);
        Assert.DoesNotContain("PAYLOAD", all);
        Assert.DoesNotContain("SUMMARY", all);
        Assert.DoesNotContain(fx.Server.BaseUrl, all);
        // Nor the player's device key, nor the account's token.
        Assert.DoesNotContain(client.Credentials.SecretOf("player-42")!, all);
        Assert.DoesNotContain(client.Credentials.ProfileKey(3, "acct-SECRET")!, all);
        // This line is expected at both settings: it names the provider, 3, but not the account.
        Assert.Contains("<color=green>AccountLogic-->SyncSave</color> 3", lines);
        if (verbose)
        {
            // Looks for the hidden marker as well, which shows that the body was logged and
            // redacted rather than simply left out.
            Assert.Contains(lines, l => l.StartsWith("<color=blue>Network send Sync/save") && l.Contains(NetworkLogText.Hidden));
            Assert.Contains(lines, l => l.StartsWith("<color=green>LeagueRankLogic-->C2SRankUpdateScore</color> {\"result\""));
        }
        else
        {
            // Without verbose logging even the player id must be absent, though it may appear in
            // the verbose lines.
            Assert.DoesNotContain("player-42", all);
            Assert.DoesNotContain(lines, l => l.Contains("Network send"));
        }
    }

    /// <summary>
    /// A hidden value is replaced whole, whether it is a string or a nested object, while null
    /// stays null and playerId stays readable. Text that cannot be parsed is reduced to its length,
    /// 8 for "not json".
    /// </summary>
    [Theory]
    [InlineData("""{"socialId":"a","socialType":1,"data":"{\"x\":1}","displayData":null}""", """{"socialId":"<hidden>","socialType":1,"data":"<hidden>","displayData":null}""")]
    [InlineData("""{"result":[{"value":{"a":1},"playerId":"p"}]}""", """{"result":[{"value":"<hidden>","playerId":"p"}]}""")]
    [InlineData("""{"result":{"playerId":"p","secret":"S3CR3T"}}""", """{"result":{"playerId":"p","secret":"<hidden>"}}""")]
    [InlineData("""{"socialId":"a","socialType":1,"socialKey":"K3Y"}""", """{"socialId":"<hidden>","socialType":1,"socialKey":"<hidden>"}""")]
    [InlineData("not json", "(8 chars, not JSON)")]
    public void RedactionBlanksSavesAndAccountIds(string json, string expected) =>
        Assert.Equal(expected, NetworkLogText.Redact(json));
}
