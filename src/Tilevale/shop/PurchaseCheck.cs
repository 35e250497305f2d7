using System.Security.Cryptography;
using System.Text;
using Tilevale.Platform;

namespace Tilevale.Shop;

/// <summary>
/// The game server's word on each delivered store purchase before it is granted: the server records every
/// transaction id once, so a transaction granted on one device or account is not granted again on another or
/// after a restore. While the server has not answered, the purchase stays pending with the store (which keeps
/// it and delivers it again at the next start, as a real store does); the question is asked again a few times
/// when the server cannot be reached. A run without a game server (none started and none named) grants as the
/// store delivers.
/// </summary>
public sealed class PurchaseCheck
{
    public enum Verdict
    {
        /// <summary>Asked, not answered yet: leave the purchase pending.</summary>
        Waiting,
        /// <summary>The server recorded it for this delivery: grant it.</summary>
        Accepted,
        /// <summary>Granted before elsewhere: complete it with the store and grant nothing.</summary>
        Refused,
    }

    /// <summary>Seconds between the tries of an unanswered question; after the last the purchase waits for the next start.</summary>
    public static readonly float[] RetrySeconds = [2f, 10f, 30f];

    private readonly Dictionary<string, Verdict> answered = new(StringComparer.Ordinal);
    private readonly HashSet<string> asking = new(StringComparer.Ordinal);

    /// <summary>The run's check (see <see cref="GameContext"/>).</summary>
    public static PurchaseCheck Current => GameContext.Current.Get<PurchaseCheck>();

    /// <summary>Whether this run talks to a game server; a test may say.</summary>
    public Func<bool> HasServer { get; set; } = () =>
        GameServerEnvironment.InProcessStarted != null || GameServerEnvironment.InProcessUrl != null
        || DeploymentSettings.Current.ServerUrl is { Length: > 0 }
        || GameServerEnvironment.Current is not DeploymentServerEnvironment;

    /// <summary>
    /// The verdict on a delivered purchase. A first look asks the server and answers <see cref="Verdict.Waiting"/>;
    /// once the answer is in, <paramref name="deliverAgain"/> runs (it hands the purchase to the game again), or
    /// <paramref name="gaveUp"/> when no try reached the server.
    /// </summary>
    public Verdict Check(PurchaseEventArgs purchase, Action deliverAgain, Action gaveUp)
    {
        if (!HasServer()) return Verdict.Accepted;
        // By delivery: the same transaction delivered with another receipt is another question.
        string key = Claim(purchase);
        if (answered.TryGetValue(key, out var verdict)) return verdict;
        if (asking.Add(key)) _ = Ask(purchase, key, deliverAgain, gaveUp);
        return Verdict.Waiting;
    }

    private async Task Ask(PurchaseEventArgs purchase, string claim, Action deliverAgain, Action gaveUp)
    {
        string id = purchase.TransactionId, product = purchase.PurchasedProduct.Id;
        try
        {
            // Asked again after each wait while no answer comes. The transaction id stays out of the log: the call
            // is named by the product.
            var call = await ServerCall.Run("PurchaseCheck " + product, net => net.RecordPurchase(net.GetPlayerId(), id, product, claim),
                needsReach: false, againAfter: RetrySeconds);
            if (!call.TryGet(out var reply))
            {
                Log.Warn("<color=yellow>PurchaseCheck</color> " + product + " stays pending with the store until the next start");
                gaveUp();
                return;
            }
            answered[claim] = reply.accepted ? Verdict.Accepted : Verdict.Refused;
            if (!reply.accepted)
                Log.Warn("<color=yellow>PurchaseCheck</color> " + product + " was granted before on another device or account: not granted again");
        }
        finally
        {
            asking.Remove(claim);
        }
        deliverAgain();
    }

    /// <summary>What tells this delivery from another delivery of the same transaction (another device or a
    /// restore): a digest of the store's receipt, which the store keeps with the pending purchase.</summary>
    public static string Claim(PurchaseEventArgs purchase) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(purchase.TransactionId + "\n" + purchase.Receipt)))[..32].ToLowerInvariant();
}
