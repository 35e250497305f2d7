/*
 * Fills the gallery's sprite pages: tiles, icons, UI, 9-slice, avatars and scenes. Build hands
 * each page method its scroll content node and the shared Atlases, and most start with Missing,
 * which leaves a note and ends the page when the atlas did not load. A page then nests
 * Grid(Section(...)) and adds one cell per sprite, and the page's vertical layout stacks sections
 * in the order they are made. Section heights are worked out beforehand from row counts, not
 * measured from the cells, so rows, columns, cell height and gap have to agree between the Section
 * and Grid calls.
 */
using static Tilevale.Engine.UI.Widgets.WidgetKit;

namespace Tilevale.DevTools;

public static partial class ArtGallery
{
    // Tile plate geometry in source pixels: the face sits centred on the plate's top face.
    public const float PlateW = 132, PlateH = 130, FaceSize = 104, FaceX = 14, FaceY = 7;
    private const float SectionTitle = 40, LabelH = 22;

    // tiles ------------------------------------------------------------------------------------------------

    private static void BuildTiles(Node page, Atlases atlases)
    {
        if (Missing(page, atlases, "tiles")) return;
        // Sheet order is kept for the numbered faces. The three extra names go last, and OfType
        // drops any that the atlas lacks, so the list holds no nulls.
        var faces = atlases.InOrder("tiles").Where(s => IsFace(s.Name)).ToList();
        faces.AddRange(new[] { "golden_face", "collect_coffee", "collect_cake" }.Select(n => atlases.Sprite("tiles", n)).OfType<Sprite>());
        var plate = atlases.Sprite("tiles", "plate_normal");
        var golden = atlases.Sprite("tiles", "plate_golden");
        // The golden face is the exception; the collect faces share plate_normal with the numbered
        // ones.
        Sprite? PlateFor(Sprite face) => face.Name == "golden_face" ? golden : plate;

        // Eight plates of 132 fill the 1056 pixels left between the page margins (1080 - 2 x 12).
        // Six rows reserve room for 48 cells; the number is fixed here, so a larger set of faces
        // needs a higher row count.
        var full = Grid(Section(page, "Faces", $"Tile faces on plate_normal ({faces.Count(f => IsFace(f.Name))} kinds; golden face on plate_golden; collect faces)", 6, PlateH + LabelH, 4),
            8, new Vector2(PlateW, PlateH + LabelH), new Vector2(0, 4));
        foreach (var f in faces)
        {
            var cell = TileCell(full, f.Name, f, PlateFor(f), null, 1f);
            Caption(cell, f.Name, 17);
        }

        // Half-size plates are 66 wide, so 16 fit in the same 1056 pixels and three rows again
        // hold 48. There are no captions, so the row height leaves out LabelH.
        var half = Grid(Section(page, "Half", "Half size, as dense boards show them", 3, PlateH / 2, 4), 16, new Vector2(PlateW / 2, PlateH / 2), new Vector2(0, 4));
        foreach (var f in faces) TileCell(half, f.Name, f, PlateFor(f), null, 0.5f);

        // As the board draws a covered tile: the plate with its drop shadow baked in (plate_normal_drop,
        // plate_golden_drop) and the face, both tinted by the cover.
        var covered = Grid(Section(page, "Covered", "Covered tiles as the board draws them: plate_normal_drop / plate_golden_drop and face, tinted", 1, PlateH, 0),
            8, new Vector2(PlateW, PlateH), Vector2.Zero);
        var normalDrop = atlases.Sprite("tiles", "plate_normal_drop");
        var goldenDrop = atlases.Sprite("tiles", "plate_golden_drop");
        // Seven faces plus the golden one make exactly the eight cells of this single row.
        foreach (var f in faces.Take(7).Append(faces.First(f => f.Name == "golden_face")))
        {
            var cell = TileCell(covered, f.Name, f, f.Name == "golden_face" ? goldenDrop : normalDrop, null, 1f);
            var tint = Board.TileView.CoverTint(1f);
            // The search covers the cell's children, so plate and face get the same tint without
            // being named.
            foreach (var img in cell.GetComponentsInChildren<Image>()) img.Color = tint;
            // The drop plates reach right and down by the shadow's offset (the cell is placed by its top left).
            cell.Find("Plate")!.SizeDelta = new Vector2(PlateW + Board.TileView.DropOffset.X, PlateH - Board.TileView.DropOffset.Y);
        }

        BuildTileStates(Section(page, "States", "Plates, states and the golden flag with its fill mask", 1, 146 + LabelH, 0), atlases, plate, golden);
    }

