namespace Tilevale.UI;

/// <summary>Press and hold: hides the panel's content and buttons and shows its mask while held.</summary>
public class HoldPanel : Component, IPointerDownHandler, IPointerUpHandler
{
    public CanvasGroup? NodeObj, MaskObj;
    public Node? ButtonPanel;

    public void OnPointerDown(PointerEventData e)
    {
        if (NodeObj != null) NodeObj.Alpha = 0;
        if (MaskObj != null) MaskObj.Alpha = 1;
        ButtonPanel?.SetActive(false);
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (NodeObj != null) NodeObj.Alpha = 1;
        if (MaskObj != null) MaskObj.Alpha = 0;
        ButtonPanel?.SetActive(true);
    }
}
