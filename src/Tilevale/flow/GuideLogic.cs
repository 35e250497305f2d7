namespace Tilevale.Flow;

/// <summary>Logic object held by the logic registry, initialised at start-up once saved records and tables are loaded.</summary>
public class GuideLogic
{
    /// <summary>Times <see cref="Init"/> has run in this process (a restart in place runs it again).</summary>
    public int InitCount { get; private set; }

    public GuideLogic()
    {
    }

    public void Init()
    {
        InitCount++;
    }

    /// <summary>True while a guide of this kind is running; the tutorial is not built yet, so never.</summary>
    public bool isGuidingByGuideType(GuideType type) => false;

    /// <summary>
    /// The booster whose guide level is being played, or none. Until the tutorial's guide table drives it,
    /// nothing sets it outside tests and tools.
    /// </summary>
    public Data.InventoryItemType? GuideLevelItem { get; set; }

    /// <summary>Whether the tutorial already shows this booster's button; every booster until the guide steps are built.</summary>
    public bool CanShowItemButton(Data.InventoryItemType type) => true;

    /// <summary>True when the current level is the guide level of this booster.</summary>
    public bool isGuideLevelByItemType(Data.InventoryItemType type) => GuideLevelItem == type;
}

/// <summary>Kinds of tutorial guide.</summary>
public enum GuideType
{
    Freshman = 0,
}