    /// <summary>
    /// The digit test separates faces from other sprites with the same prefix: tile_00 passes,
    /// tile_shadow, tile_select and tile_hint do not. The length check comes before the index, so
    /// the bare name "tile_" gives false instead of throwing.
    /// </summary>
    private static bool IsFace(string name) => name.StartsWith("tile_", StringComparison.Ordinal) && name.Length > 5 && char.IsAsciiDigit(name[5]);

    /// <summary>
    /// Uses a horizontal layout in place of Grid because the cells differ in width. With child
    /// control off, each keeps its own SizeDelta: three of 132, two of 148, two of 70 and one of
    /// 132, plus seven gaps of 10, come to 1034 of the 1056 available. The height of 146 is that of
    /// the select and hint glows, the tallest images in the row.
    /// </summary>
    private static void BuildTileStates(Node area, Atlases atlases, Sprite? plate, Sprite? golden)
    {
        var row = area.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 10; row.ChildControlWidth = false; row.ChildControlHeight = false; row.ChildAlignment = TextAnchor.UpperCenter;
        var face = atlases.Sprite("tiles", "tile_00");
        var goldenFace = atlases.Sprite("tiles", "golden_face");

        foreach (var name in new[] { "plate_normal", "plate_golden", "tile_shadow" })
        {
            var cell = new Node(name, area) { SizeDelta = new Vector2(PlateW, 146 + LabelH) };
            // the shadow is a dark veil, so it is shown over a bare plate
            if (name == "tile_shadow") AddImage(cell, "Plate", plate, new Vector2(PlateW, PlateH), new Vector2(0, 8));
            AddImage(cell, "Image", atlases.Sprite("tiles", name), new Vector2(PlateW, PlateH), new Vector2(0, 8));
            Caption(cell, name == "tile_shadow" ? "tile_shadow on plate" : name, 17);
        }
        foreach (var name in new[] { "tile_select", "tile_hint" })
        {
            var cell = new Node(name, area) { SizeDelta = new Vector2(148, 146 + LabelH) };
            // The glow is 148 x 146 and the plate 132 x 130, so an offset of 8 each way centres
            // the tile inside it. AnchoredPosition has y pointing up, hence -8 here, where
            // AddImage would take +8 for the same shift.
            TileCell(cell, "Tile", face, plate, null, 1f).AnchoredPosition = new Vector2(8, -8);
            AddImage(cell, "Glow", atlases.Sprite("tiles", name), new Vector2(148, 146), Vector2.Zero);
            Caption(cell, name, 17);
        }
        foreach (var name in new[] { "golden_flag", "golden_mask" })
        {
            var cell = new Node(name, area) { SizeDelta = new Vector2(70, 146 + LabelH) };
            // Centres the 48 x 56 image in the cell: (70 - 48) / 2 = 11 and (146 - 56) / 2 = 45.
            var img = AddImage(cell, "Image", atlases.Sprite("tiles", name), new Vector2(48, 56), new Vector2(11, 45));
            img.Node.Pivot = new Vector2(0, 1);
            Caption(cell, name, 14);
        }
        // A golden tile one step in: the mask over the flag is filled to 1 - 0.25 x step.
        var tile = new Node("golden_tile", area) { SizeDelta = new Vector2(PlateW, 146 + LabelH) };
        var t = TileCell(tile, "Tile", goldenFace, golden, null, 1f);
        t.AnchoredPosition = new Vector2(0, -8);
        // Parented to the tile, so it moves with it. The flag spans x 86 to 134, 2 pixels past the
        // plate's right edge, and starts 6 above its top, which the tile's 8 pixel drop leaves
        // room for. The mask below must keep the same size and position to cover it exactly.
        AddImage(t, "Flag", atlases.Sprite("tiles", "golden_flag"), new Vector2(48, 56), new Vector2(PlateW - 46, -6));
        var mask = AddImage(t, "Mask", atlases.Sprite("tiles", "golden_mask"), new Vector2(48, 56), new Vector2(PlateW - 46, -6));
        mask.Type = ImageType.Filled; mask.FillMethod = FillMethod.Vertical; mask.FillOrigin = 1; mask.FillAmount = 0.75f;
        Caption(tile, "golden, step 1", 17);
    }

