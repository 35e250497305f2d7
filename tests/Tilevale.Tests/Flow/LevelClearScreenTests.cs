/*
 * Runs the real game without a window and checks what the level-clear screen shows, blocks and
 * leads to after a win. Most tests load tiny level tables with UseLevels, set the player data or
 * switches they need, then call WinLevel, which plays one level and hands back the screen while it
 * is still animating. From there they step the host until a flag such as isAnimFinished turns
 * true, and act through the driver's clicks and taps. Settings that shape the screen must be in
 * place before WinLevel, since the screen is built during that call. The probe types swap in
 * recording parts so that the order of the screen's sequence can be read from one shared list.
 */
using Tilevale.Board;
using Tilevale.Data;
using Tilevale.Decor;
using Tilevale.DevTools;
using Tilevale.Engine.Testing;
using Tilevale.Flow;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.Levelgen;
using Tilevale.Pvp;
using Tilevale.Tests.AppShell;
using Tilevale.UI;
using Tilevale.App;
using Xunit;
using static Tilevale.Tests.Board.BoardFixtures;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Flow;

/// <summary>
/// The level-clear screen in the real game, headless: its guides, the switch of the automatic player's batch
/// runs, the new-theme window it opens and the chapter box's coin flight.
/// </summary>
[Tilevale.Tests.Shared.StartsFirst]
public sealed class LevelClearScreenTests : IDisposable
{
    private readonly TestGame _env = TestGame.Start(t => t.Logs(LogLines.Stripped).Launches());
    /// <summary>
    /// Filled by the listener the constructor adds, with RvAdDisplay events only; a test reads it
    /// to show that no such display was reported.
    /// </summary>
    private readonly List<TrackEvent> _events = new();

    /// <summary>
    /// xUnit builds a new instance for each test case, so this runs before every one. The first
    /// level is left behind so that WinLevel can start its own, and the player has five counted
    /// lives, with the unlimited time set to the earliest date so that it has run out.
    /// </summary>
    public LevelClearScreenTests()
    {
        _env.StartAndLeaveFirstLevel();
        TrackEventMng.Instance.AddEventListener(TrackEventType.RvAdDisplay, _events.Add);
        Player.UnlimitedLifeTime = DateTime.MinValue;
        Player.Life = 5;
        Player.LostLifeTime = _env.Save.Now;
        Player.Save();
    }

    /// <summary>
    /// Undoes what tests set through UseLevels and CloudRemoteConfig.Apply. This comes before the
    /// game is disposed, because the tables are reached through its running LogicMng.
    /// </summary>
    public void Dispose()
    {
        LogicMng.Instance.ChapterLogic.UseLoadedTables();
        CloudRemoteConfig.Reset();
        _env.Dispose();
    }

    private HeadlessHost Host => _env.Host!;
    private PlayerData Player => _env.Data.PlayerData;
    private static string? Top => UIManager.Instance!.GetTopUIName();
    /// <summary>
    /// Gives null both when no screen has that name and when the screen is not a T, so waits can
    /// test for null until a screen appears or has gone.
    /// </summary>
    private static T? Screen<T>(string name) where T : BaseUI => UIManager.Instance!.GetUIByName(name) as T;
    private static GameUI Game => Screen<GameUI>(UIName.GameUI)!;
    /// <summary>
    /// Climbs to the root and joins the names on the way back, so a button under Panel under Root
    /// gives "Root/Panel/Button". The driver finds nodes by this path.
    /// </summary>
    private static string PathOf(Tilevale.Engine.Scene.Node node) => node.Parent == null ? node.Name : PathOf(node.Parent) + "/" + node.Name;

    /// <summary>
    /// Lays the labels out six to a row, two units apart each way, all with 0 as the first field.
    /// Row(1, 1, 1) gives "0^0^0^1&amp;0^2^0^1&amp;0^4^0^1"; a seventh label would start the next
    /// row at "0^0^2^".
    /// </summary>
    private static string Row(params int[] labels) => string.Join("&", labels.Select((l, i) => $"0^{2 * (i % 6)}^{2 * (i / 6)}^{l}"));

