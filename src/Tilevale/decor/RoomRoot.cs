using Tilevale.Engine.Particles;

namespace Tilevale.Decor;

/// <summary>
/// The root of a room built from its bundle template: binds the room's furniture rows to the template's pieces
/// as furniture groups (by Order and Group), answers which groups are bought and in which style, shows and hides
/// the buy buttons, runs the idle hint, replays the appearance of the bought groups, places the room's light and
/// sizes the room for the home page, the room list and photos. The template has a "bg" child whose width
/// decides the scales.
/// </summary>
public class RoomRoot : Component
{
    public const string BgName = "bg";

    public List<FurnitureGroup> FurnitureGroups = new();
    public RoomElement? RoomElement;
    public Dictionary<int, int>? curRoomUnlockStatus;
    public bool canShowButtonCircle;
    public ParticleEmitter? lightParticle;

    private Tween? _hintWait;

    private static DecorLogic Decor => Logics.Get<DecorLogic>();

    protected override void OnInstantiated(Component original)
    {
        FurnitureGroups = new();
        curRoomUnlockStatus = null;
        lightParticle = null;
        _hintWait = null;
    }

    public void Init(RoomElement row, bool justShow)
    {
        RoomElement = row;
        LoadData();
        LoadFurnitureGroups(justShow);
        LoadLight(justShow);
    }

    public async Task InitAsync(RoomElement row, bool justShow)
    {
        RoomElement = row;
        LoadData();
        await LoadFurnitureGroupsAsync(justShow);
        LoadLight(justShow);
    }

    public void LoadData() =>
        curRoomUnlockStatus = RoomElement == null ? null : Decor.ParseCurRoomUnlockStatus(RoomElement);

    public void LoadFurnitureGroups(bool justShow)
    {
        var rows = RowsOrLog();
        if (rows == null) return;
        FurnitureGroups = new List<FurnitureGroup>();
        foreach (var f in rows) AddGroupFor(f, rows, justShow);
    }

    /// <summary>The same build, one row per frame.</summary>
    public async Task LoadFurnitureGroupsAsync(bool justShow)
    {
        var rows = RowsOrLog();
        if (rows == null) return;
        await Waits.NextFrame();
        FurnitureGroups = new List<FurnitureGroup>();
        foreach (var f in rows)
        {
            AddGroupFor(f, rows, justShow);
            await Waits.NextFrame();
        }
    }

    private List<FurnitureElement>? RowsOrLog()
    {
        if (RoomElement == null) return null;
        var rows = Decor.GetFurnitures(RoomElement);
        if (rows == null || rows.Count == 0)
        {
            Log.Error(string.Format("not found furnitures in table by room id {0}", RoomElement.Id));
            return null;
        }
        return rows;
    }

    private void AddGroupFor(FurnitureElement f, List<FurnitureElement> rows, bool justShow)
    {
        if (f.Group < 1)
        {
            var g = new FurnitureGroup();
            FurnitureGroups.Add(g);
            g.Init(new List<FurnitureElement> { f }, this, justShow);
        }
        else if (!FurnitureGroups.Any(x => x.Group == f.Group))
        {
            var g = new FurnitureGroup();
            FurnitureGroups.Add(g);
            g.Init(rows.Where(r => r.Group == f.Group).ToList(), this, justShow);
        }
    }

    /// <summary>The room's light under the scene's light layer (the shown room only).</summary>
    public void LoadLight(bool justShow)
    {
        if (justShow || RoomElement == null) return;
        var template = RoomBundleAccess.LoadRoomAssetFromBundle<Node>(RoomElement.RoomName, RoomElement.LightAssetPath);
        var rm = RoomManager.Instance;
        rm?.ClearLights();
        lightParticle = null;
        if (template == null || rm?.LightRoot == null) return;
        var light = Node.Instantiate(template, rm.LightRoot);
        light.LocalPosition = Vector2.Zero;
        // the light lies over the room: it never takes the taps meant for the pieces
        foreach (var g in light.GetComponentsInChildren<Graphic>(true)) g.RaycastTarget = false;
        lightParticle = RoomLight.Attach(light);
        lightParticle.Play();
    }

    public int GetFurColor(FurnitureElement row)
    {
        int key = row.Group < 1 ? row.Order : FurnitureGroups.FirstOrDefault(g => g.Group == row.Group)?.Order ?? 0;
        return curRoomUnlockStatus != null && curRoomUnlockStatus.TryGetValue(key, out var style) ? style : 0;
    }

    public bool IsFurnitureUnlocked(FurnitureElement? row)
    {
        if (curRoomUnlockStatus == null || curRoomUnlockStatus.Count == 0 || row == null) return false;
        if (row.Group < 1) return curRoomUnlockStatus.ContainsKey(row.Order);
        var g = FurnitureGroups.FirstOrDefault(x => x.Group == row.Group);
        return g != null && curRoomUnlockStatus.ContainsKey(g.Order);
    }

