using System.Collections;
using Tilevale.Flow;
using Tilevale.Platform;

namespace Tilevale.Rewards;

/// <summary>
/// The inviter's window: the step bar of accepted invitations with the coins of the current step, the share
/// button that sends the invite link, and on opening the server's new count, whose completed steps are granted
/// and flown when the window closes.
/// </summary>
public sealed class InviteGiftUI : BaseUI
{
    public const string ShareTerm = "Code/Play v1 with me!";
    /// <summary>The product's title, the share's subject and what "v1" stands for in its text.</summary>
    public const string ProductTitle = "Tilevale";

    public FillBar? fillBar;
    public Label? text;
    public Node? cashFromPos;
    public OrvButton? closeBtn, okBtn;
    public string shareStr = "Play v1 with me!";
    public int step;

    /// <summary>The step animation of the last opening (null before one); done when the bar has caught up.</summary>
    public Routine? stepRoutine;

    private static InviteGiftLogic inviteGiftLogic => Logics.Get<InviteGiftLogic>();

    public override void Init(object? data)
    {
        base.Init(data);
        shareStr = UIServices.Translate(ShareTerm).Replace("\\n", "\n", StringComparison.Ordinal);
        RewardRow.Bind(closeBtn, () => _ = onCloseUI());
        RewardRow.Bind(okBtn, onShare);
        var logic = inviteGiftLogic;
        if (logic.inviteLink.Length == 0) logic.prepareInviteLink();
        var (s, left, max) = logic.getStepLeftMaxByScore(logic.uiScore);
        fillBar?.setProgressFill(left, max);
        step = s;
        ShowStepCoins();
        stepRoutine = StartRoutine(animUpdateStep());
    }

    private void ShowStepCoins()
    {
        if (text != null) text.Text = string.Format(CultureInfo.InvariantCulture, "{0}", inviteGiftLogic.getStepReward(step).count);
    }

    /// <summary>Fetches the count, grants the steps it completes and runs the bar up to it.</summary>
    private IEnumerator animUpdateStep()
    {
        var logic = inviteGiftLogic;
        var fetch = logic.tryS2CGetInviteNum();
        while (!fetch.IsCompleted) yield return null;
        int old = logic.uiScore, now = Records.Get<InviteGiftData>().InviteNum;
        Log.Info(CultureInfo.InvariantCulture, $"<color=green>InviteGiftUI-->animUpdateStep </color> {now}");
        logic.claimAllReward(now);
        logic.uiScore = now;
        if (old >= now || fillBar == null) yield break;
        var (s1, left1, _) = logic.getStepLeftMaxByScore(old);
        var (s2, left2, _) = logic.getStepLeftMaxByScore(now);
        var maxima = new List<int>();
        for (int k = s1; k <= s2; k++) maxima.Add(logic.getStepMax(k));
        fillBar.fillMaxAction = () =>
        {
            step++;
            ShowStepCoins();
        };
        yield return fillBar.doFillAnim(left1, maxima, left2);
    }

    /// <summary>Shares the invite link (possibly not yet made); the window stays open.</summary>
    public void onShare()
    {
        if (!canClick) return;
        NativeShare.InviteShare(ProductTitle, shareStr.Replace("v1", ProductTitle, StringComparison.Ordinal), inviteGiftLogic.inviteLink);
    }

    public async Task onCloseUI()
    {
        try
        {
            if (!canClick) return;
            canClick = false;
            var logic = inviteGiftLogic;
            int cash = logic.showRewardCash;
            Log.Info(CultureInfo.InvariantCulture, $"<color=green>InviteGiftUI-->onCloseUI </color>{cash}");
            logic.showRewardCash = 0;
            await Close();
            if (cash > 0) await UIHelp.FlyCash(cash, true, CashBarType.WithPlusButton, cashFromPos, 8);
        }
        catch (Exception e)
        {
            Log.Error("<color=red>InviteGiftUI-->onCloseUI</color> failed", e);
        }
    }
}

/// <summary>The invite window's side icon on the home screen: shown while the inviter side is open; a tap opens the window.</summary>
public sealed class InviteGiftWidget : Component
{
    public OrvButton? ThisBtn;
    public Node? rootNode;
    public IconWidget? iconWidget;
    public bool isCanClick;

    protected override void OnEnable()
    {
        StopAllRoutines();
        var root = rootNode ?? Node;
        root.LocalScale = Logics.Get<InviteGiftLogic>().isActive() ? Vector2.One : Vector2.Zero;
        if (root.Parent is { } parent) LayoutRebuilder.ForceRebuildLayoutImmediate(parent);
        iconWidget?.iconDisplayWithIndex?.Invoke(iconWidget.listIndex, root);
        isCanClick = true;
    }

    protected override void Start()
    {
        if (ThisBtn == null) return;
        ThisBtn.OnClick.RemoveAllListeners();
        ThisBtn.OnClick.AddListener(OnClicked);
    }

    public void OnClicked()
    {
        if (!isCanClick) return;
        UIHelp.Open(UIName.InviteGiftUI);
    }
}
