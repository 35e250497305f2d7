namespace Tilevale.UI;

/// <summary>The star bar as the star overlay drives it (the decoration feature's star widget implements it).</summary>
public interface IStarBarWidget
{
    bool IsInFlyStarUI { get; set; }
    void ShowStar(int value);
    /// <summary>Counts the shown number up over 0.5 s with the coin bar's rounding.</summary>
    Task AddStar(int from, int to);
}

/// <summary>The star overlay: a star lights up on the star bar, whose number then counts up.</summary>
public class FlyStarUI : FlyOverlayUI
{
    /// <summary>The star count every star bar shows.</summary>
    public static int CurDisplayStar { get => Run.CurDisplayStar; set => Run.CurDisplayStar = value; }

    /// <summary>What the star overlay keeps for its run (see <see cref="GameContext"/>).</summary>
    private sealed class RunState
    {
        public int CurDisplayStar;
    }

    private static RunState Run => GameContext.Current.Get<RunState>();

    public Component? starWidget;
    public Node? starObj;
    public Node? animNode;
    public Animator? StarLightAnimator;

    private int fromStar, toStar;

    private IStarBarWidget? StarBar => starWidget as IStarBarWidget;

    public override void Init(object? data)
    {
        base.Init(data);
        if (StarBar is { } bar)
        {
            bar.IsInFlyStarUI = true;
            bar.ShowStar(CurDisplayStar);
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (StarLightAnimator != null) StarLightAnimator.Enabled = false;
    }

    public async Task Fly(FlyStarOpenEventParams p)
    {
        BeginFlight();
        try
        {
            int from = CurDisplayStar;
            int to = p.IsForceUpdate ? UIServices.Records.Star : CurDisplayStar + p.StarNum;
            fromStar = from;
            toStar = to;
            CurDisplayStar = to;
            OrvEventManager.Instance.SendEventMessage(OrvEventName.UpdateStarBar);
            UISound.PlaySound("decor_starshow", 0.02f);
            FlyOneStar(p.StartPoint, starObj);
            await Waits.Seconds(1.7f);
            PlayStarArrive();
            if (StarBar is { } bar) await bar.AddStar(from, to);
            await Waits.Seconds(0.8f);
        }
        finally
        {
            EndFlight();
        }
        await AllFlightsEnded();
    }

    /// <summary>Hides the start point's object; the overlay's own animation shows the star travelling.</summary>
    public void FlyOneStar(Node? startPos, Node? finishPos)
    {
        startPos?.SetActive(false);
    }

    public void PlayStarArrive()
    {
        if (StarLightAnimator != null)
        {
            StarLightAnimator.Enabled = true;
            StarLightAnimator.Play("starlight");
        }
        UISound.PlaySound("decor_stararrive", 0.02f);
    }
}
