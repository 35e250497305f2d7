/*
 * Draws the balloon event's window and replays the progress made since it last showed. initView
 * runs from Init and, while the window is enabled, on the activity's event; it joins if Ready,
 * builds or reuses the tree, then starts one animation task without awaiting it. Each pass raises
 * _run and gives the number to its task, which stops after a wait once that number is out of date.
 * The animations bring the last-shown level and hp up to the current ones, then free the clicks,
 * close the window or hand over a reward.
 */
using Tilevale.Flow;

namespace Tilevale.Events;

/// <summary>
/// The balloon window: the period's tree in a vertical scroll view (trunk, numbered nodes, reward chests on
/// branches, the final chest at the top behind a cloud) and the avatar on its balloons at the node it reached.
/// Opening it in Ready joins the period; each opening replays what happened since it last showed: the arrival,
/// the climb, lost balloons and the fall, and hands a reached reward to the chest screen.
/// </summary>
public sealed class BalloonUI : BaseUI
{
    /// <summary>
    /// Distance between neighbouring levels in tree units, before scaling. Nodes and branches both
    /// use it, which keeps a chest level with its node: level 4 sits 900 above level 1.
    /// </summary>
    public const int LevelInterval = 300;
    /// <summary>
    /// Applied to the tree root, so any height taken from a node must be multiplied by this before
    /// it is compared with content or view height.
    /// </summary>
    public const float ContentScale = 0.7f;

    /// <summary>
    /// Chest sprites indexed by box type minus one; see Box for types out of range.
    /// </summary>
    public Sprite?[] boxImg = [];
    public Node? treeRootTransform, levelNodeRootTransform, branchRootTransform, cloudTopTransform, finalBoxTransform,
        finalBoxPop1Transform, finalBoxPop2Transform;
    public Node? scrollContentTransform;
    public ScrollRect? scrollRect;
    public Node? groundBgTransform;
    public Image? finalBox;
    public OrvButton? finalBoxButton;
    public BalloonNode? balloonNode;
    public Node? titleCommon, title1Hp, title3Hp, titleUnlock;
    public Label? titleUnlockText;
    public readonly Dictionary<int, BalloonTreeBranch> branchDict = new();
    public readonly Dictionary<int, BalloonLevelNode> levelNodeDict = new();
    public PopTip? popTip;
    public OrvButton? closeButton;
    public Action? closeAction;
    /// <summary>
    /// Room above the top node in tree units; it shrinks with ContentScale, so 500 gives 350 in the
    /// content.
    /// </summary>
    public int topOffset = 500;
    /// <summary>
    /// Height of level 1 above the tree's base; the node root and the branch root must share it or
    /// chests drift away from their nodes.
    /// </summary>
    public int bottomLevelOffset = 420;
    public int balloonGroundOffset = 120;
    /// <summary>
    /// Set once a tree has been built, so that later passes can keep it.
    /// </summary>
    private bool hasTree;
    public int levelCount = 50;
    /// <summary>
    /// False while an animation plays. It blocks the close button and the chest tips, so each path
    /// that ends an animation has to set it back.
    /// </summary>
    public bool canClickCloseOrBox;

    /// <summary>Builds the tree's parts (trunk segments, node, branch, chest); set by the screen's builder.</summary>
    public Func<BalloonUI, BalloonTreeParts>? treeFactory;

    private static BalloonLogic Logic => Logics.Get<BalloonLogic>();
    private static BalloonData Data => Logic.data;
    /// <summary>
    /// Number of the current drawing pass. Raising it cancels older animation tasks, which compare
    /// their own number through Stale.
    /// </summary>
    private int _run;

    protected override void OnEnable()
    {
        base.OnEnable();
        canClickCloseOrBox = true;
        // Redraws the window when the activity changes while it is showing; OnDisable takes the
        // listener off again.
        Logic.activity.addListener(initView);
        popTip?.hidePopTip();
        closeButton?.RemoveAllListeners();
        closeButton?.AddListener(OnCloseClicked);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Logic.activity.delListener(initView);
        closeButton?.RemoveAllListeners();
        // Makes animations still waiting stop at their next Stale check instead of moving a hidden
        // window.
        _run++;
    }

    public override void Init(object? data)
    {
        base.Init(data);
        initView();
    }

