using Tilevale.Engine.Scene;
using Tilevale.Engine.UI;

namespace Tilevale.UI;

/// <summary>
/// A button that, with <see cref="oneClick"/>, accepts only its first click: later clicks go to
/// <see cref="ButtonGrayHandler"/> until <see cref="ResetButton"/>.
/// </summary>
public class OrvButton : Component, IPointerClickHandler
{
    private List<Action> grayHandler = new();
    private List<Action> onClick = new();
    public bool oneClick = true;
    public Node? buttonTxt;
    private bool isClick;
    public bool interactable = true;

    public bool IsClicked => isClick;

    protected override void OnInstantiated(Component original)
    {
        grayHandler = new List<Action>();
        onClick = new List<Action>();
        isClick = false;
    }

    public void AddListener(Action a) => onClick.Add(a);
    public void RemoveAllListeners() => onClick.Clear();
    public void AddGrayListener(Action a) => grayHandler.Add(a);

    public void OnPointerClick(PointerEventData e) => Click();

    /// <summary>One press of the button.</summary>
    public void Click()
    {
        if (!interactable || !IsActiveAndEnabled || !CanvasGroup.IsInteractable(Node)) return;
        if (oneClick && isClick)
        {
            foreach (var a in grayHandler.ToArray()) a();
            return;
        }
        if (oneClick) isClick = true;
        foreach (var a in onClick.ToArray()) a();
    }

    public void ResetButton() => isClick = false;
}
