namespace Tilevale.Levelgen;

/// <summary>Logic object held by the logic registry, initialised at start-up once saved records and tables are loaded.</summary>
public class LevelDiffAutoAdaptor
{
    /// <summary>Times <see cref="Init"/> has run in this process (a restart in place runs it again).</summary>
    public int InitCount { get; private set; }

    public LevelDiffAutoAdaptor()
    {
    }

    public void Init()
    {
        InitCount++;
    }

    /// <summary>The stack-tile difficulty of the next regular level (adaptive difficulty is not built yet: 0).</summary>
    public float AdjustRegular() => 0f;
}
