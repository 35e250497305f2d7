namespace Tilevale.Online.Promotion;

/// <summary>The per-app level-clear appearances over all runs.</summary>
public class CrossPromotionData : Storage
{
    public int Version = 1;
    public Dictionary<string, int> clearUICurrentAppDisplayNumDic = new(StringComparer.Ordinal);

    public override string GetName() => nameof(CrossPromotionData);

    public int getClearUIAppDisplayNum(string? toApp) =>
        toApp != null && clearUICurrentAppDisplayNumDic.TryGetValue(toApp, out int n) ? n : 0;

    /// <summary>Adds to the app's count and saves the record at once.</summary>
    public void addClearUIAppDisplayNum(string? toApp, int count)
    {
        if (toApp == null) return;
        int total = getClearUIAppDisplayNum(toApp) + count;
        clearUICurrentAppDisplayNumDic[toApp] = total;
        Log.Info($"<color=green>CrossPromotionData-->addClearUIAppDisplayNum</color> {toApp} {total}");
        Save();
    }
}

/// <summary>
/// Which promoted apps are shown: one ad for the home tile, a ranked row for the level-clear screen. An ad's eCPM
/// is its weight in a random ranking; the home tile passes over an app picked often in this run, and the
/// level-clear row stops after a number of rows per run and drops an app's weight to 0 once it has been shown a
/// number of times over all runs. Whether a selection is empty depends only on those caps, never on the draw.
/// </summary>
public sealed class CrossPromotionLogic
{
    public int mainUIMaxSameAppNum = 3;
    public int clearUIBlockNum = 8;
    public int clearCurrentCPDiplayNum;
    public int clearUIMaxCPDisplayNum;
    public int clearUIMaxAppDisplayNum;
    public readonly Dictionary<string, int> mainUIApp2Num = new(StringComparer.Ordinal);
    public CrossPromotionData data = new();

    /// <summary>The seed of each weighted draw; -1 (the default) is a fresh seed from the cryptographic source.</summary>
    public Func<int> DrawSeed { get; set; } = () => -1;

    public void Init(int mainUIMaxSameAppNum, int clearUIBlockNum, int clearUIMaxCPDisplayNum, int clearUIMaxAppDisplayNum)
    {
        this.mainUIMaxSameAppNum = mainUIMaxSameAppNum;
        this.clearUIBlockNum = clearUIBlockNum;
        this.clearUIMaxCPDisplayNum = clearUIMaxCPDisplayNum;
        this.clearUIMaxAppDisplayNum = clearUIMaxAppDisplayNum;
        clearCurrentCPDiplayNum = 0;
        var loaded = new CrossPromotionData();
        StorageHelp.Load(ref loaded);
        loaded.clearUICurrentAppDisplayNumDic ??= new Dictionary<string, int>(StringComparer.Ordinal);
        data = loaded;
        Log.Info($"<color=green>CrossPromotionLogic-->Init</color> {clearUIMaxCPDisplayNum} {clearUIMaxAppDisplayNum} {clearCurrentCPDiplayNum}");
    }

    public AdInfo? SelectMainUIAdInfo(AdInfo[]? ads)
    {
        if (ads == null) return null;
        var excluded = new HashSet<string>(StringComparer.Ordinal);
        if (!IsMainUIAppAllDone(ads))
            foreach (var (app, n) in mainUIApp2Num)
                if (n >= mainUIMaxSameAppNum) excluded.Add(app);
        var ranked = SelectAdInfos(ads.Where(a => a != null && !excluded.Contains(a.toApp ?? "")).ToArray(), PlacementType.MainBlock);
        if (ranked.Length == 0) return null;
        var ad = ranked[0];
        string key = ad.toApp ?? "";
        mainUIApp2Num[key] = mainUIApp2Num.GetValueOrDefault(key) + 1;
        return ad;
    }

    /// <summary>True once every home-tile app has been picked the cap number of times in this run.</summary>
    public bool IsMainUIAppAllDone(AdInfo[] ads)
    {
        var apps = ads.Where(a => a?.placementType == PlacementType.MainBlock).Select(a => a.toApp ?? "").ToHashSet(StringComparer.Ordinal);
        if (apps.Count != mainUIApp2Num.Count) return false;
        return mainUIApp2Num.Values.All(n => n >= mainUIMaxSameAppNum);
    }

    public AdInfo[] SelectClearUIAdInfos(AdInfo[]? ads)
    {
        if (ads == null) return [];
        if (clearUIMaxCPDisplayNum > 0 && clearCurrentCPDiplayNum >= clearUIMaxCPDisplayNum) return [];
        var ranked = SelectAdInfos(ads, PlacementType.ClearBlocks);
        if (clearUIBlockNum >= ranked.Length) return ranked;
        return clearUIBlockNum <= 0 ? [] : ranked[..clearUIBlockNum];
    }

    /// <summary>Counts a shown row for this run and each of its apps in the saved counts.</summary>
    public void addClearUIDisplayNum(AdInfo[] shown)
    {
        clearCurrentCPDiplayNum++;
        foreach (var ad in shown) data.addClearUIAppDisplayNum(ad.toApp, 1);
    }

    /// <summary>One ad per app (a weighted draw among an app's ads), the apps ranked by weighted draw.</summary>
    public AdInfo[] SelectAdInfos(AdInfo[]? ads, PlacementType type)
    {
        if (ads == null) return [];
        // An ad whose placement names no placement is never a candidate.
        var candidates = ads.Where(a => a != null && a.placementType == type).ToList();
        if (candidates.Count == 0) return [];
        if (type == PlacementType.ClearBlocks && clearUIMaxAppDisplayNum > 0
            && candidates.All(a => data.getClearUIAppDisplayNum(a.toApp) >= clearUIMaxAppDisplayNum))
            return [];

        var apps = candidates.GroupBy(a => a.toApp ?? "", StringComparer.Ordinal).ToList();
        var chosen = new List<AdInfo>(apps.Count);
        foreach (var app in apps)
        {
            var own = app.ToList();
            if (own.Count == 1)
            {
                chosen.Add(own[0]);
                continue;
            }
            var pick = RandomHelper.GetRandomList(own.Select(a => Weight(a.eCPM * 1000.0)).ToList(), 1, DrawSeed());
            chosen.Add(own[pick is { Count: > 0 } ? pick[0] : 0]);
        }

        var weights = chosen.Select(ad =>
        {
            double w = ad.eCPM * 1000.0;
            if (clearUIMaxAppDisplayNum >= 1)
            {
                int c = data.getClearUIAppDisplayNum(ad.toApp);
                w *= (c >= 0 && c < clearUIMaxAppDisplayNum ? 1 : 0) * 100;
            }
            return Weight(w);
        }).ToList();
        var order = RandomHelper.GetRandomList(weights, chosen.Count, DrawSeed()) ?? weights;
        // The draw gives indices in ranked order (a count equal to the list's size ranks every app).
        return ReferenceEquals(order, weights) ? chosen.ToArray() : order.Select(i => chosen[i]).ToArray();
    }

    /// <summary>A weight as a whole number, halves to even; negative or non-finite values weigh nothing.</summary>
    private static int Weight(double w) =>
        double.IsFinite(w) && w > 0 ? (int)Math.Min(int.MaxValue, Math.Round(w, MidpointRounding.ToEven)) : 0;
}
