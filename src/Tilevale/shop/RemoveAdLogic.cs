using Tilevale.Ads;


namespace Tilevale.Shop;

/// <summary>
/// The remove-ads offer: when its window pops up after an interstitial, which grade is on offer (permanent, or
/// 24 hours for a player who let the last offer pass), which product it sells, and what a bought removal does
/// to the saved records.
/// </summary>
public class RemoveAdLogic : IRemoveAdsOffer
{
    public const int NoAdLevel1 = 1;
    public const int NoAdLevel2 = 2;

    private static PlayerData Player => Records.Get<PlayerData>();
    private static OtherData Other => Records.Get<OtherData>();
    private static DateTime Now => DateTimeUtil.Now;

    public RemoveAdLogic()
    {
    }

    public void Init()
    {
        var other = Other;
        if (other.noAdGrade > NoAdLevel2) other.noAdGrade = NoAdLevel2;
        if (!GameConfig.IsNoAdDowngrade) other.noAdGrade = NoAdLevel2;
        other.Save();
    }

    /// <summary>After an interstitial: opens the offer when it is due; <paramref name="onClose"/> runs when it closes.
    /// True when the window was opened.</summary>
    public bool ActionShow(Action? onClose)
    {
        if (Player.Level <= GameConfig.Ad.RemoveAdLevel) return false;
        if (!IsNeedToShow()) return false;
        Other.RemoveAdTipTime = Now;
        Other.Save();
        if (UIHelp.Open(UIName.RemoveAdUI) is not RemoveAdUI ui)
        {
            Log.Error("<color=red>RemoveAdLogic-->ActionShow</color> the offer window did not open");
            return false;
        }
        ui.closeAction = onClose;
        new OpenRemoveAdUITrackEvent { From = OpenRemoveAdUIFrom.Pop }.Trigger();
        return true;
    }

    /// <summary>Whether the offer is due now; moves the grade on offer as a side effect.</summary>
    public bool IsNeedToShow()
    {
        if (!Logics.Get<AdLogic>().IsInterstitialShowed) return false;
        var player = Player;
        if (player.IsRemoveAd || player.adLevel > AdLevel.R1) return false;
        if (player.RemoveRvEndTime > Now) return false;
        var other = Other;
        if (other.RemoveAdTipTime == DateTime.MinValue)
        {
            other.buyRemoveAd = false;
            other.Save();
            return true;
        }
        // A clock moved back before the last offer counts as inside the cool-down.
        if ((Now - other.RemoveAdTipTime).TotalMilliseconds < GameConfig.NoAdCDTime) return false;
        if (!other.buyRemoveAd && GameConfig.IsNoAdDowngrade) other.noAdGrade--;
        other.buyRemoveAd = false;
        if (other.noAdGrade < NoAdLevel1) other.noAdGrade = NoAdLevel1;
        other.Save();
        return true;
    }

    /// <summary>The grade in force: the offered grade for 24 h after an offer popped up, else the permanent one.</summary>
    public int GetCurrentShowRemoveAdGrade()
    {
        var other = Other;
        if (other.RemoveAdTipTime == DateTime.MinValue) return NoAdLevel2;
        double since = (Now - other.RemoveAdTipTime).TotalMilliseconds;
        return since <= GameConfig.NoAdDuration ? other.noAdGrade : NoAdLevel2;
    }

    public string GetCurrentProductId()
    {
        switch (GetCurrentShowRemoveAdGrade())
        {
            case NoAdLevel2: return GameConfig.NoAdName;
            case NoAdLevel1: return GameConfig.NoADFor24h;
            default:
                Log.Error("Remove Ad Logic error!");
                return "";
        }
    }

    public IapShopElement? GetCurrentGradeShopData()
    {
        string product = GetCurrentProductId();
        return product.Length == 0 ? null : Logics.Get<IAPLogic>().getIapShopElementByProductId(product);
    }

    /// <summary>An ad-removal product (or one that also removes ads) was granted: the 24-hour product removes ads for
    /// a day, every other for good, whenever it is delivered (a delivery after the offer window, or again at the
    /// next start, still removes them for a day only). Without a product, the grade on offer decides. The purchase
    /// logic saves the player record right after.</summary>
    public void FinishBuyRemoveAd(string? productId = null)
    {
        int grade = productId == null ? GetCurrentShowRemoveAdGrade()
            : productId == GameConfig.NoADFor24h ? NoAdLevel1 : NoAdLevel2;
        var other = Other;
        other.RemoveAdTipTime = DateTime.MinValue;
        other.buyRemoveAd = true;
        other.noAdGrade = Math.Min(NoAdLevel2, other.noAdGrade + 1);
        other.Save();
        Player.RemoveRvEndTime = grade == NoAdLevel1 ? Now.AddSeconds(GameConfig.NoADFor24hSeconds) : DateTime.MaxValue;
        // Ads go away at once: the banner decision is taken again for the screens now open.
        new CheckBannerTrackEvent { UIName = UIManager.Instance?.GetTopUIName() }.Trigger();
    }

    /// <summary>The home-screen offer icon shows.</summary>
    public bool ShowRemoveAdWidget()
    {
        var player = Player;
        if (!Other.canShowAdWidget) return false;
        if (player.IsRemoveAd && player.RemoveRvEndTime == DateTime.MaxValue)
        {
            Log.Info("ShowRemoveAdWidget ad has removed");
            return false;
        }
        if (player.RemoveRvEndTime >= Now)
        {
            Log.Info("ShowRemoveAdWidget ad limited removed");
            return false;
        }
        if (player.adLevel < AdLevel.R2) return true;
        Log.Info("ShowRemoveAdWidget AdLevel has removed");
        return false;
    }

    /// <summary>The icon of a running 24-hour removal shows.</summary>
    public bool ShowRemoveLeftWidget()
    {
        var player = Player;
        if (!Other.canShowAdWidget) return false;
        if (player.IsRemoveAd)
        {
            Log.Info("ShowRemoveAdWidget ad has removed");
            return false;
        }
        if (player.RemoveRvEndTime >= Now) return true;
        if (player.adLevel > AdLevel.R1) Log.Info("ShowRemoveAdWidget AdLevel has removed");
        return false;
    }
}
