namespace Tilevale.UI;

/// <summary>
/// The engine button with a one-click guard: with <see cref="oneClick"/> only the first click runs the
/// button's click event; later clicks go to <see cref="ButtonGrayHandler"/> until <see cref="ResetButton"/>.
/// With <see cref="oneClick"/> off it is a plain button.
/// </summary>
public class OrvButton : Button, IPointerClickHandler
{
    private UIEvent grayHandler = new();
    public bool oneClick = true;
    public Node? buttonTxt;
    private bool isClick;

    public UIEvent ButtonGrayHandler => grayHandler;
    public bool IsClicked => isClick;

    protected override void OnInstantiated(Component original)
    {
        base.OnInstantiated(original);
        grayHandler = new UIEvent();
        isClick = false;
    }

    public void AddListener(Action a) => OnClick.AddListener(a);
    public void RemoveAllListeners() => OnClick.RemoveAllListeners();
    public void AddGrayListener(Action a) => grayHandler.AddListener(a);

    public new void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        Click();
    }

    /// <summary>One press of the button.</summary>
    public new void Click()
    {
        if (!IsInteractable()) return;
        if (oneClick && isClick)
        {
            grayHandler.Invoke();
            return;
        }
        if (oneClick) isClick = true;
        base.Click();
    }

    public void ResetButton() => isClick = false;
}
