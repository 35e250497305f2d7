/*
 * Shows the shop's list and runs its refreshes, animations and closing. Init stores the opening
 * parameter and, when online, calls PlayRefreshAni, which rebuilds the rows in RefreshAllItem and
 * then pops them in; the RefreshShopList event and OnResume lead to the same path. The pop-in and
 * the shrinking in BackRefreshAni share the counter _aniRun, and a newer run stops an older one.
 * OnBack shrinks the rows and then lets CloseStep report, run closeAction and close. The list rows
 * holds everything listed, while _productRows holds just the rows that a rebuild destroys.
 */
using Tilevale.Ads;
using Tilevale.Cards;
using Tilevale.Flow;

namespace Tilevale.Shop;

/// <summary>
/// The shop screen: the rows <see cref="ShopLogic.GetShopList"/> composes, under a spacer, with the card-pack row
/// in its place on the full list once the album is open. The coin balance and the lives entry sit above the list.
/// Offline it tells the player to connect and closes.
/// </summary>
public class ShopUI : BaseUI
{
    public OrvButton? closeBtn;
    public Label? cashText;
    public Node? lifeNode;
    public Label? lifeText;
    public ScrollRect? list;
    /// <summary>The list's rows in list order (spacer first); the card-pack row is one of them when shown.</summary>
    public List<Node> rows = new();
    public CardShopItem? cardRow;
    /// <summary>Builds a product row under the list's content by its template name.</summary>
    public Func<string, Node, ShopItemCtrl>? rowBuilder;

    /// <summary>
    /// Handed to GetShopList at every rebuild; 0 when the window was opened without
    /// UIOpenEventParams.
    /// </summary>
    public int minCash;
    /// <summary>
    /// Entry 0 is the spacer's placeholder, so entry k of the composed shop list stands at k + 1.
    /// </summary>
    public List<ShowShopList> ShopItemList = new();
    /// <summary>
    /// Lets the back button work: turned on once Init is past its offline check, off while the rows
    /// shrink, and on again at the end of CloseStep.
    /// </summary>
    public bool IsCanCtrl;
    /// <summary>
    /// The ad-removal state the list was last built for; OnResume compares against it.
    /// </summary>
    public bool OldRemoveads;
    public bool goldenPass;
    /// <summary>
    /// Whether a purchase succeeded since the events were last registered; CloseStep then skips the
    /// rewarded video.
    /// </summary>
    public bool bought;
    public Action<string>? buySuccessAction;
    public Action? closeAction;

    private readonly List<Node> _productRows = new();
    /// <summary>
    /// Made at the first rebuild and kept through later ones.
    /// </summary>
    private Node? _spacer;
    /// <summary>
    /// Both handlers are kept in fields because unregistering needs the same delegate that was
    /// registered.
    /// </summary>
    private OrvEventHandle? _refreshHandler;
    private Action<TrackEvent>? _boughtHandler;

    protected override void OnInstantiated(Tilevale.Engine.Scene.Component original)
    {
        base.OnInstantiated(original);
        // Gives a copied window its own list; sharing one, a rebuild in either window would clear
        // the rows of both.
        rows = new(rows);
    }

    protected override void Awake()
    {
        base.Awake();
        closeBtn?.AddListener(OnBack);
    }

    public override void Init(object? data)
    {
        base.Init(data);
        lifeNode?.SetActive(true);
        OldRemoveads = Records.Get<PlayerData>().IsRemoveAd;
        minCash = data is UIOpenEventParams open ? open.Param : 0;
        Logics.Get<IAPLogic>().Init(false);
        // Fills the balance and lives at once instead of leaving them stale until Update's next
        // turn.
        Refresh();
        // Offline, the method ends before the list is composed and before the back button is
        // enabled.
        if (!Util.IsInternetReachable())
        {
            UIHelp.Prompt(ShopText.T("Code/Please connect to the internet and try again."), ShopText.T("Code/NETWORK UNAVAILABLE"));
            _ = Close();
            return;
        }
        Logics.Get<OfferLogic>().OnOpenShop(false);
        IsCanCtrl = true;
        PlayRefreshAni();
        goldenPass = Logics.Get<GoldenPassLogic>().hasPass();
    }

    public override void RegisterEventMessage()
    {
        // Dropping earlier handlers first keeps a repeated registration from reacting twice to one
        // event.
        UnRegisterEventMessage();
        _refreshHandler = _ => PlayRefreshAni();
        OrvEventManager.Instance.RegisterEventMessage(OrvEventName.RefreshShopList, _refreshHandler);
        _boughtHandler = setBought;
        TrackEventMng.Instance.AddEventListener(TrackEventType.IAPBuySucc, _boughtHandler, TrackEventMng.Priority.Low);
        bought = false;
    }

    public override void UnRegisterEventMessage()
    {
        if (_refreshHandler != null) OrvEventManager.Instance.UnRegisterEventMessage(OrvEventName.RefreshShopList, _refreshHandler);
        if (_boughtHandler != null) TrackEventMng.Instance.RemoveEventListener(TrackEventType.IAPBuySucc, _boughtHandler);
        _refreshHandler = null;
        _boughtHandler = null;
    }

