using Tilevale.Data;

namespace Tilevale.Shop;

// stand-in: piggy bank
/// <summary>The piggy bank's logic, held by the logic registry and initialised at start-up once saved records and
/// tables are loaded. The piggy bank is not built yet: its entry points answer as if no tier were on offer.</summary>
public class PiggyBankLogic : IPiggyBankRules
{
    public PiggyBankLogic()
    {
    }

    public void Init()
    {
    }

    /// <summary>The current tier's maximum; no cap until the piggy bank is built.</summary>
    public virtual int GetMaxCash() => int.MaxValue;

    /// <summary>Coins a won level adds to the piggy bank; none until the piggy bank is built.</summary>
    public virtual int GetOnceCash() => 0;

    /// <summary>Re-selects the next unbought tier after a purchase. Nothing yet.</summary>
    public virtual void InitData()
    {
    }

    /// <summary>A piggy bank is on offer (switched on, a tier unbought, cool-down over). The piggy bank is not
    /// built yet, so never: a won level adds nothing to it.</summary>
    public bool HasPiggyBank() => false;
}
