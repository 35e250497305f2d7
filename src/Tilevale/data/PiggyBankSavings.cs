using System.Runtime.CompilerServices;

namespace Tilevale.Data;

/// <summary>
/// The piggy bank's rule over the player record: every won level drops coins in until the bank is full, and a buy
/// pays the coins out and starts the bank over. The coins and the buy record are the player record's saved fields.
/// </summary>
public sealed class PiggyBankSavings(PlayerData player)
{
    private static IPiggyBankRules Rules => GameContext.Current.Require<IPiggyBankRules>();

    public void addBankCash()
    {
        bool full = checkBankCashIsFull();
        player.IsBankCashFull = full;
        if (full) return;
        var rules = Rules;
        player.BankCash = (int)Math.Min((long)player.BankCash + rules.GetOnceCash(), rules.GetMaxCash());
        Log.Info($"<color=green>PlayerData-->addBankCash</color> {player.BankCash}");
        player.Save();
    }

    public bool checkBankCashIsFull() => player.BankCash >= Rules.GetMaxCash();

    private void RecordPiggyBankBuy(int piggyId)
    {
        player.piggyBankBuyRecord[piggyId] = player.Level;
        player.LastBuyPiggyBankTime = SaveClock.Now;
        player.IsBankCashFull = false;
    }

    public void getBankCash(int piggyId, [CallerFilePath] string calledFrom = "", [CallerLineNumber] int calledAt = 0)
    {
        GrantWatch.Granted("the piggy bank's coins", "PlayerData.getBankCash", calledFrom, calledAt);
        player.Cash = StorageCounts.Add(player.Cash, player.BankCash);
        player.BankCash = 0;
        RecordPiggyBankBuy(piggyId);
        player.Save();
        Rules.InitData();
    }
}
