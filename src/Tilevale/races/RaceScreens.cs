/*
 * Builds the node trees of the car race, sky race and sun rush in code: their windows, home icons
 * and level-clear panels. Register hands the window builders to the registry; a builder gets its
 * panel and window component from WindowKit.Window, fills the panel, stores the nodes and labels
 * in the component's fields and returns the panel's parent, the root of the window. The private
 * helpers make what the races share: countdown, ranked body, row list, row plate, racer's picture
 * and name, and chest. Nothing here runs a race: nodes for different states are often laid on the
 * same spot, and the window, row or widget component has to show the right one. A field left
 * unfilled, or a child renamed that a clip names, therefore shows up only when that component or
 * clip runs.
 */
using Tilevale.Flow;
using Tilevale.Live.Windows;
using static Tilevale.Live.Windows.WindowColors;

namespace Tilevale.Races;

/// <summary>The races' screens, home icons and level-clear panels (1080×1920 design, origin at the centre, y up).</summary>
public static class RaceScreens
{

    /// <summary>
    /// Ties a window's name to the method that builds it. The loop variable is new on each pass, so
    /// the sample callback keeps the name of its own window even though it runs later. A window
    /// added to the list also needs a sample that RaceSamples.Open knows by the same name; one
    /// without a sample is registered on its own, as the last line does.
    /// </summary>
    public static void Register(UIScreenRegistry registry)
    {
        // Every window with its gallery sample, but the sun rush join screen, which has none.
        foreach (var (name, build) in new (string, Func<Node>)[]
                 {
                     (UIName.CarRaceUI, BuildCarRace), (UIName.CarRaceStartUI, BuildCarRaceStart), (UIName.SkyRaceUI, BuildSkyRace),
                     (UIName.SkyRaceStartUI, BuildSkyRaceStart), (UIName.SkyRaceRewardUI, BuildSkyRaceReward),
                     (UIName.SunRushUI, BuildSunRush), (UIName.SunRushStartUI, BuildSunRushStart),
                 })
            registry.Register(name, build, _ => RaceSamples.Open(name));
        registry.Register(UIName.SunRushJoinUI, BuildSunRushJoin);
    }

    // ---- shared pieces ----

    private static readonly WindowKit Kit = new(Brown, DarkOutline, _ => 3);

    /// <summary>
    /// The place medals in order, so index 0 is first place. This is a property, not a stored
    /// array: the sprites are asked for again at each read, once per row built and once per
    /// level-clear panel.
    /// </summary>
    private static Sprite?[] Medals => WindowKit.Sprites("race/badge_1", "race/badge_2", "race/badge_3");

    /// <summary>
    /// The races' stopwatch with its two clips: "gameclock1" ticks to and fro while a race runs (looping),
    /// "gameclock3" rings once with a shake and a bounce when the race is decided.
    /// </summary>
    public static Animator Stopwatch(Node parent, Vector2 size, Vector2 pos)
    {
        // The animator sits on the clock's own node and its curves use the empty path, so they
        // turn and scale that picture itself. Only the states are added here; whoever keeps the
        // returned animator has to play one.
        var clock = UITheme.Picture("Clock", parent, size, pos, "race/clock").Node;
        var anim = clock.AddComponent<Animator>();
        // One tick to each side: out to -9 degrees at 0.08, back at 0.16, still until 0.5, then
        // the mirror image to +9. The curve starts and ends at 0, so the loop joins without a
        // jump.
        anim.AddState(RaceClock.Ticking, new AnimationClip(RaceClock.Ticking, loop: true)
            .Rotation("", (0f, 0f), (0.08f, -9f), (0.16f, 0f), (0.5f, 0f), (0.58f, 9f), (0.66f, 0f), (1f, 0f)));
        // The swing dies down from 16 to 14 to 8 degrees while the size peaks at 1.22 at 0.12.
        // Both curves end at 0.36 in the rest pose (0 degrees, scale 1), and the clip doesn't
        // loop, so the clock is left upright.
        anim.AddState(RaceClock.Rung, new AnimationClip(RaceClock.Rung)
            .Rotation("", (0f, 0f), (0.05f, -16f), (0.1f, 16f), (0.15f, -14f), (0.2f, 14f), (0.25f, -8f), (0.3f, 8f), (0.36f, 0f))
            .Scale("", (0f, 1f), (0.12f, 1.22f), (0.36f, 1f)));
        return anim;
    }

    /// <summary>A countdown strip: the stopwatch and the time left.</summary>
    private static Label Countdown(Node parent, Vector2 pos)
    {
        // The returned label is the part that the window rewrites; until then it reads "00:00:00".
        // Within the strip's half width of 180 the clock takes -177 to -103 and the text box -91
        // to 159, so a wider text box would soon run under the clock.
        var strip = UITheme.Picture("Countdown", parent, new Vector2(360, 84), pos, UITheme.DarkPanelSprite).Node;
        UITheme.Picture("Clock", strip, new Vector2(74, 74), new Vector2(-140, 2), "race/clock");
        return Kit.Bold(strip, "CountdownText", new Vector2(250, 64), new Vector2(34, 2), 44, "00:00:00");
    }

    /// <summary>The body of a ranked race window: the node shown while the race runs or shows its result, and in it
    /// the countdown while it runs and the result strip (returned) once it is decided.</summary>
    private static (Node During, Node Result) RankedBody(RankedEventWindow ui, Node panel, Vector2 size, float y, Vector2 resultSize)
    {
        // The countdown box and the result box are both centred 540 above the body's centre, so
        // they cover each other and the window must show one at a time. Heights are relative to
        // the body: with the car race's body at -90, both sit at 450 from the panel's centre.
        // Callers put the stopwatch and the outcome's lines into the returned result node, so this
        // has to run before them.
        var during = UITheme.Box("DuringNode", panel, size, new Vector2(0, y));
        ui.duringNode = during;
        var go = UITheme.Box("GoNode", during, new Vector2(400, 90), new Vector2(0, 540));
        ui.goNode = go;
        ui.countdownText = Countdown(go, Vector2.Zero);
        var result = UITheme.Box("ResultNode", during, resultSize, new Vector2(0, 540));
        ui.resultNode = result;
        return (during, result);
    }

    /// <summary>The row list of a ranked race window under its loading and offline notes; returns the list's node.</summary>
    private static Node RowList(RankedEventWindow ui, Node during, Vector2 size, float y)
    {
        // The waiting and offline notes are children of the body, not of the list, so hiding the
        // list while loading or offline leaves them visible.
        Kit.LoadingNotes(during, out var wait, out var error);
        ui.waitNode = wait;
        ui.networkErrorNode = error;
        var display = UITheme.Box("DisplayNode", during, size, new Vector2(0, y));
        ui.displayNode = display;
        // The same node fills both fields: hiding it through one hides it for the other as well,
        // and the window's code can't show the two independently.
        ui.rankNode = display;
        return display;
    }

