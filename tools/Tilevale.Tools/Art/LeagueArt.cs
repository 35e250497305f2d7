/*
 * Describes the league screens' sprites as a list of definitions, each pairing a name and size
 * with a callback that paints it. Sprites fills the list, and the private methods do the painting
 * with Ink's paths and fills when a callback runs. Variants of a sprite share one method and
 * differ by an index or colours passed in. The index picks entries from the colour and multiplier
 * tables, so those tables and the loop bounds must stay in step.
 */
using SkiaSharp;
using static Tilevale.Tools.Art.Ink;

namespace Tilevale.Tools.Art;

/// <summary>
/// The "league" atlas: the five tier shields (tier0 Beginner .. tier4 Master), the streak-multiplier flames
/// (streak0 .. streak4 reading x1 .. x10), the top-three rank badges, the ranking rows' backgrounds (others and the
/// player), their score plates, the zone arrows and the leaderboards' trophy icon.
/// </summary>
internal static class LeagueArt
{
    private static readonly string[] TierColors = ["#7CC576", "#D9894A", "#B9C6D6", "#FFC53A", "#B07CFF"];
    private static readonly string[] StreakColors = ["#9AA7B8", "#FFB23A", "#FF8A2A", "#FF5A2A", "#E8304A"];
    /// <summary>
    /// Indexed by the same step as StreakColors, so both need an entry for each streak sprite; step
    /// 4 pairs the last colour with 10.
    /// </summary>
    private static readonly int[] Multipliers = [1, 2, 4, 6, 10];

    public static List<SpriteDef> Sprites(SKTypeface display)
    {
        var s = new List<SpriteDef>();
        for (int t = 0; t < 5; t++)
        {
            // A for loop has one variable shared by the lambdas made in it. Without this copy, a
            // callback run after the loop would see 5 and index past the end of TierColors. The
            // two loops below copy for the same reason.
            int tier = t;
            s.Add(SpriteDef.Design($"tier{t}", 160, 176, c => Shield(c, tier)));
        }
        for (int k = 0; k < 5; k++)
        {
            int i = k;
            s.Add(SpriteDef.Design($"streak{k}", 128, 128, c => Flame(c, i, display)));
        }
        for (int r = 1; r <= 3; r++)
        {
            int place = r;
            s.Add(SpriteDef.Design($"rank{r}", 112, 112, c => RankBadge(c, place, display)));
        }
        // Row's rectangle starts at 3 with a corner radius of 24, so its curve ends at 27, inside
        // the border of 30. Keep the border larger if the corners grow.
        s.Add(new SpriteDef("row_bg", 96, 96, c => Row(c, Hex("#FFF6E4"), Hex("#E2C9A0"))) { Border = [30, 30, 30, 30] });
        s.Add(new SpriteDef("row_bg_self", 96, 96, c => Row(c, Hex("#E4F8D4"), Hex("#7CC05A"))) { Border = [30, 30, 30, 30] });
        s.Add(new SpriteDef("score_bg", 96, 64, c => Plate(c, Hex("#EBDCC0"))) { Border = [30, 28, 30, 28] });
        s.Add(new SpriteDef("score_bg_self", 96, 64, c => Plate(c, Hex("#B8E49A"))) { Border = [30, 28, 30, 28] });
        s.Add(SpriteDef.Design("arrow_up", 64, 64, c => Arrow(c, true)));
        s.Add(SpriteDef.Design("arrow_down", 64, 64, c => Arrow(c, false)));
        s.Add(SpriteDef.Design("trophy", 144, 144, Trophy));
        return s;
    }

    private static void Shield(SKCanvas c, int tier)
    {
        var color = Hex(TierColors[tier]);
        using var wings = Poly(8, 30, 30, 40, 30, 70, 4, 50);
        // Only tiers 3 and 4 get wings. They are painted before the shield so that it hides their
        // inner ends, and the right wing mirrors the left about x = 50.
        if (tier >= 3)
        {
            Blob(c, wings, Lighter(color, 0.35f), 3, false);
            using var right = Poly(92, 30, 70, 40, 70, 70, 96, 50); Blob(c, right, Lighter(color, 0.35f), 3, false);
        }
        using var shield = Poly(50, 4, 86, 16, 82, 62, 50, 96, 18, 62, 14, 16);
        Blob(c, shield, color, 4);
        using var inner = Poly(50, 14, 76, 23, 73, 58, 50, 84, 27, 58, 24, 23);
        using (var p = Vertical(new SKRect(24, 14, 76, 84), Lighter(color, 0.45f), Darker(color, 0.15f))) c.DrawPath(inner, p);
        var ink = Darker(color, 0.6f);
        switch (tier)
        {
            case 0:
                // A sprout.
                Line(c, Hex("#3E8A3A"), 5, 50, 70, 50, 44);
                using (var l1 = Oval(30, 34, 52, 48)) Blob(c, l1, Hex("#8EE07A"), 2.5f, false);
                using (var l2 = Oval(48, 28, 72, 44)) Blob(c, l2, Hex("#8EE07A"), 2.5f, false);
                break;
            case 4:
                using (var crown = Poly(30, 64, 30, 36, 40, 48, 50, 30, 60, 48, 70, 36, 70, 64)) Blob(c, crown, Hex("#FFD54A"), 3);
                using (var gem = Circle(50, 56, 5)) Blob(c, gem, Hex("#E8304A"), 2, false);
                break;
            default:
                for (int i = 0; i < tier; i++)
                {
                    // Centres the row of stars on x = 50 at 17 units apart: tier 1 has one at 50,
                    // tier 2 has 41.5 and 58.5, tier 3 has 33, 50 and 67.
                    float x = 50 + (i - (tier - 1) / 2f) * 17;
                    using var star = Star(x, 48, 5, 8.5f, 3.8f);
                    Blob(c, star, SKColors.White, 2.5f, false);
                }
                break;
        }
        // Drawn last, so the translucent rim also lies over any emblem that reaches the inner
        // edge.
        using var rim = Stroke(Alpha(ink, 110), 2); c.DrawPath(inner, rim);
    }

