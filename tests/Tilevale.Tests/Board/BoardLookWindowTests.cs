using System.Text.RegularExpressions;
using Tilevale.Engine.Assets;
using Tilevale.Engine.Testing;
using Tilevale.Tests.Tables;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Board;

/// <summary>
/// The look of a board at rest in the real window: level 200 (layers, covered tiles, fanned stacks) after 300
/// steps, compared with a shot of the same moment taken when every tile was drawn in four quads (drop shadow,
/// plate, face, dark cover) and the board was drawn afresh each frame. Today's board is one cached picture
/// with the shadow baked into the plate and covered tiles tinted, and must look the same.
/// </summary>
[Tilevale.Tests.Shared.StartsFirst(Tilevale.Tests.Shared.StartsFirstAttribute.Longest)]
public class BoardLookWindowTests
{
    public static readonly string Reference = Path.Combine(RepoPaths.Root, "tests", "Tilevale.Tests", "Board", "Shots", "level200_at_rest.png");

    /// <summary>The rows compared: the tiles and the stacks, below the title bar and above the collection bar.</summary>
    public const float Top = 125f / 960f, Bottom = 620f / 960f;

    [Fact]
    public async Task TheRestingBoardLooksAsItDidWhenEveryTileWasDrawnInFourQuads()
    {
        WindowTest.SkipWithoutXvfb();
        using var dir = new TempDir();
        string shot = Path.Combine(dir.Path, "board.png"), direct = Path.Combine(dir.Path, "direct.png");
        var run = await WindowRun.RunGameAsync(
            ["--level", "200", "--frames", "300", "--frame-stats", "--direct-screenshot", direct, "--data-dir", Path.Combine(dir.Path, "data")], shot);
        Assert.True(run.Succeeded, run.Describe());
        // The board was shown as its picture (not drawn tile by tile).
        Assert.Matches(new Regex(@"draw-stats: .* pictures=1;"), run.Output);

        var diff = Compare(PixelImage.Load(Reference), run.LoadScreenshot(), Top, Bottom);
        Assert.True(diff.Width == 540 && diff.Height == 960, $"the shot is {diff.Width} x {diff.Height}");
        // Edges of plates and faces are filtered a little differently; nothing may be missing or moved.
        Assert.True(diff.MeanDifference <= 1.0, diff.ToString());
        Assert.True(diff.FarOff <= diff.Compared / 200, diff.ToString());

        // The same frame drawn afresh, graphic by graphic, is the picture's twin.
        var twin = Compare(PixelImage.Load(direct), run.LoadScreenshot(), 0f, 1f);
        Assert.True(twin.MeanDifference <= 0.5 && twin.FarOff <= twin.Compared / 1000, twin.ToString());
    }

    /// <summary>
    /// Tiles picked by the automatic player leave the board's picture and come to rest in the bar, whose tray is
    /// drawn into that picture too: once the full bar waits for the level's end, the frame shown from the remade
    /// picture is the twin of the frame drawn afresh (no tile left on the board, none missing from the bar).
    /// </summary>
    [Fact]
    public async Task AfterPicksTheBoardAndTheFullBarLookFromTheirPictureAsDrawnAfresh()
    {
        WindowTest.SkipWithoutXvfb();
        using var dir = new TempDir();
        string shot = Path.Combine(dir.Path, "board.png"), direct = Path.Combine(dir.Path, "direct.png");
        // The frames count from the level's first (the automatic player restarts the figures there), so however
        // quick the start-up, the run ends once the thirteenth tile has landed and before the full bar loses.
        var run = await WindowRun.RunGameAsync(
            ["--level", "200", Tilevale.Board.LevelLaunch.AutoPlayFlag, "--unpaced", "--frames", "200", "--frame-stats",
             "--direct-screenshot", direct, "--data-dir", Path.Combine(dir.Path, "data")], shot);
        Assert.True(run.Succeeded, run.Describe());
        var m = Regex.Match(run.Output, @"autoplay: taps (\d+), left the board (\d+), reached the bar (\d+), .* in the bar (\d+);");
        Assert.True(m.Success, run.Describe());
        // Every tapped tile has landed and the bar is full: nothing moves while the frame is taken.
        Assert.Equal(m.Groups[1].Value, m.Groups[3].Value);
        Assert.Equal("7", m.Groups[4].Value);
        var made = Regex.Match(run.Output, @"frames that remade a picture (\d+) of");
        Assert.True(made.Success && int.Parse(made.Groups[1].Value) >= 10, run.Describe());

        var twin = Compare(PixelImage.Load(direct), run.LoadScreenshot(), 0f, 1f);
        Assert.True(twin.MeanDifference <= 0.5 && twin.FarOff <= twin.Compared / 1000, twin.ToString());
    }

    public readonly record struct ShotDifference(int Width, int Height, int Compared, double MeanDifference, int FarOff, int Largest)
    {
        public override string ToString() =>
            $"{Compared} pixels compared: mean channel difference {MeanDifference:0.000}, {FarOff} pixels off by more than {FarOffBy}, largest {Largest}";
    }

    public const int FarOffBy = 24;

    /// <summary>Channel differences of two shots over the rows between <paramref name="top"/> and <paramref name="bottom"/> (0..1 from the top).</summary>
    public static ShotDifference Compare(PixelImage want, PixelImage got, float top, float bottom)
    {
        if (want.Width != got.Width || want.Height != got.Height) return new(got.Width, got.Height, 0, double.MaxValue, int.MaxValue, 255);
        int y0 = (int)(top * want.Height), y1 = (int)(bottom * want.Height);
        long sum = 0;
        int far = 0, largest = 0, n = 0;
        for (int y = y0; y < y1; y++)
        for (int x = 0; x < want.Width; x++)
        {
            var a = want.GetPixel(x, y);
            var b = got.GetPixel(x, y);
            int d = Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));
            sum += Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
            if (d > FarOffBy) far++;
            largest = Math.Max(largest, d);
            n++;
        }
        return new(got.Width, got.Height, n, sum / (3.0 * n), far, largest);
    }
}