    /// <summary>A racer's row of <paramref name="size"/>: the plate (also the row's button, in the player's colour on
    /// the player's own row) and the place's medal or number of <paramref name="medal"/> at <paramref name="place"/>.
    /// The row's content stays hidden until it shows a racer where <paramref name="hidden"/>.</summary>
    private static (T Item, Node Content) RowPlate<T>(Node parent, int index, Vector2 pos, Vector2 size, float plateHeight,
        float medal, Vector2 place, Vector2 placeText, float placeFont, string placeSample, bool hidden = false) where T : RaceRow, new()
    {
        // A row has two levels: the outer node holds the row component and its place in the list,
        // the inner "RankNode" holds what is seen. Callers add their own pictures to the returned
        // content, so that they appear and vanish with the plate.
        var row = UITheme.Box("Row" + index, parent, size, pos);
        var item = row.AddComponent<T>();
        var content = UITheme.Stretch(new Node("RankNode", row));
        item.rankNode = content;
        // Only the content is switched off. The outer node stays active, so the component on it
        // isn't disabled along with the picture and can turn the content on once there is a racer.
        if (hidden) content.SetActive(false);
        // The plate takes the row's full width but its own height, which callers choose a little
        // smaller than the row: 180 in a row of 190 leaves 5 free above and below.
        item.itemBg = UITheme.Picture("ItemBg", content, new Vector2(size.X, plateHeight), Vector2.Zero, "race/row_other");
        item.itemBtn = WindowKit.Tappable(item.itemBg);
        // Order matters: index 0 is the plate of another racer, index 1 that of the player. The
        // vehicle sprites of a track row follow the same order.
        item.bgSprite = WindowKit.Sprites("race/row_other", "race/row_self");
        item.rankSprite = Medals;
        // The first-place medal, the medal for other places and the place's number all share one
        // centre. All three are created visible, so the row component has to pick the one that
        // fits the place.
        item.rankFirst = UITheme.Picture("RankFirst", content, new Vector2(medal), place, "race/badge_1");
        item.rankImg = UITheme.Picture("RankImg", content, new Vector2(medal), place, "race/badge_2");
        // The brown number gets a white outline in place of the kit's dark one, which keeps it
        // readable on the plate.
        item.rankText = Kit.Bold(content, "RankText", placeText, place, placeFont, placeSample, Brown);
        item.rankText.OutlineColor = Color.White;
        return (item, content);
    }

    /// <summary>A racer's picture in its frame (with the golden frame over it) and the name (and its golden face).</summary>
    private static void Player(RaceRow item, Node content, float frame, Vector2 framePos, Vector2 nameSize, Vector2 namePos, float nameFont)
    {
        // The head and the golden frame are children of the plain frame, so they move with it. The
        // sizes follow from the frame: 112 gives a head of 96, leaving a rim of 8 all round, and a
        // golden frame of 120, which stands out by 4 on each side.
        var plate = UITheme.Picture("HeadFrame", content, new Vector2(frame), framePos, "rank/avatar_frame");
        item.headImg = UITheme.Picture("Head", plate.Node, new Vector2(frame - 16), Vector2.Zero, "rank/avatar1");
        item.goldenFrame = UITheme.Picture("GoldenFrame", plate.Node, new Vector2(frame + 8), Vector2.Zero, "rank/avatar_frame", new Color(255, 210, 60));
        // The plain and the golden name fill the same rectangle and both start empty. The row has
        // to show one of them, or the two texts would be drawn over each other. Wrapping is off
        // for both, so a long name stays on one line instead of growing into the row's other
        // content.
        item.nameText = Kit.Text(content, "Name", nameSize, namePos, nameFont, "");
        item.nameText.Wrap = false;
        item.nameTextGolden = Kit.Text(content, "NameGolden", nameSize, namePos, nameFont, "", Orange);
        item.nameTextGolden.Wrap = false;
    }

    /// <summary>A row's reward chest, which is also its button.</summary>
    private static OrvButton Chest(Node parent, string name, Vector2 size, Vector2 pos, out Image picture)
    {
        // The picture goes back to the caller through the out parameter because a row swaps its
        // sprite between the box pictures; keeping the aspect stops a box of other proportions
        // from being stretched to the given size.
        picture = UITheme.Picture(name, parent, size, pos, "common/box1");
        picture.PreserveAspect = true;
        return WindowKit.Tappable(picture);
    }

    /// <summary>One racer on a track: plate, place, picture, name, the vehicle on its track ("plane" or "car"),
    /// steps, reward box and claim.</summary>
    private static T PlaneRow<T>(Node parent, int index, Vector2 pos, string vehicle = "plane") where T : RacePlaneItem, new()
    {
        // The generic row gives the plate and the place; the rest of this method adds what a track
        // race needs. Positions are relative to the row's centre, so the usable range is -450 to
        // 450.
        var (item, content) = RowPlate<T>(parent, index, pos, new Vector2(900, 190), 180, 96, new Vector2(-390, 20), new Vector2(90, 70), 52, "4");
        // The vehicle's name is part of the sprite path, so a new vehicle needs both an "_other"
        // and a "_self" picture under "race/".
        item.planeSprite = WindowKit.Sprites("race/" + vehicle + "_other", "race/" + vehicle + "_self");
        item.boxSprite = WindowKit.Sprites("common/box1", "common/box2", "common/box3");
        Player(item, content, 112, new Vector2(-280, 20), new Vector2(340, 56), new Vector2(-40, 50), 38);

        // The track is 520 wide and centred at -20, so it runs from -280 to 240 in the row. The
        // flag and the vehicle are its children and use its coordinates: the vehicle starts at
        // -260, just inside the left end, and the flag stands at 275, just past the right end.
        var way = UITheme.Picture("RankwayNode", content, new Vector2(520, 30), new Vector2(-20, -40), "race/track").Node;
        item.rankwayNode = way;
        UITheme.Picture("Flag", way, new Vector2(50, 66), new Vector2(275, 24), "race/flag");
        // The row component moves this picture along the track and can change its sprite; it
        // starts at the left end as another racer's vehicle.
        item.plane = UITheme.Picture("Plane", way, new Vector2(110, 78), new Vector2(-260, 10), "race/" + vehicle + "_other");
        item.plane.PreserveAspect = true;
        var score = UITheme.Picture("ScoreBg", content, new Vector2(90, 64), new Vector2(300, 40), UITheme.DarkPanelSprite);
        item.scoreBg = score;
        item.scoreText = Kit.Bold(score.Node, "ScoreText", new Vector2(80, 56), new Vector2(0, 2), 40, "0");

        // The chest spans 335 to 445 and the claim button below it 298 to 448, both inside the
        // row's right edge at 450. The flag ends at 280, so there are 18 units between it and the
        // button.
        item.boxBtn = Chest(content, "BoxBtn", new Vector2(110, 100), new Vector2(390, 20), out item.boxImg);
        // Under the chest, right of the track's end: a finished racer's car stops short of it.
        var claim = UITheme.Button("ClaimBtn", content, new Vector2(150, 70), new Vector2(373, -50), captionName: null, sprite: "ui/button_orange");
        item.claimBtn = claim;
        item.claimText = Kit.Bold(claim.Node, "ClaimText", new Vector2(136, 56), new Vector2(0, 3), 36, UITheme.Term("Code/Claim", "Claim"));
        // The animator is on the content, not on the row, so the pops scale all that is seen while
        // the row keeps its place and size in the list.
        var anim = content.AddComponent<Animator>();
        // A single key at scale 1: playing this state puts the row back to full size if a pop was
        // cut short.
        anim.AddState(RacePlaneItem.StateIdle, new AnimationClip(RacePlaneItem.StateIdle).Scale("", (0f, 1f)));
        // The player's row and the others' rows have separate states but the same small pop, to
        // 1.02; the reward states below swell further, to 1.06, and finish sooner. A clip is made
        // per state because it carries the state's name.
        foreach (var state in new[] { RacePlaneItem.StateMyShow, RacePlaneItem.StateOtherShow })
            anim.AddState(state, new AnimationClip(state).Scale("", (0f, 1f), (0.2f, 1.02f), (0.4f, 1f)));
        foreach (var state in new[] { RacePlaneItem.StateMyReward, RacePlaneItem.StateOtherReward })
            anim.AddState(state, new AnimationClip(state).Scale("", (0f, 1f), (0.15f, 1.06f), (0.35f, 1f)));
        item.rewardAnim = anim;
        return item;
    }

