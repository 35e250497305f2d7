/*
 * Covers room photos from the file on disk to the room list that shows them. The first class
 * replaces the capture service with a painted camera and checks the folder, the crop, the scaling
 * and the clearing. The second builds the room list over generated rooms and compares its rows and
 * tiles with the expected layout. The third runs preload, list and viewing screen together over
 * shipped rooms. The classes swap shared static services, so each one restores or disposes what it
 * set up.
 */
using Microsoft.Xna.Framework;
using Tilevale.Decor;
using Tilevale.Engine;
using Tilevale.Engine.Assets;
using Tilevale.Engine.Rendering;
using Tilevale.Engine.Scene;
using Tilevale.Framework;
using Tilevale.Tests.Data;
using Tilevale.Tests.UI;
using Tilevale.App;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Decor;

/// <summary>Room photos: the player's photo folder, loading at start-up, taking and replacing a photo.</summary>
public sealed class RoomPhotoTests : IDisposable
{
    private readonly TestGame _game = TestGame.Start();
    private SaveDataFixture _save => _game.Save;
    /// <summary>
    /// Runs with ownState off because the game above already provides the save data; field
    /// initialisers run in order, so that game exists first.
    /// </summary>
    private readonly UITestEnv _env = new(ownState: false);

    /// <summary>A camera that paints each third of its picture in its own colour and remembers what it was shown.</summary>
    private sealed class BandedCamera : ICaptureService
    {
        /// <summary>
        /// The node's state is copied at the moment of the shot, because the room is moved back and
        /// the canvas switched off before the test can look.
        /// </summary>
        public readonly List<(Node? node, bool active, int children)> Shots = new();
        /// <summary>
        /// The green level of the middle band; changing it between two shots tells the second
        /// picture from the first.
        /// </summary>
        public byte Shade = 200;

        public PixelImage Capture(EngineLoop loop, Node? node, int width, int height)
        {
            Shots.Add((node, node?.ActiveInHierarchy ?? false, node?.ChildCount ?? 0));
            var image = new PixelImage(width, height);
            // Integer division sets the bands. At 854 rows, red covers rows 0 to 283, green 284 to
            // 568 and blue the rest.
            for (int y = 0; y < height; y++)
                for (int x = 0; x < width; x++)
                    image.SetPixel(x, y, y < height / 3 ? Color.Red : y < 2 * height / 3 ? new Color(0, Shade, 0) : Color.Blue);
            return image;
        }
    }

    private readonly BandedCamera _camera = new();

    public RoomPhotoTests()
    {
        // The id becomes the name of the photo folder, so it has to be set before a test touches
        // the photos.
        _save.Data.PlayerData.UserId = "player42";
        Capture.Service = _camera;
    }

    public void Dispose()
    {
        // The service is static, so it is cleared here to keep this camera from reaching other
        // tests; the environment then goes before the game it relies on.
        Capture.Service = null;
        _env.Dispose();
        _game.Dispose();
    }

    /// <summary>
    /// Spelled out by hand instead of taken from RootPath, so the tests also pin where the photos
    /// are stored.
    /// </summary>
    private string Folder => Path.Combine(_save.Dir, "ArchiveData", "RoomPhotos", "player42");

    private static byte[] Png(int w, int h) => new PixelImage(w, h).EncodePng();

    private void Init() => _env.Host.Run(_env.Host.Start(RoomPhotoManager.Init));

    /// <summary>
    /// Builds an inactive room at an offset under a holder. Those three settings let a test see
    /// whether a capture restores parent, position and active state.
    /// </summary>
    private RoomRoot Room(out Node holder)
    {
        holder = _env.Host.Scene.CreateRoot("Holder");
        var node = new Node("Room12", holder) { SizeDelta = new Vector2(1440, 1920), LocalPosition = new Vector2(30, 40) };
        new Node(RoomRoot.BgName, node) { SizeDelta = new Vector2(1440, 1920) };
        var room = node.AddComponent<RoomRoot>();
        node.SetActive(false);
        return room;
    }

