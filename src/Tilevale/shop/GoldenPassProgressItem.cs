using Tilevale.Rewards;

namespace Tilevale.Shop;

/// <summary>A marker of the ladder's next step to reach (a glow behind the row, or a line over it) that leaves the
/// old next step and comes to the new one after a climb. Its looks are the named states of its animator.</summary>
public class GoldenPassProgressLines : Component
{
    public const string HiddenState = "passLinesIdle", ShownState = "passLinesIdle2", OutState = "passLinesOut", InState = "passLinesIn";

    public Animator? linesAnim;

    /// <summary>The marker's four states, on the node's canvas group (alpha) and its width (a swell on the way in).</summary>
    public static Animator AddStates(Node node, float fadeTime = 0.25f) => node.AddComponent<Animator>()
        .AddState(HiddenState, new AnimationClip(HiddenState).Alpha("", (0f, 0f)).Scale("", (0f, 1f)))
        .AddState(ShownState, new AnimationClip(ShownState).Alpha("", (0f, 1f)).Scale("", (0f, 1f)))
        .AddState(OutState, new AnimationClip(OutState).Alpha("", (0f, 1f), (fadeTime, 0f)).Scale("", (0f, 1f), (fadeTime, 1f)))
        .AddState(InState, new AnimationClip(InState).Alpha("", (0f, 0f), (fadeTime, 1f))
            .Scale("", (0f, Vector2.One), (fadeTime / 2, new Vector2(1.08f, 1)), (fadeTime, Vector2.One)));

    public void hideIdle() => linesAnim?.Play(HiddenState);

    public void showIdle() => linesAnim?.Play(ShownState);

    public Task outAnim(Node target) => Move(target, OutState);

    public Task inAnim(Node target) => Move(target, InState);

    /// <summary>To the target's place, then the state played through to its end.</summary>
    private async Task Move(Node target, string state)
    {
        try
        {
            Node.WorldPosition = target.WorldPosition;
            if (linesAnim == null) return;
            linesAnim.Play(state);
            await Waits.EndOfFrame();
            await Waits.EndOfFrame();
            await Waits.Seconds(UIUtil2.getAnimStateLength(linesAnim, state));
            await Waits.NextFrame();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>GoldenPassProgressLines-->" + state + "</color> failed", e);
        }
    }
}

/// <summary>One step of the ladder as the list holds it: its number, its two rewards and their states as drawn.</summary>
public sealed class GoldenPassProgressItemData : SVData
{
    public RewardStatus state, passState;
    public int order;
    /// <summary>This is the next step to reach.</summary>
    public bool isLatest;
    public BoxType boxType, passBoxType;
    public List<RewardData> rewardList = new(), passRewardList = new();
}

/// <summary>One row view of the ladder, refilled with another step as the ladder scrolls: the step's number, its
/// free and paid rewards with their states, and the track segment showing whether the step is reached.</summary>
public class GoldenPassProgressItem : SVItem
{
    public GoldenPassProgressItemData? data;
    public int order;
    public RewardStatus state, passState;
    public List<RewardData> rewardList = new(), passRewardList = new();
    public RewardStatusIconItem? rewardItem, passRewardItem;
    public Image? fillMask;
    public Label? orderText;
    public Node? latestNode;
    public Action<GoldenPassProgressItem, bool>? claimAction;
    public Action<GoldenPassProgressItem, bool>? lockAction;
    /// <summary>A side with several rewards shows them in a tip instead of claiming on a tap of its icon.</summary>
    public Action<GoldenPassProgressItem, bool, Node>? boxAction;
    /// <summary>A tap on a claimed side, or on a side whose step is not reached yet.</summary>
    public Action<GoldenPassProgressItem, bool>? gotAction, notActiveAction;
    /// <summary>The track segment's button; a tap on a step not reached yet asks for a tip at its place.</summary>
    public OrvButton? fillBtn;
    public Action<Vector2>? notFillAction;

    private static GoldenPassLogic Pass => Logics.Get<GoldenPassLogic>();

    /// <summary>The step's data, made from the logic with its states against a shown step.</summary>
    public static GoldenPassProgressItemData DataOf(int step, int index, int shownStep) => new()
    {
        index = index,
        order = step,
        boxType = Pass.Steps.getStepNormalBoxType(step),
        passBoxType = Pass.Steps.getStepPassBoxType(step),
        rewardList = Pass.Steps.getStepNormalReward(step),
        passRewardList = Pass.Steps.getStepPassReward(step),
        state = Pass.Claims.getStepRewardStatus(step, shownStep),
        passState = Pass.Claims.getStepPassRewardStatus(step, shownStep),
        isLatest = step == shownStep + 1,
    };

    /// <summary>A view made from the row template takes its own button handlers (the template's call the template).</summary>
    protected override void Awake()
    {
        rewardItem?.Wire();
        passRewardItem?.Wire();
        if (fillBtn != null)
        {
            fillBtn.RemoveAllListeners();
            fillBtn.AddListener(onFillClick);
        }
    }

