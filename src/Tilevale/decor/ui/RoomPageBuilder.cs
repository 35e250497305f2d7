/*
 * Assembles the room list's node tree in code and hands the widgets to the components that drive
 * them. Build attaches RoomPage to the page node and fills its fields; BuildRow makes the row view
 * the list is given, calling BuildTile for each of its four slots. No room data is read here:
 * RoomPage.InitData supplies the rows later, and RoomItem.Init fills each tile.
 */
namespace Tilevale.Decor;

/// <summary>Builds the room list into the home screen's Room page.</summary>
public static class RoomPageBuilder
{
    public const float RowW = 1040, RowH = 470, TileW = 236, TileH = 350, FrameSide = 226;

    private static readonly Color Dark = new(0x3A, 0x22, 0x12);

    /// <summary>Row backgrounds by a room group's BgColor (from 1).</summary>
    public static readonly string[] RowSprites = ["ui/panel_blue", "ui/panel_green", "ui/panel_orange", "ui/panel_purple", "ui/panel_red"];

    public static RoomPage Build(Node page)
    {
        var roomPage = page.AddComponent<RoomPage>();
        // Order matters: RoomGroupSVItem.UpdateData picks entry BgColor - 1, so BgColor 1 gives
        // the blue panel and 5 the red one.
        roomPage.sprites = RowSprites.Select(UITheme.Sprite).ToArray();

        var list = PageSwipePass.TitledPageList(page, "Code/Rooms", "Rooms");
        list.Item = BuildRow();
        list.headSpace = 10;
        list.tailSpace = 20;
        roomPage.scrollView = list;

        var pool = new Node("Pool", page);
        // RoomPage.ReInitRoom requests room copies under this node; being inactive, it keeps them
        // off the screen.
        pool.SetActive(false);
        roomPage.poolTransform = pool;

        var window = UITheme.Panel("Window", page, new Vector2(860, 420), new Vector2(0, 60));
        var text = UITheme.Label("Text", window, new Vector2(760, 300), Vector2.Zero, 50).GetComponent<Label>()!;
        text.Wrap = true;
        text.Text = UITheme.Term("Code/New room is downloading, please come back later.", "New room is downloading, please come back later.");
        // RoomPage.initView later shows either this window or the list.
        window.SetActive(false);
        roomPage.window = window;
        return roomPage;
    }

    private static RoomGroupSVItem BuildRow()
    {
        var row = new Node("RoomGroupRow") { SizeDelta = new Vector2(RowW, RowH) };
        var view = row.AddComponent<RoomGroupSVItem>();
        // This first panel stays until a group with a BgColor from 1 to 5 is bound; other values
        // leave the image as it is.
        view.image = UITheme.Picture("Bg", row, new Vector2(RowW - 20, RowH - 24), Vector2.Zero, RowSprites[0]);
        view.titleText = UITheme.Outlined(UITheme.Label("Title", row, new Vector2(800, 70), new Vector2(0, RowH / 2 - 58), 50, Color.White, display: true), Dark, 4);
        // Centres fall at x = -372, -124, 124 and 372, so the tiles span 980 units, inside the
        // 1020 wide background.
        for (int i = 0; i < 4; i++)
            view.roomItemList.Add(BuildTile(row, new Vector2((i - 1.5f) * (TileW + 12), -28), i));
        return view;
    }

    private static RoomItem BuildTile(Node row, Vector2 pos, int slot)
    {
        var tile = UITheme.Box("Room" + slot, row, new Vector2(TileW, TileH), pos);
        var item = tile.AddComponent<RoomItem>();
        var frame = UITheme.Picture("Frame", tile, new Vector2(FrameSide + 14, FrameSide + 14), new Vector2(0, 40), UITheme.PanelSprite);
        frame.RaycastTarget = true;
        // RoomItem.Init attaches the click listener on each bind.
        item.btn = frame.Node.AddComponent<OrvButton>();
        item.btn.oneClick = false;
        var inner = UITheme.Picture("Inner", frame.Node, new Vector2(FrameSide, FrameSide), Vector2.Zero, "ui/white", new Color(0xE8, 0xDC, 0xC8));
        inner.Node.AddComponent<RectMask>();
        item.lockIcon = UITheme.Picture("Lock", inner.Node, new Vector2(110, 110), Vector2.Zero, "common/lock", new Color(255, 255, 255, 150)).Node;
        // the photo is 420 units wide, shown at the frame's size
        item.rawImage = UITheme.Picture("Photo", inner.Node, new Vector2(RoomItem.PhotoWidth, RoomItem.PhotoWidth), Vector2.Zero, null);
        // The scale is 226 / 420, about 0.54. RoomItem.LoadRoom resizes the photo but keeps this
        // scale, so a 2:1 sprite becomes 420 x 210 and appears as 226 x 113.
        item.rawImage.Node.LocalScale = new Vector2(FrameSide / RoomItem.PhotoWidth);
        item.rawImage.PreserveAspect = true;
        item.rawImage.Node.SetActive(false);
        item.root = UITheme.Box("Live", inner.Node, new Vector2(FrameSide, FrameSide), Vector2.Zero);
        item.root.LocalScale = new Vector2(0.4f);
        item.root.SetActive(false);
        var plate = UITheme.Picture("Plate", tile, new Vector2(TileW, 72), new Vector2(0, -124), UITheme.DarkPanelSprite).Node;
        item.text = UITheme.Label("Text", plate, new Vector2(TileW - 24, 56), new Vector2(0, 2), 34, Color.White, display: true).GetComponent<Label>();
        return item;
    }
}
