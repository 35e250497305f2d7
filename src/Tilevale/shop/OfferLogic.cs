namespace Tilevale.Shop;

/// <summary>Logic object held by the logic registry, initialised at start-up once saved records and tables are loaded.</summary>
public class OfferLogic
{
    /// <summary>Times <see cref="Init"/> has run in this process (a restart in place runs it again).</summary>
    public int InitCount { get; private set; }

    public OfferLogic()
    {
    }

    public void Init()
    {
        InitCount++;
    }

    /// <summary>A level has run out of space: the offers may show one (none are built yet).</summary>
    public void LevelFailedTryOpenOffer()
    {
    }
}
