/*
 * Drives the pass and treasure screens through taps and single frames in the headless host and
 * compares what is drawn with the data behind it. The constructor installs the art and registers
 * the shop and flow screens, which has to happen before Open can show one. Tests set PassData or
 * the treasure chain first, then open a screen, and step time in small amounts where an
 * animation's middle matters. Many of them also check that a repeated tap pays once and that state
 * survives recycled views or a closed dialog.
 */
using Tilevale.App;
using Tilevale.Data;
using Tilevale.Engine.Assets;
using Tilevale.Engine.Scene;
using Tilevale.Flow;
using Tilevale.Framework;
using Tilevale.Rewards;
using Tilevale.Shop;
using Tilevale.Tests.Tables;
using Tilevale.UI;
using Xunit;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Pass;

/// <summary>The pass's progress, buy and finish screens and the treasure's strip, driven by taps in the headless host.</summary>
public sealed class PassScreenTests : IDisposable
{
    private readonly TestGame _env = TestGame.Start(t => t.Screens().Online().Pass());

    public PassScreenTests()
    {
        var store = new AssetStore(Path.Combine(RepoPaths.Root, "art"));
        _env.Ui.Registry.InstallInto(store);
        OrvResManager.Instance.Store = store;
        ShopScreens.Register(_env.Ui.Registry);
        FlowScreens.Register(_env.Ui.Registry);
    }

    public void Dispose() => _env.Dispose();

    private Tilevale.Engine.Testing.HeadlessHost Host => _env.Host;

    /// <summary>
    /// Starts the opening on the host, then steps time so that the opening animation can play.
    /// Tests that need to see the first frames pass a much shorter time than the default.
    /// </summary>
    private T Open<T>(string name, double seconds = 0.6) where T : BaseUI
    {
        var ui = (T)Host.Start(() => Task.FromResult(UIHelp.Open(name)!)).Result;
        Host.StepSeconds(seconds);
        return ui;
    }

    /// <summary>
    /// Taps the node's centre and lets the screen react. Where two taps must land close together
    /// the tests use the driver directly or pass a short time, since 1.5 seconds would let the
    /// first tap finish its work.
    /// </summary>
    private void Tap(Node n, double seconds = 1.5)
    {
        Host.Driver.Tap(n.WorldCenter);
        Host.StepSeconds(seconds);
    }

    /// <summary>
    /// An empty string stands for no open screen, so callers can compare names or test the length
    /// without a null check.
    /// </summary>
    private string Top => _env.Ui.Manager.GetTopUIName() ?? "";

    [Fact]
    public void TheProgressScreen_ReplaysTheClimb_ThenAClaimPaysOnce_EvenWithASecondTap()
    {
        _env.StartPass();
        _env.PassData.Score = _env.Pass.Steps.getStepScore(1) - 1;
        _env.Pass.UpdateGameScoreAdd(); // reaches step 1 after the snapshot
        Assert.Equal(1, _env.PassData.Step);
        // The 0.05 seconds are short on purpose: the replay must still be running when the touch
        // block is checked.
        var ui = Open<GoldenPassProgressUI>(UIName.GoldenPassProgressUI, 0.05);
        Assert.True(ui.touchBlock!.ActiveSelf); // the replay holds taps
        Host.StepSeconds(3);
        Assert.False(ui.touchBlock.ActiveSelf);
        Assert.Equal(1, _env.Pass.uiStep); // the snapshot took the saved values

        var row = ui.itemsList.First(r => r.Node.ActiveSelf && r.order == 1);
        Assert.Equal(RewardStatus.Active, row.state);
        Assert.Equal(RewardStatus.Lock, row.passState);
        int cash = _env.Player.Cash;
        int gain = _env.Pass.Steps.getStepNormalReward(1).Where(r => r.type == InventoryItemType.Cash).Sum(r => r.count);
        var claim = row.rewardItem!.claimBtn!.Node;
        // Both taps go to the same spot through the driver, with no waiting in between, so the
        // second arrives before the row has had time to settle.
        Host.Driver.Tap(claim.WorldCenter);
        Host.Driver.Tap(claim.WorldCenter);
        Host.StepSeconds(0.5);
        Assert.Equal(cash + gain, _env.Player.Cash);
        Assert.Equal(RewardStatus.Got, row.state);
        Assert.False(claim.ActiveInHierarchy); // the claim button went with the state
    }

