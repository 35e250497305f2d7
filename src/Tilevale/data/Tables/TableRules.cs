/*
 * Holds the content rules that parsing alone cannot enforce, in two layers. CheckCells judges a
 * single row while its file is being read and reports through a callback that knows the line.
 * CheckGroup runs later, once every file is sound, and compares tables with each other through a
 * GroupContext, which presents one group with its gaps filled from group 0. Its checks find tables
 * by type and report through GroupContext.Fail, which turns a row key back into a file and line.
 * Problems are collected, not thrown, so one run shows many faults.
 */
using System.Reflection;

namespace Tilevale.Data.Tables;

/// <summary>
/// The packer's content rules: cell rules that hold for every table (list pieces, item and chest names)
/// and the rules between rows and tables that the game's lookups rely on (ids without gaps, references,
/// level texts).
/// </summary>
internal static class TableRules
{
    /// <summary>
    /// Accepted in a RewardType cell beside the item names, although IsItemName does not know it.
    /// </summary>
    public const string CashByItem = "CashByItem";

    /// <summary>The popup names the popup scheduler knows (its popup-type members but None).</summary>
    public static readonly IReadOnlyCollection<string> DefaultPopupNames =
        Enum.GetNames<PopUpUIType>().Where(n => n != nameof(PopUpUIType.None)).ToHashSet(StringComparer.Ordinal);

    /// <summary>
    /// The member "none" is left out, so a row without a chest must leave its cell empty; writing
    /// "none" is an error.
    /// </summary>
    private static readonly HashSet<string> BoxNames =
        Enum.GetNames<BoxType>().Where(n => n != nameof(BoxType.none)).ToHashSet(StringComparer.Ordinal);

    /// <summary>
    /// Compares with the member names instead of parsing, because enum parsing would also accept
    /// numbers such as "3". Case must match, and None is refused.
    /// </summary>
    public static bool IsItemName(string s) =>
        s != nameof(InventoryItemType.None) && Enum.GetNames<InventoryItemType>().Contains(s, StringComparer.Ordinal);

    /// <summary>Rules on the cells of one row, by column kind and name.</summary>
    public static void CheckCells(IReadOnlyList<FieldInfo> columns, string[] cells, ElementBase element, Action<string, string> fail)
    {
        for (int c = 0; c < columns.Count; c++)
        {
            var col = columns[c];
            string cell = cells[c];
            // A separator at either end, or two in a row, leaves an empty piece. A wholly empty
            // cell is an empty list and passes.
            if (col.FieldType == typeof(string[]) && cell.Length > 0 && cell.Split(ElementBase.ListSeparator).Any(p => p.Length == 0))
                fail(col.Name, $"empty list piece in \"{cell}\"");
            // The cast requires each RewardType field to be a string array; another type would
            // throw here. Empty pieces are skipped because the list rule above has already
            // reported them.
            if (col.Name == "RewardType")
                foreach (var t in (string[])col.GetValue(element)!)
                    if (t.Length > 0 && t != CashByItem && !IsItemName(t))
                        fail(col.Name, $"unknown item name \"{t}\"");
            // Applies to int fields; a Weight column of another type is passed over. Zero is
            // allowed here, and the sum of the weights is checked per card pack later.
            if (col.Name == "Weight" && col.GetValue(element) is int weight && weight < 0)
                fail(col.Name, $"weight {weight} is negative");
            if (col.Name == "BoxType" && cell.Length > 0 && !BoxNames.Contains(cell))
                fail(col.Name, $"unknown chest name \"{cell}\" (box1 to box12, or empty for none)");
        }
        var typeField = columns.FirstOrDefault(f => f.Name == "RewardType");
        var numField = columns.FirstOrDefault(f => f.Name == "RewardNum");
        if (typeField != null && numField != null)
        {
            int types = ((string[])typeField.GetValue(element)!).Length, nums = ((int[])numField.GetValue(element)!).Length;
            // Each reward type needs a count at the same position. Three types with two counts
            // fail, while two types with three counts pass.
            if (nums < types) fail(numField.Name, $"{nums} count(s) for {types} reward type(s)");
        }
    }

    /// <summary>
    /// One group as the rules see it: its own files plus those borrowed from group 0, together with
    /// the options and the shared result.
    /// </summary>
    public sealed class GroupContext
    {
        private readonly Dictionary<string, TablePacker.SourceFile> _files;
        private readonly TablePackResult _result;

        public GroupContext(int group, Dictionary<string, TablePacker.SourceFile> files, TablePackOptions options, TablePackResult result)
        {
            Group = group;
            _files = files;
            Options = options;
            _result = result;
        }

