using Tilevale.Engine.Particles;

namespace Tilevale.UI;

public enum CollectType { Default = 0 }

public interface ICollectStrategy
{
    void StartAnimation(CollectAnimation master);
}

/// <summary>Plays the pop-up's disappear state; a pop-up that no longer exists is recycled instead.</summary>
public class CollectStrategy : ICollectStrategy
{
    public void StartAnimation(CollectAnimation master)
    {
        if (master.Alive && master.Node.Alive) Animation2(master);
        else master.DoRecycle();
    }

    public void Animation2(CollectAnimation master) => master.Disappear();
}

/// <summary>The "+count" collect pop-up, cloned from a template per use and destroyed when its animation ends.</summary>
public class CollectAnimation : Component
{
    public const string DisappearState = "CollectDisappear";

    /// <summary>What the collect pop-ups keep for their run (see <see cref="GameContext"/>).</summary>
    private sealed class RunState
    {
        public readonly List<CollectAnimation> collects = new();
        public ICollectStrategy reward = new CollectStrategy();
    }

    private static RunState Run => GameContext.Current.Get<RunState>();

    /// <summary>The pop-ups playing now.</summary>
    public static List<CollectAnimation> collects => Run.collects;
    public static ICollectStrategy reward { get => Run.reward; set => Run.reward = value; }

    public Image? CollectImage;
    public Animator? CollectAnimator;
    public Label? num;
    public Label? time;
    public Node? plus;
    public CollectType Type;
    private string collectHash = DisappearState;
    private bool playing;

    public bool Playing => playing;

    protected override void Awake()
    {
        reward = new CollectStrategy();
        collectHash = DisappearState;
    }

    public static CollectAnimation? Create(Node collectObj, Node parent, Vector2 position, Sprite? sprite, int count, string time)
    {
        var copy = Node.Instantiate(collectObj, parent);
        copy.WorldPosition = position;
        var c = copy.GetComponent<CollectAnimation>();
        if (c == null)
        {
            Tilevale.Engine.Log.Error("<color=red>CollectAnimation-->Create</color> template has no collect pop-up");
            copy.Destroy();
            return null;
        }
        collects.Add(c);
        c.Prepare(sprite, count, time).StartAnimation();
        return c;
    }

    public CollectAnimation Prepare(Sprite? sprite, int count, string timestr)
    {
        playing = false;
        if (CollectImage != null) CollectImage.Sprite = sprite;
        bool hasCount = count >= 1;
        if (hasCount && num != null) num.Text = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (!hasCount && time != null) time.Text = timestr;
        num?.Node.SetActive(hasCount);
        plus?.SetActive(hasCount);
        time?.Node.SetActive(!hasCount);
        return this;
    }

    public void StartAnimation()
    {
        playing = true;
        Node.SetActive(true);
        reward.StartAnimation(this);
    }

    public void Disappear() => CollectAnimator?.Play(collectHash);

    public void DoRecycle()
    {
        playing = false;
        collects.Remove(this);
        if (Node.Alive) Node.Destroy();
    }

    protected override void OnDisable()
    {
        if (playing) DoRecycle();
    }
}

/// <summary>On the animated child of a collect pop-up: the end of the disappear animation recycles it.</summary>
public class CollectAnimationEvents : Component
{
    public CollectAnimation? Master;

    protected override void Awake() => Node.GetComponent<Animator>()?.On("OnAnimationCompleted", OnAnimationCompleted);

    public void OnAnimationCompleted() => Master?.DoRecycle();
}

/// <summary>Keeps an effect's anchored x on its target's local x.</summary>
public class ParticleMove : Component
{
    public Node? targetTrans;
    public Node? selfTrans;

    protected override void Update()
    {
        var self = selfTrans ?? Node;
        if (targetTrans == null) return;
        self.AnchoredPosition = new Vector2(targetTrans.LocalPosition.X, self.AnchoredPosition.Y);
    }
}

/// <summary>Destroys its object once the longest particle effect in it has run its course.</summary>
public class ParticleAutoDestroy : Component
{
    protected override void Start()
    {
        float longest = 0;
        foreach (var p in Node.GetComponentsInChildren<ParticleEmitter>(true)) longest = MathF.Max(longest, p.Duration);
        if (longest <= 0) return;
        OrvTimer.RegisterOnceTime(longest, () => { if (Node.Alive) Node.Destroy(); });
    }
}

/// <summary>Moves a node of the star overlay to its offset place; the scene's animations and buttons call it.</summary>
public class FlyStarUIAnimHelper : Component
{
    public Animator? animator;
    public float delay;
    public float x_offset, y_offset;
    public float animLength;

    public void Play(Action? action)
    {
        Node.TweenAnchorPos(new Vector2(x_offset, y_offset), MathF.Max(0, animLength - delay)).SetDelay(delay)
            .OnComplete(() => action?.Invoke());
    }

    public float GetAnimLength() => animLength;

    public void ResetAnim() => BaseUI.RestartCurrentState(animator);
}
