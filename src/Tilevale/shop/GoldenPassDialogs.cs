using Tilevale.Flow;
using Tilevale.Rewards;

namespace Tilevale.Shop;

/// <summary>A small pass dialog with an ok and a close button that run the same action once.</summary>
public abstract class GoldenPassDialog : BaseUI
{
    public OrvButton? okBtn, closeBtn;

    protected override void Awake()
    {
        base.Awake();
        okBtn?.AddListener(() => _ = OnOk());
        closeBtn?.AddListener(() => _ = OnOk());
    }

    private async Task OnOk()
    {
        if (!canClick) return;
        canClick = false;
        try
        {
            await Ok();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>" + GetType().Name + "-->Ok</color> failed", e);
            _ = Close();
        }
    }

    protected abstract Task Ok();
}

/// <summary>Shown after the pass was bought: either button runs the opener's action and closes.</summary>
public class GoldenPassBuyCompletedUI : GoldenPassDialog
{
    public Action? okAction;

    protected override Task Ok()
    {
        var action = okAction;
        okAction = null;
        action?.Invoke();
        return Close();
    }
}

/// <summary>The period's start announcement; either button opens the progress screen.</summary>
public class GoldenPassStartUI : GoldenPassDialog
{
    public Node? timeNode;
    public Label? timeText;

    private int _run;

    public override void Init(object? data)
    {
        base.Init(data);
        GoldenPassBuyUI.SetCountdown(timeNode, timeText);
        int run = ++_run;
        _ = PassEffects.EverySecond(this, () => run == _run, () => GoldenPassBuyUI.SetCountdown(timeNode, timeText));
    }

    protected override Task Ok()
    {
        _run++;
        Logics.Get<CheckPopupLogic>().WillPopUI(UIName.GoldenPassProgressUI);
        if (UIHelp.Open(UIName.GoldenPassProgressUI) is GoldenPassProgressUI ui) ui.from = OpenGoldenPassUIFrom.Pop;
        return Close();
    }
}

/// <summary>
/// The period's end: hands out every reward reached but not claimed (and the bank to a pass holder), shows them,
/// then lets the status move on; it stays open, invisible, until its payout screens are done.
/// </summary>
public class GoldenPassFinishUI : GoldenPassDialog
{
    public CanvasGroup? root;
    public Node? passDes, noPassDes;

    private static GoldenPassLogic Pass => Logics.Get<GoldenPassLogic>();

    public override void Init(object? data)
    {
        base.Init(data);
        if (root != null) root.Alpha = 1;
        bool has = Pass.hasPass();
        passDes?.SetActive(has);
        noPassDes?.SetActive(!has);
    }

    protected override async Task Ok()
    {
        if (root != null) root.Alpha = 0;
        bool bank = Pass.Bank.hasResultBonus() && Records.Get<PassData>().passTicket;
        Pass.showRewardsList = Pass.Claims.getResultStepRewards(false);
        // Granted and saved before anything flies.
        Pass.Claims.getResultRewardsToPlayer();
        if (bank)
        {
            UIHelp.Open(UIName.GoldenPassBonusRewardUI);
            await Waits.Until(() => !IsOpen(UIName.GoldenPassBonusRewardUI));
        }
        else if (Pass.showRewardsList.Count > 0)
        {
            UIHelp.Open(UIName.GoldenPassRewardUI);
            await Waits.Until(() => !IsOpen(UIName.GoldenPassRewardUI));
        }
        Pass.updateStatus();
        if (Pass.IsNeedToShow())
        {
            Logics.Get<CheckPopupLogic>().WillPopUI(UIName.GoldenPassStartUI);
            Pass.Show();
        }
        await Close();
    }

    internal static bool IsOpen(string name) => UIManager.Instance?.GetStackUINames().Contains(name) == true;
}

/// <summary>The bank's coins (already granted) fly to the coin bar, then the step rewards show.</summary>
public class GoldenPassBonusRewardUI : GoldenPassDialog
{
    public CanvasGroup? root;
    public Label? cashText;

    public override void Init(object? data)
    {
        base.Init(data);
        if (root != null) root.Alpha = 1;
        if (cashText != null) cashText.Text = UIUtil.Number(Records.Get<PassData>().BonusCash);
    }

    protected override async Task Ok()
    {
        bool clear = GoldenPassFinishUI.IsOpen(UIName.LevelClearUI);
        await UIHelp.FlyCash(Records.Get<PassData>().BonusCash, false, clear ? CashBarType.NoPlusButton : CashBarType.WithPlusButton, cashText?.Node ?? Node, 8);
        if (root != null) root.Alpha = 0;
        if (Logics.Get<GoldenPassLogic>().showRewardsList.Count > 0)
        {
            UIHelp.Open(UIName.GoldenPassRewardUI);
            await Waits.Until(() => !GoldenPassFinishUI.IsOpen(UIName.GoldenPassRewardUI));
        }
        await Close();
    }
}