    [Fact]
    public void Start_up_registers_only_png_files_named_by_a_room_id_and_creates_a_missing_folder()
    {
        Assert.False(Directory.Exists(Folder));
        Init();
        Assert.True(Directory.Exists(Folder));
        Assert.Empty(RoomPhotoManager.roomTextrues);

        // Only this name is a positive room id with the plain .png ending. The others are a word,
        // a second extension, a negative number and a file in a subfolder, and must be ignored.
        File.WriteAllBytes(Path.Combine(Folder, "12.png"), Png(6, 6));
        File.WriteAllBytes(Path.Combine(Folder, "kitchen.png"), Png(6, 6));
        File.WriteAllBytes(Path.Combine(Folder, "7.png.bak"), Png(6, 6));
        File.WriteAllBytes(Path.Combine(Folder, "-3.png"), Png(6, 6));
        Directory.CreateDirectory(Path.Combine(Folder, "old"));
        File.WriteAllBytes(Path.Combine(Folder, "old", "5.png"), Png(6, 6));
        Init();
        Assert.Equal([12], RoomPhotoManager.roomTextrues.Keys);
        Assert.Equal(6, RoomPhotoManager.GetTexture(12)!.Width);
        Assert.NotNull(RoomPhotoManager.GetSprite(12));
    }

    [Fact]
    public void A_photo_that_cannot_be_read_counts_as_missing_and_the_next_shot_replaces_it()
    {
        Directory.CreateDirectory(Folder);
        // Four bytes that are no PNG: loading has to log the failure and go on, leaving room 9
        // unregistered.
        File.WriteAllBytes(Path.Combine(Folder, "9.png"), [1, 2, 3, 4]);
        using (var log = Log.Capture())
        {
            Init();
            Assert.True(log.Contains("room texture load failed!"));
        }
        Assert.False(RoomPhotoManager.HasTexture(9)); // so the room pool's preload takes it again
        Assert.Null(RoomPhotoManager.GetSprite(9));

        var room = Room(out _);
        Assert.NotNull(_env.Host.Run(_env.Host.Start(() => RoomPhotoManager.Capture(room, 9))));
        // Reads the folder again, so the check below proves that the bad file itself was replaced
        // and not just the entry in memory.
        Init();
        Assert.True(RoomPhotoManager.HasTexture(9));
        Assert.Equal(480, RoomPhotoManager.GetTexture(9)!.Width);
    }

    [Fact]
    public void A_shot_is_the_square_middle_of_the_camera_and_a_second_shot_replaces_file_and_entry()
    {
        var room = Room(out var holder);
        var first = _env.Host.Run(_env.Host.Start(() => RoomPhotoManager.Capture(room, 12)))!;
        // the camera saw the room on its canvas, active; the room is back where it was
        var (shotNode, active, children) = Assert.Single(_camera.Shots);
        Assert.Equal(CameraCapture.Instance!.CanvasTrans, shotNode);
        Assert.True(active);
        // The only child of the canvas at that moment is the room, moved there for the shot.
        Assert.Equal(1, children);
        Assert.Equal(holder, room.Node.Parent);
        Assert.Equal(new Vector2(30, 40), room.Node.LocalPosition);
        Assert.False(room.Node.ActiveSelf);
        Assert.False(CameraCapture.Instance.CanvasTrans!.ActiveSelf);

        // Rows 187 to 666 of the 854 are kept. Square row 0 is thus camera row 187 (red), row 240
        // is 427 (green) and row 479 is 666 (blue).
        Assert.Equal((480, 480), (first.Width, first.Height));
        // 854 rows: the middle 480 start at row 187, so the square holds the whole green third and some of the others
        Assert.Equal(Color.Red, first.GetPixel(10, 0));
        Assert.Equal(new Color(0, 200, 0), first.GetPixel(10, 240));
        Assert.Equal(Color.Blue, first.GetPixel(10, 479));
        var file = PixelImage.Load(Path.Combine(Folder, "12.png"));
        Assert.Equal(new Color(0, 200, 0), file.GetPixel(10, 240));

        _camera.Shade = 90;
        var second = _env.Host.Run(_env.Host.Start(() => RoomPhotoManager.Capture(room, 12)))!;
        Assert.Same(second, RoomPhotoManager.GetTexture(12));
        Assert.NotSame(first, second);
        Assert.Equal(new Color(0, 90, 0), PixelImage.Load(Path.Combine(Folder, "12.png")).GetPixel(10, 240));
        // A single file remains, so the second shot wrote over the first and left no temporary
        // file behind.
        Assert.Equal(["12.png"], Directory.GetFiles(Folder).Select(Path.GetFileName));
    }

    /// <summary>
    /// The second value tells whether the id is usable as a folder name unchanged; ids with
    /// separators, dots or spaces must be replaced.
    /// </summary>
    public static TheoryData<string, bool> PlayerIds => new()
    {
        { "player42", true },
        { "A-b_9", true },
        { "../../escape", false },
        { "a/b", false },
        { "C:\\x", false },
        { "two words", false },
        { "..", false },
    };

