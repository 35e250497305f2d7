/*
 * Checks that static decoration state is tied to the current game context. The test fills each
 * holder in one run, begins a new run and expects them all empty, then makes the first run current
 * and expects its own objects back. One table of conditions serves both directions.
 */
using Tilevale.Decor;
using Tilevale.Engine.Assets;
using Tilevale.Engine.Scene;
using Tilevale.Engine.Testing;
using Tilevale.Framework;

namespace Tilevale.Tests.Decor;

/// <summary>What the decoration keeps for a run (scene objects, pool copies, photos, icons, seams, flags) belongs
/// to that run: a new run starts without it and the old run still has its own when it is current again.</summary>
public sealed class DecorRunStateTests : IDisposable
{
    private readonly GameRunFixture _state = new();

    public void Dispose() => _state.Dispose();

    [Fact]
    public void A_new_run_starts_without_the_decoration_state_of_the_run_before_and_leaves_that_run_its_own()
    {
        using var host = new HeadlessHost();
        var first = GameContext.Current;
        var capture = host.Scene.CreateRoot("Capture").AddComponent<CameraCapture>();
        var page = host.Scene.CreateRoot("RoomPage").AddComponent<RoomPage>();
        var copy = new Node("LivingRoom");
        RoomPool.roomDic["LivingRoom"] = copy;
        RoomPhotoManager.AddTexture(12, new PixelImage(4, 4));
        Assert.NotNull(RoomPhotoManager.GetSprite(12));
        // A null icon still adds a key, so a count above 0 is enough to tell the runs apart.
        FurColorItem.spriteDic["Assets/Rooms/Kitchen/fur_icon/sofa_1.png"] = null;
        RoomBundleAccess.FolderOverride = Path.Combine(Path.GetTempPath(), "no-rooms-here");
        ThemeBgImageWidget.needChangeAnim = true;

        (string What, Func<bool> Fresh)[] state =
        [
            ("the photographer", () => CameraCapture.Instance == null),
            ("the room list", () => RoomPage.Instance == null),
            ("the pool's copies", () => RoomPool.roomDic.Count == 0),
            ("the photos", () => !RoomPhotoManager.HasTexture(12) && RoomPhotoManager.GetSprite(12) == null),
            ("the style icons", () => FurColorItem.spriteDic.Count == 0),
            ("the packaged room folder", () => RoomBundleAccess.FolderOverride == null),
            ("the theme fade", () => !ThemeBgImageWidget.needChangeAnim),
        ];

        GameContext.Begin();
        // The conditions read the holders at the moment they are called, so they answer for
        // whichever run is current. Listing the names of those that fail shows which state leaked.
        Assert.Empty(state.Where(s => !s.Fresh()).Select(s => s.What));

        first.MakeCurrent();
        // The opposite check: a holder that still looks fresh has lost what the first run put in
        // it.
        Assert.Empty(state.Where(s => s.Fresh()).Select(s => s.What));
        Assert.Same(capture, CameraCapture.Instance);
        Assert.Same(page, RoomPage.Instance);
        Assert.Same(copy, RoomPool.roomDic["LivingRoom"]);
    }
}
