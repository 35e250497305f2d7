using Tilevale.Flow;

namespace Tilevale.Rewards;

/// <summary>
/// Invite-a-friend rewards. The inviter earns coins at steps of the count of accepted invitations the server
/// reports; the invited player reports the acceptance once (never naming themself as inviter) and gets a one-time gift.
/// </summary>
public class InviteGiftLogic
{
    public InviteGiftData? data;
    public List<InviteGiftElement> inviterRewards = new();
    public int showRewardCash;
    public string inviteLink = "";
    public int uiScore;

    /// <summary>The last acceptance report started (null before any).</summary>
    public Task<bool>? lastReport;

    public InviteGiftLogic()
    {
    }

    private InviteGiftData Data => data ??= Records.Get<InviteGiftData>();
    private static PlayerData Player => Records.Get<PlayerData>();

    public void Init()
    {
        InitData();
        lastReport = C2SUpdateInvitationScore();
    }

    public void InitData()
    {
        data = Records.Get<InviteGiftData>();
        uiScore = data.InviteNum;
        initTableData();
    }

    public void initTableData()
    {
        var rows = GameTable.tableDic.TryGetValue(typeof(InviteGiftTable), out var t) ? ((InviteGiftTable)t).GetAllElement() : new List<InviteGiftElement>();
        initTableData(rows);
    }

    public void initTableData(IEnumerable<InviteGiftElement> rows)
    {
        inviterRewards = rows.Where(r => r.InviteNum > 0).ToList();
        if (inviterRewards.Count == 0) Log.Error("<color=red>InviteGiftLogic-->initTableData</color> no InviteGift row with InviteNum above 0");
    }

    public void RegisterEvents()
    {
    }

    /// <summary>Asks the attribution service for this player's invite link; the answer reaches <see cref="onInviteLinkGenerated"/>.</summary>
    public void prepareInviteLink() => generateInviteLink();

    public void generateInviteLink()
    {
        Log.Info("InviteGiftLogic-->generateInviteLink");
        GameContext.Current.Require<IInviteLinkMaker>().generateAppsFlyerLink();
    }

    /// <summary>The invite link is ready.</summary>
    public void onInviteLinkGenerated(string link) => inviteLink = link ?? "";

    /// <summary>No invite link could be made: the no-network prompt; the link made before, if any, stays.</summary>
    public void onInviteLinkGeneratedFailure() => UIUtil2.PromptInternetUnreachable();

    public bool isActive() => Util.IsInternetReachable() && GameConfig.Invite.IsInviteOpen && Player.Level >= GameConfig.Invite.InviteUnlockLevel;

    public async Task<bool> tryS2CGetInviteNum()
    {
        if (!Util.IsInternetReachable()) return false;
        var call = await ServerCall.RunValue("InviteGiftLogic-->tryS2CGetInviteNum", net => net.GetInvitations(Player.UserId));
        if (!call.TryGet(out int count)) return false;
        Data.InviteNum = Math.Max(0, count);
        Data.Save();
        new SetTotalInviteNumTrackEvent().Trigger();
        return true;
    }

    /// <summary>The step's row, clamped to the last row; null without rows.</summary>
    public InviteGiftElement? getStepGift(int step)
    {
        if (inviterRewards.Count == 0) return null;
        if (step >= inviterRewards.Count)
        {
            Log.Debug(CultureInfo.InvariantCulture, $"InviteGiftLogic-->getStepGift {step} {inviterRewards.Count}");
            step = inviterRewards.Count - 1;
        }
        return inviterRewards[Math.Max(0, step)];
    }

    public int getStepMax(int step) => getStepGift(step)?.InviteNum ?? 0;

    public RewardData getStepReward(int step) => new(InventoryItemType.Cash, getStepGift(step)?.Coin ?? 0);

    /// <summary>(completed steps, progress into the current step, what the current step needs).</summary>
    public (int step, int left, int max) getStepLeftMaxByScore(int score)
    {
        int step = 0, left = Math.Max(0, score);
        int max = getStepMax(step);
        if (max <= 0) return (0, left, 0);
        while (left >= max)
        {
            left -= max;
            step++;
            max = getStepMax(step);
        }
        return (step, left, max);
    }

    public bool IsGiftGotByStep(int step) => (Data.RewardsClaimStatus & (1 << (step % 32))) != 0;

