namespace Tilevale.Data;

/// <summary>Turns the parallel reward columns of configuration tables into reward lists and chests.</summary>
public static class InventoryHelper
{
    public const string CashByItem = "CashByItem";

    /// <summary>
    /// One reward per entry of <paramref name="RewardType"/>, in order. "CashByItem" is a percentage of one
    /// coin unit scaled by the player's segment; any other name must be an item kind. An unknown name or a
    /// missing count is an error: no partial list is returned.
    /// </summary>
    public static List<RewardData> GetRewardList(string[] RewardType, int[] RewardNum)
    {
        ArgumentNullException.ThrowIfNull(RewardType);
        ArgumentNullException.ThrowIfNull(RewardNum);
        var list = new List<RewardData>(RewardType.Length);
        for (int i = 0; i < RewardType.Length; i++)
        {
            if (i >= RewardNum.Length)
                throw new ArgumentException($"reward column has no count for entry {i} ({RewardType[i]})", nameof(RewardNum));
            string name = RewardType[i];
            if (name == CashByItem)
            {
                float ratio = UserTypeLogic.Instance.GetDailyBonusRatio();
                int count = (int)(ratio * (RewardNum[i] / 100f * GameConfig.UnitCashNum));
                list.Add(new RewardData(InventoryItemType.Cash, count));
            }
            else
            {
                list.Add(new RewardData(ParseItemType(name), RewardNum[i]));
            }
        }
        return list;
    }

    public static RewardBoxData GetRewardBox(string[] RewardType, int[] RewardNum, string boxType)
    {
        // The box text is checked first, so a bad chest name does not draw ratios for nothing.
        BoxType type = GetBoxType(boxType);
        return new RewardBoxData { rewardList = GetRewardList(RewardType, RewardNum), type = type };
    }

    /// <summary>The empty text is <see cref="BoxType.none"/>; any other text must be a member name.</summary>
    public static BoxType GetBoxType(string boxType)
    {
        if (string.IsNullOrEmpty(boxType)) return BoxType.none;
        if (IsMemberName<BoxType>(boxType, out var t)) return t;
        throw new ArgumentException("unknown chest type \"" + boxType + "\"", nameof(boxType));
    }

    public static bool IsCardPack(int type) =>
        type is (int)InventoryItemType.CardPack1 or (int)InventoryItemType.CardPack2 or (int)InventoryItemType.CardPack3;

    private static InventoryItemType ParseItemType(string name)
    {
        if (IsMemberName<InventoryItemType>(name, out var t)) return t;
        throw new ArgumentException("unknown reward item \"" + name + "\"", nameof(name));
    }

    /// <summary>Case-sensitive member names only (numbers and comma lists are not names).</summary>
    private static bool IsMemberName<T>(string text, out T value) where T : struct, Enum
    {
        value = default;
        return Enum.IsDefined(typeof(T), text) && Enum.TryParse(text, ignoreCase: false, out value);
    }
}

/// <summary>The player segment, by paying and by coins held.</summary>
public enum UserType
{
    HasCashPayUser = 0,
    NoCashPayUser = 1,
    HasCashFreeUser = 2,
    NoCashFreeUser = 3,
}

/// <summary>
/// The segment tables as the segment logic reads them: the two ratio ranges of a <c>UserType</c> row
/// (row 1 for paying players, row 2 otherwise) and the <c>CashRewardAdjust</c> rows in table order.
/// </summary>
public interface IUserTypeTables
{
    /// <summary>The row's (DailyBonusRatio, ChapterBonusRatio) ranges; an absent row is an error.</summary>
    (float[] DailyBonusRatio, float[] ChapterBonusRatio) GetUserTypeRow(int id);

    /// <summary>(HintRatio, RewardRatio) of every CashRewardAdjust row, in table order.</summary>
    IReadOnlyList<(int HintRatio, float RewardRatio)> GetCashRewardAdjustRows();
}

/// <summary>
/// Sorts the player into a segment and draws the ratios that scale table coin rewards. A plain logic object
/// without state; the logic registry holds it.
/// </summary>
public class UserTypeLogic
{
    /// <summary>The one in use (the logic registry's); tests put their own in force.</summary>
    public static UserTypeLogic Instance
    {
        get => GameContext.Current.Get<UserTypeLogic>();
        set => GameContext.Current.Set(value ?? new UserTypeLogic());
    }

    /// <summary>The segment tables: the loaded configuration tables unless a test sets its own.</summary>
    public IUserTypeTables? Tables { get; set; } = new GameTableUserTypeTables();

    /// <summary>Uniform draw in [0, 1).</summary>
    public Func<double> NextDouble { get; set; } = System.Random.Shared.NextDouble;

    /// <summary>The player record read (the registry's unless set).</summary>
    public Func<PlayerData> Player { get; set; } = () => GameContext.Current.Require<ISavedRecords>().PlayerData;

    private IUserTypeTables RequireTables() =>
        Tables ?? throw new InvalidOperationException("UserTypeLogic: the segment tables are not loaded");

    public new UserType GetType()
    {
        var p = Player();
        bool hasCash = p.Cash >= GameConfig.UnitCashNum;
        if (p.paidExceptRemoveAd) return hasCash ? UserType.HasCashPayUser : UserType.NoCashPayUser;
        return hasCash ? UserType.HasCashFreeUser : UserType.NoCashFreeUser;
    }

    public float GetDailyBonusRatio() => Draw(SegmentRow().DailyBonusRatio, "DailyBonusRatio") * GetAdjustRatio();

    public float GetChapterBonusRatio() => Draw(SegmentRow().ChapterBonusRatio, "ChapterBonusRatio") * GetAdjustRatio();

    private (float[] DailyBonusRatio, float[] ChapterBonusRatio) SegmentRow() =>
        RequireTables().GetUserTypeRow(Player().paidExceptRemoveAd ? 1 : 2);

    private float Draw(float[] range, string column)
    {
        if (range == null || range.Length < 2)
            throw new InvalidDataException("UserType column " + column + " needs two numbers");
        float lo = range[0], hi = range[1];
        return lo + (float)NextDouble() * (hi - lo);
    }

    /// <summary>The first CashRewardAdjust row whose HintRatio reaches the coins held (in units) gives the ratio; else the last.</summary>
    public float GetAdjustRatio()
    {
        var rows = RequireTables().GetCashRewardAdjustRows();
        if (rows.Count == 0) throw new InvalidDataException("the CashRewardAdjust table has no rows");
        double h = (double)Player().Cash / GameConfig.UnitCashNum;
        foreach (var row in rows)
            if (row.HintRatio >= h) return row.RewardRatio;
        return rows[^1].RewardRatio;
    }
}

/// <summary>The segment tables read from the loaded configuration tables.</summary>
public sealed class GameTableUserTypeTables : IUserTypeTables
{
    public (float[] DailyBonusRatio, float[] ChapterBonusRatio) GetUserTypeRow(int id)
    {
        var row = GameTable.GetTable<UserTypeTable>().GetElement(id)
                  ?? throw new InvalidDataException("the UserType table has no row " + id);
        return (row.DailyBonusRatio, row.ChapterBonusRatio);
    }

    public IReadOnlyList<(int HintRatio, float RewardRatio)> GetCashRewardAdjustRows() =>
        GameTable.GetTable<CashRewardAdjustTable>().GetAllElement().Select(r => (r.HintRatio, r.RewardRatio)).ToList();
}
