using Tilevale.Engine.Particles;

namespace Tilevale.Cards;

/// <summary>
/// The album's shared look: grade frames and colours, the card face (frame, picture or its "?" placeholder,
/// grade stars and name), the wild card, the token counter and the small effects the card screens reuse.
/// </summary>
public static class CardArt
{
    public const int GradeCount = 5;

    /// <summary>Owned-card frames by grade (grade g uses element g − 1).</summary>
    public static readonly string[] GradeFrames = ["ui/panel_green", "ui/panel_blue", "ui/panel_purple", "ui/panel_orange", "ui/panel_red"];

    /// <summary>Missing-card frames by grade: the dark panel, tinted towards the grade.</summary>
    public static readonly Color[] GradeTints =
    [
        new(0x7C, 0xC8, 0x6A), new(0x5C, 0xA8, 0xF0), new(0xA8, 0x7C, 0xF0), new(0xF5, 0xA0, 0x40), new(0xF0, 0x60, 0x60),
    ];

    public static readonly Color Cream = new(255, 246, 228);
    public static readonly Color Ink = new(0x3A, 0x22, 0x12);
    public static readonly Color Shade = new(0x2A, 0x4A, 0x8C);
    public static readonly Color Gold = new(0xFF, 0xD4, 0x4A);
    public static readonly Color PlaceholderGrey = new(0x9A, 0x94, 0xA8);

    public const string WildCardSprite = "common/item_card_universal";
    public const string TokenSprite = "common/item_card_fragment";

    public static string PackSprite(int packIndex) => "common/item_card_pack" + (Math.Clamp(packIndex, 0, 2) + 1);

    /// <summary>Element g − 1 of a by-grade list for any grade (below 1 the first, above 5 the last).</summary>
    public static int GradeIndex(int grade) => Math.Clamp(grade - 1, 0, GradeCount - 1);

    public static Sprite?[] FrameSprites() => GradeFrames.Select(UITheme.Sprite).ToArray();

    /// <summary>Missing-card frames: one dark panel per grade (the tint of the frame image tells the grade).</summary>
    public static Sprite?[] LockSprites() => Enumerable.Range(0, GradeCount).Select(_ => UITheme.Sprite(UITheme.DarkPanelSprite)).ToArray();

    public static Label Text(string name, Node parent, Vector2 size, Vector2 pos, float fontSize, Color color, Color? outline = null, bool display = true)
    {
        var n = UITheme.Label(name, parent, size, pos, fontSize, color, display);
        var l = n.GetComponent<Label>()!;
        l.Alignment = TextAnchor.MiddleCenter;
        if (outline is { } o) UITheme.Outlined(n, o, MathF.Max(2, fontSize / 14));
        return l;
    }

    /// <summary>The "?" silhouette a card shows while its picture is not available: a dim plate with a question mark.</summary>
    public static Node Placeholder(Node parent, Vector2 size)
    {
        var plate = UITheme.Picture("Loading", parent, size, Vector2.Zero, UITheme.SlotSprite, PlaceholderGrey);
        var head = UITheme.Picture("Head", plate.Node, new Vector2(size.X * 0.36f, size.X * 0.36f), new Vector2(0, size.Y * 0.14f), "ui/white", new Color(0x6E, 0x68, 0x80));
        head.Node.LocalRotation = 45;
        UITheme.Picture("Body", plate.Node, new Vector2(size.X * 0.62f, size.Y * 0.28f), new Vector2(0, -size.Y * 0.26f), UITheme.SlotSprite, new Color(0x6E, 0x68, 0x80));
        Text("Mark", plate.Node, size * 0.8f, new Vector2(0, size.Y * 0.14f), size.Y * 0.34f, Color.White, new Color(0x4A, 0x44, 0x5C)).Text = "?";
        return plate.Node;
    }

    /// <summary>A row of <paramref name="grade"/> small stars.</summary>
    public static Node Stars(Node parent, string name, Vector2 pos, float size, int grade)
    {
        var row = UITheme.Box(name, parent, new Vector2(size * GradeCount, size), pos);
        for (int i = 0; i < GradeCount; i++)
        {
            var s = UITheme.Picture("Star" + i, row, new Vector2(size, size), Vector2.Zero, "common/star");
            s.Node.SetActive(false);
        }
        SetStars(row, grade);
        return row;
    }

    /// <summary>Shows <paramref name="grade"/> stars of the row, centred.</summary>
    public static void SetStars(Node? row, int grade)
    {
        if (row == null) return;
        int n = Math.Clamp(grade, 1, GradeCount);
        float size = row.SizeDelta.Y;
        for (int i = 0; i < row.ChildCount; i++)
        {
            var s = row.GetChild(i);
            s.SetActive(i < n);
            s.AnchoredPosition = new Vector2((i - (n - 1) / 2f) * size * 0.86f, 0);
        }
    }