        public int Group { get; }
        public TablePackOptions Options { get; }

        /// <summary>
        /// True when every registered table is there and parsed. Table and Fail search with First,
        /// which throws when nothing matches, so CheckGroup asks this before anything else.
        /// </summary>
        public bool Complete => _files.Count == GameTable.Registrations.Count && _files.Values.All(f => f.Table != null);

        public T Table<T>() where T : TableBase => (T)_files.Values.First(f => f.Table is T).Table!;

        public void Fail<T>(object? key, string column, string message) where T : TableBase
        {
            var file = _files.Values.First(f => f.Table is T);
            int line = key != null && file.KeyLines.TryGetValue(key, out int l) ? l : 0;
            // Marks a fault in a borrowed file: "0/Level.tsv" checked for group 3 gets "(checked
            // with group 3)". The slash in the prefix keeps group 1 from matching "12/...".
            string suffix = file.DisplayPath.StartsWith(Group + "/", StringComparison.Ordinal) ? "" : $" (checked with group {Group})";
            var p = new TableProblem(file.DisplayPath, line, column, message + suffix);
            // Records compare by value, so the same fault found twice is listed once. The suffix
            // is part of the message, so a fault in a group 0 file can still appear once for each
            // group that borrows it.
            if (!_result.Problems.Contains(p)) _result.Problems.Add(p);
        }
    }

    public static void CheckGroup(GroupContext g)
    {
        if (!g.Complete) return;
        CheckLevels(g);
        CheckEconomy(g);
        CheckShop(g);
        CheckEvents(g);
        CheckRoomsAndCards(g);
    }

    /// <summary>
    /// Checks the level tables: layouts, seed lists, failure windows, ids and the references from
    /// the endless cycle to regular levels. The first step needs a layout, the second may be empty,
    /// and seed lists are optional throughout.
    /// </summary>
    private static void CheckLevels(GroupContext g)
    {
        var levels = g.Table<LevelTable>();
        foreach (var row in levels.GetAllElement())
        {
            CheckStep<LevelTable>(g, row.Id, nameof(row.Step1Content), row.Step1Content, required: true);
            CheckStep<LevelTable>(g, row.Id, nameof(row.Step2Content), row.Step2Content, required: false);
            CheckSeeds<LevelTable>(g, row.Id, nameof(row.Step1Seed), row.Step1Seed);
            CheckSeeds<LevelTable>(g, row.Id, nameof(row.Step2Seed), row.Step2Seed);
            CheckFailureWindow<LevelTable>(g, row.Id, row.Step2FailureNum);
        }
        // Needs its own check because CheckIdsFromOne accepts an empty table.
        if (levels.ElementList.Count == 0) g.Fail<LevelTable>(null, "", "at least one level is needed");
        // regular level n plays the row with Id n, up to the largest Id
        CheckIdsFromOne<LevelTable>(g, levels.ElementList.Keys, "level");

        var infinity = g.Table<InfinityLevelTable>();
        CheckIdsFromOne<InfinityLevelTable>(g, infinity.ElementList.Keys, "endless-cycle");
        // References are resolved against the Level table in force for this group. If a group
        // brings its own shorter Level table, a borrowed endless row pointing beyond its end is
        // reported here.
        foreach (var row in infinity.GetAllElement())
        {
            if (!levels.HaveElement(row.Step1Idx)) g.Fail<InfinityLevelTable>(row.Id, nameof(row.Step1Idx), $"{row.Step1Idx} is not a Level id");
            if (!levels.HaveElement(row.Step2Idx)) g.Fail<InfinityLevelTable>(row.Id, nameof(row.Step2Idx), $"{row.Step2Idx} is not a Level id");
            CheckFailureWindow<InfinityLevelTable>(g, row.Id, row.Step2FailureNum);
        }

        var dc = g.Table<DCLevelTable>();
        CheckIdsFromOne<DCLevelTable>(g, dc.ElementList.Keys, "daily-challenge");
        foreach (var row in dc.GetAllElement())
        {
            CheckStep<DCLevelTable>(g, row.Id, nameof(row.Content), row.Content, required: true);
            CheckSeeds<DCLevelTable>(g, row.Id, nameof(row.Seed), row.Seed);
        }

        var pk = g.Table<PKLevelDiffTable>();
        CheckIdsFromOne<PKLevelDiffTable>(g, pk.ElementList.Keys, "versus-level");
        foreach (var row in pk.GetAllElement()) CheckStep<PKLevelDiffTable>(g, row.Id, nameof(row.Content), row.Content, required: true);

        foreach (var row in g.Table<GuideTable>().GetAllElement())
            if (row.Type is < 0 or > 7) g.Fail<GuideTable>(row.Id, nameof(row.Type), $"{row.Type} is no guide (0 to 7)");
    }

