/*
 * Turns the room catalog into three tab-separated tables and one zip bundle per room. Plan comes
 * first: it numbers the rooms, parses their furniture text into placed pieces and prices them, and
 * everything after reads that plan. Tables writes it out as text, while Bundle draws the pictures
 * through RoomArt and the furniture kinds and describes the nodes in JSON. Tables and bundles meet
 * through names and paths, so TransName, Folder and the asset paths must stay in step. Output has
 * to repeat byte for byte, hence the hashed choices, ordinal sorting and fixed time stamp.
 */
using System.Globalization;
using System.IO.Compression;
using System.Text;
using System.Text.Json.Nodes;
using SkiaSharp;

namespace Tilevale.Tools.Rooms;

/// <summary>
/// X and CentreY are the piece's centre in picture pixels, y running down. FurnitureId is 0 until
/// Plan numbers the pieces at its end. A higher Layer puts the piece later in the template's child
/// list.
/// </summary>
internal sealed record PlannedPiece(int FurnitureId, string TransName, FurKind Kind, float X, float CentreY, float Layer);

/// <summary>
/// One purchase. Order counts from 1 within the room. Group is 0 for a single piece, otherwise it
/// numbers the room's multi-piece purchases 1, 2 and so on. Pieces is a list because Plan replaces
/// its elements in place.
/// </summary>
internal sealed record PlannedGroup(int Order, int Group, int Styles, int Price, List<PlannedPiece> Pieces);

/// <summary>
/// Position is the unlock order and Id the table key; they differ for the first 37 rooms, so sort
/// by the one that is meant.
/// </summary>
internal sealed record PlannedRoom(int Id, int Position, int GroupId, RoomDef Def, List<PlannedGroup> Groups)
{
    public string Folder => "assets/rooms/" + Def.Name.ToLowerInvariant();
    /// <summary>
    /// The paths in the table keep the case of the name, whereas bundle entries use the lower-case
    /// Folder and end in ".prefab.json". A change to one side needs the same change on the other.
    /// </summary>
    public string RoomAssetPath => $"Assets/Rooms/{Def.Name}/{Def.Name}.prefab";
    public string LightAssetPath => $"Assets/Rooms/{Def.Name}/light.prefab";
}

