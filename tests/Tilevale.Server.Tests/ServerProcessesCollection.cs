namespace Tilevale.Server.Tests;

/// <summary>The tests that start two real server processes on one PostgreSQL database, one class after another,
/// so their connections stay within the test cluster's: the longest collection of the project, so it starts first.
/// The other tests of a real process (on SQLite files of their own) run beside it.</summary>
[CollectionDefinition("Server processes")]
[Tilevale.Tests.Shared.StartsFirst]
public sealed class ServerProcessesCollection
{
}