    // ---- car race ----

    public static Node BuildCarRace()
    {
        // Window gives back the inner panel and, through the out parameter, the component whose
        // fields are filled below. The registry needs the whole window, which is why the method
        // returns the panel's parent and not the panel.
        var panel = WindowKit.Window<CarRaceUI>(UIName.CarRaceUI, new Vector2(980, 1560), UITheme.Term("Code/Car Race", "Car Race"), out var ui, "ui/ribbon_blue");
        ui.closeBtn = UITheme.CloseButton(panel, new Vector2(440, 730));
        // The stage's icon beside its title, above the tip line (the tip runs the panel's width).
        ui.iconStart = UITheme.Picture("IconStart", panel, new Vector2(120, 84), new Vector2(-360, 625), "race/car_self").Node;
        // The running, won and lost icons share one spot and none is hidden here; the window shows
        // the one for the current stage.
        ui.iconWin = UITheme.Picture("IconWin", panel, new Vector2(110, 110), new Vector2(-360, 625), "race/badge_1").Node;
        ui.iconLose = UITheme.Picture("IconLose", panel, new Vector2(90, 110), new Vector2(-360, 625), "race/flag").Node;
        ui.stageText = Kit.Bold(panel, "StageText", new Vector2(300, 70), new Vector2(0, 610), 50, "STAGE 1", Color.White);
        // The stage's tip, then the countdown (or the outcome) under it: neither covers the other.
        ui.levelDes = Kit.Text(panel, "LevelDes", new Vector2(860, 70), new Vector2(0, 535), 38, "");

        // With the body at -90 the countdown strip is centred at 450 and its top is at 492. The
        // tip line above it ends at 500, so moving either by more than 8 towards the other makes
        // them touch.
        var (during, result) = RankedBody(ui, panel, new Vector2(960, 1300), -90, new Vector2(860, 90));
        // The rung clock at the left, the outcome's line in the room to its right.
        ui.resultClockAnim = Stopwatch(result, new Vector2(80, 80), new Vector2(-400, 0));
        // The line is 740 wide and centred at 50, so it runs from -320 to 420. The clock at -400
        // ends at -360, which leaves 40 between them, and the strip's right edge is at 430.
        var line = new Vector2(740, 80);
        var beside = new Vector2(50, 0);
        // Index 0 is the line for a place in the top three, index 1 the one for the rest. Both lie
        // on the same spot, so one at most may be visible.
        ui.desArray =
        [
            Kit.Text(result, "Win", line, beside, 44, UITheme.Term("Code/You made it to the top three!", "You made it to the top three!"), Orange),
            Kit.Text(result, "Lose", line, beside, 44, UITheme.Term("Code/Others were faster this time.", "Others were faster this time.")),
        ];
        var display = RowList(ui, during, new Vector2(920, 1040), -20);
        // Five rows, 205 apart, from 420 down to -400. A row is 190 high, so 15 stays free between
        // two; the first row's top is at 515 and the last one's bottom at -495, within the list's
        // half height of 520. A sixth row would not fit. The rows are added from the top down, so
        // index 0 is the highest.
        for (int i = 0; i < 5; i++) ui.itemsList.Add(PlaneRow<CarRaceItem>(display, i, new Vector2(0, 420 - 205 * i), "car"));
        ui.popTip = StockScreens.BuildRankItemsTip(panel);
        return panel.Parent!;
    }

    /// <summary>Heights (from the stage window's centre) of its countdown and of its buttons.</summary>
    public const float StartCountdownY = -270, StartButtonY = -400;

    /// <summary>
    /// One window serves several situations: the first stage, a later stage, a locked race and a
    /// retry with one or two buttons. All their nodes are created here, many on the same spot, and
    /// none is hidden by this method, so the window has to set the visibility of every group when
    /// it opens.
    /// </summary>
    public static Node BuildCarRaceStart()
    {
        var panel = WindowKit.Window<CarRaceStartUI>(UIName.CarRaceStartUI, new Vector2(900, 1100), UITheme.Term("Code/Car Race", "Car Race"), out var ui, "ui/ribbon_blue");
        ui.closeBtn = UITheme.CloseButton(panel, new Vector2(400, 480));
        var art = UITheme.Box("Art", panel, new Vector2(700, 260), new Vector2(0, 280));
        UITheme.Picture("Track", art, new Vector2(640, 34), new Vector2(0, -60), "race/track");
        // The player's car and the four rivals the text speaks of, on their way to the flag.
        UITheme.Picture("Car", art, new Vector2(150, 105), new Vector2(-255, -2), "race/car_self");
        // The rivals stand at -125, -7, 111 and 229. They are 110 wide and 118 apart, so 8 is free
        // between two, and the first begins at -180, just where the player's car ends.
        for (int i = 0; i < 4; i++)
            UITheme.Picture("Rival" + (i + 1), art, new Vector2(110, 77), new Vector2(-125 + 118 * i, -14), "race/car_other");
        UITheme.Picture("Flag", art, new Vector2(90, 120), new Vector2(318, 10), "race/flag");
        ui.levelDes = Kit.Text(panel, "LevelDes", new Vector2(780, 110), new Vector2(0, 90), 42, "");
        // The first stage's rules, the prize box and the retry text share the middle of the
        // window, so just one of the three can be shown at a time.
        ui.stage1Desc = Kit.Text(panel, "Stage1Desc", new Vector2(780, 110), new Vector2(0, -40), 36,
            UITheme.Term("Code/Race four rivals over five stages. The first three of a stage win its reward!", "Race four rivals over five stages. The first three of a stage win its reward!"));
        // Top to bottom, none over another: the stage's text, the first place's prize under its caption (a later
        // stage) or the race's rules (the first), the countdown, the button.
        ui.rankCountdownText = Countdown(panel, new Vector2(0, StartCountdownY));
        // The box spans 70 to -190 and the countdown strip begins at -228. Below that the strip
        // ends at -312 and the buttons begin at -325, so the two height constants leave 13 between
        // strip and button.
        ui.stageRewardNode = UITheme.Box("StageRewardNode", panel, new Vector2(700, 260), new Vector2(0, -60));
        Kit.Text(ui.stageRewardNode, "Caption", new Vector2(600, 50), new Vector2(0, 70), 34, UITheme.Term("Code/First place wins", "First place wins"));
        // The tip is built inside the prize box, so it shows and hides with it. Its place is set
        // afterwards, under the caption, because the builder takes no position.
        ui.itemsTip = StockScreens.BuildRankItemsTip(ui.stageRewardNode);
        ui.itemsTip.Node.AnchoredPosition = new Vector2(0, -55);

        ui.startBtn = WindowKit.Button("StartBtn", panel, new Vector2(480, 150), new Vector2(0, StartButtonY), UITheme.Term("Code/Start", "Start"));
        ui.stageBtn = WindowKit.Button("StageBtn", panel, new Vector2(480, 150), new Vector2(0, StartButtonY), "STAGE 2");
        // The button is made with a caption, so its text node exists; the label is kept in a field
        // because the stage's number in it changes. The "!" would no longer hold if the button
        // were made without a caption.
        ui.stageBtnText = ui.stageBtn.buttonTxt!.GetComponent<Label>();
        // The locked state is a grey picture with a lock and a text. No button component is added
        // to it here, unlike the start and stage buttons it lies over.
        var lockBtn = UITheme.Picture("LockBtn", panel, new Vector2(480, 150), new Vector2(0, StartButtonY), "ui/button_grey").Node;
        ui.lockBtn = lockBtn;
        UITheme.Picture("Lock", lockBtn, new Vector2(64, 64), new Vector2(-160, 4), "common/lock");
        ui.unlockBtnText = Kit.Bold(lockBtn, "UnlockText", new Vector2(320, 90), new Vector2(30, 4), 48, "Level 25");

        ui.retryDesc = Kit.Text(panel, "RetryDesc", new Vector2(780, 120), new Vector2(0, -40), 40, "");
        // Two layouts for a retry, both at the buttons' height: a lone coin button in the middle,
        // or a coin button and a watch button side by side. In the pair the 360 wide buttons sit
        // at -200 and 200, which leaves 40 between them. The window shows one of the two boxes.
        var one = UITheme.Box("RetryOneBtnNode", panel, new Vector2(700, 160), new Vector2(0, StartButtonY));
        ui.retryOneBtnNode = one;
        ui.retryBtn1 = CoinButton(one, "RetryBtn1", Vector2.Zero, out var t1);
        ui.retryText1 = t1;
        var two = UITheme.Box("RetryTwoBtnNode", panel, new Vector2(800, 160), new Vector2(0, StartButtonY));
        ui.retryTwoBtnNode = two;
        ui.retryBtn2 = CoinButton(two, "RetryBtn2", new Vector2(-200, 0), out var t2);
        ui.retryText2 = t2;
        ui.retryRvBtn = WindowKit.Button("RetryRvBtn", two, new Vector2(360, 140), new Vector2(200, 0), UITheme.Term("Code/Watch", "Watch"), "ui/button_orange");
        return panel.Parent!;
    }