    [Theory]
    [InlineData(2, true)]   // not reached yet: the tip
    [InlineData(1, false)]  // reached: nothing
    public void ATapOnAStepsTrack_ShowsTheTipOnlyWhileTheStepIsNotReached(int order, bool tip)
    {
        _env.StartPass();
        _env.PassData.Step = 1;
        // The shown step is set together with the saved one, so the ladder opens with no climb to
        // replay and step 1 already counts as reached.
        _env.Pass.uiStep = 1;
        var ui = Open<GoldenPassProgressUI>(UIName.GoldenPassProgressUI, 1);
        var row = ui.itemsList.First(r => r.Node.ActiveSelf && r.order == order);
        Assert.NotNull(row.fillBtn);
        // The track's ends stand clear of the step badge in its middle.
        var rail = row.fillBtn!.Node.WorldBounds;
        var at = rail.Center;
        // Keeps the track's middle in x and goes 15 percent of its height in from the lower bound,
        // because the badge covers the centre where a plain tap would land.
        at.Y = rail.Min.Y + rail.Height * 0.15f;
        Host.Driver.Tap(at);
        Host.StepSeconds(0.3);
        Assert.Equal(tip, Top == UIName.TipUI);
    }

    [Fact]
    public void TheLadderRecyclesAFewRowViews_AndAStepScrolledAwayComesBackAsItWasLeft()
    {
        _env.StartPass();
        _env.PassData.Step = 2;
        _env.Pass.initGame();
        var ui = Open<GoldenPassProgressUI>(UIName.GoldenPassProgressUI);
        var list = ui.ScrollView!;
        int steps = ui.svData.Count;
        // The ladder must have more steps than row views; otherwise nothing would be recycled and
        // the rest of the test would prove nothing.
        Assert.True(steps > ui.itemsList.Count, $"{ui.itemsList.Count} views for {steps} steps");
        Assert.Equal(ui.svData.Select(d => d.order), ui.svData.OrderBy(d => d.order).Select(d => d.order));
        // The next step to reach is centred, with the markers on it.
        var next = ui.itemsList.Single(r => r.order == 3);
        // With step 2 reached the next one is 3, and the markers share the position of that row.
        Assert.Equal(next.Node.LocalPosition, ui.lines!.Node.LocalPosition);

        var first = ui.itemsList.Single(r => r.order == 1);
        ui.claimClick(first, false);
        // The claim is checked in svData and not only in the row, since a row view is bound to
        // another step when the ladder scrolls.
        Assert.Equal(RewardStatus.Got, ui.svData.Single(d => d.order == 1).state);

        // To the bottom: the same views now show the last steps.
        list.SetContentOffsetY(list.getMaxOffsetY());
        Host.Step(2);
        int last = ui.svData[^1].order;
        Assert.Contains(ui.itemsList, r => r.order == last);
        Assert.DoesNotContain(ui.itemsList, r => r.order == 1);
        // These views showed the first steps a moment ago. Any that kept its old state would show
        // up here as Got or Active.
        Assert.All(ui.itemsList.Where(r => r.order > 2), r => Assert.Equal(RewardStatus.NotActive, r.state));

        // Back to the top: step 1 is drawn claimed, as it was left.
        list.SetContentOffsetY(0);
        Host.Step(2);
        // The row is looked up again by its order, because the view that now shows step 1 need not
        // be the one that was claimed.
        var back = ui.itemsList.Single(r => r.order == 1);
        Assert.Equal(RewardStatus.Got, back.state);
        Assert.False(back.rewardItem!.claimBtn!.Node.ActiveInHierarchy);
    }

    [Fact]
    public void BuyingFromTheProgressScreen_ThroughTheLocalStore_UnlocksThePaidRows()
    {
        _env.StartPass();
        _env.PassData.Step = 2;
        _env.Pass.initGame();
        var ui = Open<GoldenPassProgressUI>(UIName.GoldenPassProgressUI);
        Assert.True(ui.noPassNode!.ActiveSelf);
        Tap(ui.passActiveBtn!.Node);
        Assert.Equal(UIName.GoldenPassBuyUI, Top);
        var buy = (GoldenPassBuyUI)_env.Ui.Manager.GetUIByName(UIName.GoldenPassBuyUI)!;
        Assert.Equal("$4.99", buy.priceText!.Text);
        Tap(buy.buyBtn!.Node, 3);
        Assert.True(_env.Pass.hasPass());
        Assert.Equal(UIName.GoldenPassBuyCompletedUI, Top);
        var done = (GoldenPassBuyCompletedUI)_env.Ui.Manager.GetUIByName(UIName.GoldenPassBuyCompletedUI)!;
        var bankLock = ui.bonusBank!.lockNode!;
        Assert.True(bankLock.ActiveSelf);
        // The pass is already owned, but the bank behind the dialog still shows the state without
        // it. The change waits for the dialog to close, so that the player sees the lock open.
        Assert.Equal(PassBonusStatus.NoActive_NoPass, ui.bonusBank.status);
        Host.Driver.Tap(done.okBtn!.Node.WorldCenter);
        // The bank's lock opens once: it swells, shrinks away and is gone.
        float swell = 0;
        // The scale is sampled on each of 90 frames, because the node is inactive at the end and
        // its swelling can only be seen on the way. A lock that was just switched off would leave
        // the largest scale at 1 or below.
        for (int f = 0; f < 90; f++)
        {
            Host.Step(1);
            if (bankLock.ActiveSelf) swell = Math.Max(swell, bankLock.LocalScale.X);
        }
        Assert.True(swell > 1.1f, "the lock did not open with its animation: largest scale " + swell);
        Assert.False(bankLock.ActiveSelf);
        Assert.Equal(PassBonusStatus.NoActive_Pass, ui.bonusBank.status);
        Assert.Equal(UIName.GoldenPassProgressUI, Top);
        Assert.True(ui.passNode!.ActiveSelf);
        var rows = ui.itemsList.Where(r => r.Node.ActiveSelf).ToList();
        Assert.All(rows.Where(r => r.order <= 2), r => Assert.Equal(RewardStatus.Active, r.passState));
        // With the pass owned, steps not yet reached are NotActive and no longer Lock: Lock is the
        // state for a missing pass.
        Assert.All(rows.Where(r => r.order > 2), r => Assert.Equal(RewardStatus.NotActive, r.passState));
        Assert.Equal(10, _env.Player.Life);
    }

