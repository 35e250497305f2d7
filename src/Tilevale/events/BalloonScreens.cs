using System.Globalization;
using Microsoft.Xna.Framework;
using Tilevale.App;
using Tilevale.Data;
using Tilevale.Engine;
using Tilevale.Engine.Animation;
using Tilevale.Engine.Assets;
using Tilevale.Engine.Scene;
using Tilevale.Engine.UI;
using Tilevale.Engine.UI.Widgets;
using Tilevale.Flow;
using Tilevale.Framework;
using Tilevale.UI;

namespace Tilevale.Events;

/// <summary>A numbered node of the balloon tree.</summary>
public sealed class BalloonLevelNode : Component
{
    public Label? levelText1, levelText2;
    public Node? finishObj, unfinishObj;

    public void SetLevelText(int level)
    {
        string t = level.ToString(CultureInfo.InvariantCulture);
        if (levelText1 != null) levelText1.Text = t;
        if (levelText2 != null) levelText2.Text = t;
    }

    public void SetFinishState(bool isFinish)
    {
        finishObj?.SetActive(isFinish);
        unfinishObj?.SetActive(!isFinish);
    }

    public bool IsFinished => finishObj?.ActiveSelf == true;
}

/// <summary>A reward branch of the tree with its chest button.</summary>
public sealed class BalloonTreeBranch : Component
{
    public Image? boxImage;
    public OrvButton? button;
    public int level;
    public readonly List<Action<int>> onButtonClicked = new();
    public Node? popPos;
    public Node? boxClearObject;

    public void OnButtonClicked()
    {
        foreach (var a in onButtonClicked.ToList()) a(level);
    }

    public void SetBoxSprite(Sprite? sprite, int level)
    {
        if (boxImage != null) boxImage.Sprite = sprite;
        this.level = level;
    }

    /// <summary>Puts the branch on the trunk's other side (the chest keeps its look).</summary>
    public void Mirror()
    {
        foreach (var c in Node.Children)
        {
            c.LocalPosition = new Vector2(-c.LocalPosition.X, c.LocalPosition.Y);
            if (c.Name == "Arm") c.LocalScale = new Vector2(-c.LocalScale.X, c.LocalScale.Y);
        }
    }

    public void SetBoxClear(bool isBoxClear)
    {
        boxClearObject?.SetActive(isBoxClear);
        button?.Node.SetActive(!isBoxClear);
    }
}

/// <summary>The avatar hanging from its balloons, with the burst effects and the animator of its moves.</summary>
public sealed class BalloonNode : Component
{
    public Image? avatar;
    public Node? ropeHp1, ropeHp3;
    public Node? ball1Node, ball1, ball2, ball3;
    public Node? particle1Node, particle1, particle2, particle3;
    public int maxHp;
    public Animator? animator;
    public Vector2 ball1Pos, SinglePos;
    public bool isInitHide;

    private Animator? _bound;

    // The burst states call back at their key frames (the animator is set after the component is made).
    private void BindEvents()
    {
        if (animator == null || _bound == animator) return;
        _bound = animator;
        animator.On("HideBalloon1", HideBalloon1);
        animator.On("HideBalloon2", HideBalloon2);
        animator.On("HideBalloon3", HideBalloon3);
        animator.On("PlayParticle1", PlayParticle1);
        animator.On("PlayParticle2", PlayParticle2);
        animator.On("PlayParticle3", PlayParticle3);
    }

    private void Play(string state)
    {
        BindEvents();
        animator?.Play(state);
    }

    public void InitAvatar()
    {
        if (avatar != null) avatar.Sprite = OrvResManager.Instance.LoadSprite("rank/avatar" + LogicMng.Instance.AvatarLogic.getAvatarIndex());
    }

