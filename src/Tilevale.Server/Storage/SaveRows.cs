/*
 * Keeps three kinds of rows behind one store: cloud saves keyed by social type and id, JSON values
 * keyed by player and name, and purchases keyed by transaction id. Each write runs as a callback
 * of db.Write that judges the stored rows and changes them in one transaction, then commits
 * explicitly; refusals for ownership, age or cap return before the row is written. Plain reads
 * open a connection of their own and take no transaction. Outcomes come from what the database
 * reports, as affected rows or a row read back, because other processes may write the same keys.
 */
using System.Data.Common;

using static Tilevale.Server.Storage.SqlStore;

namespace Tilevale.Server.Storage;

/// <summary>Cloud saves, keyed values and purchases.</summary>
internal sealed class SaveRows(SqlStore db)
{
    // ---- cloud save and keyed values ----

    public async Task<bool> SaveCloud(CloudSave save, long now) => await SaveCloud(save, now, CloudSaveCap.None) == CloudSaveOutcome.Saved;

    /// <summary>
    /// The cap and the age check are judged only when the save carries an owner key; without one
    /// the code goes straight to the upsert. An upload that is not null counts as proven: it passes
    /// the owner checks and its owner key replaces the stored one, while a plain save only fills in
    /// a missing key.
    /// </summary>
    public async Task<CloudSaveOutcome> SaveCloud(CloudSave save, long now, CloudSaveCap cap, CloudUpload? upload = null)
    {
        // Both parts count as one size, which is stored in the bytes column, so later cap checks
        // sum that column instead of measuring the data again.
        long bytes = CloudSaveCap.BytesOf(save.Data) + CloudSaveCap.BytesOf(save.DisplayData);
        return await db.Write(async (c, tx) =>
        {
            if (save.OwnerKey != null)
            {
                // One owner's saves are judged one after the other, on every process of the database.
                await db.LockOwner(c, tx, save.OwnerKey);
                await using (var held = Command(c, tx, "SELECT owner_key, client_time FROM cloud_saves WHERE social_type = @t AND social_id = @id" + db.ForUpdate,
                    ("t", save.SocialType), ("id", save.SocialId)))
                await using (var r = await held.ExecuteReaderAsync())
                {
                    if (await r.ReadAsync())
                    {
                        // A proven upload speaks for the account itself (its token was checked): no key holds it
                        // against that. It may not go behind the stored one unless the player chose to.
                        if (upload == null && !r.IsDBNull(0) && r.GetString(0) != save.OwnerKey) return CloudSaveOutcome.OtherOwner;
                        // Only a strictly newer stored time refuses: with 500 stored, an upload of
                        // 500 goes on and one of 499 is Older. A plain save stores the server's
                        // now as client_time, so later uploads are compared with that.
                        if (upload is { ReplaceNewer: false } && L(r, 1) > upload.ClientTime) return CloudSaveOutcome.Older;
                    }
                }
                // The owner's other saves and this one: a save replaced counts once, with its new size.
                await using var cmd = Command(c, tx,
                    """
                    SELECT COUNT(*), COALESCE(SUM(bytes), 0) FROM cloud_saves
                    WHERE owner_key = @k AND NOT (social_type = @t AND social_id = @id)
                    """, ("k", save.OwnerKey), ("t", save.SocialType), ("id", save.SocialId));
                // This reader lives until the end of the if block, so it is closed before the
                // upsert runs on the same connection.
                await using var count = await cmd.ExecuteReaderAsync();
                await count.ReadAsync();
                // The save being written is not in the count, hence >=: with a cap of 3, two other
                // saves leave room and three do not. Bytes may fill the cap exactly: a cap of 100
                // with 60 held takes 40 but not 41. Subtracting from the cap avoids the overflow
                // that adding to the sum could cause under a very large cap.
                if (L(count, 0) >= cap.Saves || bytes > cap.Bytes - L(count, 1)) return CloudSaveOutcome.OverCap;
            }
            // A save owned by another profile key is left as it is (unless a proven upload replaces it).
            int n = await Exec(c, tx,
                """
                INSERT INTO cloud_saves (social_type, social_id, data, display_data, saved, owner_key, bytes, saved_by, client_time)
                VALUES (@t, @id, @d, @dd, @now, @k, @b, @by, @ct)
                ON CONFLICT (social_type, social_id) DO UPDATE SET data = excluded.data, display_data = excluded.display_data,
                  saved = excluded.saved, bytes = excluded.bytes, saved_by = excluded.saved_by, client_time = excluded.client_time,
                  owner_key = CASE WHEN @proven = 1 THEN excluded.owner_key ELSE COALESCE(cloud_saves.owner_key, excluded.owner_key) END
                WHERE @proven = 1 OR cloud_saves.owner_key IS NULL OR excluded.owner_key IS NULL OR cloud_saves.owner_key = excluded.owner_key
                """,
                ("t", save.SocialType), ("id", save.SocialId), ("d", save.Data), ("dd", save.DisplayData), ("now", now), ("k", save.OwnerKey),
                ("b", bytes), ("by", upload?.SavedBy), ("ct", upload?.ClientTime ?? now), ("proven", upload == null ? 0 : 1));
            await tx.CommitAsync();
            // Zero rows means the upsert's WHERE turned the update down. That still matters after
            // the owner check above, since another owner may insert the same key after a read that
            // found no row to lock.
            return n > 0 ? CloudSaveOutcome.Saved : CloudSaveOutcome.OtherOwner;
        });
    }