    /// <summary>A plate with its face (and shadow) at <paramref name="scale"/> of source size, top-left in its cell.</summary>
    private static Node TileCell(Node parent, string name, Sprite? face, Sprite? plate, Sprite? shadow, float scale)
    {
        var cell = Place(new Node(name, parent), new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(PlateW, PlateH) * scale);
        AddImage(cell, "Plate", plate, new Vector2(PlateW, PlateH) * scale, Vector2.Zero);
        AddImage(cell, "Face", face, new Vector2(FaceSize, FaceSize) * scale, new Vector2(FaceX, FaceY) * scale);
        if (shadow != null) AddImage(cell, "Shadow", shadow, new Vector2(PlateW, PlateH) * scale, Vector2.Zero);
        return cell;
    }

    // icons, ui, rank, backgrounds -------------------------------------------------------------------------

    private static readonly (string Title, Func<string, bool> Takes)[] IconGroups =
    [
        ("Items (clock badge on timed kinds)", n => n.StartsWith("item_", StringComparison.Ordinal)),
        ("Chests box1 to box12", n => n.StartsWith("box", StringComparison.Ordinal)),
        ("League badges", n => n.StartsWith("league_", StringComparison.Ordinal)),
    ];

    private static void BuildIcons(Node page, Atlases atlases)
    {
        if (Missing(page, atlases, "common")) return;
        var all = atlases.InOrder("common");
        // Whatever no group claims goes into the first section, so a sprite with a new kind of
        // name still appears on the page.
        var rest = all.Where(s => !IconGroups.Any(g => g.Takes(s.Name))).ToList();
        SpriteGrid(page, "Marks", "Coins, stars, marks and medals", rest, 7, 132, 170);
        foreach (var (title, takes) in IconGroups)
            SpriteGrid(page, title.Split(' ')[0], title, all.Where(s => takes(s.Name)).ToList(), 7, 132, 170);
    }

    private static void BuildUi(Node page, Atlases atlases)
    {
        if (Missing(page, atlases, "ui")) return;
        SpriteGrid(page, "Sprites", "UI chrome at source size (the 9-slice page stretches it)", atlases.InOrder("ui"), 7, 130, 166);
        // BuildDialog places its pieces around the centre of this area, so the height of 640
        // belongs to its offsets: the panel and ribbon reach from -310 to 300, inside the 320 on
        // either side.
        BuildDialog(Section(page, "InUse", "In use: a dialog built from the chrome", 1, 640, 0), atlases);
    }

    private static void BuildRank(Node page, Atlases atlases)
    {
        if (Missing(page, atlases, "rank")) return;
        SpriteGrid(page, "Sprites", "Rank avatars and frames", atlases.InOrder("rank"), 7, 144, 180);
        var frames = Grid(Section(page, "Framed", "Avatars in golden_frame and avatar_frame", 2, 150, 8), 7, new Vector2(144, 150), new Vector2(8, 8));
        foreach (var frame in new[] { "golden_frame", "avatar_frame" })
            for (int i = 1; i <= 7; i++)
            {
                var cell = new Node($"{frame}_{i}", frames);
                // The golden row shows avatar1 to avatar7 and the second row avatar8 to avatar14.
                // The avatar is 128 wide and the frame 144, so an inset of 8 centres it; the frame
                // is added second to lie on top.
                AddImage(cell, "Avatar", atlases.Sprite("rank", "avatar" + (frame == "golden_frame" ? i : i + 7)), new Vector2(128, 128), new Vector2(8, 8));
                AddImage(cell, "Frame", atlases.Sprite("rank", frame), new Vector2(144, 144), Vector2.Zero);
            }
    }

    private static void BuildScenes(Node page, Atlases atlases)
    {
        // GameBg decides whether the page is built. The two theme atlases are not tested: InOrder
        // gives an empty list for a missing one, and its section is then a title over an area of
        // no height.
        if (Missing(page, atlases, "GameBg")) return;
        SpriteGrid(page, "Backgrounds", "Theme backgrounds: home (main_) and gameplay (bg_) pictures", atlases.InOrder("GameBg"), 8, 200, 232);
        SpriteGrid(page, "Previews", "Theme previews", atlases.InOrder("theme_show"), 8, 200, 232);
        SpriteGrid(page, "Icons", "Theme icons", atlases.InOrder("theme_icon"), 8, 112, 146);
    }

