/*
 * Holds five arrays of cards, each pairing a short id and a display name with a lambda that paints
 * the picture through the pen it is given. Building the arrays draws nothing; a picture's code
 * runs when its lambda is called. Coordinates run from 0 to 100 on both axes with y pointing down,
 * and many figures are mirrored about x = 50. Later calls paint over earlier ones, so the order of
 * statements is the stacking order: backs and joins first, faces and highlights last. The lambdas
 * share no mutable state, and the ids are distinct across the five arrays.
 */
using SkiaSharp;
using Tilevale.Tools.Art;

namespace Tilevale.Tools.Cards;

/// <summary>Card pictures: forest animals, space, café, toys and winter.</summary>
internal static class Subjects3
{
    /// <summary>
    /// Must stay a compile-time constant, so Pen.Ink0 has to be one too. It is passed wherever a
    /// fill colour is expected, as for noses, pupils and the alien's eyes.
    /// </summary>
    private const string K = Pen.Ink0;

    /// <summary>
    /// The field is readonly but the array's elements are not, so callers share one mutable array
    /// and should treat it as fixed.
    /// </summary>
    public static readonly CardDef[] Forest =
    [
        new("fox", "Fox", p =>
        {
            // The ears go down before the head, which then covers their inner corners. The right
            // ear is the left one with each x replaced by 100 - x, so 20 becomes 80; change both
            // together.
            p.Poly("#F0802F", 20, 12, 40, 30, 22, 44); p.Poly("#F0802F", 80, 12, 60, 30, 78, 44);
            p.FlatPoly(K, 22, 16, 30, 24, 23, 30); p.FlatPoly(K, 78, 16, 70, 24, 77, 30);
            // Merging circle and triangle gives one silhouette without a seam between them. The
            // circle ends at y = 76 and the triangle reaches 84, which makes the pointed chin. The
            // shape is kept in a variable because it also serves as the clip for the cheeks.
            var head = Ink.Union(Ink.Circle(50, 48, 28), Ink.Poly(18, 50, 50, 84, 82, 50));
            p.Blob(head, "#F0802F");
            // The pale triangles overshoot the head on purpose: their corners at x = 14 and 86 and
            // at y = 90 lie outside its 18 to 82 and its chin at 84. The clip trims them to the
            // head's own edge.
            p.Clipped(head, () => { p.FlatPoly("#FFF3E0", 14, 56, 50, 60, 50, 90); p.FlatPoly("#FFF3E0", 86, 56, 50, 60, 50, 90); });
            p.Oval(45, 74, 55, 82, K, 1f);
            p.Eyes(40, 60, 50);
        }),
        new("bear", "Bear", p =>
        {
            p.Circle(26, 28, 11, "#8D5A36"); p.Circle(74, 28, 11, "#8D5A36");
            p.Dot(26, 28, 5, "#C48A5C"); p.Dot(74, 28, 5, "#C48A5C");
            p.Circle(50, 54, 31, "#8D5A36");
            p.Oval(36, 58, 64, 82, "#D2A77D");
            p.Oval(44, 60, 56, 68, K, 1f);
            p.Smile(50, 72, 4);
            p.Eyes(39, 61, 48);
        }),
        new("owl", "Owl", p =>
        {
            p.Poly("#A0704A", 24, 10, 40, 28, 26, 34); p.Poly("#A0704A", 76, 10, 60, 28, 74, 34);
            p.Oval(22, 20, 78, 92, "#A0704A");
            p.FlatOval(34, 56, 66, 88, "#D7B48C");
            // Six V-shaped feather marks, three in each of two rows. Row j = 0 starts with
            // (40,64), (44,68), (48,64); row j = 1 is moved 4 right and 10 down. They use the
            // body's colour, so the end at x = 68, beyond the pale breast, blends into the body.
            for (int i = 0; i < 3; i++) for (int j = 0; j < 2; j++) p.Curve("#A0704A", 1.5f, 40 + i * 8 + j * 4, 64 + j * 10, 44 + i * 8 + j * 4, 68 + j * 10, 48 + i * 8 + j * 4, 64 + j * 10);
            p.Circle(38, 44, 12, "#FFB74D", 1.5f); p.Circle(62, 44, 12, "#FFB74D", 1.5f);
            p.BigEyes(38, 62, 44, 8);
            p.Poly("#FF8F00", 46, 54, 54, 54, 50, 62);
        }),
        new("deer", "Deer", p =>
        {
            p.Stem("#6D4C41", 3, 38, 26, 30, 8); p.Stem("#6D4C41", 3, 33, 16, 22, 12);
            p.Stem("#6D4C41", 3, 62, 26, 70, 8); p.Stem("#6D4C41", 3, 67, 16, 78, 12);
            p.Oval(12, 30, 34, 42, "#C68A52"); p.Oval(66, 30, 88, 42, "#C68A52");
            p.Oval(32, 24, 68, 86, "#C68A52");
            p.FlatOval(38, 62, 62, 86, "#E8C49A");
            p.Dot(40, 34, 2, "#F3E0C8"); p.Dot(58, 30, 2, "#F3E0C8"); p.Dot(50, 36, 1.6f, "#F3E0C8");
            p.Oval(45, 70, 55, 77, K, 1f);
            p.Eyes(41, 59, 50);
        }),
        new("squirrel", "Squirrel", p =>
        {
            // The tail is three overlapping circles merged into one shape, painted first so that
            // the body drawn next stands in front of it.
            p.Blob(Ink.Union(Ink.Circle(74, 40, 18), Ink.Circle(80, 62, 14), Ink.Circle(66, 78, 12)), "#D9773A");
            p.Oval(26, 46, 66, 92, "#C0652E");
            p.FlatOval(36, 60, 56, 90, "#F3D2B0");
            p.Poly("#C0652E", 28, 14, 38, 30, 24, 32); p.Poly("#C0652E", 56, 14, 58, 32, 46, 30);
            p.Circle(42, 38, 18, "#C0652E");
            p.Eyes(36, 48, 36, 2.8f);
            p.Dot(42, 44, 2, K);
            p.Oval(36, 60, 50, 74, "#A1887F", 1.5f); p.Box(37, 56, 49, 62, 3, "#6D4C41", 1.2f);
        }),
        new("hedgehog", "Hedgehog", p =>
        {
            var spikes = new List<float>();
            // Thirteen points at i = 0 to 12, stored as a flat list of x, y pairs. An even last
            // index makes the row end on a long spike, as it began: seven tips with six notches
            // between them.
            for (int i = 0; i <= 12; i++)
            {
                // Runs from pi to two pi in steps of 15 degrees. As y points down, that is the
                // upper half: i = 0 gives (10,64), i = 6 gives (50,24) and i = 12 gives (90,64).
                float a = MathF.PI + i * MathF.PI / 12;
                float r = i % 2 == 0 ? 40 : 30;
                spikes.Add(50 + MathF.Cos(a) * r); spikes.Add(64 + MathF.Sin(a) * r);
            }
            // Closes the back along the bottom. The arc ends on the right, so the right corner
            // (84,80) must come before the left one (16,80), or the outline would cross itself.
            spikes.AddRange([84, 80, 16, 80]);
            p.Blob(Ink.Poly([.. spikes]), "#6D4C41");
            p.Oval(30, 46, 78, 86, "#F3D2B0");
            p.Dot(80, 64, 3, K);
            p.Eyes(56, 68, 58, 2.8f);
            p.Cheeks(50, 70, 68, 3);
        }),
        new("raccoon", "Raccoon", p =>
        {
            p.Poly("#8D8D96", 20, 16, 40, 28, 24, 42); p.Poly("#8D8D96", 80, 16, 60, 28, 76, 42);
            p.Circle(50, 52, 31, "#8D8D96");
            // The mask, the white eye patches and then the pupils must be painted in this order,
            // as each lies on top of the one before.
            p.FlatOval(22, 40, 78, 58, "#3A3A42");
            p.Dot(38, 49, 7, "#FFFFFF"); p.Dot(62, 49, 7, "#FFFFFF");
            p.Eyes(38, 62, 49, 3.6f);
            p.FlatOval(38, 60, 62, 80, "#F5F5F5");
            p.Oval(45, 62, 55, 69, K, 1f);
        }),
        new("wolf", "Wolf", p =>
        {
            p.Poly("#8A96A8", 22, 8, 42, 30, 22, 42); p.Poly("#8A96A8", 78, 8, 58, 30, 78, 42);
            var head = Ink.Union(Ink.Circle(50, 48, 28), Ink.Poly(20, 52, 50, 88, 80, 52));
            p.Blob(head, "#8A96A8");
            // The muzzle's lower tip at y = 92 passes the chin at 88, so the clip gives it the
            // head's point.
            p.Clipped(head, () => p.FlatPoly("#E3E8EE", 30, 60, 50, 50, 70, 60, 50, 92));
            p.Oval(45, 76, 55, 84, K, 1f);
            p.Eyes(40, 60, 48);
        }),
        new("mouse", "Field Mouse", p =>
        {
            p.Circle(26, 36, 16, "#B0A8B0"); p.Circle(74, 36, 16, "#B0A8B0");
            p.Dot(26, 36, 9, "#F7B7C8"); p.Dot(74, 36, 9, "#F7B7C8");
            p.Circle(50, 60, 24, "#B0A8B0");
            p.Circle(50, 70, 4, "#F48CA4", 1f);
            p.Line("#6E6670", 1.2f, 26, 66, 42, 69); p.Line("#6E6670", 1.2f, 74, 66, 58, 69);
            p.Eyes(42, 58, 56);
        }),
    ];