    public void OnCloseClicked()
    {
        if (!canClickCloseOrBox) return;
        // The callback runs before closing starts, and Close is not awaited.
        var action = closeAction;
        action?.Invoke();
        _ = Close();
    }

    public void initView()
    {
        try
        {
            popTip?.hidePopTip();
            if (titleUnlockText != null)
                titleUnlockText.Text = UITheme.Term("Code/Reach Level v1 to join Win Streak.", "Reach Level v1 to join Win Streak.").Replace("v1", "39");
            if (Logic.activity.status == GActivityStatus.Ready)
            {
                // Join can raise the activity's event before it returns, which enters initView
                // again through the listener and raises _run. Comparing the numbers afterwards
                // keeps this outer pass from starting a second animation.
                int before = _run;
                Logic.Join();
                if (Data.needPopStart)
                {
                    Data.needPopStart = false;
                    Data.Save();
                }
                // The join's status change has redrawn the window already.
                if (before != _run) return;
            }
            // From here on, tasks started by earlier passes are stale.
            int run = ++_run;
            if (Logic.IsUnlockActivity() || !Logic.checkUnlockIcon())
            {
                if (!Logic.isGoResult(-1)) return;
                levelCount = Data.levelCount;
                initTree(levelCount);
                if (scrollRect != null) scrollRect.Vertical = true;
                titleCommon?.SetActive(true);
                titleUnlock?.SetActive(false);
                title3Hp?.SetActive(Data.maxHp == 3);
                title1Hp?.SetActive(Data.maxHp != 3);
                balloonNode?.InitAvatar();
                balloonNode?.InitHp(Data.maxHp, Data.lastShowHp);
                if (Logic.showFirstTime)
                {
                    // Cleared only after initTree, which reads the flag to force a fresh tree;
                    // clearing it earlier could keep the old tree with its finished nodes.
                    Logic.showFirstTime = false;
                    Data.lastShowLevel = 0;
                    Data.Save();
                    _ = PlayInitAnim(true, run);
                }
                else _ = PlayPlayerUpAnim(run);
            }
            else
            {
                // Player below the required level: the tree is only a preview, with the unlock
                // title in place of the hp titles.
                initTree(Data.levelCount);
                balloonNode?.InitAvatar();
                balloonNode?.InitHp(Data.maxHp, Data.lastShowHp);
                titleCommon?.SetActive(false);
                title1Hp?.SetActive(false);
                title3Hp?.SetActive(false);
                titleUnlock?.SetActive(true);
                _ = PlayInitAnim(false, run);
            }
        }
        catch (Exception e)
        {
            Log.Error("<color=red>BalloonUI-->initView</color> failed", e);
            // A failed draw must not leave the window impossible to close.
            canClickCloseOrBox = true;
        }
    }

    // ---- the tree ----

    public float CalculLevelHeight(int count) =>
        (int)((levelNodeRootTransform?.AnchoredPosition.Y ?? 0) + LevelInterval * (count - 1) - (treeRootTransform?.AnchoredPosition.Y ?? 0));

