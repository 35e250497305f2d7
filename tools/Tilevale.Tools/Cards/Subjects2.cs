/*
 * Defines five static arrays of card entries, each made of two strings and a callback that draws
 * the picture on a pen passed in as p. Building the arrays draws nothing; a picture appears only
 * when its callback is invoked. Coordinates lie between 0 and 100 with y growing downward, and
 * calls paint in order, so a part that must sit behind another has to be drawn first. The
 * callbacks share no mutable state: random dots come from a generator created inside the callback,
 * and the football patches come from the Pentagon helper.
 */
using SkiaSharp;
using Tilevale.Tools.Art;

namespace Tilevale.Tools.Cards;

/// <summary>Card pictures: fruit, vegetables, weather, music and sports.</summary>
internal static class Subjects2
{
    private const string K = Pen.Ink0;

    public static readonly CardDef[] Fruit =
    [
        new("apple", "Apple", p =>
        {
            p.Stem("#6D4C41", 3, 50, 34, 52, 18);
            // The union turns three shapes into one silhouette. The two circles cross at x = 50,
            // where the edge dips to about y = 36 against 33 at their centres, which gives the
            // notch at the top.
            p.Blob(Ink.Union(Ink.Circle(38, 58, 25), Ink.Circle(62, 58, 25), Ink.Oval(30, 60, 70, 90)), "#E53935");
            p.Leaf(53, 24, 20, -30);
        }),
        new("banana", "Banana", p =>
        {
            p.Blob(Pen.Path(q => { q.MoveTo(18, 30); q.CubicTo(22, 86, 78, 92, 90, 54); q.CubicTo(74, 74, 34, 70, 26, 28); q.Close(); }), "#FFD93B");
            p.Stem("#8D6E63", 4, 22, 28, 20, 20);
            p.Curve("#E0B020", 1.5f, 28, 44, 40, 72, 78, 66);
        }),
        new("cherries", "Cherries", p =>
        {
            p.Curve("#6D4C41", 2.5f, 36, 62, 40, 36, 56, 18, true); p.Curve("#6D4C41", 2.5f, 64, 66, 62, 40, 56, 18, true);
            p.Leaf(56, 18, 22, -10);
            p.Circle(34, 68, 15, "#C2185B"); p.Circle(66, 72, 15, "#C2185B");
        }),
        new("strawberry", "Strawberry", p =>
        {
            p.Rotated(180, 50, 54, () => p.Blob(Ink.Heart(50, 50, 80), "#E53935"));
            // Integer division makes i / 3 the row and i % 3 the column, and the % 2 term shifts
            // only the middle row by 6. For i = 4 that gives x = 30 + 20 + 6 = 56 and y = 46 + 13
            // = 59.
            for (int i = 0; i < 9; i++) { float x = 30 + (i % 3) * 20 + (i / 3 % 2) * 6, y = 46 + i / 3 * 13; p.FlatOval(x - 1.5f, y - 2.5f, x + 1.5f, y + 2.5f, "#FFE082"); }
            p.Blob(Ink.Star(50, 30, 5, 16, 7), "#43A047", 1.5f);
            p.Stem("#43A047", 3, 50, 28, 50, 16);
        }),
        new("pear", "Pear", p =>
        {
            p.Stem("#6D4C41", 3, 50, 26, 48, 12);
            // The trapezoid bridges the two circles. Its top corners, at x = 36 and 64, and its
            // bottom corners, at 26 and 74, lie almost on the circles' edges, so moving or
            // resizing a circle means adjusting the polygon to keep the sides smooth.
            p.Blob(Ink.Union(Ink.Circle(50, 68, 25), Ink.Circle(50, 38, 14), Ink.Poly(36, 40, 64, 40, 74, 64, 26, 64)), "#B5D64C");
            p.Leaf(50, 18, 18, -20);
        }),
        new("orange", "Orange", p =>
        {
            p.Circle(50, 56, 32, "#FF9800");
            // Created with a constant seed inside the callback, so no sequence carries over from
            // an earlier drawing. Each dot takes x first and then y, so an extra Range call would
            // shift the dots after it.
            var rng = new Ink.Rng(11);
            // The ranges keep dot centres within x 30 to 70 and y 40 to 74. The farthest corner is
            // about 27 from the centre (50, 56), inside the radius of 32, so no clip is needed.
            for (int i = 0; i < 12; i++) p.Dot(30 + rng.Range(0, 40), 40 + rng.Range(0, 34), 1.2f, "#E68400");
            p.Stem("#6D4C41", 3, 50, 26, 50, 20);
            p.Leaf(51, 22, 20, -25);
        }),
        new("grapes", "Grapes", p =>
        {
            p.Curve("#6D4C41", 3, 50, 30, 50, 20, 58, 12, true);
            p.Leaf(52, 20, 22, -170);
            // Listed from top to bottom, so lower grapes overlap the ones above. Neighbours in the
            // top row are 16 apart with a radius of 9, so they overlap by 2.
            foreach (var (x, y) in new[] { (34f, 36f), (50f, 36f), (66f, 36f), (42f, 50f), (58f, 50f), (34f, 62f), (66f, 62f), (50f, 64f), (42f, 76f), (58f, 76f), (50f, 88f) })
                p.Circle(x, y, 9, "#8E44AD", 1.5f);
        }),
        new("watermelon", "Watermelon", p =>
        {
            // An arc from 0 sweeping 180 degrees runs clockwise from the right, which is the lower
            // half when y points down; Close adds the flat top at y = 46. The next two arcs share
            // the centre (50, 46) with radii 35 and 31 instead of 40, leaving bands of 5 and 4
            // units.
            var slice = Pen.Path(q => { q.AddArc(new SKRect(10, 6, 90, 86), 0, 180); q.Close(); });
            p.Blob(slice, "#43A047");
            p.Flat(Pen.Path(q => { q.AddArc(new SKRect(15, 11, 85, 81), 0, 180); q.Close(); }), "#E8F5E9");
            p.Flat(Pen.Path(q => { q.AddArc(new SKRect(19, 15, 81, 77), 0, 180); q.Close(); }), "#F2545B");
            foreach (var (x, y) in new[] { (32f, 54f), (44f, 62f), (56f, 62f), (68f, 54f), (50f, 52f), (38f, 50f), (62f, 50f) })
                p.FlatOval(x - 1.8f, y - 3, x + 1.8f, y + 3, K);
        }),
        new("lemon", "Lemon", p =>
        {
            // The small circles are centred near the ends of the oval, at its middle height of 55,
            // and stick out to x = 10 and x = 90 as the pointed tips.
            p.Blob(Ink.Union(Ink.Oval(18, 32, 82, 78), Ink.Circle(16, 55, 6), Ink.Circle(84, 55, 6)), "#FFE14D");
            p.Leaf(60, 34, 22, -40);
            p.Dot(38, 50, 1.4f, "#F2C500"); p.Dot(52, 62, 1.4f, "#F2C500"); p.Dot(66, 50, 1.4f, "#F2C500");
        }),
    ];

