using System.Runtime.CompilerServices;
using Tilevale.Engine.Particles;

namespace Tilevale.Decor;

/// <summary>
/// Diagonal stripes over a furniture look while it is previewed. The stripes are a texture made on the CPU
/// from the look's own sprite (stripe pixels where the sprite is opaque), drawn by an overlay child that follows
/// the look's alpha every frame, so the stripes fade with it.
/// </summary>
public class StripesMask : Component
{
    public const string OverlayName = "stripes";

    public Color color = Color.Black * 0.6f;
    public Image? image;

    private StripesOverlay? _overlay;

    protected override void Awake() => color = new Color(0, 0, 0) * 0.6f;

    protected override void OnEnable() => Active();

    protected override void OnDisable() => Deactive();

    protected override void OnDestroy() => Deactive();

    /// <summary>The stripe overlay shown over <see cref="image"/>, with this mask's colour and the room's line width.</summary>
    public void Active()
    {
        if (image == null || !image.Alive) return;
        if (_overlay == null || !_overlay.Alive)
        {
            var n = new Node(OverlayName, image.Node);
            n.SetAnchors(Vector2.Zero, Vector2.One);
            n.SizeDelta = Vector2.Zero;
            _overlay = n.AddComponent<StripesOverlay>();
            _overlay.RaycastTarget = false;
        }
        _overlay.Node.SetActive(true);
        _overlay.Node.SetAsLastSibling();
        float width = (RoomManager.Instance?.LineWidth ?? 30f) / 1440f;
        _overlay.Source = image;
        _overlay.Sprite = StripeTextures.For(image.Sprite, width);
        setColor();
        setAlpha();
    }

    public void Deactive()
    {
        if (_overlay != null && _overlay.Alive) _overlay.Node.Destroy();
        _overlay = null;
    }

    /// <summary>Whether the stripes are drawn now.</summary>
    public bool IsShowing => _overlay != null && _overlay.Alive && _overlay.Node.ActiveInHierarchy;

    public void setColor()
    {
        if (_overlay != null) _overlay.Color = new Color(color.R, color.G, color.B, color.A);
    }

    public void setAlpha()
    {
        if (_overlay == null || image == null) return;
        _overlay.Alpha = color.A / 255f * image.Alpha;
    }

    protected override void Update()
    {
        if (image != null) setAlpha();
    }
}

/// <summary>The drawn part of <see cref="StripesMask"/>: its stripe sprite stretched over the look's rectangle.</summary>
public class StripesOverlay : Image
{
    public Image? Source { get; set; }
}

/// <summary>Stripe sprites made from look sprites, cached by sprite (the cache lets go of sprites no longer used).</summary>
internal static class StripeTextures
{
    private static readonly ConditionalWeakTable<Sprite, Sprite> s_cache = new();

    /// <summary>
    /// A sprite of the same size as <paramref name="source"/>: white diagonal stripes (width a fraction of
    /// 1440 design pixels, the look being drawn at twice its pixel size) where the source is opaque.
    /// </summary>
    public static Sprite? For(Sprite? source, float widthFraction)
    {
        if (source == null) return null;
        if (s_cache.TryGetValue(source, out var cached)) return cached;
        var r = source.Rect;
        var src = source.Texture;
        var img = new PixelImage(r.Width, r.Height, null, source.Name + "_stripes");
        float stripe = Math.Max(2f, widthFraction * 1440f / 2f);
        var rgba = img.Rgba;
        var srcRgba = src.Rgba;
        for (int y = 0; y < r.Height; y++)
            for (int x = 0; x < r.Width; x++)
            {
                int si = ((r.Y + y) * src.Width + r.X + x) * 4;
                byte a = srcRgba[si + 3];
                if (a == 0) continue;
                float d = (x + y) % (stripe * 2f);
                if (d >= stripe) continue;
                int i = (y * r.Width + x) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
                rgba[i + 3] = a;
            }
        img.MarkChanged();
        var s = Sprite.FromImage(img, img.Name);
        s_cache.AddOrUpdate(source, s);
        return s;
    }
}

