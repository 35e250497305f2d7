using System.Text.Json.Nodes;

namespace Tilevale.Data;

/// <summary>
/// The player's saved records, as the run's record registry holds them: the base reads the player and the shared
/// records and a few facts of the features' records; a feature reaches its own record and another feature's by type
/// (<see cref="Records.Get{T}"/>). The start-up wiring answers it with the registry the run holds at the time of
/// each call (a new session can replace the registry, and a cloud import replaces its records), so nothing here is
/// kept.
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

    /// <summary>The registry's record of type <typeparamref name="T"/> (loading every record on first use); fails
    /// naming the type when the registry keeps no such record.</summary>
    T Get<T>() where T : Storage;

    /// <summary>Reads the registry's <typeparamref name="T"/> from its file again.</summary>
    void Reload<T>() where T : Storage;

    /// <summary>Replaces the registry's <typeparamref name="T"/> from a cloud payload object (a missing member
    /// resets it to its defaults), and saves it.</summary>
    void Import<T>(JsonObject payload) where T : Storage, new();

    /// <summary>The cloud payload of every travelling record.</summary>
    string GetAllData();

    /// <summary>Replaces the travelling records from a cloud payload, all or nothing.</summary>
    void SetAllData(string content);

    /// <summary>Fix-ups that need every record loaded; run at every start and after a cloud import.</summary>
    void AfterAllLoaded();
}

/// <summary>The run's saved records, reached by type: <c>Records.Get&lt;PlayerData&gt;().Cash</c>.</summary>
public static class Records
{
    /// <summary>The run's record registry.</summary>
    public static ISavedRecords Registry => GameContext.Current.Require<ISavedRecords>();

    /// <summary>The run's record of type <typeparamref name="T"/>.</summary>
    public static T Get<T>() where T : Storage => Registry.Get<T>();
}
