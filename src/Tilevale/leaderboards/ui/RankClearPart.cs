using Tilevale.Flow;

namespace Tilevale.Leaderboards;

/// <summary>The leaderboards' part of the level-clear screen, on the chest's left: the tournament's and the
/// league's icon (one of them runs at a time), each collecting this win's points.</summary>
public sealed class RankClearPart : LevelClearPart
{
    public static readonly LevelClearPartEntry Entry = new("Rank", LevelClearLayer.UnderContent, Build);

    public RankLevelClearWidget? rankWidget;
    public LeagueIconWidget? leagueWidget;

    public override string PartName => "rankAnim";

    public override int Step => 20;

    public static LevelClearPart Build(LevelClearLayout layout)
    {
        var icons = UITheme.Box("RankIcons", layout.Panel, new Vector2(220, 240), new Vector2(-330, -150));
        icons.LocalScale = new Vector2(0.85f);
        var part = icons.AddComponent<RankClearPart>();
        part.rankWidget = LeaderboardLayouts.BuildRankLevelClear(icons);
        part.leagueWidget = LeaderboardLayouts.BuildLeagueIcon(icons, levelClear: true);
        return part;
    }

    public override void Open()
    {
        if (rankWidget != null) rankWidget.isAniming = true;
        if (leagueWidget != null) leagueWidget.isAniming = true;
    }

    public override bool Collects => true;

    /// <summary>The tournament panel's collect animation when it shows, then the league icon's.</summary>
    public override async Task Collect(LevelClearRun run)
    {
        if (rankWidget is { } panel)
        {
            if (Drawn(panel.Node))
            {
                float wait = panel.collectAnim();
                if (wait > 0) await Waits.Seconds(wait);
            }
            else panel.isAniming = false;
        }
        if (run.Stale) return;
        if (leagueWidget is { } icon)
        {
            if (Drawn(icon.Node)) await icon.collectAnim();
            else icon.isAniming = false;
        }
    }

    /// <summary>Shown and not scaled away: a panel whose animation can be seen.</summary>
    private static bool Drawn(Node node) => node.ActiveInHierarchy && node.LocalScale != Vector2.Zero;
}