/// <summary>Star particles emitted from the shape of a sprite (its opaque pixels).</summary>
public class FurnitureStarsParticle : Component
{
    public Node? particleRoot;
    public ParticleEmitter? particle;

    public void playWithSprite(Sprite? sprite)
    {
        if (particle == null || particleRoot == null) return;
        if (sprite != null)
        {
            particle.Shape = EmitterShape.SpritePixels;
            particle.ShapeSprite = sprite;
            particle.ShapeSize = sprite.Size * 2f;
        }
        particleRoot.SetActive(true);
        particle.Play();
    }

    /// <summary>
    /// The star burst template used when the scene gives none: a one-shot additive burst of small stars over
    /// the look, with a <see cref="DecorParticle"/> that reports its end.
    /// </summary>
    public static Node CreateTemplate(Sprite? star)
    {
        var root = new Node("FurnitureStars");
        root.SizeDelta = Vector2.Zero;
        var ps = new Node("particles", root);
        var fx = root.AddComponent<FurnitureStarsParticle>();
        var em = ps.AddComponent<ParticleEmitter>();
        em.Sprite = star;
        em.Loop = false;
        em.PlayOnEnable = false;
        em.Duration = 0.6f;
        em.Rate = 0;
        em.Bursts = new List<Burst> { new(0f, 40), new(0.2f, 20) };
        em.Life = new ValueRange(0.5f, 0.9f);
        em.Speed = new ValueRange(30f, 110f);
        em.Size = new ValueRange(18f, 34f);
        em.EndSizeScale = 0.2f;
        em.Spin = new ValueRange(-180f, 180f);
        em.Additive = true;
        em.ColorOverLife = new List<(float, Color)> { (0f, new Color(255, 246, 190)), (0.6f, new Color(255, 214, 90)), (1f, new Color(255, 200, 60, 0)) };
        fx.particleRoot = ps;
        fx.particle = em;
        root.AddComponent<DecorParticle>().root = root;
        return root;
    }
}

/// <summary>A flash of the look's own picture, drawn additively by a particle renderer.</summary>
public class FurnitureMaskFlashParticle : Component
{
    public Node? particleRoot;
    public Image? image;
    public ParticleEmitter? psRender;
    /// <summary>The additive blending of the renderer (in place of a material).</summary>
    public bool material;

    protected override void Awake()
    {
        material = true;
        if (psRender != null) psRender.Additive = true;
    }

    public void playWithSprite(Sprite? sprite)
    {
        if (particleRoot == null) return;
        if (image != null)
        {
            image.Sprite = sprite;
            image.SetNativeSize();
        }
        particleRoot.SetActive(true);
        psRender?.Play();
    }
}

/// <summary>Runs its callback and destroys its root when its particle system stops.</summary>
public class DecorParticle : Component
{
    public Node? root;
    public Action? action;
    private ParticleEmitter? _watched;

    public void SetAction(Action? a) => action = a;

    protected override void Start() => Watch();

    /// <summary>Listens to the first particle system under this object.</summary>
    public void Watch()
    {
        if (_watched != null) return;
        _watched = Node.GetComponentInChildren<ParticleEmitter>(true);
        _watched?.OnStopped.AddListener(OnParticleSystemStopped);
    }

    public void OnParticleSystemStopped()
    {
        var a = action;
        action = null;
        a?.Invoke();
        if (root != null && root.Alive) root.Destroy();
    }
}

/// <summary>The idle-hint circle's pulse: plays its state whenever it is shown or hidden.</summary>
public class DecorCircleAnim : Component
{
    public const string StateName = "jiazhuangxiaobaidian";
    public Animator? animator;

    protected override void OnEnable() => Play();

    protected override void OnDisable() => Play();

    private void Play()
    {
        if (animator != null && animator.Alive) animator.Play(StateName);
    }
}
