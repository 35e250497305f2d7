namespace Tilevale.Decor;

/// <summary>The shape of the guide's hole.</summary>
public enum GuideHoleMode { Round, Ellipse }

/// <summary>
/// The darkening of the decoration guide: a full-panel picture made on the CPU, dark everywhere except a round
/// or elliptic hole with a soft edge. The picture is made at a quarter of the panel's size and stretched over
/// it; it is remade only when the hole changes.
/// </summary>
public sealed class GuideMask
{
    public const int Downscale = 4;
    public static readonly Color Shade = new(0, 0, 0, 178);

    public GuideHoleMode Mode { get; private set; } = GuideHoleMode.Round;
    /// <summary>The hole's centre in the panel's local space (origin at its pivot, y up).</summary>
    public Vector2 Center { get; private set; }
    public float Radius { get; private set; }
    public float Width { get; private set; }
    public float Height { get; private set; }
    public float Ellipse { get; private set; } = 100;
    /// <summary>Width of the soft edge, in mask texels.</summary>
    public float TransitionRange { get; private set; } = 4;

    public void SetRound(Vector2 center, float radius)
    {
        Mode = GuideHoleMode.Round;
        Center = center;
        Radius = radius;
        TransitionRange = 4;
    }

    public void SetEllipse(Vector2 center, float width, float height)
    {
        Mode = GuideHoleMode.Ellipse;
        Center = center;
        Width = width;
        Height = height;
        Ellipse = 100;
        TransitionRange = 4;
    }

    /// <summary>How dark the mask is at a local point: 0 inside the hole, 1 outside its soft edge.</summary>
    public float Coverage(Vector2 local)
    {
        float feather = TransitionRange * Downscale;
        float d;
        var off = local - Center;
        if (Mode == GuideHoleMode.Round)
        {
            d = off.Length() - Math.Abs(Radius);
        }
        else
        {
            // The ellipse passes through the corners of the rectangle of half-size |Width| x |Height|.
            float a = Math.Max(1, Math.Abs(Width) * 1.4142f), b = Math.Max(1, Math.Abs(Height) * 1.4142f);
            float q = MathF.Sqrt(off.X * off.X / (a * a) + off.Y * off.Y / (b * b));
            d = (q - 1) * Math.Min(a, b);
        }
        if (d <= 0) return 0;
        if (d >= feather) return 1;
        float t = d / feather;
        return t * t * (3 - 2 * t);
    }

    /// <summary>The mask picture for a panel of <paramref name="size"/> (top row first).</summary>
    public PixelImage Render(Vector2 size)
    {
        int w = Math.Max(1, (int)MathF.Ceiling(size.X / Downscale));
        int h = Math.Max(1, (int)MathF.Ceiling(size.Y / Downscale));
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            float ly = size.Y / 2 - (y + 0.5f) * size.Y / h;
            for (int x = 0; x < w; x++)
            {
                float lx = (x + 0.5f) * size.X / w - size.X / 2;
                byte a = (byte)MathF.Round(Shade.A * Coverage(new Vector2(lx, ly)));
                rgba[(y * w + x) * 4 + 3] = a;
            }
        }
        return new PixelImage(w, h, rgba, "decor_guide_mask");
    }
}

/// <summary>
/// Lets one tap through the guide's panel: a tap whose hits include the target closes the overlay (through
/// <see cref="beforePass"/>) and is then delivered to the target as a click. Any other tap does nothing.
/// </summary>
public class GuidePassClickEvent : Component, IPointerClickHandler
{
    public Node? target;
    public Action<Action>? beforePass;

    private readonly List<RaycastResult> _hits = new();

    public void SetTarget(Node? target, Action<Action>? action)
    {
        this.target = target;
        beforePass = action;
    }

    public void OnPointerClick(PointerEventData e)
    {
        var events = EventSystem.Current;
        if (events == null || target == null || beforePass == null) return;
        events.RaycastAll(e.Position, _hits);
        Node? hit = null;
        foreach (var h in _hits)
        {
            if (h.Node == target || h.Node.IsChildOf(target))
            {
                hit = h.Node;
                break;
            }
        }
        if (hit == null) return;
        var pass = beforePass;
        target = null;
        beforePass = null;
        pass(() => EventSystem.ExecuteHierarchy<IPointerClickHandler>(hit, e, (handler, data) => handler.OnPointerClick(data)));
    }
}

