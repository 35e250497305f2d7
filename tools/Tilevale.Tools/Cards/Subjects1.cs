/*
 * Holds five sets of card pictures as arrays of CardDef, in which a lambda draws the picture on
 * the Pen it is given. CardCatalog.Sets refers to these arrays, and building them draws nothing; a
 * lambda runs only when its card is rendered. Inside a lambda the order of calls is the depth:
 * parts that lie behind come first, and later shapes hide their loose ends. The order of an array
 * matters too, because CardsCommand.CardRows numbers the cards straight through the sets and picks
 * the grade by index. Inserting or moving an entry therefore changes the ids or grades of other
 * cards.
 */
using SkiaSharp;
using Tilevale.Tools.Art;

namespace Tilevale.Tools.Cards;

/// <summary>Card pictures: farm animals, desserts, sea life, garden flowers and travel.</summary>
internal static class Subjects1
{
    private const string K = Pen.Ink0;

    /// <summary>
    /// As the first set these cards get ids 1 to 9. Nine entries take the grades 1, 1, 1, 2, 2, 3,
    /// 3, 4, 5, so the dog is the one card of grade 5.
    /// </summary>
    public static readonly CardDef[] Farm =
    [
        new("cow", "Cow", p =>
        {
            // The face is symmetrical about x = 50, so the x values of paired shapes add up to
            // 100: the ears span 6 to 30 and 70 to 94. They reach six units under the head, which
            // starts at 24 and covers their inner ends.
            p.Oval(6, 30, 30, 44, "#F5F1EA"); p.Oval(70, 30, 94, 44, "#F5F1EA");
            p.Poly("#E8D9B0", 30, 26, 36, 8, 42, 24); p.Poly("#E8D9B0", 58, 24, 64, 8, 70, 26);
            p.Oval(24, 20, 76, 82, "#F5F1EA");
            p.FlatOval(30, 28, 46, 42, "#3A3030"); p.FlatOval(58, 46, 72, 58, "#3A3030");
            p.Oval(32, 60, 68, 84, "#F4A9B8");
            p.Dot(42, 72, 2.6f, "#B0506A"); p.Dot(58, 72, 2.6f, "#B0506A");
            p.Eyes(40, 60, 48);
        }),
        new("pig", "Pig", p =>
        {
            p.Poly("#F48CA4", 22, 16, 40, 30, 20, 40); p.Poly("#F48CA4", 78, 16, 60, 30, 80, 40);
            p.Circle(50, 54, 32, "#F7A8B8");
            p.Oval(36, 58, 64, 76, "#F48CA4");
            p.FlatOval(41, 63, 46, 71, "#B0506A"); p.FlatOval(54, 63, 59, 71, "#B0506A");
            p.Eyes(39, 61, 46); p.Cheeks(28, 72, 58);
        }),
        new("sheep", "Sheep", p =>
        {
            // The fleece is a union of circles so that one outline runs round the whole of it;
            // drawn singly, the circles would show their edges across the wool.
            p.Blob(Ink.Union(Ink.Circle(30, 40, 16), Ink.Circle(50, 30, 18), Ink.Circle(70, 40, 16), Ink.Circle(26, 62, 15),
                Ink.Circle(74, 62, 15), Ink.Circle(50, 72, 20)), "#F7F3E8");
            p.Oval(14, 44, 32, 54, "#5B5560"); p.Oval(68, 44, 86, 54, "#5B5560");
            p.Oval(34, 36, 66, 80, "#5B5560");
            p.Blob(Ink.Union(Ink.Circle(42, 34, 8), Ink.Circle(50, 30, 9), Ink.Circle(58, 34, 8)), "#F7F3E8", 1.5f);
            // Plain Eyes are dark pupils that would be lost on this dark face, hence the white
            // balls.
            p.BigEyes(43, 57, 52, 4.5f);
            p.Dot(46, 70, 1.8f, K); p.Dot(54, 70, 1.8f, K);
        }),
        new("chicken", "Chicken", p =>
        {
            // The comb comes before the body, which starts at y = 24 and hides its lower part.
            p.Blob(Ink.Union(Ink.Circle(42, 22, 7), Ink.Circle(50, 17, 8), Ink.Circle(58, 22, 7)), "#E53935");
            p.Oval(14, 50, 32, 74, "#E6E2DC"); p.Oval(68, 50, 86, 74, "#E6E2DC");
            p.Oval(22, 24, 78, 90, "#FFFFFF");
            p.Poly("#FFA726", 43, 50, 57, 50, 50, 61);
            p.Oval(46, 60, 54, 70, "#E53935");
            p.Eyes(40, 60, 42);
        }),
        new("duck", "Duck", p =>
        {
            p.Oval(20, 58, 80, 92, "#FFD54A");
            p.Circle(50, 44, 25, "#FFD54A");
            p.Curve("#F2B705", 2.5f, 48, 20, 46, 12, 54, 10);
            p.Oval(34, 50, 66, 62, "#FF9800");
            // A line at half the height of the bill, which spans 50 to 62, parts it into an upper
            // and a lower half.
            p.Line("#C46A00", 1.5f, 37, 56, 63, 56);
            p.Eyes(41, 59, 40); p.Cheeks(30, 70, 50);
        }),
        new("horse", "Horse", p =>
        {
            p.Poly("#A8683C", 34, 26, 36, 6, 46, 22); p.Poly("#A8683C", 54, 22, 64, 6, 66, 26);
            p.Oval(30, 16, 70, 88, "#A8683C");
            // The lower edge goes up to y = 26 between two points at y = 30, which gives the
            // forelock its notch. The white blaze starts at 30, just below it.
            p.Flat(Ink.Poly(38, 18, 62, 18, 58, 30, 50, 26, 42, 30), "#4E2E1A");
            p.FlatPoly("#FFFFFF", 47, 30, 53, 30, 52, 56, 48, 56);
            p.Oval(34, 60, 66, 88, "#D9A57A");
            p.Dot(43, 76, 2.6f, "#5A3420"); p.Dot(57, 76, 2.6f, "#5A3420");
            p.Eyes(39, 61, 44);
        }),
        new("goat", "Goat", p =>
        {
            p.Curve("#D9C7A0", 5, 40, 28, 30, 8, 18, 14, true); p.Curve("#D9C7A0", 5, 60, 28, 70, 8, 82, 14, true);
            p.Oval(10, 36, 34, 46, "#E8E4DC"); p.Oval(66, 36, 90, 46, "#E8E4DC");
            p.Oval(32, 24, 68, 80, "#E8E4DC");
            p.Poly("#D6D0C4", 44, 78, 56, 78, 50, 94);
            p.Dot(46, 68, 1.8f, K); p.Dot(54, 68, 1.8f, K);
            p.Eyes(41, 59, 46); p.Smile(50, 72, 5);
        }),
        new("rabbit", "Rabbit", p =>
        {
            // Outer ears, inner ears and then the head: the circle's top is at y = 37, so it
            // covers the lower ends of both ear layers.
            p.Oval(30, 4, 44, 48, "#EDEAF0"); p.Oval(56, 4, 70, 48, "#EDEAF0");
            p.FlatOval(33, 10, 41, 42, "#F7B7C8"); p.FlatOval(59, 10, 67, 42, "#F7B7C8");
            p.Circle(50, 62, 25, "#EDEAF0");
            p.Poly("#F48CA4", 46, 64, 54, 64, 50, 69);
            p.FlatBox(46, 72, 54, 80, 1.5f, "#FFFFFF");
            p.Line("#9C96A6", 1.2f, 30, 66, 42, 68); p.Line("#9C96A6", 1.2f, 70, 66, 58, 68);
            p.Eyes(41, 59, 56); p.Cheeks(34, 66, 68);
        }),
        new("dog", "Dog", p =>
        {
            p.Circle(50, 52, 28, "#D9A066");
            // These ears follow the head instead of preceding it, so they hang over its sides,
            // which lie at x = 22 and 78.
            p.Oval(14, 30, 32, 72, "#8A5530"); p.Oval(68, 30, 86, 72, "#8A5530");
            p.Oval(36, 56, 64, 80, "#F3DDBE");
            p.Oval(44, 56, 56, 64, K, 1f);
            p.Oval(46, 76, 54, 88, "#F06292", 1.2f);
            p.Eyes(40, 60, 46);
        }),
    ];