    [Fact]
    public void TheFinishScreen_PaysTheResultOnce_AndLetsTheNextPeriodStart()
    {
        _env.StartPass();
        Assert.True(_env.Purchase("goldenPass1"));
        var d = _env.PassData;
        d.Step = 3;
        d.BonusCash = 200;
        _env.At(d.EndTime.AddMinutes(5));
        _env.Pass.updateStatus();
        Assert.True(_env.Pass.IsNeedResultToShow());
        // Read before the finish screen opens, while the rewards are still unpaid. It covers the
        // free and paid steps and, as the pass is owned, the 200 coins in the bank.
        int expected = _env.Pass.Claims.getResultRewards().Where(r => r.type == InventoryItemType.Cash).Sum(r => r.count);
        int cash = _env.Player.Cash;
        var finish = Open<GoldenPassFinishUI>(UIName.GoldenPassFinishUI);
        Assert.True(finish.passDes!.ActiveSelf);
        Host.Driver.Tap(finish.okBtn!.Node.WorldCenter);
        Host.Driver.Tap(finish.okBtn.Node.WorldCenter); // a second tap while the payout runs
        Host.StepSeconds(1);
        Assert.Equal(cash + expected, _env.Player.Cash); // granted and saved before the coins fly
        Assert.True(d.gotReward);
        // Clicks through the dialogs that follow the payout, for at most six rounds, and stops
        // when no screen is left. A screen that is not a pass dialog is given two seconds to go
        // away by itself.
        for (int i = 0; i < 6 && Top != UIName.GoldenPassFinishUI && Top.Length > 0; i++)
        {
            var top = _env.Ui.Manager.GetUIByName(Top);
            if (top is GoldenPassDialog dialog) Tap(dialog.okBtn!.Node, 4);
            else Host.StepSeconds(2);
        }
        Host.StepSeconds(2);
        // The same sum once more after the coins have flown: the animation must not add to the
        // cash a second time.
        Assert.Equal(cash + expected, _env.Player.Cash);
        // The test makes no updateStatus call after the payout, so the move to the next period
        // comes from closing the finish screens.
        Assert.Equal(GActivityStatus.Go, _env.Pass.activity.status);
        Assert.Equal(2, d.Times);
    }

