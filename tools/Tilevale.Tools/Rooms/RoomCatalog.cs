/*
 * Holds the rooms as plain data, from which the planner, the tables and the pictures are worked
 * out. RoomDef carries a room's colours, kinds and furniture text, GroupDef gathers rooms into a
 * numbered set, and the enums choose drawing branches for wall and floor. Nothing is checked here:
 * RoomsCommand.Plan parses the furniture text and throws on a bad piece or a wrong number of
 * groups. Order carries meaning, because unlock position, room id, group number, prices and
 * furniture ids come from where an entry stands. Names do too, since they seed random choices and
 * form paths.
 */
namespace Tilevale.Tools.Rooms;

/// <summary>
/// Chooses the branch in RoomArt, and with it the part WallAccent plays: solid stripes or dots,
/// darkened lines for Planks and Tiles, a colour mixed into each block for Brick and Stone, panel
/// outlines for Plain. Sky is the odd one out: it replaces the wall with an outdoor scene, reads
/// the two colours as the top and bottom of the sky, and leaves out window, skirting and cornice,
/// so a WindowX on such a room would draw no window though it would still move the light. A new
/// value without a case is drawn like Plain.
/// </summary>
internal enum WallKind { Plain, Stripes, Dots, Planks, Brick, Tiles, Stone, Sky }

/// <summary>
/// Chooses the floor pattern, which is drawn over a gradient of FloorColor. Planks and Deck share
/// their long seams, and Planks adds short cross joints. Checker, Tiles and Stone share one grid in
/// perspective: Checker fills every other tile with solid FloorAccent, Stone tints random tiles
/// faintly and outlines them, Tiles has outlines only. Grass takes its tufts from a darker
/// FloorColor, not from the accent. A new value without a case shows the bare gradient and raises
/// no error. Planks, Tiles and Stone also exist in WallKind, where they mean separate drawing code.
/// </summary>
internal enum FloorKind { Planks, Checker, Carpet, Grass, Sand, Stone, Deck, Tiles }

/// <summary>
/// A room: bundle name, title, walls, floor, window place (pixels across the 720-pixel picture, 0 = none) and
/// its furniture in purchase order. Pieces: "kind@x" with options ",f" (front row), ",m" (middle row),
/// ",y=N" (baseline or centre in pixels); "+" joins the pieces of one group.
/// </summary>
internal sealed record RoomDef(string Name, string Term, string Title, WallKind Wall, string WallColor, string WallAccent,
    FloorKind Floor, string FloorColor, string FloorAccent, int WindowX, string Pieces);

/// <summary>
/// A set of rooms shown under one heading. Its number is its place in RoomCatalog.Groups plus one
/// and is not read from Term, so "roomgroup_3" is group 3 only because it stands third; moving an
/// entry without renaming it makes the two disagree. That number becomes the Id and the UnlockOrder
/// in RoomGroup.tsv, and Term goes into the title column. It also decides the Remote column of the
/// rooms inside: 0 for groups 1 and 2, 1 from group 3 on.
/// </summary>
internal sealed record GroupDef(string Term, string Title, RoomDef[] Rooms);