    public async Task<bool> HasCloud(string socialId, int socialType)
    {
        await using var c = await db.Open();
        return await Scalar(c, null, "SELECT 1 FROM cloud_saves WHERE social_type = @t AND social_id = @s", ("t", socialType), ("s", socialId)) is not (null or DBNull);
    }

    public async Task<CloudSave?> LoadCloud(string socialId, int socialType)
    {
        await using var c = await db.Open();
        await using var cmd = Command(c, null, "SELECT data, display_data, owner_key, saved_by FROM cloud_saves WHERE social_type = @t AND social_id = @id",
            ("t", socialType), ("id", socialId));
        await using var r = await cmd.ExecuteReaderAsync();
        if (!await r.ReadAsync()) return null;
        return new CloudSave(socialId, socialType, r.IsDBNull(0) ? null : r.GetString(0), r.IsDBNull(1) ? null : r.GetString(1),
            r.IsDBNull(2) ? null : r.GetString(2), r.IsDBNull(3) ? null : r.GetString(3));
    }

    /// <summary>
    /// The first key to claim an unowned save keeps it: A gets true, B then gets false, and A
    /// asking again gets true. A save that does not exist also gives true, with nothing recorded.
    /// </summary>
    public async Task<bool> ClaimCloud(string socialId, int socialType, string ownerKey)
    {
        return await db.Write(async (c, tx) =>
        {
            await Exec(c, tx, "UPDATE cloud_saves SET owner_key = @k WHERE social_type = @t AND social_id = @id AND owner_key IS NULL",
                ("k", ownerKey), ("t", socialType), ("id", socialId));
            // The owner is read back because zero updated rows could mean already ours, someone
            // else's or no save at all.
            object? owner = await Scalar(c, tx, "SELECT owner_key FROM cloud_saves WHERE social_type = @t AND social_id = @id",
                ("t", socialType), ("id", socialId));
            await tx.CommitAsync();
            return owner is null or DBNull || owner as string == ownerKey;
        });
    }

