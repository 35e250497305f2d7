namespace Tilevale.Board;

/// <summary>The rotate help overlay: plays its "rotate" help animation and closes with OK.</summary>
public class RotateHelp : BaseUI
{
    public Animator? HelpAnim;
    public OrvButton? BtOk;

    /// <summary>Counts starts of the repeating animation: a start supersedes the loop of an earlier open.</summary>
    private int _rotateRun;

    public override void Init(object? data)
    {
        base.Init(data);
        if (BtOk == null) return;
        BtOk.RemoveAllListeners();
        BtOk.AddListener(OnClose);
    }

    public void OnClose() => _ = Close();

    /// <summary>After the screen's opening, the help animation once.</summary>
    public async Task PlayAni()
    {
        float open = GetAnimator is { } a ? await AnimUtil.GetStateLength(a, "Open") : 0f;
        await AsyncHelp.Delay(open);
        if (HelpAnim != null) await AsyncHelp.PlayAnim(HelpAnim, "rotate", true);
    }

    /// <summary>The help animation, repeated while the screen is shown. Opening the screen again starts one
    /// new loop; the loop of the earlier open ends at its next turn instead of running alongside.</summary>
    public async Task RotateAnim()
    {
        if (HelpAnim == null) return;
        int run = ++_rotateRun;
        await AsyncHelp.PlayAnim(HelpAnim, "rotate", true);
        if (run == _rotateRun && Node.IsAlive(Node) && Node.ActiveInHierarchy) _ = RotateAnim();
    }

    // ---- layout ----------------------------------------------------------------------------------------

    public const string RotateState = "rotate";
    /// <summary>The event of the screen's "Open" clip that starts the repeating help animation.</summary>
    public const string OpenedEvent = "opened";
    /// <summary>One help loop: four quarter turns, each followed by a pause; the last ends where the first began.</summary>
    public const float QuarterTurn = 0.55f, Pause = 0.6f, RotateLength = 4 * (QuarterTurn + Pause);

    public const string TitleTerm = "Code/LOOK CLOSER";
    public const string TextTerm = "Code/Tiles lie in layers, whichever way you look. A tile is free once no tile lies on it: clear the top ones first.";

    private static readonly Color Covered = new(0, 0, 0, 255);
    private static readonly Color FrameTint = new(0xDC, 0xEC, 0xFF);

    /// <summary>The overlay: a cream panel with a ribbon title, the help picture (a small tile board on a card
    /// that turns a quarter at a time between two arrows), a line of text and the OK button.</summary>
    public static Node Build()
    {
        var (root, ui) = UITheme.Screen<RotateHelp>(UIName.RotateHelp);
        UITheme.Dim(root);
        var panel = UITheme.Panel("Panel", root, new Vector2(880, 1180), new Vector2(0, 10));
        UITheme.Ribbon(panel, new Vector2(780, 170), new Vector2(0, 570)).GetComponent<Label>()!.Text =
            UITheme.Term(TitleTerm, "LOOK CLOSER");

        var picture = UITheme.Picture("Picture", panel, new Vector2(740, 640), new Vector2(0, 150), UITheme.SlotSprite, FrameTint).Node;
        var card = UITheme.Picture("Board", picture, new Vector2(470, 470), Vector2.Zero, "ui/panel_blue").Node;
        string[] under = ["tiles/tile_04", "tiles/tile_02", "tiles/tile_05", "tiles/tile_06", "tiles/tile_01", "tiles/tile_04", "tiles/tile_05", "tiles/tile_03", "tiles/tile_02"];
        for (int i = 0; i < under.Length; i++)
            HelpTile(card, "Under" + i, new Vector2((i % 3 - 1) * 132, (1 - i / 3) * 130), under[i], covered: true);
        string[] top = ["tiles/tile_00", "tiles/tile_03", "tiles/tile_01", "tiles/tile_00"];
        for (int i = 0; i < top.Length; i++)
            HelpTile(card, "Top" + i, new Vector2(i % 2 == 0 ? -66 : 66, i < 2 ? 65 : -65), top[i], covered: false);
        // Arrows around the card show the way it turns (clockwise: right along the top, left along the bottom).
        UITheme.Picture("ArrowTop", picture, new Vector2(84, 84), new Vector2(0, 278), "common/arrow");
        UITheme.Picture("ArrowBottom", picture, new Vector2(84, 84), new Vector2(0, -278), "common/arrow").Node.LocalRotation = 180;
        ui.HelpAnim = picture.AddComponent<Animator>().AddState(RotateState, RotateClip());

        var text = UITheme.Label("Text", panel, new Vector2(760, 200), new Vector2(0, -300), 42);
        var label = text.GetComponent<Label>()!;
        label.Wrap = true;
        label.Text = UITheme.Term(TextTerm, TextTerm[5..]);

        ui.BtOk = UITheme.Button("BtOk", panel, new Vector2(420, 140), new Vector2(0, -480));
        ui.BtOk.buttonTxt!.GetComponent<Label>()!.Text = UITheme.Term("Code/OK", "OK");

        UITheme.OpenClose(root, "Panel", openedEvent: OpenedEvent).On(OpenedEvent, () => _ = ui.RotateAnim());
        return root;
    }

    /// <summary>A tile of the help picture drawn as the board draws one: drop shadow, plate, face, and the dark
    /// cover when a tile lies on it.</summary>
    private static void HelpTile(Node parent, string name, Vector2 pos, string face, bool covered)
    {
        var node = UITheme.Box(name, parent, TileView.Size, pos);
        UITheme.Picture("Drop", node, TileView.Size, TileView.DropOffset, "tiles/tile_shadow", TileView.DropColor);
        UITheme.Picture("Plate", node, TileView.Size, Vector2.Zero, UITheme.TilePlateSprite);
        UITheme.Picture("Face", node, new Vector2(104, 104), TileView.FacePos, face);
        if (covered) UITheme.Picture("Cover", node, TileView.Size, Vector2.Zero, "tiles/tile_shadow", Covered);
    }

    /// <summary>The "rotate" clip: the card turns clockwise a quarter at a time with a slight dip in size, and
    /// each arrow brightens while the card turns.</summary>
    public static AnimationClip RotateClip()
    {
        var clip = new AnimationClip(RotateState);
        var turn = new List<(float, float)>();
        var dip = new List<(float, float)>();
        var glow = new List<(float, float)>();
        for (int q = 0; q < 4; q++)
        {
            float t = q * (QuarterTurn + Pause);
            turn.Add((t, -90f * q));
            turn.Add((t + QuarterTurn, -90f * (q + 1)));
            dip.Add((t, 1f));
            dip.Add((t + QuarterTurn * 0.5f, 0.92f));
            dip.Add((t + QuarterTurn, 1f));
            glow.Add((t, 0.55f));
            glow.Add((t + QuarterTurn * 0.5f, 1f));
            glow.Add((t + QuarterTurn + Pause * 0.5f, 0.55f));
        }
        turn.Add((RotateLength, -360f));
        glow.Add((RotateLength, 0.55f));
        clip.Rotation("Board", turn.ToArray()).Scale("Board", dip.ToArray());
        clip.Alpha("ArrowTop", glow.ToArray()).Alpha("ArrowBottom", glow.ToArray());
        clip.Length = RotateLength;
        return clip;
    }
}