    public static readonly CardDef[] Veggies =
    [
        new("carrot", "Carrot", p =>
        {
            // Leaves go first because they start at (50, 30), just under the root's top edge,
            // which peaks at y = 29 and hides where they join.
            p.Leaf(50, 30, 22, -110, "#43A047"); p.Leaf(50, 30, 22, -70, "#43A047"); p.Leaf(50, 30, 20, -90, "#66BB6A");
            p.Blob(Pen.Path(q => { q.MoveTo(34, 32); q.QuadTo(50, 26, 66, 32); q.LineTo(52, 94); q.QuadTo(50, 97, 48, 94); q.Close(); }), "#FF8C2B");
            p.Line("#D66A10", 1.8f, 40, 46, 48, 46); p.Line("#D66A10", 1.8f, 52, 60, 60, 60); p.Line("#D66A10", 1.8f, 44, 74, 50, 74);
        }),
        new("tomato", "Tomato", p =>
        {
            p.Oval(16, 30, 84, 88, "#E8403A");
            p.Blob(Ink.Star(50, 34, 6, 16, 6), "#43A047", 1.5f);
            p.Stem("#43A047", 3, 50, 32, 52, 22);
        }),
        new("eggplant", "Aubergine", p =>
        {
            // Body, star and stem are laid out upright around x = 50 and tilted together, so they
            // stay aligned. A part added outside this callback would not follow the tilt.
            p.Rotated(-30, 50, 56, () =>
            {
                p.Blob(Ink.Union(Ink.Oval(32, 40, 68, 94), Ink.Oval(38, 26, 62, 60)), "#6E3F8F");
                p.Blob(Ink.Star(50, 30, 5, 14, 6), "#558B2F", 1.5f);
                p.Stem("#558B2F", 4, 50, 26, 50, 12);
            });
        }),
        new("corn", "Corn", p =>
        {
            p.Oval(34, 12, 66, 88, "#FFD54F");
            for (int r = 0; r < 9; r++) for (int c = 0; c < 3; c++) p.Dot(42 + c * 8, 22 + r * 7, 2.4f, "#F5B800");
            // The husks come after the kernels so that they cover the lower outer ones, such as
            // the kernel at (42, 71).
            p.Poly("#66BB6A", 50, 94, 26, 40, 48, 70);
            p.Poly("#43A047", 50, 94, 74, 40, 52, 70);
        }),
        new("broccoli", "Broccoli", p =>
        {
            p.Poly("#9CCC65", 42, 56, 58, 56, 62, 92, 38, 92);
            p.Blob(Ink.Union(Ink.Circle(32, 46, 16), Ink.Circle(50, 34, 18), Ink.Circle(68, 46, 16), Ink.Circle(50, 52, 14)), "#3E9B45");
            var rng = new Ink.Rng(5);
            for (int i = 0; i < 14; i++) p.Dot(22 + rng.Range(0, 56), 26 + rng.Range(0, 32), 1.6f, "#2E7D32");
        }),
        new("pepper", "Bell Pepper", p =>
        {
            p.Blob(Ink.Union(Ink.Circle(36, 58, 20), Ink.Circle(64, 58, 20), Ink.Oval(30, 44, 70, 92)), "#FFB300");
            p.Curve("#E69500", 2, 50, 44, 46, 66, 50, 88);
            p.Stem("#43A047", 5, 50, 40, 52, 28, 60, 24);
        }),
        new("mushroom", "Mushroom", p =>
        {
            p.Box(40, 52, 60, 90, 8, "#FFF3E0");
            // A cubic curve does not reach its control points: with controls at y = 10, the cap
            // peaks at y = 21.5. The flat edge at y = 56 overlaps the top 4 units of the stalk,
            // which is why the stalk is drawn first.
            var cap = Pen.Path(q => { q.MoveTo(14, 56); q.CubicTo(14, 10, 86, 10, 86, 56); q.Close(); });
            p.Blob(cap, "#E53935");
            p.Clipped(cap, () => { p.Dot(34, 34, 6, "#FFFFFF"); p.Dot(58, 26, 5, "#FFFFFF"); p.Dot(70, 44, 5, "#FFFFFF"); p.Dot(46, 48, 4, "#FFFFFF"); });
        }),
        new("pumpkin", "Pumpkin", p =>
        {
            p.Stem("#6D4C41", 5, 50, 34, 52, 20);
            p.Curve("#43A047", 2, 54, 22, 66, 14, 68, 24);
            // The lighter middle oval is painted last so that it overlaps both side ovals. Its top
            // at y = 32 also hides the foot of the stem at y = 34.
            p.Oval(14, 34, 58, 86, "#FF8F1F"); p.Oval(42, 34, 86, 86, "#FF8F1F"); p.Oval(30, 32, 70, 88, "#FFA040");
            p.Curve("#E07000", 1.8f, 40, 36, 34, 60, 40, 84); p.Curve("#E07000", 1.8f, 60, 36, 66, 60, 60, 84);
        }),
    ];