    [Theory, MemberData(nameof(PlayerIds))]
    public void The_photo_folder_is_one_plain_name_under_the_photo_root(string userId, bool keptAsIs)
    {
        _save.Data.PlayerData.UserId = userId;
        using var log = Log.Capture();
        string path = RoomPhotoManager.RootPath;
        string root = Path.Combine(_save.Dir, "ArchiveData", "RoomPhotos");
        // The parent must be exactly the photo root, so an id can neither climb out of it nor add
        // a level below it.
        Assert.Equal(root, Path.GetDirectoryName(path));
        Assert.Equal(keptAsIs, Path.GetFileName(path) == userId);
        Assert.Equal(!keptAsIs, log.Contains("the player id is not a plain name"));
        Assert.Matches("^[A-Za-z0-9_-]+$", Path.GetFileName(path));
    }

    [Fact]
    public void Two_ids_that_reduce_alike_keep_their_own_folders()
    {
        // Both ids differ only in a character a folder name may not keep. If they ended up with
        // the same name, two players would share their photos.
        Assert.NotEqual(RoomPhotoManager.FolderName("a/b"), RoomPhotoManager.FolderName("a:b"));
    }

    [Fact]
    public void Scaling_samples_the_source_bilinearly_over_a_few_frames()
    {
        var source = new PixelImage(2, 2);
        source.SetPixel(0, 0, Color.Red); source.SetPixel(1, 0, Color.Blue);
        source.SetPixel(0, 1, Color.Black); source.SetPixel(1, 1, Color.White);
        int before = _env.Host.Loop.Time.FrameCount;
        var scaled = _env.Host.Run(_env.Host.Start(() => RoomPhotoManager.ScaleTexture(source, 4, 4)));
        // The work is spread over at least four frames, so a caller has to run the coroutine to
        // its end to get the picture.
        Assert.True(_env.Host.Loop.Time.FrameCount - before >= 4);
        Assert.Equal((4, 4), (scaled.Width, scaled.Height));
        Assert.Equal(Color.Red, scaled.GetPixel(0, 0));
        Assert.Equal(Color.White, scaled.GetPixel(3, 3));
        var middle = scaled.GetPixel(2, 0); // half way between red and blue
        // Copying the nearest pixel would give pure red or pure blue, with channels of 0 or 255.
        // The wide range accepts any real blend without fixing the exact weights.
        Assert.InRange(middle.R, 60, 200);
        Assert.InRange(middle.B, 60, 200);
    }

    [Fact]
    public void Clearing_the_photos_empties_the_map_and_removes_the_folder()
    {
        // Clearing must also work when there is nothing to clear, without failing or leaving an
        // empty folder.
        RoomPhotoManager.ClearLocalPics(); // no folder yet: made and removed again
        Assert.False(Directory.Exists(Folder));
        var room = Room(out _);
        _env.Host.Run(_env.Host.Start(() => RoomPhotoManager.Capture(room, 3)));
        Assert.True(File.Exists(Path.Combine(Folder, "3.png")));
        RoomPhotoManager.ClearLocalPics();
        Assert.Empty(RoomPhotoManager.roomTextrues);
        Assert.False(Directory.Exists(Folder));
    }
}

/// <summary>The room list's rows: unlocked rooms four to a row under the room groups, the rest locked slots.</summary>
public sealed class RoomPageTests : IDisposable
{
    private readonly GameRunFixture _run = new();

    private TestGame? _world;
    private UITestEnv? _env;
    /// <summary>
    /// Remembers the shared logic before Page replaces it, so that Dispose can put it back.
    /// </summary>
    private readonly DecorLogic _logic = LogicMng.Instance.DecorLogic;

    public void Dispose()
    {
        // Put back first, so the shared manager no longer points at the test world's logic while
        // that world is torn down.
        LogicMng.Instance.DecorLogic = _logic;
        _env?.Dispose();
        _world?.Dispose();
        _run.Dispose();
    }

    /// <summary>
    /// Sets up the world, its unlocked rooms and the shared logic before the page is built, then
    /// steps the host around InitData so the returned page already has its row views.
    /// </summary>
    private RoomPage Page(int rooms, int groups, string? remote, int unlocked)
    {
        _world = TestGame.Start(t => t.DecorRooms(TestGame.PlainRooms(rooms), groups, remote));
        _world.Unlock(Enumerable.Range(1, unlocked).ToArray());
        LogicMng.Instance.DecorLogic = _world.DecorLogic;
        _env = new UITestEnv(ownState: false);
        var root = _env.Host.Scene.CreateRoot("Home");
        root.SizeDelta = new Vector2(1080, 1920);
        var node = new Node("RoomPage", root) { SizeDelta = new Vector2(1080, 1570) };
        var page = RoomPageBuilder.Build(node);
        _env.Host.Step();
        page.InitData();
        _env.Host.Step(2);
        return page;
    }

