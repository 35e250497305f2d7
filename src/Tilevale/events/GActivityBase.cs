namespace Tilevale.Events;

/// <summary>Base of the live events served by the live-event manager.</summary>
public abstract class GActivityBase
{
    public virtual void Init()
    {
    }
}
