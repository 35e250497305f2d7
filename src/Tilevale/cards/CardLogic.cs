using Tilevale.Flow;
using Tilevale.Levelgen;

namespace Tilevale.Cards;

/// <summary>
/// The card album's rules, held by the logic registry and initialised at start-up once saved records and
/// tables are loaded. Cards come in packs drawn by grade weights; a drawn pack is saved as pending before it
/// is shown and enters the album after the pack screen's animation (or at the next start). Duplicates give
/// tokens, every <see cref="GameConfig.Card.WildCardChargeNum"/> tokens charge a wild card, and a finished
/// set pays its reward once (the album page only offers an unpaid one).
/// A card id the Card table does not hold (say, after a table update) is logged and skipped wherever it is
/// met; the saved entry itself is kept, so a later table that has the card again shows it again.
/// </summary>
public class CardLogic : ICardPackInbox, ICardGetScreen, Flow.ILevelClearCards
{
    /// <summary>List position of the shop's card-pack row, written by the shop list (-1: no row).</summary>
    public int cardShopIndex;

    /// <summary>Working count of wild cards while the player picks the cards to buy with them; not saved.</summary>
    public int wildCardCache;

    /// <summary>The engine's integer draw in [lower, upper); tests may put their own.</summary>
    public Func<int, int, int> RandomRange { get; set; } = EngineDraw.Range;

    /// <summary>The album's saved record (the registry's current one).</summary>
    public CardData cardData => Records.Get<CardData>();

    private static int Level => Records.Get<PlayerData>().Level;

    private static CardTable Cards => GameTable.GetTable<CardTable>();
    private static CardSetTable Sets => GameTable.GetTable<CardSetTable>();

    public CardLogic()
    {
    }

    /// <summary>Finishes what a stop left behind: a pack drawn but never shown enters the album now, and the
    /// tokens it gave wait for the album page.</summary>
    public void Init()
    {
        var data = cardData;
        MendRecord(data);
        if (data.newCardCache is { Count: > 0 }) ApplyNewCardsCache();
        if (data.TokenNewCacheNum > 0) ApplyNewTokenCache();
    }

    /// <summary>A record edited or damaged outside the game may lack its lists or own a card twice: the lists
    /// are made, the first entry of a card is kept, and the mended record is saved.</summary>
    private static void MendRecord(CardData data)
    {
        bool mended = data.holdCardItemDict == null || data.newCardCache == null || data.rewardedSetIdList == null;
        data.holdCardItemDict ??= new List<CardItemData>();
        data.newCardCache ??= new List<CardItemData>();
        data.rewardedSetIdList ??= new List<int>();
        var seen = new HashSet<int>();
        int removed = data.holdCardItemDict.RemoveAll(c => c == null || !seen.Add(c.cardId));
        data.newCardCache.RemoveAll(c => c == null);
        if (!mended && removed == 0) return;
        Log.Error("<color=red>CardLogic-->Init</color> the album record was mended (missing lists or " + removed + " repeated cards)");
        data.Save();
    }

    // ---- Packs ----

    /// <summary>Takes the pack's price (the caller checked the balance), draws the pack and makes it pending;
    /// returns the pending list for the pack screen.</summary>
    public List<CardItemData> BuyCardPack(int packIndex)
    {
        if (packIndex is < 0 or > 2)
        {
            Log.Error("<color=red>CardLogic-->BuyCardPack</color> no pack of index " + packIndex);
            return new List<CardItemData>();
        }
        var prices = GameConfig.Card.CardPackPrice;
        // The price and the pack are saved as one.
        return SaveBatch.Run(() =>
        {
            Records.Get<PlayerData>().delCash(prices[packIndex]);
            var list = CreatePackCardList(packIndex);
            AddNewCardsCache(list, true, (GetCardFrom)packIndex);
            return list;
        });
    }

    /// <summary>Grants one card pack of index 0, 1 or 2 as pending; the player record calls it once per
    /// card-pack reward whatever its count.</summary>
    public virtual void AddCardPack(int packIndex)
    {
        if (packIndex is < 0 or > 2)
        {
            Log.Error("<color=red>CardLogic-->AddCardPack</color> no pack of index " + packIndex);
            return;
        }
        var list = CreatePackCardList(packIndex);
        SaveBatch.Run(() => AddNewCardsCache(list, false, (GetCardFrom)packIndex));
    }

