using Microsoft.Xna.Framework;

namespace Tilevale.Engine.Rendering;

/// <summary>
/// The parts of a big picture that go on the card in place of the whole of it. A screen often draws one or two
/// sprites of a big atlas (an event's icon on the home screen out of the event's whole sheet): those sprites are
/// uploaded alone, each with a texel of its neighbours around it, which is all that filtering at its edges reads, so
/// they draw exactly as from the whole sheet. A picture drawn from more places than <see cref="MaxParts"/>, or over
/// more than <see cref="AreaShare"/> of its area, goes up whole instead (and its parts go): batching many sprites of
/// one sheet into one draw is worth more than the memory then.
/// </summary>
public sealed class TextureParts
{
    /// <summary>Pictures smaller than this (in pixels: half a megabyte on the card) always go up whole.</summary>
    public const int MinPixels = 128 * 1024;

    /// <summary>Parts a picture has at most.</summary>
    public const int MaxParts = 4;

    /// <summary>The parts together cover at most this share of the picture.</summary>
    public const double AreaShare = 0.25;

    private readonly List<Rectangle> _areas = new(MaxParts);
    private long _pixels;

    public TextureParts(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The picture's areas uploaded as parts, in the order they were added.</summary>
    public IReadOnlyList<Rectangle> Areas => _areas;

    /// <summary>Whether a picture of this size may be uploaded in parts.</summary>
    public static bool Worth(int width, int height) => (long)width * height >= MinPixels;

    /// <summary>The part whose area holds <paramref name="source"/> (a region of the picture), or -1.</summary>
    public int Find(Rectangle source)
    {
        for (int i = 0; i < _areas.Count; i++)
            if (_areas[i].Contains(source)) return i;
        return -1;
    }

    /// <summary>
    /// Adds a part for <paramref name="source"/>: its area is the region with a texel of room on every side, within
    /// the picture. False (nothing added) when the region is empty or not wholly inside the picture, or the new part
    /// would make too many or too large: the picture goes up whole then.
    /// </summary>
    public bool TryAdd(Rectangle source, out Rectangle area)
    {
        area = Rectangle.Empty;
        if (source.Width <= 0 || source.Height <= 0 || !new Rectangle(0, 0, Width, Height).Contains(source)) return false;
        if (_areas.Count >= MaxParts) return false;
        var room = new Rectangle(source.X - 1, source.Y - 1, source.Width + 2, source.Height + 2);
        var within = Rectangle.Intersect(room, new Rectangle(0, 0, Width, Height));
        long pixels = _pixels + (long)within.Width * within.Height;
        if (pixels > (long)Width * Height * AreaShare) return false;
        _areas.Add(within);
        _pixels = pixels;
        area = within;
        return true;
    }
}