    private static void CheckEconomy(GroupContext g)
    {
        foreach (var row in g.Table<ItemTable>().GetAllElement())
            if (!IsItemName(row.Name)) g.Fail<ItemTable>(row.Id, nameof(row.Name), $"unknown item name \"{row.Name}\"");

        var users = g.Table<UserTypeTable>();
        // Both segments must exist, and each ratio list must hold exactly a low and a high value.
        // Rows with other ids are not examined.
        foreach (int id in new[] { 1, 2 })
        {
            var row = users.ElementList.GetValueOrDefault(id);
            if (row == null) g.Fail<UserTypeTable>(null, "Id", $"player segment {id} has no row");
            else
            {
                if (row.DailyBonusRatio.Length != 2) g.Fail<UserTypeTable>(id, nameof(row.DailyBonusRatio), "needs exactly two values (low|high)");
                if (row.ChapterBonusRatio.Length != 2) g.Fail<UserTypeTable>(id, nameof(row.ChapterBonusRatio), "needs exactly two values (low|high)");
            }
        }
        if (g.Table<CashRewardAdjustTable>().ElementList.Count == 0) g.Fail<CashRewardAdjustTable>(null, "", "at least one row is needed");

        // The day rewards come in two separate sets, chosen by IsTimeItemOpen 0 or 1, and each
        // must be complete by itself.
        foreach (int set in new[] { 0, 1 })
        {
            var rows = g.Table<Daily7RewardsTable>().GetAllElement().Where(r => r.IsTimeItemOpen == set).ToList();
            int maxDay = rows.Count == 0 ? 0 : rows.Max(r => r.Days);
            if (maxDay == 0) g.Fail<Daily7RewardsTable>(null, "Days", $"no day rows for IsTimeItemOpen {set}");
            // Rows for days 1, 2 and 4 give maxDay 4 and a problem for day 3. Several rows may
            // share a day. With no rows maxDay is 0 and the loop does not run, so the problem
            // above stands alone.
            for (int d = 1; d <= maxDay; d++)
                if (!rows.Any(r => r.Days == d)) g.Fail<Daily7RewardsTable>(null, "Days", $"day {d} of IsTimeItemOpen {set} has no row (days run 1 to {maxDay})");
            if (!g.Table<DailyBonusTable>().GetAllElement().Any(r => r.IsTimeItemOpen == set))
                g.Fail<DailyBonusTable>(null, "IsTimeItemOpen", $"no rows for IsTimeItemOpen {set}");
        }
    }

    private static void CheckShop(GroupContext g)
    {
        var shop = g.Table<IapShopTable>();
        var names = shop.GetAllElement().Select(r => r.Name).ToHashSet(StringComparer.Ordinal);
        foreach (var product in g.Options.SettingProductNames)
            if (!names.Contains(product)) g.Fail<IapShopTable>(null, "Name", $"product \"{product}\" named by a setting has no row");
        // The product name may be empty only when LoopId is negative; a name that is filled in
        // must exist in the shop whatever the LoopId.
        foreach (var row in g.Table<EndlessTreasureTable>().GetAllElement())
            if ((row.IapShopId.Length > 0 || row.LoopId >= 0) && !names.Contains(row.IapShopId)) g.Fail<EndlessTreasureTable>(row.Id, nameof(row.IapShopId), $"\"{row.IapShopId}\" is not an IapShop product name");
        // A product a feature sells from its own window is no offer: an offer type on it would end the running offer when it is bought.
        var featureProducts = g.Options.SettingProductNames
            .Concat(g.Table<EndlessTreasureTable>().GetAllElement().Select(r => r.IapShopId).Where(n => n.Length > 0))
            .ToHashSet(StringComparer.Ordinal);
        // The pattern covers both offer types before the && applies, so either type is refused for
        // a feature product.
        foreach (var row in shop.GetAllElement())
            if (row.Type is IapShopElement.BeginnerOfferType or IapShopElement.SaleOfferType && featureProducts.Contains(row.Name))
                g.Fail<IapShopTable>(row.Id, nameof(row.Type), $"\"{row.Name}\" is sold from its own window, not as an offer: type {row.Type} is an offer type");
        // Passes the Name as the key, not an Id, so that Fail can find the line.
        foreach (var row in g.Table<PopupOrderTable>().GetAllElement())
            if (!g.Options.PopupNames.Contains(row.Name)) g.Fail<PopupOrderTable>(row.Name, nameof(row.Name), $"unknown popup name \"{row.Name}\"");
    }

