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
/// Tests whose outcome hangs on real elapsed time (a server answering 250 ms after or before a time-out, a
/// download judged stalled after two seconds of silence): they run alone, after the others, so the machine's load
/// does not move their margins.
/// </summary>
[CollectionDefinition("Real time", DisableParallelization = true)]
public class RealTimeCollection
{
}