    public static readonly CardDef[] Space =
    [
        new("rocket", "Rocket", p =>
        {
            // Flames and fins are painted before the hull. The flames start at y = 78 while the
            // hull ends at 80, so the overlap hides their flat tops.
            p.Poly("#FF9800", 40, 78, 60, 78, 50, 98); p.Poly("#FFEB3B", 44, 78, 56, 78, 50, 90);
            p.Poly("#E53935", 36, 56, 24, 80, 38, 76); p.Poly("#E53935", 64, 56, 76, 80, 62, 76);
            p.Blob(Pen.Path(q => { q.MoveTo(50, 6); q.CubicTo(70, 22, 66, 60, 62, 80); q.LineTo(38, 80); q.CubicTo(34, 60, 30, 22, 50, 6); q.Close(); }), "#ECEFF1");
            p.Circle(50, 40, 8, "#4FC3F7", 1.5f);
            // The nose cone has a curve of its own that follows the hull closely rather than being
            // clipped to it: both are about 62 to 63 wide of the left edge at y = 24. Reshape the
            // hull and this path has to be refitted.
            p.Blob(Pen.Path(q => { q.MoveTo(50, 6); q.CubicTo(58, 12, 62, 18, 63, 24); q.LineTo(37, 24); q.CubicTo(38, 18, 42, 12, 50, 6); q.Close(); }), "#E53935", 1.5f);
        }),
        new("planet", "Ringed Planet", p =>
        {
            // Both ring passes capture this paint, so it has to live until the second one is
            // drawn; it is disposed when the lambda returns.
            using var ring = Ink.Stroke(Ink.Hex("#FFE082"), 5);
            // First pass: the whole ring, whose middle the planet then covers, leaving the far
            // side hidden behind it.
            p.Rotated(-18, 50, 50, () => p.C.DrawOval(new SKRect(8, 40, 92, 60), ring));
            p.Circle(50, 50, 24, "#F2A65A");
            // The clip repeats the planet's centre and radius, so change the two circles together.
            // The bands run from x = 20 to 80, past the planet's 26 to 74, and are cut to its
            // curve.
            p.Clipped(Ink.Circle(50, 50, 24), () => { p.FlatBox(20, 40, 80, 44, 0, "#E08A3A"); p.FlatBox(20, 56, 80, 60, 0, "#E08A3A"); });
            // Second pass: the same ring again, limited to its lower half so that it crosses in
            // front of the planet. The clip is set inside the rotation and tilts with the ring.
            // Angle and rectangle must equal those of the first pass, or the two halves will not
            // meet.
            p.Rotated(-18, 50, 50, () => p.Clipped(Ink.Oval(0, 50, 100, 70), () => p.C.DrawOval(new SKRect(8, 40, 92, 60), ring)));
        }),
        new("astronaut", "Astronaut", p =>
        {
            p.Box(18, 72, 82, 100, 14, "#ECEFF1");
            // The aerial's foot at (70,22) lies about 29.7 from the helmet's centre, just inside
            // its radius of 30, so the helmet painted next covers the join.
            p.Stem("#B0BEC5", 2, 70, 22, 78, 8); p.Dot(78, 8, 3, "#E53935");
            p.Circle(50, 44, 30, "#ECEFF1");
            p.Box(28, 30, 72, 62, 14, "#283593");
            p.FlatOval(34, 34, 48, 44, "#7986CB");
        }),
        new("ufo", "Flying Saucer", p =>
        {
            // The first two of the eight digits are the opacity: 66 is 102 of 255, or 40 percent,
            // so the background shows through the beam.
            p.FlatPoly("#66FFF59D", 36, 60, 64, 60, 80, 96, 20, 96);
            // An arc from 180 degrees sweeping 180 is the upper half of the oval, here y = 22 to
            // 40. Closing it adds a flat base, which the saucer painted next hides.
            p.Blob(Pen.Path(q => { q.AddArc(new SKRect(32, 22, 68, 58), 180, 180); q.Close(); }), "#80DEEA");
            p.Oval(10, 38, 90, 64, "#90A4AE");
            for (int i = 0; i < 5; i++) p.Dot(22 + i * 14, 52, 3, "#FFEB3B");
        }),
        new("comet", "Comet", p =>
        {
            // Three nested tails, from longest and faintest to shortest and densest: their
            // opacities are 119, 170 and 204 of 255. They add up towards the head, and the star
            // covers their wide ends.
            p.FlatPoly("#77FFFFFF", 52, 44, 2, 2, 70, 64);
            p.FlatPoly("#AAFFE082", 56, 50, 10, 14, 68, 60);
            p.FlatPoly("#CCFFF59D", 60, 54, 22, 28, 66, 60);
            p.Blob(Ink.Star(64, 62, 8, 28, 17), "#FFD54F");
            p.Circle(64, 62, 14, "#FFF8E1", 1.2f);
        }),
        new("satellite", "Satellite", p =>
        {
            p.Box(6, 40, 34, 60, 2, "#1E88E5"); p.Box(66, 40, 94, 60, 2, "#1E88E5");
            // Two lines split each 28-wide panel into three cells, since 28 / 3 is about 9.3: x =
            // 15.3 and 24.6 on the left, 75.3 and 84.6 on the right.
            for (int i = 1; i < 3; i++) { p.Line("#90CAF9", 1, 6 + i * 9.3f, 40, 6 + i * 9.3f, 60); p.Line("#90CAF9", 1, 66 + i * 9.3f, 40, 66 + i * 9.3f, 60); }
            p.Line("#B0BEC5", 3, 34, 50, 66, 50);
            p.Box(38, 36, 62, 64, 3, "#E0B040");
            p.Stem("#B0BEC5", 2, 50, 36, 50, 24);
            p.Blob(Pen.Path(q => { q.AddArc(new SKRect(40, 12, 60, 32), 180, 180); q.Close(); }), "#ECEFF1", 1.5f);
        }),
        new("alien", "Little Alien", p =>
        {
            p.Stem("#8BD450", 2.5f, 38, 24, 30, 8); p.Circle(30, 8, 4, "#FFEB3B", 1f);
            p.Stem("#8BD450", 2.5f, 62, 24, 70, 8); p.Circle(70, 8, 4, "#FFEB3B", 1f);
            p.Blob(Pen.Path(q => { q.MoveTo(50, 18); q.CubicTo(88, 18, 84, 70, 50, 90); q.CubicTo(16, 70, 12, 18, 50, 18); q.Close(); }), "#8BD450");
            // Each eye turns about its own centre, (36,50) or (64,50), so it tilts without moving.
            // The angles are opposite to keep the face symmetrical.
            p.Rotated(25, 36, 50, () => p.Oval(26, 42, 46, 58, K, 1f));
            p.Rotated(-25, 64, 50, () => p.Oval(54, 42, 74, 58, K, 1f));
            // Both glints sit 3 left and 3 up from their eye's centre; they are deliberately not
            // mirrored, as light falls from one side.
            p.Dot(33, 47, 2, "#FFFFFF"); p.Dot(61, 47, 2, "#FFFFFF");
            p.Smile(50, 70, 5);
        }),
        new("telescope", "Telescope", p =>
        {
            p.Stem("#6D4C41", 3, 50, 60, 30, 94); p.Stem("#6D4C41", 3, 50, 60, 70, 94); p.Stem("#6D4C41", 3, 50, 60, 50, 94);
            // The three parts are laid out as a level tube and turned together, so edit them as if
            // horizontal. They overlap at x = 14 to 16 and 66 to 70, which leaves no gaps.
            p.Rotated(-30, 50, 50, () =>
            {
                p.Box(14, 42, 70, 58, 4, "#3949AB");
                p.Box(66, 38, 84, 62, 3, "#FFC107");
                p.Box(6, 45, 16, 55, 2, "#283593");
            });
            p.Blob(Ink.Star(82, 14, 5, 7, 3), "#FFF59D", 1f);
        }),
    ];

