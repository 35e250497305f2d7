/*
 * Builds the inviter's window and its home-screen icon, and wires their nodes into InviteGiftUI
 * and InviteGiftWidget, which hold the behaviour. The window comes from the shared Window helper
 * and the icon from SideIcon. The progress bar is a full-width fill behind a clipping mask, handed
 * to a FillBar together with its full width.
 */
using Tilevale.Flow;

namespace Tilevale.Rewards;

/// <summary>The inviter's window and its side icon on the home screen.</summary>
public static partial class RewardScreens
{
    /// <summary>
    /// Full width of the fill in canvas units. It also goes to FillBar as fillMax, so picture and
    /// maximum stay equal; the background is 20 wider, leaving 10 at either end.
    /// </summary>
    public const float InviteBarWidth = 620;

    public static Node BuildInviteGift()
    {
        var panel = Window<InviteGiftUI>(UIName.InviteGiftUI, new Vector2(900, 1000), T("Code/Invite Friends", "Invite Friends"), out var ui, out _);
        ui.closeBtn = UITheme.CloseButton(panel, new Vector2(410, 460));
        UITheme.Picture("Gift", panel, new Vector2(260, 260), new Vector2(0, 230), "rewards/gift");
        Text(panel, "Info", new Vector2(780, 140), new Vector2(0, 30), 44,
            T("Code/Invite your friends: every friend who joins brings you closer to the next gift.", "Invite your friends: every friend who joins brings you closer to the next gift."));

        // The step bar: accepted invitations of the current step, and the coins it pays.
        var bar = UITheme.Picture("FillBarBg", panel, new Vector2(InviteBarWidth + 20, 64), new Vector2(-90, -110), "ui/progress_bg").Node;
        // Anchored and pivoted at its left edge, so a growing width extends to the right. It
        // starts at width 0, which shows an empty bar.
        var mask = new Node("FillMask", bar);
        mask.SetAnchors(new Vector2(0, 0.5f), new Vector2(0, 0.5f));
        mask.Pivot = new Vector2(0, 0.5f);
        mask.SizeDelta = new Vector2(0, 46);
        mask.AnchoredPosition = new Vector2(10, 0);
        mask.AddComponent<RectMask>();
        // Keeps its full width and is uncovered by the mask, so its picture isn't squeezed at low
        // progress. At a mask width of 310, half of the 620 shows.
        var fill = UITheme.Picture("Fill", mask, new Vector2(InviteBarWidth, 46), Vector2.Zero, "ui/progress_fill_green").Node;
        fill.SetAnchors(new Vector2(0, 0.5f), new Vector2(0, 0.5f));
        fill.Pivot = new Vector2(0, 0.5f);
        fill.AnchoredPosition = Vector2.Zero;
        var fillBar = bar.AddComponent<FillBar>();
        fillBar.fillMask = mask;
        fillBar.fillMax = InviteBarWidth;
        // A child of the bar, not of the mask, so the count stays readable when the fill is empty.
        fillBar.fillText = Bold(bar, "FillText", new Vector2(300, 54), Vector2.Zero, 40, "0/1", Color.White, DarkOutline).Node;
        ui.fillBar = fillBar;
        var reward = UITheme.Picture("Reward", panel, new Vector2(190, 90), new Vector2(340, -110), UITheme.DarkPanelSprite).Node;
        ui.cashFromPos = UITheme.Picture("Coin", reward, new Vector2(64, 64), new Vector2(-52, 0), "common/coin").Node;
        ui.text = Bold(reward, "Text", new Vector2(110, 60), new Vector2(30, 0), 42, "100", Color.White, DarkOutline);

        ui.okBtn = Btn("ShareBtn", panel, new Vector2(460, 150), new Vector2(0, -330), T("Code/Share", "Share"));
        return panel.Parent!;
    }

    /// <summary>The invite window's side icon, added at the end of a home column; hidden while the inviter side is closed.</summary>
    public static InviteGiftWidget AddInviteIcon(Node column)
    {
        var icon = SideIcon(column, "InviteGiftIcon", "rewards/gift", T("Code/Invite", "Invite"), out var button);
        var w = icon.AddComponent<InviteGiftWidget>();
        w.ThisBtn = button;
        w.iconWidget = icon.AddComponent<IconWidget>();
        // The widget sits on the very node it gets as rootNode, so hiding that node also
        // deactivates the widget's own node.
        w.rootNode = icon;
        return w;
    }

    /// <summary>The gallery's invite window: a player with two friends joined, open to invite.</summary>
    private static void ShowInviteSample()
    {
        EnsureTables();
        var logic = Logics.Get<InviteGiftLogic>();
        // InitData runs first, then the shown score and the saved count are both set to 2, and the
        // window opens last so that it finds them.
        logic.InitData();
        logic.uiScore = 2;
        Records.Get<InviteGiftData>().InviteNum = 2;
        UIHelp.Open(UIName.InviteGiftUI);
    }
}
