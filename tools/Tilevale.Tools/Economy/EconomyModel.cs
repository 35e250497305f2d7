using Tilevale.Data;
using Tilevale.Data.Tables;
using Tilevale.Framework;

namespace Tilevale.Tools.Economy;

/// <summary>What one chapter pays a player who never buys coins and never watches an advert for them.</summary>
public sealed record ChapterCoins(int Chapter, int FirstLevel, int LastLevel, int Chest, int Rooms, string RoomsDone, int Cumulative)
{
    public int Earned => Chest + Rooms;
}

/// <summary>One room in unlock order: its price in stars, its coin reward and the level whose star completes it.</summary>
public sealed record RoomStep(int Id, string Name, int Price, int Coins, int CompletedAtLevel);

/// <summary>
/// The coin flow of the shipped game for a player who does not pay: a new player's coins, the chapter chest of
/// every tenth level, and the coin rewards of the rooms that the stars of won levels (one a level) pay for, room by
/// room in the game's unlock order. What it costs is read from the same settings the game uses (a continue, the
/// boosters). Time-driven rewards (the daily bonus, the seven-day rewards, events) and adverts come on top and are
/// listed apart, since they do not follow the levels.
/// </summary>
public sealed class EconomyModel
{
    public required IReadOnlyList<ChapterCoins> Chapters { get; init; }
    public required IReadOnlyList<RoomStep> Rooms { get; init; }
    public required int StartCoins { get; init; }
    public required int ChapterChest { get; init; }
    public required int ContinueCost { get; init; }
    public required IReadOnlyDictionary<string, int> BoosterCosts { get; init; }
    public required int AdvertCoinsPerWin { get; init; }
    public required IReadOnlyList<(int Day, int Coins)> SevenDayCoins { get; init; }

    /// <summary>The cheapest booster's price in coins.</summary>
    public int CheapestBooster => BoosterCosts.Values.Min();

    public static EconomyModel Build(string tableFolder, int chapters = 30)
    {
        var rooms = Read(new RoomTable("Room"), tableFolder, "Room").GetAllElement();
        var furniture = Read(new FurnitureTable("Furniture"), tableFolder, "Furniture").GetAllElement();
        var sevenDays = Read(new Daily7RewardsTable("Daily7Rewards"), tableFolder, "Daily7Rewards").GetAllElement();

        var steps = new List<RoomStep>();
        int stars = 0, level = 0;
        var order = UnlockOrder(rooms);
        var pending = new Queue<RoomElement>(order);
        int lastLevel = chapters * GameConfig.ChapterLevelNum;
        var chaptersOut = new List<ChapterCoins>();
        int cumulative = GameConfig.InitCash;
        for (int c = 1; c <= chapters; c++)
        {
            int chest = 0, roomCoins = 0;
            var done = new List<string>();
            for (int i = 0; i < GameConfig.ChapterLevelNum; i++)
            {
                level++;
                stars++; // every won level gives one star
                if (level % GameConfig.ChapterLevelNum == 0) chest += GameConfig.ChapterReward;
                while (pending.Count > 0 && stars >= Price(pending.Peek(), furniture))
                {
                    var room = pending.Dequeue();
                    int price = Price(room, furniture);
                    stars -= price;
                    int coins = Coins(room);
                    roomCoins += coins;
                    done.Add(room.RoomName);
                    steps.Add(new RoomStep(room.Id, room.RoomName, price, coins, level));
                }
            }
            cumulative += chest + roomCoins;
            chaptersOut.Add(new ChapterCoins(c, level - GameConfig.ChapterLevelNum + 1, level, chest, roomCoins, string.Join(", ", done), cumulative));
        }
        // The rooms beyond the modelled levels, for the room table of the notes.
        int at = lastLevel;
        foreach (var room in pending)
        {
            int price = Price(room, furniture);
            at += Math.Max(0, price - stars);
            stars = Math.Max(0, stars - price);
            steps.Add(new RoomStep(room.Id, room.RoomName, price, Coins(room), at));
        }

        return new EconomyModel
        {
            Chapters = chaptersOut,
            Rooms = steps,
            StartCoins = GameConfig.InitCash,
            ChapterChest = GameConfig.ChapterReward,
            ContinueCost = GameConfig.PlayOnCost(0),
            BoosterCosts = new Dictionary<string, int>
            {
                ["undo"] = GameConfig.UndoCash, ["shuffle"] = GameConfig.ShuffleCash, ["hint"] = GameConfig.HintCash,
                ["magnet"] = GameConfig.GridCash, ["extra slot"] = GameConfig.AddStorageCash,
            },
            AdvertCoinsPerWin = GameConfig.Ad.RewardedVideo.LevelClearCash,
            SevenDayCoins = sevenDays.Where(r => r.IsTimeItemOpen == 0).OrderBy(r => r.Days)
                .Select(r => (r.Days, Cash(r.RewardType, r.RewardNum))).ToList(),
        };
    }