    public static readonly CardDef[] Cafe =
    [
        new("coffee", "Coffee Cup", p =>
        {
            p.Curve("#FFFFFF", 2.5f, 40, 30, 34, 20, 42, 10); p.Curve("#FFFFFF", 2.5f, 54, 30, 48, 20, 56, 10);
            p.Oval(12, 78, 88, 92, "#FFFFFF");
            // Subtracting the inner circle leaves a real hole, so the background shows through the
            // handle. The cup is painted afterwards and covers the handle's left side.
            p.Blob(Ink.Minus(Ink.Circle(74, 56, 12), Ink.Circle(74, 56, 6)), "#FFFFFF");
            p.Blob(Pen.Path(q => { q.MoveTo(24, 38); q.LineTo(76, 38); q.LineTo(72, 74); q.QuadTo(50, 88, 28, 74); q.Close(); }), "#FFFFFF");
            p.FlatOval(26, 34, 74, 44, "#6D4C41");
            p.Blob(Ink.Heart(50, 56, 16), "#EF5350", 1f);
        }),
        new("teapot", "Teapot", p =>
        {
            p.Poly("#4DB6AC", 24, 60, 6, 40, 12, 36, 30, 52);
            p.Blob(Ink.Minus(Ink.Circle(80, 60, 14), Ink.Circle(80, 60, 7)), "#4DB6AC");
            p.Oval(20, 36, 80, 88, "#4DB6AC");
            p.Oval(34, 30, 66, 42, "#80CBC4");
            p.Circle(50, 26, 5, "#80CBC4", 1.5f);
            p.Dot(40, 62, 4, "#FFFFFF"); p.Dot(58, 56, 3, "#FFFFFF"); p.Dot(56, 72, 3.5f, "#FFFFFF");
        }),
        new("croissant", "Croissant", p =>
        {
            // Listed from the two ends inwards, so each segment overlaps its outer neighbour and
            // the middle one lies on top.
            foreach (var (l, t, r, b) in new[] { (6f, 52f, 30f, 72f), (70f, 52f, 94f, 72f), (18f, 40f, 44f, 70f), (56f, 40f, 82f, 70f), (34f, 32f, 66f, 70f) })
                p.Oval(l, t, r, b, "#E8A94E");
            p.Curve("#B8792A", 1.8f, 42, 38, 46, 54, 44, 68); p.Curve("#B8792A", 1.8f, 58, 38, 54, 54, 56, 68);
        }),
        new("friedegg", "Fried Egg", p =>
        {
            p.Blob(Ink.Union(Ink.Circle(40, 50, 26), Ink.Circle(62, 44, 22), Ink.Circle(58, 66, 20), Ink.Circle(32, 68, 14)), "#FFFFFF");
            p.Circle(48, 54, 14, "#FFB300");
            p.Dot(43, 49, 4, "#FFE082");
        }),
        new("toast", "Toast", p =>
        {
            p.Blob(Ink.Union(Ink.RRect(16, 36, 84, 88, 6), Ink.Circle(30, 34, 16), Ink.Circle(70, 34, 16)), "#C9853F", 2f);
            // The crumb repeats the crust's outline, with its slab 6 further in on the left, right
            // and bottom. Change both shapes together to keep an even crust.
            p.Flat(Ink.Union(Ink.RRect(22, 40, 78, 82, 4), Ink.Circle(31, 36, 11), Ink.Circle(69, 36, 11)), "#F5D59B");
            p.Rotated(-10, 50, 56, () => p.Box(40, 48, 60, 62, 3, "#FFF176", 1.5f));
        }),
        new("pancakes", "Pancakes", p =>
        {
            p.Oval(8, 76, 92, 94, "#ECEFF1");
            // Stacks from the bottom up in steps of 12: y = 62 to 80, then 50 to 68, then 38 to
            // 56, each covering the back of the one below.
            for (int i = 0; i < 3; i++) p.Oval(16, 62 - i * 12, 84, 80 - i * 12, "#E8B060", 1.5f);
            p.Blob(Ink.Union(Ink.Oval(24, 38, 76, 50), Ink.Oval(28, 44, 34, 62), Ink.Oval(62, 44, 68, 58)), "#8A4B1C", 1.5f);
            p.Box(42, 32, 58, 42, 2, "#FFF176", 1.2f);
        }),
        new("milk", "Milk Bottle", p =>
        {
            p.Blob(Ink.Union(Ink.RRect(28, 40, 72, 94, 10), Ink.RRect(38, 14, 62, 46, 4)), "#FFFFFF");
            p.Box(36, 8, 64, 18, 3, "#1E88E5");
            p.Box(30, 56, 70, 78, 3, "#90CAF9", 1.5f);
            p.Blob(Ink.Heart(50, 68, 14), "#1E88E5", 1f);
        }),
        new("jam", "Jam Jar", p =>
        {
            p.Box(22, 32, 78, 92, 10, "#C62828");
            p.Box(20, 16, 80, 32, 3, "#FFFFFF");
            // Stripes 5 wide at every 10 units, from 20 to 25 up to 70 to 75. The clip is the
            // lid's own rounded box, which keeps the first stripe from squaring off the left
            // corners.
            p.Clipped(Ink.RRect(20, 16, 80, 32, 3), () => { for (int i = 0; i < 6; i++) p.FlatBox(20 + i * 10, 16, 25 + i * 10, 32, 0, "#E57373"); });
            p.Oval(30, 48, 70, 78, "#FFF8E1", 1.5f);
            p.Blob(Ink.Heart(50, 64, 18), "#E53935", 1f);
        }),
    ];

