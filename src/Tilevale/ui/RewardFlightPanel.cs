namespace Tilevale.UI;

/// <summary>
/// The base of the overlays that fly a reward out to the screen's centre, wait for a tap on it and then fly it
/// (or what follows it) back into its bar: the panel behind, the tap button, the node that flies, the timings and
/// scales of the flights and the bent path they take. Shown by activating its node, hidden by deactivating it.
/// </summary>
public abstract class RewardFlightPanel : Component
{
    public CanvasGroup? panelCanvasGroup;
    public Animator? anim;
    public Node? btnNode;
    public Node? rewardNode;
    public OrvButton? closeBtn;
    /// <summary>The reward's scale as it leaves and as it lands in the centre.</summary>
    public float[] rScale;
    public float rewardTime = 0.42f;
    /// <summary>The scales of the way back: grown, grown more, settled, and as it lands in the bar.</summary>
    public float[] chScale;
    public float changeDelayTime = 0.13f;
    public float changeScaleTime = 0.33f;
    public float changeTime = 0.42f;
    public float panelAlpha = 0.88f;
    public bool canClick = true;
    public bool newRewardAnimFinished = true;

    protected RewardFlightPanel(float[] rScale, float[] chScale)
    {
        this.rScale = rScale;
        this.chScale = chScale;
    }

    public void showView() => Node.SetActive(true);

    public virtual void hideView()
    {
        Node.SetActive(false);
        if (panelCanvasGroup != null) panelCanvasGroup.Alpha = 0;
    }

    /// <summary>The first bend of a flight from <paramref name="start"/> towards <paramref name="towards"/>: a third
    /// of the way along one axis and two thirds along the other (the vertical one first when <paramref name="reverse"/>).</summary>
    protected static Vector2 Bend(Vector2 start, Vector2 towards, bool reverse)
    {
        float kx = reverse ? 1 : 2, ky = reverse ? 2 : 1;
        return new Vector2(start.X + kx * (towards.X - start.X) / 3, start.Y + ky * (towards.Y - start.Y) / 3);
    }
}