    /// <summary>A titled grid of cells, each a sprite shown at source size (shrunk to fit its box) over a
    /// rounded backing, its name beneath.</summary>
    private static void SpriteGrid(Node page, string name, string title, IReadOnlyList<Sprite> sprites, int columns, float box, float cellH)
    {
        float cellW = (1080 - 2 * Margin - (columns - 1) * 4) / columns;
        // Division rounded up: 15 sprites in 7 columns give (15 + 6) / 7 = 3 rows, and an empty
        // list gives 0.
        int rows = (sprites.Count + columns - 1) / columns;
        var grid = Grid(Section(page, name, title, rows, cellH, 4), columns, new Vector2(cellW, cellH), new Vector2(4, 4));
        foreach (var s in sprites)
        {
            var cell = new Node(s.Name, grid);
            var bg = Stretch(new Node("Backing", cell), bottom: LabelH + 4);
            var bi = bg.AddComponent<Image>(); bi.Color = CellColor; bi.RaycastTarget = false;
            // The cap of 1 means small sprites are not enlarged. A 264 x 132 sprite in a box of
            // 132 gets k = 0.5 and shows at 132 x 66; in a cell 170 high its top is then at (170 -
            // 22 - 4 - 66) / 2 = 39, centred on the backing.
            float k = MathF.Min(1f, MathF.Min(box / s.Rect.Width, box / s.Rect.Height));
            var size = new Vector2(s.Rect.Width, s.Rect.Height) * k;
            float boxTop = (cellH - LabelH - 4 - size.Y) / 2;
            AddImage(cell, "Image", s, size, new Vector2((cellW - size.X) / 2, boxTop));
            Caption(cell, s.Name, 17);
        }
    }

    // 9-slice ----------------------------------------------------------------------------------------------

    private static void BuildSliced(Node page, Atlases atlases)
    {
        if (Missing(page, atlases, "ui")) return;
        // Sprites without a border have nothing to slice and are left out. The rest are chosen by
        // name prefix, so a bordered sprite of a new family needs its own line below to be shown.
        var all = atlases.InOrder("ui").Where(s => !s.Border.IsZero).ToList();
        List<Sprite> Take(string prefix) => all.Where(s => s.Name.StartsWith(prefix, StringComparison.Ordinal)).ToList();

        StretchedGrid(page, "Panels", "Panels stretched to 252×160", Take("panel_"), 4, new Vector2(252, 160));
        StretchedGrid(page, "Buttons", "Buttons stretched to 252×120", Take("button_"), 4, new Vector2(252, 120));
        var other = all.Where(s => s.Name.StartsWith("tab_", StringComparison.Ordinal) || s.Name is "frame_inner" or "white").ToList();
        StretchedGrid(page, "Tabs", "Tabs and frames stretched to 252×110", other, 4, new Vector2(252, 110));
        StretchedGrid(page, "Ribbons", "Ribbons stretched to 340×100", Take("ribbon_"), 3, new Vector2(340, 100));

        var bars = Section(page, "Progress", "Progress bars: progress_bg at 516×40 with each fill", 3, 40, 14);
        // Two bars of 516 and a gap of 24 fill the 1056 pixels, and three rows hold six fills.
        var grid = Grid(bars, 2, new Vector2(516, 40), new Vector2(24, 14));
        var back = atlases.Sprite("ui", "progress_bg");
        var fills = Take("progress_fill_");
        for (int i = 0; i < fills.Count; i++)
        {
            var bar = new Node(fills[i].Name, grid);
            var bg = Stretch(new Node("Back", bar)).AddComponent<Image>();
            bg.Sprite = back; bg.Type = ImageType.Sliced; bg.RaycastTarget = false;
            // Spreads the fills evenly up to a full bar: with four they stand at 40, 60, 80 and
            // 100 percent. The product is a float before the division, so nothing is truncated.
            float amount = 0.2f + 0.8f * (i + 1) / fills.Count;
            // The right anchor carries the amount and the negative size trims the margins. At 0.4
            // the anchors span 206.4 pixels, so the fill is 198.4 wide from x = 4 and 30 high,
            // leaving 4 pixels at each end and 5 above and below.
            var fill = Place(new Node("Fill", bar), new Vector2(0, 0), new Vector2(amount, 1), new Vector2(0, 0.5f), new Vector2(4, 0), new Vector2(-8, -10));
            var fi = fill.AddComponent<Image>(); fi.Sprite = fills[i]; fi.Type = ImageType.Sliced; fi.RaycastTarget = false;
            var l = AddLabel(bar, "Label", $"{fills[i].Name}  {amount:P0}", 20, Color.White, TextAnchor.MiddleCenter);
            l.OutlineWidth = 2; l.OutlineColor = new Color(20, 16, 40);
            Stretch(l.Node);
        }
    }

