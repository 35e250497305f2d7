using Tilevale.Flow;

namespace Tilevale.Decor;

/// <summary>
/// The furniture rows of one group (one row, or every row sharing a positive Group) with their pieces in
/// the room: what the player buys and styles as one.
/// </summary>
public class FurnitureGroup
{
    public int Order;
    public int Group;
    public FurnitureItem[] furnitureItems = [];

    /// <summary>The first piece, which carries the group's buy button; null when no piece was found.</summary>
    public FurnitureItem? First => furnitureItems.Length > 0 ? furnitureItems[0] : null;

    /// <summary>
    /// Binds the rows to their pieces under the room (found by TransName). A row whose piece is missing from
    /// the room template is logged and left out; the group still answers for its rows.
    /// </summary>
    public void Init(List<FurnitureElement> furs, RoomRoot roomRoot, bool justShow)
    {
        if (furs.Count == 0) return;
        Order = furs[0].Order;
        Group = furs[0].Group;
        var items = new List<FurnitureItem>(furs.Count);
        foreach (var row in furs)
        {
            var piece = string.IsNullOrEmpty(row.TransName) ? null : roomRoot.Node.Find(row.TransName);
            if (piece == null)
            {
                Log.Error($"<color=red>FurnitureGroup-->Init</color> room {roomRoot.RoomElement?.RoomName} has no piece '{row.TransName}' (furniture {row.Id})");
                continue;
            }
            var item = piece.GetOrAddComponent<FurnitureItem>();
            item.FurnitureGroup = this;
            item.Init(roomRoot, row, justShow);
            items.Add(item);
        }
        furnitureItems = items.ToArray();
    }

    public int GetUnlockPrice() => First?.FurnitureElement?.UnlockNum ?? 0;

    public int GetFurColor() => First?.furColorOrder ?? 0;

    public void SetFurColor(int colorOrder)
    {
        foreach (var f in furnitureItems) f.SetFurColor(colorOrder);
    }

    public void ShowFurColor(bool tween)
    {
        foreach (var f in furnitureItems) f.ShowFurColor(tween);
    }

    public void TryShowFurColor(int order, float tweenDelay)
    {
        foreach (var f in furnitureItems) f.TryShowFurColor(order, tweenDelay);
    }

    public void SetImgBtn()
    {
        foreach (var f in furnitureItems) f.SetImgBtn();
    }

    public void ShowLines(bool v)
    {
        foreach (var f in furnitureItems) f.ShowLines(v);
    }

    public void FadeOut(Action? action)
    {
        foreach (var f in furnitureItems) f.FadeOut(action);
    }

    public void Disappear()
    {
        foreach (var f in furnitureItems) f.Disappear();
    }

    /// <summary>Stars on every piece; <paramref name="action"/> runs once, when the first piece's effect ends.</summary>
    public void PlayStars(Action? action)
    {
        if (furnitureItems.Length == 0)
        {
            action?.Invoke();
            return;
        }
        for (int i = 0; i < furnitureItems.Length; i++) furnitureItems[i].PlayStars(i == 0 ? action : null);
    }

    /// <summary>Appends the first piece's fade-in to the sequence and joins the others' to it.</summary>
    public void Appear(Sequence s)
    {
        bool first = true;
        foreach (var f in furnitureItems)
        {
            var t = f.Appear();
            if (t == null) continue;
            if (first) s.Append(t);
            else s.Join(t);
            first = false;
        }
    }

    public void ShowButton() => First?.ShowButton();

    public void ShowButtonCircle() => First?.ShowButtonCircle();

    public void HideButton(bool tween) => First?.HideButton(tween);
}

/// <summary>
/// One furniture piece of a room: shows its group's stored style, previews another with a fade and stripes,
/// carries the group's round buy button (on the first piece) and plays the star effect. Its style looks are
/// objects made from the room bundle's "Assets/Rooms/{room}/fur_prefab/{piece}_{style}.prefab" templates,
/// made once per piece and reused.
/// </summary>
public class FurnitureItem : Component
{
    public const string StyleAssetFormat = "Assets/Rooms/{0}/fur_prefab/{1}_{2}.prefab";

    public Node? furnitureNode;
    public Button? iconButton;
    public Node? curPrefab;
    public Node? tryPrefab;
    public Tween? fadeTween;
    public Tween? btnTween;
    public FurnitureElement? FurnitureElement;
    public FurnitureGroup? FurnitureGroup;
    public int furColorOrder;
    public Dictionary<string, Node> goPool = new(StringComparer.Ordinal);
    public Dictionary<string, Node?> prefabPool = new(StringComparer.Ordinal);
    public bool hasLine;

