/*
 * Reads the references compiled into the server's and the protocol's assemblies and fails if
 * either directly names the game, its engine or an assembly whose name starts with MonoGame.
 */
using System.Reflection;

namespace Tilevale.Server.Tests;

public class LayeringTests
{
    [Theory]
    [InlineData(typeof(GameServer))]
    [InlineData(typeof(Tilevale.Protocol.WireCipher))]
    public void TheServerAndTheProtocolReferenceNoGameCode(Type inAssembly)
    {
        var names = inAssembly.Assembly.GetReferencedAssemblies().Select(a => a.Name!).ToList();
        Assert.DoesNotContain("Tilevale", names);
        Assert.DoesNotContain("Tilevale.Engine", names);
        Assert.DoesNotContain(names, n => n.StartsWith("MonoGame", StringComparison.Ordinal));
    }
}
