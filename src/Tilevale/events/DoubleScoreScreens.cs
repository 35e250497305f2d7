namespace Tilevale.Events;

/// <summary>
/// The double-score pieces as the screens place them: the countdown widget (badge, time, tip) and the tip that
/// lists the events scoring double, one row per event kind at the index of its kind (kinds without points to
/// double have no row).
/// </summary>
public static class DoubleScoreScreens
{
    private static readonly Color Cream = new(0xFF, 0xF3, 0xD6);

    /// <summary>The kinds a tip lists, with their picture and name.</summary>
    private static readonly (GActivityType kind, string sprite, string term, string english)[] Rows =
    [
        (GActivityType.Rank, "league/trophy", "Code/Tournament", "Tournament"),
        (GActivityType.SunRush, "race/sun", "Code/Sun Rush", "Sun Rush"),
        (GActivityType.SkyRace, "race/plane_other", "Code/Sky Race", "Sky Race"),
        (GActivityType.CarRace, "race/plane_self", "Code/Car Race", "Car Race"),
        (GActivityType.CoffeeTime, "streak/coffee_icon", "Code/Coffee Time", "Coffee Time"),
        (GActivityType.CakeMadness, "streak/cake_icon", "Code/Cake Madness", "Cake Madness"),
        (GActivityType.GoldenPass, "pass/ticket", "Code/Golden Pass", "Golden Pass"),
        (GActivityType.EndlessTreasure, "common/box5", "Code/Endless Treasure", "Endless Treasure"),
    ];

    /// <summary>A tip under <paramref name="parent"/>: a bubble that grows with the rows shown, under a heading.</summary>
    public static DoubleItemTip BuildTip(Node parent, string name, Vector2 pos)
    {
        var node = UITheme.Box(name, parent, new Vector2(10, 10), pos);
        var tip = node.AddComponent<DoubleItemTip>();
        var bubble = UITheme.Picture("Bubble", node, new Vector2(460, 100), Vector2.Zero, UITheme.DarkPanelSprite).Node;
        bubble.Pivot = new Vector2(0.5f, 1);
        var layout = bubble.AddComponent<VerticalLayoutGroup>();
        layout.Padding = new Padding(20, 20, 16, 18);
        layout.Spacing = 6;
        layout.ChildAlignment = TextAnchor.UpperCenter;
        layout.ChildControlWidth = false;
        layout.ChildControlHeight = false;
        bubble.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var head = UITheme.Label("Heading", bubble, new Vector2(420, 56), Vector2.Zero, 32, Cream).GetComponent<Label>()!;
        head.Alignment = TextAnchor.MiddleCenter;
        head.Text = UITheme.Term("Code/These events score double:", "These events score double:");
        var nodes = new List<Node?>(new Node?[(int)GActivityType.EndlessTreasure + 1]);
        foreach (var (kind, sprite, term, english) in Rows)
        {
            var row = UITheme.Box(kind.ToString(), bubble, new Vector2(420, 64), Vector2.Zero);
            UITheme.Picture("Icon", row, new Vector2(56, 56), new Vector2(-170, 0), sprite);
            var label = UITheme.Label("Name", row, new Vector2(240, 56), new Vector2(-10, 0), 34, Color.White).GetComponent<Label>()!;
            label.Alignment = TextAnchor.MiddleLeft;
            label.Text = UITheme.Term(term, english);
            UITheme.Picture("X2", row, new Vector2(64, 44), new Vector2(170, 0), "common/item_double_score");
            nodes[(int)kind] = row;
        }
        tip.activityItemArray = nodes;
        node.SetActive(false);
        return tip;
    }

    /// <summary>The countdown widget: the double-score badge with the time left; a tap opens the tip below it.</summary>
    public static DoubleTimeWidget BuildWidget(Node parent, Node tipParent, Vector2 pos)
    {
        var node = UITheme.Box("DoubleTimeWidget", parent, new Vector2(200, 200), pos);
        var root = UITheme.Box("Root", node, new Vector2(200, 200), Vector2.Zero);
        var badge = UITheme.Picture("Badge", root, new Vector2(150, 150), new Vector2(0, 20), "common/item_double_score");
        badge.RaycastTarget = true;
        var strip = UITheme.Picture("TimeBg", root, new Vector2(190, 56), new Vector2(0, -62), UITheme.DarkPanelSprite).Node;
        var time = UITheme.Label("Time", strip, new Vector2(180, 50), Vector2.Zero, 34, Color.White).GetComponent<Label>()!;
        time.Alignment = TextAnchor.MiddleCenter;
        var tipPos = UITheme.Box("TipPos", node, new Vector2(10, 10), new Vector2(0, -100));
        var tip = BuildTip(tipParent, "DoubleItemTip", Vector2.Zero);
        var widget = new DoubleTimeWidget
        {
            rootNode = root,
            btn = badge.Node.AddComponent<OrvButton>(),
            tipPos = tipPos,
            TimeText = time,
            tip = tip,
        };
        node.AddComponent(widget);
        return widget;
    }
}
