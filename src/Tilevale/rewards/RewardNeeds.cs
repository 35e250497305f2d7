namespace Tilevale.Rewards;

// What the rewards ask of the features after them: the statistics' logic object and the attribution tracker
// implement these, found in the logic registry and in the run's services, so the rewards name no analytics.

/// <summary>The days away a come-back gift is owed for (saved with the player's statistics).</summary>
public interface IComeBackDays
{
    int comeBackDays { get; set; }
}

/// <summary>Asks the attribution service for this player's invite link; the answer reaches the invite gift's
/// logic. Nothing happens while the service is not set up.</summary>
public interface IInviteLinkMaker
{
    void generateAppsFlyerLink();
}