    /// <summary>
    /// Rows are the room count divided by four, rounded up, but no more than the groups: 10 rooms
    /// need 3 rows, and 40 would need 10 but get only 2. Nine unlocked rooms fill them as 4, 4 and
    /// 1.
    /// </summary>
    public static TheoryData<int, string?, int, int[]> Cases => new()
    {
        // room groups, remote settings, unlocked rooms, rooms in each row
        { 3, null, 5, new[] { 4, 1, 0 } },                    // twelve rooms by the groups
        { 5, "{\"MaxRoomCount\":12}", 5, new[] { 4, 1, 0 } }, // twelve rooms by the remote setting
        { 4, "{\"MaxRoomCount\":10}", 9, new[] { 4, 4, 1 } }, // not a multiple of four: the last row is partly empty
        { 2, "{\"MaxRoomCount\":40}", 3, new[] { 3, 0 } },    // never more rows than groups
    };

    [Theory, MemberData(nameof(Cases))]
    public void Rows_hold_the_unlocked_rooms_four_at_a_time_and_locked_slots_after_them(int groups, string? remote, int unlocked, int[] perRow)
    {
        // Sixteen rooms are more than any case lists, so the table itself never limits the result.
        var page = Page(16, groups, remote, unlocked);
        var rows = page.datas.Cast<RoomGroupSVData>().ToList();
        Assert.Equal(perRow, rows.Select(r => r.roomElementList.Count));
        Assert.Equal(Enumerable.Range(1, perRow.Length), rows.Select(r => r.index));
        Assert.Equal(Enumerable.Range(1, perRow.Length), rows.Select(r => r.roomGroupElement!.Id));
        // Joining the rows must give the unlocked ids in order, with none lost or repeated where
        // one row ends and the next begins.
        Assert.Equal(Enumerable.Range(1, unlocked), rows.SelectMany(r => r.roomElementList).Select(r => r.Id));

        // every row view shows its rooms by name and the remaining slots as locked
        foreach (var view in page.scrollView!.ItemsList.Cast<RoomGroupSVItem>())
        {
            // Views are matched to rows by title, so the test does not depend on the order in
            // which the scroll list holds its views.
            var row = rows.Single(r => r.roomGroupElement!.title == view.titleText!.Text);
            var texts = view.roomItemList.Select(t => t.text!.Text).ToArray();
            // Pads each row to four tiles: a row with one room expects its title followed by
            // "Locked" three times.
            var expected = row.roomElementList.Select(r => r.title).Concat(Enumerable.Repeat("Locked", 4 - row.roomElementList.Count));
            Assert.Equal(expected, texts);
            Assert.All(view.roomItemList, t => Assert.Equal(t.roomElement == null, t.lockIcon!.ActiveSelf));
        }
    }

    [Fact]
    public void A_locked_slot_only_clicks_and_an_older_room_shows_its_photo()
    {
        var page = Page(12, 3, null, 5);
        var sounds = _env!.Sounds;
        // A null element is what a locked slot passes on: the click sounds, but no screen opens.
        page.OnRoomClick(null);
        Assert.Equal(["decor_click"], sounds);
        Assert.Null(_env.Manager.GetTopUIName());

        RoomPhotoManager.AddTexture(2, new PixelImage(480, 480));
        // The list is filled again after the photo is added, so that the tiles look it up.
        page.InitData();
        _env.Host.Step();
        var tile = page.scrollView!.ItemsList.Cast<RoomGroupSVItem>().SelectMany(v => v.roomItemList).Single(t => t.roomElement?.Id == 2);
        Assert.True(tile.rawImage!.Node.ActiveSelf);
        // The tile draws the photo at a fixed 420 by 420, whatever the picture's own size, here
        // 480.
        Assert.Equal(new Vector2(420, 420), tile.rawImage.Node.SizeDelta);
        var other = page.scrollView.ItemsList.Cast<RoomGroupSVItem>().SelectMany(v => v.roomItemList).Single(t => t.roomElement?.Id == 3);
        Assert.False(other.rawImage!.Node.ActiveSelf); // no photo: its name and no picture
    }
}

