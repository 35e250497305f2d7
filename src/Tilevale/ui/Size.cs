/*
 * Pairs a width and a height in whole units as one mutable value, copied on assignment.
 */
namespace Tilevale.UI;

public struct Size
{
    public int Width, Height;
    public Size(int width, int height) { Width = width; Height = height; }
}