    private static OrvButton CoinButton(Node parent, string name, Vector2 pos, out Label price)
    {
        // The button has no caption of its own: a coin and a price label stand in its place. The
        // label comes back through the out parameter so that the caller can store it and the price
        // can be changed from "80".
        var b = UITheme.Button(name, parent, new Vector2(360, 140), pos, captionName: null);
        UITheme.Picture("Coin", b.Node, new Vector2(70, 70), new Vector2(-100, 4), "common/coin");
        price = Kit.Bold(b.Node, "Price", new Vector2(200, 90), new Vector2(40, 4), 54, "80");
        return b;
    }

    // ---- sky race ----

    public static Node BuildSkyRace()
    {
        // Laid out like the car race, with a row of three prize boxes at the top in place of the
        // stage's icon and title.
        var panel = WindowKit.Window<SkyRaceUI>(UIName.SkyRaceUI, new Vector2(980, 1560), UITheme.Term("Code/Sky Race", "Sky Race"), out var ui, "ui/ribbon_purple");
        ui.closeBtn = UITheme.CloseButton(panel, new Vector2(440, 730));
        ui.levelDes = Kit.Text(panel, "LevelDes", new Vector2(860, 80), new Vector2(0, 610), 38, "");
        var boxes = UITheme.Box("TopBoxes", panel, new Vector2(700, 140), new Vector2(0, 500));
        var buttons = new List<OrvButton?>();
        // Box, medal and button go by place: index 0 is box 1 with the first medal at -220, index
        // 1 the second at 0, index 2 the third at 220. The button list keeps this order, so an
        // index in it is the place less one.
        for (int i = 0; i < 3; i++)
        {
            var b = UITheme.Picture("Box" + (i + 1), boxes, new Vector2(130, 120), new Vector2(-220 + 220 * i, 0), "common/box" + (i + 1));
            b.PreserveAspect = true;
            UITheme.Picture("Medal", b.Node, new Vector2(60, 60), new Vector2(50, -40), "race/badge_" + (i + 1));
            buttons.Add(WindowKit.Tappable(b));
        }
        ui.btnList = buttons.ToArray();
        // The body lies lower than in the car race to leave room for the prize boxes: the
        // countdown or result is centred at -150 + 540 = 390, below the boxes at 500.
        var (during, result) = RankedBody(ui, panel, new Vector2(960, 1200), -150, new Vector2(860, 90));
        ui.resultClockAnim = Stopwatch(result, new Vector2(80, 80), new Vector2(-400, 0));
        // One line per finishing place, index 0 for first, as many as there are rows. Fourth and
        // fifth share a text but need entries of their own, or an index taken from the place would
        // run past the end. The first three are orange, the rest brown.
        string[] places =
        [
            UITheme.Term("Code/You finished first!", "You finished first!"),
            UITheme.Term("Code/You finished second!", "You finished second!"),
            UITheme.Term("Code/You finished third!", "You finished third!"),
            UITheme.Term("Code/Better luck next race!", "Better luck next race!"),
            UITheme.Term("Code/Better luck next race!", "Better luck next race!"),
        ];
        // Each place's line in the room right of the rung clock.
        ui.desArray = places.Select((t, i) => Kit.Text(result, "Place" + (i + 1), new Vector2(740, 80), new Vector2(50, 0), 44, t, i < 3 ? Orange : Brown)).ToArray<Label?>();
        var display = RowList(ui, during, new Vector2(920, 1040), -40);
        // No vehicle is named, so the rows use the default, "plane". The spacing is that of the
        // car race: 420 down to -400 in steps of 205.
        for (int i = 0; i < 5; i++) ui.itemsList.Add(PlaneRow<SkyRaceItem>(display, i, new Vector2(0, 420 - 205 * i)));
        // Two separate tips, so that the one for the rows' boxes and the one for the top boxes can
        // be filled and placed without disturbing each other.
        ui.boxTip = StockScreens.BuildRankItemsTip(panel);
        ui.topBoxTip = StockScreens.BuildRankItemsTip(panel);
        return panel.Parent!;
    }

