namespace Tilevale.Flow;

// What the level-clear screen asks of the features around it, declared here and answered by the features (the
// start-up wiring says which): the screen never names them.

/// <summary>The extra-coins video of the level-clear screen.</summary>
public interface ILevelClearVideo
{
    bool IsRVAvailable();

    /// <summary>Why the last check held a video back (cleared when the screen opens).</summary>
    RewardAdNotShowReason NotShowReason { get; set; }

    /// <summary>The coins a video pays from <paramref name="from"/>.</summary>
    int CalcRVCash(RewardedAdFrom from);

    /// <summary>Whether the video button shows for <paramref name="from"/>.</summary>
    bool checkRVAdLevel(RewardedAdFrom from);

    /// <summary>Plays a video; true when it was watched to its reward (paid and saved).</summary>
    Task<bool> ShowRewarded(RewardedAdFrom from, Action? payWith = null);
}

/// <summary>The background themes, as the level-clear screen's theme row shows the way to the next one.</summary>
public interface ILevelClearThemes
{
    /// <summary>A theme unlocks at <paramref name="level"/>.</summary>
    bool hasThemeBy(int level);

    bool hasNextTheme(int level);

    ThemeElement? GetLatestThemeElementDataByLevel(int level);

    ThemeElement? GetNextThemeElementDataByLevel(int level);

    /// <summary>This win unlocked a theme not announced yet.</summary>
    bool CheckGotNew();

    /// <summary>Announces the first theme this win unlocked (its window opens) and forgets the rest.</summary>
    void OpenNewTheme();
}

/// <summary>The decoration guide's level-clear step.</summary>
public interface ILevelClearDecorGuide
{
    bool IsNeedShowLevelClearGuide();

    /// <summary>A player who has had stars for a while without spending one.</summary>
    bool IsOldPlayer();

    void SetLevelClearGuide(bool v);

    /// <summary>Opens the guide with its hole on <paramref name="target"/>, <paramref name="text"/> beside it.</summary>
    void ShowGuide(Node target, string text, Vector2 offset, float radius);
}

/// <summary>The card album's unlock: the level that opens it leads home, where the album is announced.</summary>
public interface ILevelClearCards
{
    bool IsNeedToShowUnlock();
}