/// <summary>
/// The decoration guide overlay: darkens the screen except a hole around a target button, points an arrow at
/// it with a text beside it, and lets only a tap on the target through.
/// </summary>
public class DecorGuideUI : BaseUI
{
    public Image? Panel;
    public Node? Arrow;
    public Node? textBG;
    public Node? ArrowImage;
    public Label? text;
    public GuidePassClickEvent? passer;
    public float arrowOffset = 100;
    public float textOffset = 300;
    public GuideMask? material;

    private PixelImage? _maskImage;

    /// <summary>Where the hole and arrow went at the last opening (local to the panel).</summary>
    public Vector2 HoleCenter { get; private set; }

    public override void Init(object? data)
    {
        base.Init(data);
        material = new GuideMask();
        passer?.SetTarget(null, null);
    }

    public void ShowCircle(Node? rectTransform, string str, Vector2 offset, float radius)
    {
        if (!Hole(rectTransform, offset, out var p)) return;
        material!.SetRound(p, radius);
        Finish(rectTransform!, p, str);
    }

    public void ShowRect(Node? rectTransform, string str, Vector2 offset, float width, float height)
    {
        if (!Hole(rectTransform, offset, out var p)) return;
        material!.SetEllipse(p, width, height);
        Finish(rectTransform!, p, str);
    }

    private bool Hole(Node? target, Vector2 offset, out Vector2 p)
    {
        p = Vector2.Zero;
        material ??= new GuideMask();
        if (target == null || Panel == null)
        {
            Log.Error("<color=red>DecorGuideUI-->Show</color> no target");
            return false;
        }
        if (!Panel.Node.TryWorldToLocal(target.WorldPosition, out p)) return false;
        p += offset;
        return true;
    }

    private void Finish(Node target, Vector2 p, string str)
    {
        HoleCenter = p;
        RedrawMask();
        SetArrow(p);
        SetText(p, str);
        passer?.SetTarget(target, BeforeClick);
    }

    private void RedrawMask()
    {
        if (Panel == null || material == null) return;
        var size = Panel.Node.Size;
        if (size.X <= 0 || size.Y <= 0) size = Node.Scene?.Loop.ScreenSize ?? new Vector2(1080, 1920);
        _maskImage = material.Render(size);
        Panel.Sprite = Sprite.FromImage(_maskImage, "decor_guide_mask");
        Panel.Color = Color.White;
    }

    public void SetArrow(Vector2 targetPoint)
    {
        if (Arrow == null) return;
        bool upper = targetPoint.Y > 0;
        Arrow.AnchoredPosition = upper ? new Vector2(targetPoint.X, targetPoint.Y - arrowOffset) : new Vector2(targetPoint.X, targetPoint.Y + arrowOffset);
        Arrow.LocalRotation = upper ? 180 : 0;
        if (ArrowImage == null) return;
        ArrowImage.KillTweens(false);
        ArrowImage.AnchoredPosition = new Vector2(ArrowImage.AnchoredPosition.X, -30);
        ArrowImage.TweenAnchorPosY(0, 0.5f).SetLoops(-1, LoopType.Yoyo);
    }

    public void SetText(Vector2 targetPoint, string str)
    {
        if (textBG != null)
            textBG.AnchoredPosition = new Vector2(textBG.AnchoredPosition.X, targetPoint.Y > 0 ? targetPoint.Y - textOffset : targetPoint.Y + textOffset);
        if (text != null) text.Text = str;
    }

    /// <summary>Closes the overlay, then delivers the tap.</summary>
    public void BeforeClick(Action? action) => _ = BeforeClickAsync(action);

    private async Task BeforeClickAsync(Action? action)
    {
        try
        {
            await Close();
            action?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>DecorGuideUI-->BeforeClick</color> failed", e);
        }
    }
}
