namespace Tilevale.Shop;

/// <summary>Logic object held by the logic registry, initialised at start-up once saved records and tables are loaded.</summary>
public class PiggyBankLogic
{
    /// <summary>Times <see cref="Init"/> has run in this process (a restart in place runs it again).</summary>
    public int InitCount { get; private set; }

    public PiggyBankLogic()
    {
    }

    public void Init()
    {
        InitCount++;
    }

    /// <summary>A piggy bank is on offer (switched on, a tier unbought, cool-down over). The piggy bank is not
    /// built yet, so never: a won level adds nothing to it.</summary>
    public bool HasPiggyBank() => false;
}
