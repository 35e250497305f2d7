namespace Tilevale.UI;

/// <summary>An overlay that several flights share: counted while they run, closed by the last one to end.</summary>
public abstract class FlyOverlayUI : BaseUI
{
    private int sameTimeCount;

    /// <summary>Flights running on this overlay.</summary>
    public int SameTimeCount => sameTimeCount;

    protected void BeginFlight() => sameTimeCount++;

    protected void EndFlight()
    {
        sameTimeCount--;
        if (sameTimeCount <= 0 && Node.ActiveInHierarchy && !IsClosing) _ = Close();
    }

    protected Task AllFlightsEnded() => Waits.Until(() => sameTimeCount < 1);
}
