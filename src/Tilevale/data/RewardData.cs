namespace Tilevale.Data;

/// <summary>Item kinds of rewards, inventory and purchases; tables write the member names.</summary>
public enum InventoryItemType
{
    None = 0,
    Life = 1,
    Cash = 2,
    Hint = 3,
    Grid = 4,
    Shuffle = 5,
    UnlimitedLife = 6,
    DoubleScore = 7,
    UnlimitedHint = 8,
    UnlimitedGrid = 9,
    UnlimitedShuffle = 10,
    Undo = 11,
    Addstorage = 12,
    UnlimitedUndo = 13,
    UnlimitedAddstorage = 14,
    CardUniversal = 15,
    CardFragment = 16,
    CardPack1 = 17,
    CardPack2 = 18,
    CardPack3 = 19,
    PassPrivilege = 100,
    RemoveAd = 150,
}

/// <summary>Chest pictures; tables write "box1" ... "box12", an empty cell is <see cref="none"/>.</summary>
public enum BoxType
{
    none = 0,
    box1 = 1,
    box2 = 2,
    box3 = 3,
    box4 = 4,
    box5 = 5,
    box6 = 6,
    box7 = 7,
    box8 = 8,
    box9 = 9,
    box10 = 10,
    box11 = 11,
    box12 = 12,
}

/// <summary>One reward: an item kind and a count (coins, pieces, minutes for timed kinds, packs).</summary>
public class RewardData
{
    public InventoryItemType type;
    [Framework.SavedCount] public int count;

    public RewardData() { }

    public RewardData(InventoryItemType type, int count)
    {
        this.type = type;
        this.count = count;
    }

    public override string ToString() => $"{type}x{count}";
}

/// <summary>A chest: its rewards in table order and its picture.</summary>
public class RewardBoxData
{
    public List<RewardData> rewardList = new();
    public BoxType type;
}