    public static Node BuildSkyRaceStart()
    {
        var panel = WindowKit.Window<SkyRaceStartUI>(UIName.SkyRaceStartUI, new Vector2(900, 1060), UITheme.Term("Code/Sky Race", "Sky Race"), out var ui, "ui/ribbon_purple");
        ui.closeBtn = UITheme.CloseButton(panel, new Vector2(400, 460));
        var art = UITheme.Box("Art", panel, new Vector2(700, 240), new Vector2(0, 270));
        UITheme.Picture("Plane", art, new Vector2(240, 168), new Vector2(-60, 20), "race/plane_self");
        UITheme.Picture("Plane2", art, new Vector2(150, 105), new Vector2(200, 60), "race/plane_other");
        UITheme.Picture("Plane3", art, new Vector2(130, 90), new Vector2(-260, 70), "race/plane_other");
        ui.levelDes = Kit.Text(panel, "LevelDes", new Vector2(780, 110), new Vector2(0, 80), 42, "");
        // Index 0 is the line for a player without a top-three place to speak of; 1 to 3 match the
        // place taken in the last race. All four lie on the same spot and are created visible, so
        // the window has to leave just one on.
        ui.desArray =
        [
            Kit.Text(panel, "Des0", new Vector2(780, 110), new Vector2(0, -40), 36, UITheme.Term("Code/Race four players. The first three win rewards!", "Race four players. The first three win rewards!")),
            Kit.Text(panel, "Des1", new Vector2(780, 110), new Vector2(0, -40), 36, UITheme.Term("Code/You won the last race! Race again?", "You won the last race! Race again?"), Orange),
            Kit.Text(panel, "Des2", new Vector2(780, 110), new Vector2(0, -40), 36, UITheme.Term("Code/Second place last time. Race again?", "Second place last time. Race again?"), Orange),
            Kit.Text(panel, "Des3", new Vector2(780, 110), new Vector2(0, -40), 36, UITheme.Term("Code/Third place last time. Race again?", "Third place last time. Race again?"), Orange),
        ];
        ui.rankCountdownText = Countdown(panel, new Vector2(0, -150));
        // The start button and the locked plate each have a box of their own at the same place, so
        // the window switches between them as whole groups.
        var unlock = UITheme.Box("UnlockNode", panel, new Vector2(560, 170), new Vector2(0, -320));
        ui.unlockNode = unlock;
        ui.startBtn = WindowKit.Button("StartBtn", unlock, new Vector2(480, 150), Vector2.Zero, UITheme.Term("Code/Start", "Start"));
        var locked = UITheme.Box("LockNode", panel, new Vector2(560, 170), new Vector2(0, -320));
        ui.lockNode = locked;
        var lockBtn = UITheme.Picture("LockBtn", locked, new Vector2(480, 150), Vector2.Zero, "ui/button_grey");
        UITheme.Picture("Lock", lockBtn.Node, new Vector2(64, 64), new Vector2(-160, 4), "common/lock");
        ui.lockBtnText = Kit.Bold(lockBtn.Node, "LockBtnText", new Vector2(320, 90), new Vector2(30, 4), 48, "Level 25");
        // The locked box starts hidden, so the window shows the start button until its code
        // decides otherwise.
        locked.SetActive(false);
        return panel.Parent!;
    }

    public static Node BuildSkyRaceReward()
    {
        var panel = WindowKit.Window<SkyRaceRewardUI>(UIName.SkyRaceRewardUI, new Vector2(860, 820), UITheme.Term("Code/Sky Race", "Sky Race"), out var ui, "ui/ribbon_purple");
        Kit.Text(panel, "Desc", new Vector2(760, 110), new Vector2(0, 200), 42, UITheme.Term("Code/Race in the sky race and start with this reward:", "Race in the sky race and start with this reward:"));
        // The icon's type is read from the sky race's settings when the window is built, so those
        // must be in place before this method runs. The OK button is the only button added here.
        ui.rewardItem = StockScreens.RewardIcon("RewardItem", panel, new Vector2(170, 170), new Vector2(0, -10), GameConfig.SkyRaceActivity.StartReward.type);
        ui.startBtn = WindowKit.Button("StartBtn", panel, new Vector2(460, 150), new Vector2(0, -280), UITheme.Term("Code/OK", "OK"));
        return panel.Parent!;
    }

    // ---- sun rush ----

    private static SunRushItem SunRow(Node parent, int index, Vector2 pos)
    {
        // Same plate and player parts as a track row, but lower (150 high, plate 140) and without
        // a track: the name stands at mid-height and a sun count takes the free room on the right.
        var (item, content) = RowPlate<SunRushItem>(parent, index, pos, new Vector2(880, 150), 140, 90, new Vector2(-370, 0), new Vector2(90, 70), 52, "4");
        item.boxSprite = WindowKit.Sprites("common/box1", "common/box2", "common/box3");
        Player(item, content, 108, new Vector2(-260, 0), new Vector2(340, 60), new Vector2(-20, 0), 40);
        var score = UITheme.Picture("ScoreBg", content, new Vector2(170, 72), new Vector2(230, 0), UITheme.DarkPanelSprite);
        item.scoreBg = score;
        item.scoreIcon = UITheme.Picture("ScoreIcon", score.Node, new Vector2(60, 60), new Vector2(-55, 0), "race/sun");
        item.scoreText = Kit.Bold(score.Node, "ScoreText", new Vector2(100, 56), new Vector2(25, 2), 40, "0");
        item.boxBtn = Chest(content, "BoxBtn", new Vector2(100, 90), new Vector2(380, 0), out item.boxImg);
        // The coin reward lies exactly where the chest is, at 380. A row has one or the other to
        // show.
        item.cashReward = UITheme.Box("CashReward", content, new Vector2(110, 90), new Vector2(380, 0));
        UITheme.Picture("Coin", item.cashReward, new Vector2(60, 60), new Vector2(0, 12), "common/coin");
        item.cashText = Kit.Bold(item.cashReward, "CashText", new Vector2(110, 40), new Vector2(0, -30), 30, "");
        // Coins start hidden, so a new row shows its chest; the row component must hide the chest
        // when it turns the coins on.
        item.cashReward.SetActive(false);
        return item;
    }

