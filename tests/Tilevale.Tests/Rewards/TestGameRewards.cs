using Tilevale.App;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;

namespace Tilevale.Tests.Shared;

/// <summary>The test game's rewards: the reward track events recorded and, on a fresh start, a player at level 30
/// with no coins who first played twenty days ago. The reward tests run on the trusted clock (<see cref="Now"/>
/// moves it), from <see cref="RewardsStart"/> in <see cref="PlusTwo"/>.</summary>
internal sealed partial class TestGame
{
    public sealed partial class Builder
    {
        internal bool WithRewards, RewardsRestart;

        /// <summary>The rewards' track events recorded; unless <paramref name="restart"/> (a new start on a folder an
        /// earlier run left, the player taken as saved), a fresh player at level 30 with no coins, first seen twenty
        /// days ago. The saved records' clock stands at the game's now.</summary>
        public Builder Rewards(bool restart = false)
        {
            WithRewards = true;
            RewardsRestart = restart;
            return this;
        }
    }

    /// <summary>Where the reward tests' clock starts (UTC).</summary>
    public static readonly DateTime RewardsStart = new(2026, 3, 10, 10, 0, 0, DateTimeKind.Utc);

    /// <summary>A time zone two hours ahead of UTC, with no summer time.</summary>
    public static readonly TimeZoneInfo PlusTwo = TimeZoneInfo.CreateCustomTimeZone("Test+2", TimeSpan.FromHours(2), "Test+2", "Test+2");

    private static readonly string[] RewardTracks =
    [
        TrackEventType.CashNotEnough, TrackEventType.DCPlayExpire, TrackEventType.DCReward, TrackEventType.DailyReward,
        TrackEventType.RewardedAdReward, TrackEventType.ComeBackReward, TrackEventType.CompensationReward,
        TrackEventType.InviteGiftReward, TrackEventType.SetTotalInviteNum, TrackEventType.RateReward,
        TrackEventType.UpdateVersionReward, TrackEventType.SetRated,
    ];

    partial void SetUpRewards(Builder b)
    {
        if (!b.WithRewards) return;
        foreach (var type in RewardTracks) TrackEventMng.Instance.AddEventListener(type, Tracks.Add);
        Save.Now = Now;
        if (b.RewardsRestart) return;
        Player.Level = 30;
        Player.Cash = 0;
        Player.FirstAccessTime = Now.AddDays(-20);
        Save.Now = Now;
    }

    public LogicMng Logic => LogicMng.Instance;
}
