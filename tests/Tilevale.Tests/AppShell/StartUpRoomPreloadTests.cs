using Tilevale.Decor;
using Tilevale.Tests.Decor;
using Xunit;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.AppShell;

/// <summary>The rooms the start-up builds before the game opens, and the frames that costs.</summary>
public sealed class StartUpRoomPreloadTests : IDisposable
{
    private readonly TestGame _world = TestGame.Start(t => t.RoomScenes("LivingRoom", "Kitchen"));

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(false)] // only the current room is built
    [InlineData(true)]  // the finished kitchen has no photo yet: it is built and photographed too
    public void ThePreloadSpendsFramesOnlyOnTheRoomsItBuilds(bool kitchenWithoutPhoto)
    {
        _world.Current(37, "");
        if (kitchenWithoutPhoto) _world.Decor.UnlockRoom(1);
        int rooms = _world.DecorLogic.RoomElements.Count;

        var preload = _world.Host.Start(_world.Pool.PreLoadRooms);
        int frames = _world.Host.RunUntil(() => preload.IsCompleted);

        Assert.True(preload.IsCompletedSuccessfully);
        Assert.Equal(kitchenWithoutPhoto ? ["Kitchen", "LivingRoom"] : ["LivingRoom"], RoomPool.roomDic.Keys.Order());
        Assert.Equal(kitchenWithoutPhoto, RoomPhotoManager.HasTexture(1));
        Assert.True(RoomPhotoManager.HasTexture(37));
        // A few frames per room built, none for the other rows of the room table.
        int built = kitchenWithoutPhoto ? 2 : 1;
        Assert.True(rooms > 10 * built, $"the table has {rooms} rooms");
        Assert.True(frames <= 1 + 3 * built, $"the preload of {built} of {rooms} rooms took {frames} frames");
    }
}

/// <summary>The start-up opens the game without waiting for the room pool, which is built once the loading screen has gone.</summary>
public sealed class StartUpRoomPoolAfterLoadingTests : IDisposable
{
    private readonly TestGame _env = TestGame.Start(t => t.Logs(LogLines.Stripped).Launches());

    public void Dispose() => _env.Dispose();

    [Fact]
    public void TheGameOpensBeforeThePoolIsBuiltAndThePoolAndThePhotoComeOnceTheLoadingScreenHasGone()
    {
        _env.LaunchAndStart();
        var decor = Tilevale.App.LogicMng.Instance.DecorLogic;
        var current = decor.GetRoomElement(decor.curRoomID)!;
        Assert.Empty(RoomPool.roomDic);
        Assert.False(RoomPhotoManager.HasTexture(current.Id));
        Assert.NotNull(_env.Screens.GetUIByName(Tilevale.UI.UIName.LoadingUI));

        _env.Host!.RunUntil(() => _env.Screens.GetUIByName(Tilevale.UI.UIName.LoadingUI) == null, 600);
        _env.Host.RunUntil(() => RoomPool.Instance is { isLoading: false } && RoomPool.roomDic.Count > 0, 120);

        Assert.Equal([current.RoomName], RoomPool.roomDic.Keys);
        Assert.True(RoomPhotoManager.IsPhotoCurrent(current));
    }
}
