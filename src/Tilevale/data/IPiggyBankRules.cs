namespace Tilevale.Data;

/// <summary>The piggy bank's rules the player record keeps its bank coins by.</summary>
public interface IPiggyBankRules
{
    /// <summary>Coins a won level adds to the bank.</summary>
    int GetOnceCash();

    /// <summary>The most coins the bank holds in its current tier.</summary>
    int GetMaxCash();

    /// <summary>Re-selects the next tier after the bank's coins were bought.</summary>
    void InitData();
}