    /// <summary>The room object this piece belongs to.</summary>
    public RoomRoot? Room { get; private set; }

    private static RoomManager? Scene => RoomManager.Instance;
    private static float Delay(Func<RoomManager, float> pick, float fallback) => Scene is { } rm ? pick(rm) : fallback;

    protected override void Awake()
    {
        FindParts();
        hasLine = false;
    }

    protected override void OnInstantiated(Component original)
    {
        goPool = new(StringComparer.Ordinal);
        prefabPool = new(StringComparer.Ordinal);
        curPrefab = tryPrefab = null;
        fadeTween = btnTween = null;
    }

    /// <summary>The style parent ("furniture") and the buy button ("btn"), made when the template has none.</summary>
    private void FindParts()
    {
        if (furnitureNode == null || !furnitureNode.Alive)
        {
            furnitureNode = Node.Find("furniture");
            if (furnitureNode == null)
            {
                furnitureNode = new Node("furniture", Node);
                furnitureNode.SetAnchors(Vector2.Zero, Vector2.One);
                furnitureNode.SizeDelta = Vector2.Zero;
                furnitureNode.SetAsFirstSibling();
            }
        }
        if (iconButton == null || !iconButton.Alive)
        {
            var btn = Node.Find("btn");
            if (btn != null)
            {
                iconButton = btn.GetOrAddComponent<Button>();
                iconButton.Transition = ButtonTransition.Scale;
            }
        }
    }

    public void Init(RoomRoot room, FurnitureElement? furnitureElement, bool justShow)
    {
        if (furnitureElement == null) return;
        FurnitureElement = furnitureElement;
        Room = room;
        FindParts();
        if (room.IsFurnitureUnlocked(furnitureElement))
        {
            SetButtonActive(false);
            furColorOrder = room.GetFurColor(furnitureElement);
            if (!justShow)
            {
                ShowFurColor(false);
                SetImgBtn();
                return;
            }
        }
        else
        {
            SetButtonActive(!justShow);
            if (iconButton != null) iconButton.Node.LocalScale = Vector2.Zero;
            if (!justShow)
            {
                furColorOrder = 0;
                ShowFurColor(false);
                SetImgBtn();
                return;
            }
        }
        if (Records.Get<DecorData>().IsRoomUnlocked(furnitureElement.Belongs)) ShowFurColor(false);
        ClearChilds();
    }

    public void SetFurColor(int order) => furColorOrder = order;

    private RoomElement? RoomRow(FurnitureElement f) =>
        Room?.RoomElement is { } r && r.Id == f.Belongs ? r : Logics.Get<DecorLogic>().GetRoomElement(f.Belongs);

    /// <summary>The style object of a style under <paramref name="parent"/>: the pooled one, else a new copy of its template.</summary>
    public Node? InitOrGetFurColorGameObject(FurnitureElement furnitureElement, int sortOrder, Node parent)
    {
        var roomRow = RoomRow(furnitureElement);
        if (roomRow == null) return null;
        string asset = string.Format(StyleAssetFormat, roomRow.RoomName, furnitureElement.TransName, sortOrder);
        if (goPool.TryGetValue(asset, out var go) && go.Alive)
        {
            go.SetParent(parent, keepWorld: false);
            go.LocalPosition = Vector2.Zero;
            go.SetActive(true);
            return go;
        }
        var template = LoadPrefab(roomRow, asset);
        if (template == null) return null;
        go = Node.Instantiate(template, parent);
        go.LocalPosition = Vector2.Zero;
        go.SetActive(true);
        goPool[asset] = go;
        return go;
    }

    /// <summary>The template of an asset, loaded from the room's bundle once per piece; a missing one is logged once.</summary>
    public Node? LoadPrefab(RoomElement roomElement, string path)
    {
        if (prefabPool.TryGetValue(path, out var t)) return t;
        t = RoomBundleAccess.LoadRoomAssetFromBundle<Node>(roomElement.RoomName, path);
        if (t == null) Log.Error($"<color=red>FurnitureItem-->LoadPrefab</color> room {roomElement.RoomName} has no style asset {path}");
        prefabPool[path] = t;
        return t;
    }

    /// <summary>The first image of a style object (the look), or null.</summary>
    public static Image? FirstImage(Node? go) => go == null || !go.Alive ? null : go.GetComponentInChildren<Image>(true);

