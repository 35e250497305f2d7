/*
 * Builds and runs the offer of a rewarded video for coins. Build assembles the node tree and wires
 * the tick box, RegisterEventMessage wires the two buttons, and SetFrom fills in the source and
 * amount that the later steps read. A watched video arrives by one of two paths: OnWatch plays it
 * from this window, while RewardedVideoWidget plays its own and then calls AfterWatchIsEarned.
 * Both end in CloseAndOfferNext, which may open the window again. AdScreens registers the builder
 * together with a sample opening.
 */
using Tilevale.Flow;


namespace Tilevale.Ads;

/// <summary>
/// The window that offers one rewarded video for coins: from the in-level video button, from the shop closed
/// without a purchase, and again by itself after a watched video while the day's videos allow. Its tick box
/// ("do not show this again") makes the in-level button play videos at once from then on.
/// </summary>
public sealed class RewardedVideoUI : BaseUI
{
    public OrvButton? WatchBtn, CloseBtn;
    public Label? CashTxt;
    public Node? NotShowAgain, NotShowAgainCheck;
    public Node? CoinTF;
    public RewardedAdFrom from = RewardedAdFrom.GameButton;
    /// <summary>
    /// Set by SetFrom and read when the coins fly, so the label and the flight show the same
    /// amount.
    /// </summary>
    public int addCashNum;
    /// <summary>
    /// True while AfterWatchIsEarned runs; OnWatch and closeUI then ignore taps. OnWatch's own run
    /// is guarded by canClick instead.
    /// </summary>
    public bool isAnim;

    /// <summary>The tick box is on.</summary>
    public bool NotShowAgainIsOn { get; private set; } = true;

    private static AdLogic Ad => Logics.Get<AdLogic>();

    public override void Init(object? data)
    {
        base.Init(data);
        // The shop opens this window with the source as the open request's parameter.
        if (data is UIOpenEventParams { Param: var p } && Enum.IsDefined((RewardedAdFrom)p) && p != 0) SetFrom((RewardedAdFrom)p);
    }

    public override void RegisterEventMessage()
    {
        // Clearing first keeps a repeated registration from starting two videos on one tap. The
        // task can be discarded because OnWatch catches its own exceptions.
        if (WatchBtn != null) { WatchBtn.RemoveAllListeners(); WatchBtn.AddListener(() => _ = OnWatch()); }
        if (CloseBtn != null) { CloseBtn.RemoveAllListeners(); CloseBtn.AddListener(closeUI); }
    }

    public override void UnRegisterEventMessage()
    {
        WatchBtn?.RemoveAllListeners();
        CloseBtn?.RemoveAllListeners();
    }

    /// <summary>Prepares the window for a source; every opener calls it right after opening.</summary>
    public void SetFrom(RewardedAdFrom source)
    {
        isAnim = false;
        var ad = Ad;
        bool available = ad.IsRVAvailable();
        // RewardedVideoWidget reports this shared reason in its display event, so clearing it here
        // also changes what the widget sends next.
        ad.rewardAdNotShowReason = RewardAdNotShowReason.None;
        from = source;
        addCashNum = ad.CalcRVCash(RewardedAdFrom.GameButton);
        if (CashTxt != null) CashTxt.Text = "+" + UIUtil.Number(addCashNum);
        // The choice is offered only for the in-level button, and only until it has been saved
        // once: OnWatch sets IsRVShowMeAgain to false, and the row stays hidden from then on.
        NotShowAgain?.SetActive(source == RewardedAdFrom.GameButton && Records.Get<OtherData>().IsRVShowMeAgain);
        SetNotShowAgain(true);
        new RewardedAdDisplayTrackEvent
        {
            From = source, Available = available ? 1 : 0, CanClick = "true",
            Reason = RewardedAdDisplayTrackEvent.ReasonFor(RewardAdNotShowReason.None),
        }.Trigger();
    }

    public void SetNotShowAgain(bool on)
    {
        NotShowAgainIsOn = on;
        NotShowAgainCheck?.SetActive(on);
    }

    public async Task OnWatch()
    {
        try
        {
            var ad = Ad;
            bool available = ad.IsRVAvailable();
            // Sent before the checks below, so a tap counts as a click even when no video is
            // available or the guard refuses it.
            new RewardedAdClickTrackEvent { From = from, Available = available ? 1 : 0, CanClick = "true" }.Trigger();
            if (!available)
            {
                UIHelp.Prompt(UIServices.Translate("Code/Oh no! There was a problem with the network. Please try again."), UIServices.Translate("Code/NOTICE"));
                return;
            }
            if (!canClick || isAnim) return;
            // Blocks a second video and the close button while this one plays. It is given back
            // when no reward is earned or an exception is caught; after a reward the window closes
            // instead.
            canClick = false;
            // Saved before the video starts, so the choice holds even if the video is not watched
            // to its reward.
            if (NotShowAgainIsOn)
            {
                Records.Get<OtherData>().IsRVShowMeAgain = false;
                Records.Get<OtherData>().Save();
            }
            if (!await ad.ShowRewarded(from))
            {
                canClick = true;
                return;
            }
            // CoinTF belongs to this window, so the flight is awaited before the window closes.
            await UIHelp.FlyCash(addCashNum, true, CashBarType.WithPlusButton, CoinTF, 8);
            await CloseAndOfferNext();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>RewardedVideoUI-->OnWatch</color> failed", e);
            canClick = true;
        }
    }

