namespace Tilevale.Pvp;

/// <summary>The player's statistics as the head-to-head event counts into them: the statistics' logic object
/// implements it and the event finds it in the logic registry, naming no analytics.</summary>
public interface IPKPlayCount
{
    /// <summary>Counts one head-to-head game started today.</summary>
    void addPKPlayCount();
}