    /// <summary>Shows the stored style on top; with <paramref name="tween"/> it fades in.</summary>
    public void ShowFurColor(bool tween)
    {
        if (FurnitureElement == null || furnitureNode == null) return;
        var go = InitOrGetFurColorGameObject(FurnitureElement, furColorOrder, furnitureNode);
        if (go == null) return;
        go.SetAsLastSibling();
        var img = FirstImage(go);
        if (tween)
        {
            StopFade();
            if (img != null)
            {
                img.Alpha = 0;
                fadeTween = img.TweenFade(1, Delay(r => r.TweenDelay_FurShowColorIn, 0.15f));
            }
        }
        else if (img != null) img.Alpha = 1;
        curPrefab = go;
        tryPrefab = null;
    }

    /// <summary>A running fade jumps to its end (its completion runs) and stops.</summary>
    private void StopFade()
    {
        var t = fadeTween;
        fadeTween = null;
        t?.Kill(complete: true);
    }

    /// <summary>Fades the look of a style in over the shown one (a fresh copy when it is the shown style).</summary>
    public void TryShowFurColor(int order, float tweenDelay)
    {
        if (FurnitureElement == null || furnitureNode == null) return;
        var last = tryPrefab ?? curPrefab;
        if (FirstImage(last) is { } lastImg)
        {
            lastImg.KillTweens();
            lastImg.Alpha = 1;
        }
        var go = InitOrGetFurColorGameObject(FurnitureElement, order, furnitureNode);
        if (go == null) return;
        if (go == curPrefab)
        {
            go = Node.Instantiate(curPrefab, furnitureNode);
            go.LocalPosition = Vector2.Zero;
        }
        go.SetAsLastSibling();
        StopFade();
        var img = FirstImage(go);
        var shown = go;
        if (img != null)
        {
            img.Alpha = 0;
            fadeTween = img.TweenFade(1, tweenDelay).OnComplete(() =>
            {
                if (last != null && last != shown && last.Alive) last.SetActive(false);
            });
        }
        tryPrefab = go;
    }

    /// <summary>Ends a preview: the previewed look fades out over the shown one; nothing without a preview.</summary>
    public void FadeOut(Action? action)
    {
        if (tryPrefab == null) return;
        var go = tryPrefab;
        tryPrefab = null;
        go.SetAsLastSibling();
        var img = FirstImage(go);
        img?.KillTweens();
        curPrefab?.SetActive(true);
        if (img == null)
        {
            action?.Invoke();
            OnTweenComplete();
            return;
        }
        fadeTween = img.TweenFade(0, Delay(r => r.TweenDelay_StripesDishow, 0.1f)).OnComplete(() =>
        {
            action?.Invoke();
            if (img.Alive && img.Node.GetComponent<StripesMask>() is { } mask)
            {
                mask.Enabled = false;
                mask.Destroy();
            }
            OnTweenComplete();
        });
    }

    /// <summary>Stripes on the previewed look (or the shown one) while the player chooses.</summary>
    public void ShowLines(bool v)
    {
        var img = FirstImage(tryPrefab ?? curPrefab);
        if (v)
        {
            if (img != null)
            {
                var mask = img.Node.GetOrAddComponent<StripesMask>();
                mask.image = img;
                mask.Enabled = true;
                mask.Active();
            }
            hasLine = true;
        }
        else
        {
            if (img?.Node.GetComponent<StripesMask>() is { } mask) mask.Enabled = false;
            hasLine = false;
        }
    }

    /// <summary>The shown look takes taps on its opaque pixels only, and a tap decorates the group.</summary>
    public void SetImgBtn()
    {
        if (curPrefab == null) return;
        var img = FirstImage(curPrefab);
        if (img != null)
        {
            img.AlphaHitTestMinimumThreshold = 0.01f;
            img.RaycastTarget = true;
        }
        var btn = curPrefab.GetComponentInChildren<Button>(true);
        if (btn == null && img != null)
        {
            btn = img.Node.AddComponent<Button>();
            btn.Transition = ButtonTransition.None;
        }
        if (btn == null) return;
        btn.OnClick.RemoveAllListeners();
        btn.OnClick.AddListener(OnImgClick);
    }

    public void OnImgClick()
    {
        if (Scene?.uiState == RoomManager.RoomUIState.Decor) OnIconBtnClick();
    }

    /// <summary>A tap on the piece or its button: the style selector opens for the group with its current style striped.</summary>
    public void OnIconBtnClick()
    {
        var rm = Scene;
        if (rm == null || FurnitureGroup == null) return;
        if (!rm.CanClick() || rm.isDecorating || IsHomeMoving()) return;
        UISound.PlaySound("decor_click");
        Room?.HideButton(true);
        rm.Decor(FurnitureGroup);
        FurnitureGroup.TryShowFurColor(furColorOrder, rm.TweenDelay_StripesShow);
        FurnitureGroup.ShowLines(true);
        // The first piece opened since the Decor page was shown is reported once.
        if (rm.decorPage is { firstClickEvent: true } page)
        {
            new Framework.TrackEvents.DecorFurnitureEnterTrackEvent().Trigger();
            page.firstClickEvent = false;
        }
    }

