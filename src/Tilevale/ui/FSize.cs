/*
 * Holds a width and height pair; a vector gives X as width, Y as height.
 */
namespace Tilevale.UI;

public struct FSize
{
    public float width, height;
    public FSize(float w, float h) { width = w; height = h; }
    public FSize(Vector2 v) { width = v.X; height = v.Y; }
}