    private static void CheckEvents(GroupContext g)
    {
        // Ids must be consecutive within each combination of the three fields, but may start
        // anywhere. Ids 11, 12 and 14 give one problem at 14; the loop goes on, so each further
        // gap is reported as well.
        foreach (var set in g.Table<GoldenTileTable>().GetAllElement().GroupBy(r => (r.IsTimeItemOpen, r.RewardGroup, r.EventId)))
        {
            var ids = set.Select(r => r.Id).OrderBy(i => i).ToList();
            for (int i = 1; i < ids.Count; i++)
                if (ids[i] != ids[i - 1] + 1)
                    g.Fail<GoldenTileTable>(ids[i], "Id", $"ids of event {set.Key.EventId}, group {set.Key.RewardGroup}, IsTimeItemOpen {set.Key.IsTimeItemOpen} must be consecutive ({ids[i - 1]} then {ids[i]})");
        }
        foreach (var row in g.Table<GoldenTileTable>().GetAllElement())
            if (row.EventId is not (1 or 2)) g.Fail<GoldenTileTable>(row.Id, nameof(row.EventId), $"{row.EventId} is no event (1 or 2)");

        // Each stage that occurs needs six combinations: ranks 1 to 3, each with FirstReward 0 and
        // 1. A stage with a single valid row therefore gives five problems. The stage numbers
        // themselves are not checked for gaps.
        var race = g.Table<CarRaceRewardTable>().GetAllElement();
        foreach (int stage in race.Select(r => r.Stage).Distinct())
            for (int rank = 1; rank <= 3; rank++)
                for (int first = 0; first <= 1; first++)
                    if (!race.Any(r => r.Stage == stage && r.Rank == rank && r.FirstReward == first))
                        g.Fail<CarRaceRewardTable>(null, "Rank", $"stage {stage} has no row for rank {rank} with FirstReward {first}");
        if (g.Table<BalloonRewardTable>().ElementList.Count == 0) g.Fail<BalloonRewardTable>(null, "", "at least one row is needed");
    }

    private static void CheckRoomsAndCards(GroupContext g)
    {
        var rooms = g.Table<RoomTable>();
        CheckIdsFromOne<RoomTable>(g, rooms.ElementList.Keys, "room");
        foreach (var row in rooms.GetAllElement())
            foreach (int m in row.Mutex)
                if (!rooms.HaveElement(m)) g.Fail<RoomTable>(row.Id, nameof(row.Mutex), $"{m} is not a Room id");
        foreach (var row in g.Table<FurnitureTable>().GetAllElement())
            if (!rooms.HaveElement(row.Belongs)) g.Fail<FurnitureTable>(row.Id, nameof(row.Belongs), $"{row.Belongs} is not a Room id");
        CheckIdsFromOne<ThemeTable>(g, g.Table<ThemeTable>().ElementList.Keys, "theme");

        var sets = g.Table<CardSetTable>();
        // CheckCells lets an empty chest name pass for any table; card sets are stricter.
        foreach (var row in sets.GetAllElement())
            if (row.BoxType.Length == 0) g.Fail<CardSetTable>(row.Id, nameof(row.BoxType), "every card set names a chest (box1 to box12)");
        foreach (var row in g.Table<CardTable>().GetAllElement())
            if (!sets.HaveElement(row.GroupId)) g.Fail<CardTable>(row.Id, nameof(row.GroupId), $"{row.GroupId} is not a CardSet id");
        var probs = g.Table<CardProbabilityTable>().GetAllElement();
        foreach (var row in probs)
            if (row.PackType is < 1 or > 3) g.Fail<CardProbabilityTable>(row.Id, nameof(row.PackType), $"{row.PackType} is no pack kind (1 to 3)");
        // a pack draws r from 1 to the sum of its weights, so each of the three packs needs a positive sum
        for (int packType = 1; packType <= 3; packType++)
            if (probs.Where(r => r.PackType == packType).Sum(r => (long)r.Weight) <= 0)
                g.Fail<CardProbabilityTable>(null, "Weight", $"pack kind {packType} has no rows with a positive weight");
        // The sorted grades must equal their positions counted from 1. Grades 1, 2, 2, 4 fail at
        // the third place, and the break suffices because the message lists them all.
        foreach (var pack in probs.GroupBy(r => r.PackType))
        {
            var stars = pack.Select(r => r.ExpStarNum).OrderBy(s => s).ToList();
            for (int i = 0; i < stars.Count; i++)
                if (stars[i] != i + 1)
                {
                    g.Fail<CardProbabilityTable>(null, "ExpStarNum", $"grades of pack kind {pack.Key} must run 1, 2, 3 ... without gaps or repeats (found {string.Join(",", stars)})");
                    break;
                }
        }
    }

