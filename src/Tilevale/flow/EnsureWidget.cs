/*
 * Steps the player through the loss warnings before giving up, and lists the items that giving up
 * would cost. EnsureWidget filters its configured panels down to those that apply and keeps the
 * step counter, while EnsureAnimWidget positions and slides the filtered panels. Its init must run
 * before ensureNext, which is called once per tap; a finished slide reports back through
 * animToAction, and a tap beyond the last panel raises animToEndAction instead.
 * LastChanceItemWidget shares no state with the other two and re-evaluates its rows whenever it is
 * enabled.
 */
using Tilevale.Events;
using Tilevale.Races;


namespace Tilevale.Flow;

/// <summary>Warning kinds of the loss-warning strip.</summary>
public enum EnsureStatus
{
    Default = 0,
    LeagueRankStreak = 1,
    LastChance = 2,
    End = 3,
}

/// <summary>Items the last-chance list can show.</summary>
public enum LastChanceEnsureType
{
    Life = 0,
    UnlimitedLife = 1,
    CoffeeBlock = 2,
    CakeBlock = 3,
    SunRush = 4,
    Balloon1 = 5,
    Balloon2 = 6,
    Balloon3 = 7,
    DC = 8,
    TenWin = 9,
    LeagueRank = 10,
}

/// <summary>
/// The loss-warning strip of the fail and quit screens: one full-width panel per warning that applies, shown one
/// at a time; each give-up tap slides to the next, and a tap past the last ends the strip.
/// </summary>
public sealed class EnsureWidget : Component
{
    /// <summary>
    /// Paired by index with nodeList; entries beyond the shorter list are ignored, so their panels
    /// keep whatever visibility they had.
    /// </summary>
    public List<EnsureStatus> sList = new();
    public List<Node> nodeList = new();
    public List<EnsureStatus> currentList = new();
    public List<Node> currentNodeList = new();
    /// <summary>
    /// Index into currentList, deliberately left unclamped by ensureNext: a value at or past the
    /// count means the strip has ended.
    /// </summary>
    public int ensureCurrent;
    public EnsureAnimWidget? anim;
    public Action<EnsureStatus>? animToAction;
    public Action? animToEndAction;

    public void init()
    {
        currentList.Clear();
        currentNodeList.Clear();
        for (int k = 0; k < sList.Count && k < nodeList.Count; k++)
        {
            bool applies = checkStatus(sList[k]);
            Log.Info($"<color=green>EnsureWidget-->checkStatus</color> {sList[k]} {applies}");
            nodeList[k].SetActive(applies);
            if (!applies) continue;
            currentList.Add(sList[k]);
            currentNodeList.Add(nodeList[k]);
        }
        if (anim != null)
        {
            anim.initNodes(currentNodeList);
            anim.animToAction = animToDone;
        }
        // The first panel is placed by stopAt, which raises no animToAction, so the owner hears
        // only of later panels.
        ensureCurrent = 0;
        updateView();
    }

    /// <summary>
    /// Default and End fall to the last arm and never get a panel; LastChance has no condition, so
    /// it shows wherever it is configured.
    /// </summary>
    private static bool checkStatus(EnsureStatus s) => s switch
    {
        EnsureStatus.LastChance => true,
        EnsureStatus.LeagueRankStreak => FlowServices.Features.LeagueStreakAtStake && GameUtils.PlayType == LevelKind.Regular,
        _ => false,
    };

    public void initView() => updateView();

    private void updateView()
    {
        if (currentList.Count == 0 || anim == null) return;
        int index = Math.Clamp(ensureCurrent, 0, currentList.Count - 1);
        Log.Info($"<color=green>EnsureWidget-->updateView</color> {index}");
        if (index == 0) anim.stopAt(0);
        else anim.animTo(index);
    }

    /// <summary>
    /// With two panels, the first tap moves 0 to 1 and slides; the second moves 1 to 2, which
    /// reaches the count and ends the strip. With no panels the first tap ends it.
    /// </summary>
    public void ensureNext()
    {
        Log.Info($"<color=green>EnsureWidget-->ensureNext</color> {ensureCurrent} {currentList.Count}");
        ensureCurrent++;
        if (ensureCurrent < 0 || ensureCurrent >= currentList.Count) animToEndAction?.Invoke();
        else updateView();
    }

    private void animToDone()
    {
        if (currentList.Count == 0) return;
        // Reads the counter as it stands when the slide finishes; if further taps have pushed it
        // past the end, the last warning is reported.
        var kind = ensureCurrent >= 0 && ensureCurrent < currentList.Count ? currentList[ensureCurrent] : currentList[^1];
        animToAction?.Invoke(kind);
    }
}

/// <summary>Places the warning panels side by side and slides the next one in.</summary>
public sealed class EnsureAnimWidget : Component
{
    public List<Node> nodeList = new();
    public List<CanvasGroup> canvasGroupsList = new();
    public float spacing = 800;
    public float animTime = 0.3f;
    public int currentIndex;
    public Action? animToAction;
    private Sequence? tween;

    public void initNodes(List<Node> nodes)
    {
        // Copied because the caller clears and refills its own list on the next init.
        nodeList = new List<Node>(nodes);
        init();
    }

    public void init()
    {
        canvasGroupsList.Clear();
        foreach (var n in nodeList) canvasGroupsList.Add(n.GetOrAddComponent<CanvasGroup>());
        stopAt(0);
    }