    private void initTree(int count)
    {
        // The tree is kept when the level count is unchanged and this is not a first showing; the
        // animations then refresh node and chest states themselves.
        if (hasTree && !Logic.showFirstTime && levelNodeDict.Count == count) return;
        if (scrollContentTransform == null || treeFactory == null) return;
        hasTree = true;
        Log.Info("BalloonUI initTree");
        // Runs backwards so that removing a child cannot shift the ones still to be visited.
        for (int i = scrollContentTransform.Children.Count - 1; i >= 0; i--) scrollContentTransform.Children[i].Destroy();
        var parts = treeFactory(this);
        var tree = parts.treeRoot;
        treeRootTransform = parts.trunkRoot;
        levelNodeRootTransform = parts.levelNodeRoot;
        branchRootTransform = parts.branchRoot;
        groundBgTransform = parts.ground;
        balloonNode = parts.balloonNode;
        finalBox = parts.finalBox;
        finalBoxButton = parts.finalBoxButton;
        finalBoxTransform = parts.finalBox.Node.Parent;
        cloudTopTransform = parts.cloudTop;
        finalBoxPop1Transform = parts.finalBoxPop1;
        finalBoxPop2Transform = parts.finalBoxPop2;
        finalBoxButton?.RemoveAllListeners();
        finalBoxButton?.AddListener(OnShowFinishPopTip);

        // With 50 levels this is 300 * 49 = 14700 plus the offset between the node root and the
        // trunk root. It is measured before GenerateLevelNode moves the node root.
        float height = CalculLevelHeight(count);
        GenerateTreeByHeight(parts, height);
        GenerateLevelNode(parts, count);
        GenerateBranch(parts, Logic.GetRewardList());
        // The last level has no visible number: its node stays only as an anchor, and the cloud
        // and final chest are placed from its height.
        if (levelNodeDict.TryGetValue(count, out var top))
        {
            top.Node.SetActive(false);
            if (cloudTopTransform != null) cloudTopTransform.LocalPosition = new Vector2(0, NodeY(count));
            if (finalBoxTransform != null) finalBoxTransform.LocalPosition = new Vector2(0, NodeY(count) + 40);
        }
        // For 50 levels the top node is at 14700 + 420 = 15120, so the content becomes (15120 +
        // 500) * 0.7 = 10934 high.
        float contentHeight = (NodeY(count) + topOffset) * ContentScale;
        scrollContentTransform.SizeDelta = new Vector2(scrollContentTransform.SizeDelta.X, contentHeight);
        tree.LocalScale = new Vector2(ContentScale);
        PlaceAvatar(0);
    }

    /// <summary>
    /// Height of a level in the tree root's space, adding the node root's offset. An unknown level
    /// gives 0, so the nodes must exist before this is used.
    /// </summary>
    private float NodeY(int level) => levelNodeDict.TryGetValue(level, out var n) ? n.Node.LocalPosition.Y + (levelNodeRootTransform?.LocalPosition.Y ?? 0) : 0;

    private void GenerateTreeByHeight(BalloonTreeParts parts, float height)
    {
        var root = treeRootTransform;
        if (root == null) return;
        float topHeight = parts.topHeight;
        parts.makeBottom(root).LocalPosition = new Vector2(0, 0);
        // Piece origins are not at their edges, so offsets join them. With bottomTop 500 and
        // centerBottom -200, the first centre goes to 700 and its lower edge meets the bottom
        // piece at 500.
        float next = parts.bottomTop - parts.centerBottom;
        Node? last = null;
        // At least one centre piece is laid, then more while the top would still end below the
        // target height. centerTop must lie above centerBottom, or the height never grows and the
        // loop does not end.
        do
        {
            last = parts.makeCenter(root);
            last.LocalPosition = new Vector2(0, next);
            next += parts.centerTop - parts.centerBottom;
        } while (topHeight + next < height);
        // next + centerBottom is the upper edge of the trunk so far; subtracting topBottom rests
        // the top piece's lower edge on it. A trunk already high enough gets no top.
        if (next < height) parts.makeTop(root).LocalPosition = new Vector2(0, next + parts.centerBottom - parts.topBottom);
    }

    private void GenerateLevelNode(BalloonTreeParts parts, int count)
    {
        levelNodeDict.Clear();
        if (levelNodeRootTransform == null) return;
        levelNodeRootTransform.LocalPosition = new Vector2(0, bottomLevelOffset);
        for (int k = 0; k < count; k++)
        {
            var node = parts.makeLevelNode(levelNodeRootTransform);
            // Levels zigzag: odd ones sit 60 to the left, even ones 60 to the right.
            node.Node.LocalPosition = new Vector2(k % 2 == 0 ? -60 : 60, LevelInterval * k);
            node.SetLevelText(k + 1);
            node.SetFinishState(false);
            levelNodeDict[k + 1] = node;
        }
    }