    [Fact]
    public void TheTreasureStrip_ClaimsTheFreeCard_BuysThePaidOne_AndRefusesALaterCard()
    {
        TestGame.Remote("{\"EndlessTreasureIsOpen3\":true}");
        _env.Chain.Init();
        var start = new DateTime(2024, 3, 10, 0, 0, 0);
        // The window is a week less one second from 10 March, which contains the test's current
        // time.
        _env.Chain.InitActivityInfoData(start, start.AddDays(7).AddSeconds(-1));
        var ui = Open<EndlessTreasureUI>(UIName.EndlessTreasureUI);
        Assert.True(_env.Treasure.HasJoinedActivity);
        // The chain opens with the ids -2 and -1 and goes on with 1, as the later checks show; 0
        // is not used between them.
        Assert.Equal(-2, ui.items[0].id);
        Assert.Equal(-1, ui.items[1].id);

        int cash = _env.Player.Cash;
        ui.OnTreasureItemclick(-1); // not the current card: a toast, nothing else
        Assert.Equal(-2, _env.Treasure.CurrentID);

        // The first tap waits only 0.1 seconds, so the next one hits while the cards move. Just
        // one grant of 50 coins may result, and the chain may advance by one card, not two.
        Tap(ui.items[0].btn!.Node, 0.1);
        Tap(ui.items[0].btn!.Node, 3.5); // the second tap lands while the strip moves (a card slides in 1 s, 0.2 s after the one before)
        Assert.Equal(cash + 50, _env.Player.Cash);
        Assert.Equal(-1, _env.Treasure.CurrentID);
        Assert.Equal(-1, ui.items[0].id);

        Tap(ui.items[0].btn!.Node, 3.5); // hint and undo, in a chest: the box shows them once the strip has moved
        Assert.Equal(UIName.BoxRewardUI, Top);
        UIHelp.Close(UIName.BoxRewardUI);
        Host.StepSeconds(1);
        Assert.Equal(1, _env.Treasure.CurrentID);
        Assert.Equal("$0.99", ui.items[0].buyText!.Text);
        // The cash is read again so that the 300 coins are measured from the moment before the
        // purchase.
        cash = _env.Player.Cash;
        Tap(ui.items[0].btn!.Node, 4);
        Assert.Equal(cash + 300, _env.Player.Cash);
        Assert.Equal(2, _env.Treasure.CurrentID);
        Assert.True(_env.Treasure.HasBought);
        Assert.Equal(2, ui.items[0].id);
    }

    [Fact]
    public void TheTreasureStripHasSevenSlots_TheNextSevenStepsInOrder_AndTheTakenCardComesBackLast()
    {
        TestGame.Remote("{\"EndlessTreasureIsOpen3\":true}");
        _env.Chain.Init();
        var start = new DateTime(2024, 3, 10, 0, 0, 0);
        _env.Chain.InitActivityInfoData(start, start.AddDays(7).AddSeconds(-1));
        var ui = Open<EndlessTreasureUI>(UIName.EndlessTreasureUI);
        // Works out the expected ids from the chain itself: k steps on from the current card for
        // each slot. The loop count goes in by ref as a local, so the chain's own count is not
        // changed by asking.
        int[] Ahead()
        {
            int cur = _env.Chain.GetCurTreasureID(), loops = _env.Chain.GetLoopTimes();
            return Enumerable.Range(0, PassLayouts.TreasureSlots).Select(k => _env.Chain.AddForID(cur, k, ref loops)).ToArray();
        }
        Assert.Equal(7, ui.items.Count);
        Assert.Equal(Ahead(), ui.items.Select(i => i.id));
        // Seven distinct parents mean that each card sits in its own slot.
        Assert.Equal(7, ui.items.Select(i => i.Node.Parent!).Distinct().Count());
        Assert.Equal([true, false, false, false, false, false, false], ui.items.Select(i => i.yellowBg!.Node.ActiveSelf));

        var taken = ui.items[0];
        var lastSlot = ui.items[^1].Node.Parent;
        // The cards slide one after another, 0.2 s apart, each in 1 s: 2 s after the tap the strip still moves.
        var lastMoving = ui.items[^1];
        Tap(taken.btn!.Node, 2);
        // A card rests when its position relative to its slot is zero. After two seconds the last
        // one is still on its way, and one second later it has arrived.
        Assert.NotEqual(Microsoft.Xna.Framework.Vector2.Zero, lastMoving.Node.AnchoredPosition);
        Host.StepSeconds(1);
        Assert.Equal(Microsoft.Xna.Framework.Vector2.Zero, lastMoving.Node.AnchoredPosition);
        // The taken card is the same object in the last slot, now showing the step seven places on
        // from its old one; no new view is made for it.
        Assert.Same(taken, ui.items[^1]);
        Assert.Same(lastSlot, taken.Node.Parent);
        Assert.Equal(Ahead(), ui.items.Select(i => i.id));
        Assert.True(ui.items[0].yellowBg!.Node.ActiveSelf);
    }

