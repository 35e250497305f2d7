namespace Tilevale.Shop;

/// <summary>
/// The season pass's bonus bank: keys after the last step bank coins up to the cap of the period's bank row, paid
/// to pass holders at the end of the period.
/// </summary>
public sealed class PassBank
{
    private readonly GoldenPassLogic logic;

    public PassBank(GoldenPassLogic logic) => this.logic = logic;

    private static PassData Data => Records.Get<PassData>();

    private GoldenPassBankElement? BankRow()
    {
        if (!GameTable.tableDic.TryGetValue(typeof(GoldenPassBankTable), out var t)) return null;
        int group = logic.Steps.getPassGroup();
        return ((GoldenPassBankTable)t).GetAllElement().FirstOrDefault(r => r.Id == group);
    }

    public int getBonusMax() => BankRow()?.BonusMax ?? 0;

    public int getBonusExchangeCount() => BankRow()?.BonusExchangeCount ?? 0;

    public bool isBonusFull() => Data.BonusCash >= getBonusMax();

    /// <summary>That position lies in the bank, past the last step.</summary>
    public bool isBonusBank(int step) => step > logic.Steps.getMaxStep();

    /// <summary>Every 10 keys after the last step bank the exchange count, up to the cap; the caller saves.</summary>
    public void addBonusBank()
    {
        if (isBonusFull()) return;
        var data = Data;
        int per = GameConfig.GoldenPass.BonusExchangeScore;
        data.BonusCash += data.Score / per * getBonusExchangeCount();
        data.Score %= per;
        if (isBonusFull()) data.BonusCash = getBonusMax();
    }

    public bool hasResultBonus() => Data.BonusCash > 0;
}