    /// <summary>Draws one pack of that index: its grade weights in grade order and its card count.</summary>
    public List<CardItemData> CreatePackCardList(int packIndex)
    {
        var weights = GameTable.GetTable<CardProbabilityTable>().GetAllElement()
            .Where(r => r.PackType == packIndex + 1)
            .OrderBy(r => r.ExpStarNum) // stable: equal keys keep their table order
            .Select(r => r.Weight)
            .ToList();
        var counts = GameConfig.Card.ShopPackCount;
        int count = packIndex >= 0 && packIndex < counts.Count ? counts[packIndex] : 0;
        return CreateRandomCardList(weights, count);
    }

    /// <summary>
    /// Draws <paramref name="count"/> cards: each a grade by weight, then one card of that grade among the
    /// available sets. A grade without cards yields nothing (the pack comes out smaller). Owned cards and
    /// cards already drawn stay in the draw; only the first copy of a card the player lacks is marked new.
    /// </summary>
    public List<CardItemData> CreateRandomCardList(List<int> weightList, int count)
    {
        var pool = AvailableCards();
        var result = new List<CardItemData>(Math.Max(0, count));
        var drawn = new HashSet<int>();
        for (int i = 0; i < count; i++)
        {
            int grade = ChooseWeightedGrade(weightList);
            var candidates = pool.Where(c => c.CardGrade == grade).ToList();
            if (candidates.Count == 0) continue;
            var card = candidates[RandomRange(0, candidates.Count)];
            result.Add(new CardItemData { cardId = card.Id, isNew = !drawn.Contains(card.Id) && !HasCard(card.Id) });
            drawn.Add(card.Id);
        }
        return result;
    }

    /// <summary>The cards of the sets open at the player's level, sets in table order, cards in table order.</summary>
    private static List<CardElement> AvailableCards()
    {
        int level = Level;
        var cards = Cards.GetAllElement();
        var pool = new List<CardElement>();
        foreach (var set in Sets.GetAllElement())
            if (set.UnlockLevel <= level)
                pool.AddRange(cards.Where(c => c.GroupId == set.Id));
        return pool;
    }

    /// <summary>One weighted grade draw: a 1-based position in the list. No positive weight gives grade 1.</summary>
    public int ChooseWeightedGrade(List<int> weightList)
    {
        int sum = 0;
        foreach (int w in weightList) sum += Math.Max(0, w);
        int r = RandomRange(1, sum + 1);
        return GradeForRoll(weightList, r);
    }

    /// <summary>The grade the roll <paramref name="r"/> (1 to the sum of the weights) falls on; 1 when none does.
    /// A negative weight counts as 0.</summary>
    public static int GradeForRoll(IReadOnlyList<int> weightList, int r)
    {
        int running = 0;
        for (int i = 0; i < weightList.Count; i++)
        {
            running += Math.Max(0, weightList[i]);
            if (running >= r && weightList[i] > 0) return i + 1;
        }
        return 1;
    }

    /// <summary>Makes the list the pending pack (the list object itself); an older pending pack enters the
    /// album first, silently.</summary>
    public void AddNewCardsCache(List<CardItemData> newCardList, bool isGetByCash, GetCardFrom fromWhere)
    {
        var data = cardData;
        if (data.newCardCache != null) ApplyNewCardsCache();
        data.newCardFromWhere = fromWhere;
        data.newCardCacheByCash = isGetByCash;
        data.newCardCache = newCardList;
        data.Save();
    }

