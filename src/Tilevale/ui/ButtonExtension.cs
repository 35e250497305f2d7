/*
 * Switches a button between its normal and greyed look together with its Interactable flag. Awake
 * collects the button and the images and labels beneath it, and SetEnable then tweens their
 * colours over half a second whenever the state really changes.
 */
namespace Tilevale.UI;

/// <summary>Greys a button's images and labels while it is disabled, restoring them when enabled.</summary>
public class ButtonExtension : Component
{
    public static readonly Color Grey = new(171, 171, 171, 255);

    public Button? button;
    public Image[] imgList = [];
    public Label[] textList = [];
    private Dictionary<Image, Color> srcImgAlphaDict = new();
    private Dictionary<Label, Color> srcTextAlphaDict = new();
    private bool isEnable = true;

    public bool IsEnable => isEnable;

    protected override void OnInstantiated(Component original)
    {
        // Fresh dictionaries give this instance its own records, separate from those of the
        // component it was made from.
        srcImgAlphaDict = new Dictionary<Image, Color>();
        srcTextAlphaDict = new Dictionary<Label, Color>();
    }

    protected override void Awake()
    {
        button ??= Node.GetComponent<Button>();
        // Collected once, so graphics added under the node later are not greyed.
        imgList = Node.GetComponentsInChildren<Image>(true).ToArray();
        textList = Node.GetComponentsInChildren<Label>(true).ToArray();
        isEnable = true;
    }

    public void SetEnable(bool isEnable)
    {
        // Repeating the current state restarts no tween and records no colours; it only writes
        // Interactable again, in case other code changed it.
        if (isEnable == this.isEnable)
        {
            if (button != null) button.Interactable = isEnable;
            return;
        }
        this.isEnable = isEnable;
        if (!isEnable)
        {
            srcImgAlphaDict.Clear();
            // The colour is read before the tween starts, since afterwards it would already be
            // moving towards grey.
            foreach (var img in imgList) { srcImgAlphaDict[img] = img.Color; img.TweenColor(Grey, 0.5f); }
            srcTextAlphaDict.Clear();
            foreach (var t in textList) { srcTextAlphaDict[t] = t.Color; t.TweenColor(Grey, 0.5f); }
            if (button != null) button.Interactable = false;
        }
        else
        {
            foreach (var img in srcImgAlphaDict.Keys) img.TweenColor(Color.White, 0.5f);
            foreach (var t in srcTextAlphaDict.Keys) t.TweenColor(Color.White, 0.5f);
            if (button != null) button.Interactable = true;
        }
    }
}