    public static readonly CardDef[] Toys =
    [
        new("teddy", "Teddy Bear", p =>
        {
            p.Oval(26, 56, 74, 96, "#C8925A");
            p.FlatOval(38, 66, 62, 90, "#E6C29A");
            p.Circle(28, 22, 9, "#C8925A"); p.Circle(72, 22, 9, "#C8925A");
            p.Circle(50, 38, 24, "#C8925A");
            p.Oval(40, 42, 60, 56, "#E6C29A");
            p.Oval(46, 43, 54, 49, K, 1f);
            p.Eyes(42, 58, 34, 2.8f);
            p.Poly("#E53935", 50, 62, 38, 56, 38, 68); p.Poly("#E53935", 50, 62, 62, 56, 62, 68);
        }),
        new("kite", "Kite", p =>
        {
            using (var tail = new SKPath())
            {
                tail.MoveTo(50, 76); tail.CubicTo(40, 86, 62, 90, 54, 100);
                using var s = Ink.Stroke(Ink.Hex("#5D4037"), 1.5f);
                p.C.DrawPath(tail, s);
            }
            p.Poly("#FFCA28", 44, 86, 50, 84, 46, 90);
            var kite = Ink.Poly(50, 6, 80, 38, 50, 76, 20, 38);
            p.Blob(kite, "#E53935");
            // Recolours two opposite quarters, upper right and lower left; the red fill shows in
            // the others. The spars painted next run along the colour seams.
            p.Clipped(kite, () => { p.FlatPoly("#1E88E5", 50, 6, 80, 38, 50, 38); p.FlatPoly("#1E88E5", 50, 38, 20, 38, 50, 76); });
            p.Line("#5D4037", 1.5f, 50, 6, 50, 76); p.Line("#5D4037", 1.5f, 20, 38, 80, 38);
        }),
        new("yoyo", "Yo-yo", p =>
        {
            p.Line("#ECEFF1", 1.5f, 50, 4, 50, 46);
            p.Circle(50, 4, 3, "#ECEFF1", 1f);
            p.Circle(50, 60, 32, "#E53935");
            p.Circle(50, 60, 20, "#EF5350", 1.5f);
            p.Circle(50, 60, 6, "#FFEB3B", 1.5f);
        }),
        new("rubberduck", "Rubber Duck", p =>
        {
            p.Curve("#4FC3F7", 4, 6, 88, 28, 80, 50, 88); p.Curve("#4FC3F7", 4, 50, 88, 72, 96, 94, 88);
            p.Blob(Ink.Union(Ink.Oval(14, 50, 86, 86), Ink.Poly(74, 54, 92, 40, 86, 62)), "#FFD93B");
            p.Circle(40, 38, 18, "#FFD93B");
            p.Oval(14, 38, 30, 48, "#FF8F00", 1.5f);
            p.Eyes(38, 38, 34, 3);
            p.Curve("#F2B705", 2, 48, 64, 62, 74, 74, 62);
        }),
        new("robot", "Toy Robot", p =>
        {
            p.Stem("#90A4AE", 2.5f, 50, 16, 50, 6); p.Circle(50, 6, 4, "#E53935", 1f);
            p.Stem("#90A4AE", 5, 26, 62, 12, 76); p.Stem("#90A4AE", 5, 74, 62, 88, 76);
            p.Box(28, 54, 72, 92, 5, "#78909C");
            p.Box(26, 16, 74, 50, 8, "#90A4AE");
            p.Circle(40, 32, 6, "#FFEB3B", 1.5f); p.Circle(60, 32, 6, "#FFEB3B", 1.5f);
            p.Dot(40, 32, 2.2f, K); p.Dot(60, 32, 2.2f, K);
            p.FlatBox(38, 42, 62, 46, 2, "#455A64");
            p.Circle(42, 68, 4, "#E53935", 1f); p.Circle(58, 68, 4, "#43A047", 1f); p.Box(40, 78, 60, 84, 2, "#FFCA28", 1f);
        }),
        new("top", "Spinning Top", p =>
        {
            p.Line("#B0BEC5", 2, 10, 60, 20, 60); p.Line("#B0BEC5", 2, 80, 60, 90, 60);
            p.Box(46, 6, 54, 24, 2, "#8D6E63");
            var body = Ink.Union(Ink.Oval(16, 20, 84, 62), Ink.Poly(22, 48, 78, 48, 50, 90));
            p.Blob(body, "#AB47BC");
            p.Clipped(body, () => { p.FlatBox(10, 30, 90, 36, 0, "#FFEB3B"); p.FlatBox(10, 46, 90, 52, 0, "#4FC3F7"); });
        }),
        new("blocks", "Toy Blocks", p =>
        {
            // Each sign below is placed by hand at the middle of its block, for example the circle
            // at (29,73) for the block from (10,54) to (48,92). Moving a block means moving its
            // sign.
            p.Box(10, 54, 48, 92, 4, "#42A5F5"); p.Box(52, 54, 90, 92, 4, "#66BB6A"); p.Box(31, 14, 69, 52, 4, "#EF5350");
            p.Blob(Ink.Star(50, 34, 5, 12, 5), "#FFF59D", 1.2f);
            p.Circle(29, 73, 9, "#FFF59D", 1.2f);
            p.Poly("#FFF59D", 71, 62, 81, 82, 61, 82);
        }),
    ];

