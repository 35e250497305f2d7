namespace Tilevale.Tests;

/// <summary>
/// The few tests that change what every test in the process shares, so they run alone, after the others: the
/// static scan (it puts other values into the engine's process-wide statics to check the engine's reset). Every
/// other test builds its own game run and runs side by side with the rest.
/// </summary>
[CollectionDefinition("Global state", DisableParallelization = true)]
public class GlobalStateCollection
{
}

/// <summary>
/// Tests that measure real elapsed time in fractions of a second (a server answering 250 ms after or before a
/// time-out): they run alone, after the others, so the machine's load does not move their margins.
/// </summary>
[CollectionDefinition("Real time", DisableParallelization = true)]
public class RealTimeCollection
{
}
