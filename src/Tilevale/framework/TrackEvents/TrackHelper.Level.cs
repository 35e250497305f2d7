namespace Tilevale.Framework.TrackEvents;

/// <summary>
/// Small operations shared by raisers of track events and by the analytics trackers: the running level and
/// its analytics name and digest, the player's item counts and their worth. Keeps no state of its own; it
/// reads and writes through <see cref="Context"/>.
/// </summary>
public static partial class TrackHelper
{
    /// <summary>Screen names of the two gameplay screens.</summary>
    public const string GameUIName = "GameUI";
    public const string DCGameUIName = "DCGameUI";

    /// <summary>What the run keeps (see <see cref="GameContext"/>): where the helpers read, and the prices in force.</summary>
    private sealed class RunState
    {
        public ITrackContext Context = new NullTrackContext();
        public IBoosterPrices Prices = new GameConfigBoosterPrices();
    }

    private static RunState Run => GameContext.Current.Get<RunState>();

    /// <summary>Where the running level, the player record, statistics, levels and screens are read.</summary>
    public static ITrackContext Context
    {
        get => Run.Context;
        set => Run.Context = value ?? new NullTrackContext();
    }

    public static void StartLevel(LevelKind levelKind)
    {
        var ctx = Context;
        if (levelKind == LevelKind.Regular)
            ctx.PlayerLevelInGame = ctx.PlayerLevel;
        ctx.PlayingType = levelKind;
    }

    public static void QuitLevel()
    {
        var ctx = Context;
        ctx.PlayerLevelInGame = 0;
        ctx.PlayingType = LevelKind.None;
    }

    public static LevelKind GetPlayingLevelKind() => Context.PlayingType;

    public static LevelKind GetPlayLevelKind() => Context.PlayType;

    /// <summary>The level at the start of the running regular level, else the player's level.</summary>
    public static int GetPlayerLevel()
    {
        var ctx = Context;
        return ctx.PlayerLevelInGame != 0 ? ctx.PlayerLevelInGame : ctx.PlayerLevel;
    }

    public static bool IsRegularReplay() => Context.IsRegularReplay();

    /// <summary>The running level id: positive for regular levels, negated for daily-challenge and head-to-head.</summary>
    public static int GetRunningPuzzleLevel()
    {
        var ctx = Context;
        if (ctx.PlayLevelId == 0)
            return 0;
        return ctx.PlayType switch
        {
            LevelKind.Regular => ctx.PlayLevelId,
            LevelKind.DC or LevelKind.PK => -ctx.PlayLevelId,
            _ => 0,
        };
    }

    public static string GetRunningPuzzleLevelName() => Context.PlayType switch
    {
        LevelKind.Regular => string.Format(System.Globalization.CultureInfo.InvariantCulture, "level_{0}", GetRunningPuzzleLevel()),
        LevelKind.DC => string.Format(System.Globalization.CultureInfo.InvariantCulture, "dc_level_${0}", GetRunningPuzzleLevel()),
        _ => "unknown_level",
    };

    /// <summary>Lowercase hex MD5 of the running level's two step contents; empty when no level is chosen or found.</summary>
    public static string GetRunningPuzzleMd5()
    {
        var ctx = Context;
        if (ctx.PlayLevelId == 0)
            return "";
        var content = ctx.GetLevelContent(ctx.PlayLevelId);
        if (content == null)
            return "";
        return SecurityUtil.CalcMD5((content.Value.Step1Content ?? "") + (content.Value.Step2Content ?? ""));
    }

    public static int CalcTotalRegularLevelNum() => Context.PlayerLevel + Context.LevelReplayStartNum;

    public static int getLevelStartTimes() => Context.LevelStartTimes ?? 1;

    public static bool IsInGameScreen() => Context.IsScreenOpen(GameUIName) || Context.IsScreenOpen(DCGameUIName);

    public static string ChangeUI2ScreenName(string uiName) => uiName;

    /// <summary>What the player holds of a kind; timed kinds in whole minutes left.</summary>
    public static int GetItemNumByKind(ItemKind kind)
    {
        var ctx = Context;
        switch (kind)
        {
            case ItemKind.Cash:
                return ctx.Cash;
            case ItemKind.Life:
                return ctx.Life;
            case ItemKind.Hint:
            case ItemKind.Grid:
            case ItemKind.Shuffle:
            case ItemKind.Undo:
            case ItemKind.AddStorage:
                return ctx.ItemDict.TryGetValue(ItemKind2ItemType(kind), out var n) ? n : 0;
            case ItemKind.UnlimitedLife:
                return ctx.UnlimitedLifeLeftSeconds / 60;
            case ItemKind.DoubleScore:
                return ctx.DoubleScoreLeftSeconds / 60;
            case ItemKind.UnlimitedHint:
            case ItemKind.UnlimitedGrid:
            case ItemKind.UnlimitedShuffle:
            case ItemKind.UnlimitedUndo:
            case ItemKind.UnlimitedAddStorage:
                return ctx.GetUnlimitedItemLeftSeconds(ItemKind2ItemType(kind)) / 60;
            default:
                return 0;
        }
    }

    public static bool IsUnlimitedItemUsedInGame(ItemKind kind) =>
        Context.IsUnlimitedItemUsedInGame(ItemKind2ItemType(kind));

    /// <summary>1 when used in this game; otherwise -1 when the player holds none, else 0.</summary>
    public static int getUnlimitedItemLogLevelValue(ItemKind kind)
    {
        if (IsUnlimitedItemUsedInGame(kind))
            return 1;
        return GetItemNumByKind(kind) < 1 ? -1 : 0;
    }

    public static int getLevelStatInventoryNum(ItemKind kind) =>
        Context.GetLevelStatInventoryNum(ItemKind2ItemType(kind));

    /// <summary>Coin worth of the boosters the player holds (unlimited items and other kinds add nothing).</summary>
    public static int GetPlayerTotalItemPropertyWorth()
    {
        long total = 0;
        foreach (var (type, count) in Context.ItemDict)
        {
            if (!isDailyStatInventory(type))
                continue;
            total += (long)count * GetItemUnitPrice(ItemType2ItemKind(type), count);
        }
        return (int)Math.Clamp(total, int.MinValue, int.MaxValue);
    }

    public static void PlayerStatInventoryGetEvent(ItemKind kind, int num) =>
        new PlayerStatInventoryGetTrackEvent { Kind = kind, Count = num }.Trigger();

    public static void PlayerStatInventoryConsumeEvent(ItemKind kind, int num) =>
        new PlayerStatInventoryConsumeTrackEvent { Kind = kind, Count = num }.Trigger();
}