    /// <summary>
    /// The second set takes ids 10 to 18. It is full: with a tenth entry CardRows throws, because
    /// MaxCardsPerSet is 9.
    /// </summary>
    public static readonly CardDef[] Desserts =
    [
        new("cupcake", "Cupcake", p =>
        {
            p.Poly("#F28DB2", 28, 58, 72, 58, 64, 92, 36, 92);
            // The pleats are 9 apart at the top but 7 at the bottom, so they lean inwards with the
            // tapering case: the first runs from x = 36 to 39, the last from 63 to 60.
            for (int i = 0; i < 4; i++) p.Line("#D0628C", 2, 36 + i * 9, 60, 39 + i * 7, 90);
            p.Blob(Ink.Union(Ink.Circle(34, 56, 12), Ink.Circle(50, 50, 15), Ink.Circle(66, 56, 12), Ink.Circle(50, 36, 12)), "#FFF0F5");
            p.Curve("#5A3420", 1.6f, 50, 20, 52, 14, 58, 10);
            p.Circle(50, 23, 7, "#E53935");
            foreach (var (x, y, c) in new[] { (40f, 48f, "#42A5F5"), (58f, 44f, "#FFCA28"), (50f, 56f, "#66BB6A"), (64f, 54f, "#AB47BC") })
                p.FlatBox(x - 2.5f, y - 1, x + 2.5f, y + 1, 1, c);
        }),
        new("donut", "Donut", p =>
        {
            // Minus cuts a real hole, through which the card's background shows. The icing's hole
            // has a radius of 14 against 11 here, so a rim of dough stays visible inside it.
            p.Blob(Ink.Minus(Ink.Circle(50, 52, 34), Ink.Circle(50, 52, 11)), "#E0A060");
            p.Blob(Ink.Minus(Ink.Union(Ink.Circle(50, 50, 28), Ink.Circle(26, 58, 6), Ink.Circle(72, 62, 6), Ink.Circle(52, 76, 5)), Ink.Circle(50, 52, 14)), "#F48FB1", 1.5f);
            // The generator has a fixed seed and is created inside the lambda, so the sprinkles
            // fall alike at each rendering. A generator shared between calls would carry its state
            // over, and the bundle's bytes would no longer repeat.
            var rng = new Ink.Rng(7);
            string[] cols = ["#FFFFFF", "#FFD54F", "#4FC3F7", "#81C784"];
            for (int i = 0; i < 16; i++)
            {
                // Sixteen steps of 22.5 degrees make one full turn. The radius starts at 19 and
                // varies a little, which keeps the sprinkles on the icing, between its hole at 14
                // and its edge at 28.
                float a = i * 22.5f * MathF.PI / 180f, r = 19 + rng.Range(0, 6);
                float x = 50 + MathF.Cos(a) * r, y = 50 + MathF.Sin(a) * r;
                p.Line(cols[i % 4], 2.2f, x - 2, y - 1, x + 2, y + 1);
            }
        }),
        new("icecream", "Ice Cream", p =>
        {
            p.Poly("#E2A55C", 32, 52, 68, 52, 50, 96);
            // The clip is the same triangle as the cone. The two families of slanting lines are 8
            // apart and run well past its sides, and the clip cuts them to a waffle pattern that
            // fits.
            p.Clipped(Ink.Poly(32, 52, 68, 52, 50, 96), () =>
            {
                for (int i = -2; i < 6; i++) { p.Line("#B87A35", 1.5f, 30 + i * 8, 52, 50 + i * 8, 96); p.Line("#B87A35", 1.5f, 70 - i * 8, 52, 50 - i * 8, 96); }
            });
            // The scoops come after the cone to hide its straight rim: the lower two reach down to
            // y = 62, and the rim is at 52.
            p.Circle(38, 48, 14, "#9BE3C4"); p.Circle(62, 48, 14, "#F7A1C4"); p.Circle(50, 32, 15, "#FFF3D6");
            p.Circle(50, 16, 6, "#E53935");
        }),
        new("cake", "Layer Cake", p =>
        {
            p.Oval(12, 80, 88, 94, "#D7E6F5");
            p.Box(18, 44, 82, 86, 4, "#F5D08A");
            p.FlatBox(18, 58, 82, 63, 0, "#FFFFFF"); p.FlatBox(18, 71, 82, 75, 0, "#E0475A");
            p.Blob(Ink.Union(Ink.RRect(16, 38, 84, 50, 6), Ink.Circle(28, 50, 4), Ink.Circle(48, 51, 5), Ink.Circle(70, 50, 4)), "#F8BBD0", 1.5f);
            p.Blob(Ink.Heart(50, 30, 22), "#E53935", 1.5f);
            p.Leaf(50, 22, 10, -60, "#43A047");
        }),
        new("macaron", "Macaron", p =>
        {
            // Stacked from the bottom up: the filling overlaps the lower shell, and the upper
            // shell then overlaps the filling.
            p.Oval(20, 54, 80, 78, "#B8E0D2");
            p.Box(25, 46, 75, 58, 5, "#FFF6E0", 1.5f);
            p.Oval(20, 26, 80, 50, "#B8E0D2");
            for (int i = 0; i < 9; i++) p.Dot(26 + i * 6, 50, 1.6f, "#8CC4B0");
        }),
        new("lollipop", "Lollipop", p =>
        {
            p.Stem("#FFFFFF", 5, 50, 60, 50, 96);
            p.Circle(50, 38, 28, "#FF80AB");
            using var spiral = new SKPath();
            for (int i = 0; i <= 80; i++)
            {
                // Three turns in 80 straight steps of 13.5 degrees. The radius grows from 2 to
                // about 25.6; with half the stroke width, 2.25, added, the spiral ends just inside
                // the sweet's radius of 28. Turns lie about 7.9 apart, so pink shows between the
                // white bands.
                float t = i / 80f * 6 * MathF.PI, r = 2 + t * 1.25f;
                float x = 50 + MathF.Cos(t) * r, y = 38 + MathF.Sin(t) * r;
                if (i == 0) spiral.MoveTo(x, y); else spiral.LineTo(x, y);
            }
            using var s = Ink.Stroke(SKColors.White, 4.5f);
            p.C.DrawPath(spiral, s);
        }),
        new("pudding", "Caramel Pudding", p =>
        {
            p.Oval(10, 80, 90, 94, "#BBDEFB");
            p.Poly("#F7C65A", 24, 86, 76, 86, 66, 42, 34, 42);
            // The top and three drips of unequal length, ending at y = 56, 60 and 54, are joined
            // first so that no outline crosses the sauce.
            p.Blob(Ink.Union(Ink.Oval(32, 36, 68, 48), Ink.Oval(34, 42, 40, 56), Ink.Oval(48, 42, 54, 60), Ink.Oval(60, 42, 66, 54)), "#8A4B1C", 1.5f);
            p.Circle(50, 32, 5, "#E53935");
        }),
        new("cookie", "Cookie", p =>
        {
            // The bite is cut out before drawing, so the outline follows it. Both circles are
            // centred outside the cookie and reach only 2 to 3 units into it; moving them inwards
            // deepens the bite.
            p.Blob(Ink.Minus(Ink.Circle(50, 52, 34), Ink.Union(Ink.Circle(82, 26, 10), Ink.Circle(74, 20, 8))), "#D9A25F");
            foreach (var (x, y) in new[] { (36f, 40f), (54f, 36f), (42f, 60f), (62f, 56f), (30f, 56f), (52f, 74f), (68f, 42f) })
                p.FlatOval(x - 4, y - 3, x + 4, y + 3, "#5D3A1A");
        }),
        new("candy", "Wrapped Sweet", p =>
        {
            // The wrapper's ends run to x = 34 and 66, under the sweet that spans 28 to 72, so no
            // gap opens between them.
            p.Poly("#FFD54F", 8, 32, 34, 50, 34, 56, 8, 72);
            p.Poly("#FFD54F", 92, 32, 66, 50, 66, 56, 92, 72);
            p.Oval(28, 36, 72, 70, "#FF7AA8");
            p.Clipped(Ink.Oval(28, 36, 72, 70), () =>
            {
                for (int i = 0; i < 5; i++) p.Line("#FFFFFF", 3, 26 + i * 11, 70, 40 + i * 11, 36);
            });
        }),
    ];