    /// <summary>Moves the pending pack into the album: new cards are owned, duplicates give tokens; reports
    /// finished sets and the new cards, empties the pending list in place and saves.</summary>
    public void ApplyNewCardsCache()
    {
        var data = cardData;
        data.newCardCache ??= new List<CardItemData>();
        int before = GetFinishSetCount();
        int tokens = 0;
        var fresh = new List<CardElement>();
        foreach (var entry in data.newCardCache)
        {
            var row = entry.GetCardsData();
            if (row == null) continue; // logged by the lookup; a card the table lost is not applied
            data.totalCardNum = StorageCounts.Add(data.totalCardNum, 1);
            if (HasCard(entry.cardId))
            {
                tokens = StorageCounts.Add(tokens, row.FragmentNum);
                data.totalTokenNum = StorageCounts.Add(data.totalTokenNum, row.FragmentNum);
                data.TokenNewCacheNum = StorageCounts.Add(data.TokenNewCacheNum, row.FragmentNum);
            }
            else
            {
                data.holdCardItemDict.Add(new CardItemData { cardId = entry.cardId, isNew = true });
                fresh.Add(row);
            }
        }

        int after = GetFinishSetCount();
        if (after > before)
        {
            new ActivityFinishTrackEvent
            {
                ActName = "CARD", ActRounds = 0, ActTurns = 0, ActRank = 0, ActRewards = "", G = "0", Group = 0,
                League = 0, LevelId = Level, ActFinish = after - before, ActScore = after,
                Date = DateTimeUtil.Now.ToString("yyyyMMdd", CultureInfo.InvariantCulture),
            }.Trigger();
        }
        if (tokens > 0 || fresh.Count > 0)
        {
            new NewCardTrackEvent
            {
                CardList = fresh.Select(c => c.Id).ToList(),
                StarList = fresh.Select(c => c.CardGrade).ToList(),
                Count = fresh.Count,
                NewTokenCount = tokens,
                GetByPay = data.newCardCacheByCash,
                LevelId = Level,
                fromType = data.newCardFromWhere,
            }.Trigger();
        }
        data.newCardCache.Clear();
        data.Save();
    }

    /// <summary>The pending list (the saved list object itself) and where it comes from.</summary>
    public (List<CardItemData> cards, GetCardFrom from) GetCardCache()
    {
        var data = cardData;
        data.newCardCache ??= new List<CardItemData>();
        return (data.newCardCache, data.newCardFromWhere);
    }

    /// <summary>
    /// Opens the pack screen "CardGetUI" on the pending pack; <paramref name="callBack"/> runs when the screen
    /// has handled its cards. With no pack pending, or when no pack screen opens, nothing is shown (a pending
    /// pack enters the album at once) and the callback runs at once, so a reward chest waiting on it goes on.
    /// </summary>
    public virtual void ShowCardGetUI(Action? callBack)
    {
        var (cards, from) = GetCardCache();
        if (cards.Count == 0)
        {
            // Nothing pending (say, the second pack of one chest, which entered the album when the third was
            // stored): no empty pack screen; the chest goes on.
            Log.Info("CardLogic-->ShowCardGetUI no pending pack to show");
            ApplyNewTokenCache();
            callBack?.Invoke();
            return;
        }
        Logics.Get<CheckPopupLogic>().WillPopUI(UIName.CardGetUI);
        var request = new CardGetUIOpenParamsEvent { cardsList = cards, packIndex = (int)from, initToken = GetTokenCollected() };
        var screen = UIHelp.Open(request);
        if (screen is ICardGetUI cardScreen)
        {
            cardScreen.onClosed = () => callBack?.Invoke();
            ApplyNewTokenCache();
            return;
        }
        Log.Error("<color=red>CardLogic-->ShowCardGetUI</color> no pack screen opened; the pack enters the album unseen");
        ApplyNewCardsCache();
        ApplyNewTokenCache();
        callBack?.Invoke();
    }

    // ---- Tokens and wild cards ----

    public int GetToken() => cardData.TokenNum;
    public int GetTokenCache() => cardData.TokenCollectCacheNum;
    public int GetTokenCollected() => cardData.TokenNum + cardData.TokenCollectCacheNum;

    /// <summary>Tokens the album applied become tokens the pack screen has shown.</summary>
    public void ApplyNewTokenCache()
    {
        var data = cardData;
        data.TokenCollectCacheNum = StorageCounts.Add(data.TokenCollectCacheNum, data.TokenNewCacheNum);
        data.TokenNewCacheNum = 0;
        data.Save();
    }

    /// <summary>Moves the collected tokens onto the bar; every full charge becomes a wild card and the rest
    /// stays on the bar.</summary>
    public void ApplyTokenCache()
    {
        var data = cardData;
        // Every full charge of the bar becomes a wild card; what is left stays on the bar.
        int charge = Math.Max(1, GameConfig.Card.WildCardChargeNum);
        long tokens = (long)data.TokenCollectCacheNum + data.TokenNum;
        int charged = (int)Math.Min(tokens / charge, int.MaxValue);
        data.WildCardNum = StorageCounts.Add(data.WildCardNum, charged);
        data.TokenNum = (int)(tokens - (long)charged * charge);
        data.TokenCollectCacheNum = 0;
        data.Save();
        if (charged > 0)
        {
            new NewCardTrackEvent
            {
                CardList = new List<int>(), StarList = new List<int>(), Count = charged, NewTokenCount = 0,
                GetByPay = false, LevelId = Level, fromType = GetCardFrom.WildCardGet,
            }.Trigger();
        }
    }