/// <summary>The room list over the shipped rooms: the preload photographs, the list shows the photo of an older
/// room and the live current room, and a tap on the older room replays it.</summary>
public sealed class RoomListWorldTests : IDisposable
{
    private readonly TestGame _world = TestGame.Start(t => t.RoomScenes("LivingRoom", "Kitchen"));

    public void Dispose() => _world.Dispose();

    [Fact]
    public void The_preload_photographs_the_rooms_and_the_list_opens_an_older_room_for_viewing()
    {
        // Kitchen (1) was finished before the living room (37), which is current with one group bought
        var decor = _world.Decor;
        decor.UnlockedRooms = [1, 37];
        decor.RoomDic![1] = "11";
        decor.UnlockedRewards![1] = true;
        decor.CurRoomID = 37;
        // The record is changed directly, so it is saved and the logic reloaded before anything
        // reads the rooms; the photos and the preload depend on that state.
        decor.Save();
        _world.DecorLogic.LoadData();
        _world.Host.Run(_world.Host.Start(RoomPhotoManager.Init));
        _world.Host.Run(_world.Host.Start(_world.Pool.PreLoadRooms));
        string folder = RoomPhotoManager.RootPath;
        Assert.Equal(["1.png", "37.png"], Directory.GetFiles(folder).Select(Path.GetFileName).Order());
        Assert.True(RoomPhotoManager.HasTexture(1));

        _world.RoomScene.curRoom = _world.BuildRoom(37);
        var registry = new Tilevale.UI.UIScreenRegistry();
        Tilevale.Decor.DecorScreens.Register(registry);
        // The screen registry is installed into the store that the resource manager uses, so that
        // the tap further down can open the viewing screen.
        var store = new AssetStore();
        OrvResManager.Instance.Store = store;
        registry.InstallInto(store);
        var manager = Tilevale.UI.UIManager.Create(_world.Host.Scene);
        var home = _world.Host.Scene.CreateRoot("RoomList");
        home.AddComponent<Tilevale.Engine.UI.Canvas>();
        var pageNode = new Node("RoomPage", home) { SizeDelta = new Vector2(1080, 1570) };
        var page = RoomPageBuilder.Build(pageNode);
        _world.Host.Step();
        page.initView();
        _world.Host.Step(2);
        Assert.False(page.window!.ActiveSelf);

        // Locked tiles have no element and are left out; the rest are indexed by room id.
        var tiles = page.scrollView!.ItemsList.Cast<RoomGroupSVItem>().SelectMany(v => v.roomItemList).Where(t => t.roomElement != null).ToDictionary(t => t.roomElement!.Id);
        Assert.True(tiles[1].rawImage!.Node.ActiveSelf);   // the finished room: its photo
        Assert.NotNull(tiles[37].room);                     // the current room, unfinished: a live copy
        // Room 37 has a photo as well, taken by the preload, so this shows that the live copy is
        // preferred for the current room.
        Assert.False(tiles[37].rawImage!.Node.ActiveSelf);

        tiles[1].OnClick();
        // The tap does not show the result at once; a few frames pass before the screen and its
        // room are checked.
        _world.Host.Step(5);
        var display = Assert.IsType<Tilevale.Decor.DecorDisplayUI>(manager.GetUIByName(Tilevale.UI.UIName.DecorDisplayUI));
        Assert.Equal(1, display.room!.RoomElement!.Id);
    }
    [Fact]
    public void A_style_chosen_on_the_decoration_page_reaches_the_room_lists_copy_of_the_room()
    {
        _world.Current(37, "");
        // The preload puts the list's copy of the room into the pool, apart from the room built
        // for the scene below.
        _world.Host.Run(_world.Host.Start(_world.Pool.PreLoadRooms));
        var home = _world.Host.Scene.CreateRoot("RoomList");
        home.AddComponent<Tilevale.Engine.UI.Canvas>();
        RoomPageBuilder.Build(new Node("RoomPage", home) { SizeDelta = new Vector2(1080, 1570) });
        _world.Host.Step();
        _world.RoomScene.curRoom = _world.BuildRoom(37);

        // Buys or restyles group 1 in style 2 through the scene. Nothing was bought before, so a 2
        // in the copy's status can only come from this call.
        Assert.True(_world.RoomScene.UnlockOrDecor(1, 2));

        var copy = RoomPool.roomDic["LivingRoom"].GetComponent<RoomRoot>()!;
        // Makes sure that two separate objects are compared; if they were one, the status check
        // would prove nothing about passing the change on.
        Assert.NotSame(_world.RoomScene.curRoom, copy);
        Assert.Equal(2, copy.curRoomUnlockStatus![1]);
    }
}