    /// <summary>
    /// The third set takes ids 19 to 27, after the nine cards of each of the two sets before it.
    /// </summary>
    public static readonly CardDef[] SeaLife =
    [
        new("fish", "Clownfish", p =>
        {
            p.Poly("#FF9A3C", 70, 52, 94, 32, 94, 72);
            p.Poly("#FF9A3C", 40, 34, 56, 18, 62, 36);
            p.Oval(14, 32, 76, 72, "#FF9A3C");
            p.Clipped(Ink.Oval(14, 32, 76, 72), () =>
            {
                // The stripes are taller than the body, 30 to 74 against 32 to 72, so that the
                // clip gives them ends that follow its curve.
                p.FlatBox(38, 30, 46, 74, 3, "#FFFFFF"); p.FlatBox(58, 30, 64, 74, 3, "#FFFFFF");
            });
            p.Eyes(28, 28, 48, 3.6f);
            p.Curve(K, 1.8f, 16, 58, 20, 62, 24, 60);
        }),
        new("octopus", "Octopus", p =>
        {
            for (int i = 0; i < 5; i++)
            {
                float x = 26 + i * 12;
                // Even tentacles bend left and odd ones right. The last x spreads the tips: the
                // outer two start at 26 and 74 and end at 20 and 80, while the middle one ends at
                // 50 where it began. Their tops at y = 56 vanish behind the body, which reaches
                // 64.
                p.Curve("#B06FD6", 8, x, 56, x + (i % 2 == 0 ? -10 : 10), 78, x + (i - 2) * 3, 92, true);
            }
            p.Blob(Ink.Union(Ink.Circle(50, 40, 27), Ink.RRect(23, 40, 77, 64, 10)), "#B06FD6");
            p.Dot(38, 28, 3, "#D9A6F0"); p.Dot(64, 30, 2.5f, "#D9A6F0");
            p.Eyes(40, 60, 44, 3.8f); p.Smile(50, 54, 6); p.Cheeks(32, 68, 54);
        }),
        new("crab", "Crab", p =>
        {
            for (int i = 0; i < 3; i++) { p.Stem("#E9503E", 3, 28, 64 + i * 6, 12, 70 + i * 8); p.Stem("#E9503E", 3, 72, 64 + i * 6, 88, 70 + i * 8); }
            p.Stem("#E9503E", 4, 34, 50, 20, 36); p.Stem("#E9503E", 4, 66, 50, 80, 36);
            // The wedge has its tip at the centre of the circle and opens beyond its upper edge,
            // which leaves an open pincer. The other claw mirrors it about x = 50.
            p.Blob(Ink.Minus(Ink.Circle(18, 28, 12), Ink.Poly(18, 28, 12, 12, 26, 14)), "#E9503E");
            p.Blob(Ink.Minus(Ink.Circle(82, 28, 12), Ink.Poly(82, 28, 74, 14, 88, 12)), "#E9503E");
            // The eye stalks stand between two layers: the body drawn next hides their feet, and
            // the eyes at y = 34 cover their tops.
            p.Line("#B83226", 3, 42, 48, 40, 36); p.Line("#B83226", 3, 58, 48, 60, 36);
            p.Oval(22, 44, 78, 80, "#E9503E");
            p.BigEyes(40, 60, 34, 5);
            p.Smile(50, 62, 6);
        }),
        new("starfish", "Starfish", p =>
        {
            p.Blob(Ink.Star(50, 54, 5, 42, 19), "#FF8A65");
            foreach (var (x, y) in new[] { (50f, 26f), (24f, 46f), (76f, 46f), (34f, 76f), (66f, 76f) }) p.Dot(x, y, 2.2f, "#FFCCBC");
            p.Eyes(43, 57, 50, 3); p.Smile(50, 58, 5);
        }),
        new("whale", "Whale", p =>
        {
            p.Curve("#90CAF9", 3, 40, 30, 34, 16, 28, 12); p.Curve("#90CAF9", 3, 40, 30, 46, 16, 52, 12);
            p.Poly("#4C7FD1", 72, 56, 94, 36, 90, 58, 96, 76);
            p.Oval(8, 32, 80, 82, "#4C7FD1");
            // The belly oval reaches y = 96, far below the body's 82; the clip keeps only the part
            // inside the body, so the pale area follows its underside.
            p.Clipped(Ink.Oval(8, 32, 80, 82), () => p.FlatOval(8, 60, 72, 96, "#BBD6F5"));
            p.Eyes(26, 26, 54, 3.4f); p.Smile(22, 66, 5);
        }),
        new("jellyfish", "Jellyfish", p =>
        {
            for (int i = 0; i < 4; i++)
            {
                float x = 32 + i * 12;
                using var w = new SKPath();
                w.MoveTo(x, 56);
                // An S-bend needs two control points, one to the left and one to the right, and
                // Pen.Curve has only one. So the path is built here and stroked on the bare
                // canvas.
                w.CubicTo(x - 6, 66, x + 6, 76, x, 94);
                Ink.OutlinedStroke(p.C, w, Ink.Hex("#F8BBD9"), 3.5f, 1.2f);
            }
            // One cubic makes the dome, which peaks at y = 25 and not at its control points' 14.
            // Four curves, each 16 wide and 3 deep, scallop the rim back to the start. Drawn after
            // the tentacles, the bell covers their tops.
            p.Blob(Pen.Path(q => { q.MoveTo(18, 58); q.CubicTo(18, 14, 82, 14, 82, 58); q.QuadTo(74, 64, 66, 58); q.QuadTo(58, 64, 50, 58); q.QuadTo(42, 64, 34, 58); q.QuadTo(26, 64, 18, 58); q.Close(); }), "#F49AC1");
            p.Eyes(41, 59, 42, 3.4f); p.Smile(50, 48, 4); p.Cheeks(32, 68, 48);
        }),
        new("shell", "Scallop Shell", p =>
        {
            p.Poly("#F2A98A", 40, 74, 60, 74, 64, 88, 36, 88);
            var fan = Pen.Path(q => { q.MoveTo(50, 80); q.LineTo(14, 50); q.CubicTo(14, 10, 86, 10, 86, 50); q.Close(); });
            p.Blob(fan, "#F7C6A3");
            // The ribs spread from the hinge at (50, 80). With y growing downwards, angles between
            // 180 and 360 degrees point up; the middle rib, at 269.9, is almost upright. The
            // length of 60 just reaches the top of the fan, and the clip trims what passes its
            // sides.
            p.Clipped(fan, () => { for (int i = 0; i < 7; i++) { float a = (200 + i * 23.3f) * MathF.PI / 180f; p.Line("#D98E6A", 1.8f, 50, 80, 50 + MathF.Cos(a) * 60, 80 + MathF.Sin(a) * 60); } });
        }),
        new("puffer", "Pufferfish", p =>
        {
            for (int i = 0; i < 14; i++)
            {
                float a = i * MathF.Tau / 14, c = MathF.Cos(a), s = MathF.Sin(a);
                // A spike's tip lies 40 from the centre and its base at 28, with 5 to either side
                // across the spoke. For i = 0 that gives (78, 57), (90, 52) and (78, 47). The
                // body's radius of 30 then covers the base and leaves the point showing.
                p.Poly("#E0B43A", 50 + c * 28 - s * 5, 52 + s * 28 + c * 5, 50 + c * 40, 52 + s * 40, 50 + c * 28 + s * 5, 52 + s * 28 - c * 5);
            }
            p.Circle(50, 52, 30, "#F6D04D");
            p.Clipped(Ink.Circle(50, 52, 30), () => p.FlatOval(22, 58, 78, 92, "#FFF3C4"));
            p.Oval(74, 46, 88, 60, "#F0B429", 1.5f);
            p.Eyes(40, 60, 46, 3.8f);
            p.Circle(50, 62, 4, "#E57373", 1.2f);
        }),
        new("turtle", "Sea Turtle", p =>
        {
            p.Oval(14, 32, 34, 48, "#9CCC65"); p.Oval(66, 32, 86, 48, "#9CCC65");
            p.Oval(14, 62, 34, 78, "#9CCC65"); p.Oval(66, 62, 86, 78, "#9CCC65");
            p.Circle(50, 20, 11, "#9CCC65");
            p.Eyes(45, 55, 18, 2.4f);
            p.Oval(22, 26, 78, 86, "#5BAE5B");
            p.Blob(Ink.Poly(50, 40, 62, 48, 62, 62, 50, 70, 38, 62, 38, 48), "#7CC47C", 1.5f, false);
            // The first two numbers of a tuple are a corner of the hexagon above and the last two
            // a point near the shell's edge, so the seams must move with the hexagon.
            foreach (var (x0, y0, x1, y1) in new[] { (50f, 40f, 50f, 28f), (62f, 48f, 74f, 42f), (62f, 62f, 74f, 68f), (50f, 70f, 50f, 84f), (38f, 62f, 26f, 68f), (38f, 48f, 26f, 42f) })
                p.Line("#3E8E41", 1.8f, x0, y0, x1, y1);
        }),
    ];