    private void GenerateBranch(BalloonTreeParts parts, List<BalloonRewardData> list)
    {
        branchDict.Clear();
        if (branchRootTransform == null) return;
        branchRootTransform.LocalPosition = new Vector2(branchRootTransform.LocalPosition.X, bottomLevelOffset);
        // The last reward is left out because it belongs to the final chest, whose sprite is set
        // after the loop. The list therefore has to be in rising level order.
        for (int i = 0; i < list.Count - 1; i++)
        {
            var entry = list[i];
            var branch = parts.makeBranch(branchRootTransform);
            // Even levels branch right and odd ones left, the same side as their node. Branches
            // are made for the right, so left ones are mirrored.
            bool right = entry.level % 2 == 0;
            branch.Node.LocalPosition = new Vector2(right ? 200 : -200, LevelInterval * (entry.level - 1));
            if (!right) branch.Mirror();
            // This also stores the level on the branch, which its click handlers receive.
            branch.SetBoxSprite(Box(entry.boxType), entry.level);
            branch.onButtonClicked.Add(OnShowPopTip);
            branch.SetBoxClear(entry.level <= Data.highestLevel);
            branchDict[entry.level] = branch;
        }
        if (list.Count > 0 && finalBox != null) finalBox.Sprite = Box(list[^1].boxType);
    }

    /// <summary>
    /// Type 1 takes the first sprite; types outside the array use the nearest end, and an empty
    /// array gives no sprite.
    /// </summary>
    private Sprite? Box(BoxType type) => boxImg.Length == 0 ? null : boxImg[Math.Clamp((int)type - 1, 0, boxImg.Length - 1)];

    // ---- placing and moving ----

    private float GroundY => (treeRootTransform?.LocalPosition.Y ?? 0) + balloonGroundOffset;

    /// <summary>
    /// Level 0 is the ground, where the avatar stands before its first win and lands after a fall.
    /// </summary>
    public float GetLevelNodeYInContent(int level) => level == 0 ? GroundY : NodeY(level);

    private float ViewHeight => scrollRect?.Node.Size.Y ?? 1600;

    /// <summary>The scroll position that puts height <paramref name="treeY"/> a third up the view.</summary>
    public float GetBalloonContentY(float treeY)
    {
        float content = scrollContentTransform?.SizeDelta.Y ?? 0;
        // Only the part of the content that does not fit in the view can scroll; with nothing to
        // scroll the position stays at 0.
        float range = content - ViewHeight;
        if (range <= 0) return 0;
        // For level 10 of 50 and a view of 1600: (3120 * 0.7 - 533) / (10934 - 1600) is about
        // 0.18. Level 1 comes out negative and is clamped to the bottom.
        return Math.Clamp((treeY * ContentScale - ViewHeight / 3) / range, 0, 1);
    }

    private void PlaceAvatar(int level)
    {
        if (balloonNode != null) balloonNode.Node.LocalPosition = new Vector2(0, GetLevelNodeYInContent(level));
    }

    private void SetScreenAndBalloonInLevel(int level)
    {
        PlaceAvatar(level);
        if (scrollRect != null) scrollRect.VerticalNormalizedPosition = level == 0 ? 0 : GetBalloonContentY(GetLevelNodeYInContent(level));
    }

    private Tween? TweenScroll(float to, float duration, Ease ease)
    {
        if (scrollRect == null) return null;
        var s = scrollRect;
        return Tweens.Value(s.VerticalNormalizedPosition, to, duration, v => s.VerticalNormalizedPosition = v).SetEase(ease).SetTarget(this);
    }

    /// <summary>
    /// Must be checked after each wait that is followed by changes to the window, since a redraw or
    /// a disable may have happened meanwhile.
    /// </summary>
    private bool Stale(int run) => run != _run || !Node.IsAlive(Node);

    /// <summary>
    /// First showing: starts at the top, pans down to the ground in one second, then brings in the
    /// avatar. For a locked player it stops at the top with scrolling off.
    /// </summary>
    private async Task PlayInitAnim(bool isUnlock, int run)
    {
        try
        {
            canClickCloseOrBox = false;
            await Waits.EndOfFrame();
            if (Stale(run)) return;
            if (scrollRect != null) scrollRect.VerticalNormalizedPosition = 1;
            if (!isUnlock)
            {
                if (scrollRect != null) scrollRect.Vertical = false;
                canClickCloseOrBox = true;
                return;
            }
            // Hides the avatar and sets the flag that GenerateAvatarAndBalloon requires; without
            // it that method returns early and the click callback never runs.
            balloonNode?.PrepareToGenerateAvatar();
            await Waits.Seconds(1f);
            if (Stale(run)) return;
            _ = TweenScroll(0, 1f, Ease.Linear);
            await Waits.Seconds(1f);
            if (Stale(run)) return;
            if (balloonNode != null) await balloonNode.GenerateAvatarAndBalloon(() => canClickCloseOrBox = true);
            else canClickCloseOrBox = true;
        }
        catch (Exception e)
        {
            Log.Error("<color=red>BalloonUI-->PlayInitAnim</color> failed", e);
            canClickCloseOrBox = true;
        }
    }