    public static Node BuildSunRush()
    {
        var panel = WindowKit.Window<SunRushUI>(UIName.SunRushUI, new Vector2(960, 1480), UITheme.Term("Code/Sun Rush", "Sun Rush"), out var ui, "ui/ribbon_red");
        ui.closeBtn = UITheme.CloseButton(panel, new Vector2(430, 690));
        UITheme.Picture("Sun", panel, new Vector2(150, 150), new Vector2(-330, 560), "race/sun");
        Kit.Text(panel, "LevelDes", new Vector2(600, 90), new Vector2(60, 560), 36,
            UITheme.Term("Code/Collect suns in levels. The most suns wins the chest!", "Collect suns in levels. The most suns wins the chest!"));
        // The result strip is taller here (120, not 90) because it holds the place as a large
        // number of its own. The body at -120 puts the strip's centre at 420 in the panel.
        var (during, result) = RankedBody(ui, panel, new Vector2(940, 1280), -120, new Vector2(860, 120));
        ui.resultClockAnim = Stopwatch(result, new Vector2(90, 90), new Vector2(-330, 0));
        Kit.Text(result, "Caption", new Vector2(300, 60), new Vector2(-120, 0), 42, UITheme.Term("Code/Your place", "Your place"));
        ui.rankText = Kit.Bold(result, "RankText", new Vector2(120, 90), new Vector2(80, 0), 70, "", Orange);
        // This box and the "NoRewardNode" text below share the spot 400 above the body's centre:
        // one tells of the chest, the other that it was missed, and the window shows one of them.
        var reward = UITheme.Box("RewardNode", during, new Vector2(860, 190), new Vector2(0, 400));
        ui.rewardNode = reward;
        ui.rewardBox = Chest(reward, "RewardBox", new Vector2(170, 150), new Vector2(-260, 0), out _);
        // Unlike the rows, the window keeps a sprite here and not the picture: the chest's image
        // is discarded with "out _". The sprite is the same one the chest is built with.
        ui.boxImg = UITheme.Sprite("common/box1");
        Kit.Text(reward, "Text", new Vector2(540, 120), new Vector2(110, 0), 40, UITheme.Term("Code/First place wins the chest!", "First place wins the chest!"), Orange);
        ui.noRewardNode = Kit.Text(during, "NoRewardNode", new Vector2(800, 120), new Vector2(0, 400), 40,
            UITheme.Term("Code/Only first place wins the chest. Keep collecting suns!", "Only first place wins the chest. Keep collecting suns!")).Node;
        var display = RowList(ui, during, new Vector2(900, 800), -100);
        // Rows of 150 stand 160 apart, from 320 down to -320, so the last ends at -395, inside the
        // list's half height of 400. With the list at -100 that is -495 in the body, 15 above the
        // top of the buttons at -510.
        for (int i = 0; i < 5; i++) ui.itemsList.Add(SunRow(display, i, new Vector2(0, 320 - 160 * i)));
        // The collect and continue buttons have the same size and place, so the window must hide
        // one of them. They belong to the body and disappear with it.
        ui.okBtn = WindowKit.Button("OkBtn", during, new Vector2(440, 140), new Vector2(0, -580), UITheme.Term("Code/Collect", "Collect"));
        ui.continueBtn = WindowKit.Button("ContinueBtn", during, new Vector2(440, 140), new Vector2(0, -580), UITheme.Term("Code/Continue", "Continue"), "ui/button_blue");
        ui.boxTip = StockScreens.BuildRankItemsTip(panel);
        ui.bigBoxTip = StockScreens.BuildRankItemsTip(panel);
        return panel.Parent!;
    }

    public static Node BuildSunRushStart()
    {
        // The texts here are fixed, so the window's component gets just three things to work with:
        // the close button, the countdown label and the join button.
        var panel = WindowKit.Window<SunRushStartUI>(UIName.SunRushStartUI, new Vector2(900, 1000), UITheme.Term("Code/Sun Rush", "Sun Rush"), out var ui, "ui/ribbon_red");
        ui.closeBtn = UITheme.CloseButton(panel, new Vector2(400, 430));
        UITheme.Picture("Sun", panel, new Vector2(260, 260), new Vector2(0, 240), "race/sun");
        Kit.Text(panel, "Desc", new Vector2(780, 160), new Vector2(0, 20), 40,
            UITheme.Term("Code/Collect suns in your levels and race four players. The most suns wins a chest!",
                "Collect suns in your levels and race four players. The most suns wins a chest!"));
        var life = UITheme.Box("StartReward", panel, new Vector2(700, 90), new Vector2(0, -110));
        UITheme.Picture("Heart", life, new Vector2(76, 76), new Vector2(-220, 0), "common/heart");
        Kit.Text(life, "Text", new Vector2(520, 80), new Vector2(60, 0), 36, UITheme.Term("Code/Join now: one hour of unlimited lives!", "Join now: one hour of unlimited lives!"), Orange);
        ui.rankCountdownText = Countdown(panel, new Vector2(0, -210));
        ui.startBtn = WindowKit.Button("StartBtn", panel, new Vector2(480, 150), new Vector2(0, -360), UITheme.Term("Code/Join", "Join"));
        return panel.Parent!;
    }

    public static Node BuildSunRushJoin()
    {
        var panel = WindowKit.Window<SunRushJoinUI>(UIName.SunRushJoinUI, new Vector2(860, 820), UITheme.Term("Code/Sun Rush", "Sun Rush"), out var ui, "ui/ribbon_red");
        Kit.Text(panel, "Desc", new Vector2(760, 110), new Vector2(0, 200), 42, UITheme.Term("Code/You joined the race! Enjoy your reward:", "You joined the race! Enjoy your reward:"));
        // The reward is fixed to unlimited lives here, while the sky race's otherwise alike window
        // reads its type from the settings. A change of the reward therefore has to be made in
        // this line, and in the start window's text too.
        ui.rewardItem = StockScreens.RewardIcon("RewardItem", panel, new Vector2(170, 170), new Vector2(0, -10), InventoryItemType.UnlimitedLife);
        ui.startBtn = WindowKit.Button("StartBtn", panel, new Vector2(460, 150), new Vector2(0, -280), UITheme.Term("Code/OK", "OK"));
        return panel.Parent!;
    }

    // ---- home icons and level-clear panels ----

    /// <summary>Puts the races' icons into the home screen's side-icon columns.</summary>
    public static void FillHomeColumns(IReadOnlyList<Node> columns)
    {
        // Without columns there is nowhere to put the icons, so none is built and no widget exists
        // for the races.
        if (columns.Count == 0) return;
        // The second column is preferred and the first is used if it is the only one: with three
        // columns the icons go into index 1, with one into index 0. The icons are created at
        // position zero and not moved here, unlike the copies on the level-clear screen.
        var column = columns.Count > 1 ? columns[1] : columns[0];
        BuildIcon<CarRaceIconWidget>(column, "CarRaceIcon", "race/car_self", isMain: true);
        BuildIcon<SkyRaceIconWidget>(column, "SkyRaceIcon", "race/plane_other", isMain: true);
        BuildIcon<SunRushIconWidget>(column, "SunRushIcon", "race/sun", isMain: true);
    }

    /// <summary>
    /// Builds one race icon with the widget type that runs it. The home screen and the level-clear
    /// screen share this method, and isMain tells the widget which of the two it serves.
    /// </summary>
    public static T BuildIcon<T>(Node parent, string name, string picture, bool isMain) where T : RaceIconWidget, new()
    {
        var root = UITheme.Box(name, parent, new Vector2(190, 213), Vector2.Zero);
        // A fully transparent image over the root's whole 190 by 213, so that the button on the
        // same node has an area to be tapped, also between the plate and the time strip.
        var hit = root.AddComponent<Image>();
        hit.Color = Color.Transparent;
        var widget = root.AddComponent<T>();
        widget.isMain = isMain;
        widget.btn = root.AddComponent<OrvButton>();
        widget.btn.oneClick = false;
        widget.iconWidget = root.AddComponent<IconWidget>();
        UITheme.Picture("Plate", root, new Vector2(160, 160), new Vector2(0, 26), UITheme.SlotSprite, new Color(255, 244, 220));
        var pic = UITheme.Picture("Icon", root, new Vector2(140, 110), new Vector2(0, 30), picture);
        pic.PreserveAspect = true;
        var strip = UITheme.Picture("TimeBg", root, new Vector2(190, 52), new Vector2(0, -72), UITheme.DarkPanelSprite).Node;
        widget.rankCountdownText = Kit.Bold(strip, "Countdown", new Vector2(176, 44), new Vector2(0, 2), 30, "");
        // The rank's label is a child of the badge, so hiding the badge hides the number with it.
        // The label starts empty.
        var rank = UITheme.Picture("RankBg", root, new Vector2(64, 64), new Vector2(62, 84), "race/badge_1").Node;
        widget.rankText = Kit.Bold(rank, "Rank", new Vector2(56, 40), new Vector2(0, 8), 30, "", Brown);
        widget.rankText.OutlineColor = Color.White;
        // The red dot borrows the red button's picture. The sprite is looked up first, and if it
        // isn't there the picture is made with null and not with a name that can't be found.
        widget.redPoint = UITheme.Picture("RedPoint", root, new Vector2(40, 40), new Vector2(-70, 90), UITheme.Sprite("ui/button_red") != null ? "ui/button_red" : null).Node;
        widget.noNetworkNode = Kit.Bold(root, "NoNetwork", new Vector2(150, 40), new Vector2(0, -20), 26, UITheme.Term("Code/Offline", "Offline")).Node;
        widget.noNetworkNode.SetActive(false);
        // The icon starts at zero scale: its nodes are active and its widget is in place, but
        // nothing is seen until the scale is raised. A builder that forgets this step would flash
        // an icon before the widget has decided whether to show it.
        root.LocalScale = Vector2.Zero;
        return widget;
    }

