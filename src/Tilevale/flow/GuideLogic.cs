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

    /// <summary>True when the current level is the guide level of this booster; the tutorial is not built yet, so never.</summary>
    public bool isGuideLevelByItemType(Data.InventoryItemType type) => false;

    /// <summary>Does the tutorial show this booster's button yet? Until the guide steps are built, every one.</summary>
    public bool CanShowItemButton(Data.InventoryItemType type) => true;
}

/// <summary>Kinds of tutorial guide.</summary>
public enum GuideType
{
    Freshman = 0,
}
