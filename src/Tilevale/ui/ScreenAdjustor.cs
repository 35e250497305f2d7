namespace Tilevale.UI;

/// <summary>On screens taller than twice their width, insets the object 86.4 units from top and bottom.</summary>
public class ScreenAdjustor : Component
{
    public const float Inset = 86.4f;

    protected override void Awake()
    {
        var screen = Node.Scene?.Loop.ScreenSize ?? Vector2.Zero;
        if (screen.X <= 0 || screen.Y / screen.X <= 2) return;
        Node.OffsetMax = new Vector2(0, -Inset);
        Node.OffsetMin = new Vector2(0, Inset);
    }
}