    /// <summary>
    /// Replays the gap between the last-shown values and the current ones in order: climb, balloon
    /// loss, then fall or reward. The shown values are saved as they catch up, so the same step is
    /// not replayed next time.
    /// </summary>
    private async Task PlayPlayerUpAnim(int run)
    {
        try
        {
            // No progress to replay: the avatar is simply put on the ground.
            if (Data.score == 0)
            {
                await Waits.EndOfFrame();
                SetScreenAndBalloonInLevel(0);
                return;
            }
            foreach (var b in branchDict.Values) b.SetBoxClear(Data.highestLevel >= b.level);
            for (int i = 1; i <= Data.lastShowLevel; i++)
                if (levelNodeDict.TryGetValue(i, out var n)) n.SetFinishState(true);
            // A lost balloon drops the pending climb. With level 4 last shown and a score of 7,
            // this makes both 7, so the avatar is placed there at once and only the burst plays.
            if (Data.lastShowHp != Data.currentHp)
            {
                Data.lastShowLevel = Data.score;
                Data.Save();
            }
            canClickCloseOrBox = false;
            await Waits.EndOfFrame();
            if (Stale(run)) return;
            bool climbed = false;
            if (Data.score != Data.lastShowLevel)
            {
                SetScreenAndBalloonInLevel(Data.lastShowLevel);
                await Waits.Seconds(0.5f);
                if (Stale(run)) return;
                float targetY = GetLevelNodeYInContent(Data.score);
                _ = TweenScroll(GetBalloonContentY(targetY), 0.9f, Ease.Linear);
                balloonNode?.Node.TweenLocalMoveY(targetY, 0.9f).SetEase(Ease.Linear);
                int from = Data.lastShowLevel, d = Data.score - from;
                // Nodes light up evenly over the same 0.9 seconds as the move: from 3 to 6, one
                // every 0.3 seconds.
                for (int i = from + 1; i <= Data.score; i++)
                {
                    await Waits.Seconds(0.9f / Math.Max(1, d));
                    if (Stale(run)) return;
                    if (levelNodeDict.TryGetValue(i, out var n)) n.SetFinishState(true);
                }
                Data.lastShowLevel = Data.score;
                Data.Save();
                await Waits.Seconds(0.2f);
                if (Stale(run)) return;
                climbed = true;
            }
            else
            {
                SetScreenAndBalloonInLevel(Data.score);
                for (int i = 1; i <= Data.score; i++)
                    if (levelNodeDict.TryGetValue(i, out var n)) n.SetFinishState(true);
            }
            canClickCloseOrBox = false;
            bool autoClose = false;
            if (Data.lastShowHp != Data.currentHp)
            {
                autoClose = true;
                if (!climbed) await Waits.Seconds(1f);
                if (Stale(run)) return;
                // The burst needs the old count, so it comes before the last-shown hp is updated.
                balloonNode?.BreakBalloons(Data.currentHp, Data.lastShowHp, true);
                Logic.UpdateLastShowHp();
                await Waits.Seconds(1f);
                if (Stale(run)) return;
            }
            if (Data.currentHp == 0)
            {
                await PlayFallAnimation(run);
                if (Stale(run)) return;
                // The window closes itself only if it has just shown a loss; opened later with no
                // hp left, it stays for the player to close.
                if (autoClose)
                {
                    await Waits.Seconds(0.5f);
                    canClickCloseOrBox = true;
                    OnCloseClicked();
                }
                else canClickCloseOrBox = true;
                return;
            }
            if (Logic.updateStatusResult())
            {
                HandOverReward();
                return;
            }
            if (autoClose)
            {
                await Waits.Seconds(0.5f);
                if (Stale(run)) return;
                canClickCloseOrBox = true;
                OnCloseClicked();
            }
            else canClickCloseOrBox = true;
        }
        catch (Exception e)
        {
            Log.Error("<color=red>BalloonUI-->PlayPlayerUpAnim</color> failed", e);
            canClickCloseOrBox = true;
        }
    }

