using System.Text.Json;
using Tilevale.Platform;
using Tilevale.Pvp;
using Tilevale.Rewards;
using Tilevale.Shop;

namespace Tilevale.Analytics;

/// <summary>
/// The player's lifetime and daily statistics (<see cref="StatData"/>) and the install's attribution fields
/// (<see cref="OtherData"/>), kept from the track events and three calls of the game flow; saved after each
/// change. Its listeners run with High priority, so the trackers find the current event already counted
/// (the launch count at "AppOpen", for one).
/// </summary>
public class PlayerStatLogic : StatCollector, IComeBackDays, IPKPlayCount
{
    /// <summary>The saved statistics record, taken by <see cref="Init"/>.</summary>
    public StatData? data;

    /// <summary>The record counted into: the one taken by <see cref="Init"/>, else the registry's (never a detached
    /// empty record, whose save would replace the player's statistics).</summary>
    private StatData Stat => data ??= Records.Get<StatData>();

    /// <summary>The win streak remembered when a regular level starts.</summary>
    public int winStrak;

    /// <summary>Calendar days between the previous visit and this launch (set at "AppOpen").</summary>
    public int leaveDays;

    /// <summary>The days away a come-back gift is owed for (saved, so a stop before the gift is paid keeps them):
    /// the most days since a visit without the gift paid; the come-back reward sets it back to 0.</summary>
    public int comeBackDays
    {
        get => Stat.ComeBackDaysOwed;
        set => Stat.ComeBackDaysOwed = value;
    }

    public void Init()
    {
        RegisterEvents();
        data = Records.Get<StatData>();
    }

    protected override IEnumerable<(string Type, Action<TrackEvent> Listener)> Listeners() =>
        [
            (TrackEventType.ConversionData, OnConversionData),
            (TrackEventType.AppOpen, OnAppOpen),
            (TrackEventType.IAPBuySucc, OnIAPBuySucc),
            (TrackEventType.InterstitialAd, OnInterstitialAd),
            (TrackEventType.RewardedAdReward, OnRewardedAdReward),
            Count<LevelFailTimeoutTrackEvent>("OnLevelFailTimeout Error Type:", s => s.TimeoutFailNum++),
            Count<LevelFailOutOfCellTrackEvent>("OnLevelFailOutOfCell Error Type:", s => s.OutOfCellFailNum++),
            (TrackEventType.Inventory, OnInventory),
            (TrackEventType.PlayerStatInventoryGet, OnPlayerStatInventoryGet),
            (TrackEventType.PlayerStatInventoryConsume, OnPlayerStatInventoryConsume),
            Count<OutOfCellContinueTrackEvent>("OnOutOfCellContinue Error Type:", s => s.OutOfCellContinueNum++),
            Count<TimeoutContinueTrackEvent>("OnTimeoutContinue Error Type:", s => s.TimeoutContinueNum++),
            Count<RefillEnergyTrackEvent>("OnRefillEnergy Error Type:", s => s.RefillEnergyNum++),
            (TrackEventType.SetTotalInviteNum, SetTotalInvite),
        ];

    /// <summary>A record that counts one more of a statistic, saved at once.</summary>
    private (string Type, Action<TrackEvent> Listener) Count<T>(string error, Action<StatData> count) where T : TrackEvent, new() =>
        Listen(TrackRow.Of(new T().Type, error, (T _) => true), _ =>
        {
            count(Stat);
            Stat.Save();
        });

    private static bool IsRegular => TrackHelper.GetPlayLevelKind() == LevelKind.Regular;

    /// <summary>A level starts (every kind; counts regular levels only): the streak is held back until a win.</summary>
    public void initGameParams()
    {
        if (!IsRegular) return;
        winStrak = Stat.DSStreak;
        Stat.DSStreak = 0;
        Stat.DSDPlayNum++;
        Stat.DSDFailNum++;
        Stat.Save();
    }

    /// <summary>A level is won (called before the success event is raised; counts regular levels only).</summary>
    public void finishGameParams()
    {
        if (!IsRegular) return;
        Stat.DSStreak = winStrak + 1;
        Stat.DSDSuccessNum++;
        Stat.DSDFailNum--;
        if (Stat.DSDMaxStreak < Stat.DSStreak) Stat.DSDMaxStreak = Stat.DSStreak;
        Stat.Save();
    }

    /// <summary>A head-to-head level is played.</summary>
    public void addPKPlayCount()
    {
        Stat.DSDPKNum++;
        Stat.Save();
    }

    private void OnAppOpen(TrackEvent e)
    {
        Stat.AppOpenNum++;
        var now = DateTimeUtil.Now;
        var other = Records.Get<OtherData>();
        DateTime previous = Stat.LastAccessTime != DateTime.MinValue ? Stat.LastAccessTime
            : other.LastDailyBonusTime != DateTime.MinValue ? other.LastDailyBonusTime
            : now;
        leaveDays = DateTimeUtil.CalcDiffDay(previous, now);
        comeBackDays = Math.Max(comeBackDays, leaveDays);
        if (Stat.LastAccessTime < now) Stat.LastAccessTime = now;
        Stat.Save();
    }

