namespace Tilevale.Server.Tests;

/// <summary>The tests that start two real server processes on one PostgreSQL database, one class after another,
/// so their connections stay within the test cluster's: the longest collection of the project, so it starts first.
/// The other tests of a real process (on SQLite files of their own) run beside it.</summary>
[CollectionDefinition("Server processes")]
[Tilevale.Tests.Shared.StartsFirst]
public sealed class ServerProcessesCollection
{
}

/// <summary>Tests that weigh the test process's whole heap: they run alone, after the others, so what other tests
/// allocate meanwhile is not counted as theirs.</summary>
[CollectionDefinition("Process memory", DisableParallelization = true)]
public sealed class ProcessMemoryCollection
{
}

/// <summary>Tests whose crowds of connections load the whole machine for a while: they run alone, after the others,
/// so no other test's timing suffers from them.</summary>
[CollectionDefinition("Connection crowd", DisableParallelization = true)]
public sealed class ConnectionCrowdCollection
{
}