    /// <summary>
    /// Eight cards, ids 28 to 35, with the grades 1, 1, 2, 2, 3, 3, 4, 5. Even a ninth added at the
    /// end would switch the plan and lower older cards: the daisy from 2 to 1, the bluebell from 3
    /// to 2, the lavender from 4 to 3 and the cactus from 5 to 4. It would also raise the ids of
    /// the sets that follow.
    /// </summary>
    public static readonly CardDef[] Flowers =
    [
        new("tulip", "Tulip", p =>
        {
            p.Stem("#43A047", 4, 50, 58, 50, 96);
            p.Leaf(50, 88, 26, -130); p.Leaf(50, 84, 24, -40);
            p.Blob(Pen.Path(q => { q.MoveTo(30, 26); q.LineTo(40, 38); q.LineTo(50, 22); q.LineTo(60, 38); q.LineTo(70, 26); q.QuadTo(74, 62, 50, 64); q.QuadTo(26, 62, 30, 26); q.Close(); }), "#E8434F");
        }),
        new("sunflower", "Sunflower", p =>
        {
            p.Stem("#43A047", 4, 50, 60, 50, 96);
            p.Leaf(50, 82, 22, -150); p.Leaf(50, 76, 22, -30);
            p.Petals(50, 40, 14, 30, 10, "#FFCA28");
            // The disc hides the inner half of the petals, which are 30 long and run together at
            // its centre; the seeds lie on a ring of radius 8 inside it.
            p.Circle(50, 40, 15, "#6D4C2F");
            for (int i = 0; i < 10; i++) { float a = i * MathF.Tau / 10; p.Dot(50 + MathF.Cos(a) * 8, 40 + MathF.Sin(a) * 8, 1.5f, "#3E2A19"); }
        }),
        new("daisy", "Daisy", p =>
        {
            p.Stem("#43A047", 3.5f, 50, 60, 52, 96);
            p.Leaf(51, 84, 20, -30);
            p.Petals(50, 42, 12, 28, 11, "#FFFFFF");
            p.Circle(50, 42, 10, "#FFC107");
        }),
        new("rose", "Rose", p =>
        {
            p.Stem("#2E7D32", 4, 50, 56, 48, 96);
            p.Poly("#2E7D32", 49, 70, 42, 68, 48, 74); p.Poly("#2E7D32", 49, 82, 56, 80, 50, 86);
            p.Leaf(49, 76, 22, -150, "#388E3C"); p.Leaf(49, 66, 20, -20, "#388E3C");
            p.Blob(Ink.Union(Ink.Circle(50, 38, 20), Ink.Oval(28, 36, 50, 60), Ink.Oval(50, 36, 72, 60)), "#D62F4B");
            p.Curve("#9E1B32", 2, 40, 36, 50, 24, 60, 36); p.Curve("#9E1B32", 2, 44, 40, 50, 32, 56, 42);
            p.Curve("#9E1B32", 2, 36, 48, 50, 58, 64, 48);
        }),
        new("bluebell", "Bluebell", p =>
        {
            p.Curve("#43A047", 3.5f, 40, 96, 36, 30, 74, 18, true);
            p.Leaf(40, 92, 24, -60);
            foreach (var (x, y) in new[] { (46f, 34f), (60f, 26f), (40f, 52f) })
            {
                p.Line("#43A047", 2, x, y - 8, x, y);
                // The points are relative to (x, y), where the stalk ends: a low arch on top, then
                // sides that flare from 8 to 10 and a rim with three tips. Pen.Path runs the
                // lambda at once, so it uses the x and y of this bell.
                p.Blob(Pen.Path(q => { q.MoveTo(x - 8, y); q.QuadTo(x, y - 8, x + 8, y); q.LineTo(x + 10, y + 14); q.LineTo(x + 5, y + 11); q.LineTo(x, y + 15); q.LineTo(x - 5, y + 11); q.LineTo(x - 10, y + 14); q.Close(); }), "#5D7BE0", 1.5f);
            }
        }),
        new("poppy", "Poppy", p =>
        {
            p.Curve("#558B2F", 3.5f, 50, 56, 44, 80, 50, 96, true);
            p.Circle(34, 36, 16, "#E53935"); p.Circle(66, 36, 16, "#E53935"); p.Circle(36, 56, 16, "#E53935"); p.Circle(64, 56, 16, "#E53935");
            // No petal reaches the point (50, 46), so this disc also closes the gap between the
            // four. The dots at radius 12 lie outside it, on the petals.
            p.Circle(50, 46, 9, "#2B1B2E", 1f);
            for (int i = 0; i < 8; i++) { float a = i * MathF.Tau / 8; p.Dot(50 + MathF.Cos(a) * 12, 46 + MathF.Sin(a) * 12, 1.6f, "#2B1B2E"); }
        }),
        new("lavender", "Lavender", p =>
        {
            foreach (var (x, lean) in new[] { (36f, -8f), (50f, 0f), (64f, 8f) })
            {
                p.Line("#689F38", 2.5f, 50, 94, x + lean, 34);
                for (int i = 0; i < 6; i++)
                {
                    // The florets go down in steps of 6 and are 7 high, so they overlap slightly.
                    // The shift by lean shrinks on the way down, as the stem draws in towards its
                    // foot: in the left spike cx goes from 28 to about 29.3.
                    float t = i / 6f, cx = x + lean * (1 - t * 0.2f), cy = 20 + i * 6;
                    p.Oval(cx - 4.5f, cy - 3.5f, cx + 4.5f, cy + 3.5f, i % 2 == 0 ? "#9575CD" : "#B39DDB", 1.2f);
                }
            }
            p.Box(36, 80, 64, 88, 3, "#CE93D8", 1.5f);
        }),
        new("cactus", "Cactus Flower", p =>
        {
            // The arms, then their links to the trunk, then the trunk: it starts at x = 38 and
            // ends at 62, and so covers the links' inner ends at 40 and 60.
            p.Stem("#5FA052", 10, 30, 52, 30, 40); p.Stem("#5FA052", 10, 70, 56, 70, 46);
            p.Stem("#5FA052", 6, 30, 56, 40, 56); p.Stem("#5FA052", 6, 70, 60, 60, 60);
            p.Box(38, 26, 62, 78, 12, "#5FA052");
            p.Line("#3D7A34", 1.5f, 50, 32, 50, 74); p.Line("#3D7A34", 1.5f, 44, 34, 44, 74); p.Line("#3D7A34", 1.5f, 56, 34, 56, 74);
            p.Petals(50, 22, 6, 10, 7, "#F06292");
            p.Dot(50, 22, 3, "#FFEB3B");
            p.Poly("#D2764A", 28, 74, 72, 74, 66, 96, 34, 96);
            p.Box(26, 72, 74, 80, 2, "#E08A5E", 1.5f);
        }),
    ];