    private static void Flame(SKCanvas c, int step, SKTypeface display)
    {
        var color = Hex(StreakColors[step]);
        // Merging the disc and the spikes first makes the outline follow the combined silhouette
        // instead of crossing it where they overlap.
        using var outer = Union(Circle(50, 60, 34), Poly(24, 50, 36, 6, 50, 28, 62, 0, 78, 40, 76, 50));
        Blob(c, outer, color, 4);
        using var core = Union(Circle(50, 66, 22), Poly(34, 60, 46, 30, 54, 44, 64, 26, 66, 60));
        Blob(c, core, Lighter(color, 0.55f), 0, false);
        // The two-digit x10 gets a smaller text size so that it takes up less width.
        Icons.DrawLabel(c, display, "x" + Multipliers[step], 50, 78, Multipliers[step] >= 10 ? 30 : 34, SKColors.White, Darker(color, 0.55f));
    }

    private static void RankBadge(SKCanvas c, int place, SKTypeface display)
    {
        // The last arm serves place 3, and would also colour any other number.
        var color = place switch { 1 => Hex("#FFC928"), 2 => Hex("#C8D2DE"), _ => Hex("#D98A4E") };
        // Laurel leaves round a disc.
        for (int i = 0; i < 6; i++)
        {
            foreach (var side in new[] { -1f, 1f })
            {
                // Angles run from 200 to 310 degrees, where the sine is negative, so the leaves
                // lie below y = 54. The first pair sits near y = 67.7, at about 37.6 either side
                // of x = 50; side mirrors each leaf.
                float a = (200 + i * 22) * MathF.PI / 180;
                float x = 50 + side * MathF.Cos(a) * -40, y = 54 - MathF.Sin(a) * 40;
                using var leaf = Oval(x - 7, y - 4, x + 7, y + 4);
                Blob(c, leaf, Hex("#6CB84A"), 2, false);
            }
        }
        using var disc = Circle(50, 50, 32); Blob(c, disc, color);
        using var inner = Stroke(Darker(color, 0.25f), 3); c.DrawCircle(50, 50, 25, inner);
        Icons.DrawLabel(c, display, place.ToString(), 50, 63, 36, SKColors.White, Darker(color, 0.55f));
    }

    private static void Row(SKCanvas c, SKColor face, SKColor edge)
    {
        var r = new SKRect(3, 3, 93, 93);
        using (var p = Vertical(r, Lighter(face, 0.3f), face)) c.DrawRoundRect(r, 24, 24, p);
        // Half of the 4-wide stroke falls outside the rectangle, reaching 1 and 95, which still
        // fits the 96-pixel sprite.
        using var s = Stroke(edge, 4); c.DrawRoundRect(r, 24, 24, s);
    }

    private static void Plate(SKCanvas c, SKColor face)
    {
        var r = new SKRect(2, 4, 94, 60);
        using (var p = Fill(face)) c.DrawRoundRect(r, 26, 26, p);
        using var s = Stroke(Darker(face, 0.2f), 3); c.DrawRoundRect(r, 26, 26, s);
    }

    private static void Arrow(SKCanvas c, bool up)
    {
        var color = up ? Hex("#52C23A") : Hex("#E8504A");
        // The down arrow is the up arrow with each y replaced by 100 - y. Flipping the points
        // rather than the canvas keeps Blob's light at the top in both.
        using var a = up ? Poly(50, 8, 90, 50, 66, 50, 66, 92, 34, 92, 34, 50, 10, 50) : Poly(50, 92, 90, 50, 66, 50, 66, 8, 34, 8, 34, 50, 10, 50);
        Blob(c, a, color, 4);
    }

    private static void Trophy(SKCanvas c)
    {
        var gold = Hex("#FFC53A");
        foreach (var side in new[] { -1f, 1f })
        {
            using var handle = Stroke(Darker(gold, 0.25f), 7);
            // Angles go clockwise from the right. The left handle sweeps from the bottom through
            // its left side, the right one from the top through its right side, so both bulge
            // outwards.
            c.DrawArc(new SKRect(50 + side * 30 - 14, 18, 50 + side * 30 + 14, 50), side < 0 ? 90 : -90, 180, false, handle);
        }
        using var cup = Poly(24, 12, 76, 12, 72, 40, 58, 58, 42, 58, 28, 40);
        Blob(c, cup, gold, 4);
        // Stem and foot each start 2 units above the end of the piece before, which leaves no gap
        // between them.
        using var stem = Poly(44, 56, 56, 56, 58, 74, 42, 74); Blob(c, stem, Darker(gold, 0.1f), 3, false);
        using var foot = RRect(28, 72, 72, 90, 6); Blob(c, foot, Hex("#8A5A3A"), 3, false);
        using var star = Star(50, 32, 5, 12, 5); Blob(c, star, SKColors.White, 2, false);
    }
}
