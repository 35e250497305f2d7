namespace Tilevale.Tests;

/// <summary>Tests that change process-wide state (settings in force, log sinks, data folder) run one at a time.</summary>
[CollectionDefinition("Global state", DisableParallelization = true)]
public class GlobalStateCollection
{
}
