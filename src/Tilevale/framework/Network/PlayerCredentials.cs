using System.Collections.Concurrent;

namespace Tilevale.Framework;

/// <summary>
/// What the client proves itself with: the device key of each player it speaks for (its private key, which never
/// leaves the device; the server holds the public key), the older secret of a player from before device keys, and
/// the sign-in service's token of each signed-in account.
/// </summary>
public interface IPlayerCredentials
{
    /// <summary>The player's device key (Base64 PKCS #8), or null when this device has made none yet.</summary>
    string? SecretOf(string playerId);

    /// <summary>Keeps the player's device key (before it is registered, so a retry registers the same key).</summary>
    void Keep(string playerId, string deviceKey);

    /// <summary>The secret an older server gave the player, the evidence with which it moves to its device key.</summary>
    string? LegacySecretOf(string playerId) => null;

    /// <summary>The player moved to its device key: the older secret is no longer kept.</summary>
    void ForgetLegacySecret(string playerId) { }

    /// <summary>The server gave a fresh id in place of <paramref name="oldId"/> (a claim it could not believe): the
    /// player record takes it, with its device key.</summary>
    void Adopt(string oldId, string newId)
    {
        if (SecretOf(oldId) is { } key) Keep(newId, key);
    }

    /// <summary>The sign-in service's token of the account (provider and id), or null when it is not signed in here.</summary>
    string? ProfileKey(int socialType, string socialId);

    /// <summary>The token a sign-in gave for its account (held until the run ends).</summary>
    void SignedIn(int socialType, string socialId, string token);

    /// <summary>The tokens of the accounts signed in here (a registration shows one, to re-key through its cloud save).</summary>
    IReadOnlyList<string> AccountTokens() => [];
}

/// <summary>Credentials held in memory only (tests, tools). With the sign-in service's key, an account's token is
/// made the first time it is asked for, as the service's stand-in makes them.</summary>
public sealed class MemoryPlayerCredentials(string? accountTokenKey = null) : IPlayerCredentials
{
    private readonly ConcurrentDictionary<string, string> keys = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, string> legacy = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<(int, string), string> tokens = new();

    public string? SecretOf(string playerId) => keys.GetValueOrDefault(playerId);

    public void Keep(string playerId, string deviceKey) => keys[playerId] = deviceKey;

    public string? LegacySecretOf(string playerId) => legacy.GetValueOrDefault(playerId);

    /// <summary>Holds an older secret of the player (a record from before device keys).</summary>
    public void KeepLegacySecret(string playerId, string secret) => legacy[playerId] = secret;

    public void ForgetLegacySecret(string playerId) => legacy.TryRemove(playerId, out _);

    public string? ProfileKey(int socialType, string socialId) =>
        tokens.TryGetValue((socialType, socialId), out var t) ? t
        : accountTokenKey == null ? null
        : tokens.GetOrAdd((socialType, socialId), _ => Tilevale.Protocol.AccountTokens.Issue(accountTokenKey, socialType, socialId,
            DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));

    public void SignedIn(int socialType, string socialId, string token) => tokens[(socialType, socialId)] = token;

    public IReadOnlyList<string> AccountTokens() => tokens.Values.ToList();
}

/// <summary>
/// The game's credentials: the player's device key lives in the player record (saved and enciphered with the
/// other records, and left out of the cloud save, so another device makes its own and re-keys through the
/// account); the signed-in account's token is held for the run, as the sign-in gave it. Another id (a tool's, or
/// before the records are loaded) is held in memory for the run.
/// </summary>
public sealed class SavedPlayerCredentials : IPlayerCredentials
{
    private readonly ConcurrentDictionary<(int, string), string> tokens = new();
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
        RecordOf(playerId) is { } player ? (player.DeviceKey.Length > 0 ? player.DeviceKey : null) : others.GetValueOrDefault(playerId);

    public void Keep(string playerId, string deviceKey)
    {
        if (RecordOf(playerId) is not { } player)
        {
            others[playerId] = deviceKey;
            return;
        }
        player.DeviceKey = deviceKey;
        player.Save();
    }

    public string? LegacySecretOf(string playerId) =>
        RecordOf(playerId) is { ServerSecret.Length: > 0 } player ? player.ServerSecret : null;

    public void ForgetLegacySecret(string playerId)
    {
        if (RecordOf(playerId) is not { ServerSecret.Length: > 0 } player) return;
        player.ServerSecret = "";
        player.Save();
    }

    public void Adopt(string oldId, string newId)
    {
        if (RecordOf(oldId) is not { } player)
        {
            if (others.TryGetValue(oldId, out var key)) others[newId] = key;
            return;
        }
        Log.Warn("<color=yellow>SavedPlayerCredentials-->Adopt</color> the server gave this player a fresh id: its earlier rows could not be shown to be its own");
        player.Id = newId;
        player.ServerSecret = "";
        player.Save();
    }

    public string? ProfileKey(int socialType, string socialId) => tokens.GetValueOrDefault((socialType, socialId));

    public void SignedIn(int socialType, string socialId, string token) => tokens[(socialType, socialId)] = token;

    public IReadOnlyList<string> AccountTokens() => tokens.Values.ToList();
}