    private static void StretchedGrid(Node page, string name, string title, IReadOnlyList<Sprite> sprites, int columns, Vector2 size)
    {
        int rows = (sprites.Count + columns - 1) / columns;
        // Shares the leftover width among the gaps: four cells of 252 leave 48, so 16 each; three
        // of 340 leave 36, so 18 each. Math.Max avoids dividing by zero for a single column, and
        // the cap of 40 below keeps a few narrow cells from drifting far apart.
        float spacing = (1080 - 2 * Margin - columns * size.X) / Math.Max(1, columns - 1);
        var grid = Grid(Section(page, name, title, rows, size.Y, 12), columns, size, new Vector2(MathF.Min(spacing, 40), 12));
        foreach (var s in sprites)
        {
            var n = new Node(s.Name, grid);
            var img = n.AddComponent<Image>(); img.Sprite = s; img.Type = ImageType.Sliced; img.RaycastTarget = false;
            var l = AddLabel(n, "Label", $"{s.Name}\\n<size=18>{s.Rect.Width}×{s.Rect.Height} → {size.X:0}×{size.Y:0}\\nborders {s.Border.Left},{s.Border.Top},{s.Border.Right},{s.Border.Bottom}</size>", 24, Color.White, TextAnchor.MiddleCenter);
            l.OutlineWidth = 2; l.OutlineColor = new Color(20, 16, 40);
            // A bottom border more than 4 deeper than the top one puts the visible face above the
            // middle, so the label is raised: an inset of 6 lifts its centre by 3.
            Stretch(l.Node, bottom: s.Border.Bottom > s.Border.Top + 4 ? 6 : 0);
        }
    }

    // shared pieces ----------------------------------------------------------------------------------------

    /// <summary>A titled section on a page; returns the area under the title, <paramref name="rows"/> rows of
    /// <paramref name="rowH"/> high with <paramref name="gap"/> between them.</summary>
    private static Node Section(Node page, string name, string title, int rows, float rowH, float gap)
    {
        // Six rows of 152 with gaps of 4 give 912 + 20 = 932, and the section is 40 taller for its
        // title. Math.Max keeps zero rows from giving a negative height. The page's layout sets
        // the width but not the height, so this sum also decides how far the page scrolls.
        float areaH = rows * rowH + Math.Max(0, rows - 1) * gap;
        var section = new Node(name, page) { SizeDelta = new Vector2(0, SectionTitle + areaH) };
        var t = AddLabel(section, "Title", title, 28, SectionColor, TextAnchor.MiddleLeft, display: true);
        Place(t.Node, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(-8, SectionTitle));
        t.BestFit = true; t.MinSize = 16; t.MaxSize = 28; t.Wrap = false;
        return Place(new Node("Area", section), new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -SectionTitle), new Vector2(0, areaH));
    }

    /// <summary>
    /// Adds the layout to the area itself and returns that same node, so the call can wrap Section
    /// and its result serve as the parent of the cells.
    /// </summary>
    private static Node Grid(Node area, int columns, Vector2 cell, Vector2 spacing)
    {
        var g = area.AddComponent<GridLayoutGroup>();
        g.CellSize = cell; g.Spacing = spacing; g.Constraint = GridConstraint.FixedColumnCount; g.ConstraintCount = columns;
        g.ChildAlignment = TextAnchor.UpperCenter;
        return area;
    }

    /// <summary>A one-line name under a cell, shrunk to fit its width.</summary>
    private static void Caption(Node cell, string text, float size)
    {
        var l = AddLabel(cell, "Caption", text, size, CaptionColor, TextAnchor.MiddleCenter);
        // Pinned to the cell's bottom edge and 2 pixels wider than the cell on each side. Cells
        // with a caption must leave LabelH free there.
        Place(l.Node, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(4, LabelH));
        l.BestFit = true; l.MinSize = 10; l.MaxSize = size; l.Wrap = false;
    }

    /// <summary>Notes a missing atlas on its page; true when it is missing.</summary>
    private static bool Missing(Node page, Atlases atlases, string atlas)
    {
        // Get remembers a failed load too, so asking again for a missing atlas does not go back to
        // the store.
        if (atlases.Get(atlas) != null) return false;
        var n = new Node("Missing", page) { SizeDelta = new Vector2(0, 120) };
        var l = AddLabel(n, "Label", $"atlas '{atlas}' is missing (art/atlases/{atlas}.png + .json)", 32, new Color(255, 120, 120), TextAnchor.MiddleCenter);
        Stretch(l.Node);
        return true;
    }
}