    /// <summary>The level-clear screen's copies of the race icons, in the window's top-right corner; they show
    /// only for players below level 25 after a regular level (from 25 the race panels take their place).</summary>
    public static void BuildLevelClearIcons(Node panel)
    {
        var box = UITheme.Box("RaceIcons", panel, new Vector2(280, 150), new Vector2(310, 420));
        // The icons are placed for their reduced size: 190 wide at 0.65 is 123.5, so at -65 and 65
        // they leave 6.5 between them. At full size they would overlap.
        BuildIcon<CarRaceIconWidget>(box, "CarRaceIcon", "race/car_self", isMain: false).Node.AnchoredPosition = new Vector2(-65, 0);
        BuildIcon<SkyRaceIconWidget>(box, "SkyRaceIcon", "race/plane_other", isMain: false).Node.AnchoredPosition = new Vector2(65, 0);
        // The lookup by the base type finds the car's and the sky's widget alike. The "!" holds
        // because the box has no children but the two icons; another kind of child added to it
        // would make this line throw.
        foreach (var icon in box.Children) icon.GetComponent<RaceIconWidget>()!.shownScale = 0.65f;
    }

    /// <summary>The three race panels of the level-clear screen, one place below its window; each shows
    /// itself only when it is the chosen race's. Returns their place.</summary>
    public static Node BuildLevelClearPanels(Node root)
    {
        // The three panels lie on top of each other in this one box and start at zero scale, so
        // the place looks empty until a widget opens its own panel.
        var slot = UITheme.Box("RacePanels", root, new Vector2(940, 380), new Vector2(0, -765));
        // The car race's outcome has a line per rewarded place and one for no reward; the sky race and the sun rush
        // have a line per place of their five, and reward pictures for their rewarded places (three, and one).
        RankPanel<CarRaceRankWidget>(slot, "CarRacePanel", UITheme.Term("Code/Car Race", "Car Race"), "race/car_self", GameConfig.CarRaceActivity.RaceLevels, 3, 4);
        RankPanel<SkyRaceRankWidget>(slot, "SkyRacePanel", UITheme.Term("Code/Sky Race", "Sky Race"), "race/plane_other", GameConfig.SkyRaceActivity.RaceLevels, 3, 5);
        // int.MaxValue stands for a race without a last level: RankPanel leaves out the finish
        // line for it, and the rows get the same number. One place is rewarded, and there are five
        // outcome lines.
        var sun = RankPanel<SunRushRankWidget>(slot, "SunRushPanel", UITheme.Term("Code/Sun Rush", "Sun Rush"), "race/sun", int.MaxValue, 1, 5);
        // Placed in the panel's list node, which RankPanel has just filled in, so this must come
        // after that call. Being a child of the list, the effect is hidden whenever the list is.
        var collect = UITheme.Box("CollectAnim", sun.displayNode!, new Vector2(200, 60), Vector2.Zero);
        sun.collectImage = UITheme.Picture("Sun", collect, new Vector2(56, 56), new Vector2(120, 0), "race/sun");
        sun.collectText = Kit.Bold(collect, "CollectText", new Vector2(120, 56), new Vector2(200, 0), 44, "", new Color(0xFF, 0xD2, 0x3A));
        sun.collectDoubleText = Kit.Bold(collect, "CollectDoubleText", new Vector2(120, 56), new Vector2(200, 0), 44, "", new Color(0xFF, 0x8A, 0x1C));
        var x2 = Kit.Bold(collect, "X2", new Vector2(80, 50), new Vector2(280, 4), 38, "x2", new Color(0xFF, 0x8A, 0x1C)).Node;
        // The clips address the box's children by name ("Sun", "CollectText", "CollectDoubleText",
        // "X2"), so renaming one of those nodes means changing both clips. Both set all three
        // texts on or off at time 0, so what one clip left visible doesn't linger when the other
        // is played.
        sun.collectAnim = collect.AddComponent<Animator>();
        // Normal: the sun drops onto the score with its "+n" and fades. Double: the tiles' "+n" shows first, an
        // "x2" pops beside it, then the doubled "+2n" takes its place.
        sun.collectAnim.AddState(SunRushRankWidget.CollectState, new AnimationClip(SunRushRankWidget.CollectState)
            .Active("CollectText", (0f, true)).Active("CollectDoubleText", (0f, false)).Active("X2", (0f, false))
            .Position("Sun", (0f, new Vector2(120, 70)), (0.35f, new Vector2(120, 0)))
            .Scale("Sun", (0f, 0.6f), (0.35f, 1.2f), (0.5f, 1f))
            .Alpha("CollectText", (0f, 0f), (0.2f, 1f), (0.8f, 1f), (1f, 0f))
            .Alpha("Sun", (0f, 1f), (0.8f, 1f), (1f, 0f)));
        // In order: "CollectText" fades in by 0.2, "X2" appears at 0.3 and swells from 0.4 to 1.3,
        // and at 0.6 both go off in the same moment as "CollectDoubleText" comes on. That one
        // shrinks from 1.4 to 1 by 0.8, stays until 1.2 and fades with the sun by 1.4. The two
        // totals share a spot, so their switch times must stay equal.
        sun.collectAnim.AddState(SunRushRankWidget.CollectDoubleState, new AnimationClip(SunRushRankWidget.CollectDoubleState)
            .Active("CollectText", (0f, true), (0.6f, false)).Active("CollectDoubleText", (0f, false), (0.6f, true))
            .Active("X2", (0f, false), (0.3f, true), (0.6f, false))
            .Position("Sun", (0f, new Vector2(120, 70)), (0.35f, new Vector2(120, 0)))
            .Scale("Sun", (0f, 0.6f), (0.35f, 1.2f), (0.5f, 1f))
            .Scale("X2", (0.3f, 0.4f), (0.45f, 1.3f), (0.6f, 1f))
            .Scale("CollectDoubleText", (0.6f, 1.4f), (0.8f, 1f))
            .Alpha("CollectText", (0f, 0f), (0.2f, 1f))
            .Alpha("CollectDoubleText", (0.6f, 1f), (1.2f, 1f), (1.4f, 0f))
            .Alpha("Sun", (0f, 1f), (1.2f, 1f), (1.4f, 0f)));
        // Both the "x2" and the box as a whole start hidden; the widget has to activate the box
        // before it plays a clip.
        x2.SetActive(false);
        collect.SetActive(false);
        return slot;
    }