    /// <summary>
    /// The empty case is handled apart because Math.Clamp throws when the maximum, here -1, is
    /// below the minimum.
    /// </summary>
    private int fixIndex(int i) => nodeList.Count == 0 ? 0 : Math.Clamp(i, 0, nodeList.Count - 1);

    /// <summary>
    /// Jumps without animation and without raising animToAction; a negative index re-lays the
    /// panels around the current one.
    /// </summary>
    public void stopAt(int index)
    {
        currentIndex = fixIndex(index < 0 ? currentIndex : index);
        tween?.Kill();
        for (int i = 0; i < nodeList.Count; i++) setIndexDisplay(i);
    }

    private void setIndexDisplay(int i)
    {
        if (nodeList.Count == 0) return;
        i = fixIndex(i);
        var n = nodeList[i];
        n.KillTweens();
        // With spacing 800 and currentIndex 1, panels 0, 1 and 2 sit at -800, 0 and 800.
        n.LocalPosition = new Vector2(spacing * (i - currentIndex), n.LocalPosition.Y);
        canvasGroupsList[i].Alpha = i == currentIndex ? 1 : 0;
    }

    public void animTo(int index)
    {
        // Must start before currentIndex changes: the task runs synchronously up to its first
        // await and reads the old index as its starting point. The task is not awaited, so it
        // catches and logs its own failures.
        _ = doAnimTo(index);
        currentIndex = index;
    }

    private async Task doAnimTo(int index)
    {
        try
        {
            int t = fixIndex(index), c = fixIndex(currentIndex);
            // Moves one neighbour at a time, so going from 0 to 2 plays two slides of animTime
            // each. A target at or before the start skips the loop and goes straight to the
            // callback.
            for (int i = c; i < t; i++)
            {
                int a = fixIndex(i), b = fixIndex(i + 1);
                if (a == b) continue;
                tween?.Kill();
                var seq = Tweens.Sequence();
                _ = seq.Append(nodeList[a].TweenLocalMoveX(-spacing, animTime));
                _ = seq.Join(nodeList[b].TweenLocalMoveX(0, animTime));
                _ = seq.Join(canvasGroupsList[b].TweenFade(1, animTime));
                // The leaving panel disappears at once while it moves out; only the arriving one
                // fades.
                canvasGroupsList[a].Alpha = 0;
                nodeList[b].LocalPosition = new Vector2(spacing, nodeList[b].LocalPosition.Y);
                canvasGroupsList[b].Alpha = 0;
                tween = seq;
                await Waits.Seconds(animTime);
            }
            animToAction?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>EnsureAnimWidget-->animTo</color> failed", e);
        }
    }
}

/// <summary>What giving up costs: at most <see cref="max"/> items, plus a life or unlimited-life marker.</summary>
public sealed class LastChanceItemWidget : Component
{
    public List<LastChanceEnsureType> tList = new();
    public List<Node> nodeList = new();
    public Node? lifeNode, unlimitedLifeNode, descNode;
    public Label? dcDateText, TenWinText;
    public int max = 3;

    protected override void OnEnable() => init();

    public void init()
    {
        int shown = 0;
        for (int k = 0; k < nodeList.Count; k++)
        {
            // The order of tList is the priority, since rows stop showing once max is reached.
            // Applies comes last so that it is not evaluated for rows without a type or beyond the
            // limit.
            bool show = k < tList.Count && shown < max && Applies(tList[k]);
            nodeList[k].SetActive(show);
            if (show) shown++;
        }
        // The unlimited-life marker stands in only when no item row is shown, whereas the life
        // marker needs just a free place: with max 3 it appears beside two items but not three.
        bool unlimitedShown = shown == 0 && Applies(LastChanceEnsureType.UnlimitedLife);
        unlimitedLifeNode?.SetActive(unlimitedShown);
        lifeNode?.SetActive(shown < max && Applies(LastChanceEnsureType.Life));
        descNode?.SetActive(!unlimitedShown && GameUtils.PlayType != LevelKind.DC);
    }

    /// <summary>
    /// Not a pure test: the DC case also writes the day of the month into its label, and the event
    /// cases pass this widget along to AtStake.
    /// </summary>
    private bool Applies(LastChanceEnsureType t)
    {
        var ctrl = GameCtrl.Instance;
        bool unlimited = ctrl.isUnlimitedLife || Records.Get<PlayerData>().Lives.isUnlimitedLifeTime();
        bool dc = ctrl.isInDC();
        switch (t)
        {
            case LastChanceEnsureType.Life: return !unlimited && !dc;
            case LastChanceEnsureType.UnlimitedLife: return unlimited;
            case LastChanceEnsureType.DC:
                if (dc && dcDateText != null) dcDateText.Text = ctrl.DCDate.Day.ToString(CultureInfo.InvariantCulture);
                return dc;
            // The events' losses (the collected tiles, the suns, the balloons, the win streak) as they say.
            case LastChanceEnsureType.CoffeeBlock or LastChanceEnsureType.CakeBlock or LastChanceEnsureType.SunRush
                or LastChanceEnsureType.Balloon1 or LastChanceEnsureType.Balloon2 or LastChanceEnsureType.Balloon3
                or LastChanceEnsureType.TenWin:
                return LevelEndParts.Shared.AtStake(t, this);
            default: return true;
        }
    }
}
