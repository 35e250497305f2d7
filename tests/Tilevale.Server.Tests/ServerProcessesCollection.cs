namespace Tilevale.Server.Tests;

/// <summary>The tests that start real server processes, one class after another: the longest collection of the
/// project, so it starts first.</summary>
[CollectionDefinition("Server processes")]
[Tilevale.Tests.Shared.StartsFirst]
public sealed class ServerProcessesCollection
{
}