    public void setBought(TrackEvent e)
    {
        bought = true;
        if (buySuccessAction != null && e is IAPBuySuccTrackEvent succ) buySuccessAction(succ.Name ?? "");
    }

    public override void OnResume()
    {
        base.OnResume();
        // Ad removal is followed in one direction, from not owned to owned, while the pass below
        // is compared both ways. If both changed, two refreshes start and the second stops the
        // first through _aniRun.
        if (!OldRemoveads && Records.Get<PlayerData>().IsRemoveAd)
        {
            OldRemoveads = true;
            PlayRefreshAni();
        }
        bool pass = Logics.Get<GoldenPassLogic>().hasPass();
        if (pass != goldenPass)
        {
            goldenPass = pass;
            PlayRefreshAni();
        }
    }

    /// <summary>Composes the list again and shows it from the top.</summary>
    public void RefreshAllItem()
    {
        var shop = Logics.Get<ShopLogic>();
        ShopItemList = shop.GetShopList(minCash);
        ShopItemList.Insert(0, new ShowShopList(0, null));
        foreach (var n in _productRows) n.Destroy();
        _productRows.Clear();
        rows.Clear();
        var content = list?.Content;
        var cards = Logics.Get<CardLogic>();
        // The card row belongs to the full list (type 1) and needs an unlocked album and a place;
        // a negative index means it has none.
        bool showCards = shop.NowShowListType == 1 && cards.IsUnlock() && cards.cardShopIndex >= 0;
        cardRow?.Node.SetActive(false);
        for (int i = 0; i < ShopItemList.Count && content != null; i++)
        {
            Node row;
            if (i == 0)
            {
                _spacer ??= UITheme.Box("empty", content, new Vector2(960, 10), Vector2.Zero);
                row = _spacer;
            }
            else if (cards.cardShopIndex >= 0 && i == cards.cardShopIndex + 1 && shop.NowShowListType == 1)
            {
                // The card place is skipped when it cannot be shown, not built as a product. The
                // spacer shifts it by one: cardShopIndex 2 is met at i = 3.
                if (!showCards || cardRow == null) continue;
                cardRow.Node.SetActive(true);
                cardRow.InitView();
                row = cardRow.Node;
            }
            else
            {
                if (rowBuilder == null) continue;
                var ctrl = rowBuilder(TemplateOf(ShopItemList[i].Type), content);
                ctrl.Init(ShopItemList[i], i);
                row = ctrl.Node;
                _productRows.Add(row);
            }
            // Uses the count of rows so far and not i, because skipped entries leave no gap. It
            // also moves the reused card row in between newly built ones.
            row.SetSiblingIndex(rows.Count);
            rows.Add(row);
        }
        if (content != null) content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, 0);
    }

    /// <summary>
    /// The number of the latest animation run; a run that finds another number here has been
    /// overtaken.
    /// </summary>
    private int _aniRun;

    /// <summary>The rows the list shows now (its viewport's height), first to last.</summary>
    private List<Node> ShownRows()
    {
        var viewport = list?.Viewport ?? list?.Node;
        var content = list?.Content;
        if (viewport == null || content == null) return rows.Where(r => r.ActiveSelf).ToList();
        float top = content.AnchoredPosition.Y, height = viewport.Size.Y, y = 0;
        var shown = new List<Node>();
        foreach (var r in rows)
        {
            if (!r.ActiveSelf) continue;
            float h = r.Size.Y;
            // A partly visible row counts. With a viewport 1100 high at scroll 0, a spacer of 10
            // and rows of 190, the tops are 0, 30, 240, 450, 660, 870 and 1080, so seven rows are
            // shown; the next, at 1290, is not.
            if (y + h >= top && y <= top + height) shown.Add(r);
            y += h + 20;
        }
        return shown;
    }

    /// <summary>The rows pop in one after another from the top.</summary>
    public void PlayRefreshAni() => _ = RefreshAni(++_aniRun);

    private async Task RefreshAni(int run)
    {
        try
        {
            // Runs before the first await, so the new rows already exist when PlayRefreshAni
            // returns to its caller.
            RefreshAllItem();
            var shown = ShownRows();
            foreach (var r in shown)
            {
                // A scale tween still running would overwrite the value set next.
                Tweens.Kill(r);
                r.LocalScale = Vector2.Zero;
            }
            await Waits.EndOfFrame();
            foreach (var r in shown)
            {
                if (run != _aniRun) return;
                // Not awaited, so the tweens overlap: with seven rows the last starts after about
                // 0.3 s and ends at about 0.7 s.
                _ = r.TweenScale(1f, 0.4f).SetEase(Ease.OutBack);
                await Waits.RealSeconds(0.05f);
            }
        }
        catch (Exception e)
        {
            Log.Error("<color=red>ShopUI-->PlayRefreshAni</color> failed", e);
        }
    }

    /// <summary>The rows shrink away from the last to the first; then <paramref name="overAction"/>.</summary>
    public async Task BackRefreshAni(Action? overAction)
    {
        // Raising the number stops a pop-in that is still under way, so the two do not pull on the
        // same rows.
        int run = ++_aniRun;
        try
        {
            var shown = ShownRows();
            foreach (var r in shown)
            {
                Tweens.Kill(r);
                r.LocalScale = Vector2.One;
            }
            for (int i = shown.Count - 1; i >= 0; i--)
            {
                // Leaves the loop rather than the method: a refresh may interrupt the shrinking,
                // but overAction still has to run.
                if (run != _aniRun) break;
                _ = shown[i].TweenScale(0f, 0.4f).SetEase(Ease.InBack);
                await Waits.RealSeconds(0.05f);
            }
            // Outlasts the 0.4 s tween of the row started last.
            await Waits.RealSeconds(0.45f);
        }
        catch (Exception e)
        {
            Log.Error("<color=red>ShopUI-->BackRefreshAni</color> failed", e);
        }
        // Reached after a full, an interrupted or a failed animation, so an error in it cannot
        // keep the window open.
        overAction?.Invoke();
    }

    /// <summary>The row template of a list entry's type.</summary>
    public static string TemplateOf(int type) => type switch
    {
        1 or 2 => "sale",
        0 => "cashpack",
        3 => "noad",
        4 => "Item4",
        5 => "itempack",
        -1 => "btn_more",
        -2 => "btn_restore",
        6 => "goldenPassShopItem",
        7 => "holiday_sale",
        _ => "cashpack",
    };

    /// <summary>The product rows shown (spacer and card row left out).</summary>
    public IEnumerable<ShopItemCtrl> ProductRows => _productRows.Select(n => n.GetComponent<ShopItemCtrl>()!).Where(c => c != null);

    protected override void Update()
    {
        // Reads the records on every 15th frame, four times a second at 60 frames. Without a scene
        // the comparison is false and nothing is read.
        if (Node.Scene?.Loop.Time.FrameCount % 15 == 0) Refresh();
    }

    private void Refresh()
    {
        var player = Records.Get<PlayerData>();
        if (cashText != null) cashText.Text = UIUtil.Number(player.Cash);
        if (lifeText != null) lifeText.Text = player.Lives.getCurrentLife().ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void setLifeShow(bool show) => lifeNode?.SetActive(show);

    /// <summary>Scrolls the list towards the card-pack row: the second row above it stands 15 below the top.</summary>
    public void moveToCard()
    {
        int index = Logics.Get<CardLogic>().cardShopIndex;
        if (index < 0 || cardRow == null) return;
        // With cardShopIndex 3 the card row is list row 4 behind the spacer, and row 2 goes to the
        // top; an index of 0 is held at row 0.
        MoveTo(Math.Max(0, index - 1), 15);
    }

    /// <summary>Scrolls the list so that its row at <paramref name="index"/> stands <paramref name="offset"/> below the top.</summary>
    public void MoveTo(int index, float offset = 0)
    {
        if (list?.Content == null) return;
        var content = list.Content;
        var layout = content.GetComponent<VerticalLayoutGroup>();
        float spacing = layout?.Spacing ?? 20;
        float y = layout?.Padding.Top ?? 0;
        // Hidden rows take no space. For index 2 with rows of 10 and 190 and a spacing of 20, this
        // adds 30 + 210 = 240 to the top padding.
        for (int i = 0; i < index && i < rows.Count; i++) y += rows[i].ActiveSelf ? rows[i].Size.Y + spacing : 0;
        content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, Math.Max(0, y - offset));
    }

    /// <summary>Scrolls the list so that <paramref name="row"/> is at the top.</summary>
    public void MoveTo(ShopItemCtrl row) => MoveTo(rows.IndexOf(row.Node));

    /// <summary>The back button: ignored while the window closes.</summary>
    public void OnBack()
    {
        if (!IsCanCtrl) return;
        IsCanCtrl = false;
        _ = BackRefreshAni(CloseStep);
    }

    private void CloseStep()
    {
        if (Logics.Get<ShopLogic>().NowShowListType == 1) new CloseShopUITrackEvent().Trigger();
        else new CloseSimpleShopUITrackEvent().Trigger();
        // Below 300 coins (299 passes, 300 does not), with nothing bought and the ad level
        // allowing it, closing the shop opens the rewarded video window.
        if (Records.Get<PlayerData>().Cash < 300 && Logics.Get<AdLogic>().checkRVAdLevel(RewardedAdFrom.CloseIAPShop) && !bought)
        {
            UIHelp.Open(new UIOpenEventParams(UIName.RewardedVideoUI, (int)RewardedAdFrom.CloseIAPShop, "", "", null, null));
            Logics.Get<CheckPopupLogic>().WillPopUI(UIName.RewardedVideoUI);
        }
        var action = closeAction;
        // Cleared before the call, so the action runs once and one that it sets itself is kept.
        closeAction = null;
        action?.Invoke();
        _ = Close();
        IsCanCtrl = true;
    }
}
