/*
 * Holds the pieces of the balloon tree: numbered nodes, chest branches, the avatar with its
 * balloons, moving clouds, and the bundle of roots, makers and measurements the window builds
 * from. Nodes and branches only switch objects and pass taps on; the window decides their state.
 * The avatar plays animator states by name, and the animator calls back to hide balloons and start
 * bursts. maxHp chooses between the one-balloon and three-balloon states, so InitHp has to run
 * before the other animations.
 */
using Tilevale.Flow;
using Tilevale.Leaderboards;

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

    /// <summary>
    /// Read from the scene object itself, so a node without a finish object counts as unfinished.
    /// </summary>
    public bool IsFinished => finishObj?.ActiveSelf == true;
}

/// <summary>A reward branch of the tree with its chest button.</summary>
public sealed class BalloonTreeBranch : Component
{
    public Image? boxImage;
    public OrvButton? button;
    public int level;
    /// <summary>
    /// Handlers receive the branch's level; the window adds its tip handler here when it makes the
    /// branch.
    /// </summary>
    public readonly List<Action<int>> onButtonClicked = new();
    public Node? popPos;
    public Node? boxClearObject;

    public void OnButtonClicked()
    {
        // Goes through a copy, so a handler may add or remove handlers while it runs.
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
        // Negating x moves each direct child to the other side, but only the arm is flipped as a
        // picture. A second call would undo the first.
        foreach (var c in Node.Children)
        {
            c.LocalPosition = new Vector2(-c.LocalPosition.X, c.LocalPosition.Y);
            if (c.Name == "Arm") c.LocalScale = new Vector2(-c.LocalScale.X, c.LocalScale.Y);
        }
    }

    /// <summary>
    /// A cleared chest shows its mark and loses its button, so it can no longer be tapped.
    /// </summary>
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
    /// <summary>
    /// Balloons at full hp. Code here tests for 1 and treats other values as three, except for the
    /// ropes, which need exactly 1 or 3.
    /// </summary>
    public int maxHp;
    public Animator? animator;
    public Vector2 ball1Pos, SinglePos;
    /// <summary>
    /// True from PrepareToGenerateAvatar until the avatar has appeared, so that a redraw in between
    /// can tell it is still hidden.
    /// </summary>
    public bool isInitHide;

    /// <summary>
    /// The animator whose events are already bound; it prevents binding the same one twice and
    /// allows a new one to be bound.
    /// </summary>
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
        if (avatar != null) avatar.Sprite = OrvResManager.Instance.LoadSprite("rank/avatar" + Logics.Get<AvatarLogic>().getAvatarIndex());
    }

    public void InitHp(int maxHp, int curHp)
    {
        // Stored first because the idle state and BreakBalloons below both choose by it.
        this.maxHp = maxHp;
        // The single balloon flies straight above the avatar; of three, the first goes left.
        if (ball1 != null) ball1.LocalPosition = maxHp == 1 ? SinglePos : ball1Pos;
        ropeHp1?.SetActive(maxHp == 1);
        ropeHp3?.SetActive(maxHp == 3);
        PlayIdleAnim();
        // Equal counts without animation just show the balloons that are left.
        BreakBalloons(curHp, curHp, false);
        Play("ballnode_avatarIdle");
        // A redraw came while the avatar was still hidden, so it is brought in at once instead of
        // waiting for the interrupted entrance.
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
        // Needs PrepareToGenerateAvatar first; otherwise it returns without calling onFinish.
        if (!isInitHide) return;
        Play("ballnode_avatarGenerate");
        // The balloons follow once the avatar has had 0.66 seconds to appear, and onFinish runs
        // half a second later, about 1.2 seconds in all.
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
            // Both objects are switched on because HideBalloon1 turns off a different one for one
            // balloon than for three.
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
        // Grows from 0.2 to 1.6 in 0.3 seconds and then switches itself off, ready for the next
        // burst.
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
        // Clears bursts left from an earlier play before new ones can start.
        foreach (var p in new[] { particle1Node, particle1, particle2, particle3 }) p?.SetActive(false);
        // The single balloon is left visible here; the explode state plays on it and its key frame
        // hides it.
        if (maxHp == 1 && hasAnimation)
        {
            Play("ballnode_hp1Explode");
            return;
        }
        // The old count is rebuilt first so the burst has balloons to pop: from 3 to 1, all three
        // are shown and then ballnode_hp3Explode12 plays.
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
        // Without animation only one case needs its own pose, a last balloon out of three;
        // otherwise the idle state already playing is kept.
        if (!hasAnimation) return leftCount == 1 && maxHp == 3 ? "ballnode_idle3hp1" : null;
        // Keyed by balloons left, then balloons before. Equal or rising counts have no entry and
        // play nothing.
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
        // Measured once from the starting places. While it is 0, as before Start or with both
        // clouds at one spot, FixedUpdate moves nothing.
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
            // With starts at 0 and 10 the interval is 10: a cloud at -5 is put at 15, two
            // intervals to the right, which keeps the spacing of the pair.
            if (obj1InitX - p.X >= interval / 2) p.X = obj2InitX + interval / 2;
            o.WorldPosition = p;
        }
    }
}

/// <summary>What the window's builder hands over to build one tree.</summary>
public sealed class BalloonTreeParts
{
    public required Node treeRoot, trunkRoot, levelNodeRoot, branchRoot, ground, cloudTop, finalBoxPop1, finalBoxPop2;
    public required BalloonNode balloonNode;
    public required Image finalBox;
    public required OrvButton finalBoxButton;
    /// <summary>
    /// Each maker creates a piece under the node it is given; the window positions it afterwards.
    /// </summary>
    public required Func<Node, Node> makeBottom, makeCenter, makeTop;
    public required Func<Node, BalloonLevelNode> makeLevelNode;
    public required Func<Node, BalloonTreeBranch> makeBranch;
    /// <summary>
    /// Trunk measurements: topHeight is the top piece's height, the others are edge positions
    /// relative to each piece's own origin. centerTop minus centerBottom is the step of the trunk
    /// loop and must be above zero.
    /// </summary>
    public float topHeight, bottomTop, centerTop, centerBottom, topBottom;
}