    public bool IsFurnitureUnlocked(int order) => IsFurnitureUnlocked(RowOfOrder(order));

    private FurnitureElement? RowOfOrder(int order) =>
        RoomElement == null ? null : Decor.GetFurnitures(RoomElement).FirstOrDefault(r => r.Order == order);

    public FurnitureGroup? GetFurnitureGroup(int order)
    {
        var row = RowOfOrder(order);
        if (row == null) return null;
        return row.Group < 1
            ? FurnitureGroups.FirstOrDefault(g => g.Order == row.Order)
            : FurnitureGroups.FirstOrDefault(g => g.Group == row.Group);
    }

    public int GetUnlockPrice(int order) => RowOfOrder(order)?.UnlockNum ?? 0;

    /// <summary>The buy buttons of the groups not bought grow in.</summary>
    public void ShowButton()
    {
        foreach (var g in FurnitureGroups)
            if (!IsFurnitureUnlocked(g.Order)) g.ShowButton();
    }

    public void HideButton(bool tween)
    {
        foreach (var g in FurnitureGroups) g.HideButton(tween);
        canShowButtonCircle = false;
    }

    /// <summary>Restarts the idle wait; when it ends untouched, the hint circle goes to the lowest group not bought.</summary>
    public void ShowButtonCircleCount()
    {
        _hintWait?.Kill();
        canShowButtonCircle = true;
        float seconds = RoomManager.Instance?.NoOprationSeconds ?? 3f;
        _hintWait = Tweens.DelayedCall(seconds, () =>
        {
            _hintWait = null;
            if (canShowButtonCircle) ShowButtonCircleBreath();
        }).SetTarget(this);
    }

    public void ShowButtonCircleBreath()
    {
        var first = FurnitureGroups.Where(g => !IsFurnitureUnlocked(g.Order)).OrderBy(g => g.Order).FirstOrDefault();
        first?.ShowButtonCircle();
    }

    public void DisappearAll()
    {
        foreach (var g in FurnitureGroups) g.Disappear();
    }

    /// <summary>The bought groups fade in one after another in purchase order; then <paramref name="action"/>.</summary>
    public void AppearAll(Action? action)
    {
        string s = RoomElement == null ? "" : Records.Get<DecorData>().GetRoomFurnitrueStr(RoomElement.Id);
        Sequence? seq = null;
        for (int i = 0; i + 1 < s.Length; i += 2)
        {
            int order = DecorData.Parse(s[i]);
            var g = FurnitureGroups.FirstOrDefault(x => x.Order == order);
            if (g == null || g.furnitureItems.Length == 0) continue;
            seq ??= Tweens.Sequence().SetTarget(this);
            g.Appear(seq);
        }
        if (seq == null) action?.Invoke();
        else seq.OnComplete(() => action?.Invoke());
    }

    /// <summary>Width of the "bg" child's rectangle (0 without one).</summary>
    public float BgWidth => Node.Find(BgName)?.Size.X ?? 0f;

    public void SetMainScale()
    {
        float w = BgWidth;
        Node.LocalScale = new Vector2(w >= 1440 ? 1f : 1.45f);
        if (lightParticle != null && lightParticle.Alive) lightParticle.Node.LocalScale = new Vector2(Node.LocalScale.X);
    }

    public void SetDisplayScale() => Node.LocalScale = new Vector2(BgWidth >= 1440 ? 0.385f : 0.56f);

    public void SetCaptureScale()
    {
        float w = BgWidth;
        float canvas = UIManager.Instance?.uicanvas?.Node.Size.X ?? 1080f;
        float k = w <= 0 ? 1f : canvas / w / 0.75f;
        Node.LocalScale = new Vector2(k, k);
    }

    public void IsUnlocked()
    {
    }
}

/// <summary>The room's light: soft motes drifting in the light template's glow.</summary>
internal static class RoomLight
{
    public static ParticleEmitter Attach(Node light)
    {
        var motes = light.Find("motes") ?? new Node("motes", light);
        // The motes move every frame: drawn over the room's cached picture, the last thing of it.
        CachedLayer.Lift(motes, true);
        var em = motes.GetOrAddComponent<ParticleEmitter>();
        em.Loop = true;
        em.Rate = 6f;
        em.Shape = EmitterShape.Rect;
        em.ShapeSize = light.Size;
        em.Life = new ValueRange(3f, 5f);
        em.Speed = new ValueRange(8f, 24f);
        em.Direction = 100f;
        em.Spread = 50f;
        em.Size = new ValueRange(6f, 14f);
        em.Additive = true;
        em.MaxParticles = 60;
        em.ColorOverLife = new List<(float, Color)> { (0f, new Color(255, 244, 210, 0)), (0.3f, new Color(255, 244, 210, 150)), (1f, new Color(255, 244, 210, 0)) };
        return em;
    }
}
