namespace Tilevale.Server;

/// <summary>
/// How far a family's reports are believed: the least seconds a level takes to win, the most one won level
/// earns, the player level from which it can be joined, and whether a report moves at most one level (the sky
/// race, one level per step). The family's schedule may set the first three; what it leaves out comes from the
/// game's own rules for that family.
/// </summary>
public sealed record FairPlay(int LeastSecondsPerLevel, int MaxScorePerWin, int UnlockLevel, bool OneLevelPerReport)
{
    /// <summary>The tiers of the league, lowest first.</summary>
    public const int LowestTier = 0, HighestTier = 4;

    public long LevelMs => Math.Max(0, LeastSecondsPerLevel) * 1000L;

    public static FairPlay For(string family, FamilySchedule s)
    {
        var d = Defaults(family);
        return d with
        {
            LeastSecondsPerLevel = s.LeastSecondsPerLevel ?? d.LeastSecondsPerLevel,
            MaxScorePerWin = s.MaxScorePerWin ?? d.MaxScorePerWin,
            UnlockLevel = s.UnlockLevel ?? d.UnlockLevel,
        };
    }

    /// <summary>
    /// The game's own rules: a tournament win earns 1 (2 on a double-score day), a league win at most 10 (the
    /// longest streak's multiplier), a head-to-head win at most 20 (the top streak), a sun-rush level its golden
    /// tiles (at most 30, doubled), a sky-race level one step. Unlock levels are the game's: leaderboards 15,
    /// head-to-head 61, sun rush 100, sky race and car race 25, balloon 39, golden tile 41.
    /// </summary>
    public static FairPlay Defaults(string family) => family switch
    {
        EventFamilies.Tournament => new FairPlay(20, 2, 15, false),
        EventFamilies.League => new FairPlay(20, 10, 15, false),
        EventFamilies.HeadToHead => new FairPlay(20, 20, 61, false),
        EventFamilies.SunRush => new FairPlay(20, 60, 100, false),
        EventFamilies.SkyRace => new FairPlay(20, 1, 25, true),
        EventFamilies.CarRace => new FairPlay(20, 1, 25, false),
        EventFamilies.Balloon => new FairPlay(20, 1, 39, false),
        EventFamilies.GoldenTile => new FairPlay(20, 1, 41, false),
        _ => new FairPlay(20, 0, 0, false),
    };

    /// <summary>The bounded report of a total.</summary>
    public ScoreReport Report(int value, ScoreMode mode, int cap, int maxStep) =>
        new(value, mode, cap, maxStep, Math.Max(0, MaxScorePerWin), LevelMs, OneLevelPerReport && MaxScorePerWin > 0);

    /// <summary>League movement by the rank a period ended at, per tier (the game's LeagueRank table): up to
    /// <c>Up</c> moves up, up to <c>Stay</c> stays, up to <c>Down</c> moves down, and below that stays.</summary>
    public static readonly IReadOnlyList<(int Up, int Stay, int Down)> LeagueMoves =
        [(10, 30, 30), (8, 25, 30), (6, 24, 30), (5, 24, 30), (0, 25, 30)];

    /// <summary>The tier after a period of <paramref name="tier"/> ended at <paramref name="rank"/>.</summary>
    public static int NextTier(int tier, int rank)
    {
        tier = Math.Clamp(tier, LowestTier, HighestTier);
        var (up, stay, down) = LeagueMoves[tier];
        int move = rank <= up ? 1 : rank <= stay ? 0 : rank <= down ? -1 : 0;
        return Math.Clamp(tier + move, LowestTier, HighestTier);
    }
}