    /// <summary>After a video the in-level button played at once: the coins fly, then the next offer if one is due.</summary>
    public async Task AfterWatchIsEarned()
    {
        try
        {
            isAnim = true;
            await UIHelp.FlyCash(addCashNum, true, CashBarType.WithPlusButton, CoinTF, 8);
            await CloseAndOfferNext();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>RewardedVideoUI-->AfterWatchIsEarned</color> failed", e);
        }
        finally
        {
            isAnim = false;
        }
    }

    private async Task CloseAndOfferNext()
    {
        // Read before the await, so the next offer keeps this source even if the field changes
        // while the window closes.
        var source = from;
        await Close();
        // Ends the chain: each earned video leads to another offer until this check refuses the
        // source.
        if (!Ad.checkRVAdLevel(source)) return;
        Logics.Get<CheckPopupLogic>().WillPopUI(UIName.RewardedVideoUI);
        if (UIHelp.Open(UIName.RewardedVideoUI) is RewardedVideoUI next) next.SetFrom(source);
    }

    public void closeUI()
    {
        if (!canClick || isAnim) return;
        // A second tap during closing finds canClick false and does not call Close again.
        canClick = false;
        _ = Close();
    }

    public static Node Build()
    {
        var (root, ui) = UITheme.Screen<RewardedVideoUI>(UIName.RewardedVideoUI);
        UITheme.Dim(root);
        var panel = UITheme.Panel("Panel", root, new Vector2(900, 900), Vector2.Zero);
        UITheme.Ribbon(panel, new Vector2(760, 160), new Vector2(0, 420)).GetComponent<Label>()!.Text = UITheme.Term("Code/FREE COINS", "FREE COINS");
        ui.CloseBtn = UITheme.CloseButton(panel, new Vector2(400, 390));
        UITheme.Label("Text", panel, new Vector2(780, 120), new Vector2(0, 230), 46).GetComponent<Label>()!.Text =
            UITheme.Term("Code/Watch a video to get free coins!", "Watch a video to get free coins!");
        ui.CoinTF = UITheme.Picture("Coin", panel, new Vector2(200, 200), new Vector2(-90, 40), "common/coin").Node;
        ui.CashTxt = UITheme.Outlined(UITheme.Label("Cash", panel, new Vector2(260, 120), new Vector2(120, 40), 80, Color.White, display: true), UITheme.TitleOutline);
        ui.WatchBtn = UITheme.Button("WatchBtn", panel, new Vector2(520, 150), new Vector2(0, -170), captionName: "Text");
        ui.WatchBtn.buttonTxt!.GetComponent<Label>()!.Text = UITheme.Term("Code/WATCH", "WATCH");
        UITheme.Picture("Video", ui.WatchBtn.Node, new Vector2(80, 80), new Vector2(-190, 4), "common/item_hint");
        var box = UITheme.Box("NotShowAgain", panel, new Vector2(700, 90), new Vector2(0, -330));
        ui.NotShowAgain = box;
        var tick = UITheme.Picture("Box", box, new Vector2(70, 70), new Vector2(-300, 0), UITheme.SlotSprite);
        tick.RaycastTarget = true;
        ui.NotShowAgainCheck = UITheme.Picture("Check", tick.Node, new Vector2(50, 50), Vector2.Zero, null, new Color(0x3C, 0xA0, 0x3C)).Node;
        var toggle = tick.Node.AddComponent<OrvButton>();
        toggle.oneClick = false;
        // Wired here rather than in RegisterEventMessage, so unregistering leaves it in place. The
        // state is read at tap time: from the initial on, the first tap turns it off and hides the
        // check, the second turns it on.
        toggle.AddListener(() => ui.SetNotShowAgain(!ui.NotShowAgainIsOn));
        UITheme.Label("Label", box, new Vector2(560, 80), new Vector2(40, 0), 40).GetComponent<Label>()!.Text =
            UITheme.Term("Code/Don't show this again", "Don't show this again");
        UITheme.OpenClose(root, "Panel");
        return root;
    }
}

/// <summary>The advertising screens, with a gallery sample each.</summary>
public static class AdScreens
{
    public static void Register(UIScreenRegistry r)
    {
        r.Register(UIName.RewardedVideoUI, RewardedVideoUI.Build, _ =>
        {
            if (UIHelp.Open(UIName.RewardedVideoUI) is RewardedVideoUI ui) ui.SetFrom(RewardedAdFrom.GameButton);
        });
    }
}