    // Helpers applied to typed tables; T names the table in the message.
    private static void CheckIdsFromOne<T>(GroupContext g, IEnumerable<int> keys, string what) where T : TableBase
    {
        var sorted = keys.OrderBy(k => k).ToList();
        for (int i = 0; i < sorted.Count; i++)
            if (sorted[i] != i + 1)
            {
                g.Fail<T>(sorted[i], "Id", $"{what} ids must run 1 to {sorted.Count} without gaps (found {sorted[i]} at position {i + 1})");
                return;
            }
    }

    /// <summary>
    /// An empty layout is a fault just where one is required; anything else is judged by
    /// StepContentCheck, where null means sound.
    /// </summary>
    private static void CheckStep<T>(GroupContext g, int key, string column, string content, bool required) where T : TableBase
    {
        if (content.Length == 0)
        {
            if (required) g.Fail<T>(key, column, "the level layout is empty");
            return;
        }
        string? error = StepContentCheck.Check(content);
        if (error != null) g.Fail<T>(key, column, error);
    }

    // A seed list is what the offline seed tools write: "bar|seed" pairs of plain decimal digits joined by ",",
    // nothing else. The game's reader is more lenient (signs, blanks); the shipped cells must not rely on that.
    private static void CheckSeeds<T>(GroupContext g, int key, string column, string seeds) where T : TableBase
    {
        // An empty cell means no seeds. It has to be skipped here, because SeedListError would see
        // one empty pair in it.
        if (seeds.Length == 0) return;
        string? error = SeedListError(seeds);
        if (error != null) g.Fail<T>(key, column, error);
    }

    /// <summary>What is wrong with a seed-list cell, or null when it is sound.</summary>
    public static string? SeedListError(string seeds)
    {
        if (seeds.Any(char.IsWhiteSpace)) return $"seed list \"{seeds}\" holds a blank; write pairs as bar|seed joined by \",\" with no spaces";
        foreach (var pair in seeds.Split(','))
        {
            if (pair.Length == 0) return $"seed list \"{seeds}\" has an empty pair (a \",\" at its start or end, or two in a row)";
            var parts = pair.Split('|');
            if (parts.Length != 2 || parts.Any(p => p.Length == 0)) return $"seed pair \"{pair}\" must be two integers joined by \"|\" (pairs separated by \",\")";
            if (parts.Any(p => p[0] is '+' or '-')) return $"seed pair \"{pair}\" has a sign; bar size and seed are plain decimal digits";
            // The digit test lets a number of any length through; IsInt then refuses one beyond
            // the int range, such as 2147483648, so the int.Parse below cannot overflow.
            if (!parts.All(p => p.All(char.IsAsciiDigit)) || !parts.All(IsInt)) return $"seed pair \"{pair}\" must be two integers joined by \"|\" (pairs separated by \",\")";
            int bar = int.Parse(parts[0], CultureInfo.InvariantCulture);
            if (bar < 3) return $"seed pair \"{pair}\" has bar size {bar}; the generator needs at least 3";
        }
        return null;
    }

    /// <summary>
    /// Accepts "3-5" and also "4-4". A negative low bound cannot be written, since "-1-5" splits
    /// into three parts, and an empty cell fails as a single part. IsInt is evaluated before the
    /// int.Parse calls, which would throw on bad text.
    /// </summary>
    private static void CheckFailureWindow<T>(GroupContext g, int key, string window) where T : TableBase
    {
        var parts = window.Split('-');
        if (parts.Length != 2 || !parts.All(IsInt) || int.Parse(parts[0], CultureInfo.InvariantCulture) > int.Parse(parts[1], CultureInfo.InvariantCulture))
            g.Fail<T>(key, "Step2FailureNum", $"\"{window}\" must be low-high, two integers with low <= high");
    }

    /// <summary>
    /// Allows a leading sign but no blanks or group separators, and is false for empty text and for
    /// values outside the int range. Callers use it as the guard before int.Parse.
    /// </summary>
    internal static bool IsInt(string s) => s.Length > 0 && int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _);
}
