using System.Runtime.CompilerServices;
using Tilevale.Flow;

namespace Tilevale.App;

/// <summary>
/// Says, once for the process, what the screens of a level's end show of the features: the parts of the
/// level-clear screen, the losses of a give-up and the screens it shows first, the page strip under the fail and
/// out-of-space windows, and which feature answers what the level-clear screen asks (<see cref="LevelEndServices"/>).
/// A new feature on the level-clear screen adds its part here; the game flow is not edited.
/// </summary>
internal static class LevelEndWiring
{
    [ModuleInitializer]
    internal static void Wire()
    {
        GameContext.Provide(_ => Fill(new LevelEndParts()));
        GameContext.Provide<ILevelClearVideo>(_ => new LevelEndServices());
        GameContext.Provide<ILevelClearThemes>(_ => new LevelEndServices());
        GameContext.Provide<ILevelClearDecorGuide>(_ => new LevelEndServices());
        GameContext.Provide<ILevelClearCards>(_ => new LevelEndServices());
    }

    /// <summary>Every feature's registrations. The level-clear parts are built in this order, each in its layer
    /// (the later one drawn over the earlier); each part's step gives its place in the sequence.</summary>
    internal static LevelEndParts Fill(LevelEndParts parts)
    {
        // In the window's corners: the ten-win streak among the event icons, the piggy bank and the leaderboard
        // either side of the level chest, the season pass and the endless treasure under it, the races top right,
        // the balloon streak beside the star, the tracking icon; the cross-promotion row along the bottom.
        parts.AddClearPart(Events.LevelEndEventParts.TenWin)
            .AddClearPart(Shop.LevelClearShopParts.PiggyBank)
            .AddClearPart(Shop.LevelClearShopParts.Pass)
            .AddClearPart(Shop.LevelClearShopParts.Treasure)
            .AddClearPart(Leaderboards.RankClearPart.Entry)
            .AddClearPart(Races.RaceClearPart.Icons)
            .AddClearPart(Events.LevelEndEventParts.Balloon)
            .AddClearPart(Online.TrackingClearPart.Entry)
            .AddClearPart(Online.CrossPromotionClearPart.Entry);
        // Over the content: the golden-tile bar in the title's place, the race panels under the window, the
        // double-score countdown.
        parts.AddClearPart(Events.LevelEndEventParts.GoldenBar)
            .AddClearPart(Races.RaceClearPart.Panels)
            .AddClearPart(Events.LevelEndEventParts.DoubleScore);

        Events.LevelEndEventParts.RegisterLosses(parts);
        Races.RaceClearPart.RegisterLosses(parts);
        parts.OfferStrip = Shop.LevelEndOfferStrip.Build;
        return parts;
    }
}

/// <summary>What the level-clear screen asks of the features, answered by the logic object the run's registry
/// holds at the time of each call (tests give the registry's fields other objects).</summary>
internal sealed class LevelEndServices : ILevelClearVideo, ILevelClearThemes, ILevelClearDecorGuide, ILevelClearCards
{
    private static ILevelClearVideo Video => LogicMng.Instance.AdLogic;
    private static ILevelClearThemes Themes => LogicMng.Instance.ThemeLogic;
    private static ILevelClearDecorGuide Decor => LogicMng.Instance.DecorLogic;
    private static ILevelClearCards Cards => LogicMng.Instance.CardLogic;

    bool ILevelClearVideo.IsRVAvailable() => Video.IsRVAvailable();

    RewardAdNotShowReason ILevelClearVideo.NotShowReason
    {
        get => Video.NotShowReason;
        set => Video.NotShowReason = value;
    }

    int ILevelClearVideo.CalcRVCash(RewardedAdFrom from) => Video.CalcRVCash(from);

    bool ILevelClearVideo.checkRVAdLevel(RewardedAdFrom from) => Video.checkRVAdLevel(from);

    Task<bool> ILevelClearVideo.ShowRewarded(RewardedAdFrom from, Action? payWith) => Video.ShowRewarded(from, payWith);

    bool ILevelClearThemes.hasThemeBy(int level) => Themes.hasThemeBy(level);

    bool ILevelClearThemes.hasNextTheme(int level) => Themes.hasNextTheme(level);

    ThemeElement? ILevelClearThemes.GetLatestThemeElementDataByLevel(int level) => Themes.GetLatestThemeElementDataByLevel(level);

    ThemeElement? ILevelClearThemes.GetNextThemeElementDataByLevel(int level) => Themes.GetNextThemeElementDataByLevel(level);

    bool ILevelClearThemes.CheckGotNew() => Themes.CheckGotNew();

    void ILevelClearThemes.OpenNewTheme() => Themes.OpenNewTheme();

    bool ILevelClearDecorGuide.IsNeedShowLevelClearGuide() => Decor.IsNeedShowLevelClearGuide();

    bool ILevelClearDecorGuide.IsOldPlayer() => Decor.IsOldPlayer();

    void ILevelClearDecorGuide.SetLevelClearGuide(bool v) => Decor.SetLevelClearGuide(v);

    void ILevelClearDecorGuide.ShowGuide(Node target, string text, Vector2 offset, float radius) => Decor.ShowGuide(target, text, offset, radius);

    bool ILevelClearCards.IsNeedToShowUnlock() => Cards.IsNeedToShowUnlock();
}
