using Microsoft.Xna.Framework;
using Tilevale.Engine.Rendering;

namespace Tilevale.Engine.Tests.Rendering;

/// <summary>
/// Which parts of a big atlas go on the card when a screen draws only a few of its sprites: each part holds its
/// sprite and a texel around it (all that filtering at the sprite's edges reads), and the picture goes up whole
/// once its parts would be many or large.
/// </summary>
public class TexturePartsTests
{
    private const int W = 1024, H = 1024;

    public static TheoryData<string, Rectangle, Rectangle> Areas => new()
    {
        // what, sprite, part
        { "inside the sheet", new Rectangle(262, 1550 - 1000, 96, 128), new Rectangle(261, 549, 98, 130) },
        { "at the top left corner", new Rectangle(0, 0, 40, 30), new Rectangle(0, 0, 41, 31) },
        { "at the bottom right corner", new Rectangle(W - 40, H - 30, 40, 30), new Rectangle(W - 41, H - 31, 41, 31) },
    };

    [Theory]
    [MemberData(nameof(Areas))]
    public void A_part_is_its_sprite_with_a_texel_of_room_within_the_picture(string what, Rectangle sprite, Rectangle part)
    {
        var parts = new TextureParts(W, H);
        Assert.True(parts.TryAdd(sprite, out var area), what);
        Assert.Equal(part, area);
        Assert.Equal(0, parts.Find(sprite));
        // every texel a filtered draw of the sprite reads, and no more than that
        var reads = new Rectangle(sprite.X - 1, sprite.Y - 1, sprite.Width + 2, sprite.Height + 2);
        Assert.Equal(Rectangle.Intersect(reads, new Rectangle(0, 0, W, H)), area);
    }

    [Fact]
    public void A_sprite_inside_a_part_is_drawn_from_it_and_one_reaching_out_of_every_part_needs_its_own()
    {
        var parts = new TextureParts(W, H);
        Assert.True(parts.TryAdd(new Rectangle(100, 100, 50, 50), out _));
        Assert.True(parts.TryAdd(new Rectangle(400, 100, 50, 50), out _));
        Assert.Equal(0, parts.Find(new Rectangle(100, 100, 50, 50)));
        Assert.Equal(0, parts.Find(new Rectangle(110, 120, 10, 10)));
        Assert.Equal(1, parts.Find(new Rectangle(400, 100, 50, 50)));
        Assert.Equal(-1, parts.Find(new Rectangle(100, 100, 52, 50))); // one texel past the room
        Assert.Equal(-1, parts.Find(new Rectangle(140, 100, 300, 50))); // across both
        Assert.Equal(2, parts.Areas.Count);
    }

    public static TheoryData<string, int, int, Rectangle[], bool> Refusals => new()
    {
        // what, picture size, the sprites before, whether the last one still gets a part
        { "a fourth small sprite", W, H, [new(0, 0, 8, 8), new(20, 0, 8, 8), new(40, 0, 8, 8), new(60, 0, 8, 8)], true },
        { "a fifth small sprite", W, H, [new(0, 0, 8, 8), new(20, 0, 8, 8), new(40, 0, 8, 8), new(60, 0, 8, 8), new(80, 0, 8, 8)], false },
        { "parts within a quarter of the picture", W, H, [new(0, 0, 510, 510)], true },
        { "parts past a quarter of the picture", W, H, [new(0, 0, 400, 400), new(500, 500, 320, 320)], false },
        { "the whole picture", W, H, [new(0, 0, W, H)], false },
        { "a region reaching out of the picture", W, H, [new(W - 10, 0, 20, 20)], false },
        { "an empty region", W, H, [new(10, 10, 0, 5)], false },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_picture_goes_up_whole_once_its_parts_would_be_too_many_or_too_large(string what, int w, int h, Rectangle[] sprites, bool lastFits)
    {
        var parts = new TextureParts(w, h);
        for (int i = 0; i < sprites.Length - 1; i++) Assert.True(parts.TryAdd(sprites[i], out _), what + ": an earlier sprite");
        Assert.Equal(lastFits, parts.TryAdd(sprites[^1], out var area));
        Assert.Equal(sprites.Length - (lastFits ? 0 : 1), parts.Areas.Count);
        if (!lastFits) Assert.Equal(Rectangle.Empty, area);
        Assert.True(parts.Areas.Count <= TextureParts.MaxParts);
        Assert.True(parts.Areas.Sum(a => (long)a.Width * a.Height) <= w * h * TextureParts.AreaShare, what);
    }

    [Theory]
    [InlineData(1024, 1786, true)] // a big event atlas
    [InlineData(512, 256, true)]
    [InlineData(512, 255, false)]
    [InlineData(512, 132, false)] // a small sheet goes up whole
    public void Only_big_pictures_go_up_in_parts(int w, int h, bool worth) => Assert.Equal(worth, TextureParts.Worth(w, h));
}
