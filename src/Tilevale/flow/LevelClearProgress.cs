using Tilevale.Board;

namespace Tilevale.Flow;

/// <summary>
/// The level-clear screen's progress rows and chapter box: the level's place in its chapter, the way to the next
/// background theme (with the new theme's window when this win unlocked one), and the box a chapter's last level
/// opens.
/// </summary>
internal sealed class LevelClearProgress
{
    private readonly LevelClearUI _ui;

    public LevelClearProgress(LevelClearUI ui) => _ui = ui;

    private static ILevelClearThemes Themes => GameContext.Current.Require<ILevelClearThemes>();

    public bool checkSkipProgress(bool isChapter) => !isChapter && !Themes.CheckGotNew();

    public void PlaceRows(int won, bool isChapter)
    {
        bool levelFirst = isChapter || !Themes.hasThemeBy(won);
        if (_ui.progressNode != null) _ui.progressNode.AnchoredPosition = new Vector2(0, levelFirst ? 90 : -90);
        if (_ui.ThemeProgressNode != null) _ui.ThemeProgressNode.AnchoredPosition = new Vector2(0, levelFirst ? -90 : 90);
    }

    /// <summary>Both rows with the state before this win.</summary>
    public void InitPlayLevelProgress()
    {
        int w = _ui.WonLevel();
        int i = Logics.Get<ChapterLogic>().GetLevelIndexByLevel(w);
        int n = GameConfig.ChapterLevelNum;
        if (_ui.LevelProgressTxt != null) _ui.LevelProgressTxt.Text = Fraction(i - 1, n);
        if (_ui.LevelProgressBarImg != null) _ui.LevelProgressBarImg.FillAmount = (i - 1) / (float)n;
        if (ThemeSpan(w) is (int c, { } next))
        {
            if (_ui.ThemeBgImage != null) _ui.ThemeBgImage.Sprite = UITheme.Sprite(ThemeIcon(next));
            int span = Math.Max(1, next.Unlock_level - c);
            if (_ui.ThemeProgressTxt != null) _ui.ThemeProgressTxt.Text = Fraction(w - 1 - c, span);
            if (_ui.ThemeProgressBarImg != null) _ui.ThemeProgressBarImg.FillAmount = (w - 1 - c) / (float)span;
            _ui.ThemeProgressNode?.SetActive(true);
        }
        else
        {
            _ui.ThemeProgressNode?.SetActive(false);
        }
    }

    /// <summary>
    /// The unlock level of the latest theme before <paramref name="won"/> and the next theme from it on; null
    /// past the last theme. The queries sort the table's shared row list in place, and the theme page lists the
    /// themes in that list's order: the last query made here is always a lowest-first one, so the page keeps
    /// ascending unlock levels after every level clear.
    /// </summary>
    private static (int latest, ThemeElement next)? ThemeSpan(int won)
    {
        var themes = Themes;
        if (!themes.hasNextTheme(won)) return null;
        int latest = themes.GetLatestThemeElementDataByLevel(won)?.Unlock_level ?? 0;
        var next = themes.GetNextThemeElementDataByLevel(won);
        return next == null ? null : (latest, next);
    }

    /// <summary>A theme's icon in the "theme_icon" atlas.</summary>
    private static string ThemeIcon(ThemeElement theme) => "theme_icon/" + theme.Theme_icon;

    private static string Fraction(int a, int b) => string.Format(CultureInfo.InvariantCulture, "{0}/{1}", a, b);

    public async Task LevelProgressAni(int run)
    {
        int i = Logics.Get<ChapterLogic>().GetLevelIndexByLevel(_ui.WonLevel());
        int n = GameConfig.ChapterLevelNum;
        var bar = _ui.LevelProgressBarImg;
        var text = _ui.LevelProgressTxt;
        if (bar != null)
        {
            _ = bar.TweenFill(i / (float)n, 0.2f).OnComplete(() =>
            {
                bar.FillAmount = i / (float)n;
                if (text != null) text.Text = Fraction(i, n);
            });
        }
        else if (text != null) text.Text = Fraction(i, n);
        await Waits.Seconds(0.4f);
    }

    public async Task ThemeProgressAni(int run)
    {
        int w = _ui.WonLevel();
        var themes = Themes;
        if (ThemeSpan(w) is not (int c, { } next)) return;
        int span = Math.Max(1, next.Unlock_level - c);
        float to = (w - c) / (float)span;
        var bar = _ui.ThemeProgressBarImg;
        if (bar != null)
        {
            _ = bar.TweenFill(to, 0.2f).OnComplete(() =>
            {
                if (_ui.ThemeProgressTxt != null) _ui.ThemeProgressTxt.Text = Fraction(w - c, span);
            });
        }
        await Waits.Seconds(0.7f);
        if (_ui.IsStale(run)) return;
        if (!themes.CheckGotNew()) return;
        // One window at a time: the new theme waits until this screen is on top again (the star's flight
        // overlay has landed), and while it is up this screen's panel steps back behind it.
        await Waits.Until(() => IsOnTop() || _ui.IsStale(run));
        if (_ui.IsStale(run)) return;
        themes.OpenNewTheme();
        var panel = PanelGroup();
        if (panel != null) panel.Alpha = 0;
        await Waits.Until(() => UIManager.Instance?.GetUIByName(UIName.NewThemeUI) == null || _ui.IsStale(run));
        if (panel != null) panel.Alpha = 1;
    }

    private bool IsOnTop() => UIManager.Instance?.GetTopUIName() == _ui.uiName;

    /// <summary>The opacity group of the screen's window (the panel with its title and buttons).</summary>
    private CanvasGroup? PanelGroup() => _ui.Node.Find("Panel")?.GetComponent<CanvasGroup>();

    public void ResetGift()
    {
        var anim = _ui.NormalGiftAnim;
        if (anim != null)
        {
            anim.Enabled = true;
            anim.Play(LevelClearUI.StateBox);
            anim.Evaluate();
            anim.Enabled = false;
        }
        _ui.GiftLight?.SetActive(false);
        _ui.GiftReward?.SetActive(false);
    }

    /// <summary>Opens the chapter box. Its coins were stored with the win; here they are only shown (they fly when
    /// the player continues).</summary>
    public async Task OpenBoxRewardUI(int run)
    {
        int coins = GameCtrl.Instance.chapterBoxCash > 0 ? GameCtrl.Instance.chapterBoxCash : GameConfig.ChapterReward;
        if (_ui.RewardCoinText != null) _ui.RewardCoinText.Text = UIUtil.Number(coins);
        _ui.GiftLight?.SetActive(true);
        _ui.GiftReward?.SetActive(true);
        var anim = _ui.NormalGiftAnim;
        if (anim == null) return;
        anim.Enabled = true;
        anim.Play(LevelClearUI.StateBox);
        UISound.PlaySound("box_open", 0.02f);
        await Waits.EndOfFrame();
        await Waits.EndOfFrame();
        await Waits.Seconds(anim.StateLength(LevelClearUI.StateBox));
    }
}