    /// <summary>The reward of the reached node goes to the chest screen; this window closes and comes back after
    /// it when the event still has something to show.</summary>
    private void HandOverReward()
    {
        var checkPopup = Logics.Get<CheckPopupLogic>();
        // The popup queue is told before the chest screen opens, as it is again before this window
        // is reopened below.
        checkPopup.WillPopUI(UIName.BoxRewardUI);
        var box = UIHelp.Open(UIName.BoxRewardUI) as BoxRewardUI;
        Image? chest;
        // The top level's chest stands apart from the branches, so it is hidden directly; a branch
        // marks its own chest as cleared.
        if (Data.score == Data.levelCount)
        {
            chest = finalBox;
            finalBox?.Node.SetActive(false);
        }
        else
        {
            branchDict.TryGetValue(Data.score, out var branch);
            chest = branch?.boxImage;
            branch?.SetBoxClear(true);
        }
        var rewards = Logic.GetLevelReward(Data.score);
        if (box != null)
        {
            // The chest's place and size are read while this window still exists, so the chest
            // screen can start from them.
            var pos = chest?.Node.WorldPosition ?? Vector2.Zero;
            var scale = chest?.Node.LocalScale ?? Vector2.One;
            box.initView(rewards, pos, scale, chest?.Sprite);
        }
        // Removed before the rank reward is added, so that an activity event raised there cannot
        // redraw a window that is about to close.
        Logic.activity.delListener(initView);
        Logic.AddMyRankRewardData();
        if (box != null)
        {
            // Runs when the chest screen closes, and reopens this window only if the event still
            // has something to show.
            box.closeAction = () =>
            {
                if (Logic.IsNeedToShow())
                {
                    checkPopup.WillPopUI(UIName.BalloonUI);
                    UIHelp.Open(UIName.BalloonUI);
                }
            };
        }
        canClickCloseOrBox = true;
        _ = Close();
    }

    private async Task PlayFallAnimation(int run)
    {
        const float fallTime = 1f;
        balloonNode?.Node.TweenLocalMoveY(GroundY, fallTime).SetEase(Ease.InCubic);
        await Waits.Seconds(0.03f);
        // The view follows 0.03 seconds behind the avatar but arrives at the same time.
        _ = TweenScroll(0, fallTime - 0.03f, Ease.InCubic);
        // 0.03 + 0.95 = 0.98 seconds have passed by then, so the landing jump starts just before
        // the fall ends.
        await Waits.Seconds(fallTime - 0.05f);
        if (Stale(run)) return;
        balloonNode?.PlayJumpAnim();
        await Waits.Seconds(0.66f);
        if (Stale(run)) return;
        balloonNode?.PlayIdleAnim();
        balloonNode?.RegenerateBalloon();
        // The data is reset only after the fall has been shown, because the animation starts from
        // the old level. The nodes are then unlit to match.
        Logic.ResetLevelData();
        foreach (var n in levelNodeDict.Values) n.SetFinishState(false);
    }

    // ---- tips ----

    public void OnShowPopTip(int level)
    {
        // Tips need level 39 or higher, the same level initView writes in the unlock title; change
        // both together.
        if (!canClickCloseOrBox || Records.Get<PlayerData>().Level <= 38 || popTip == null) return;
        if (!branchDict.TryGetValue(level, out var branch)) return;
        var pos = branch.popPos?.WorldPosition ?? branch.Node.WorldPosition;
        popTip.direction = TipDirection.Horizontal;
        popTip.showPopTipAtPos(pos, pos, "", Logic.GetLevelReward(level));
    }

    public void OnShowFinishPopTip()
    {
        if (!canClickCloseOrBox || Records.Get<PlayerData>().Level <= 38 || popTip == null) return;
        popTip.direction = TipDirection.Vertical;
        var p1 = finalBoxPop1Transform?.WorldPosition ?? Vector2.Zero;
        var p2 = finalBoxPop2Transform?.WorldPosition ?? p1;
        // The final chest is no branch, so its reward is looked up by the level count.
        popTip.showPopTipAtPos(p1, p2, "", Logic.GetLevelReward(levelCount));
    }
}
