using System.Collections.Concurrent;

namespace Tilevale.Framework;

/// <summary>
/// What the client proves itself with: the secret the server gave each player it speaks for, and the key of the
/// sign-in profile a cloud save belongs to.
/// </summary>
public interface IPlayerCredentials
{
    /// <summary>The player's secret, or null when the server gave none yet.</summary>
    string? SecretOf(string playerId);

    /// <summary>Keeps the secret the server gave the player.</summary>
    void Keep(string playerId, string secret);

    /// <summary>The key of the signed-in profile (provider and account id), or null when that profile is not signed in here.</summary>
    string? ProfileKey(int socialType, string socialId);

    /// <summary>The key a sign-in gave for its profile (held until the run ends).</summary>
    void SignedIn(int socialType, string socialId, string key);
}

/// <summary>Credentials held in memory only (tests, tools): a profile's key is made the first time it is asked for.</summary>
public sealed class MemoryPlayerCredentials : IPlayerCredentials
{
    private readonly ConcurrentDictionary<string, string> secrets = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<(int, string), string> profileKeys = new();

    public string? SecretOf(string playerId) => secrets.GetValueOrDefault(playerId);

    public void Keep(string playerId, string secret) => secrets[playerId] = secret;

    public string? ProfileKey(int socialType, string socialId) => profileKeys.GetOrAdd((socialType, socialId), _ => WireAuth.NewSecret());

    public void SignedIn(int socialType, string socialId, string key) => profileKeys[(socialType, socialId)] = key;
}

/// <summary>
/// The game's credentials: the player's secret lives in the player record (saved and enciphered with the other
/// records, and carried by the cloud save, so a sign-in on a new device brings it back); the signed-in profile's
/// key is held for the run, as the sign-in gave it. Another id (a tool's, or before the records are loaded) is
/// held in memory for the run.
/// </summary>
public sealed class SavedPlayerCredentials : IPlayerCredentials
{
    private readonly ConcurrentDictionary<(int, string), string> profileKeys = new();
    private readonly ConcurrentDictionary<string, string> others = new(StringComparer.Ordinal);

    private static PlayerData? RecordOf(string playerId)
    {
        ISavedRecords records;
        try
        {
            records = GameContext.Current.Require<ISavedRecords>();
        }
        catch (InvalidOperationException)
        {
            return null; // a tool's run without the records
        }
        return records.PlayerData is { } player && player.Id == playerId ? player : null;
    }

    public string? SecretOf(string playerId) =>
        RecordOf(playerId) is { } player ? (player.ServerSecret.Length > 0 ? player.ServerSecret : null) : others.GetValueOrDefault(playerId);

    public void Keep(string playerId, string secret)
    {
        if (RecordOf(playerId) is not { } player)
        {
            others[playerId] = secret;
            return;
        }
        player.ServerSecret = secret;
        player.Save();
    }

    public string? ProfileKey(int socialType, string socialId) => profileKeys.GetValueOrDefault((socialType, socialId));

    public void SignedIn(int socialType, string socialId, string key) => profileKeys[(socialType, socialId)] = key;
}
