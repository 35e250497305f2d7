/*
 * Turns button clicks into a two-state toggle, with isOpen holding the state. A click runs Change,
 * which flips isOpen and the visuals at once but raises onChange only when the knob's tween
 * completes. Status writes the same field and jumps the knob there silently, which suits loading a
 * saved value.
 */
namespace Tilevale.UI;

/// <summary>An on/off switch: a click flips it, slides the knob in 0.2 s and then raises <see cref="onChange"/>.</summary>
public class Switch : Button
{
    public Node? IconObj;
    public Node? ClosePos, OpenPos;
    public Node? CloseBG, OpenBG;
    public Node? CloseIcon, OpenIcon;
    public BindableEvent<bool> onChange = new();
    private bool isOpen;

    protected override void OnInstantiated(Component original)
    {
        base.OnInstantiated(original);
        // Gives this instance its own event, so listeners must be added after this point.
        onChange = new BindableEvent<bool>();
    }

    protected override void Awake()
    {
        base.Awake();
        // Drops click listeners added before Awake, leaving Change as the sole handler at this
        // point.
        OnClick.RemoveAllListeners();
        OnClick.AddListener(Change);
    }

    /// <summary>The state, set without animation or event.</summary>
    public bool Status
    {
        get => isOpen;
        set
        {
            isOpen = value;
            // Copies the whole local position, whereas Change tweens X alone.
            if (IconObj != null && (isOpen ? OpenPos : ClosePos) is { } at) IconObj.LocalPosition = at.LocalPosition;
            ShowLook();
        }
    }

    private void ShowLook()
    {
        CloseBG?.SetActive(!isOpen);
        OpenBG?.SetActive(isOpen);
        CloseIcon?.SetActive(!isOpen);
        OpenIcon?.SetActive(isOpen);
    }

    public void Change()
    {
        isOpen = !isOpen;
        ShowLook();
        if (IconObj == null) return;
        var at = isOpen ? OpenPos : ClosePos;
        // Without a target node the knob tweens to its own X, so onChange is still raised after
        // 0.2 s.
        float x = at?.LocalPosition.X ?? IconObj.LocalPosition.X;
        // Captured per click: the callback reports this click's value even if isOpen flips again
        // meanwhile.
        bool state = isOpen;
        IconObj.TweenLocalMoveX(x, 0.2f).OnComplete(() => onChange.Invoke(state));
    }
}
