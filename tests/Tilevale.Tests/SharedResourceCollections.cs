namespace Tilevale.Tests;

/// <summary>
/// Tests that change what every test in the process shares, so they run alone, after the others: the process's
/// environment variables (the default data folder follows XDG_DATA_HOME, and every game a test starts inherits
/// it). Every other test builds its own game run and runs side by side with the rest.
/// </summary>
[CollectionDefinition("Process environment", DisableParallelization = true)]
public class ProcessEnvironmentCollection
{
}

/// <summary>
/// Tests whose outcome hangs on real elapsed time: they run alone, after the others, so the machine's load does
/// not move their margins. Each waits mostly on its own clock, so the collections of such tests run side by side
/// with each other (see QuietTogether); the tests of one collection run one after another.
/// </summary>
/// <remarks>A server answering 200 ms after or before a route's time-out.</remarks>
[CollectionDefinition("Real time: server time-outs", DisableParallelization = true)]
[Tilevale.Tests.Shared.QuietTogether]
public class ServerTimeOutsCollection
{
}

/// <remarks>A download judged stalled after a second of silence.</remarks>
[CollectionDefinition("Real time: stalled downloads", DisableParallelization = true)]
[Tilevale.Tests.Shared.QuietTogether]
public class StalledDownloadsCollection
{
}
