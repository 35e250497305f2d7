/*
 * Checks how HostOptions.Parse turns command-line words into options, and that words it cannot use
 * end in an ArgumentException.
 */
using Tilevale.Engine.Host;

namespace Tilevale.Engine.Tests;

public class HostOptionsTests
{
    [Fact]
    public void ParsesWindowOptions()
    {
        var o = HostOptions.Parse(new[] { "--frames", "3", "--screenshot", "a.png", "--screen", "EngineGallery", "--data-dir", "/tmp/x" });
        Assert.Equal(3, o.Frames);
        Assert.Equal("a.png", o.ScreenshotPath);
        Assert.Equal("EngineGallery", o.Screen);
        Assert.Equal("/tmp/x", o.DataDir);
        Assert.False(o.Unpaced);
        Assert.True(HostOptions.Parse(new[] { "--frames", "3", HostOptions.UnpacedFlag }).Unpaced);
        // Without a size the window fits its display; with one it is that size.
        Assert.Null(o.WindowWidth);
        // The size is read as width, then height.
        var sized = HostOptions.Parse(new[] { HostOptions.WindowFlag, "720x1280" });
        Assert.Equal((720, 1280), (sized.WindowWidth, sized.WindowHeight));
    }

    /// <summary>
    /// The rows hold a zero count, text for a number, an unknown flag and malformed sizes.
    /// Assert.Throws wants exactly ArgumentException, so a FormatException or a derived type would
    /// fail the row.
    /// </summary>
    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "x")]
    [InlineData("--bogus", "1")]
    [InlineData("--window", "540")]
    [InlineData("--window", "0x960")]
    [InlineData("--window", "axb")]
    public void RejectsBadOptions(string a, string b) =>
        Assert.Throws<ArgumentException>(() => HostOptions.Parse(new[] { a, b }));
}
