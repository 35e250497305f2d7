using Tilevale.Engine.UI;

namespace Tilevale.UI;

/// <summary>A label that holds its text for the framework's own checks; screens built with the text widget
/// bind that instead.</summary>
public sealed class PlainLabel : Graphic, IUILabel
{
    public PlainLabel()
    {
        RaycastTarget = false;
    }

    public string Text { get; set; } = "";
}
