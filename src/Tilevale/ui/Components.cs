/*
 * Holds small, mostly independent building blocks for screens: node components, two size structs
 * and static helpers. The components react to clicks, pointer events or engine callbacks such as
 * Awake and Update, and most tolerate unassigned node references by skipping that part. Two of
 * them pass animation events on, one to the event bus and one to the sound player. The static
 * classes cover the network prompt, layout rebuilds, animation lengths, image fitting and
 * shorthand for placing nodes and varying numbers.
 */
using Microsoft.Xna.Framework;
using Tilevale.Engine;
using Tilevale.Engine.Animation;
using Tilevale.Engine.Scene;
using Tilevale.Engine.UI;
using Tilevale.Engine.UI.Widgets;
using Tilevale.Framework;

namespace Tilevale.UI;

/// <summary>An on/off switch: a click flips it, slides the knob in 0.2 s and then raises <see cref="onChange"/>.</summary>
public class Switch : Button
{
    /// <summary>
    /// The knob. It takes its place from ClosePos or OpenPos by local position, so the three need
    /// to share one parent space.
    /// </summary>
    public Node? IconObj;
    public Node? ClosePos, OpenPos;
    public Node? CloseBG, OpenBG;
    public Node? CloseIcon, OpenIcon;
    public BindableEvent<bool> onChange = new();
    private bool isOpen;

    protected override void OnInstantiated(Component original)
    {
        base.OnInstantiated(original);
        // A list of its own keeps listeners added to this switch apart from those of the component
        // it was made from.
        onChange = new BindableEvent<bool>();
    }