    /// <summary>Levels 1 to n, each a triple won in three taps.</summary>
    private static void UseLevels(int n) =>
        LogicMng.Instance.ChapterLogic.UseTables(Levels(Enumerable.Range(1, n).Select(i => (i, "", Row(1, 1, 1))).ToArray()), null, OpenTiles(30));

    /// <summary>Plays the player's level out to its win and waits for the level-clear screen.</summary>
    private LevelClearUI WinLevel(int level)
    {
        // The level has to be one of those UseLevels put in the tables, so a test calls UseLevels
        // first with a high enough count.
        Player.Level = level;
        Player.Save();
        // The task is not awaited: it moves on only as the host steps, which the wait below does
        // until the board is on top and takes taps.
        _ = Host.Start(() => GameCtrl.Instance.startPentix(true));
        Host.RunUntil(() => Top == UIName.GameUI && GameCtrl.Instance.canClick && GameCtrl.Instance.isGaming, 600);
        var chooser = new AutoTapper();
        // Three taps win a level from UseLevels, but a round may pass without one while clicks are
        // blocked or no tile is chosen. The limit of 100 rounds ends a game that gets stuck, and
        // the assert after the loop then reports it.
        for (int i = 0; i < 100 && Game.lastResult == PKGameResult.None; i++)
        {
            var tile = chooser.Choose(Game.tileRegion!);
            if (tile != null && GameCtrl.Instance.canClick) Host.Driver.Tap(tile.Node.WorldCenter);
            Host.Step(6);
        }
        Assert.Equal(PKGameResult.Win, Game.lastResult);
        // The result is set before the screen exists, hence the second wait. It ends as soon as
        // the screen can be found, so callers that need the finished screen wait for
        // isAnimFinished themselves.
        Host.RunUntil(() => Screen<LevelClearUI>(UIName.LevelClearUI) != null, 600);
        return Screen<LevelClearUI>(UIName.LevelClearUI)!;
    }

    /// <summary>
    /// Answers a request at once with Authorized, so no system dialog is needed. IsRequestNeeded
    /// stays true even after the request.
    /// </summary>
    private sealed class GrantingPrompt : Tilevale.Platform.ITrackingPermission
    {
        public bool IsRequestNeeded => true;
        public int Status { get; private set; }
        public void Request() => Status = Tilevale.Platform.IOS14ATT.Authorized;
    }

    [Fact]
    public void TheTrackingIconOpensTheExplanationWhoseOkClosesItAndKeepsTheIconUntilTheRewardIsWon()
    {
        UseLevels(20);
        Tilevale.Platform.IOS14ATT.Prompt = new GrantingPrompt();
        Player.HasPopTracking = true;
        Player.PopAllowTrackingTime = _env.Save.Now;
        var clear = WinLevel(16);
        Host.RunUntil(() => clear.isAnimFinished, 900);
        // The icon is shown and hidden by its scale: one means visible, zero means hidden.
        Assert.Equal(Microsoft.Xna.Framework.Vector2.One, clear.Part<Tilevale.Online.TrackingClearPart>()!.widget!.Node.LocalScale);

        Host.Driver.Click(PathOf(clear.Part<Tilevale.Online.TrackingClearPart>()!.TrackBtn!.Node));
        Host.StepSeconds(0.6);
        var window = Screen<Tilevale.Online.AllowTrackingUI>(UIName.AllowTrackingUI)!;
        Host.Driver.Click(PathOf(window.okBtn!.Node));
        Host.StepSeconds(0.6);
        // A window that is playing its closing animation counts as closed, so the check does not
        // depend on how long that takes.
        Assert.False(window.Node.ActiveInHierarchy && !window.IsClosing);
        Assert.True(Player.HasSetTracking);
        // Permission alone does not remove the icon: HasSetTracking is true by now and the scale
        // is still one.
        Assert.Equal(Microsoft.Xna.Framework.Vector2.One, clear.Part<Tilevale.Online.TrackingClearPart>()!.widget!.Node.LocalScale);

        // Won at home meanwhile: the next refresh hides the icon.
        Player.HasGotTrackingReward = true;
        Tilevale.Online.AllowTrackingLogic.RefreshIcons();
        Assert.Equal(Microsoft.Xna.Framework.Vector2.Zero, clear.Part<Tilevale.Online.TrackingClearPart>()!.widget!.Node.LocalScale);
    }