    public static readonly CardDef[] Weather =
    [
        new("sun", "Sunshine", p =>
        {
            for (int i = 0; i < 12; i++)
            {
                // (c, s) points along the ray and (-s, c) across it. The base corners sit at
                // distance 30, 6 to either side, and the tip at 44. For i = 0 the triangle is (80,
                // 56), (94, 50), (80, 44), which leaves 4 units between its base and the disc of
                // radius 26.
                float a = i * MathF.Tau / 12, c = MathF.Cos(a), s = MathF.Sin(a);
                p.Poly("#FFA726", 50 + c * 30 - s * 6, 50 + s * 30 + c * 6, 50 + c * 44, 50 + s * 44, 50 + c * 30 + s * 6, 50 + s * 30 - c * 6);
            }
            p.Circle(50, 50, 26, "#FFD23F");
            p.Eyes(42, 58, 46); p.Smile(50, 56, 7); p.Cheeks(36, 64, 56);
        }),
        new("cloud", "Cloud", p =>
        {
            p.Blob(Ink.Union(Ink.Circle(32, 58, 16), Ink.Circle(52, 46, 21), Ink.Circle(70, 58, 15), Ink.RRect(18, 56, 84, 74, 9)), "#FFFFFF");
            p.Eyes(44, 60, 58, 2.8f); p.Smile(52, 64, 4); p.Cheeks(38, 66, 64, 3.2f);
        }),
        new("rain", "Rain Cloud", p =>
        {
            foreach (var (x, y) in new[] { (30f, 66f), (48f, 76f), (66f, 66f), (40f, 88f), (60f, 88f) })
                p.Blob(Pen.Path(q => { q.MoveTo(x, y - 9); q.QuadTo(x + 6, y, x + 4, y + 3); q.QuadTo(x, y + 7, x - 4, y + 3); q.QuadTo(x - 6, y, x, y - 9); q.Close(); }), "#42A5F5", 1.2f);
            p.Blob(Ink.Union(Ink.Circle(32, 40, 14), Ink.Circle(52, 30, 18), Ink.Circle(70, 40, 13), Ink.RRect(18, 38, 84, 56, 8)), "#B0BEC5");
        }),
        new("rainbow", "Rainbow", p =>
        {
            string[] cols = ["#E53935", "#FB8C00", "#FDD835", "#43A047", "#1E88E5", "#8E24AA"];
            for (int i = 0; i < cols.Length; i++)
            {
                // Radii fall from 40 to 12.5 in steps of 5.5. The stroke is 5.6 wide, so
                // neighbouring bands overlap by 0.1 and no background shows between them; change
                // the two numbers together.
                float r = 40 - i * 5.5f;
                using var arc = new SKPath();
                arc.AddArc(new SKRect(50 - r, 74 - r, 50 + r, 74 + r), 180, 180);
                using var s = Ink.Stroke(Ink.Hex(cols[i]), 5.6f);
                // Butt caps end the bands exactly at y = 74. Round or square caps would push them
                // 2.8 units further down.
                s.StrokeCap = SKStrokeCap.Butt;
                p.C.DrawPath(arc, s);
            }
            p.Blob(Ink.Union(Ink.Circle(14, 76, 9), Ink.Circle(24, 72, 10), Ink.RRect(6, 74, 34, 86, 6)), "#FFFFFF", 1.5f);
            p.Blob(Ink.Union(Ink.Circle(76, 76, 9), Ink.Circle(86, 72, 10), Ink.RRect(66, 74, 96, 86, 6)), "#FFFFFF", 1.5f);
        }),
        new("snowflake", "Snowflake", p =>
        {
            for (int i = 0; i < 6; i++)
            {
                // Subtracting a quarter turn points the first arm straight up, ending at (50, 12);
                // the others follow at 60 degree steps.
                float a = i * MathF.Tau / 6 - MathF.PI / 2, c = MathF.Cos(a), s = MathF.Sin(a);
                p.Stem("#E3F2FD", 4, 50, 50, 50 + c * 38, 50 + s * 38);
                foreach (float d in new[] { 18f, 28f })
                {
                    float bx = 50 + c * d, by = 50 + s * d;
                    // 0.7 radians is about 40 degrees to either side of the arm. A twig of length
                    // 9 starting at 28 reaches about 35 along the arm, short of its end at 38.
                    float a1 = a + 0.7f, a2 = a - 0.7f;
                    p.Stem("#E3F2FD", 3, bx, by, bx + MathF.Cos(a1) * 9, by + MathF.Sin(a1) * 9);
                    p.Stem("#E3F2FD", 3, bx, by, bx + MathF.Cos(a2) * 9, by + MathF.Sin(a2) * 9);
                }
            }
            p.Circle(50, 50, 7, "#BBDEFB", 1.5f);
        }),
        new("lightning", "Thunderbolt", p =>
        {
            // Drawn before the cloud, whose lower edge at y = 40 hides the bolt's flat top at y =
            // 26.
            p.Poly("#FFD600", 58, 26, 30, 60, 48, 60, 38, 96, 72, 50, 54, 50, 64, 26);
            p.Blob(Ink.Union(Ink.Circle(30, 28, 13), Ink.Circle(50, 20, 16), Ink.Circle(70, 28, 12), Ink.RRect(16, 26, 84, 40, 7)), "#78909C");
        }),
        new("moon", "Crescent Moon", p =>
        {
            // The circles' centres are about 21.6 apart, so the cutting circle breaks through the
            // rim and leaves a crescent about 25.6 thick at its widest. Moving the centres closer
            // than 4 would leave a closed ring.
            p.Blob(Ink.Minus(Ink.Circle(48, 52, 34), Ink.Circle(66, 40, 30)), "#FFE89A");
            p.Curve(K, 2, 24, 52, 28, 56, 32, 53);
            p.Blob(Ink.Star(76, 74, 5, 8, 3.5f), "#FFF59D", 1.2f);
            p.Blob(Ink.Star(84, 22, 5, 6, 2.6f), "#FFF59D", 1.2f);
        }),
    ];