    /// <summary>The wild card: the rainbow card icon with a soft glow behind.</summary>
    public static Node WildCard(string name, Node parent, Vector2 size, Vector2 pos)
    {
        var box = UITheme.Box(name, parent, size, pos);
        UITheme.Picture("Glow", box, size * 1.25f, Vector2.Zero, "common/star", new Color(255, 240, 170, 90));
        UITheme.Picture("Icon", box, size, Vector2.Zero, WildCardSprite);
        return box;
    }

    /// <summary>A one-shot sparkle burst (made inactive; a shown copy plays and removes itself).</summary>
    public static Node Sparkles(string name, Node parent, Vector2 pos, float radius = 60, int count = 18, bool autoDestroy = true)
    {
        var n = UITheme.Box(name, parent, new Vector2(radius * 2), pos);
        var p = n.AddComponent<ParticleEmitter>();
        p.Sprite = UITheme.Sprite("common/star");
        p.Loop = false;
        p.Duration = 0.9f;
        p.Rate = 0;
        p.Bursts.Add(new Burst(0, count));
        p.Life = new ValueRange(0.45f, 0.8f);
        p.Speed = new ValueRange(radius * 3, radius * 6);
        p.Size = new ValueRange(radius * 0.25f, radius * 0.5f);
        p.EndSizeScale = 0.1f;
        p.Spin = new ValueRange(-180, 180);
        p.Shape = EmitterShape.Circle;
        p.ShapeSize = new Vector2(radius * 0.5f);
        p.ColorOverLife.Add((0f, new Color(255, 250, 200)));
        p.ColorOverLife.Add((1f, new Color(255, 200, 80, 0)));
        if (autoDestroy) n.AddComponent<ParticleAutoDestroy>();
        n.SetActive(false);
        return n;
    }

    /// <summary>Slow light rays behind a reveal: thin pale bars turning about the centre.</summary>
    public static Node Rays(Node parent, Vector2 pos, float length, Color color)
    {
        var n = UITheme.Box("Rays", parent, new Vector2(length, length), pos);
        // Wedges from the centre outwards (each bar starts off the centre, so they do not pile up there).
        for (int i = 0; i < 16; i++)
        {
            var arm = UITheme.Box("Arm" + i, n, new Vector2(10, 10), Vector2.Zero);
            arm.LocalRotation = i * 22.5f;
            var bar = UITheme.Picture("Ray", arm, new Vector2(length * 0.42f, length * 0.06f), new Vector2(length * 0.29f, 0), "ui/white", color);
            bar.Node.LocalScale = new Vector2(1, 1);
        }
        n.AddComponent<StockScreens.Spin>().DegreesPerSecond = 12;
        return n;
    }

    /// <summary>A horizontal progress bar (track and a left-anchored fill whose width shows the value).</summary>
    public static (Node track, Node fill) Bar(string name, Node parent, Vector2 size, Vector2 pos, string fillSprite = "ui/progress_fill_green")
    {
        var track = UITheme.Picture(name, parent, size, pos, "ui/progress_bg").Node;
        var fill = UITheme.Picture("Fill", track, new Vector2(size.X - 12, size.Y - 12), Vector2.Zero, fillSprite).Node;
        fill.SetAnchors(new Vector2(0, 0.5f), new Vector2(0, 0.5f));
        fill.Pivot = new Vector2(0, 0.5f);
        fill.AnchoredPosition = new Vector2(6, 0);
        return (track, fill);
    }

    /// <summary>Sets a left-anchored fill's width, keeping its height.</summary>
    public static void SetWidth(Node? fill, float width)
    {
        if (fill == null) return;
        fill.SizeDelta = new Vector2(MathF.Max(0, width), fill.SizeDelta.Y);
        // A sliced fill narrower than its caps would draw wrong: hide it at (almost) zero.
        fill.LocalScale = width < 1 ? Vector2.Zero : Vector2.One;
    }

    /// <summary>Tweens a left-anchored fill's width from its current width.</summary>
    public static Tween TweenWidth(Node fill, float width, float time, Ease ease = Ease.Linear)
    {
        float from = fill.LocalScale == Vector2.Zero ? 0 : fill.SizeDelta.X;
        return Tweens.Value(from, width, time, v => SetWidth(fill, v)).SetEase(ease);
    }

    /// <summary>Clips of a card place: "Get" pops the card in with a flash.</summary>
    public static AnimationClip GetClip(string cardPath) =>
        new AnimationClip("Get")
            .Scale(cardPath, (0f, 0.3f), (0.22f, 1.18f), (0.4f, 0.95f), (0.55f, 1f))
            .Rotation(cardPath, (0f, -12f), (0.22f, 6f), (0.4f, -2f), (0.55f, 0f));
}
