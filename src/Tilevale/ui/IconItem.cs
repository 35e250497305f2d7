namespace Tilevale.UI;

/// <summary>An item icon with a background and a count.</summary>
public class IconItem : Component
{
    public Image? Icon, Bg;
    public Label? CountText;

    public void setIcon(Engine.Assets.Sprite? sprite) { if (Icon != null) Icon.Sprite = sprite; }
    public void setBg(Engine.Assets.Sprite? sprite) { if (Bg != null) Bg.Sprite = sprite; }
    public void setCount(string countStr) { if (CountText != null) CountText.Text = countStr; }
}