    [Fact]
    public void TheLevelClearIcon_FillsToAReachedStep_ShowsItsLabel_AndCountsTheClaimableRewards()
    {
        _env.StartPass();
        _env.PassData.PopStart = true;
        // One key short again, but the win below is doubled: two keys reach step 1 and leave a
        // score of 1.
        _env.PassData.Score = _env.Pass.Steps.getStepScore(1) - 1;
        _env.Pass.initGame();
        var root = Host.Scene.CreateRoot("Clear");
        root.AddComponent<Tilevale.Engine.UI.Canvas>();
        root.SetActive(false); // built as a layout, shown when its screen opens
        var icon = PassLayouts.BuildPassIcon(root, isLevelClear: true);
        root.SetActive(true);
        Host.Step(2);
        Assert.NotEqual(Microsoft.Xna.Framework.Vector2.Zero, icon.Node.LocalScale);
        Assert.False(icon.redPoint!.ActiveSelf);
        GameCtrl.Instance.activityScoreMulti = 2; // a double-score win
        _env.Pass.UpdateGameScoreAdd(); // reaches step 1
        // The task is not awaited, so that the checks below can look at the icon while the
        // animation runs.
        _ = icon.collectAnim();
        Assert.False(icon.isAnimFinished);
        Assert.Equal(GoldenPassWidget.DoubleCollectState, icon.doubleAnimator!.CurrentState());
        icon.onBtnClick(); // a tap while it runs opens nothing
        Assert.Equal("", Top);
        Host.StepSeconds(2);
        Assert.True(icon.isAnimFinished);
        Assert.Equal("+2", icon.doubleText!.Text); // the doubled key effect played first
        // The keys sweep round the ticket: a full turn for the reached step, and the icon's hit.
        Assert.Equal((Tilevale.Engine.UI.Widgets.FillMethod.Radial360, 1f), (icon.fill!.FillMethod, icon.fill.FillAmount));
        Assert.Equal(GoldenPassWidget.HitState, icon.anim!.CurrentState());
        Assert.True(icon.openTextNode!.ActiveSelf);
        Assert.False(icon.timeNode!.ActiveSelf);
        // One free reward is claimable at step 1. The paid one does not count, because the pass is
        // not owned.
        Assert.Equal("1", icon.redCount!.Text);
        Assert.Equal(1, _env.Pass.cStep);

        icon.afterProgressUI(); // the progress screen closed: the countdown again
        Assert.False(icon.openTextNode.ActiveSelf);
        Assert.True(icon.timeNode.ActiveSelf);
    }

    [Fact]
    public void TheBottomBanner_ShowsWhileThePassIsNotOwned_AndItsPurchaseRunsTheStripsContinue()
    {
        _env.StartPass();
        var root = Host.Scene.CreateRoot("OutOfSpace");
        root.AddComponent<Tilevale.Engine.UI.Canvas>();
        root.AddComponent<Tilevale.Engine.UI.GraphicRaycaster>();
        // The strip is put together under an inactive root, so the banner and the buy action are
        // in place before the view wakes up.
        root.SetActive(false);
        var strip = new Node("BottomPages", root) { SizeDelta = new Microsoft.Xna.Framework.Vector2(880, 420) };
        var view = strip.AddComponent<BottomPagesView>();
        var banner = PassLayouts.BuildPassBanner(strip);
        view.passBanner = banner;
        int continued = 0;
        view.buyAction = () => continued++;
        root.SetActive(true);
        view.initView();
        Host.Step(2);
        Assert.Contains(view.passBanner.Node, view.pageList);

        Tap(banner.btn!.Node);
        var buy = (GoldenPassBuyUI)_env.Ui.Manager.GetUIByName(UIName.GoldenPassBuyUI)!;
        Assert.Equal(Tilevale.Framework.TrackEvents.OpenGoldenPassUIFrom.OutOfSpaceBanner, buy.from);
        Tap(buy.buyBtn!.Node, 3);
        // The purchase is complete but its dialog is still open. Continuing now would restart play
        // underneath it, so the action has to wait for the close.
        Assert.Equal(0, continued);
        var done = (GoldenPassBuyCompletedUI)_env.Ui.Manager.GetUIByName(UIName.GoldenPassBuyCompletedUI)!;
        Tap(done.closeBtn!.Node);
        Assert.Equal(1, continued);
        // The page list is built by initView, so it has to run again before the owned pass can
        // drop out of it.
        view.initView();
        Assert.DoesNotContain(view.passBanner.Node, view.pageList); // owned now: no banner
    }