    public void InitHp(int maxHp, int curHp)
    {
        this.maxHp = maxHp;
        // The single balloon flies straight above the avatar; of three, the first goes left.
        if (ball1 != null) ball1.LocalPosition = maxHp == 1 ? SinglePos : ball1Pos;
        ropeHp1?.SetActive(maxHp == 1);
        ropeHp3?.SetActive(maxHp == 3);
        PlayIdleAnim();
        BreakBalloons(curHp, curHp, false);
        Play("ballnode_avatarIdle");
        if (isInitHide)
        {
            isInitHide = false;
            Play("ballnode_avatarGenerate");
            RegenerateBalloon();
        }
    }

    public void PlayIdleAnim() => Play(maxHp == 1 ? "ballnode_idle1" : "ballnode_idle3");

    public void PlayJumpAnim() => Play("ballnode_jump");

    public void PrepareToGenerateAvatar()
    {
        Play(maxHp == 1 ? "ballnode_hp1Empty" : "ballnode_hp3Empty");
        Play("ballnode_avatarhide");
        isInitHide = true;
    }

    public async Task GenerateAvatarAndBalloon(Action? onFinish)
    {
        if (!isInitHide) return;
        Play("ballnode_avatarGenerate");
        await Waits.Seconds(0.66f);
        RegenerateBalloon();
        await Waits.Seconds(0.5f);
        isInitHide = false;
        onFinish?.Invoke();
    }

    public void RegenerateBalloon()
    {
        Log.Info("RegenerateBalloon");
        if (maxHp == 1)
        {
            ball1Node?.SetActive(true);
            ball1?.SetActive(true);
            Play("ballnode_generate1");
        }
        else
        {
            ball1Node?.SetActive(true);
            ball1?.SetActive(true);
            ball2?.SetActive(true);
            ball3?.SetActive(true);
            Play("ballnode_generate3");
        }
    }

    public void HideBalloon1()
    {
        if (maxHp == 1) ball1Node?.SetActive(false);
        else ball1?.SetActive(false);
    }

    public void HideBalloon2() => ball2?.SetActive(false);

    public void HideBalloon3() => ball3?.SetActive(false);

    private static void Burst(Node? p)
    {
        if (p == null) return;
        p.SetActive(true);
        p.LocalScale = new Vector2(0.2f);
        p.TweenScale(1.6f, 0.3f).OnComplete(() => p.SetActive(false));
    }

    public void PlayParticle1() => Burst(particle1);

    public void PlayParticle2() => Burst(particle2);

    public void PlayParticle3()
    {
        Burst(particle3);
        particle1Node?.SetActive(true);
    }

    /// <summary>Shows <paramref name="lastCount"/> balloons and, with animation, bursts them down to <paramref name="leftCount"/>.</summary>
    public void BreakBalloons(int leftCount, int lastCount, bool hasAnimation)
    {
        foreach (var p in new[] { particle1Node, particle1, particle2, particle3 }) p?.SetActive(false);
        if (maxHp == 1 && hasAnimation)
        {
            Play("ballnode_hp1Explode");
            return;
        }
        foreach (var b in new[] { ball1, ball2, ball3 }) b?.SetActive(false);
        if (lastCount >= 1)
        {
            ball1?.SetActive(true);
            ball1Node?.SetActive(true);
        }
        if (lastCount >= 2) ball2?.SetActive(true);
        if (lastCount >= 3) ball3?.SetActive(true);
        string? state = BurstState(leftCount, lastCount, hasAnimation, maxHp);
        if (state != null) Play(state);
    }

    /// <summary>The burst state for a pair of counts (none when nothing plays).</summary>
    public static string? BurstState(int leftCount, int lastCount, bool hasAnimation, int maxHp)
    {
        if (!hasAnimation) return leftCount == 1 && maxHp == 3 ? "ballnode_idle3hp1" : null;
        return (leftCount, lastCount) switch
        {
            (2, 3) => "ballnode_hp3Explode1",
            (1, 2) => "ballnode_hp3Explode2",
            (0, 1) => "ballnode_hp3Explode3",
            (1, 3) => "ballnode_hp3Explode12",
            (0, 3) => "ballnode_hp3Explode123",
            (0, 2) => "ballnode_hp3Explode23",
            _ => null,
        };
    }
}