/// <summary>
/// `rooms`: the Room, RoomGroup and Furniture tables (content/tables/0) and one content bundle per room
/// (art/bundles/Rooms/&lt;RoomName&gt; with bundle_list.txt), all drawn and laid out from the room catalog, the
/// same bytes every run. A bundle holds, lower-cased: the room template "assets/rooms/&lt;room&gt;/&lt;room&gt;.prefab"
/// (its "bg" child and one node per piece named by TransName, each with "furniture" and "btn" children), the light
/// template "light.prefab", per piece and style s the template "fur_prefab/&lt;piece&gt;_&lt;s&gt;.prefab" showing the
/// picture "fur_sprite/&lt;piece&gt;_&lt;s&gt;.png" (style 0 the unbought outline), per group and style s ≥ 1 the icon
/// "fur_icon/&lt;piece&gt;_&lt;s&gt;.png", and the pictures "bg.png", "light.png" and "fur_btn.png".
/// </summary>
public static class RoomsCommand
{
    /// <summary>
    /// Position 1 takes id 37, positions 2 to 37 take 1 to 36, and from 38 on the id equals the
    /// position, so no id occurs twice.
    /// </summary>
    public const int FirstRoomId = 37;
    public const string BundleListName = "bundle_list.txt";
    private static readonly DateTimeOffset EntryTime = new(2024, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public static int Run(string[] args) =>
        ToolOptions.RunGenerator(args, "rooms", o => Generate(Path.Combine(o.Root, "content", "tables", "0"), Path.Combine(o.ArtDir, "bundles", "Rooms")));

    /// <summary>Writes the three tables into tablesDir and the bundles with their list into bundlesDir; returns the files written.</summary>
    public static IReadOnlyList<string> Generate(string tablesDir, string bundlesDir)
    {
        // Planning comes before any directory or file is touched, so a mistake in the furniture
        // text stops the run with the old output intact. Later on files are overwritten one by one
        // and none is deleted.
        var rooms = Plan();
        Directory.CreateDirectory(tablesDir);
        Directory.CreateDirectory(bundlesDir);
        var written = new List<string>();
        foreach (var (name, text) in Tables(rooms))
        {
            string path = Path.Combine(tablesDir, name);
            File.WriteAllText(path, text, new UTF8Encoding(false));
            written.Add(path);
        }
        foreach (var room in rooms.OrderBy(r => r.Position))
        {
            string path = Path.Combine(bundlesDir, room.Def.Name);
            File.WriteAllBytes(path, Bundle(room));
            written.Add(path);
        }
        string list = Path.Combine(bundlesDir, BundleListName);
        // Lists the names in unlock order, without a newline at the end. It is written after the
        // bundles, so a run that fails while drawing leaves the previous list.
        File.WriteAllText(list, string.Join("\n", rooms.OrderBy(r => r.Position).Select(r => r.Def.Name)), new UTF8Encoding(false));
        written.Add(list);
        return written;
    }

    /// <summary>Room id of the n-th room to unlock (1-based): the first is the default room, the rest fill the ids in turn.</summary>
    internal static int IdOfPosition(int position, int count) =>
        position == 1 ? FirstRoomId : position - 1 < FirstRoomId ? position - 1 : position;

    /// <summary>
    /// Works in two passes: unlock order settles positions, ids and prices, then id order hands out
    /// the furniture ids.
    /// </summary>
    internal static List<PlannedRoom> Plan()
    {
        var rooms = new List<PlannedRoom>();
        int count = RoomCatalog.Groups.Sum(g => g.Rooms.Length);
        int position = 0;
        for (int gi = 0; gi < RoomCatalog.Groups.Length; gi++)
            foreach (var def in RoomCatalog.Groups[gi].Rooms)
            {
                position++;
                rooms.Add(new PlannedRoom(IdOfPosition(position, count), position, gi + 1, def, PlanGroups(def, position)));
            }
        // furniture ids run through the rooms in id order, so each room's rows are consecutive
        int furId = 0;
        // Kitchen, at position 2, has id 1, so its counter gets furniture id 1, while LivingRoom
        // with id 37 is numbered after 36 others. Adding a piece therefore shifts the ids of all
        // that follow. The inner loop runs by index because it replaces list elements.
        foreach (var room in rooms.OrderBy(r => r.Id))
            foreach (var g in room.Groups)
                for (int i = 0; i < g.Pieces.Count; i++)
                    g.Pieces[i] = g.Pieces[i] with { FurnitureId = ++furId };
        return rooms;
    }

    /// <summary>
    /// Base price by place in the room, so later purchases cost more. It has ten entries, as many
    /// as a room may have groups.
    /// </summary>
    private static readonly int[] PriceSteps = [1, 1, 2, 2, 3, 3, 4, 4, 5, 5];

    private static List<PlannedGroup> PlanGroups(RoomDef def, int position)
    {
        var groups = new List<PlannedGroup>();
        var names = new Dictionary<string, int>(StringComparer.Ordinal);
        var tokens = def.Pieces.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // Counted over the whole room beforehand, so that the first of several also gets a number:
        // two chairs become chair_1 and chair_2, a lone stove stays "stove". The lookup further
        // down uses kind.Name, which must equal the word before the "@".
        var kindCount = tokens.SelectMany(t => t.Split('+')).GroupBy(p => p.Split('@')[0]).ToDictionary(g => g.Key, g => g.Count());
        int multi = 0;
        for (int i = 0; i < tokens.Length; i++)
        {
            var parts = tokens[i].Split('+');
            var pieces = new List<PlannedPiece>();
            foreach (var part in parts)
            {
                var (kind, x, y, layer) = ParsePiece(part, def.Name);
                int n = names[kind.Name] = names.GetValueOrDefault(kind.Name) + 1;
                string trans = kindCount[kind.Name] > 1 ? $"{kind.Name}_{n}" : kind.Name;
                pieces.Add(new PlannedPiece(0, trans, kind, x, y, layer));
            }
            int order = i + 1;
            // Hash and place decide between three and four styles, so renaming a room or
            // reordering its pieces can change the number.
            int styles = (RoomArt.Hash(def.Name + order) % 3 == 0) ? 4 : 3;
            // The factor rises by one every five rooms through integer division: at position 12
            // the sixth group costs 3 * (1 + 11 / 5) = 9. The clamp lets an eleventh group get as
            // far as the range check below, which names the room, instead of failing on the index.
            int price = PriceSteps[Math.Min(i, PriceSteps.Length - 1)] * (1 + (position - 1) / 5);
            groups.Add(new PlannedGroup(order, parts.Length > 1 ? ++multi : 0, styles, price, pieces));
        }
        if (groups.Count is < 6 or > 10) throw new InvalidOperationException($"room {def.Name} has {groups.Count} furniture groups (6 to 10)");
        return groups;
    }

    /// <summary>
    /// Reads one piece, such as "chair@180,f": x becomes 360 + (180 - 360) * 0.8 = 216, the
    /// baseline 860, the centre 860 less half the chair's height, and the layer 3.86. Unknown kinds
    /// and options throw with the room's name.
    /// </summary>
    private static (FurKind Kind, float X, float CentreY, float Layer) ParsePiece(string text, string room)
    {
        var opts = text.Split(',');
        var head = opts[0].Split('@');
        if (head.Length != 2 || !FurnitureArt.Kinds.TryGetValue(head[0], out var kind))
            throw new InvalidOperationException($"room {room}: unknown piece '{text}'");
        // the home page shows the middle 540 of the 720 pixels across: pull the pieces in towards it
        float x = RoomArt.BgW / 2f + (float.Parse(head[1], CultureInfo.InvariantCulture) - RoomArt.BgW / 2f) * 0.8f;
        // Null means that no y was given, so each anchor can supply its own default and an
        // explicit 0 still counts.
        float? y = null;
        float row = 0;
        foreach (var o in opts.Skip(1))
        {
            if (o == "f") row = 2;
            else if (o == "m") row = 1;
            else if (o.StartsWith("y=", StringComparison.Ordinal)) y = float.Parse(o[2..], CultureInfo.InvariantCulture);
            else throw new InvalidOperationException($"room {room}: unknown option '{o}' in '{text}'");
        }
        // Layers order the pieces from back to front: wall 0, rug 1, ceiling 2, standing from 3
        // up. For wall pieces and rugs y is the centre, for standing ones the bottom edge.
        return kind.Anchor switch
        {
            Anchor.Wall => (kind, x, y ?? 330, 0),
            Anchor.Rug => (kind, x, y ?? 800, 1),
            Anchor.Ceiling => (kind, x, 40 + kind.H / 2f, 2),
            _ => ((Func<(FurKind, float, float, float)>)(() =>
            {
                // An explicit y replaces the row entirely. Adding a thousandth of the baseline
                // sorts standing pieces by depth: 3.70 for the back row, 3.78 for the middle, 3.86
                // for the front.
                float baseline = y ?? (row == 2 ? 860 : row == 1 ? 780 : 700);
                return (kind, x, baseline - kind.H / 2f, 3 + baseline / 1000f);
            }))(),
        };
    }

    // ---- tables ----

    /// <summary>Coins a finished room pays, at least, per star of its price.</summary>
    public const int StarCoins = 25;

    private static readonly string[][] Rewards = [["Cash", "Hint"], ["Cash", "Shuffle"], ["Cash", "Undo"], ["Cash", "CardPack1"]];

    /// <summary>
    /// An iterator, but all three texts are built before the first is handed out, so Generate has
    /// written nothing yet if building one fails.
    /// </summary>
    internal static IEnumerable<(string Name, string Text)> Tables(List<PlannedRoom> rooms)
    {
        var room = new StringBuilder("Id\tPriority\tMutex\ttitle\tRemote\tRoomName\tRoomAssetPath\tLightAssetPath\tUnlockOrder\tRewardType\tRewardNum\n");
        foreach (var r in rooms.OrderBy(r => r.Id))
        {
            // The pairs repeat every four positions: 1 and 5 give a hint, 4 and 8 a card pack.
            var types = Rewards[(r.Position - 1) % Rewards.Length];
            // A room pays at least StarCoins coins for each star it costs: with the chapter chest this keeps a player
            // who does not pay in a continue or a booster every few levels (content/ECONOMY.md).
            int cash = Math.Max(200 + r.Position * 25, StarCoins * r.Groups.Sum(g => g.Price));
            // Boosters grow by one every ten positions, so position 10 gives two; a card pack
            // stays at one.
            int second = types[1] == "CardPack1" ? 1 : 1 + r.Position / 10;
            // LivingRoom has eight groups priced 1, 1, 2, 2, 3, 3, 4, 4, in total 20, so its cash
            // is 500, the larger of 225 and 20 * 25.
            room.Append(CultureInfo.InvariantCulture, $"{r.Id}\t1\t\t{r.Def.Term}\t{(r.GroupId <= 2 ? 0 : 1)}\t{r.Def.Name}\t{r.RoomAssetPath}\t{r.LightAssetPath}\t{r.Position}\t{string.Join('|', types)}\t{cash}|{second}\n");
        }
        var group = new StringBuilder("Id\ttitle\tBgColor\tUnlockOrder\n");
        for (int i = 0; i < RoomCatalog.Groups.Length; i++)
            group.Append(CultureInfo.InvariantCulture, $"{i + 1}\t{RoomCatalog.Groups[i].Term}\t{i % 2 + 1}\t{i + 1}\n");
        var fur = new StringBuilder("Id\tBelongs\tOrder\tTransName\tGroup\tUnlockNum\n");
        // Writes one row per piece, so the pieces of a joint purchase repeat the same Order, Group
        // and price. Adding up UnlockNum over rows would count such a purchase more than once.
        foreach (var r in rooms.OrderBy(r => r.Id))
            foreach (var g in r.Groups)
                foreach (var p in g.Pieces)
                    fur.Append(CultureInfo.InvariantCulture, $"{p.FurnitureId}\t{r.Id}\t{g.Order}\t{p.TransName}\t{g.Group}\t{g.Price}\n");
        yield return ("Room.tsv", room.ToString());
        yield return ("RoomGroup.tsv", group.ToString());
        yield return ("Furniture.tsv", fur.ToString());
    }

    // ---- bundles ----

    private const int Pad = 4;

    /// <summary>The style's materials of a group: one per slot of the kind, turned through the family by style.</summary>
    internal static Mat[] StyleMats(RoomDef def, PlannedGroup g, FurKind kind, int style)
    {
        // The hash covers room and group but not the piece, so pieces bought together start from
        // the same number and match.
        uint h = RoomArt.Hash(def.Name + "/" + g.Order);
        var mats = new Mat[kind.Slots.Length];
        for (int j = 0; j < mats.Length; j++)
        {
            var fam = kind.Slots[j];
            int step = fam.Length >= 7 ? 3 : 1;
            // With h = 100, slot 0 and a family of eight, styles 1, 2 and 3 pick entries 4, 7 and
            // 2. Style 0 uses the materials of style 1. A family must not be empty, or the
            // remainder divides by zero.
            mats[j] = fam[(int)((h / (uint)(j + 1) + (uint)(j * 5) + (uint)((Math.Max(style, 1) - 1) * step)) % (uint)fam.Length)];
        }
        return mats;
    }

    /// <summary>
    /// Pads the bitmap by four pixels on each side and shifts the canvas, so a kind draws from 0 to
    /// W and H and a line on its edge is not cut off. The caller disposes the result.
    /// </summary>
    internal static SKBitmap DrawLook(RoomDef def, PlannedGroup g, PlannedPiece p, int style)
    {
        var bmp = new SKBitmap(p.Kind.W + Pad * 2, p.Kind.H + Pad * 2, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var c = new SKCanvas(bmp);
        c.Clear(SKColors.Transparent);
        c.Translate(Pad, Pad);
        // The seed leaves out the style, so all looks of a piece start from the same random
        // sequence.
        var fur = new Fur(c, StyleMats(def, g, p.Kind, style), style == 0, RoomArt.Hash(def.Name + p.TransName));
        p.Kind.Draw(fur, p.Kind.W, p.Kind.H);
        return bmp;
    }

    /// <summary>
    /// Collects the files in a dictionary sorted by ordinal name, so the order in which they are
    /// added does not affect the zip.
    /// </summary>
    internal static byte[] Bundle(PlannedRoom room)
    {
        var entries = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        string dir = room.Folder;
        using (var bg = RoomArt.Background(room.Def)) entries[dir + "/bg.png"] = Png(bg);
        using (var light = RoomArt.Light(room.Def)) entries[dir + "/light.png"] = Png(light);
        using (var btn = RoomArt.BuyButton()) entries[dir + "/fur_btn.png"] = Png(btn);
        // The 180 by 240 picture is shown at 1440 by 1920, eight times its size. It does not take
        // clicks, and neither does the background.
        entries[dir + "/light.prefab.json"] = Json(Doc("Light", 0, 0, RoomArt.BgW * 2, RoomArt.BgH * 2, dir + "/light", raycast: false));

        var pieces = new List<(PlannedPiece P, JsonObject Node)>();
        foreach (var g in room.Groups)
            for (int pi = 0; pi < g.Pieces.Count; pi++)
            {
                var p = g.Pieces[pi];
                // Runs from 0 up to and including Styles, so a group with three styles has four
                // looks, the first being the unbought outline.
                for (int s = 0; s <= g.Styles; s++)
                {
                    using var look = DrawLook(room.Def, g, p, s);
                    string stem = $"{p.TransName}_{s}";
                    entries[$"{dir}/fur_sprite/{stem}.png"] = Png(look);
                    entries[$"{dir}/fur_prefab/{stem}.prefab.json"] = Json(Doc(stem, 0, 0, look.Width * 2, look.Height * 2, $"{dir}/fur_sprite/{stem}"));
                    // A group has one icon per bought style, taken from its first piece, whatever
                    // else belongs to it.
                    if (pi == 0 && s >= 1)
                    {
                        using var icon = RoomArt.Icon(look);
                        entries[$"{dir}/fur_icon/{stem}.png"] = Png(icon);
                    }
                }
                float w = (p.Kind.W + Pad * 2) * 2, h = (p.Kind.H + Pad * 2) * 2;
                // Turns picture pixels into units measured from the middle, doubled and with y
                // pointing up: x 216 and centre 330 become (-288, 300). The "furniture" child
                // stretches over the whole node. The button sits in the middle, but to the right
                // on rugs and a quarter of the height lower on ceiling pieces.
                var node = new JsonObject
                {
                    ["name"] = p.TransName,
                    ["position"] = Vec((p.X - RoomArt.BgW / 2f) * 2, (RoomArt.BgH / 2f - p.CentreY) * 2),
                    ["size"] = Vec(w, h),
                    ["children"] = new JsonArray
                    {
                        new JsonObject { ["name"] = "furniture", ["anchorMin"] = Vec(0, 0), ["anchorMax"] = Vec(1, 1), ["size"] = Vec(0, 0) },
                        Doc("btn", p.Kind.Anchor == Anchor.Rug ? w * 0.34f : 0, p.Kind.Anchor == Anchor.Ceiling ? -h * 0.25f : 0, 112, 112, dir + "/fur_btn"),
                    },
                };
                pieces.Add((p, node));
            }
        var children = new JsonArray { Doc("bg", 0, 0, RoomArt.BgW * 2, RoomArt.BgH * 2, dir + "/bg", raycast: false) };
        // Children follow the background from the farthest layer to the nearest, and X settles
        // ties so that the order is fixed.
        foreach (var (_, node) in pieces.OrderBy(x => x.P.Layer).ThenBy(x => x.P.X)) children.Add(node);
        var template = new JsonObject { ["name"] = room.Def.Name, ["size"] = Vec(RoomArt.BgW * 2, RoomArt.BgH * 2), ["children"] = children };
        entries[$"{dir}/{room.Def.Name.ToLowerInvariant()}.prefab.json"] = Json(template);
        return Zip(entries);
    }

    /// <summary>
    /// Rounding to two decimals keeps float noise such as that from the 0.8 scaling out of the
    /// JSON.
    /// </summary>
    private static JsonArray Vec(float x, float y) => new(ToolJson.Number(Math.Round(x, 2)), ToolJson.Number(Math.Round(y, 2)));

    /// <summary>
    /// Describes a node with a single image. raycastTarget is written only to switch it off, so its
    /// absence stands for clickable.
    /// </summary>
    private static JsonObject Doc(string name, float x, float y, float w, float h, string sprite, bool raycast = true)
    {
        var image = new JsonObject { ["type"] = "Image", ["sprite"] = sprite };
        if (!raycast) image["raycastTarget"] = false;
        return new JsonObject { ["name"] = name, ["position"] = Vec(x, y), ["size"] = Vec(w, h), ["components"] = new JsonArray { image } };
    }

    private static byte[] Json(JsonObject o) => ToolJson.Bytes(o);

    private static byte[] Png(SKBitmap bitmap)
    {
        using var pixmap = bitmap.PeekPixels() ?? throw new InvalidOperationException("bitmap has no pixels");
        using var data = pixmap.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 9))
            ?? throw new InvalidOperationException("PNG encoding failed");
        // Copies the bytes out before the encoder's data is disposed.
        return data.ToArray();
    }

    /// <summary>A zip of stored entries in name order with one fixed time stamp: the same bytes for the same content.</summary>
    private static byte[] Zip(SortedDictionary<string, byte[]> entries)
    {
        using var ms = new MemoryStream();
        // The archive writes its directory of entries when it is disposed, so this block has to
        // end before the stream is read; leaveOpen keeps the stream usable afterwards.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, data) in entries)
            {
                var e = zip.CreateEntry(name, CompressionLevel.NoCompression);
                // Replaces the current time that a new entry would carry. It must be set before
                // Open, since an archive in Create mode refuses the change once writing has begun.
                e.LastWriteTime = EntryTime;
                // Closed at the end of each round, because Create mode allows only one open entry
                // at a time.
                using var s = e.Open();
                s.Write(data);
            }
        return ms.ToArray();
    }
}
