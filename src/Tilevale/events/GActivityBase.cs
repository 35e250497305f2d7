namespace Tilevale.Events;

/// <summary>Base of the live events served by the live-event manager.</summary>
public abstract class GActivityBase
{
    /// <summary>Times <see cref="Init"/> has run in this process (a restart in place runs it again).</summary>
    public int InitCount { get; private set; }

    public virtual void Init()
    {
        InitCount++;
    }
}
