using Tilevale.Flow;

namespace Tilevale.Decor;

/// <summary>
/// The home screen's room list: the player's rooms in rows of four, each row titled by a room group on its
/// coloured background. A tile shows an unlocked room's photo (or, for the unfinished current room, a small live
/// copy); slots not reached yet say "Locked". Tapping an older room replays it; tapping the current room goes to
/// the decoration page.
/// </summary>
public class RoomPage : Component
{
    /// <summary>The run's room list, once its page has woken.</summary>
    public static RoomPage? Instance
    {
        get => GameContext.Current.Find<RoomPage>();
        set => GameContext.Current.Set(value);
    }

    public UIScrollView? scrollView;
    public Node? poolTransform;
    public List<SVData?> datas = new();
    /// <summary>Row backgrounds; a row uses entry BgColor - 1 of its room group.</summary>
    public Sprite?[] sprites = [];
    /// <summary>Shown in place of the list while the list cannot be shown.</summary>
    public Node? window;

    private static DecorLogic Logic => Logics.Get<DecorLogic>();

    protected override void Awake()
    {
        if (Instance == null || !Instance.Alive) Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void initView()
    {
        var shown = RoomManager.Instance?.curRoom?.RoomElement;
        bool ok = shown != null && Logic.IsCurRoom(shown) && Logic.AreLocalHasAllUnlockedRoomsBundle();
        window?.SetActive(!ok);
        scrollView?.Node.SetActive(ok);
        if (ok) InitData();
    }

    public void outView()
    {
    }

    public void InitData()
    {
        datas = new List<SVData?>();
        int count = Logic.GetMaxRoomCount();
        int rows = Math.Min((count + 3) / 4, Logic.RoomGroupElements.Count);
        for (int n = 1; n <= rows; n++)
        {
            datas.Add(new RoomGroupSVData
            {
                index = n,
                roomGroupElement = Logic.RoomGroupElements[n - 1],
                roomElementList = Logic.GetAllRoomsByGroupID(n).Where(r => r != null).Select(r => r!).ToList(),
            });
        }
        if (scrollView == null) return;
        scrollView.ItemsFilled ??= WireTiles;
        scrollView.InitData(datas, 0);
    }

    private void WireTiles()
    {
        foreach (var view in scrollView!.ItemsList.OfType<RoomGroupSVItem>())
            foreach (var tile in view.roomItemList)
            {
                tile.Node.SetActive(true);
                tile.OnItemClick = OnRoomClick;
            }
    }

    public void OnRoomClick(RoomElement? row)
    {
        UISound.PlaySound("decor_click", 0.02f);
        if (row == null) return;
        if (Logic.IsRoomUnlocked(row) && !Logic.IsCurRoom(row))
        {
            if (UIHelp.Open(UIName.DecorDisplayUI) is DecorDisplayUI display) display.ShowRoom(row);
        }
        else if (Logic.IsCurRoom(row))
        {
            var home = RoomManager.Instance?.mainUI ?? UIManager.Instance?.GetUIByName(UIName.MainUI) as MainUI;
            home?.selectPage(MainUI.DecorIndex);
        }
    }

    /// <summary>Brings the room's pooled copy up to date with its saved decoration.</summary>
    public void ReInitRoom(RoomElement row)
    {
        var pool = RoomPool.Instance;
        if (pool == null || poolTransform == null) return;
        var copy = pool.InstantiateOrGetRoom(row, poolTransform);
        if (copy?.GetComponent<RoomRoot>() is not { } room) return;
        room.Init(row, justShow: true);
        room.SetDisplayScale();
        RoomPool.RecycleRoom(copy);
    }

    public async Task ReInitRoomAsync(RoomElement row)
    {
        var pool = RoomPool.Instance;
        if (pool == null || poolTransform == null) return;
        var copy = await pool.InstantiateRoomFromBundle(row, poolTransform);
        if (copy?.GetComponent<RoomRoot>() is not { } room) return;
        room.Init(row, justShow: true);
        room.SetDisplayScale();
    }
}

/// <summary>One row of the room list: its room group and the unlocked rooms it holds (up to four).</summary>
public class RoomGroupSVData : SVData
{
    public RoomGroupElement? roomGroupElement;
    public List<RoomElement> roomElementList = new();
}

/// <summary>A row view of the room list.</summary>
public class RoomGroupSVItem : SVItem
{
    public Label? titleText;
    public Image? image;
    public List<RoomItem> roomItemList = new();

