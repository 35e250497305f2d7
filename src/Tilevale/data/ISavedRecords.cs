namespace Tilevale.Data;

/// <summary>
/// The player's saved records as the base of the game reads them: the player and the shared records, and the few
/// facts it needs from the features' records. The run's record registry answers it (reached with
/// <c>GameContext.Current.Require&lt;ISavedRecords&gt;()</c>), whichever registry the run holds at the time.
/// </summary>
public interface ISavedRecords
{
    PlayerData PlayerData { get; }

    /// <summary>The shared record of small per-player state.</summary>
    OtherData OtherData { get; }

    /// <summary>The decoration stars the player holds (the star bar shows them).</summary>
    int DecorStar { get; }

    /// <summary>The golden pass ticket is owned; false while the records are not loaded (nothing is loaded for it).</summary>
    bool HasPassTicket { get; }
}