    public static readonly CardDef[] Winter =
    [
        new("snowman", "Snowman", p =>
        {
            p.Circle(50, 72, 24, "#FFFFFF");
            p.Circle(50, 38, 17, "#FFFFFF");
            p.Box(38, 6, 62, 24, 2, "#263238"); p.Box(32, 20, 68, 26, 2, "#263238");
            p.Poly("#FF8F00", 50, 38, 50, 44, 64, 42);
            p.Eyes(44, 56, 34, 2.4f);
            // The scarf must follow both balls: they overlap between y = 48 and 55, and its band
            // from 50 to 58 covers most of that join.
            p.Box(30, 50, 70, 58, 3, "#E53935", 1.5f); p.Box(58, 54, 66, 70, 2, "#E53935", 1.5f);
            p.Dot(50, 66, 2.5f, "#263238"); p.Dot(50, 76, 2.5f, "#263238");
        }),
        new("mitten", "Mitten", p =>
        {
            var mit = Ink.Union(Ink.RRect(30, 18, 74, 78, 20), Ink.Oval(14, 40, 38, 62));
            p.Blob(mit, "#E53935");
            // Stripes at y = 34, 46 and 58, each 4 high. They start at x = 28, so the thumb left
            // of that stays red, while the clip cuts them at the mitten's edge.
            p.Clipped(mit, () => { for (int i = 0; i < 3; i++) p.FlatBox(28, 34 + i * 12, 76, 38 + i * 12, 0, "#FFFFFF"); });
            p.Box(28, 74, 76, 92, 4, "#FFFFFF");
        }),
        new("beanie", "Bobble Hat", p =>
        {
            // The half circle has radius 32 and its flat base at y = 58; the brim from 56 to 74
            // covers that edge.
            var dome = Pen.Path(q => { q.AddArc(new SKRect(18, 26, 82, 90), 180, 180); q.Close(); });
            p.Blob(dome, "#1E88E5");
            p.Clipped(dome, () => { p.FlatBox(10, 38, 90, 42, 0, "#FFFFFF"); p.FlatBox(10, 48, 90, 52, 0, "#FFFFFF"); });
            p.Box(14, 56, 86, 74, 5, "#1565C0");
            p.Circle(50, 22, 10, "#FFFFFF");
        }),
        new("gift", "Gift Box", p =>
        {
            p.Oval(26, 10, 50, 30, "#FFCA28"); p.Oval(50, 10, 74, 30, "#FFCA28");
            p.Box(18, 44, 82, 92, 4, "#E53935");
            p.Box(12, 30, 88, 46, 4, "#EF5350");
            // One strip from y = 30 to 92 crosses lid and box, so it has to come after both. The
            // knot then hides where the loops meet at x = 50.
            p.FlatBox(44, 30, 56, 92, 0, "#FFCA28");
            p.Circle(50, 28, 6, "#FFB300", 1.5f);
        }),
        new("candle", "Candle", p =>
        {
            p.Flat(Ink.Circle(50, 22, 20), "#55FFE082");
            // The control points at x = 60 and 40 are not reached: a quadratic curve gets halfway
            // to them, so the flame spans only x = 45 to 55.
            p.Blob(Pen.Path(q => { q.MoveTo(50, 8); q.QuadTo(60, 24, 50, 34); q.QuadTo(40, 24, 50, 8); q.Close(); }), "#FFA000", 1.5f);
            p.Dot(50, 27, 3, "#FFF59D");
            p.Box(38, 36, 62, 84, 3, "#FFF8E1");
            p.FlatBox(38, 44, 62, 48, 0, "#E53935"); p.FlatBox(38, 56, 62, 60, 0, "#E53935");
            p.Oval(20, 80, 80, 94, "#B0895E");
        }),
        new("pinetree", "Festive Tree", p =>
        {
            p.Box(44, 80, 56, 94, 2, "#6D4C41");
            // The tiers go from the lowest up, each lighter and overlapping the one beneath, for
            // example y = 24 to 62 over 36 to 84. The baubles come after all three.
            p.Poly("#2E7D32", 50, 36, 84, 84, 16, 84);
            p.Poly("#388E3C", 50, 24, 76, 62, 24, 62);
            p.Poly("#43A047", 50, 12, 68, 42, 32, 42);
            foreach (var (x, y, c) in new[] { (40f, 54f, "#E53935"), (60f, 50f, "#FFCA28"), (34f, 76f, "#42A5F5"), (58f, 72f, "#E53935"), (70f, 78f, "#FFCA28") }) p.Circle(x, y, 3.5f, c, 1f);
            p.Blob(Ink.Star(50, 10, 5, 9, 4), "#FFD54F", 1.2f);
        }),
        new("cocoa", "Hot Cocoa", p =>
        {
            p.Curve("#FFFFFF", 2.5f, 42, 24, 36, 14, 44, 4); p.Curve("#FFFFFF", 2.5f, 58, 24, 52, 14, 60, 4);
            p.Blob(Ink.Minus(Ink.Circle(76, 58, 13), Ink.Circle(76, 58, 6)), "#D84315");
            p.Box(22, 30, 74, 90, 8, "#D84315");
            p.FlatOval(24, 28, 72, 40, "#6D4C41");
            p.Box(32, 26, 42, 34, 2, "#FFFFFF", 1f); p.Box(48, 24, 58, 32, 2, "#FFFFFF", 1f); p.Box(58, 28, 66, 35, 2, "#FFFFFF", 1f);
            p.Blob(Ink.Star(48, 62, 6, 10, 4), "#FFFFFF", 1f);
        }),
        new("gingerbread", "Gingerbread Man", p =>
        {
            // Head, body, arms and legs become one shape, so no lines show where the limbs join.
            // The legs are mirror images about x = 50: 36 pairs with 64 and 28 with 72.
            var man = Ink.Union(Ink.Circle(50, 24, 15), Ink.RRect(34, 36, 66, 74, 10), Ink.RRect(14, 42, 86, 56, 7),
                Ink.Poly(36, 66, 48, 70, 40, 94, 28, 92), Ink.Poly(64, 66, 52, 70, 60, 94, 72, 92));
            p.Blob(man, "#B5713A");
            p.Curve("#FFFFFF", 2, 18, 46, 20, 50, 18, 54); p.Curve("#FFFFFF", 2, 82, 46, 80, 50, 82, 54);
            p.Line("#FFFFFF", 2, 30, 88, 38, 86); p.Line("#FFFFFF", 2, 62, 86, 70, 88);
            p.Dot(50, 48, 3, "#E53935"); p.Dot(50, 60, 3, "#43A047");
            p.Eyes(45, 55, 22, 2.4f); p.Smile(50, 28, 5, "#FFFFFF");
        }),
        new("snowglobe", "Snow Globe", p =>
        {
            p.Poly("#8D6E63", 24, 92, 76, 92, 68, 74, 32, 74);
            var glass = Ink.Circle(50, 44, 32);
            p.Blob(glass, "#B3E5FC");
            // The snow on the ground reaches y = 90, but the glass ends at 76, so the clip rounds
            // it off to the globe.
            p.Clipped(glass, () =>
            {
                p.FlatOval(14, 60, 86, 90, "#FFFFFF");
                p.FlatPoly("#2E7D32", 50, 30, 62, 64, 38, 64);
                // Created inside the lambda with a fixed seed, so each drawing starts the sequence
                // afresh instead of continuing it.
                var rng = new Ink.Rng(3);
                // Each flake takes two numbers, x before y, so adding a draw in between moves all
                // later flakes. The corner (22,16) is about 39.6 from the centre of a glass of
                // radius 32; the clip drops flakes that land outside.
                for (int i = 0; i < 14; i++) p.Dot(22 + rng.Range(0, 56), 16 + rng.Range(0, 44), 1.5f, "#FFFFFF");
            });
            p.FlatOval(28, 22, 44, 34, "#77FFFFFF");
        }),
    ];
}