/// <summary>Two clouds drifting sideways across the window, wrapping round.</summary>
public sealed class BalloonCloud : Component
{
    public float speed = 0.1f;
    public Node? obj1, obj2;
    public float interval, obj1InitX, obj2InitX;

    protected override void Start()
    {
        if (obj1 == null || obj2 == null) return;
        interval = obj2.WorldPosition.X - obj1.WorldPosition.X;
        obj1InitX = obj1.WorldPosition.X;
        obj2InitX = obj2.WorldPosition.X;
    }

    protected override void FixedUpdate()
    {
        if (obj1 == null || obj2 == null || interval == 0) return;
        float dt = Node.Scene?.Loop.Time.FixedDeltaTime ?? 1f / 50;
        foreach (var o in new[] { obj1, obj2 })
        {
            var p = o.WorldPosition;
            p.X += speed * dt;
            if (obj1InitX - p.X >= interval / 2) p.X = obj2InitX + interval / 2;
            o.WorldPosition = p;
        }
    }
}

/// <summary>
/// The balloon window: the period's tree in a vertical scroll view (trunk, numbered nodes, reward chests on
/// branches, the final chest at the top behind a cloud) and the avatar on its balloons at the node it reached.
/// Opening it in Ready joins the period; each opening replays what happened since it last showed: the arrival,
/// the climb, lost balloons and the fall, and hands a reached reward to the chest screen.
/// </summary>
public sealed class BalloonUI : BaseUI
{
    public const int LevelInterval = 300;
    public const float ContentScale = 0.7f;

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
    public int topOffset = 500;
    public int bottomLevelOffset = 420;
    public int balloonGroundOffset = 120;
    private bool hasTree;
    public int levelCount = 50;
    public bool canClickCloseOrBox;

    /// <summary>Builds the tree's parts (trunk segments, node, branch, chest); set by the screen's builder.</summary>
    public Func<BalloonUI, BalloonTreeParts>? treeFactory;

    private static BalloonLogic Logic => LogicMng.Instance.BalloonLogic;
    private static BalloonData Data => Logic.data;
    private int _run;

