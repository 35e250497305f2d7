
namespace Tilevale.Decor;

/// <summary>
/// A full-screen background that shows the current theme's picture (the home-screen one with
/// <see cref="isMainBg"/>, else the gameplay one) and cross-fades to the new picture when the theme changes:
/// <see cref="tempImage"/>, drawn over <see cref="bgImage"/>, keeps the old picture and fades out while the new
/// one fades in. A widget that is disabled during a change fades when it is next enabled, unless another widget
/// has animated the change meanwhile.
/// </summary>
public class ThemeBgImageWidget : Component
{
    private sealed class RunState
    {
        public bool needChangeAnim;
    }

    private static RunState Run => GameContext.Current.Get<RunState>();

    /// <summary>A theme change is waiting to be animated (shared by every widget of the run).</summary>
    public static bool needChangeAnim { get => Run.needChangeAnim; set => Run.needChangeAnim = value; }

    /// <summary>Seconds of the cross-fade.</summary>
    public float fadeTime = 2f;

    /// <summary>Seconds of the wait before the fade and of the wait after it.</summary>
    public float delayTime = 0.5f;

    public Image? bgImage;
    public Image? tempImage;

    /// <summary>Follow theme changes while enabled.</summary>
    public bool changeAnim = true;

    public bool isMainBg = true;

    /// <summary>Called first on every change when set.</summary>
    public Action? onThemeChanged;

    /// <summary>The last change sequence.</summary>
    public Sequence? mySequence;

    /// <summary>The atlas of the theme pictures.</summary>
    public const string Atlas = "GameBg";

    private OrvEventHandle? _handler;

    private static ThemeLogic Themes => Logics.Get<ThemeLogic>();

    /// <summary>The sprite of a theme picture; the first theme's picture (logged) when the name has none.</summary>
    public static Sprite? PictureSprite(string pictureName, bool isMainBg)
    {
        var sprite = string.IsNullOrEmpty(pictureName) ? null : UITheme.Sprite(Atlas + "/" + pictureName.ToLowerInvariant());
        if (sprite != null) return sprite;
        Log.Error("<color=red>ThemeBgImageWidget-->PictureSprite</color> no picture " + pictureName + ", the first theme's is shown");
        var fallback = isMainBg ? new ThemeData().SelectedMainThemeName : new ThemeData().SelectedThemeName;
        return UITheme.Sprite(Atlas + "/" + fallback.ToLowerInvariant());
    }

    /// <summary>Whether the image shows the picture of that name.</summary>
    private static bool Shows(Image? image, string pictureName) =>
        image?.Sprite != null && string.Equals(image.Sprite.Name, pictureName, StringComparison.OrdinalIgnoreCase);

    private string CurrentName => Themes.GetCurrentThemeBgName(isMainBg);

    protected override void Awake()
    {
        if (bgImage != null) bgImage.Sprite = PictureSprite(CurrentName, isMainBg);
    }

    protected override void OnEnable()
    {
        if (changeAnim)
        {
            _handler ??= _ => updateBgImage();
            OrvEventManager.Instance.RegisterEventMessage(OrvEventName.OnUpdateTheme, _handler);
        }
        initBgImage();
    }

    protected override void OnDisable()
    {
        if (_handler != null) OrvEventManager.Instance.UnRegisterEventMessage(OrvEventName.OnUpdateTheme, _handler);
    }

    protected override void OnDestroy()
    {
        mySequence?.Kill();
        mySequence = null;
    }

    public void initBgImage()
    {
        string name = CurrentName;
        if (needChangeAnim && !Shows(bgImage, name))
        {
            updateBgImage();
            return;
        }
        var sprite = PictureSprite(name, isMainBg);
        if (bgImage != null) { bgImage.Sprite = sprite; bgImage.Color = Color.White; }
        if (tempImage != null) { tempImage.Sprite = sprite; tempImage.Color = new Color(255, 255, 255, 0); }
    }

    public void updateBgImage()
    {
        onThemeChanged?.Invoke();
        if (mySequence != null)
        {
            mySequence.Kill();
            mySequence = null;
            bgImage?.KillTweens();
            tempImage?.KillTweens();
        }
        else if (tempImage != null)
        {
            tempImage.Sprite = bgImage?.Sprite;
        }
        string name = CurrentName;
        if (bgImage != null) { bgImage.Sprite = PictureSprite(name, isMainBg); bgImage.Color = new Color(255, 255, 255, 0); }
        if (tempImage != null) tempImage.Color = Color.White;
        if (Shows(tempImage, name) || bgImage == null || tempImage == null)
        {
            // the same picture: shown at once, no fade
            if (bgImage != null) bgImage.Color = Color.White;
            if (tempImage != null) tempImage.Color = new Color(255, 255, 255, 0);
            return;
        }
        var runner = Node.Scene?.Loop.Tweens ?? Tweens.Runner;
        var bg = bgImage;
        var temp = tempImage;
        // The old picture stays on the top image until it has faded out completely.
        mySequence = runner.Add(new Sequence())
            .AppendInterval(delayTime)
            .Append(temp.TweenFade(0f, fadeTime))
            .Join(bg.TweenFade(1f, fadeTime))
            .AppendInterval(delayTime)
            .OnComplete(() =>
            {
                temp.Sprite = bg.Sprite;
                mySequence = null;
            });
        mySequence.SetTarget(this);
        needChangeAnim = false;
    }

    /// <summary>Puts a full-screen themed background under <paramref name="root"/>, drawn first.</summary>
    public static ThemeBgImageWidget Add(Node root, bool isMainBg)
    {
        // built detached, so the widget wakes with its images in place
        var back = UITheme.Stretch(new Node("Background"));
        var bg = back.AddComponent<Image>();
        bg.RaycastTarget = false;
        var temp = UITheme.Stretch(new Node("Previous", back)).AddComponent<Image>();
        temp.RaycastTarget = false;
        temp.Color = new Color(255, 255, 255, 0);
        var widget = back.AddComponent<ThemeBgImageWidget>();
        widget.bgImage = bg;
        widget.tempImage = temp;
        widget.isMainBg = isMainBg;
        back.SetParent(root, false);
        back.SetSiblingIndex(0);
        UITheme.Stretch(back);
        return widget;
    }
}