    public int GetWildCardCount() => cardData.WildCardNum;
    public void ResetWildCardCache() => wildCardCache = cardData.WildCardNum;
    public bool HasWildCardCache() => wildCardCache > 0;
    public void DecreaseWildCardCache() => wildCardCache -= 1;
    public void IncreaseWildCardCache() => wildCardCache += 1;
    public int GetWildCardCache() => wildCardCache;

    /// <summary>Commits the working count chosen since <see cref="ResetWildCardCache"/>.</summary>
    public void ApplyWildCardCache()
    {
        var data = cardData;
        data.totalWildCardNum = StorageCounts.Add(data.totalWildCardNum, (long)data.WildCardNum - wildCardCache);
        data.WildCardNum = wildCardCache;
        data.Save();
        wildCardCache = 0;
    }

    // ---- Owned cards and sets ----

    public bool HasCard(int cardId) => cardData.holdCardItemDict.Exists(c => c.cardId == cardId);

    /// <summary>The owned entry itself, or a fresh unowned entry that is not stored.</summary>
    public CardItemData GetCard(int cardId) =>
        cardData.holdCardItemDict.Find(c => c.cardId == cardId) ?? new CardItemData { cardId = cardId, isNew = false };

    public CardSetElement? GetCardSetElement(int setId) =>
        GameTable.tableDic.TryGetValue(typeof(CardSetTable), out var t) ? ((CardSetTable)t).GetElement(setId) : null;

    /// <summary>A set's row looked up by id.</summary>
    public CardSetElement? GetCardSetData(int setId) => Sets.GetElement(setId);

    /// <summary>One entry per card of the set in table order: the owned entry itself or a fresh unowned one.</summary>
    public List<CardItemData> GetCardsElementsByGroupId(int setId) =>
        Cards.GetAllElement().Where(c => c.GroupId == setId).Select(c => GetCard(c.Id)).ToList();

    /// <summary>Owned cards of the set (entries whose card the table no longer holds do not count).</summary>
    public int GetProgressByGroupId(int setId)
    {
        var cards = Cards;
        int n = 0;
        foreach (var owned in cardData.holdCardItemDict)
            if (cards.ElementList.TryGetValue(owned.cardId, out var row) && row.GroupId == setId) n++;
        return n;
    }

    public int GetMaxCountByGroupId(int setId) => Cards.GetAllElement().Count(c => c.GroupId == setId);

    public bool IsSetFinish(int setId) => GetProgressByGroupId(setId) == GetMaxCountByGroupId(setId);

    public int GetFinishSetCount()
    {
        int level = Level;
        return Sets.GetAllElement().Count(s => s.UnlockLevel <= level && IsSetFinish(s.Id));
    }

    public int GetUnlockSetCount()
    {
        int level = Level;
        return Sets.GetAllElement().Count(s => s.UnlockLevel <= level);
    }

    public int GetTotalSetCount() => Sets.GetAllElement().Count;

    /// <summary>Every set open at the player's level is finished (true when none is open).</summary>
    public bool HasAllCards()
    {
        int level = Level;
        foreach (var set in Sets.GetAllElement())
            if (set.UnlockLevel <= level && !IsSetFinish(set.Id)) return false;
        return true;
    }

    /// <summary>Owned cards of the set not yet looked at.</summary>
    public int CheckCardGroupHaveNewByGroupId(int setId)
    {
        var cards = Cards;
        return cardData.holdCardItemDict.Count(c =>
            c.isNew && cards.ElementList.TryGetValue(c.cardId, out var row) && row.GroupId == setId);
    }

    public void ClearNewInGroup(int setId)
    {
        var cards = Cards;
        foreach (var c in cardData.holdCardItemDict)
            if (cards.ElementList.TryGetValue(c.cardId, out var row) && row.GroupId == setId) c.isNew = false;
        cardData.Save();
    }

    /// <summary>The set's completion reward and its chest; an empty reward (logged) when the set is unknown or its
    /// reward cells do not read.</summary>
    public RewardBoxData GetRewardData(int setId)
    {
        var set = GetCardSetElement(setId);
        if (set == null) return new RewardBoxData();
        try
        {
            return InventoryHelper.GetRewardBox(set.RewardType, set.RewardNum, set.BoxType);
        }
        catch (ArgumentException e)
        {
            Log.Error("<color=red>CardLogic-->GetRewardData</color> set " + setId + " has a broken reward", e);
            return new RewardBoxData();
        }
    }

