using Tilevale.Live.Periods;

namespace Tilevale.Races;

/// <summary>The room-race slot the sky race and the sun rush share (<see cref="SkyRaceSunRushHelper"/> picks its holder).</summary>
public static class RoomRaceSlot
{
    /// <summary>The slot as <paramref name="race"/> sees it: a result to collect and a race that is over stay.</summary>
    public static EventSlot For(GActivityType race) => new()
    {
        HeldByOther = () => SkyRaceSunRushHelper.activityType is var holder && holder != GActivityType.Default && holder != race,
        Spares = [GActivityStatus.Result, GActivityStatus.Over],
        Choose = SkyRaceSunRushHelper.setTaskCurrentActivityType,
        AfterHandoverStatus = SkyRaceSunRushHelper.tryActivePaused,
    };
}