    public static readonly CardDef[] Music =
    [
        new("guitar", "Guitar", p =>
        {
            p.Box(46, 4, 54, 46, 2, "#6D4C41");
            p.Box(43, 2, 57, 12, 3, "#4E342E");
            p.Blob(Ink.Union(Ink.Circle(50, 70, 22), Ink.Circle(50, 46, 16)), "#D98A3C");
            p.Circle(50, 58, 7, "#3E2A19", 1f);
            p.Box(40, 76, 60, 80, 1, "#4E342E", 1f);
            // Strings come last so that they cross the neck, the sound hole and the bridge. Their
            // x values run from 47.5 to 52.6, inside the neck's 46 to 54.
            for (int i = 0; i < 4; i++) p.Line("#F5F5F5", 0.8f, 47.5f + i * 1.7f, 8, 47.5f + i * 1.7f, 78);
        }),
        new("drum", "Drum", p =>
        {
            p.Stem("#8D6E63", 3, 26, 8, 50, 38); p.Stem("#8D6E63", 3, 74, 8, 50, 38);
            p.Box(18, 42, 82, 84, 6, "#D64545");
            for (int i = 0; i < 6; i++) p.Line("#FFD54F", 2, 20 + i * 11, 48, 25 + i * 11, 78);
            // The head is painted last to cover the shell's top edge at y = 42 and the ends of
            // both sticks at (50, 38).
            p.Oval(18, 34, 82, 52, "#FFF8E1");
        }),
        new("piano", "Piano Keys", p =>
        {
            p.Box(8, 24, 92, 84, 5, "#3E2723");
            for (int i = 0; i < 7; i++) p.Box(12 + i * 11, 34, 22 + i * 11, 80, 2, "#FFFFFF", 1f);
            // White keys are 10 wide at a pitch of 11, so the gap after key i starts at 22 + 11 *
            // i, and the black key is centred there: 19 to 25 for i = 0. Indices 2 and 6 are left
            // out, matching E and B when the first key is C.
            foreach (int i in new[] { 0, 1, 3, 4, 5 }) p.FlatBox(19 + i * 11, 34, 25 + i * 11, 60, 1.5f, "#212121");
        }),
        new("note", "Music Notes", p =>
        {
            p.Rotated(-20, 30, 76, () => p.Oval(20, 70, 40, 82, "#5E3A8C"));
            p.Rotated(-20, 70, 68, () => p.Oval(60, 62, 80, 74, "#5E3A8C"));
            p.Stem("#5E3A8C", 4, 38, 74, 38, 24); p.Stem("#5E3A8C", 4, 78, 66, 78, 16);
            // The beam slants with the stem tops and is painted over them: at x = 38 it covers
            // about 21.5 to 33.5, hiding the stem end at y = 24.
            p.Poly("#5E3A8C", 36, 22, 80, 12, 80, 24, 36, 34);
        }),
        new("maracas", "Maracas", p =>
        {
            p.Stem("#8D6E63", 5, 36, 50, 24, 90); p.Stem("#8D6E63", 5, 64, 50, 76, 90);
            p.Oval(20, 14, 52, 54, "#FF7043"); p.Oval(48, 14, 80, 54, "#26C6DA");
            p.Line("#FFEB3B", 3, 24, 34, 48, 34); p.Line("#FFFFFF", 3, 52, 34, 76, 34);
        }),
        new("microphone", "Microphone", p =>
        {
            p.Box(32, 86, 68, 94, 3, "#455A64");
            p.Stem("#78909C", 3, 50, 70, 50, 86);
            p.Box(40, 46, 60, 74, 7, "#37474F");
            var head = Ink.Circle(50, 30, 20);
            p.Blob(head, "#B0BEC5");
            // The grid lines span the square around the head, so the clip is what trims them to
            // the circle.
            p.Clipped(head, () => { for (int i = 0; i < 8; i++) { p.Line("#78909C", 1, 30 + i * 6, 10, 30 + i * 6, 50); p.Line("#78909C", 1, 30, 12 + i * 6, 70, 12 + i * 6); } });
        }),
        new("headphones", "Headphones", p =>
        {
            // The band is two mirrored curves meeting at (50, 18); a change to one side needs the
            // same change at 100 - x on the other.
            p.Curve("#26A69A", 6, 22, 60, 24, 6, 50, 18, true); p.Curve("#26A69A", 6, 50, 18, 76, 6, 78, 60, true);
            p.Box(12, 48, 32, 82, 8, "#26A69A"); p.Box(68, 48, 88, 82, 8, "#26A69A");
            p.FlatBox(26, 52, 32, 78, 3, "#00796B"); p.FlatBox(68, 52, 74, 78, 3, "#00796B");
        }),
    ];