/// <summary>
/// Rules for editing: give each room a distinct Name, since bundles are written under it and a
/// second would overwrite the first; keep 6 to 10 space-separated furniture groups; and expect an
/// inserted room to shift the ids and prices of later ones. In the Kitchen,
/// "chair@180,f+chair@480,f" is one purchase of two pieces, chair_1 and chair_2. Their x values are
/// pulled towards the middle by the planner, 180 to 216 and 480 to 456, while WindowX is used as it
/// stands. Ceiling pieces ignore y=, and f and m affect standing pieces only.
/// </summary>
internal static class RoomCatalog
{
    /// <summary>Ten groups of four rooms, in the order the rooms are unlocked.</summary>
    public static readonly GroupDef[] Groups =
    [
        new("roomgroup_1", "Cosy Cottage",
        [
            new("LivingRoom", "room_livingroom", "Living Room", WallKind.Stripes, "#f4e3c8", "#ead0a8", FloorKind.Planks, "#c28a56", "#a8713f", 360,
                "rug@360 sofa@330 coffeetable@340,f curtains@360,y=300 floorlamp@110 armchair@590,m plant@650,f painting@150,y=330"),
            new("Kitchen", "room_kitchen", "Kitchen", WallKind.Tiles, "#eef3ef", "#cfe0d6", FloorKind.Checker, "#e9e1d0", "#8c6f5a", 420,
                "counter@250 stove@470 fridge@640 wallshelf@250,y=380 diningtable@330,f chair@180,f+chair@480,f pendant@330 plant@80,f"),
            new("Bedroom", "room_bedroom", "Bedroom", WallKind.Dots, "#dfe7f2", "#c7d3e6", FloorKind.Carpet, "#b9a6c9", "#a794b9", 560,
                "bed@330 nightstand@140+nightstand@520 rug@350 wardrobe@630,y=700 tablelamp@140,y=598 mirror@560,y=330 painting@330,y=330 trunk@350,f"),
            new("Bathroom", "room_bathroom", "Bathroom", WallKind.Tiles, "#e3f1f6", "#bfdde8", FloorKind.Tiles, "#f2f2ee", "#cfd6d8", 0,
                "bathtub@320 vanity@590 mirror@590,y=380 wallshelf@300,y=360 plant@90,f rug@330 stool@520,f"),
        ]),
        new("roomgroup_2", "Seaside House",
        [
            new("BeachHut", "room_beachhut", "Beach Hut", WallKind.Planks, "#8fd0e0", "#6fb7ca", FloorKind.Deck, "#d9b78c", "#b8936a", 360,
                "lounger@300,f parasol@520 surfboard@110 lifebuoy@360,y=300 barrel@620,f rug@330 bench@360 plant@650"),
            new("Boathouse", "room_boathouse", "Boathouse", WallKind.Planks, "#b08a67", "#92704f", FloorKind.Deck, "#9b7a58", "#7d5f42", 0,
                "barrel@120 crate@240,f bench@420 lifebuoy@200,y=330 wallshelf@480,y=350 trunk@580,f floorlamp@650 rug@380"),
            new("Lighthouse", "room_lighthouse", "Lighthouse Room", WallKind.Stone, "#d8d2c6", "#c2b9aa", FloorKind.Planks, "#a77b52", "#8c643f", 360,
                "telescope@560 armchair@180,m desk@380 globe@640,f clock@200,y=300 bookshelf@90 rug@380 tablelamp@330,y=572"),
            new("SeasideCafe", "room_seasidecafe", "Seaside Cafe", WallKind.Stripes, "#e8f4f8", "#bcdde8", FloorKind.Checker, "#f4efe4", "#5b87a8", 200,
                "cakecase@470 diningtable@230,f chair@90,f+chair@380,f pendant@230+pendant@470 wallshelf@470,y=340 plant@650,f painting@200,y=290"),
        ]),
        new("roomgroup_3", "Garden Days",
        [
            new("Garden", "room_garden", "Garden", WallKind.Sky, "#9fd6f0", "#e8f6fb", FloorKind.Grass, "#7dbb5a", "#6aa84a", 0,
                "tree@150 fountain@420 bench@560,m planter@250,f fence@560,y=640 parasol@640,f plant@80,f"),
            new("Greenhouse", "room_greenhouse", "Greenhouse", WallKind.Tiles, "#d8efe0", "#b5dcc3", FloorKind.Stone, "#c9c1b2", "#aaa190", 0,
                "planter@200 planter@520,m plant@90+plant@650 crate@360,f wallshelf@360,y=340 stool@450,f pendant@360 barrel@630,f"),
            new("GardenShed", "room_gardenshed", "Garden Shed", WallKind.Planks, "#c9a57a", "#ad8a60", FloorKind.Planks, "#8a6a4a", "#70553a", 360,
                "bench@330 wallshelf@330,y=380 barrel@110 crate@560,f planter@560 stool@240,f clock@600,y=300 plant@660,f"),
            new("Patio", "room_patio", "Patio", WallKind.Brick, "#c9775a", "#b4664b", FloorKind.Stone, "#d9d0c0", "#bdb3a2", 0,
                "diningtable@350,f chair@200,f+chair@500,f parasol@350 planter@110 plant@650 lounger@560 fountain@100,f"),
        ]),
        new("roomgroup_4", "High Street",
        [
            new("Bakery", "room_bakery", "Bakery", WallKind.Tiles, "#fbe9d6", "#f1d2b2", FloorKind.Checker, "#efe3cf", "#9a6b4a", 0,
                "cakecase@360,f counter@360 wallshelf@200,y=360+wallshelf@520,y=360 stove@620 pendant@260+pendant@460 barrel@90,f clock@360,y=240"),
            new("FlowerShop", "room_flowershop", "Flower Shop", WallKind.Stripes, "#f7e1e6", "#eec6cf", FloorKind.Planks, "#c9a27a", "#ad8660", 540,
                "counter@250 planter@500,m plant@90,f+plant@650,f crate@380,f wallshelf@250,y=380 pendant@250 bench@560"),
            new("Bookshop", "room_bookshop", "Bookshop", WallKind.Plain, "#e8dcc4", "#d3c3a4", FloorKind.Carpet, "#8e3b3b", "#7a3030", 0,
                "bookshelf@110+bookshelf@300+bookshelf@490 armchair@600,f desk@330,f tablelamp@300,y=752 globe@90,f clock@640,y=300"),
            new("TeaRoom", "room_tearoom", "Tea Room", WallKind.Dots, "#f3ead8", "#e5d4b3", FloorKind.Planks, "#b68659", "#9a6e45", 360,
                "diningtable@340,f chair@190,f+chair@490,f sideboard@360 chandelier@340 curtains@360,y=300 plant@80 painting@600,y=330 cakecase@610,m"),
        ]),
        new("roomgroup_5", "Scholar's House",
        [
            new("Library", "room_library", "Library", WallKind.Planks, "#7d5a3d", "#6b4c33", FloorKind.Carpet, "#5c2f3a", "#4d2630", 0,
                "bookshelf@110+bookshelf@610 desk@360 armchair@200,f globe@540,f rug@360 chandelier@360 clock@360,y=300 tablelamp@300,y=582"),
            new("Study", "room_study", "Study", WallKind.Stripes, "#dfe7dc", "#c8d5c2", FloorKind.Planks, "#8d6440", "#734f31", 560,
                "desk@300 chair@300,f bookshelf@90 globe@460,f floorlamp@650 painting@300,y=330 rug@360 trunk@600,f"),
            new("MusicRoom", "room_musicroom", "Music Room", WallKind.Plain, "#efe2ee", "#dccadb", FloorKind.Planks, "#6e4a34", "#5a3b28", 600,
                "piano@300 stool@300,f armchair@590,m floorlamp@100 painting@300,y=330 rug@380 plant@660,f chandelier@330"),
            new("ArtStudio", "room_artstudio", "Art Studio", WallKind.Brick, "#e9e4dc", "#d8d0c4", FloorKind.Planks, "#b9b0a0", "#a29886", 360,
                "easel@260 easel@480,m stool@360,f wallshelf@200,y=380 desk@600 trunk@110,f pendant@370 painting@560,y=320"),
        ]),
        new("roomgroup_6", "Under the Roof",
        [
            new("Attic", "room_attic", "Attic", WallKind.Planks, "#caa27a", "#b38c64", FloorKind.Planks, "#8e6a48", "#755637", 360,
                "trunk@330,f armchair@140,m rug@360 bookshelf@620 tablelamp@330,y=700 pendant@360 globe@520,f painting@180,y=340"),
            new("Nursery", "room_nursery", "Nursery", WallKind.Dots, "#fdf0d5", "#f6dca8", FloorKind.Carpet, "#a9d3c6", "#95c3b5", 360,
                "bed@300 toybox@560,f wardrobe@630,y=700 rug@330 clock@140,y=320 floorlamp@100 painting@360,y=300 chair@480"),
            new("Playroom", "room_playroom", "Playroom", WallKind.Stripes, "#e1f0fb", "#c6e1f5", FloorKind.Carpet, "#f3c96b", "#e8b955", 0,
                "toybox@200,f rug@360 bookshelf@600 desk@300 chair@300,f stool@480,f clock@500,y=320 plant@80"),
            new("SewingRoom", "room_sewingroom", "Sewing Room", WallKind.Dots, "#f6e5ec", "#ecccd9", FloorKind.Planks, "#c39a72", "#a87f59", 560,
                "desk@300 sewing@280,y=604 chair@300,f wardrobe@90 trunk@560,f mirror@560,y=350 floorlamp@660 rug@360"),
        ]),
        new("roomgroup_7", "Mountain Lodge",
        [
            new("LodgeLounge", "room_lodgelounge", "Lodge Lounge", WallKind.Planks, "#9a6a43", "#84583a", FloorKind.Planks, "#6e4a31", "#5a3c27", 0,
                "fireplace@360 sofa@360,f armchair@120,m rug@360 floorlamp@640 clock@360,y=300 trunk@620,f painting@150,y=340"),
            new("SkiCabin", "room_skicabin", "Ski Cabin", WallKind.Planks, "#b98a5e", "#a27650", FloorKind.Planks, "#7f5a3a", "#694a2f", 360,
                "bed@300 trunk@300,f fireplace@600 nightstand@90 rug@360 surfboard@660,f curtains@360,y=300 tablelamp@90,y=600"),
            new("Sauna", "room_sauna", "Sauna", WallKind.Planks, "#d9a96c", "#c4935a", FloorKind.Deck, "#b78a5c", "#9c7349", 0,
                "bench@360 barrel@110 stool@560,f wallshelf@360,y=380 plant@650 rug@360,y=820 clock@600,y=320"),
            new("WineCellar", "room_winecellar", "Wine Cellar", WallKind.Brick, "#8a4b3b", "#74402f", FloorKind.Stone, "#7d7468", "#675f55", 0,
                "barrel@130+barrel@250 bookshelf@600 diningtable@380,f stool@230,f+stool@530,f chandelier@380 crate@470"),
        ]),
        new("roomgroup_8", "Farmstead",
        [
            new("FarmKitchen", "room_farmkitchen", "Farmhouse Kitchen", WallKind.Brick, "#e6d3b8", "#d6c0a0", FloorKind.Stone, "#b8ab98", "#9f937f", 200,
                "stove@470 counter@250 diningtable@360,f chair@210,f+chair@510,f wallshelf@470,y=360 barrel@650 pendant@360 crate@90,f"),
            new("Barn", "room_barn", "Barn", WallKind.Planks, "#b5533c", "#9b4632", FloorKind.Planks, "#c9a66b", "#ad8b52", 0,
                "barrel@120 crate@270,f bench@460 trunk@600,f fence@360,y=660 planter@600,y=660 lifebuoy@200,y=320 pendant@420"),
            new("Pantry", "room_pantry", "Pantry", WallKind.Tiles, "#f1ece0", "#ddd4c0", FloorKind.Checker, "#e8e0cf", "#70664f", 0,
                "bookshelf@120 wallshelf@360,y=300+wallshelf@360,y=430 counter@400 barrel@640,f crate@240,f stool@560,f clock@620,y=300"),
            new("Laundry", "room_laundry", "Laundry Room", WallKind.Tiles, "#e4eef5", "#c9dae6", FloorKind.Tiles, "#f0efe9", "#cdd0cf", 560,
                "counter@260 wallshelf@260,y=380 toybox@560,f plant@650 stool@110,f mirror@560,y=340 rug@360"),
        ]),
        new("roomgroup_9", "Grand Manor",
        [
            new("Ballroom", "room_ballroom", "Ballroom", WallKind.Stripes, "#f2e6c9", "#e2cf9f", FloorKind.Checker, "#f4efe2", "#3a3a44", 360,
                "chandelier@360 piano@520 armchair@140,m+armchair@330,f curtains@360,y=300 plant@660,f painting@150,y=320 sideboard@360"),
            new("DiningHall", "room_dininghall", "Dining Hall", WallKind.Plain, "#6b2f3f", "#5a2635", FloorKind.Planks, "#7a5133", "#633f27", 0,
                "diningtable@360,f chair@210,f+chair@510,f chandelier@360 sideboard@360 painting@150,y=330+painting@570,y=330 clock@360,y=280 plant@80,f"),
            new("Conservatory", "room_conservatory", "Conservatory", WallKind.Tiles, "#e0f2e4", "#bfe3c8", FloorKind.Checker, "#efe8d8", "#6f8f78", 0,
                "plant@110+plant@620 lounger@350,f fountain@380 planter@580,m armchair@150,f chandelier@380 bench@360,y=660"),
            new("GrandBedroom", "room_grandbedroom", "Grand Bedroom", WallKind.Stripes, "#e3dcef", "#cfc2e3", FloorKind.Carpet, "#5d4a7b", "#4f3e6a", 0,
                "bed@340 nightstand@140+nightstand@540 wardrobe@640 chandelier@340 mirror@130,y=340 rug@340 trunk@340,f painting@340,y=320"),
        ]),
        new("roomgroup_10", "Far and Away",
        [
            new("Treehouse", "room_treehouse", "Treehouse", WallKind.Planks, "#a9784d", "#8f6540", FloorKind.Planks, "#8c6642", "#72522f", 360,
                "rug@360 armchair@200,m bookshelf@620 telescope@420 trunk@300,f lifebuoy@150,y=320 pendant@360 plant@660,f"),
            new("Houseboat", "room_houseboat", "Houseboat", WallKind.Planks, "#5d8fae", "#4c7b99", FloorKind.Deck, "#c8a47a", "#aa8660", 360,
                "sofa@340 coffeetable@340,f lifebuoy@600,y=320 barrel@640 clock@150,y=320 plant@90 rug@360 curtains@360,y=300"),
            new("Observatory", "room_observatory", "Observatory", WallKind.Stone, "#3c4a6b", "#33405e", FloorKind.Planks, "#5e4a3a", "#4c3b2e", 0,
                "telescope@360 globe@150,f desk@560 chair@560,f bookshelf@100 rug@360 clock@360,y=280 tablelamp@600,y=582"),
            new("WinterLodge", "room_winterlodge", "Winter Lodge", WallKind.Stone, "#c9ced6", "#b3b9c3", FloorKind.Planks, "#7c5b41", "#664a33", 560,
                "fireplace@260 armchair@520,m sofa@300,f rug@330 floorlamp@660 clock@260,y=290 plant@80,f trunk@600,f chandelier@360"),
        ]),
    ];
}
