namespace Tilevale.Levelgen;

/// <summary>Logic object held by the logic registry, initialised at start-up once saved records and tables are loaded.</summary>
public class LevelDiffAutoAdaptor
{
    public LevelDiffAutoAdaptor()
    {
    }

    public void Init()
    {
    }
}