    private void OnIAPBuySucc(TrackEvent e)
    {
        if (!Is(e, "onIAPBuySucc Error Type:", out IAPBuySuccTrackEvent buy)) return;
        float price = buy.Price;
        if (price > 0)
        {
            Stat.Dollar += price;
            Stat.DSDPayDollar += price;
            Stat.PayNum++;
        }
        var now = DateTimeUtil.Now;
        var item = ShopItemOf(buy.Name);
        if (item != null && item.Kind == "consumable")
        {
            if (item.Price > Stat.SingleHighestDollar) Stat.SingleHighestDollar = item.Price;
            Stat.LastBoughtTime = now;
        }
        else if (item != null && item.Kind == "subscription" && SubscriptionTrialOf(buy.Name) is { } trial)
        {
            Stat.IsSubscription = true;
            Stat.IsSubscriptionPay = trial != SubscriptionTrial.InTrial;
        }
        if (Log.VerboseEnabled)
            Log.Verbose(string.Format(CultureInfo.InvariantCulture, "PlayerStatLogic-->OnIAPBuySucc {0} {1} {2}", buy.Name, price, GameConfig.NoAdName));
        if (buy.Name == GameConfig.NoAdName) Stat.RemoveAdDollar = price;
        if (price > 0 && Stat.FirstPayTime == DateTime.MinValue) Stat.FirstPayTime = now;
        Stat.Save();
    }

    /// <summary>What the store says of a subscription's free trial.</summary>
    internal enum SubscriptionTrial
    {
        NotInTrial,
        InTrial,
        CannotTell,
    }

    /// <summary>What the store's subscription information says of a product's free trial; null when it gives none.</summary>
    internal virtual SubscriptionTrial? SubscriptionTrialOf(string? name)
    {
        if (string.IsNullOrEmpty(name) || IAPSDK.Instance.GetSubscriptionInfo(name) is not { } info) return null;
        return info.IsFreeTrial switch
        {
            StoreFlag.True => SubscriptionTrial.InTrial,
            StoreFlag.False => SubscriptionTrial.NotInTrial,
            _ => SubscriptionTrial.CannotTell,
        };
    }

    /// <summary>The shop row of the price group in force bought under <paramref name="name"/>; null when the shop table has none.</summary>
    private static IapShopElement? ShopItemOf(string? name) =>
        name == null ? null : Logics.Get<IAPLogic>().getIapShopElementByProductIdGroup(name);

    private void OnInterstitialAd(TrackEvent e)
    {
        if (!Is(e, "OnInterstitialAd Error Type:", out InterstitialAdTrackEvent ad)) return;
        if (!ad.IsShow) return;
        Stat.ShowInterstitialAdNum++;
        Stat.DSDAdInterstitialNum++;
        Stat.Save();
    }

    private void OnRewardedAdReward(TrackEvent e)
    {
        if (!Is(e, "onRewardedAdReward Error Type:", out RewardedAdRewardTrackEvent _)) return;
        Stat.FinishRewardedAdNum++;
        Stat.DSDAdRewardedNum++;
        Stat.Save();
    }

    private void OnInventory(TrackEvent e)
    {
        if (!Is(e, "OnInventory Error Type:", out InventoryTrackEvent inv)) return;
        Stat.addItemNum(TrackHelper.ItemKind2ItemType(inv.Kind), 1);
    }

    private void OnPlayerStatInventoryGet(TrackEvent e)
    {
        if (!Is(e, "OnPlayerStatInventoryGet Error Type:", out PlayerStatInventoryGetTrackEvent get)) return;
        Stat.playerStatInventoryGet(TrackHelper.ItemKind2ItemType(get.Kind), get.Count);
    }

    private void OnPlayerStatInventoryConsume(TrackEvent e)
    {
        if (!Is(e, "OnPlayerStatInventoryConsume Error Type:", out PlayerStatInventoryConsumeTrackEvent use)) return;
        Stat.playerStatInventoryConsume(TrackHelper.ItemKind2ItemType(use.Kind), use.Count);
    }

    private void SetTotalInvite(TrackEvent e)
    {
        if (!Is(e, "SetTotalInvite Error Type:", out SetTotalInviteNumTrackEvent _)) return;
        Stat.TotalInviteNum = Records.Get<InviteGiftData>().InviteNum;
        Stat.Save();
    }

    private void OnConversionData(TrackEvent e)
    {
        if (!Is(e, "OnConversionData Error Type:", out ConversionDataTrackEvent conv)) return;
        string? status, campaign;
        float cost = 0;
        try
        {
            using var doc = JsonDocument.Parse(conv.Data ?? "");
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
            status = TextOf(root, "af_status");
            campaign = TextOf(root, "campaign");
            if (root.TryGetProperty("cost_cents_USD", out var c)) cost = NumberOf(c);
        }
        catch (JsonException)
        {
            Log.Error("<color=red>PlayerStatLogic-->OnConversionData</color> conversion data is not a JSON object, ignored");
            return;
        }
        var other = Records.Get<OtherData>();
        other.Campaign = campaign;
        other.IsOrganic = status != "Non-organic";
        other.CostCentsUSD = cost;
        other.Save();
    }

    private static string? TextOf(JsonElement root, string key)
    {
        if (!root.TryGetProperty(key, out var v)) return null;
        return v.ValueKind switch
        {
            JsonValueKind.String => v.GetString(),
            JsonValueKind.Null => null,
            _ => v.GetRawText(),
        };
    }

    private static float NumberOf(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f)) return f;
        if (v.ValueKind == JsonValueKind.String
            && float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out f)) return f;
        return 0;
    }
}
