namespace Tilevale.Tests;

/// <summary>Tests that run the game in a window under a virtual X server run one after another: a second X server
/// starting beside the first may take its display number and the two games' pictures mix.</summary>
[CollectionDefinition("Window")]
public class WindowCollection
{
}