    /// <summary>What the probe parts heard, shared by them (a plain holder: a copied screen keeps sharing it).</summary>
    private sealed class Heard
    {
        public readonly List<string> Moments = new();
    }

    /// <summary>A part that notes each moment of the sequence it is called at; a broken one throws at each.</summary>
    private sealed class ProbePart : LevelClearPart
    {
        /// <summary>
        /// These are filled in after the component has been added to its node, so no moment may
        /// reach the part before Probe has set heard.
        /// </summary>
        public string name = "";
        public int step;
        public bool broken;
        public Heard? heard;

        public override string PartName => name;
        public override int Step => step;
        public override bool Collects => true;

        /// <summary>
        /// Notes the moment before throwing, so a broken part still leaves its entry, such as
        /// "C.open", in the list.
        /// </summary>
        private void Hear(string moment)
        {
            heard!.Moments.Add(name + "." + moment);
            if (broken) throw new InvalidOperationException(name + " breaks at " + moment);
        }

        public override void Open() => Hear("open");
        public override bool Prepare() { Hear("prepare"); return false; }
        public override void Opened() => Hear("opened");
        /// <summary>
        /// With a broken part this throws straight from the call instead of returning a failed
        /// task, so the caller has to guard the call itself as well as the await.
        /// </summary>
        public override Task PlayAlone(LevelClearRun run) { Hear("alone"); return Task.CompletedTask; }
        public override Task Collect(LevelClearRun run) { Hear("collect"); return Task.CompletedTask; }
        public override Task AfterCollect(LevelClearRun run) { Hear("after"); return Task.CompletedTask; }
        public override void ButtonsShown() => Hear("buttons");
        public override void Leaving() => Hear("leaving");
    }

    /// <summary>
    /// The entry holds a function that builds the part on demand: a 100 by 100 box in the layout's
    /// panel, carrying a ProbePart with the given values.
    /// </summary>
    private static LevelClearPartEntry Probe(string name, LevelClearLayer layer, int step, Heard heard, bool broken = false) =>
        new(name, layer, layout =>
        {
            var node = UITheme.Box(name, layout.Panel, new Microsoft.Xna.Framework.Vector2(100, 100), Microsoft.Xna.Framework.Vector2.Zero);
            var part = node.AddComponent<ProbePart>();
            (part.name, part.step, part.broken, part.heard) = (name, step, broken, heard);
            return part;
        });

