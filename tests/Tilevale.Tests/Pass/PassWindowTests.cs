using Microsoft.Xna.Framework;
using Tilevale.Engine.Assets;
using Tilevale.Engine.Testing;
using Tilevale.Tests.Tables;
using Tilevale.UI;
using Xunit;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Pass;

/// <summary>The pass's progress screen in the real window under a virtual X server.</summary>
public class PassWindowTests
{
    [Fact]
    public async Task TheProgressScreen_DrawsItsTicketAndTheNextStepsBadge()
    {
        WindowTest.SkipWithoutXvfb();
        using var dir = new TempDir();
        string shot = Path.Combine(dir.Path, "screen.png");
        var run = await WindowRun.RunGameAsync(["--screen", UIName.GoldenPassProgressUI, "--frames", "300", "--data-dir", Path.Combine(dir.Path, "data")], shot);
        Assert.True(run.Succeeded, run.Describe());
        Assert.Contains("BaseUI - " + UIName.GoldenPassProgressUI + " Open", run.Output);
        var image = run.LoadScreenshot();
        // Design points from the centre: the ticket of the header without the pass, and the next step's badge.
        Near("pass/ticket", 0.25f, 0.7f, image, new Vector2(-402, 595));
        Near("pass/step_badge", 0.25f, 0.5f, image, new Vector2(342, 480));
    }

    private static void Near(string sprite, float u, float v, PixelImage image, Vector2 design)
    {
        var want = ShotPixels.SpritePixel(sprite, u, v);
        var got = ShotPixels.Pixel(image, 0.5f + design.X / 1080f, 0.5f - design.Y / 1920f);
        Assert.True(ShotPixels.IsNear(want, got, 28), sprite + ": want " + want + ", got " + got);
    }
}
