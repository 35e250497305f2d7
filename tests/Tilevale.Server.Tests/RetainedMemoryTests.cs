using System.Net;
using Tilevale.Protocol;
using Xunit;

namespace Tilevale.Server.Tests;

/// <summary>Tests that read the whole process's managed heap: they run alone, after the others, so what they see
/// grow is what they caused and not another test's server working beside them.</summary>
[CollectionDefinition("Process memory", DisableParallelization = true)]
public sealed class ProcessMemoryCollection
{
}

/// <summary>What the server keeps of the bodies it is sent.</summary>
[Collection("Process memory")]
public class RetainedMemoryTests
{
    [Fact]
    public async Task MemoryStaysBoundedUnderLargeBodiesOfUnknownRoutes()
    {
        await using var t = await TestServer.Start();
        string big = Wrap("{\"x\":\"" + new string('y', 2 * 1024 * 1024) + "\"}");
        long before = GC.GetTotalMemory(true);
        for (int i = 0; i < 30; i++)
        {
            Assert.Equal(HttpStatusCode.NotFound, (await t.Client.Post("Unknown/route" + i, big)).StatusCode);
            Assert.Equal(HttpStatusCode.OK, (await t.Client.PostSigned("Save", "{\"playerId\":\"p\",\"key\":\"k\",\"value\":{\"v\":\"" + new string('z', 60_000) + "\"}}")).StatusCode);
        }
        long after = GC.GetTotalMemory(true);
        Assert.True(after - before < 64L * 1024 * 1024, $"memory grew by {(after - before) >> 20} MB");
        Assert.All(t.Server.Requests.All(), r => Assert.True(r.Json.Length <= RequestLog.SummaryLength));
    }

    private static string Wrap(string message) => WireCipher.Wrap(message, TestKeys.NetworkKey, TestKeys.CipherIv);
}