/// <summary>The period's step rewards (already granted), three to a row; coins fly to the bar on ok.</summary>
public class GoldenPassRewardUI : GoldenPassDialog
{
    public CanvasGroup? root;
    public readonly List<RewardIconItem> rewardList = new();

    /// <summary>Rows of three slots; a row shows while it holds a reward.</summary>
    public readonly List<Node> rewardLines = new();
    public float layoutTime = 0.3f;

    public override void Init(object? data)
    {
        base.Init(data);
        if (root != null) root.Alpha = 1;
        var list = Logics.Get<GoldenPassLogic>().showRewardsList;
        int rows = list.Count / 3 + (list.Count % 3 == 0 ? 0 : 1);
        for (int i = 0; i < rewardLines.Count; i++) rewardLines[i].SetActive(i < rows);
        for (int i = 0; i < rewardList.Count; i++)
        {
            bool shown = i < list.Count;
            rewardList[i].Node.SetActive(shown);
            if (!shown) continue;
            rewardList[i].updateIconByType(list[i].type);
            rewardList[i].updateCount(list[i].count);
            rewardList[i].setTextNode(true);
            rewardList[i].Node.LocalScale = Vector2.Zero;
            // A row that is not full keeps its rewards centred.
            int inRow = Math.Min(3, list.Count - i / 3 * 3);
            var pos = rewardList[i].Node.AnchoredPosition;
            rewardList[i].Node.AnchoredPosition = new Vector2((i % 3 - (inRow - 1) / 2f) * 250, pos.Y);
        }
        _ = layoutAnim();
    }

    /// <summary>The slots grow in one after another, a frame apart.</summary>
    public async Task layoutAnim()
    {
        try
        {
            foreach (var slot in rewardList)
            {
                if (!slot.Node.ActiveSelf) break;
                _ = slot.Node.TweenScale(Vector2.One, layoutTime).SetEase(Ease.InOutBack);
                await Waits.NextFrame();
            }
        }
        catch (Exception e)
        {
            Log.Error("<color=red>GoldenPassRewardUI-->layoutAnim</color> failed", e);
        }
    }

    protected override async Task Ok()
    {
        bool clear = GoldenPassFinishUI.IsOpen(UIName.LevelClearUI);
        var list = Logics.Get<GoldenPassLogic>().showRewardsList;
        for (int i = 0; i < rewardList.Count && i < list.Count; i++)
        {
            var slot = rewardList[i];
            if (!slot.Node.ActiveSelf || list[i].type != InventoryItemType.Cash) continue;
            await UIHelp.FlyCash(list[i].count, false, clear ? CashBarType.NoPlusButton : CashBarType.WithPlusButton, slot.Node, 8);
        }
        if (root != null) root.Alpha = 0;
        await Close();
    }
}

/// <summary>How the pass works.</summary>
public class GoldenPassHelpUI : GoldenPassDialog
{
    protected override Task Ok() => Close();
}

/// <summary>The pass's start popup: once per period while it runs.</summary>
public sealed class GoldenPassStartPopUpUI() : LogicPopUpUI(PopUpUIType.GoldenPassStartUI,
    () => Logics.Get<GoldenPassLogic>().IsNeedToShow(), () => Logics.Get<GoldenPassLogic>().Show());

/// <summary>The pass's result popup: while a finished period's result waits.</summary>
public sealed class GoldenPassResultPopUpUI() : LogicPopUpUI(PopUpUIType.GoldenPassFinishUI,
    () => Logics.Get<GoldenPassLogic>().IsNeedResultToShow(), () => Logics.Get<GoldenPassLogic>().ShowResult());

/// <summary>The endless treasure's weekly popup.</summary>
public sealed class EndlessTreasurePopUpUI() : LogicPopUpUI(PopUpUIType.EndlessTreasureUI,
    () => Logics.Get<EndlessTreasureLogic>().IsNeedToShow(), () => Logics.Get<EndlessTreasureLogic>().Show());

public static class PassPopUps
{
    public static PopUpUI? Create(PopUpUIType type) => type switch
    {
        PopUpUIType.GoldenPassStartUI => new GoldenPassStartPopUpUI(),
        PopUpUIType.GoldenPassFinishUI => new GoldenPassResultPopUpUI(),
        PopUpUIType.EndlessTreasureUI => new EndlessTreasurePopUpUI(),
        _ => null,
    };
}