    [Fact]
    public void TheScreensPartsPlayEachMomentInTheOrderOfTheirSteps_ABrokenOneIsLoggedAndSkipped_AndNothingElseShows()
    {
        UseLevels(20);
        var heard = new Heard();
        // Built in the order registered (A, C under the content, B over it); played in the order of their steps.
        var parts = new LevelEndParts()
            .AddClearPart(Probe("A", LevelClearLayer.UnderContent, 20, heard))
            .AddClearPart(Probe("C", LevelClearLayer.UnderContent, 15, heard, broken: true))
            .AddClearPart(Probe("B", LevelClearLayer.OverContent, 10, heard));
        // Has to be set before WinLevel, because the screen takes its parts from the context when
        // it is built.
        GameContext.Current.Set(parts);
        var clear = WinLevel(12);
        Host.RunUntil(() => clear.isAnimFinished, 900);
        Host.Driver.Click(PathOf(clear.CloseBtn!.Node));
        Host.RunUntil(() => Screen<MainUI>(UIName.MainUI) != null && Screen<LevelClearUI>(UIName.LevelClearUI) == null, 600);

        string[] moments = ["open", "prepare", "opened", "alone", "collect", "after", "buttons", "leaving"];
        // Each moment expands to B, C, A, following steps 10, 15 and 20, which makes 24 entries
        // beginning "B.open", "C.open", "A.open", "B.prepare". It also shows that all parts are
        // through one moment before the next begins.
        Assert.Equal(moments.SelectMany(m => new[] { "B." + m, "C." + m, "A." + m }), heard.Moments);
        // C throws at each of the eight moments, so eight log lines are expected. A comes after C
        // in every moment and is still heard, so a throw ends neither the moment nor the sequence.
        Assert.Equal(moments.Length, _env.Errors.Count(l => l.Contains("LevelClearUI-->C", StringComparison.Ordinal)));

        // Only the registered parts are on the screen: no feature's icon, bar or panel, and the title shows.
        Assert.Equal(["A", "C", "B"], clear.parts.Select(p => p.PartName));
        var panel = clear.Node.Find("Panel")!;
        var names = panel.Children.Select(c => c.Name).ToList();
        // Among siblings a later child lies over an earlier one, so C must come before Content,
        // and B after the buttons.
        Assert.True(names.IndexOf("C") < names.IndexOf("Content") && names.IndexOf("Content") < names.IndexOf("Buttons")
                    && names.IndexOf("Buttons") < names.IndexOf("B"), string.Join(", ", names));
        // Catches any component from a feature's namespace; one with no namespace counts as
        // foreign too. ProbePart is let through by type, as it lives in the tests' namespace.
        Assert.DoesNotContain(clear.Node.GetComponentsInChildren<Tilevale.Engine.Scene.Component>(), c => c.GetType().Namespace is not ("Tilevale.Flow" or "Tilevale.UI")
            && c.GetType().Namespace?.StartsWith("Tilevale.Engine", StringComparison.Ordinal) != true && c is not ProbePart);
        Assert.Equal(1f, clear.LevelClearObj!.Alpha);
    }

    [Fact]
    public void TheSeasonPassIcon_TakesNoTapWhileTheScreenStillAnimates()
    {
        UseLevels(20);
        var clear = WinLevel(12);
        var pass = clear.Part<Tilevale.Shop.PassClearPart>()!.widget!;
        Assert.False(clear.isAnimFinished);
        Assert.False(pass.isAnimFinished);
        Assert.False(pass.btn!.Interactable);
        // Calls the handler directly, past the disabled button, to show that the handler itself
        // refuses while the screen animates.
        pass.onBtnClick();
        Host.Step(2);
        Assert.Null(Screen<Tilevale.Shop.GoldenPassProgressUI>(UIName.GoldenPassProgressUI));
        Host.RunUntil(() => clear.isAnimFinished, 900);
        // The pass does not run here: its icon stays hidden and its button off.
        Assert.Equal(Microsoft.Xna.Framework.Vector2.Zero, pass.Node.LocalScale);
        Assert.False(pass.btn.Interactable);
    }

