using Tilevale.Board;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Board;

/// <summary>
/// A tile that stays covered when a tile over it is picked shows its cover as the show step sets it, whatever
/// changed on it since it was last shown covered.
/// </summary>
public class CoverShowTests : IDisposable
{
    private readonly GameRunFixture _run = new();

    public void Dispose() => _run.Dispose();

    public static TheoryData<string> Changes() => new() { "nothing", "kind made golden", "flag steps gone", "face and cover shown" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void ATileThatStaysCoveredShowsItsCoverAfterAPickOverIt(string change)
    {
        using var h = new BoardHarness();
        // The tile at (2,0) lies under two tiles; the pick takes one, the other still covers it.
        h.Begin("0^2^0^1&1^1^0^2&1^3^0^3");
        var below = h.At(2, 0);
        Assert.False(below.touchable);
        switch (change)
        {
            case "kind made golden":
                below.SetImgType(MonoUtils.goldenType, MonoUtils.goldenStepMax);
                break;
            case "flag steps gone":
                below.SetImgType(MonoUtils.goldenType, MonoUtils.goldenStepMax);
                below.SetCardShow(false, false);
                below.clearGolden();
                break;
            case "face and cover shown":
                below.SetImgTypeShow(true);
                below.ImgShadow!.Node.SetActive(false);
                below.ForgetShownCover();
                break;
        }

        Assert.True(h.Pick(h.At(1, 0, 1)));

        bool golden = below.Type == MonoUtils.goldenType;
        Assert.False(below.touchable);
        Assert.True(below.ImgShadow!.Node.ActiveSelf);
        Assert.Equal(255, below.ImgShadow.Color.A);
        Assert.True(below.ImgType!.Node.ActiveSelf);
        Assert.Equal(golden && below.goldenStep > 0, below.goldenNode!.ActiveSelf);
        Assert.Same(golden ? MonoUtils.instance.sunBg : MonoUtils.instance.normalBg, below.blockBg!.Sprite);
    }
}