    /// <summary>With the revive offer and the season pass both on sale the fail screen's strip has two pages:
    /// the offer first, the banner beyond it (clipped away) until a toggle or a swipe brings it in.</summary>
    [Fact]
    public void TheFailScreensTwoPages_AreReachedByTheirToggles_AndBySwiping()
    {
        _env.StartPass();
        LogicMng.Instance.OfferLogic.Init();
        LogicMng.Instance.OfferLogic.OpenOffer("saleOffer2", true);
        // The index is static and outlives a screen, so it is reset here; otherwise the strip
        // could open on a page that was left by another use.
        BottomPagesView.initIndex = 0;
        var sounds = _env.Ui.Sounds;
        var ui = Open<LevelFailUI>(UIName.LevelFailUI);
        var strip = ui.bottomPages!;
        var offer = (OfferBar)strip.offerBar!;
        var banner = (GoldenPassBottomWidget)strip.passBanner!;
        Assert.Equal(new[] { offer.Node, banner.Node }, strip.pageList);
        var toggles = strip.toggleGroup!;
        Assert.True(toggles.Node.ActiveInHierarchy);
        Assert.Equal(2, toggles.toggleList.Count(t => t.Node.ActiveSelf));
        Assert.True(toggles.toggleList[0].isSelected);
        Assert.True(Host.Driver.IsVisible(offer.BuyThisBtn!.Node.Path));
        // The banner exists in the page list but is clipped away, so visibility is what tells the
        // two pages apart here.
        Assert.False(Host.Driver.IsVisible(banner.btn!.Node.Path));

        Tap(toggles.toggleList[1].Node, 1);
        Assert.Contains("tab_btn", sounds);
        Assert.True(toggles.toggleList[1].isSelected);
        Assert.Equal(1, BottomPagesView.initIndex);
        Assert.False(Host.Driver.IsVisible(offer.BuyThisBtn.Node.Path));
        Tap(banner.btn.Node);
        Assert.Equal(UIName.GoldenPassBuyUI, Top);
        _ = Host.Start(() => _env.Ui.Manager.GetUIByName(UIName.GoldenPassBuyUI)!.Close());
        Host.StepSeconds(1);

        // A swipe to the right brings the offer back and marks its toggle.
        var centre = strip.Node.WorldCenter;
        // A drag of 500 to the right pulls the previous page in. The toggle and the static index
        // have to follow it just as they follow a tap on a toggle.
        Host.Driver.Drag(centre, centre + new Microsoft.Xna.Framework.Vector2(500, 0), 12);
        Host.StepSeconds(1);
        Assert.True(toggles.toggleList[0].isSelected);
        Assert.Equal(0, BottomPagesView.initIndex);
        Assert.True(Host.Driver.IsVisible(offer.BuyThisBtn.Node.Path));
    }

    [Fact]
    public void AClaimedChestShowsWhatItGave_APlainCardShowsItsGoodsAlready()
    {
        TestGame.Remote("{\"EndlessTreasureIsOpen3\":true}");
        _env.Chain.Init();
        var start = new DateTime(2024, 3, 10, 0, 0, 0);
        _env.Chain.InitActivityInfoData(start, start.AddDays(7).AddSeconds(-1));
        var ui = Open<EndlessTreasureUI>(UIName.EndlessTreasureUI);

        Tap(ui.items[0].btn!.Node, 3); // step -2: coins, shown on the card
        // The coins were already visible on the card, so no reward box may open over the strip.
        Assert.Equal(UIName.EndlessTreasureUI, Top);

        Assert.True(ui.items[0].boxImage!.Node.ActiveSelf); // step -1: a hint and an undo in a chest
        // Counted before the claim: the box that opens afterwards is for show, and must not add a
        // second hint.
        int hints = _env.Player.getItemNum(InventoryItemType.Hint);
        Tap(ui.items[0].btn!.Node, 3);
        Assert.Equal(hints + 1, _env.Player.getItemNum(InventoryItemType.Hint));
        Assert.Equal(UIName.BoxRewardUI, Top);
        var box = (BoxRewardUI)_env.Ui.Manager.GetUIByName(UIName.BoxRewardUI)!;
        var shown = box.rewardList.Where(r => r.Node.ActiveSelf).ToList();
        Assert.Equal(2, shown.Count);
        // Shown only: the goods were granted with the claim, once.
        Assert.Equal(hints + 1, _env.Player.getItemNum(InventoryItemType.Hint));
    }

    [Fact]
    public void AChestCard_ListsItsGoodsInATip_AndTheNextTapAnywhereClosesIt()
    {
        TestGame.Remote("{\"EndlessTreasureIsOpen3\":true}");
        _env.Chain.Init();
        var start = new DateTime(2024, 3, 10, 0, 0, 0);
        _env.Chain.InitActivityInfoData(start, start.AddDays(7).AddSeconds(-1));
        var ui = Open<EndlessTreasureUI>(UIName.EndlessTreasureUI);
        var chest = ui.items[1]; // step 1: coins and two hints in a chest
        Assert.True(chest.boxImage!.Node.ActiveSelf);
        Assert.False(chest.rewardNode!.ActiveSelf);
        Tap(chest.tipsBtn!.Node, 0.3);
        Assert.True(ui.rankItemsTip!.Node.ActiveSelf);
        Assert.Equal(2, ui.rankItemsTip.rewardList.Count(r => r.Node.ActiveSelf));
        // The tap is aimed at the panel and not at the close button. It is used up by closing the
        // tip, so the treasure screen itself stays open.
        Tap(ui.closeBtn!.Node.Parent!, 0.3); // a tap on the panel lands on the catcher
        Assert.False(ui.rankItemsTip.Node.ActiveSelf);
        Assert.Equal(UIName.EndlessTreasureUI, Top);
    }