    private static T Read<T>(T table, string folder, string name) where T : TableBase
    {
        table.CreateTableFromPlainText(File.ReadAllText(Path.Combine(folder, name + ".tsv")));
        return table;
    }

    /// <summary>The rooms in the order the game unlocks them: the first room, then by priority (highest first),
    /// unlock order and id, rooms excluded by an unlocked room's exclusions left out.</summary>
    public static List<RoomElement> UnlockOrder(List<RoomElement> rooms)
    {
        var byId = rooms.ToDictionary(r => r.Id);
        var result = new List<RoomElement>();
        var marked = new HashSet<int>();
        void Unlock(RoomElement room)
        {
            result.Add(room);
            marked.Add(room.Id);
            foreach (int m in room.Mutex ?? []) marked.Add(m);
        }
        if (byId.TryGetValue(GameConfig.Decor.DefaultRoomID, out var first)) Unlock(first);
        while (true)
        {
            var left = rooms.Where(r => !marked.Contains(r.Id)).ToList();
            if (left.Count == 0) break;
            int top = left.Max(r => r.Priority);
            Unlock(left.Where(r => r.Priority == top).OrderBy(r => r.UnlockOrder).ThenBy(r => r.Id).First());
        }
        return result;
    }

    /// <summary>A room's price in stars: each group paid once, at its first row's price.</summary>
    public static int Price(RoomElement room, List<FurnitureElement> furniture)
    {
        int sum = 0;
        var groups = new HashSet<int>();
        foreach (var f in furniture.Where(f => f.Belongs == room.Id).OrderBy(f => f.Order))
        {
            if (f.Group > 0 && !groups.Add(f.Group)) continue;
            sum += f.UnlockNum;
        }
        return sum;
    }

    private static int Coins(RoomElement room) => Cash(room.RewardType, room.RewardNum);

    private static int Cash(string[] types, int[] nums)
    {
        int sum = 0;
        for (int i = 0; i < types.Length && i < nums.Length; i++)
            if (types[i] == nameof(InventoryItemType.Cash)) sum += nums[i];
        return sum;
    }

    /// <summary>Levels, on average over chapters <paramref name="from"/> to <paramref name="to"/>, that pay one continue.</summary>
    public double LevelsPerContinue(int from, int to) => LevelsPer(ContinueCost, from, to);

    /// <summary>Levels, on average over chapters <paramref name="from"/> to <paramref name="to"/>, that pay the cheapest booster.</summary>
    public double LevelsPerBooster(int from, int to) => LevelsPer(CheapestBooster, from, to);

    private double LevelsPer(int cost, int from, int to)
    {
        var span = Chapters.Where(c => c.Chapter >= from && c.Chapter <= to).ToList();
        int earned = span.Sum(c => c.Earned);
        int levels = span.Sum(c => c.LastLevel - c.FirstLevel + 1);
        return earned == 0 ? double.PositiveInfinity : levels * (double)cost / earned;
    }
}