    /// <summary>
    /// Ids 36 to 43 and the eight-card grades, so the globe has grade 5.
    /// </summary>
    public static readonly CardDef[] Travel =
    [
        new("suitcase", "Suitcase", p =>
        {
            // The inner rectangle shares the lower edge of the outer one, which leaves an arch;
            // the case, from y = 34 down, covers its feet.
            p.Blob(Ink.Minus(Ink.RRect(36, 20, 64, 38, 5), Ink.RRect(41, 25, 59, 38, 2)), "#5D4037");
            p.Box(16, 34, 84, 88, 8, "#D9703C");
            p.FlatBox(30, 34, 36, 88, 0, "#A64F25"); p.FlatBox(64, 34, 70, 88, 0, "#A64F25");
            p.Circle(48, 54, 6, "#FFD54F", 1.2f); p.Box(46, 66, 58, 76, 2, "#81D4FA", 1.2f);
        }),
        new("plane", "Aeroplane", p =>
        {
            p.Poly("#1E88E5", 44, 50, 62, 50, 38, 84, 28, 84);
            p.Poly("#1E88E5", 14, 46, 24, 46, 18, 22, 10, 22);
            p.Blob(Pen.Path(q => { q.MoveTo(10, 44); q.LineTo(72, 40); q.QuadTo(92, 42, 92, 50); q.QuadTo(92, 58, 72, 60); q.LineTo(10, 56); q.Close(); }), "#F4F7FB");
            for (int i = 0; i < 5; i++) p.Dot(34 + i * 8, 48, 2.3f, "#64B5F6");
            p.Poly("#1E88E5", 50, 48, 62, 48, 46, 30, 40, 30);
        }),
        new("camera", "Camera", p =>
        {
            p.Box(28, 24, 50, 38, 3, "#3A3E48");
            p.Box(12, 32, 88, 82, 9, "#4A4E5A");
            p.FlatBox(12, 44, 88, 50, 0, "#6D7280");
            p.Circle(50, 58, 19, "#9EA4B0");
            p.Circle(50, 58, 12, "#2F5D8A");
            p.Dot(45, 53, 3.5f, "#B3D4F0");
            p.Box(70, 38, 80, 44, 1.5f, "#FFEB3B", 1f);
            p.Circle(24, 40, 3, "#E53935", 1f);
        }),
        new("map", "Treasure Map", p =>
        {
            string[] cols = ["#F3E3B5", "#E8D49C", "#F3E3B5"];
            for (int i = 0; i < 3; i++)
            {
                float x = 12 + i * 26;
                // Neighbouring panels share an edge whose height alternates with i: the tops at x
                // = 12, 38, 64 and 90 are 22, 28, 22 and 28. Both formulas must change together,
                // or the folds no longer meet.
                p.Blob(Ink.Poly(x, 22 + (i % 2) * 6, x + 26, 22 + ((i + 1) % 2) * 6, x + 26, 84 + ((i + 1) % 2) * 6, x, 84 + (i % 2) * 6), cols[i], 1.5f, false);
            }
            p.FlatOval(18, 34, 40, 52, "#A5D6A7"); p.FlatOval(56, 56, 80, 76, "#A5D6A7");
            for (int i = 0; i < 6; i++) p.Line("#E53935", 2, 26 + i * 7, 48 + (i % 2) * 5, 29 + i * 7, 50 + ((i + 1) % 2) * 5);
            p.Line("#C62828", 3, 64, 60, 72, 68); p.Line("#C62828", 3, 72, 60, 64, 68);
        }),
        new("balloon", "Hot-Air Balloon", p =>
        {
            p.Line("#5D4037", 1.5f, 36, 64, 42, 80); p.Line("#5D4037", 1.5f, 64, 64, 58, 80);
            var env = Ink.Union(Ink.Circle(50, 38, 30), Ink.Poly(24, 50, 76, 50, 60, 72, 40, 72));
            p.Blob(env, "#E53935");
            // The narrow oval repeats the envelope's red over the middle of the yellow one, so
            // what remains is two curved yellow stripes. The clip cuts them off at the top and
            // bottom of the envelope.
            p.Clipped(env, () => { p.FlatOval(38, 4, 62, 76, "#FFCA28"); p.FlatOval(46, 4, 54, 76, "#E53935"); });
            p.Box(40, 78, 60, 92, 3, "#A1887F");
        }),
        new("compass", "Compass", p =>
        {
            p.Circle(50, 16, 5, "#D4A84A");
            p.Circle(50, 54, 36, "#D4A84A");
            p.Circle(50, 54, 29, "#FFF8E1", 1f);
            // The dial has a radius of 29 round (50, 54); the ticks are 5 long and begin 2 inside
            // its edge, as at the top, where the edge is at y = 25 and the tick runs from 27 to
            // 32.
            foreach (var (x0, y0, x1, y1) in new[] { (50f, 27f, 50f, 32f), (50f, 76f, 50f, 81f), (23f, 54f, 28f, 54f), (72f, 54f, 77f, 54f) }) p.Line("#8D6E63", 2, x0, y0, x1, y1);
            // The two halves of the needle share the base from x = 43 to 57 at y = 54, and the
            // pivot drawn last sits on the join.
            p.Poly("#E53935", 50, 30, 57, 54, 43, 54);
            p.Poly("#1E88E5", 50, 78, 57, 54, 43, 54);
            p.Circle(50, 54, 3.5f, "#5D4037", 1f);
        }),
        new("train", "Steam Train", p =>
        {
            p.Circle(30, 16, 6, "#CFD8DC", 1f); p.Circle(40, 10, 5, "#CFD8DC", 1f);
            // The chimney runs down to y = 46, behind the boiler that begins at 42, so its lower
            // edge does not show.
            p.Box(26, 26, 38, 46, 2, "#37474F");
            p.Box(16, 42, 64, 78, 5, "#3E9A5A");
            p.Box(54, 28, 84, 78, 4, "#2E7D45");
            p.Box(60, 34, 78, 48, 2, "#FFF59D", 1.2f);
            p.Poly("#E53935", 16, 70, 16, 82, 6, 82);
            p.Circle(30, 82, 9, "#37474F"); p.Circle(66, 82, 9, "#37474F");
            p.Dot(30, 82, 3, "#B0BEC5"); p.Dot(66, 82, 3, "#B0BEC5");
        }),
        new("globe", "Globe", p =>
        {
            p.Box(34, 86, 66, 94, 3, "#8D6E63");
            p.Stem("#B0895E", 3, 50, 78, 50, 86);
            p.Curve("#B0895E", 3, 20, 58, 18, 84, 50, 80, true);
            var ball = Ink.Circle(50, 46, 30);
            p.Blob(ball, "#4AA3E0");
            // The right-hand land extends a little past the rim of the ball, so the clip is what
            // keeps the coast on the globe. The line at y = 46 is exactly one diameter long, from
            // x = 20 to 80.
            p.Clipped(ball, () =>
            {
                p.Flat(Ink.Union(Ink.Oval(26, 26, 50, 48), Ink.Oval(34, 40, 46, 70)), "#6CC46C");
                p.Flat(Ink.Union(Ink.Oval(56, 30, 80, 44), Ink.Oval(58, 44, 72, 64)), "#6CC46C");
                p.Line("#FFFFFF", 1, 20, 46, 80, 46);
            });
        }),
    ];
}