    [Fact]
    public void ThePiggyBankIcon_TakesNoTapUntilTheSequenceHasEnded_EvenWhenTheButtonsCameEarly()
    {
        UseLevels(20);
        var clear = WinLevel(12);
        var piggy = clear.Part<Tilevale.Shop.PiggyBankClearPart>()!.widget!;
        // Nothing is due after the animation: the buttons come at once while the panels still collect.
        Host.RunUntil(() => clear.isBtnShow, 900);
        Assert.True(piggy.isShown);
        Assert.False(clear.isAnimFinished);
        Assert.False(piggy.piggyBtn!.Interactable);
        Host.RunUntil(() => clear.isAnimFinished, 900);
        Assert.True(piggy.piggyBtn.Interactable);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ALevelWonInDoubleScoreTimeCountsTheRestDown_AndItsTipListsTheEventsScoringDouble(bool doubled)
    {
        UseLevels(20);
        if (doubled) _env.Data.OtherData.addDoubleScore(15);
        var manager = LogicMng.Instance.GActivityManagerLogic;
        // Replaces the activity checks of two events, so that both count as active whatever their
        // own conditions say.
        manager.activeChecks[Tilevale.Data.GActivityType.CarRace] = () => true;
        manager.activeChecks[Tilevale.Data.GActivityType.CakeMadness] = () => true;
        var clear = WinLevel(12);
        Host.RunUntil(() => clear.isAnimFinished, 900);
        var widget = clear.Part<Tilevale.Events.DoubleScoreClearPart>()!.widget!;
        Assert.Equal(doubled, widget.rootNode!.ActiveSelf);
        Assert.Equal(doubled ? Microsoft.Xna.Framework.Vector2.One : Microsoft.Xna.Framework.Vector2.Zero, widget.Node.LocalScale);
        // Without double score the icon is hidden, so there is no countdown or tip to look at.
        if (!doubled) return;
        // The 15 added before the level has been running down during play, so 15:00 or 14:37
        // passes and 13:59 does not.
        Assert.Matches("^1[45]:[0-5][0-9]$", widget.TimeText!.Text);
        Assert.True(Host.Driver.IsVisible(PathOf(widget.btn!.Node)));
        Host.Driver.Click(PathOf(widget.btn.Node));
        Host.Step();
        var tip = widget.tip!;
        Assert.True(tip.Node.ActiveSelf);
        // A slot's index is the number of its activity type. Empty slots and inactive ones are
        // dropped, leaving the types shown in ascending order.
        var shown = tip.activityItemArray.Select((n, i) => (n, i)).Where(p => p.n?.ActiveSelf == true).Select(p => (Tilevale.Data.GActivityType)p.i);
        Assert.Equal(new[] { Tilevale.Data.GActivityType.CarRace, Tilevale.Data.GActivityType.CakeMadness }, shown);
        // The next press anywhere hides it.
        Host.Driver.PressAt(new Microsoft.Xna.Framework.Vector2(20, 20));
        Host.Step();
        Assert.False(tip.Node.ActiveSelf);
    }

    [Fact]
    public void WithTheAlbumUnlockDue_TheScreenLeadsHome_NotToTheNextLevel()
    {
        UseLevels(20);
        // The announcement is marked as not yet made, which together with winning the unlock level
        // makes it due.
        _env.Data.CardData.hasPop = false;
        var clear = WinLevel(GameConfig.Card.UnlockLevel);
        Host.RunUntil(() => clear.isAnimFinished, 900);
        Assert.True(clear.isNeedShowCardGuide);
        Assert.False(clear.ContinueBtn!.Node.ActiveSelf);
        Assert.True(Host.Driver.IsVisible(PathOf(clear.HomeBtn!.Node)));

        // Continue does nothing; home leads to the home screen, whose popups then announce the album.
        _ = clear.OnContinue();
        Host.Step(30);
        Assert.NotNull(Screen<LevelClearUI>(UIName.LevelClearUI));
        Assert.False(GameCtrl.Instance.isGaming);
        Host.Driver.Click(PathOf(clear.HomeBtn.Node));
        Host.RunUntil(() => Screen<MainUI>(UIName.MainUI) != null && Screen<LevelClearUI>(UIName.LevelClearUI) == null, 600);
        Assert.False(GameCtrl.Instance.isGaming);
    }

    [Fact]
    public void LeavingTheLevelClearScreenForHome_EndsTheLevelForWhatIsSentFromHome()
    {
        UseLevels(20);
        var clear = WinLevel(12);
        // The screen still belongs to the level just won, so tracking keeps reporting level 12
        // until the player leaves.
        Assert.Equal((LevelKind.Regular, 12), (TrackHelper.GetPlayingLevelKind(), TrackHelper.Context.PlayerLevelInGame));
        Host.RunUntil(() => clear.isAnimFinished, 900);
        Host.Driver.Click(PathOf(clear.CloseBtn!.Node));
        Host.RunUntil(() => Screen<MainUI>(UIName.MainUI) != null && Screen<LevelClearUI>(UIName.LevelClearUI) == null, 600);
        Assert.Equal((LevelKind.None, 0), (TrackHelper.GetPlayingLevelKind(), TrackHelper.Context.PlayerLevelInGame));
        // With no level being played, the reported level is the player's own stored one.
        Assert.Equal(Player.Level, TrackHelper.GetPlayerLevel());
    }

    [Fact]
    public void ANewPlayersDecorationGuide_PointsAtTheCloseButton_AndOnlyThatTapLeadsHome()
    {
        // Applied before the level is played, so the guide is already switched on when the screen
        // opens; Dispose resets it.
        CloudRemoteConfig.Apply(JsonRemoteConfigValues.Parse("{\"IsGuide\": true, \"IsDecorGuideOpen\": true}"));
        UseLevels(12);
        var decor = _env.Data.DecorData;
        // Not an old player: a star was spent before, none of this room's styles is bought yet.
        decor.FirstGetStar = _env.Save.Now;
        decor.TotalUsedStar = 1;
        decor.LevClearGuide = false;
        decor.Save();
        var clear = WinLevel(9);
        Host.RunUntil(() => Top == UIName.DecorGuideUI, 900);
        var guide = Screen<DecorGuideUI>(UIName.DecorGuideUI)!;
        // The flag is set while the guide is still open, not only when it closes.
        Assert.True(decor.LevClearGuide);
        Host.Step(5);
        // The hole and the arrow sit on the close button.
        guide.Panel!.Node.TryWorldToLocal(clear.CloseBtn!.Node.WorldCenter, out var button);
        Assert.InRange(Microsoft.Xna.Framework.Vector2.Distance(button, guide.HoleCenter), 0f, 1f);
        Assert.Equal("Tap here to decorate your room!", guide.text!.Text);

        // A tap beside the hole does nothing; the continue button is behind the shade.
        Host.Driver.Tap(clear.ContinueBtn!.Node.WorldCenter);
        Host.Step(30);
        Assert.Equal(UIName.DecorGuideUI, Top);
        Assert.NotNull(Screen<LevelClearUI>(UIName.LevelClearUI));
        // Winning level 9 has already moved the player to 10; the tap beside the hole must not
        // change that.
        Assert.Equal(10, Player.Level);

        // The close button's tap closes the guide and then leaves for home.
        Host.Driver.Tap(clear.CloseBtn.Node.WorldCenter);
        Host.RunUntil(() => Screen<LevelClearUI>(UIName.LevelClearUI) == null && Screen<MainUI>(UIName.MainUI) != null, 600);
        // Home takes the guide on: its next step points at the Decor tab.
        Host.RunUntil(() => Top == UIName.DecorGuideUI, 600);
        Assert.Equal(MainUI.MainPageGuideText, Screen<DecorGuideUI>(UIName.DecorGuideUI)!.text!.Text);
    }

    [Fact]
    public void WithEveryPopupSwitchedOff_TheScreenStaysStill_WithoutButtonsOrADisplayRecord()
    {
        UseLevels(12);
        // The switch belongs to a shared instance, so the finally block turns it off even when an
        // assert fails, or later tests would run without popups.
        AIConfig.Instance.IsCloseAllPopUp = true;
        try
        {
            var clear = WinLevel(3);
            // There is no event to wait for when nothing should happen, so five seconds pass
            // before the checks.
            Host.StepSeconds(5);
            Assert.False(clear.isBtnShow);
            Assert.False(clear.ContinueBtn!.Node.ActiveSelf);
            Assert.False(clear.HomeBtn!.Node.ActiveSelf);
            Assert.Empty(_events);
        }
        finally
        {
            AIConfig.Instance.IsCloseAllPopUp = false;
        }
    }

    [Fact]
    public void AfterALevelClear_TheThemesKeepAscendingUnlockLevels()
    {
        UseLevels(12);
        var themes = LogicMng.Instance.ThemeLogic.GetAllThemeElementList();
        // Guards the check at the end: a list with one theme or none would count as ascending
        // whatever the code did.
        Assert.True(themes.Count >= 3);
        var clear = WinLevel(3);
        Host.RunUntil(() => clear.isAnimFinished, 900);
        var levels = themes.Select(t => t.Unlock_level).ToList();
        // Sorting must leave the list as it is. Equal neighbours pass, so 1, 10, 10 is fine and
        // 10, 1 is not.
        Assert.Equal(levels.OrderBy(l => l), levels);
    }

    [Fact]
    public void TheNewThemeWindow_WaitsForTheScreen_AndCoversItsPanel()
    {
        UseLevels(12);
        var clear = WinLevel(10);
        // Level 10 unlocks the second theme. The window opens once nothing is over the level-clear screen.
        Host.RunUntil(() => Screen<NewThemeUI>(UIName.NewThemeUI) != null, 900);
        Assert.Null(Screen<BaseUI>(UIName.FlyStarUI));
        var closePath = PathOf(clear.CloseBtn!.Node);
        var theme = Screen<NewThemeUI>(UIName.NewThemeUI)!;
        // The window can be found before it accepts taps, so the closing tap further down has to
        // wait for CanClick.
        Host.RunUntil(() => theme.CanClick, 300);
        Assert.False(Host.Driver.IsVisible(closePath));

        Host.Driver.Tap(theme.CloseBtn!.Node.WorldCenter);
        Host.RunUntil(() => clear.isAnimFinished, 900);
        Assert.True(Host.Driver.IsVisible(closePath));
    }

    [Fact]
    public void TheChapterBoxCoins_LandOnTheGameplayScreensCoinCounter()
    {
        UseLevels(12);
        var clear = WinLevel(10);
        // Level 10 also opens the new-theme window, which has to be closed before the screen can
        // finish its animation.
        Host.RunUntil(() => Screen<NewThemeUI>(UIName.NewThemeUI) is { CanClick: true }, 900);
        Host.Driver.Tap(Screen<NewThemeUI>(UIName.NewThemeUI)!.CloseBtn!.Node.WorldCenter);
        Host.RunUntil(() => clear.isAnimFinished, 900);
        Assert.True(clear.OpenBox);
        // The box's coin count stays clear of the video button's place under it.
        var count = clear.GiftReward!.WorldBounds;
        var video = clear.upBtnNode!.WorldBounds;
        var overlap = count.Intersect(video);
        // The area of the overlap is compared with zero, so bounds that only share an edge still
        // pass.
        Assert.True(overlap.Width * overlap.Height == 0f, $"the box's count {count} runs under the video button {video}");

        Host.Driver.Click(PathOf(clear.ContinueBtn!.Node));
        Host.RunUntil(() => Screen<FlyCashUI>(UIName.FlyCashUI) != null, 120);
        var overlay = Screen<FlyCashUI>(UIName.FlyCashUI)!;
        var counter = Game.cashBar!;
        Host.Step(2);
        Assert.True(overlay.NoPlusCashBar!.Node.ActiveInHierarchy);
        // The overlay has a cash bar of its own; its coin must sit within one unit of the gameplay
        // counter's coin, so that the two look like one.
        Assert.InRange(Microsoft.Xna.Framework.Vector2.Distance(overlay.NoPlusCashBar.CoinObj!.WorldPosition, counter.CoinObj!.WorldPosition), 0f, 1f);
        // The counter counts up to the stored total.
        Host.RunUntil(() => Screen<FlyCashUI>(UIName.FlyCashUI) == null, 600);
        // Read only after the overlay has gone, when the counting is over; before that the shown
        // number may still trail the stored one.
        Assert.Equal(Player.Cash, counter.ShownCash);
    }
}
