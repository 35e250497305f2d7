using Tilevale.Flow;
using Tilevale.Rewards;

namespace Tilevale.Shop;

/// <summary>A reward icon with its claim state: one node per <see cref="RewardStatus"/>, a claim button on the
/// claimable one.</summary>
public class RewardStatusIconItem : Component
{
    public RewardIconItem? rewardItem;
    public RewardStatus status;
    /// <summary>One node per status value, indexed by it (a missing one is null).</summary>
    public Node?[] statusNodes = new Node?[4];
    public OrvButton? itemBtn;
    public OrvButton? claimBtn;
    public Action? itemAction;
    public Action? claimAction;

    public void Wire()
    {
        itemBtn?.RemoveAllListeners();
        itemBtn?.AddListener(() => itemAction?.Invoke());
        claimBtn?.RemoveAllListeners();
        claimBtn?.AddListener(() => claimAction?.Invoke());
    }

    public void updateRewardItem(RewardData reward)
    {
        rewardItem?.updateIconByType(reward.type);
        rewardItem?.updateCount(reward.count);
    }

    public void updateStatus(RewardStatus s)
    {
        status = s;
        for (int i = 0; i < statusNodes.Length; i++) statusNodes[i]?.SetActive(i == (int)s);
    }

    /// <summary>Takes a new state with a short pop of the icon when it changed (an unlock, a claim coming due, a
    /// reward taken).</summary>
    public void changeStatus(RewardStatus s)
    {
        bool changed = s != status;
        updateStatus(s);
        if (changed && Node.ActiveInHierarchy) _ = Pop();
    }

    private async Task Pop()
    {
        try
        {
            for (int f = 1; f <= 18 && Node.IsAlive(Node); f++)
            {
                float k = f / 18f;
                Node.LocalScale = new Vector2(1 + 0.12f * MathF.Sin(k * MathF.PI));
                await Waits.NextFrame();
            }
        }
        catch (Exception e)
        {
            Log.Error("<color=red>RewardStatusIconItem-->Pop</color> failed", e);
        }
        finally
        {
            if (Node.IsAlive(Node)) Node.LocalScale = Vector2.One;
        }
    }
}

/// <summary>The keys toward the next step (or the next bank exchange) and the circle with the next step's number
/// or the exchange's coins; plays the step-by-step fill after wins.</summary>
public class GoldenPassFillBar : Component
{
    public Image? fillMask;
    public float fillFrame = 15;
    public Label? fillText;
    public Node? stepNode;
    public Label? stepText;
    public Node? bonusBankNode;
    public Label? bonusCash;

    private static GoldenPassLogic Pass => Logics.Get<GoldenPassLogic>();

    public void setStepText(int step)
    {
        stepNode?.SetActive(true);
        bonusBankNode?.SetActive(false);
        if (stepText != null) stepText.Text = step.ToString(CultureInfo.InvariantCulture);
    }

    public void setBonusBank()
    {
        stepNode?.SetActive(false);
        bonusBankNode?.SetActive(true);
        if (bonusCash != null) bonusCash.Text = Pass.Bank.getBonusExchangeCount().ToString(CultureInfo.InvariantCulture);
    }

    public void setProgressFill(float score, float max)
    {
        if (fillText != null) fillText.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", (int)score, (int)max);
        if (fillMask != null) fillMask.FillAmount = max <= 0 ? 1 : score / max;
    }

    public void setProgressFillFinish()
    {
        if (fillText != null) fillText.Text = UITheme.Term("Code/FINISHED", "FINISHED");
        if (fillMask != null) fillMask.FillAmount = 1;
    }

    public async Task fillAnim(float f, float t, float max, bool isBonus, int stepMax)
    {
        await PassEffects.FillByFrames(f, t, fillFrame, v => setProgressFill(v, max));
        if (t >= max)
        {
            if (isBonus)
            {
                stepNode?.SetActive(false);
                bonusBankNode?.SetActive(true);
                if (bonusCash != null) bonusCash.Text = stepMax.ToString(CultureInfo.InvariantCulture);
            }
            else
            {
                stepNode?.SetActive(true);
                bonusBankNode?.SetActive(false);
                if (stepText != null) stepText.Text = stepMax.ToString(CultureInfo.InvariantCulture);
            }
        }
    }

    /// <summary>Replays the keys from the progress screen's snapshot to the saved values, one bar per step or
    /// exchange.</summary>
    public async Task doFillAnim()
    {
        var p = Pass;
        var d = Records.Get<PassData>();
        int fStep = p.uiStep, fBonus = p.uiBonus, fScore = p.uiScore;
        int per = GameConfig.GoldenPass.BonusExchangeScore;
        int guard = 0;
        while ((fScore < d.Score || fStep < d.Step || fBonus < d.BonusCash) && guard++ < 200)
        {
            bool bank = p.Bank.isBonusBank(fStep + 1);
            int size = bank ? per : p.Steps.getStepScore(fStep + 1);
            int inc = bank ? p.Bank.getBonusExchangeCount() : 1;
            float start = fScore, end;
            if (fStep < d.Step)
            {
                end = size;
                fStep += inc;
                fScore = 0;
            }
            else if (fBonus < d.BonusCash && inc > 0)
            {
                end = size;
                fBonus += inc;
                fScore = 0;
            }
            else
            {
                end = p.Bank.isBonusFull() ? size : d.Score;
                fScore = d.Score;
            }
            bool nextBank = p.Bank.isBonusBank(fStep + 1);
            await fillAnim(start, end, size, nextBank, nextBank ? p.Bank.getBonusExchangeCount() : fStep + 1);
        }
        if (d.Score == 0 && !p.Bank.isBonusFull())
            setProgressFill(0, p.Bank.isBonusBank(d.Step + 1) ? per : p.Steps.getStepScore(d.Step + 1));
        await Waits.NextFrame();
    }
}