    protected override void OnEnable()
    {
        base.OnEnable();
        canClickCloseOrBox = true;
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
                    Logic.showFirstTime = false;
                    Data.lastShowLevel = 0;
                    Data.Save();
                    _ = PlayInitAnim(true, run);
                }
                else _ = PlayPlayerUpAnim(run);
            }
            else
            {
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
            canClickCloseOrBox = true;
        }
    }

    // ---- the tree ----

    public float CalculLevelHeight(int count) =>
        (int)((levelNodeRootTransform?.AnchoredPosition.Y ?? 0) + LevelInterval * (count - 1) - (treeRootTransform?.AnchoredPosition.Y ?? 0));

    private void initTree(int count)
    {
        if (hasTree && !Logic.showFirstTime && levelNodeDict.Count == count) return;
        if (scrollContentTransform == null || treeFactory == null) return;
        hasTree = true;
        Log.Info("BalloonUI initTree");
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

        float height = CalculLevelHeight(count);
        GenerateTreeByHeight(parts, height);
        GenerateLevelNode(parts, count);
        GenerateBranch(parts, Logic.GetRewardList());
        if (levelNodeDict.TryGetValue(count, out var top))
        {
            top.Node.SetActive(false);
            if (cloudTopTransform != null) cloudTopTransform.LocalPosition = new Vector2(0, NodeY(count));
            if (finalBoxTransform != null) finalBoxTransform.LocalPosition = new Vector2(0, NodeY(count) + 40);
        }
        float contentHeight = (NodeY(count) + topOffset) * ContentScale;
        scrollContentTransform.SizeDelta = new Vector2(scrollContentTransform.SizeDelta.X, contentHeight);
        tree.LocalScale = new Vector2(ContentScale);
        PlaceAvatar(0);
    }

    private float NodeY(int level) => levelNodeDict.TryGetValue(level, out var n) ? n.Node.LocalPosition.Y + (levelNodeRootTransform?.LocalPosition.Y ?? 0) : 0;

    private void GenerateTreeByHeight(BalloonTreeParts parts, float height)
    {
        var root = treeRootTransform;
        if (root == null) return;
        float topHeight = parts.topHeight;
        parts.makeBottom(root).LocalPosition = new Vector2(0, 0);
        float next = parts.bottomTop - parts.centerBottom;
        Node? last = null;
        do
        {
            last = parts.makeCenter(root);
            last.LocalPosition = new Vector2(0, next);
            next += parts.centerTop - parts.centerBottom;
        } while (topHeight + next < height);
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
        for (int i = 0; i < list.Count - 1; i++)
        {
            var entry = list[i];
            var branch = parts.makeBranch(branchRootTransform);
            bool right = entry.level % 2 == 0;
            branch.Node.LocalPosition = new Vector2(right ? 200 : -200, LevelInterval * (entry.level - 1));
            if (!right) branch.Mirror();
            branch.SetBoxSprite(Box(entry.boxType), entry.level);
            branch.onButtonClicked.Add(OnShowPopTip);
            branch.SetBoxClear(entry.level <= Data.highestLevel);
            branchDict[entry.level] = branch;
        }
        if (list.Count > 0 && finalBox != null) finalBox.Sprite = Box(list[^1].boxType);
    }

    private Sprite? Box(BoxType type) => boxImg.Length == 0 ? null : boxImg[Math.Clamp((int)type - 1, 0, boxImg.Length - 1)];

    // ---- placing and moving ----

    private float GroundY => (treeRootTransform?.LocalPosition.Y ?? 0) + balloonGroundOffset;

    public float GetLevelNodeYInContent(int level) => level == 0 ? GroundY : NodeY(level);

    private float ViewHeight => scrollRect?.Node.Size.Y ?? 1600;

    /// <summary>The scroll position that puts height <paramref name="treeY"/> a third up the view.</summary>
    public float GetBalloonContentY(float treeY)
    {
        float content = scrollContentTransform?.SizeDelta.Y ?? 0;
        float range = content - ViewHeight;
        if (range <= 0) return 0;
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

    private bool Stale(int run) => run != _run || !Node.IsAlive(Node);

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

    private async Task PlayPlayerUpAnim(int run)
    {
        try
        {
            if (Data.score == 0)
            {
                await Waits.EndOfFrame();
                SetScreenAndBalloonInLevel(0);
                return;
            }
            foreach (var b in branchDict.Values) b.SetBoxClear(Data.highestLevel >= b.level);
            for (int i = 1; i <= Data.lastShowLevel; i++)
                if (levelNodeDict.TryGetValue(i, out var n)) n.SetFinishState(true);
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
                balloonNode?.BreakBalloons(Data.currentHp, Data.lastShowHp, true);
                Logic.UpdateLastShowHp();
                await Waits.Seconds(1f);
                if (Stale(run)) return;
            }
            if (Data.currentHp == 0)
            {
                await PlayFallAnimation(run);
                if (Stale(run)) return;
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
        var checkPopup = LogicMng.Instance.CheckPopupLogic;
        checkPopup.WillPopUI(UIName.BoxRewardUI);
        var box = UIHelp.Open(UIName.BoxRewardUI) as BoxRewardUI;
        Image? chest;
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
            var pos = chest?.Node.WorldPosition ?? Vector2.Zero;
            var scale = chest?.Node.LocalScale ?? Vector2.One;
            box.initView(rewards, pos, scale, chest?.Sprite);
        }
        Logic.activity.delListener(initView);
        Logic.AddMyRankRewardData();
        if (box != null)
        {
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
        _ = TweenScroll(0, fallTime - 0.03f, Ease.InCubic);
        await Waits.Seconds(fallTime - 0.05f);
        if (Stale(run)) return;
        balloonNode?.PlayJumpAnim();
        await Waits.Seconds(0.66f);
        if (Stale(run)) return;
        balloonNode?.PlayIdleAnim();
        balloonNode?.RegenerateBalloon();
        Logic.ResetLevelData();
        foreach (var n in levelNodeDict.Values) n.SetFinishState(false);
    }

    // ---- tips ----

    public void OnShowPopTip(int level)
    {
        if (!canClickCloseOrBox || DataMng.Instance.PlayerData.Level <= 38 || popTip == null) return;
        if (!branchDict.TryGetValue(level, out var branch)) return;
        var pos = branch.popPos?.WorldPosition ?? branch.Node.WorldPosition;
        popTip.direction = TipDirection.Horizontal;
        popTip.showPopTipAtPos(pos, pos, "", Logic.GetLevelReward(level));
    }

    public void OnShowFinishPopTip()
    {
        if (!canClickCloseOrBox || DataMng.Instance.PlayerData.Level <= 38 || popTip == null) return;
        popTip.direction = TipDirection.Vertical;
        var p1 = finalBoxPop1Transform?.WorldPosition ?? Vector2.Zero;
        var p2 = finalBoxPop2Transform?.WorldPosition ?? p1;
        popTip.showPopTipAtPos(p1, p2, "", Logic.GetLevelReward(levelCount));
    }
}

/// <summary>What the window's builder hands over to build one tree.</summary>
public sealed class BalloonTreeParts
{
    public required Node treeRoot, trunkRoot, levelNodeRoot, branchRoot, ground, cloudTop, finalBoxPop1, finalBoxPop2;
    public required BalloonNode balloonNode;
    public required Image finalBox;
    public required OrvButton finalBoxButton;
    public required Func<Node, Node> makeBottom, makeCenter, makeTop;
    public required Func<Node, BalloonLevelNode> makeLevelNode;
    public required Func<Node, BalloonTreeBranch> makeBranch;
    public float topHeight, bottomTop, centerTop, centerBottom, topBottom;
}

/// <summary>The balloon event's icon: balloons left, the node reached and the countdown; opens the window.</summary>
public sealed class BalloonIconWidget : Component
{
    public const string CollectState = "collecticonchuxian";

    public Label? rankText, rankCountdownText;
    public OrvButton? btn1, btn2;
    public Node? noNetworkNode, node1Hp, node3Hp;
    public List<Node> hp3ImgList = new();
    public bool canClick = true;
    public Animator? collectAnimator;
    public Node? rankNode;
    public bool isAnimFinished = true;
    public IconWidget? iconWidget;
    public bool isInMain = true;

    private static BalloonLogic Logic => LogicMng.Instance.BalloonLogic;
    private static BalloonData Data => Logic.data;
    private int _run;
    private OrvTimer? _netWatch;

    protected override void OnEnable()
    {
        initView();
        btn1?.RemoveAllListeners();
        btn1?.AddListener(onBtnClick);
        btn2?.RemoveAllListeners();
        btn2?.AddListener(onBtnClick);
        Logic.activity.addListener(initView);
        OrvEventManager.Instance.RegisterEventMessage(OrvEventName.UITimerCountdown, OnTimerUpdate);
        Logic.onLifeScoreReset.Add(initView);
    }

    protected override void OnDisable()
    {
        btn1?.RemoveAllListeners();
        btn2?.RemoveAllListeners();
        Logic.activity.delListener(initView);
        OrvEventManager.Instance.UnRegisterEventMessage(OrvEventName.UITimerCountdown, OnTimerUpdate);
        Logic.onLifeScoreReset.Remove(initView);
        _netWatch?.Cancel();
        _netWatch = null;
        _run++;
    }

    private void SetScale(bool shown)
    {
        Node.LocalScale = shown ? Vector2.One : Vector2.Zero;
        if (Node.Parent != null) LayoutRebuilder.ForceRebuildLayoutImmediate(Node.Parent);
    }

    public void initView()
    {
        try
        {
            if (GameCtrl.Instance.isInDC() && !isInMain)
            {
                SetScale(false);
                doIconWidgetAction();
                return;
            }
            SetScale(true);
            var s = Logic.activity.status;
            if (s is GActivityStatus.Go or GActivityStatus.Result)
            {
                Logic.UpdateHpByScore();
                node1Hp?.SetActive(Data.maxHp == 1);
                node3Hp?.SetActive(Data.maxHp == 3);
                rankNode?.SetActive(true);
                for (int i = 0; i < hp3ImgList.Count; i++) hp3ImgList[i].SetActive(i < Data.currentHp);
            }
            else if (s == GActivityStatus.Ready)
            {
                bool three = GameConfig.BalloonActivity.IsBalloonThreeLives;
                node1Hp?.SetActive(!three);
                node3Hp?.SetActive(three);
                rankNode?.SetActive(false);
                foreach (var img in hp3ImgList) img.SetActive(true);
            }
            else
            {
                SetScale(false);
                doIconWidgetAction();
                return;
            }
            _netWatch?.Cancel();
            _netWatch = OrvTimer.RepeaterTime(1f, () =>
            {
                if (Node.LocalScale != Vector2.Zero) setNoNetwork();
            });
            setNoNetwork();
            if (rankText != null) rankText.Text = Data.score.ToString(CultureInfo.InvariantCulture);
            setCountdownText();
            doIconWidgetAction();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>BalloonIconWidget-->initView</color> failed", e);
        }
    }

    private void OnTimerUpdate(BaseEventParams? p) => setCountdownText();

    public void setCountdownText()
    {
        if (rankCountdownText != null && Logic.IsIconShow())
            rankCountdownText.Text = DisplayUtil.GetSecondsToSting(Logic.getDurationLeftTime());
    }

    public void setNoNetwork() => noNetworkNode?.SetActive(!Util.IsInternetReachable());

    public void doIconWidgetAction()
    {
        if (iconWidget != null) iconWidget.iconDisplayWithIndex?.Invoke(iconWidget.listIndex, Node);
    }

    public void onBtnClick()
    {
        if (!canClick) return;
        if (Logic.IsIconShow() && UIHelp.Open(UIName.BalloonUI) is BalloonUI window)
        {
            window.closeAction = () =>
            {
                window.closeAction = null;
                initView();
            };
        }
        initView();
    }

    public void InitAsLevelClear()
    {
        if (rankText != null) rankText.Text = (Data.score - 1).ToString(CultureInfo.InvariantCulture);
    }

    public void collectAnim() => _ = CollectRoutine(++_run);

    private async Task CollectRoutine(int run)
    {
        try
        {
            if (collectAnimator != null)
            {
                collectAnimator.Node.SetActive(true);
                collectAnimator.Play(CollectState);
            }
            await Waits.EndOfFrame();
            await Waits.EndOfFrame();
            if (collectAnimator != null && collectAnimator.CurrentState() == CollectState) await Waits.Seconds(collectAnimator.StateLength(CollectState));
            if (run != _run) return;
            collectAnimator?.Node.SetActive(false);
            if (rankText != null) rankText.Text = Data.score.ToString(CultureInfo.InvariantCulture);
            await Waits.Seconds(0.5f);
        }
        catch (Exception e)
        {
            Log.Error("<color=red>BalloonIconWidget-->collectAnim</color> failed", e);
        }
        isAnimFinished = true;
        Logic.SetQuitGame();
    }
}

/// <summary>The popup entry of the balloon window.</summary>
public sealed class BalloonPopUpUI : PopUpUI
{
    public BalloonPopUpUI() : base(PopUpUIType.BalloonUI) { }

    public override bool IsNeedToShow() => LogicMng.Instance.BalloonLogic.IsNeedToShow();

    public override void Show() => LogicMng.Instance.BalloonLogic.Show();
}
