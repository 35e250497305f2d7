using Tilevale.Data;
using Tilevale.Framework;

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

    /// <summary>The store product of the current tier; none until the piggy bank is built.</summary>
    public virtual string GetIapName() => "";

    /// <summary>Whether <paramref name="name"/> is the store product of tier 1, 2 or 3, with that tier's id (0 when not).</summary>
    public bool IsPiggyBankProduct(string name, out int id)
    {
        for (int tier = 1; tier <= 3; tier++)
        {
            if (GameConfig.PiggyBank.Datas.TryGetValue(tier, out var data) && data != null && data.iapName == name)
            {
                id = data.id;
                return true;
            }
        }
        id = 0;
        return false;
    }
}
