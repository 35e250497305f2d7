namespace Tilevale.Analytics;

/// <summary>
/// The milestone tables and purchase marks that several trackers send to their services alike: launch and
/// advertisement counts, the level-progress funnel, the price text, the spending mark and the price bands.
/// Fixed tables of the wire vocabulary.
/// </summary>
public static class TrackMilestones
{
    /// <summary>App-open count to event: the first and the fifth launch of the install.</summary>
    public static readonly IReadOnlyDictionary<int, string> LaunchMilestones = new Dictionary<int, string> { [1] = "T_LoginA", [5] = "T_LoginB" };

    /// <summary>Rewarded ads finished plus interstitials shown to event: the first and the eighth of the install.</summary>
    public static readonly IReadOnlyDictionary<int, string> AdMilestones = new Dictionary<int, string> { [1] = "T_AdsA", [8] = "T_AdsB" };

    /// <summary>Level won for the first time to event; the numbers do not follow the level order.</summary>
    public static readonly IReadOnlyDictionary<int, string> LevelFunnel = new Dictionary<int, string>
    {
        [10] = "T0Q1", [20] = "T0Q2", [30] = "T0Q3", [40] = "T0Q4", [50] = "T0Q5", [60] = "T0Q6", [70] = "T0Q7", [80] = "T0Q8",
        [90] = "T0Q9", [100] = "T0Q10", [200] = "T0Q15", [300] = "T0Q16", [400] = "T0Q17", [500] = "T0Q11", [600] = "T0Q19",
        [700] = "T0Q20", [800] = "T0Q21", [900] = "T0Q22", [1000] = "T0Q12", [1100] = "T0Q23", [1200] = "T0Q18", [1500] = "T0Q13",
        [2000] = "T0Q14", [2500] = "T0Q24", [3000] = "T0Q25", [3500] = "T0Q26", [4000] = "T0Q27", [4500] = "T0Q28", [5000] = "T0Q29",
        [5500] = "T0Q30", [6000] = "T0Q31", [6500] = "T0Q32", [7000] = "T0Q33", [7500] = "T0Q34", [8000] = "T0Q35", [8500] = "T0Q36",
        [9000] = "T0Q37", [9500] = "T0Q38", [10000] = "T0Q39",
    };

    /// <summary>A price or revenue as the services take it: 7 significant digits when they read back to the same value, else 9.</summary>
    public static string PriceText(float value)
    {
        string text = value.ToString("G7", CultureInfo.InvariantCulture);
        return float.Parse(text, CultureInfo.InvariantCulture) == value ? text : value.ToString("G9", CultureInfo.InvariantCulture);
    }

    /// <summary>The price event: "af_price_" and the price text with "_" for ".".</summary>
    public static string PriceEvent(float price) => "af_price_" + PriceText(price).Replace(".", "_", StringComparison.Ordinal);

    /// <summary>True when the total spent (this purchase included) reaches 19.98 with a purchase of <paramref name="price"/>; single precision, cut to cents.</summary>
    public static bool CrossesSpendingMark(float dollar, float price) =>
        (int)(dollar * 100f) >= 1998 && (int)((dollar - price) * 100f) <= 1997;

    /// <summary>
    /// The marks of a purchase, in the order the services take them: "T_PA" for the first purchase of the install,
    /// "T_PB" when the spending crosses its mark, the price event (also handed to <paramref name="logPriceEvent"/>),
    /// then the price band for a price above 0.
    /// </summary>
    public static void SendPurchaseMarks(float price, bool first, bool crossesMark, Action<string> send, Action<string> logPriceEvent)
    {
        if (first) send("T_PA");
        if (crossesMark) send("T_PB");
        string priceEvent = PriceEvent(price);
        send(priceEvent);
        logPriceEvent(priceEvent);
        if (price > 0) send(PriceBand(price));
    }

    /// <summary>"T0E1" for prices below 10, one more per 10, "T0E11" from 100 on (only prices above 0 have a band).</summary>
    public static string PriceBand(float price)
    {
        int k = (int)MathF.Floor(price / 10f);
        return "T0E" + (k < 10 ? k + 1 : 11).ToString(CultureInfo.InvariantCulture);
    }
}