    protected override void Awake()
    {
        base.Awake();
        // Drops whatever was bound to OnClick before Awake, leaving Change as the handler; code
        // interested in the state listens to onChange instead.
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
            // If the marker for the new state is missing, the knob stays where it is and only the
            // look changes.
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

    /// <summary>
    /// The state and look flip at once, while listeners hear of it when the slide ends. Without a
    /// knob there is no slide and onChange is not raised.
    /// </summary>
    public void Change()
    {
        isOpen = !isOpen;
        ShowLook();
        if (IconObj == null) return;
        var at = isOpen ? OpenPos : ClosePos;
        // A missing marker makes the knob slide to its own X, so the event still comes after 0.2
        // seconds.
        float x = at?.LocalPosition.X ?? IconObj.LocalPosition.X;
        // Captured so that the callback reports the state of this click, even if another click
        // flips isOpen during the slide.
        bool state = isOpen;
        IconObj.TweenLocalMoveX(x, 0.2f).OnComplete(() => onChange.Invoke(state));
    }
}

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
        // Replaced per instance, so clearing the records here cannot empty another button's.
        srcImgAlphaDict = new Dictionary<Image, Color>();
        srcTextAlphaDict = new Dictionary<Label, Color>();
    }

    protected override void Awake()
    {
        // A button assigned beforehand wins; otherwise the one on the same node is used, and with
        // none only the colours change.
        button ??= Node.GetComponent<Button>();
        imgList = Node.GetComponentsInChildren<Image>(true).ToArray();
        textList = Node.GetComponentsInChildren<Label>(true).ToArray();
        // Starts as enabled, so a first SetEnable(true) starts no colour tween.
        isEnable = true;
    }

    public void SetEnable(bool isEnable)
    {
        // Only a real change goes on to the tweens; a repeated call just reapplies Interactable.
        if (isEnable == this.isEnable)
        {
            if (button != null) button.Interactable = isEnable;
            return;
        }
        this.isEnable = isEnable;
        if (!isEnable)
        {
            // Cleared so that the records hold only the graphics greyed in this pass, which are
            // the ones tweened on enabling.
            srcImgAlphaDict.Clear();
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

/// <summary>Press and hold: hides the panel's content and buttons and shows its mask while held.</summary>
public class HoldPanel : Component, IPointerDownHandler, IPointerUpHandler
{
    public CanvasGroup? NodeObj, MaskObj;
    public Node? ButtonPanel;

    /// <summary>
    /// The content is hidden through alpha and so stays active, while the button panel is
    /// deactivated outright. OnPointerUp reverses all three changes.
    /// </summary>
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

/// <summary>An item icon that shows and hides through its animator states "ItemShow", "ItemIdle" and "ItemHide".</summary>
public class IconAnim : Component
{
    public Animator? anim;
    public bool isShow;

    /// <summary>
    /// Brings the icon back to the state matching isShow each time the node is enabled; a shown
    /// icon goes straight to idle without repeating its entrance.
    /// </summary>
    protected override void OnEnable() => anim?.Play(isShow ? "ItemIdle" : "ItemHide");

    public void show()
    {
        anim?.Play("ItemShow");
        isShow = true;
    }

    public void hide()
    {
        anim?.Play("ItemHide");
        isShow = false;
    }
}

/// <summary>An item icon with a background and a count.</summary>
public class IconItem : Component
{
    public Image? Icon, Bg;
    public Label? CountText;

    public void setIcon(Engine.Assets.Sprite? sprite) { if (Icon != null) Icon.Sprite = sprite; }
    public void setBg(Engine.Assets.Sprite? sprite) { if (Bg != null) Bg.Sprite = sprite; }
    public void setCount(string countStr) { if (CountText != null) CountText.Text = countStr; }
}

/// <summary>On screens taller than twice their width, insets the object 86.4 units from top and bottom.</summary>
public class ScreenAdjustor : Component
{
    public const float Inset = 86.4f;

    protected override void Awake()
    {
        var screen = Node.Scene?.Loop.ScreenSize ?? Vector2.Zero;
        // A 1080 x 2400 screen has a ratio of 2.22 and is inset; 1080 x 1920 (1.78) and exactly 2
        // are left alone. The width check also covers a missing scene and avoids dividing by zero.
        if (screen.X <= 0 || screen.Y / screen.X <= 2) return;
        // Both offsets are replaced whole, including X, so the node's earlier offsets are lost.
        // The inset is measured from the anchors, so it matches the parent's edges only when the
        // node is stretched to them.
        Node.OffsetMax = new Vector2(0, -Inset);
        Node.OffsetMin = new Vector2(0, Inset);
    }
}

/// <summary>
/// Keeps an effect <see cref="HightLayer"/> above the canvas of its screen (<see cref="View"/>) whenever the
/// screen stack renumbers the canvases; the effect shows <see cref="DailyTime"/> seconds after it starts.
/// </summary>
public class EffectSortLayer : Component
{
    /// <summary>
    /// Added to the screen canvas's sort order: with the screen at 100 and a value of 5, the effect
    /// is drawn at 105.
    /// </summary>
    public int HightLayer;
    public Node? View;
    public Canvas? parentCanvas;
    public Canvas? ThisCanvas;
    /// <summary>Nested canvases of the effect, kept at the same order.</summary>
    public Canvas[] renders = [];
    public float DailyTime;

    protected override void Start()
    {
        ThisCanvas = Node.GetComponent<Canvas>();
        // Without a View, a parentCanvas assigned beforehand stays in use; with neither, Refresh
        // does nothing.
        if (View != null) parentCanvas = View.GetComponent<Canvas>();
        if (ThisCanvas != null)
        {
            ThisCanvas.OverrideSorting = true;
            // The node's own canvas is left out because Refresh sets it separately.
            renders = Node.GetComponentsInChildren<Canvas>(true).Where(c => c != ThisCanvas).ToArray();
        }
        Node.SetActive(false);
        // The timer belongs to OrvTimer rather than to this node, so the node may be gone when it
        // fires; hence the check.
        OrvTimer.RegisterOnceTime(DailyTime, () => { if (Node.Alive) Open(); });
    }

    public void Open() => Node.SetActive(true);

    /// <summary>
    /// Polled on every update, because the screen's sort order can change at any time while the
    /// effect is showing.
    /// </summary>
    protected override void Update() => Refresh();

    public void Refresh()
    {
        if (parentCanvas == null) return;
        int order = parentCanvas.SortOrder + HightLayer;
        foreach (var c in renders) { c.OverrideSorting = true; c.SortOrder = order; }
        if (ThisCanvas != null)
        {
            ThisCanvas.OverrideSorting = true;
            ThisCanvas.SortOrder = order;
        }
    }
}

/// <summary>Lets an animation event send a named event on the event bus.</summary>
public class DispatchEventInAnimEvent : Component
{
    /// <summary>
    /// The animation event's argument is used as the bus event's name. Without an animator on the
    /// same node nothing is subscribed.
    /// </summary>
    protected override void Awake() => Node.GetComponent<Animator>()?.On("DispatchEvent", e => DispatchEvent(e.Argument ?? ""));

    public void DispatchEvent(string eventName) => OrvEventManager.Instance.SendEventMessage(eventName);
}

/// <summary>Lets an animation event play a sound.</summary>
public class PlaySoundInAnimEvent : Component
{
    /// <summary>
    /// Looks for the animator on this node only, and takes the sound name from the event's
    /// argument.
    /// </summary>
    protected override void Awake() => Node.GetComponent<Animator>()?.On("PlaySoundEffect", e => PlaySoundEffect(e.Argument ?? ""));

    public void PlaySoundEffect(string resName) => UISound.PlaySound(resName, 0.02f);
}

public struct FSize
{
    public float width, height;
    public FSize(float w, float h) { width = w; height = h; }
    public FSize(Vector2 v) { width = v.X; height = v.Y; }
}

public struct Size
{
    public int Width, Height;
    public Size(int width, int height) { Width = width; Height = height; }
}

/// <summary>Network prompt, layout rebuilds, logging switch, animation lengths and image fitting.</summary>
public static class UIUtil2
{
    /// <summary>
    /// Not a pure check: when there is no connection it also opens the prompt, so callers need only
    /// stop on false.
    /// </summary>
    public static bool checkInternetReachable()
    {
        if (Util.IsInternetReachable()) return true;
        PromptInternetUnreachable();
        return false;
    }

    public static void PromptInternetUnreachable() =>
        UIHelp.Prompt(UIServices.Translate("Code/Please connect to the internet and try again."),
            UIServices.Translate("Code/NETWORK UNAVAILABLE"));

    public static void ResizeContent(Node obj)
    {
        // Only nodes that size themselves to their content are rebuilt; Resize1Content rebuilds
        // without this condition.
        if (obj.GetComponent<ContentSizeFitter>() != null) LayoutRebuilder.ForceRebuildLayoutImmediate(obj);
    }

    public static void Resize1Content(Node obj) => LayoutRebuilder.ForceRebuildLayoutImmediate(obj);

    /// <summary>Plain lines lose their stack traces; outside debug builds the log is switched off.</summary>
    public static void CloseLogStackTrace()
    {
        // The console flag is all that changes here, and only outside debug mode; nothing in this
        // method turns it back on.
        if (!AppConfig.debugMode) Log.ConsoleEnabled = false;
    }

    /// <summary>
    /// Turns NaN, infinity and negative lengths into 0, so callers get a number they can wait for.
    /// </summary>
    private static float Finite(float v) => float.IsFinite(v) && v > 0 ? v : 0;

    /// <summary>The current first-layer state's length when it has that name, else 0.</summary>
    public static float getAnimStateLength(Animator animator, string stateName) =>
        animator.CurrentState(0) == stateName ? Finite(animator.StateLength(stateName)) : 0;

    /// <summary>The length of the animator's state of that name, 0 when it has none.</summary>
    public static float getRuntimeAnimStateLength(Animator animator, string stateName) =>
        animator.HasState(stateName) ? Finite(animator.StateLength(stateName)) : 0;

    /// <summary>
    /// Resizes the icon to the height of rectTransform and keeps its proportions. A 300 x 200
    /// sprite against a height of 100 gives a ratio of 2 and a size of 150 x 100. With no sprite or
    /// no target height, the icon keeps what SetNativeSize gave it.
    /// </summary>
    public static void SetImageSizeFitHeight(Image icon, Node rectTransform)
    {
        icon.SetNativeSize();
        if (icon.Sprite == null || rectTransform.Size.Y <= 0) return;
        float ratio = icon.Sprite.Rect.Height / rectTransform.Size.Y;
        icon.Node.SizeDelta = icon.Node.SizeDelta / ratio;
    }

    /// <summary>
    /// Unlike SetImageSizeFitHeight, this scales rectTransform and not the icon's size: a height of
    /// 100 with a sprite 200 high gives a scale of 0.5 on both axes. Width is not considered.
    /// </summary>
    public static void SetScaleImageSizeFitHeight(Image icon, Node rectTransform)
    {
        icon.SetNativeSize();
        if (icon.Sprite == null || icon.Sprite.Rect.Height <= 0) return;
        rectTransform.LocalScale = new Vector2(rectTransform.Size.Y / icon.Sprite.Rect.Height);
    }

    public static void SetScaleImageSizeFit(Image icon, Node rectTransform)
    {
        icon.SetNativeSize();
        if (icon.Sprite == null || rectTransform.Size.X <= 0 || rectTransform.Size.Y <= 0) return;
        // The larger ratio decides, so the sprite fits in both directions. A sprite 200 wide and
        // 100 high in a 100 x 100 box gives ratios of 2 and 1, hence a scale of 0.5; a 50 x 50
        // sprite is enlarged to 2.
        float r = MathF.Max(icon.Sprite.Rect.Height / rectTransform.Size.Y, icon.Sprite.Rect.Width / rectTransform.Size.X);
        if (r > 0) rectTransform.LocalScale = new Vector2(1 / r);
    }
}

/// <summary>Placement, colour and random one-liners.</summary>
public static class PluginExtension
{
    /// <summary>
    /// Needs a running engine loop; Delta and DeltaPercent fail without one.
    /// </summary>
    private static Tilevale.Engine.Time.EngineRandom Rng => EngineLoop.Current!.Random;

    public static void SetX(this Node t, float x) => t.WorldPosition = new Vector2(x, t.WorldPosition.Y);
    public static void SetY(this Node t, float y) => t.WorldPosition = new Vector2(t.WorldPosition.X, y);
    /// <summary>
    /// Positions are two-dimensional, so this and the other Z setters accept a value and do
    /// nothing.
    /// </summary>
    public static void SetZ(this Node t, float z) { }
    public static void SetPosition2D(this Node t, float x, float y) => t.WorldPosition = new Vector2(x, y);
    public static void SetLocalX(this Node t, float x) => t.LocalPosition = new Vector2(x, t.LocalPosition.Y);
    public static void SetLocalY(this Node t, float y) => t.LocalPosition = new Vector2(t.LocalPosition.X, y);
    public static void SetLocalZ(this Node t, float z) { }
    public static void MoveLocalX(this Node t, float dx) => t.LocalPosition += new Vector2(dx, 0);
    public static void MoveLocalY(this Node t, float dy) => t.LocalPosition += new Vector2(0, dy);
    public static void MoveLocalZ(this Node t, float dz) { }
    /// <summary>
    /// dz is ignored; only the X and Y shifts are applied.
    /// </summary>
    public static void MoveLocalXYZ(this Node t, float dx, float dy, float dz) => t.LocalPosition += new Vector2(dx, dy);
    public static void SetLocalScaleX(this Node t, float x) => t.LocalScale = new Vector2(x, t.LocalScale.Y);
    public static void SetLocalScaleY(this Node t, float y) => t.LocalScale = new Vector2(t.LocalScale.X, y);
    public static void SetLocalScaleZ(this Node t, float z) { }

    /// <summary>
    /// Zero or a negative n runs the action not at all.
    /// </summary>
    public static void Times(this int n, Action action)
    {
        for (int i = 0; i < n; i++) action();
    }

    public static void SetColorAlpha(this Graphic graphic, float alpha) => graphic.Alpha = alpha;

    public static void LookAt2D(this Node t, Vector2 target, float offset)
    {
        var p = t.WorldPosition;
        // Atan2 measures from the positive X axis, and the 90 degrees taken off make positive Y
        // the zero direction. With offset 0, a target straight along positive Y gives 90 - 90 = 0,
        // and one along positive X gives -90.
        t.LocalRotation = MathHelper.ToDegrees(MathF.Atan2(target.Y - p.Y, target.X - p.X)) + offset - 90;
    }

    public static void LookAt2D(this Node t, Node target, float offset) => t.LookAt2D(target.WorldPosition, offset);

    /// <summary>
    /// Shifts the value by a random amount of up to delta either way: 10 with a delta of 2 lands
    /// between 8 and 12.
    /// </summary>
    public static float Delta(this float value, float delta) => value + Rng.Range(-delta, delta);

    /// <summary>
    /// percent is a fraction, not a number out of 100: 200 with 0.1 becomes a delta of 20, so a
    /// result between 180 and 220.
    /// </summary>
    public static float DeltaPercent(this float value, float percent) => value.Delta(value * percent);

    /// <summary>Shows or hides the object through its canvas group's alpha; it stays active and keeps its layout.</summary>
    public static void SetVisible(this Node obj, bool isVisible) => obj.GetOrAddComponent<CanvasGroup>().Alpha = isVisible ? 1 : 0;
}