    public static readonly CardDef[] Sports =
    [
        new("soccer", "Football", p =>
        {
            var ball = Ink.Circle(50, 52, 34);
            p.Blob(ball, "#FFFFFF");
            p.Clipped(ball, () =>
            {
                p.Flat(Pentagon(50, 52, 11), "#263238");
                for (int i = 0; i < 5; i++)
                {
                    // These are the same angles Pentagon uses, so each seam starts on a corner of
                    // the centre patch, at radius 11.
                    float a = (i * 72 - 90) * MathF.PI / 180f;
                    p.Line("#263238", 2, 50 + MathF.Cos(a) * 11, 52 + MathF.Sin(a) * 11, 50 + MathF.Cos(a) * 26, 52 + MathF.Sin(a) * 26);
                    // Patches are centred on the rim, so the clip must cut off their outer part.
                    // For i = 0 the patch sits at (50, 18) with its flat lower edge near y = 26,
                    // where the seam from (50, 41) ends.
                    p.Flat(Pentagon(50 + MathF.Cos(a) * 34, 52 + MathF.Sin(a) * 34, 10), "#263238");
                }
            });
        }),
        new("basketball", "Basketball", p =>
        {
            var ball = Ink.Circle(50, 52, 34);
            p.Blob(ball, "#F57C20");
            p.Clipped(ball, () =>
            {
                // The seams run slightly past the ball, for instance y 16 to 88 against 18 to 86,
                // and rely on the clip to end at its edge.
                p.Line(K, 2, 50, 16, 50, 88); p.Line(K, 2, 14, 52, 86, 52);
                p.Curve(K, 2, 26, 24, 40, 52, 26, 80); p.Curve(K, 2, 74, 24, 60, 52, 74, 80);
            });
        }),
        new("tennis", "Tennis Racket", p =>
        {
            p.Stem("#5D4037", 6, 46, 60, 28, 92);
            var head = Ink.Oval(34, 6, 80, 62);
            // The strings are clipped to the oval and drawn before the frame, whose stroke then
            // hides their cut ends. The oval's bounds are repeated for the frame below and must
            // change with it.
            p.Clipped(head, () => { for (int i = 0; i < 8; i++) { p.Line("#ECEFF1", 1, 34 + i * 6, 6, 34 + i * 6, 62); p.Line("#ECEFF1", 1, 34, 10 + i * 7, 80, 10 + i * 7); } });
            using (var ring = Ink.Stroke(Ink.Hex("#1E88E5"), 5)) p.C.DrawOval(new SKRect(34, 6, 80, 62), ring);
            p.Circle(74, 78, 12, "#D4E157");
            p.Curve("#FFFFFF", 2, 64, 72, 74, 78, 84, 72);
        }),
        new("trophy", "Trophy", p =>
        {
            // The handles go first so that the cup covers their inner ends.
            p.Curve("#F6C343", 5, 28, 26, 8, 30, 30, 52, true); p.Curve("#F6C343", 5, 72, 26, 92, 30, 70, 52, true);
            p.Blob(Pen.Path(q => { q.MoveTo(26, 18); q.LineTo(74, 18); q.QuadTo(74, 60, 50, 62); q.QuadTo(26, 60, 26, 18); q.Close(); }), "#F6C343");
            p.Box(44, 60, 56, 76, 2, "#E0A82E");
            p.Box(30, 76, 70, 90, 3, "#6D4C41");
            p.Blob(Ink.Star(50, 38, 5, 11, 5), "#FFF59D", 1.2f);
        }),
        new("medal", "Gold Medal", p =>
        {
            p.Poly("#E53935", 30, 6, 44, 6, 56, 44, 44, 48);
            // The second ribbon crosses over the first, and the disc drawn next, whose top is at y
            // = 38, hides the lower ends of both.
            p.Poly("#1E88E5", 70, 6, 56, 6, 44, 44, 56, 48);
            p.Circle(50, 64, 26, "#F6C343");
            p.Circle(50, 64, 19, "#FFD54F", 1f);
            p.Blob(Ink.Star(50, 64, 5, 12, 5.5f), "#FFF8E1", 1.2f);
        }),
        new("bowling", "Bowling Pin", p =>
        {
            p.Circle(72, 76, 16, "#3949AB");
            p.Dot(68, 70, 2.5f, "#1A237E"); p.Dot(76, 70, 2.5f, "#1A237E"); p.Dot(72, 77, 2.5f, "#1A237E");
            // The polygon forms the neck, filling the gap between the head, which ends at y = 32,
            // and the body, which starts at y = 44.
            var pin = Ink.Union(Ink.Circle(40, 22, 10), Ink.Oval(26, 44, 54, 94), Ink.Poly(34, 26, 46, 26, 50, 50, 30, 50));
            p.Blob(pin, "#FFFFFF");
            // The stripes are plain boxes wider than the pin; the clip shapes their ends to its
            // outline.
            p.Clipped(pin, () => { p.FlatBox(20, 34, 60, 38, 0, "#E53935"); p.FlatBox(20, 41, 60, 44, 0, "#E53935"); });
        }),
        new("skateboard", "Skateboard", p =>
        {
            p.Rotated(-25, 50, 50, () =>
            {
                // The wheels come before the deck, which covers their top 3 units. The whole board
                // is drawn level and tilted by the enclosing rotation.
                p.Circle(26, 62, 7, "#FFCA28"); p.Circle(74, 62, 7, "#FFCA28");
                p.Box(6, 44, 94, 58, 7, "#7E57C2");
                p.Blob(Ink.Star(50, 51, 5, 6, 2.8f), "#FFEB3B", 1f);
            });
        }),
        new("dumbbell", "Dumbbell", p =>
        {
            // The bar goes first so that the plates cover its ends; the plates on the right mirror
            // those on the left around x = 50.
            p.Box(20, 46, 80, 54, 2, "#B0BEC5");
            p.Box(12, 30, 24, 70, 3, "#37474F"); p.Box(24, 36, 32, 64, 2, "#455A64");
            p.Box(76, 30, 88, 70, 3, "#37474F"); p.Box(68, 36, 76, 64, 2, "#455A64");
        }),
    ];

    /// <summary>
    /// Builds a closed regular pentagon with its corners at distance r from (cx, cy) and the first
    /// one straight up. For (50, 52, 11) the path starts at (50, 41) and goes clockwise to about
    /// (60.5, 48.6). Each call returns a new path.
    /// </summary>
    private static SKPath Pentagon(float cx, float cy, float r)
    {
        var p = new SKPath();
        for (int i = 0; i < 5; i++)
        {
            float a = (i * 72 - 90) * MathF.PI / 180f;
            // The first corner must use MoveTo, since a LineTo on an empty path would start from
            // (0, 0). Close adds the fifth side.
            if (i == 0) p.MoveTo(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r); else p.LineTo(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        p.Close();
        return p;
    }
}
