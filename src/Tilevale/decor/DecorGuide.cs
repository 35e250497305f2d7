namespace Tilevale.Decor;

/// <summary>
/// The decoration guide's steps, each due once the first star is earned (and the guide is on): the level-clear
/// step until a style is chosen, then the main-screen step. Each ends by itself once the record shows a style.
/// </summary>
public sealed class DecorGuide(DecorLogic logic)
{
    private static DecorData Decor => DecorLogic.Decor;

    private static bool GuideAllowed() =>
        GameConfig.IsGuide && GameConfig.Decor.IsDecorGuideOpen && Decor.FirstGetStar != DateTime.MinValue;

    /// <summary>The level-clear step of the decoration guide is due; ends by itself once a style was chosen.</summary>
    public bool IsNeedShowLevelClearGuide()
    {
        if (!GuideAllowed()) return false;
        var decor = Decor;
        if (decor.LevClearGuide) return false;
        if (!decor.HasAtLeastOneColor()) return true;
        decor.SetLevelClearGuide(true);
        return false;
    }

    /// <summary>The main-screen step of the decoration guide is due; an old player skips the level-clear step.</summary>
    public bool IsNeedShowMainPageGuide()
    {
        if (!GuideAllowed()) return false;
        var decor = Decor;
        if (decor.MainPageGuide) return false;
        if (!logic.IsOldPlayer() && !decor.LevClearGuide) return false;
        if (!decor.HasAtLeastOneColor()) return true;
        decor.SetMainPageGudie(true);
        return false;
    }

    public void SetLevelClearGuide(bool v) => Decor.SetLevelClearGuide(v);

    public void SetMainPageGudie(bool v) => Decor.SetMainPageGudie(v);
}