    /// <summary>
    /// Builds one race's level-clear panel with its four bodies, all centred at -30: the running
    /// race, the invitation to a new one, the result and the offline note. rewardedPlaces may be at
    /// most 3, the number of medals and reward texts there are; lines is the number of outcome
    /// texts.
    /// </summary>
    private static T RankPanel<T>(Node parent, string name, string title, string picture, int raceLevels, int rewardedPlaces, int lines) where T : RaceRankWidget, new()
    {
        var panel = UITheme.Picture(name, parent, new Vector2(940, 380), Vector2.Zero, UITheme.PanelSprite).Node;
        var w = panel.AddComponent<T>();
        UITheme.Picture("Icon", panel, new Vector2(90, 64), new Vector2(-400, 150), picture).PreserveAspect = true;
        Kit.Bold(panel, "Title", new Vector2(300, 54), new Vector2(-190, 150), 40, title, Color.White);
        var countdown = UITheme.Picture("Countdown", panel, new Vector2(260, 56), new Vector2(300, 150), UITheme.DarkPanelSprite).Node;
        // The clock is a child of the countdown strip, which is also the widget's goNode, so
        // hiding the strip takes the clock and the time away together.
        w.clockAnim = Stopwatch(countdown, new Vector2(50, 50), new Vector2(-100, 2));
        w.countdownText = Kit.Bold(countdown, "Text", new Vector2(190, 48), new Vector2(24, 2), 32, "");
        w.goNode = countdown;

        var active = UITheme.Box("ActiveNode", panel, new Vector2(900, 300), new Vector2(0, -30));
        w.activeNode = active;
        var display = UITheme.Box("DisplayNode", active, new Vector2(900, 300), Vector2.Zero);
        w.displayNode = display;
        // As in the ranked windows, displayNode and rankNode are one and the same node; the
        // activeNode around it can hide the list together with anything else put there.
        w.rankNode = display;
        for (int i = 0; i < 5; i++)
        {
            // Small rows of 54, 58 apart, from 115 down to -117, so the last ends at -144, inside
            // the half height of 150. Their content starts hidden, so rows without a racer stay
            // blank.
            var (item, content) = RowPlate<RaceInfoItem>(display, i, new Vector2(0, 115 - 58 * i), new Vector2(880, 54), 52, 48, new Vector2(-400, 0),
                new Vector2(50, 44), 34, "", hidden: true);
            // The race's number of levels goes to the row itself, since the rows are shared by all
            // three races; the sun rush passes int.MaxValue.
            item.raceLevels = raceLevels;
            item.headImg = UITheme.Picture("Head", content, new Vector2(46, 46), new Vector2(-340, 0), "rank/avatar1");
            item.nameText = Kit.Text(content, "Name", new Vector2(400, 46), new Vector2(-90, 0), 32, "");
            item.nameText.Wrap = false;
            item.scoreText = Kit.Bold(content, "Score", new Vector2(150, 46), new Vector2(340, 0), 34, "");
            w.itemsList.Add(item);
        }
        // A race without a finish (the sun rush) has no finish line.
        if (raceLevels != int.MaxValue)
        {
            // Created in the middle of the list and hidden; the widget has to place it before
            // showing it. The field is filled only in this branch, so code that uses finishLine
            // must allow for a race without one.
            var line = UITheme.Picture("FinishLine", display, new Vector2(860, 6), Vector2.Zero, "ui/progress_fill_gold").Node;
            w.finishLine = line;
            line.SetActive(false);
        }

        var notActive = UITheme.Box("NotActiveNode", panel, new Vector2(900, 300), new Vector2(0, -30));
        w.notActiveNode = notActive;
        Kit.Text(notActive, "Text", new Vector2(800, 100), new Vector2(0, 70), 38, UITheme.Term("Code/A new race is waiting for you!", "A new race is waiting for you!"));
        // The start and stage buttons lie on the same spot, for a first race and for a car race's
        // later stage; the widget shows one. The stage button's label is kept so that its number
        // can change.
        w.startBtn = WindowKit.Button("StartBtn", notActive, new Vector2(400, 120), new Vector2(0, -60), UITheme.Term("Code/Start", "Start"));
        w.stageBtn = WindowKit.Button("StageBtn", notActive, new Vector2(400, 120), new Vector2(0, -60), "STAGE 2");
        w.stageBtnText = w.stageBtn.buttonTxt!.GetComponent<Label>();

        var result = UITheme.Box("ResultNode", panel, new Vector2(900, 300), new Vector2(0, -30));
        w.resultNode = result;
        var rewardNode = UITheme.Box("RewardNode", result, new Vector2(800, 160), new Vector2(0, 50));
        w.rewardNode = rewardNode;
        // The picture spans -360 to -240 and the rewarded lines start at -220, so the two stand
        // side by side. It begins as the first medal and takes its other sprites from iconArray.
        w.reward = UITheme.Picture("Reward", rewardNode, new Vector2(120, 120), new Vector2(-300, 0), "race/badge_1");
        // Cut to the rewarded places, so index 0 is first place: three pictures for the car and
        // sky race, one for the sun rush.
        w.iconArray = Medals.Take(rewardedPlaces).ToArray();
        string[] placeLines =
        [
            UITheme.Term("Code/First place! Collect your reward.", "First place! Collect your reward."),
            UITheme.Term("Code/Second place! Collect your reward.", "Second place! Collect your reward."),
            UITheme.Term("Code/Third place! Collect your reward.", "Third place! Collect your reward."),
        ];
        // Entries go by place, index 0 first. Car race (3 rewarded, 4 lines): three reward lines,
        // then one "DesNone" for all other places. Sky race (3, 5): three, then "Des4" and "Des5".
        // Sun rush (1, 5): "Des1", then "Des2" to "Des5", all with the try-again text. The lines
        // without a reward are wider and centred, as no picture stands beside them.
        w.resultDesArray = Enumerable.Range(0, lines).Select(i => i < rewardedPlaces
                ? Kit.Text(result, "Des" + (i + 1), new Vector2(600, 80), new Vector2(80, 50), 38, placeLines[i], Orange)
                : Kit.Text(result, lines == rewardedPlaces + 1 ? "DesNone" : "Des" + (i + 1), new Vector2(800, 80), new Vector2(0, 50), 38,
                    UITheme.Term("Code/The race is over. Try again!", "The race is over. Try again!")))
            .ToArray<Label?>();
        // An empty box that draws nothing: it fills the widget's field, so that code switching
        // between reward and no reward has a node to act on. The text itself comes from
        // resultDesArray.
        w.noRewardNode = UITheme.Box("NoRewardNode", result, new Vector2(10, 10), Vector2.Zero);
        w.claimBtn = WindowKit.Button("ClaimBtn", result, new Vector2(360, 110), new Vector2(0, -80), UITheme.Term("Code/Collect", "Collect"), "ui/button_orange");
        w.noNetworkNode = Kit.Text(panel, "NoNetworkNode", new Vector2(800, 100), new Vector2(0, -30), 38,
            UITheme.Term("Code/Please connect to the internet and try again.", "Please connect to the internet and try again.")).Node;
        // Scaled to nothing like the icons, so that the panel stays unseen until its widget opens
        // it, while its nodes remain active.
        panel.LocalScale = Vector2.Zero;
        return w;
    }
}