    [Fact]
    public void TheRewardWindow_ShowsSevenRewardsInThreeRows_GrowingOneAfterAnother()
    {
        _env.StartPass();
        // The window takes its rewards from this list, so it is filled before opening. Consecutive
        // item types starting at Cash give seven different kinds.
        _env.Pass.showRewardsList = Enumerable.Range(0, 7).Select(i => new RewardData(InventoryItemType.Cash + i, 10 + i)).ToList();
        var ui = Open<GoldenPassRewardUI>(UIName.GoldenPassRewardUI, 0.02);
        // Checked right after opening: the rows are laid out at once, while the rewards in them
        // need up to a second to reach full size.
        Assert.Equal(3, ui.rewardLines.Count(l => l.ActiveSelf));
        Assert.Equal(7, ui.rewardList.Count(r => r.Node.ActiveSelf));
        Host.StepSeconds(1);
        Assert.All(ui.rewardList.Where(r => r.Node.ActiveSelf), r => Assert.Equal(1f, r.Node.LocalScale.X, 3));
    }

    [Fact]
    public void ThePopups_AnnounceThePeriodOnce_AndTheResultWhileItWaits()
    {
        _env.StartPass();
        var start = PopUpUI.Create(PopUpUIType.GoldenPassStartUI)!;
        var result = PopUpUI.Create(PopUpUIType.GoldenPassFinishUI)!;
        Assert.True(start.IsNeedToShow());
        // The two popups exclude each other here: the start popup waits for a running period not
        // yet announced, the result popup for a finished one.
        Assert.False(result.IsNeedToShow());
        Host.Start(() => { start.Show(); return Task.FromResult(0); });
        Host.StepSeconds(0.6);
        Assert.Equal(UIName.GoldenPassStartUI, Top);
        // Showing the window sets this flag, and the flag is what stops the popup from asking
        // again.
        Assert.True(_env.PassData.PopStart);
        Assert.False(start.IsNeedToShow());
        var ui = (GoldenPassStartUI)_env.Ui.Manager.GetUIByName(UIName.GoldenPassStartUI)!;
        Tap(ui.okBtn!.Node);
        Assert.Equal(UIName.GoldenPassProgressUI, Top);
        Assert.Equal(Tilevale.Framework.TrackEvents.OpenGoldenPassUIFrom.Pop, ((GoldenPassProgressUI)_env.Ui.Manager.GetUIByName(UIName.GoldenPassProgressUI)!).from);

        _env.At(_env.PassData.EndTime.AddSeconds(1));
        // One call both changes the status and replaces the open progress screen; the test closes
        // nothing itself.
        _env.Pass.updateStatus(); // the open progress screen gives way to the finish screen
        Host.StepSeconds(1);
        Assert.True(result.IsNeedToShow());
        Assert.Equal(UIName.GoldenPassFinishUI, Top);
        var tree = PopUpUI.Create(PopUpUIType.EndlessTreasureUI)!;
        Assert.IsType<EndlessTreasurePopUpUI>(tree);
    }

    [Fact]
    public void TheLadderFillsTheReachedTracksWhileItScrolls_AndTheIconsTurnHalfASecondAfterTheMarkersArrive()
    {
        _env.StartPass();
        var p = _env.Pass;
        // The key from the win makes this both step costs plus 3, so two tracks have to fill in
        // one replay.
        _env.PassData.Score = p.Steps.getStepScore(1) + p.Steps.getStepScore(2) + 2;
        p.UpdateGameScoreAdd();
        Assert.Equal(2, _env.PassData.Step);
        var ui = Open<GoldenPassProgressUI>(UIName.GoldenPassProgressUI, 0.02);
        var sv = ui.ScrollView!;
        float offset = sv.ContentOffset;
        bool fillingWhileScrolling = false;
        int inStart = -1, turned = -1;
        for (int f = 0; f < 240 && turned < 0; f++)
        {
            Host.Step(1);
            bool scrolled = sv.ContentOffset != offset;
            offset = sv.ContentOffset;
            var reached = ui.itemsList.Where(r => r.Node.ActiveSelf && r.order is 1 or 2).ToList();
            // Counts only a track caught strictly between empty and full in a frame in which the
            // ladder also moved; a fill that ran before or after the scroll would not.
            if (scrolled && reached.Any(r => r.fillMask!.FillAmount is > 0 and < 1)) fillingWhileScrolling = true;
            if (inStart < 0 && ui.lines!.linesAnim!.CurrentState() == GoldenPassProgressLines.InState) inStart = f;
            // When step 2 has no view in this frame FirstOrDefault gives null, the pattern does
            // not match, and the search goes on.
            if (reached.FirstOrDefault(r => r.order == 2) is { state: RewardStatus.Active }) turned = f;
        }
        Assert.True(fillingWhileScrolling, "no track filled while the ladder scrolled");
        Assert.True(inStart >= 0 && turned > inStart, $"markers in at {inStart}, icons turned at {turned}");
        // Both values are frame numbers of the same loop. Thirty frames are the half second in the
        // test's name at 60 frames a second.
        Assert.True(turned - inStart >= 30, $"the icons turned {turned - inStart} frames after the markers started in");
    }

