namespace Tilevale.Tools.Cards;

/// <summary>One card: its picture key (unique within its set), English name and painter.</summary>
internal sealed record CardDef(string Key, string Name, Action<Pen> Draw);

/// <summary>One album set: its icon and bundle name, English name, colours, unlock level, reward and cards.</summary>
internal sealed record CardSetDef(
    string Key, string PicName, string Name, string Background, string ColorType, int UnlockLevel,
    string[] RewardType, int[] RewardNum, string BoxType, CardDef[] Cards)
{
    /// <summary>Lower-cased icon name (icon names are lower case already, as sprite names must be): the set's
    /// bundle name and the folder of its pictures in the bundle.</summary>
    public string BundleName => PicName.ToLowerInvariant();
}

/// <summary>The album's content: sets in table order, their cards in table order and the pack grade weights.</summary>
internal static class CardCatalog
{
    public const int MaxCardsPerSet = 9;
    public const int Grades = 5;

    public static readonly CardSetDef[] Sets =
    [
        new("farm", "farm", "Farm Friends", "#BFE3A0", "green", 1, ["Cash", "Hint"], [300, 2], "box1", Subjects1.Farm),
        new("desserts", "desserts", "Sweet Treats", "#F9C9DC", "pink", 1, ["Cash", "Shuffle"], [350, 2], "box2", Subjects1.Desserts),
        new("sealife", "sealife", "Under the Sea", "#A8DCEB", "blue", 1, ["Cash", "Undo"], [400, 2], "box3", Subjects1.SeaLife),
        new("flowers", "flowers", "Flower Garden", "#D8EDB8", "green", 20, ["Cash", "CardPack1"], [450, 1], "box4", Subjects1.Flowers),
        new("travel", "travel", "Bon Voyage", "#BFDDF5", "blue", 30, ["Cash", "Hint"], [500, 3], "box5", Subjects1.Travel),
        new("fruit", "fruit", "Fruit Basket", "#FFE0B0", "orange", 40, ["Cash", "Addstorage"], [550, 2], "box6", Subjects2.Fruit),
        new("forest", "forest", "Forest Folk", "#D6E8C3", "green", 50, ["Cash", "Grid"], [600, 2], "box7", Subjects3.Forest),
        new("weather", "weather", "Sky and Weather", "#CFE6FA", "blue", 60, ["Cash", "CardPack2"], [650, 1], "box8", Subjects2.Weather),
        new("cafe", "cafe", "Corner Café", "#F1DCC2", "orange", 75, ["Cash", "Shuffle"], [700, 3], "box9", Subjects3.Cafe),
        new("toys", "toys", "Toy Box", "#FFD3C4", "red", 90, ["Cash", "Undo"], [750, 3], "box10", Subjects3.Toys),
        new("veggies", "veggies", "Veggie Patch", "#E3EFC4", "green", 105, ["Cash", "Hint"], [800, 4], "box11", Subjects2.Veggies),
        new("music", "music", "Music Room", "#E2D2F5", "purple", 120, ["Cash", "CardPack2"], [850, 1], "box12", Subjects2.Music),
        new("sports", "sports", "Sports Day", "#FFE6A8", "yellow", 140, ["Cash", "Addstorage"], [900, 3], "box6", Subjects2.Sports),
        new("space", "space", "Star Trip", "#3C3F7A", "purple", 160, ["Cash", "Grid"], [1000, 3], "box8", Subjects3.Space),
        new("winter", "winter", "Winter Cheer", "#DDEBF7", "blue", 180, ["Cash", "CardPack3"], [1200, 1], "box12", Subjects3.Winter),
    ];

    /// <summary>Grade weights of pack index 0, 1, 2 in grade order 1 to 5: bigger packs lean to higher grades.</summary>
    public static readonly int[][] PackWeights =
    [
        [50, 30, 12, 6, 2],
        [36, 30, 18, 11, 5],
        [22, 26, 24, 17, 11],
    ];

    /// <summary>Tokens a duplicate of each grade gives (grade 1 first).</summary>
    public static readonly int[] FragmentByGrade = [10, 20, 35, 55, 90];

    /// <summary>The grades of a set of <paramref name="count"/> cards, lowest first; every grade 1 to 5 appears
    /// in a set of five or more cards.</summary>
    public static int[] GradesFor(int count) => count switch
    {
        9 => [1, 1, 1, 2, 2, 3, 3, 4, 5],
        8 => [1, 1, 2, 2, 3, 3, 4, 5],
        7 => [1, 1, 2, 3, 3, 4, 5],
        6 => [1, 2, 3, 3, 4, 5],
        5 => [1, 2, 3, 4, 5],
        _ => throw new InvalidOperationException($"a set of {count} cards has no grade plan"),
    };
}
