
namespace Tilevale.Shop;

/// <summary>The kind of a single-product offer, from its catalogue row's type (1 beginner, 2 sale).</summary>
public enum OfferType
{
    None = 0,
    Beginner = 1,
    Sale = 2,
}

/// <summary>
/// Which single-product offer the player sees, when it starts, how long it runs and when the next may come. One
/// offer at a time; its state is in <see cref="OtherData"/> (saved at each change). Never-paying players are only
/// offered the beginner pack, paying ones a sale pack picked by their dearest purchase. Times are milliseconds
/// since 1970 UTC of the trusted clock.
/// </summary>
public class OfferLogic : IOfferState
{
    public const string BeginnerName = "beginner1";

    /// <summary>The dearest single purchase when last looked at; a purchase above it restarts the unbought count.</summary>
    public float SingleHighestDollar;

    private Action<TrackEvent>? _buyListener;

    public OfferLogic()
    {
    }

    private static OtherData Other => Records.Get<OtherData>();
    private static long Now => DateTimeUtil.GetCurrentMillisecondsInUTC();

    public void Init()
    {
        SingleHighestDollar = Records.Get<StatData>().SingleHighestDollar;
        RegisterEvents();
        var other = Other;
        if (!other.OfferAppeared && isInOffer())
        {
            other.OfferAppeared = true;
            other.Save();
        }
        if (getType() != OfferType.Beginner) return;
        if (GameConfig.Offer.IsBeginnerOfferTimeLimited && getLeftTime() <= getDuration()) return;
        // A beginner offer without an end gets a fresh window once the limit is switched on (and stays endless while off).
        OpenOffer(other.OfferIAPName, false);
    }

    public void RegisterEvents()
    {
        if (_buyListener != null) TrackEventMng.Instance.RemoveEventListener(TrackEventType.IAPBuySucc, _buyListener);
        _buyListener = OnIAPBuySucc;
        TrackEventMng.Instance.AddEventListener(TrackEventType.IAPBuySucc, _buyListener, TrackEventMng.Priority.Low);
    }

    public string getOfferIAPName() => Other.OfferIAPName;

    /// <summary>The kind of a product's row in the price group in force; a product outside it is no offer.</summary>
    public OfferType getTypeByName(string name)
    {
        var row = Logics.Get<IAPLogic>().getIapShopElementByProductIdGroup(name);
        return row?.Type switch
        {
            1 => OfferType.Beginner,
            2 => OfferType.Sale,
            _ => OfferType.None,
        };
    }

    public OfferType getType()
    {
        string name = Other.OfferIAPName;
        return string.IsNullOrEmpty(name) ? OfferType.None : getTypeByName(name);
    }

    /// <summary>The end of the current or last offer; set to now when never set.</summary>
    public long getOfferEndTime()
    {
        var other = Other;
        if (other.OfferEndTimestamp == 0)
        {
            other.OfferEndTimestamp = Now;
            other.Save();
        }
        return other.OfferEndTimestamp;
    }

    /// <summary>Milliseconds the offer still runs (negative once ended); an endless offer stays at the top.</summary>
    public long getLeftTime()
    {
        return getOfferEndTime() - Now;
    }

    /// <summary>Milliseconds since the offer ended (negative while it runs).</summary>
    public long getCDTime()
    {
        return Now - getOfferEndTime();
    }

    public long getDuration() => GameConfig.Offer.Duration;

    public virtual bool isInOffer() => getType() != OfferType.None && getLeftTime() > 0;

    /// <summary>The out-of-space situation may show the running offer.</summary>
    public bool checkReviveOffer() => GameConfig.Offer.IsReviveUIHasOffer && isInOffer();

    /// <summary>Starts an offer of that product (replacing any saved one); <paramref name="pop"/>: it owes one pop-up.</summary>
    public void OpenOffer(string name, bool pop)
    {
        var other = Other;
        other.OfferIAPName = name;
        other.OfferAppeared = true;
        long now = Now;
        long duration = getDuration();
        other.OfferEndTimestamp = now > long.MaxValue - duration ? long.MaxValue : now + duration;
        if (name == BeginnerName && !GameConfig.Offer.IsBeginnerOfferTimeLimited) other.OfferEndTimestamp = long.MaxValue;
        other.OfferPop = pop;
        other.CurSaleDonnotBuyNum = StorageCounts.Add(other.CurSaleDonnotBuyNum, 1);
        other.Save();
        Log.Info($"<color=green>OfferLogic-->OpenOffer</color> {name} {pop}");
    }

    /// <summary>The offer was bought: none runs, and the next one's cool-down counts from now.</summary>
    public void closeOffer()
    {
        var other = Other;
        other.OfferIAPName = "";
        other.OfferPop = false;
        other.OfferEndTimestamp = Now;
        other.Save();
    }

