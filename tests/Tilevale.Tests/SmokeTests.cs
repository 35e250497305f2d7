/*
 * Checks that an unknown command-line option makes Program.Main return 2.
 */
namespace Tilevale.Tests;

public class ProgramTests
{
    [Fact]
    public void BadOptionExitsWithUsageCode() => Assert.Equal(2, Program.Main(new[] { "--nope" }));
}
