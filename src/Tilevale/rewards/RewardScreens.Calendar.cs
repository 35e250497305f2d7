
namespace Tilevale.Rewards;

/// <summary>The daily challenge's calendar window: the page's calendar with a shop button and the selected day's panel.</summary>
public static partial class RewardScreens
{
    private static readonly Color DimStar = new(0x6A, 0x5A, 0x4C, 0xFF);

    public static Node BuildDCCalendarUI()
    {
        var panel = BuildCalendar<DCCalendarUI, DCCalendarDayWidget, DCRewardWidget>(UIName.DCCalendarUI, out var ui, out var body, chestsOnBar: true);
        ui.CloseBtn = UITheme.CloseButton(panel, new Vector2(450, 740));
        var shop = UITheme.Button("ShopBtn", panel, new Vector2(120, 110), new Vector2(-440, 740), captionName: null, sprite: "ui/button_green");
        UITheme.Picture("Coin", shop.Node, new Vector2(70, 70), new Vector2(-8, 4), "common/coin");
        Bold(shop.Node, "Plus", new Vector2(50, 50), new Vector2(34, -24), 48, "+", Color.White, DarkOutline);
        ui.ShopBtn = shop;

        // The selected day: its number, a mark per won level and its stars.
        var day = UITheme.Picture("CurDay", body, new Vector2(440, 140), new Vector2(0, -680), UITheme.DarkPanelSprite).Node;
        ui.TextCurDay = Bold(day, "TextCurDay", new Vector2(110, 110), new Vector2(-150, 0), 72, "", Color.White, DarkOutline);
        var marks = new List<Node>();
        var stars = new List<Node>();
        for (int i = 0; i < DCCalendarUI.LevelMarks; i++)
        {
            var at = new Vector2(-60 + i * 58, -32);
            UITheme.Picture("LevelSlot" + i, day, new Vector2(44, 22), at, "ui/white", DimStar);
            marks.Add(UITheme.Picture("Level" + i, day, new Vector2(44, 22), at, "ui/white", new Color(0x6C, 0xD0, 0x4A)).Node);
        }
        for (int i = 0; i < DCCalendarUI.Stars; i++)
        {
            var at = new Vector2(-20 + i * 76, 30);
            UITheme.Picture("StarSlot" + i, day, new Vector2(62, 62), at, "common/star", DimStar);
            stars.Add(UITheme.Picture("Star" + i, day, new Vector2(62, 62), at, "common/star").Node);
        }
        ui.CurDayLevel = marks.ToArray();
        ui.CurDayStar = stars.ToArray();

        // Each cell carries up to three small stars and the star of a day that has come.
        var cell = ui.DayPrefab!.GetComponent<DCCalendarDayWidget>()!;
        cell.Star = UITheme.Picture("Star", ui.DayPrefab, new Vector2(30, 30), new Vector2(-40, 28), "common/star", new Color(0xFF, 0xFF, 0xFF, 0x90)).Node;
        for (int j = 0; j < DCCalendarUI.Stars; j++)
            cell.StarList.Add(UITheme.Picture("Star" + j, ui.DayPrefab, new Vector2(30, 30), new Vector2(-26 + j * 26, -30), "common/star").Node);
        return panel.Parent!;
    }

    /// <summary>
    /// The star strip of a day: a background per day type, the day's number, three stars whose animators light them
    /// ("xingxingdonghua") or show them still ("Normal").
    /// </summary>
    public static DCLevelStarWidget BuildLevelStarStrip(Node parent, Vector2 pos)
    {
        var strip = UITheme.Box("DCLevelStar", parent, new Vector2(300, 120), pos);
        var w = strip.AddComponent<DCLevelStarWidget>();
        for (int i = 0; i < DayLooks.Length; i++)
        {
            var bg = UITheme.Picture("Bg" + i, strip, new Vector2(300, 120), Vector2.Zero, DayLooks[i].Sprite, DayLooks[i].Tint).Node;
            w.bgList.Add(bg);
            w.dayTextList.Add(Bold(bg, "DayTxt", new Vector2(90, 60), new Vector2(-100, 0), 44, "1", Color.White, DarkOutline));
        }
        for (int i = 0; i < DCCalendarUI.Stars; i++)
        {
            var star = UITheme.Picture("Star" + i, strip, new Vector2(56, 56), new Vector2(-10 + i * 64, 0), "common/star").Node;
            w.starList.Add(star);
            w.starAnimList.Add(star.AddComponent<Animator>()
                .AddState(DCLevelStarWidget.NormalState, new AnimationClip(DCLevelStarWidget.NormalState).Scale("", (0f, 1f)))
                .AddState(DCLevelStarWidget.LitState, new AnimationClip(DCLevelStarWidget.LitState).Scale("", (0f, 0.2f), (0.2f, 1.3f), (0.35f, 1f))));
        }
        return w;
    }

    /// <summary>The gallery's calendar window: this month, today selected, a finished day playing its stamp.</summary>
    private static void ShowCalendarWindowSample()
    {
        FillSampleMonth();
        var today = DateTimeUtil.Now.Date;
        Records.Get<DCData>().SetLevel(DCLogic.DayKey(today), 1);
        UIHelp.Open(new DCCalendarUIOpenEventParams { Date = today, IsPlaySolvedAnim = true });
    }
}