    [Fact]
    public void TheKeyBar_ReplaysTwoStepsInOneWin_ThenTheRemainder()
    {
        _env.StartPass();
        var p = _env.Pass;
        _env.PassData.Score = p.Steps.getStepScore(1) + p.Steps.getStepScore(2) + 2; // with the key of the win: two more
        p.UpdateGameScoreAdd();
        Assert.Equal((2, 3), (_env.PassData.Step, _env.PassData.Score));
        var ui = Open<GoldenPassProgressUI>(UIName.GoldenPassProgressUI, 0.02);
        var circles = new List<string>();
        var markerStates = new List<string?>();
        for (int f = 0; f < 120; f++)
        {
            string c = ui.fillBar!.stepText!.Text;
            // A text is recorded when it differs from the last one, so the list is the sequence of
            // changes. A circle that jumped back would appear as an extra entry and fail the
            // comparison.
            if (circles.Count == 0 || circles[^1] != c) circles.Add(c);
            string? m = ui.lines!.linesAnim!.CurrentState();
            if (markerStates.Count == 0 || markerStates[^1] != m) markerStates.Add(m);
            Host.Step(1);
        }
        Assert.Equal(new[] { "1", "2", "3" }, circles);
        // Two steps are paid for and three keys remain, shown against the cost of step 3.
        Assert.Equal("3/" + p.Steps.getStepScore(3), ui.fillBar!.fillText!.Text);
        Assert.Equal(1f, ui.itemsList.First(r => r.order == 2).fillMask!.FillAmount);
        // The markers left step 1 and stand on step 3, the next to reach.
        Assert.Equal(ui.itemsList.First(r => r.order == 3).Node.AnchoredPosition, ui.lines!.Node.AnchoredPosition);
        Assert.Equal(1f, ui.lines.Node.GetComponent<Tilevale.Engine.UI.CanvasGroup>()!.Alpha);
        // Standing, leaving the old next step, arriving at the new one: the marker's named states in order.
        Assert.Equal([GoldenPassProgressLines.ShownState, GoldenPassProgressLines.OutState, GoldenPassProgressLines.InState], markerStates);
    }

    [Fact]
    public void WithAFullBank_TheLevelClearIconPlaysNothing_AndIsFinishedAtOnce()
    {
        _env.StartPass();
        _env.PassData.PopStart = true;
        // Last step and full bank together: a further win has nowhere to put its keys, so the icon
        // has nothing to play.
        _env.PassData.Step = _env.Pass.Steps.getMaxStep();
        _env.PassData.BonusCash = _env.Pass.Bank.getBonusMax();
        _env.Pass.initGame();
        var root = Host.Scene.CreateRoot("Clear");
        root.AddComponent<Tilevale.Engine.UI.Canvas>();
        root.SetActive(false);
        var icon = PassLayouts.BuildPassIcon(root, isLevelClear: true);
        root.SetActive(true);
        _ = icon.collectAnim();
        // No frame is stepped after collectAnim, so the flag must be set within the call itself. A
        // clear screen waiting for the icon would otherwise be held up.
        Assert.True(icon.isAnimFinished);
        Assert.Equal(1f, icon.fill!.FillAmount);
    }

    [Fact]
    public void TheTreasurePopup_ShowsOncePerChain()
    {
        TestGame.Remote("{\"EndlessTreasureIsOpen3\":true}");
        _env.Chain.Init();
        var start = new DateTime(2024, 3, 10, 0, 0, 0);
        _env.Chain.InitActivityInfoData(start, start.AddDays(7).AddSeconds(-1));
        var popup = PopUpUI.Create(PopUpUIType.EndlessTreasureUI)!;
        Assert.True(popup.IsNeedToShow());
        Host.Start(() => { popup.Show(); return Task.FromResult(0); });
        Host.StepSeconds(0.6);
        Assert.Equal(UIName.EndlessTreasureUI, Top);
        Assert.False(popup.IsNeedToShow());
        // Setting the same window again must not count as a new chain, or the popup would come
        // back at each refresh of the activity data.
        _env.Chain.InitActivityInfoData(start, start.AddDays(7).AddSeconds(-1)); // the same week again
        Assert.False(popup.IsNeedToShow());
    }
}