    public bool HasGotSetReward(int setId) => cardData.rewardedSetIdList.Contains(setId);

    /// <summary>Pays the set's completion reward and notes the set as paid. It tests neither completion nor an
    /// earlier payment: the album page offers the reward only for a finished, unpaid set.</summary>
    public void AddMyRankRewardData(int setId)
    {
        var rewards = GetRewardData(setId);
        // The set's goods and the mark that it was paid are saved as one.
        SaveBatch.Run(() =>
        {
            var ev = new CardRewardTrackEvent { SetId = setId };
            ev.AddRewardDataList2TrackEvent(rewards.rewardList);
            ev.Trigger();
            var player = Records.Get<PlayerData>();
            foreach (var reward in rewards.rewardList) player.addReward(reward);
            cardData.rewardedSetIdList.Add(setId);
            cardData.Save();
        });
    }

    public bool IsUnlock() => Level >= GameConfig.Card.UnlockLevel;

    public bool IsNeedToShowUnlock() => IsUnlock() && !cardData.hasPop;

    /// <summary>Notes the album notice as shown and opens it.</summary>
    public void ShowUnlockUI()
    {
        cardData.hasPop = true;
        cardData.Save();
        UIHelp.Open(UIName.CardUI);
    }

    // ---- Pictures and content bundles ----

    /// <summary>The card's picture from its set's bundle; null when the card, its set, the bundle or the
    /// picture is not available (callers show a loading placeholder).</summary>
    public Sprite? LoadCardSprite(CardItemData card)
    {
        var row = card.GetCardsData();
        if (row == null) return null;
        var set = GetCardSetElement(row.GroupId);
        if (set == null) return null;
        return CardBundleManager.Instance?.LoadRoomAssetFromBundle<Sprite>(CardSetBundleName(set), CardPicturePath(set, row));
    }

    /// <summary>The name of a card's picture inside its set's bundle (the bundle is <see cref="CardSetBundleName"/>).</summary>
    public static string CardPicturePath(CardSetElement set, CardElement card) => set.CardAssetPath + "/" + card.PicName + ".png";

    /// <summary>The bundle name of a set: its icon name lower-cased. The one name its bundle is fetched, stored and
    /// loaded by; <c>CardAssetPath</c> is only the folder of the pictures inside it.</summary>
    public static string CardSetBundleName(CardSetElement set) => set.PicName.ToLowerInvariant();

    /// <summary>The set's icon, packaged with the game.</summary>
    public Sprite? LoadCardSetSprite(CardSetElement set) => OrvResManager.Instance.LoadSprite("CardIcon/" + set.PicName);

    /// <summary>Ids, in table order, of the sets open up to five levels ahead whose bundle is not local.</summary>
    public List<int> GetNeedDownloadCardSets()
    {
        int level = Level + 5;
        var bundles = CardBundleManager.Instance;
        if (!GameTable.tableDic.ContainsKey(typeof(CardSetTable))) return new List<int>();
        return Sets.GetAllElement()
            .Where(s => s.UnlockLevel <= level && !(bundles?.IsLocalHasCardBundle(CardSetBundleName(s)) ?? false))
            .Select(s => s.Id)
            .ToList();
    }

    /// <summary>Loads every card picture of a set from its bundle, in table order.</summary>
    public async Task DownLoadCardImage(int setId, string bundleName)
    {
        var set = GetCardSetElement(setId);
        if (set == null) return;
        foreach (var card in Cards.GetAllElement().Where(c => c.GroupId == setId))
        {
            await Task.Yield();
            if (CardBundleManager.Instance?.LoadRoomAssetFromBundle<Sprite>(CardSetBundleName(set), CardPicturePath(set, card)) == null)
                Log.Warn("CardLogic-->DownLoadCardImage no picture " + card.PicName + " in " + bundleName);
        }
    }

    /// <summary>Starts the picture loads of the sets open at the player's level, from set index
    /// <paramref name="from"/> (inclusive) to <paramref name="to"/> (exclusive).</summary>
    public void TryDownloadCardsImage(int from, int to)
    {
        int level = Level;
        var open = Sets.GetAllElement().Where(s => s.UnlockLevel <= level).ToList();
        for (int i = Math.Max(0, from); i < Math.Min(to, open.Count); i++)
            _ = DownLoadCardImage(open[i].Id, CardSetBundleName(open[i]));
    }
}