    public void setGiftGotByStep(int step)
    {
        int bit = 1 << (step % 32);
        Data.RewardsClaimStatus |= bit;
        Data.Save();
        Log.Debug(CultureInfo.InvariantCulture, $"InviteGiftLogic-->setGiftGotByStep {step} {bit} {Data.RewardsClaimStatus}");
    }

    public List<RewardData> getGiftByScore(int score)
    {
        var (step, _, _) = getStepLeftMaxByScore(score);
        var list = new List<RewardData>();
        for (int s = 0; s < step; s++)
        {
            if (IsGiftGotByStep(s)) continue;
            list.Add(getStepReward(s));
            setGiftGotByStep(s);
        }
        return list;
    }

    public void claimAllReward(int score)
    {
        showRewardCash = 0;
        // The steps' marks and their goods land together.
        SaveBatch.Run(() =>
        {
            foreach (var r in getGiftByScore(score))
            {
                Player.addReward(r);
                if (r.type == InventoryItemType.Cash) showRewardCash += r.count;
            }
        });
        if (showRewardCash > 0)
        {
            var e = new InviteGiftTrackEvent { from = "send_invite" };
            e.AddRewardData2TrackEvent(new RewardData(InventoryItemType.Cash, showRewardCash));
            e.Trigger();
        }
    }

    /// <summary>Stores the inviter of this player (unless already invited) and reports the acceptance.</summary>
    public async Task setInvite(string inviterUserId)
    {
        try
        {
            var d = Data;
            if (d.InvitedReward || d.IsInvited) return;
            d.InviterUserId = inviterUserId ?? "";
            d.Save();
            await C2SUpdateInvitationScore();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>InviteGiftLogic-->setInvite</color> failed", e);
        }
    }

    /// <summary>Reports a pending acceptance; the player's own id is never reported as the inviter.</summary>
    public async Task<bool> C2SUpdateInvitationScore()
    {
        var d = Data;
        string inviter = d.InviterUserId ?? "";
        Log.Debug($"<color=green>InviteGiftLogic-->C2SUpdateInvitationScore</color> {inviter}");
        // Nothing pending: the player's own id is not even made (it is made, and saved, on first use).
        if (inviter.Length == 0) return false;
        string invitee = Player.UserId;
        if (inviter == invitee) return false;
        var call = await ServerCall.RunValue("InviteGiftLogic-->C2SUpdateInvitationScore", net => net.AcceptInvitation(invitee, inviter));
        if (!call.TryGet(out bool accepted)) return false;
        d.InviterUserId = "";
        if (accepted) d.IsInvited = true;
        d.Save();
        Log.Debug(CultureInfo.InvariantCulture, $"<color=green>InviteGiftLogic-->C2SUpdateInvitationScore</color> result {accepted}");
        return accepted;
    }

    public bool IsNeedInvitedRewardToShow()
    {
        var d = Data;
        Log.Debug(CultureInfo.InvariantCulture, $"<color=green>InviteGiftLogic-->IsNeedInvitedRewardToShow</color> {d.InvitedReward} {d.IsInvited}");
        return d.IsInvited && !d.InvitedReward;
    }

    public void ShowInvitedReward() => UIHelp.Open(UIName.InvitedRewardUI);

    /// <summary>The invitee gift, once: its mark and its coins saved together.</summary>
    public RewardData? getInvitedReward()
    {
        var d = Data;
        if (d.InvitedReward || !d.IsInvited) return null;
        var reward = new RewardData(InventoryItemType.Cash, GameConfig.Invite.InvitedCoin);
        SaveBatch.Run(() =>
        {
            d.InvitedReward = true;
            d.Save();
            Player.addReward(reward);
        });
        var e = new InviteGiftTrackEvent { from = "receive_invite" };
        e.AddRewardData2TrackEvent(reward);
        e.Trigger();
        return reward;
    }
}

/// <summary>The popup entry of the invitee gift.</summary>
public sealed class InvitedRewardPopUpUI : PopUpUI
{
    public InvitedRewardPopUpUI() : base(PopUpUIType.InvitedRewardUI) { }

    public override bool IsNeedToShow() => Logics.Get<InviteGiftLogic>().IsNeedInvitedRewardToShow();

    public override void Show() => Logics.Get<InviteGiftLogic>().ShowInvitedReward();
}
