using Tilevale.Cards;
using Tilevale.Decor;
using Tilevale.Engine.Host;
using Tilevale.Flow;

namespace Tilevale.Events;

/// <summary>
/// Window samples of the level-clear screen's later moments, on the whole game: `--screen LevelClearChest` wins a
/// chapter's last level, takes the new theme and continues, so the box's coins fly; `--screen LevelClearDecorGuide`
/// wins the first level of a new player with a star to spend (the decoration guide points at the close button);
/// `--screen LevelClearAlbum` wins the level that opens the card album (the screen leads home);
/// `--screen LevelClearDoubleScore` wins a level with double-score time held (the countdown shows, and once the
/// screen has settled its tip opens with the events that score double). They play on the
/// throw-away data folder of `--screen`. They sit with the events, the last of the features they play.
/// </summary>
public static class LevelClearSamples
{
    public const string Chest = "LevelClearChest", DecorGuide = "LevelClearDecorGuide", Album = "LevelClearAlbum";
    public const string DoubleScore = "LevelClearDoubleScore";

    public static void Register(Func<EngineLoop, Node> buildGame)
    {
        ScreenRegistry.Register(Chest, loop => With(buildGame(loop), Chest, ResultWindowScreens.LevelClearSample));
        ScreenRegistry.Register(DecorGuide, loop => With(buildGame(loop), DecorGuide, 1));
        ScreenRegistry.Register(Album, loop => With(buildGame(loop), Album, GameConfig.Card.UnlockLevel));
        ScreenRegistry.Register(DoubleScore, loop => With(buildGame(loop), DoubleScore, 45));
    }

    private static Node With(Node root, string sample, int level) =>
        SampleSteps.With(root, new LevelClearSampleLauncher { sample = sample, level = level });
}

/// <summary>Starts the sample's level once the game has left its loading screen, wins it, then plays the moment.</summary>
public sealed class LevelClearSampleLauncher : PlayedLevelLauncher
{
    public string sample = LevelClearSamples.Chest;

    protected override void Played(GameCtrl ctrl)
    {
        Log.Info($"<color=green>LevelClearSampleLauncher</color> {sample} wins level {level}");
        _ = ctrl.finish(0);
    }

    protected override void Later(UIManager ui, GameCtrl ctrl)
    {
        if (step != 2) return;
        if (sample == LevelClearSamples.DoubleScore)
        {
            // Once the screen has settled, a tap on the countdown opens its tip.
            if (ui.GetUIByName(UIName.LevelClearUI) is LevelClearUI { isAnimFinished: true } shown && shown.Part<DoubleScoreClearPart>()?.widget?.btn is { } open)
            {
                step = 3;
                open.Click();
            }
            return;
        }
        if (sample != LevelClearSamples.Chest) return;
        if (ui.GetUIByName(UIName.NewThemeUI) is Decor.NewThemeUI { CanClick: true, IsClosing: false } theme) theme.OnOkClick();
        if (ui.GetUIByName(UIName.LevelClearUI) is LevelClearUI { isAnimFinished: true, CanClick: true } clear)
        {
            step = 3;
            _ = clear.OnContinue();
        }
    }

    protected override void Prepare(GameCtrl ctrl)
    {
        SampleStart.LeaveLevel();
        var player = Records.Get<PlayerData>();
        player.Level = level;
        if (!player.Lives.checkLife(Framework.TrackEvents.LevelKind.Regular)) player.Lives.addLife(player.Lives.getCurrentEnergyMax());
        if (sample == LevelClearSamples.DecorGuide)
        {
            CloudRemoteConfig.Apply(JsonRemoteConfigValues.Parse("{\"IsDecorGuideOpen\": true}"));
            Records.Get<DecorData>().FirstGetStar = SaveClock.Now;
            Records.Get<DecorData>().LevClearGuide = false;
        }
        if (sample == LevelClearSamples.Album) Records.Get<CardData>().hasPop = false;
        // A quarter of an hour of double score, so the level scores double and the screen counts the rest down;
        // no interstitial covers the screen.
        if (sample == LevelClearSamples.DoubleScore)
        {
            Records.Get<OtherData>().addDoubleScore(15);
            player.IsRemoveAd = true;
        }
    }
}
