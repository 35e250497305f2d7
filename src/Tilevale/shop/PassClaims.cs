using Tilevale.Rewards;
using RewardStatus = Tilevale.Rewards.RewardStatus;

namespace Tilevale.Shop;

/// <summary>
/// The season pass's rewards: the claim state of every step's free and paid reward, a claim, and the period's
/// result handed out once. Every grant lands in one save with its mark.
/// </summary>
public sealed class PassClaims
{
    private readonly GoldenPassLogic logic;

    public PassClaims(GoldenPassLogic logic) => this.logic = logic;

    private static PassData Data => Records.Get<PassData>();

    private static bool Bit(int mask, int step) => (mask & (1 << (step & 31))) != 0;

    public RewardStatus getRewardStatusByStep(int step)
    {
        var data = Data;
        if (data.Step < step) return RewardStatus.Lock;
        return Bit(data.RewardsClaimStatus, step) ? RewardStatus.Got : RewardStatus.Active;
    }

    public RewardStatus getPassRewardStatusByStep(int step)
    {
        var data = Data;
        if (data.Step >= step && logic.hasPass()) return Bit(data.PassRewardsClaimStatus, step) ? RewardStatus.Got : RewardStatus.Active;
        return RewardStatus.Lock;
    }

    /// <summary>The free reward of a step drawn against a displayed step (negative: the saved one).</summary>
    public RewardStatus getStepRewardStatus(int rStep, int step)
    {
        if (step < 0) step = Data.Step;
        if (step < rStep) return RewardStatus.NotActive;
        return Bit(Data.RewardsClaimStatus, rStep) ? RewardStatus.Got : RewardStatus.Active;
    }

    public RewardStatus getStepPassRewardStatus(int rStep, int step)
    {
        if (!logic.hasPass()) return RewardStatus.Lock;
        if (step < 0) step = Data.Step;
        if (step < rStep) return RewardStatus.NotActive;
        return Bit(Data.PassRewardsClaimStatus, rStep) ? RewardStatus.Got : RewardStatus.Active;
    }

    public void setRewardGotStatusByStep(int step)
    {
        Data.RewardsClaimStatus |= 1 << (step & 31);
        Data.Save();
    }

    public void setPassRewardGotStatusByStep(int step)
    {
        Data.PassRewardsClaimStatus |= 1 << (step & 31);
        Data.Save();
    }

    private int CountActive(int rStep, Func<int, RewardStatus> state)
    {
        if (rStep < 0) rStep = logic.Steps.getMaxStep();
        int n = 0;
        for (int s = logic.Steps.FirstStep(); s <= rStep; s++)
            if (state(s) == RewardStatus.Active) n++;
        return n;
    }

    public int getRewardActiveCount(int rStep) => CountActive(rStep, getRewardStatusByStep);

    public int getPassRewardActiveCount(int rStep) => CountActive(rStep, getPassRewardStatusByStep);

    public int getAllRewardActiveCount(int rStep) => getRewardActiveCount(rStep) + getPassRewardActiveCount(rStep);

    /// <summary>Grants a claimable step reward (free or paid), marks it claimed and saves, all before any
    /// animation; a reward that is not claimable (a second tap) grants nothing.</summary>
    public void claimReward(int step, bool pass, bool isLast)
    {
        var state = pass ? getPassRewardStatusByStep(step) : getRewardStatusByStep(step);
        if (state == RewardStatus.Active)
        {
            var list = pass ? logic.Steps.getStepPassReward(step) : logic.Steps.getStepNormalReward(step);
            var player = Records.Get<PlayerData>();
            // The step's goods and its claimed mark land together.
            SaveBatch.Run(() =>
            {
                foreach (var r in list) player.addReward(r);
                player.Save();
                if (pass) setPassRewardGotStatusByStep(step);
                else setRewardGotStatusByStep(step);
            });
            logic.Track.trackPassClaim(step, pass, list, isLast);
        }
        UIHelp.UpdateLogicCashToDisplay();
        UIHelp.UpdateLogicStarToDisplay();
    }

    private static void Merge(List<RewardData> into, IEnumerable<RewardData> rewards)
    {
        foreach (var r in rewards)
        {
            var same = into.FirstOrDefault(x => x.type == r.type);
            if (same != null) same.count += r.count;
            else into.Add(new RewardData(r.type, r.count));
        }
    }

    /// <summary>The period's step rewards not yet claimed (with <paramref name="ignoreGot"/>: also the claimed
    /// ones), one entry per item kind.</summary>
    public List<RewardData> getResultStepRewards(bool ignoreGot)
    {
        var list = new List<RewardData>();
        if (Data.gotReward && !ignoreGot) return list;
        int m = logic.Steps.getMaxStep();
        for (int s = logic.Steps.FirstStep(); s <= m; s++)
        {
            var free = getRewardStatusByStep(s);
            if (free == RewardStatus.Active || (ignoreGot && free == RewardStatus.Got)) Merge(list, logic.Steps.getStepNormalReward(s));
            var paid = getPassRewardStatusByStep(s);
            if (paid == RewardStatus.Active || (ignoreGot && paid == RewardStatus.Got)) Merge(list, logic.Steps.getStepPassReward(s));
        }
        return list;
    }

    public List<RewardData> getResultRewards()
    {
        if (Data.gotReward) return new List<RewardData>();
        var list = getResultStepRewards(false);
        if (Data.BonusCash > 0 && logic.hasPass()) list.Add(new RewardData(InventoryItemType.Cash, Data.BonusCash));
        return list;
    }

    /// <summary>Hands out the period's result once: the claimable step rewards and, for a pass holder, the bank.</summary>
    public void getResultRewardsToPlayer()
    {
        var data = Data;
        // Every step of the result, the bank and the result's mark land together.
        SaveBatch.Run(() =>
        {
            if (!data.gotReward)
            {
                int m = logic.Steps.getMaxStep();
                for (int s = logic.Steps.FirstStep(); s <= m; s++)
                {
                    if (getRewardStatusByStep(s) == RewardStatus.Active) claimReward(s, false, true);
                    if (getPassRewardStatusByStep(s) == RewardStatus.Active) claimReward(s, true, true);
                }
                if (data.BonusCash > 0 && data.passTicket)
                {
                    var player = Records.Get<PlayerData>();
                    player.addReward(new RewardData(InventoryItemType.Cash, data.BonusCash));
                    player.Save();
                    logic.Track.trackPassClaimBonus(m + 1, true);
                }
            }
            data.gotReward = true;
            data.Save();
        });
    }
}