    private static bool IsHomeMoving() =>
        UIManager.Instance?.GetUIByName(UIName.MainUI) is MainUI main && main.IsMoving();

    public void SetButtonActive(bool v)
    {
        if (iconButton == null) return;
        iconButton.Node.SetActive(v);
        iconButton.OnClick.RemoveAllListeners();
        if (v) iconButton.OnClick.AddListener(OnIconBtnClick);
    }

    /// <summary>The buy button grows in (to 1.1, then 1) above every piece and answers taps once grown.</summary>
    public void ShowButton()
    {
        if (iconButton == null) return;
        if (btnTween != null)
        {
            iconButton.Interactable = true;
            var t = btnTween;
            btnTween = null;
            t.Kill(complete: false);
        }
        SetButtonActive(true);
        var b = iconButton.Node;
        b.LocalScale = Vector2.Zero;
        iconButton.Interactable = false;
        float d = Delay(r => r.TweenDelay_FurPointBtnIN, 0.3f);
        var button = iconButton;
        var seq = Tweens.Sequence().SetTarget(b);
        seq.Append(b.TweenScale(1.1f, d * 2f / 3f)).Append(b.TweenScale(1f, d / 3f)).AppendCallback(() =>
        {
            button.Interactable = true;
            btnTween = null;
        });
        btnTween = seq;
        if (Scene?.BtnRoot is { } btnRoot && btnRoot.Alive) b.SetParent(btnRoot, keepWorld: true);
    }

    /// <summary>The buy button shrinks away (at once without <paramref name="tween"/>) and goes back under its piece.</summary>
    public void HideButton(bool tween)
    {
        if (iconButton == null) return;
        if (btnTween != null)
        {
            var t = btnTween;
            btnTween = null;
            t.Kill(complete: true);
        }
        var b = iconButton.Node;
        if (tween)
        {
            iconButton.Interactable = false;
            btnTween = b.TweenScale(0f, Delay(r => r.TweenDelay_FurPointBtnOut, 0.3f)).OnComplete(() =>
            {
                btnTween = null;
                SetButtonActive(false);
            });
        }
        else
        {
            b.LocalScale = Vector2.Zero;
            SetButtonActive(false);
        }
        if (b.Parent != Node) b.SetParent(Node, keepWorld: true);
    }

    public void ShowButtonCircle()
    {
        var circle = Scene?.buttonCircle;
        if (circle == null || iconButton == null) return;
        circle.SetParent(iconButton.Node, keepWorld: false);
        circle.LocalPosition = Vector2.Zero;
        circle.SetActive(true);
    }

    /// <summary>Stars shaped like the shown look; the look's button rests until they end, then <paramref name="action"/> runs.</summary>
    public void PlayStars(Action? action)
    {
        var img = FirstImage(curPrefab);
        var btn = curPrefab?.GetComponentInChildren<Button>(true);
        if (btn != null) btn.Interactable = false;
        var rm = Scene;
        if (rm == null || img == null)
        {
            if (btn != null) btn.Interactable = true;
            return;
        }
        rm.PlayStars(img, () =>
        {
            if (btn != null && btn.Alive) btn.Interactable = true;
            action?.Invoke();
        });
    }

    /// <summary>The shown look becomes transparent and the returned fade brings it back.</summary>
    public Tween? Appear()
    {
        var img = FirstImage(curPrefab);
        if (img == null) return null;
        img.Alpha = 0;
        return img.TweenFade(1, Delay(r => r.TweenDelay_ShowAll, 0.5f));
    }

    public void Disappear()
    {
        if (FirstImage(curPrefab) is { } img) img.Alpha = 0;
    }

    /// <summary>Only the shown look stays: the other style objects are hidden (pooled) or destroyed (copies).</summary>
    public void ClearChilds()
    {
        if (furnitureNode == null) return;
        foreach (var child in furnitureNode.Children.ToArray())
        {
            if (child == curPrefab)
            {
                child.SetActive(true);
                continue;
            }
            foreach (var b in child.GetComponentsInChildren<Button>(true)) b.OnClick.RemoveAllListeners();
            RemoveGameObject(child);
        }
    }

    public void RemoveGameObject(Node go)
    {
        go.SetActive(false);
        if (!goPool.ContainsValue(go)) go.Destroy();
    }

    public void OnTweenComplete() => ClearChilds();
}