    /// <summary>
    /// True means no such save is left, so deleting a missing one succeeds too; false means another
    /// key owns it. A null ownerKey deletes whoever the owner is.
    /// </summary>
    public async Task<bool> DeleteCloud(string socialId, int socialType, string? ownerKey = null)
    {
        return await db.Write(async (c, tx) =>
        {
            string owned = ownerKey == null ? "" : " AND (owner_key IS NULL OR owner_key = @k)";
            await Exec(c, tx, "DELETE FROM cloud_saves WHERE social_type = @t AND social_id = @id" + owned,
                ("t", socialType), ("id", socialId), ("k", ownerKey));
            object? left = await Scalar(c, tx, "SELECT COUNT(*) FROM cloud_saves WHERE social_type = @t AND social_id = @id",
                ("t", socialType), ("id", socialId));
            await tx.CommitAsync();
            return Convert.ToInt64(left) == 0;
        });
    }

    /// <summary>
    /// False means the cap would be passed, and the stored value then stays as it was.
    /// </summary>
    public async Task<bool> PutValue(string playerId, string name, string valueJson, ValueCap cap)
    {
        return await db.Write(async (c, tx) =>
        {
            // The player's row is taken first, so two writes of one player's values are judged one after the other.
            await Scalar(c, tx, "SELECT player_id FROM player_keys WHERE player_id = @p" + db.ForUpdate, ("p", playerId));
            await using (var cmd = Command(c, tx,
                "SELECT COUNT(*), COALESCE(SUM(LENGTH(value)), 0) FROM player_values WHERE player_id = @p AND name <> @n",
                ("p", playerId), ("n", name)))
            await using (var r = await cmd.ExecuteReaderAsync())
            {
                await r.ReadAsync();
                // The value of this name is left out of the sums, so rewriting it is possible at a
                // full count: with a cap of 10 and 10 stored, 9 others + 1 still fits, while an
                // eleventh name does not.
                if (L(r, 0) + 1 > cap.Values || L(r, 1) + valueJson.Length > cap.Chars) return false;
            }
            await Exec(c, tx,
                """
                INSERT INTO player_values (player_id, name, value) VALUES (@p, @n, @v)
                ON CONFLICT (player_id, name) DO UPDATE SET value = excluded.value
                """, ("p", playerId), ("n", name), ("v", valueJson));
            await tx.CommitAsync();
            return true;
        });
    }

    public async Task<string?> GetValue(string playerId, string name)
    {
        await using var c = await db.Open();
        return await Scalar(c, null, "SELECT value FROM player_values WHERE player_id = @p AND name = @n", ("p", playerId), ("n", name)) as string;
    }

    // ---- purchases ----

    // ---- purchases ----

    public async Task<PurchaseOutcome> RecordPurchase(PurchaseRow p, long now)
    {
        return await db.Write(async (c, tx) =>
        {
            // Inserting first, rather than looking first, lets the database pick one winner when
            // two deliveries of a transaction arrive together.
            int made = await Exec(c, tx,
                "INSERT INTO purchases (transaction_id, player_id, product, claim, recorded) VALUES (@id, @p, @pr, @cl, @now) ON CONFLICT DO NOTHING",
                ("id", p.TransactionId), ("p", p.PlayerId), ("pr", p.Product), ("cl", p.Claim), ("now", now));
            var outcome = PurchaseOutcome.Accepted;
            if (made == 0)
            {
                // Known already: only the same delivery asking again (its answer was lost) is accepted again.
                await using var cmd = Command(c, tx, "SELECT player_id, product, claim FROM purchases WHERE transaction_id = @id", ("id", p.TransactionId));
                await using var r = await cmd.ExecuteReaderAsync();
                // Player, product and claim must all match; the same transaction id sent for
                // another player is AlreadyGranted.
                bool same = await r.ReadAsync() && r.GetString(0) == p.PlayerId && r.GetString(1) == p.Product && r.GetString(2) == p.Claim;
                outcome = same ? PurchaseOutcome.Accepted : PurchaseOutcome.AlreadyGranted;
            }
            await tx.CommitAsync();
            return outcome;
        });
    }
}