/// <summary>The bank states: steps not finished or the bank filling or full, each with and without the pass.</summary>
public enum PassBonusStatus
{
    NoActive_NoPass = 0,
    NoActive_Pass = 1,
    Active_NoPass_NoFull = 2,
    Active_Pass_NoFull = 3,
    Active_NoPass_Full = 4,
    Active_Pass_Full = 5,
}

/// <summary>The bonus bank panel: the coins banked after the last step, its cap and who can collect it.</summary>
public class GoldenPassBonusBank : Component
{
    /// <summary>The explanation of each status (its term and the English text until it is translated).</summary>
    public static readonly (string Term, string English)[] DesKeys =
    [
        ("Code/Activate the Golden Pass to unlock the Bonus Bank at the end of the Stages!", "Activate the Golden Pass to unlock the Bonus Bank at the end of the stages!"),
        ("Code/Save 100 coins for every 10 keys after completing all the event stages!", "Save v1 coins for every v2 keys after completing all the event stages!"),
        ("Code/Save 100 coins for every 10 keys! Active the Golden Pass to claim the coins when the event ends!", "Save v1 coins for every v2 keys! Activate the Golden Pass to claim the coins when the event ends!"),
        ("Code/Save 100 coins for every 10 keys! You can claim the bonus coins when the event ends!", "Save v1 coins for every v2 keys! You can claim the bonus coins when the event ends!"),
        ("Code/The Bonus Bank is full! Active the Golden Pass to claim the coins when the event ends!", "The Bonus Bank is full! Activate the Golden Pass to claim the coins when the event ends!"),
        ("Code/The Bonus Bank is full! You can claim the bonus coins when the event ends!", "The Bonus Bank is full! You can claim the bonus coins when the event ends!"),
    ];

    public PassBonusStatus status;
    public Node? activeNode;
    public Node? notActiveNode;
    public Node? lockNode;
    public Label? desText;
    public Image? fillMask;
    public Label? fillText;
    public float fillFrame = 15;

    private static GoldenPassLogic Pass => Logics.Get<GoldenPassLogic>();

    public void updateView(int step, int cash)
    {
        var d = Records.Get<PassData>();
        if (step < 0) step = d.Step;
        if (cash < 0) cash = d.BonusCash;
        updateStatus(step, cash);
        updateActiveNode();
        updateLockNode();
        updateFill(cash, Pass.Bank.getBonusMax());
    }

    /// <summary>The bank's lock stands while the pass is not owned.</summary>
    public void updateLockNode()
    {
        if (lockNode == null) return;
        lockNode.KillTweens();
        lockNode.LocalScale = Vector2.One;
        lockNode.SetActive(!Pass.hasPass());
    }

    /// <summary>The lock opens: with <paramref name="isAnim"/> it swells and shrinks away, else it goes at once.</summary>
    public void playUnlockAnim(bool isAnim)
    {
        if (lockNode == null) return;
        var n = lockNode;
        n.KillTweens();
        if (!isAnim || !n.ActiveInHierarchy)
        {
            n.SetActive(false);
            return;
        }
        var seq = Tweens.Sequence().SetTarget(n);
        seq.Append(n.TweenScale(1.25f, 0.15f));
        seq.Append(n.TweenScale(0f, 0.25f));
        seq.AppendCallback(() =>
        {
            n.SetActive(false);
            n.LocalScale = Vector2.One;
        });
    }

    public void updateStatus(int step, int cash)
    {
        bool h = Pass.hasPass();
        if (step >= Pass.Steps.getMaxStep()) status = (PassBonusStatus)(4 + (h ? 1 : 0) - (cash < Pass.Bank.getBonusMax() ? 2 : 0));
        else status = h ? PassBonusStatus.NoActive_Pass : PassBonusStatus.NoActive_NoPass;
    }

    public void updateActiveNode()
    {
        activeNode?.SetActive((int)status >= 2);
        notActiveNode?.SetActive((int)status < 2);
        if (desText != null)
        {
            var (term, english) = DesKeys[(int)status];
            desText.Text = UITheme.Term(term, english)
                .Replace("v1", Pass.Bank.getBonusExchangeCount().ToString(CultureInfo.InvariantCulture))
                .Replace("v2", GameConfig.GoldenPass.BonusExchangeScore.ToString(CultureInfo.InvariantCulture));
        }
    }

    public void updateFill(float t, float max)
    {
        if (fillText != null) fillText.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", (int)t, (int)max);
        if (fillMask != null) fillMask.FillAmount = max <= 0 ? 0 : t / max;
    }

    public Task fillAnim(float f, float t, float max) => PassEffects.FillByFrames(f, t, fillFrame, v => updateFill(v, max));

    /// <summary>After a purchase the panel moves to its with-pass state.</summary>
    public void updateUnlockStatusAnim()
    {
        var d = Records.Get<PassData>();
        var old = status;
        updateStatus(d.Step, d.BonusCash);
        updateActiveNode();
        // From a status without the pass (0, 2, 4) to its twin with it (1, 3, 5): the lock opens once.
        if ((int)old % 2 == 0 && (int)status % 2 == 1) playUnlockAnim(true);
    }
}