    public override void UpdateData(SVData data)
    {
        if (data is not RoomGroupSVData row) return;
        if (row.roomGroupElement != null)
        {
            if (titleText != null) titleText.Text = LocalizationUtil.TranslateTable(row.roomGroupElement.title);
            var sprites = RoomPage.Instance?.sprites ?? [];
            int bg = row.roomGroupElement.BgColor - 1;
            if (image != null && bg >= 0 && bg < sprites.Length) image.Sprite = sprites[bg];
        }
        for (int i = 0; i < roomItemList.Count; i++)
            roomItemList[i].Init(i < row.roomElementList.Count ? row.roomElementList[i] : null);
    }
}

/// <summary>One tile of the room list.</summary>
public class RoomItem : Component
{
    /// <summary>Width of the photo in the image's own units.</summary>
    public const float PhotoWidth = 420;

    public Image? rawImage;
    public Label? text;
    public OrvButton? btn;
    public Node? root;
    public Action<RoomElement?>? OnItemClick;
    public RoomElement? roomElement;
    public RoomRoot? room;
    /// <summary>The padlock of a slot not reached yet.</summary>
    public Node? lockIcon;

    private static DecorLogic Logic => Logics.Get<DecorLogic>();

    public void Init(RoomElement? row)
    {
        roomElement = row;
        lockIcon?.SetActive(row == null);
        if (row == null)
        {
            if (text != null) text.Text = LocalizationUtil.TranslateCode(UITheme.Term("Code/Locked", "Locked"));
            rawImage?.Node.SetActive(false);
            root?.SetActive(false);
            ReleaseCopy();
        }
        else if (Logic.IsRoomUnlocked(row))
        {
            if (text != null) text.Text = LocalizationUtil.TranslateTable(row.title);
            LoadRoom();
        }
        AddListener();
    }

    private void ReleaseCopy()
    {
        if (room == null) return;
        if (room.Alive) RoomPool.RecycleRoom(room.Node);
        room = null;
    }

    public void LoadRoom()
    {
        if (roomElement == null) return;
        ReleaseCopy();
        var current = RoomManager.Instance?.curRoom?.RoomElement;
        if (current == null || roomElement.Id != current.Id || Logic.AllFurnituresUnlocked(current))
        {
            root?.SetActive(false);
            var sprite = RoomPhotoManager.GetSprite(roomElement.Id);
            if (sprite == null || rawImage == null)
            {
                rawImage?.Node.SetActive(false);
                return;
            }
            rawImage.Sprite = sprite;
            rawImage.Node.SizeDelta = new Vector2(PhotoWidth, PhotoWidth / (sprite.Rect.Width / (float)sprite.Rect.Height));
            rawImage.Node.SetActive(true);
            return;
        }
        rawImage?.Node.SetActive(false);
        if (root == null || RoomPool.Instance is not { } pool) return;
        root.SetActive(true);
        var copy = pool.InstantiateOrGetRoom(roomElement, root);
        if (copy?.GetComponent<RoomRoot>() is not { } live) return;
        live.SetDisplayScale();
        live.Init(roomElement, justShow: true);
        room = live;
    }

    public void AddListener()
    {
        if (btn == null) return;
        btn.OnClick.RemoveAllListeners();
        btn.OnClick.AddListener(OnClick);
    }

    public void OnClick() => OnItemClick?.Invoke(roomElement);
}