    public void onFillClick()
    {
        if (state == RewardStatus.NotActive && fillBtn != null) notFillAction?.Invoke(fillBtn.Node.WorldPosition);
    }

    public override void UpdateData(SVData row)
    {
        if (row is GoldenPassProgressItemData d) Show(d, animate: false);
    }

    /// <summary>Draws a step; with <paramref name="animate"/> a side whose state changed on this same step pops.</summary>
    public void Show(GoldenPassProgressItemData d, bool animate)
    {
        bool same = data == d && order == d.order;
        data = d;
        order = d.order;
        rewardList = d.rewardList;
        passRewardList = d.passRewardList;
        if (orderText != null) orderText.Text = d.order.ToString(CultureInfo.InvariantCulture);
        SetReward(rewardItem, rewardList, d.boxType);
        SetReward(passRewardItem, passRewardList, d.passBoxType);
        if (rewardItem != null)
        {
            rewardItem.claimAction = () => claimAction?.Invoke(this, false);
            rewardItem.itemAction = () => OnItemClick(false);
        }
        if (passRewardItem != null)
        {
            passRewardItem.claimAction = () => claimAction?.Invoke(this, true);
            passRewardItem.itemAction = () => OnItemClick(true);
        }
        DrawState(animate && same);
    }

    /// <summary>A tap on a side's icon: a tip for several rewards, a claim when claimable, the buy window for a
    /// paid side without the pass.</summary>
    public void OnItemClick(bool pass)
    {
        var list = pass ? passRewardList : rewardList;
        var st = pass ? passState : state;
        var icon = pass ? passRewardItem : rewardItem;
        if (icon == null) return;
        if (st == RewardStatus.Got) gotAction?.Invoke(this, pass);
        else if (list.Count > 1) boxAction?.Invoke(this, pass, icon.Node);
        else if (st == RewardStatus.Active) claimAction?.Invoke(this, pass);
        else if (st == RewardStatus.NotActive) notActiveAction?.Invoke(this, pass);
        else if (pass) lockAction?.Invoke(this, true);
    }

    private static void SetReward(RewardStatusIconItem? icon, List<RewardData> list, BoxType box)
    {
        if (icon?.rewardItem == null) return;
        if (list.Count == 0)
        {
            icon.rewardItem.updateIconByType(InventoryItemType.PassPrivilege);
            icon.rewardItem.setTextNode(false);
        }
        else if (list.Count > 1)
        {
            // Several rewards: the step's chest (the first chest without one); a tap lists them.
            var img = icon.rewardItem.Node.GetComponent<Image>();
            if (img != null) img.Sprite = UITheme.Sprite("common/" + (box == BoxType.none ? BoxType.box1 : box));
            icon.rewardItem.setTextNode(false);
        }
        else
        {
            icon.updateRewardItem(list[0]);
            icon.rewardItem.setTextNode(true);
        }
    }

    /// <summary>The row's data marks the next step to reach against the saved step.</summary>
    public void updateToRealLastest()
    {
        if (data != null) data.isLatest = order == Records.Get<PassData>().Step + 1;
    }

    /// <summary>Both icons take their states against the saved step, popping where they change; the track
    /// follows the free state. The row's data is left as it is.</summary>
    public void updateToRealStatusAnim()
    {
        state = Pass.Claims.getStepRewardStatus(order, -1);
        passState = Pass.Claims.getStepPassRewardStatus(order, -1);
        rewardItem?.changeStatus(state);
        passRewardItem?.changeStatus(passState);
        _fillRun++;
        if (fillMask != null) fillMask.FillAmount = state == RewardStatus.NotActive ? 0 : 1;
    }

    private int _fillRun;

    /// <summary>The track segment against the saved step: a step just reached (drawn as not reached) fills over
    /// <paramref name="seconds"/>; one not reached stays empty. The row's data is left as it is.</summary>
    public void updateFillStatusAnim(float seconds)
    {
        if (fillMask == null) return;
        var s = Pass.Claims.getStepRewardStatus(order, -1);
        int run = ++_fillRun;
        if (s == RewardStatus.NotActive) fillMask.FillAmount = 0;
        else if (s == RewardStatus.Active && state != RewardStatus.Active) _ = Fill(run, seconds);
    }

    private async Task Fill(int run, float seconds)
    {
        var mask = fillMask!;
        float t = 0;
        mask.FillAmount = 0;
        while (t < seconds && run == _fillRun && Node.IsAlive(Node))
        {
            await Waits.NextFrame();
            t += 1f / 60;
            if (run == _fillRun) mask.FillAmount = Math.Clamp(t / seconds, 0, 1);
        }
    }

    private void DrawState(bool animate)
    {
        if (data == null) return;
        state = data.state;
        passState = data.passState;
        if (animate)
        {
            rewardItem?.changeStatus(state);
            passRewardItem?.changeStatus(passState);
        }
        else
        {
            rewardItem?.updateStatus(state);
            passRewardItem?.updateStatus(passState);
        }
        _fillRun++;
        if (fillMask != null) fillMask.FillAmount = state == RewardStatus.NotActive ? 0 : 1;
        latestNode?.SetActive(data.isLatest);
    }
}
