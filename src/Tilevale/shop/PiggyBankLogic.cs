namespace Tilevale.Shop;

/// <summary>
/// The piggy bank's rules: three tiers of growing size, each bought once, the next offered a day after a purchase.
/// The bank's coins and purchase history are in the player record; this object picks the current tier.
/// </summary>
public class PiggyBankLogic : IPiggyBankRules
{
    /// <summary>The tier on offer; null once every tier allowed is bought.</summary>
    public PiggyBankData? curData;

    public PiggyBankLogic()
    {
    }

    private static PlayerData Player => Records.Get<PlayerData>();

    public void Init() => InitData();

    /// <summary>Takes over an earlier version's "tier 1 bought" flag, then picks the current tier.</summary>
    public virtual void InitData()
    {
        var player = Player;
        if (player.Level > 5 && player.hasGotPiggyBank && !player.piggyBankBuyRecord.ContainsKey(1))
        {
            player.piggyBankBuyRecord[1] = player.Level;
            player.LastBuyPiggyBankTime = DateTimeUtil.Now.AddMinutes(-(GameConfig.PiggyBank.CoolDown + 1));
        }
        curData = GetNextUnbuyed();
    }

    /// <summary>The first tier not bought that may be offered; tier 1 also while the offer is switched to 0 with coins in it.</summary>
    public PiggyBankData? GetNextUnbuyed()
    {
        var player = Player;
        int maxLevel = GameConfig.PiggyBank.MaxPiggyBankLevel;
        foreach (var (key, data) in GameConfig.PiggyBank.Datas.OrderBy(kv => kv.Key))
        {
            if (key == 0 || data == null) continue;
            if (maxLevel == 0 && player.BankCash > 0 && !player.piggyBankBuyRecord.ContainsKey(1)) return GameConfig.PiggyBank.Datas[1];
            if (key <= maxLevel && !player.piggyBankBuyRecord.ContainsKey(data.id)) return data;
        }
        return null;
    }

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

    /// <summary>No purchase yet, or the day's wait after the last one is over.</summary>
    public bool IsCoolDown()
    {
        var last = Player.LastBuyPiggyBankTime;
        return last == DateTime.MinValue || DateTimeUtil.Now > last.AddMinutes(GameConfig.PiggyBank.CoolDown);
    }

    /// <summary>A piggy bank is on offer (switched on, a tier unbought, cool-down over).</summary>
    public virtual bool HasPiggyBank() => GameConfig.PiggyBank.HasPiggyBank && GetNextUnbuyed() != null && IsCoolDown();

    /// <summary>Coins a won level adds to the bank.</summary>
    public virtual int GetOnceCash() =>
        GameConfig.PiggyBank.IsPiggyBankFixOnceCash || curData == null ? GameConfig.PiggyBank.FixOnceCash : curData.once;

    public int GetID() => curData?.id ?? 0;

    /// <summary>The current tier's capacity (none without a tier: nothing can be added then anyway).</summary>
    public virtual int GetMaxCash() => curData?.max ?? 0;

    public int GetLimitCash() => curData?.limit ?? 0;

    public virtual string GetIapName() => curData?.iapName ?? "";

    public int GetLevelLimit() => GameConfig.PiggyBank.LevelLimit;

    /// <summary>The translated title of the current tier's catalogue row; a title without a translation reads as
    /// its term, as the translation service gives it.</summary>
    public string GetName()
    {
        var row = Logics.Get<IAPLogic>().getIapShopElementByProductIdGroup(GetIapName());
        return row == null ? "" : LocalizationUtil.TranslateTable(row.title);
    }

    public bool NeedShowDiscountLabel() => GameConfig.PiggyBank.IsPiggyBankShowDiscountLabel;

    /// <summary>The value factor of the current tier's row: its extra percentage plus 100, over 100, one decimal.</summary>
    public string GetDiscountRate()
    {
        var row = Logics.Get<IAPLogic>().getIapShopElementByProductIdGroup(GetIapName());
        float more = row?.More ?? 0;
        return string.Format(CultureInfo.CurrentCulture, "{0:F1}", (more + 100) / 100f);
    }
}