    /// <summary>The product of the offer due now for this player, or "".</summary>
    public string CalcOfferIapName()
    {
        long c = getCDTime();
        long min = GameConfig.Offer.CdTimeMin;
        long max = GameConfig.Offer.CdTimeMax;
        int level = Records.Get<PlayerData>().Level;
        bool first = level >= GameConfig.Offer.BeginnerLevel && !Other.OfferAppeared && !isInOffer();
        switch (UserTypeLogic.Instance.GetType())
        {
            case UserType.HasCashPayUser:
                return c > max ? GetOfferIapNameByOfferType(OfferType.Sale) : "";
            case UserType.NoCashPayUser:
                return c > min ? GetOfferIapNameByOfferType(OfferType.Sale) : "";
            case UserType.HasCashFreeUser:
                if (first) return BeginnerName;
                return level > GameConfig.Offer.BeginnerLevel && c > max ? BeginnerName : "";
            default:
                if (first) return BeginnerName;
                return c > min ? BeginnerName : "";
        }
    }

    public string GetOfferIapNameByOfferType(OfferType type) => type switch
    {
        OfferType.Sale => GetSaleIapName(),
        OfferType.Beginner => BeginnerName,
        _ => "",
    };

    /// <summary>
    /// The sale pack one price tier above the player's dearest purchase (the dearest pack when none is above), one
    /// tier lower after two or more unbought offers; none when the player holds the pack's coin limit or more.
    /// </summary>
    public string GetSaleIapName()
    {
        var rows = Logics.Get<IAPLogic>().getAllIapShopElementByGroup().Where(r => r.Type == 2).ToList();
        if (rows.Count == 0) return "";
        if (!GameConfig.Offer.IsHighPriceSaleItemOpen && rows.Count >= 5) rows = rows.Take(4).ToList();
        float highest = Records.Get<StatData>().SingleHighestDollar;
        int i = rows.FindIndex(r => r.Price > highest);
        if (i < 0) i = rows.Count - 1;
        string picked = rows[i].Name;
        if (Other.CurSaleDonnotBuyNum > 1) i = Math.Max(0, i - 1);
        var row = rows[i];
        Log.Verbose("<color=green>OfferLogic-->GetSaleIapName</color> " + picked + " " + row.Name);
        if (row.OfferCashLimit == -1) return row.Name;
        return Records.Get<PlayerData>().Cash < row.OfferCashLimit ? row.Name : "";
    }

    /// <summary>The shop opened: a young player who has paid for nothing but ad removal gets the beginner offer.</summary>
    public void OnOpenShop(bool pop)
    {
        var player = Records.Get<PlayerData>();
        if (!isInOffer() && player.Level < GameConfig.Offer.BeginnerLevel && !player.paidExceptRemoveAd) OpenOffer(BeginnerName, pop);
    }

    /// <summary>The bar is full: the out-of-space screen may offer one, so it is started now when due.</summary>
    public void LevelFailedTryOpenOffer()
    {
        if (!GameConfig.Offer.IsReviveUIHasOffer) return;
        OnOpenShop(true);
        if (isInOffer()) return;
        string n = CalcOfferIapName();
        if (n.Length > 0) OpenOffer(n, true);
    }

    /// <summary>Pop-up queue: starts the offer due now and answers whether it owes its pop-up.</summary>
    public bool IsNeedToShow()
    {
        if (!isInOffer())
        {
            string n = CalcOfferIapName();
            if (n.Length == 0) return false;
            OpenOffer(n, true);
        }
        return Other.OfferPop;
    }

    /// <summary>Pop-up queue: shows the offer window.</summary>
    public void Show()
    {
        var other = Other;
        other.OfferPop = false;
        other.Save();
        if (!isInOffer())
        {
            string n = CalcOfferIapName();
            if (n.Length > 0) OpenOffer(n, false);
        }
        if (!isInOffer()) return;
        UIHelp.Open(new UIOpenEventParams(UIName.OfferUI, 0, "", "", null, null));
        new OpenLimitedSaleUITrackEvent { From = OpenLimitedSaleUIFrom.FirstPop }.Trigger();
    }

    /// <summary>A purchase: an offer product ends the offer; a new dearest purchase restarts the unbought count.</summary>
    public void OnIAPBuySucc(TrackEvent e)
    {
        if (e is not IAPBuySuccTrackEvent succ)
        {
            Log.Error("onIAPBuySucc Error Type:" + e.Type);
            return;
        }
        var other = Other;
        if (getTypeByName(succ.Name ?? "") != OfferType.None)
        {
            closeOffer();
            other.CurSaleDonnotBuyNum = 0;
            other.Save();
            return;
        }
        float highest = Records.Get<StatData>().SingleHighestDollar;
        if (highest > SingleHighestDollar)
        {
            SingleHighestDollar = highest;
            other.CurSaleDonnotBuyNum = 0;
            other.Save();
        }
    }
}
