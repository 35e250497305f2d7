using System.Globalization;
using Microsoft.Xna.Framework;
using Tilevale.Data;
using Tilevale.Engine.Scene;
using Tilevale.Engine.UI.Widgets;
using Tilevale.UI;

namespace Tilevale.Flow;

/// <summary>
/// The game flow's screens. Until the home screen is built, a stand-in holds its name: a page with the player's
/// progress under the home screen's name.
/// </summary>
public static class FlowScreens
{
    public const string HomeBackground = "backgrounds/bg_meadow";

    private static readonly Color NoteColor = new(0x8A, 0x6A, 0x50);

    public static void Register(UIScreenRegistry registry)
    {
        registry.Register(UIName.MainUI, BuildHome);
        ResultScreens.Register(registry);
    }

    /// <summary>The lives line: the count, or the time left of unlimited lives.</summary>
    public static string LifeText(PlayerData player)
    {
        if (!player.isUnlimitedLifeTime()) return player.getCurrentLife().ToString(CultureInfo.InvariantCulture);
        var left = TimeSpan.FromSeconds(player.getUnlimitedLifeLeft());
        return "∞ " + (left.TotalHours >= 1 ? $"{(int)left.TotalHours}:{left.Minutes:00}:{left.Seconds:00}" : $"{left.Minutes}:{left.Seconds:00}");
    }

    /// <summary>The cream panel both stand-ins show: a ribbon title, a "PLACEHOLDER" badge under it and the note at
    /// the bottom; the screen's own content goes between them.</summary>
    private static (Node panel, Label title) NotePanel(Node root, float height, string ribbon, string note)
    {
        var panel = UITheme.Panel("Panel", root, new Vector2(920, height), new Vector2(0, 20));
        var title = UITheme.Ribbon(panel, new Vector2(820, 160), new Vector2(0, height / 2 - 10)).GetComponent<Label>()!;
        title.Node.Parent!.GetComponent<Image>()!.Sprite = UITheme.Sprite(ribbon);
        var badge = UITheme.Picture("Badge", panel, new Vector2(340, 70), new Vector2(0, height / 2 - 128), "ui/panel_orange");
        badge.BorderScale = 0.7f;
        UITheme.Outlined(UITheme.Label("Text", badge.Node, new Vector2(300, 50), new Vector2(0, 2), 34, Color.White, display: true),
            new Color(0xA0, 0x4A, 0x10), 3).Text = PlaceholderBadge;
        var body = UITheme.Label("Note", panel, new Vector2(820, 120), new Vector2(0, -height / 2 + 100), 36, NoteColor).GetComponent<Label>()!;
        body.Wrap = true;
        body.Alignment = TextAnchor.MiddleCenter;
        body.Text = note;
        return (panel, title);
    }

    public const string PlaceholderBadge = "PLACEHOLDER";

    public static Node BuildHome()
    {
        var (root, ui) = UITheme.Screen<HomeStandInUI>(UIName.MainUI);
        UITheme.Background(root, HomeBackground);
        UITheme.Wordmark(root, new Vector2(0, 700), 140);
        var (panel, title) = NotePanel(root, 760, UITheme.RibbonSprite, HomeStandInUI.Note);
        title.Text = "Home";
        ui.cashText = Stat(panel, "Cash", new Vector2(-270, 10), "common/coin", "Coins");
        ui.lifeText = Stat(panel, "Life", new Vector2(0, 10), "common/heart", "Lives");
        ui.levelText = Stat(panel, "Level", new Vector2(270, 10), "common/star", "Level");
        LivesCounter(panel.Find("Life")!, ui.lifeText);
        ui.playBtn = UITheme.Button("PlayBtn", root, new Vector2(520, 170), new Vector2(0, -520));
        ui.playBtn.buttonTxt!.GetComponent<Label>()!.Text = UITheme.Term("Code/Play", "Play");
        return root;
    }

    /// <summary>The lives slot as the lives counter: the time to the next life under it, a plus on its corner.</summary>
    private static void LivesCounter(Node slot, Label count)
    {
        var widget = slot.AddComponent<LifeWidget>();
        widget.icon = slot.Find("Icon")!.GetComponent<Image>();
        widget.lifeIcon = UITheme.Sprite("common/heart");
        widget.unlimitedLifeIcon = UITheme.Sprite("common/item_unlimited_life");
        widget.countText = count;
        var timer = UITheme.Picture("Timer", slot, new Vector2(220, 64), new Vector2(0, -190), UITheme.DarkPanelSprite).Node;
        widget.countDownText = UITheme.Label("CountDown", timer, new Vector2(200, 52), Vector2.Zero, 36, Color.White, display: true).GetComponent<Label>();
        var add = UITheme.Picture("AddBtn", slot, new Vector2(76, 76), new Vector2(100, 130), "ui/button_green");
        add.RaycastTarget = true;
        UITheme.Label("Plus", add.Node, new Vector2(60, 60), new Vector2(0, 4), 54, Color.White, display: true).GetComponent<Label>()!.Text = "+";
        widget.addNode = add.Node;
        widget.addBtn = add.Node.AddComponent<OrvButton>();
        widget.addBtn.oneClick = false;
    }

    /// <summary>One figure of the player's record: an icon in a slot, the value and its name.</summary>
    private static Label Stat(Node parent, string name, Vector2 pos, string icon, string caption)
    {
        var slot = UITheme.Picture(name, parent, new Vector2(240, 300), pos, UITheme.SlotSprite, new Color(255, 240, 214)).Node;
        UITheme.Picture("Icon", slot, new Vector2(120, 120), new Vector2(0, 66), icon);
        var value = UITheme.Label("Value", slot, new Vector2(220, 70), new Vector2(0, -32), 52, Color.White, display: true);
        UITheme.Outlined(value, UITheme.TitleOutline, 4);
        UITheme.Label("Caption", slot, new Vector2(220, 50), new Vector2(0, -104), 34, UITheme.Body).GetComponent<Label>()!.Text = caption;
        return value.GetComponent<Label>()!;
    }
}
