using System.Data.Common;

using static Tilevale.Server.Storage.SqlStore;

namespace Tilevale.Server.Storage;

/// <summary>The schema steps, and the start that applies them.</summary>
internal static class Schema
{
    /// <summary>Schema steps; the database's version is the number of steps applied.</summary>
    internal static readonly string[][] Migrations =
    [
        [
            """
            CREATE TABLE event_groups (
              family TEXT NOT NULL, times BIGINT NOT NULL, group_id BIGINT NOT NULL,
              league BIGINT NOT NULL, grp_level BIGINT NOT NULL, begin_time BIGINT NOT NULL, end_time BIGINT NOT NULL,
              size BIGINT NOT NULL, target BIGINT NOT NULL, members BIGINT NOT NULL,
              PRIMARY KEY (family, times, group_id))
            """,
            """
            CREATE TABLE seats (
              family TEXT NOT NULL, times BIGINT NOT NULL, race BIGINT NOT NULL, player_id TEXT NOT NULL,
              group_id BIGINT NOT NULL, score BIGINT NOT NULL, reported BIGINT NOT NULL, updated BIGINT NOT NULL,
              PRIMARY KEY (family, times, race, player_id))
            """,
            "CREATE UNIQUE INDEX one_seat_per_group ON seats (family, times, group_id, player_id)",
            "CREATE INDEX groups_with_room ON event_groups (family, times, league, target, members)",
            """
            CREATE TABLE mail (
              id BIGINT PRIMARY KEY, rewards TEXT NOT NULL, title TEXT NOT NULL, body TEXT NOT NULL, for_all BIGINT NOT NULL)
            """,
            "CREATE TABLE mail_players (mail_id BIGINT NOT NULL, player_id TEXT NOT NULL, PRIMARY KEY (mail_id, player_id))",
            """
            CREATE TABLE mail_receipts (
              player_id TEXT NOT NULL, mail_id BIGINT NOT NULL, taken_time BIGINT NOT NULL, recorded BIGINT NOT NULL,
              PRIMARY KEY (player_id, mail_id))
            """,
            "CREATE TABLE invitations (invitee TEXT PRIMARY KEY, inviter TEXT NOT NULL, accepted BIGINT NOT NULL)",
            "CREATE INDEX invitations_by_inviter ON invitations (inviter)",
            """
            CREATE TABLE cloud_saves (
              social_type BIGINT NOT NULL, social_id TEXT NOT NULL, data TEXT, display_data TEXT, saved BIGINT NOT NULL,
              PRIMARY KEY (social_type, social_id))
            """,
            "CREATE TABLE player_values (player_id TEXT NOT NULL, name TEXT NOT NULL, value TEXT NOT NULL, PRIMARY KEY (player_id, name))",
        ],
        [
            // Players with their key (SHA-256 of the secret), the nonces of recent requests, and the key of the
            // sign-in profile that owns each cloud save (the first to save it).
            "CREATE TABLE players (player_id TEXT PRIMARY KEY, secret_hash TEXT NOT NULL, created BIGINT NOT NULL)",
            """
            CREATE TABLE request_nonces (
              player_id TEXT NOT NULL, nonce TEXT NOT NULL, expires BIGINT NOT NULL, PRIMARY KEY (player_id, nonce))
            """,
            "CREATE INDEX request_nonces_by_expiry ON request_nonces (expires)",
            "ALTER TABLE cloud_saves ADD COLUMN owner_key TEXT",
        ],
        [
            // From when a seat's won levels count toward its next rise; seats made before this start from 0.
            "ALTER TABLE seats ADD COLUMN credit_from BIGINT NOT NULL DEFAULT 0",
            "CREATE TABLE player_levels (player_id TEXT PRIMARY KEY, level BIGINT NOT NULL, credit_from BIGINT NOT NULL)",
            "CREATE INDEX seats_by_player ON seats (family, player_id, times)",
            """
            CREATE TABLE purchases (
              transaction_id TEXT PRIMARY KEY, player_id TEXT NOT NULL, product TEXT NOT NULL, claim TEXT NOT NULL, recorded BIGINT NOT NULL)
            """,
        ],
        [
            // Joins stay cheap as a window fills: member counts live in a table of their own (changed in place,
            // no index on them), open groups are flagged and indexed apart (a group is closed once, when full),
            // a group belongs to one of a few lanes of its league and target that fill side by side, group ids
            // come from a counter per window, and a player's seats of a window are found by an index.
            """
            CREATE TABLE group_counts (
              family TEXT NOT NULL, times BIGINT NOT NULL, group_id BIGINT NOT NULL, members BIGINT NOT NULL,
              PRIMARY KEY (family, times, group_id))
            """,
            "INSERT INTO group_counts (family, times, group_id, members) SELECT family, times, group_id, members FROM event_groups",
            "ALTER TABLE event_groups ADD COLUMN is_open BIGINT NOT NULL DEFAULT 1",
            "ALTER TABLE event_groups ADD COLUMN lane BIGINT NOT NULL DEFAULT 0",
            "UPDATE event_groups SET is_open = CASE WHEN members < size THEN 1 ELSE 0 END",
            "DROP INDEX groups_with_room",
            "ALTER TABLE event_groups DROP COLUMN members",
            "CREATE INDEX open_groups ON event_groups (family, times, league, target, lane, group_id) WHERE is_open = 1",
            "CREATE TABLE window_group_ids (family TEXT NOT NULL, times BIGINT NOT NULL, last_id BIGINT NOT NULL, PRIMARY KEY (family, times))",
            "INSERT INTO window_group_ids (family, times, last_id) SELECT family, times, MAX(group_id) FROM event_groups GROUP BY family, times",
            "CREATE INDEX seats_by_window_player ON seats (family, times, player_id, race)",
        ],
        [
            // Each cloud save's size (UTF-8 bytes of its data and summary), so an owner's saves are capped in rows
            // and bytes without reading them; the saves by owner key, and the purchases by player.
            "ALTER TABLE cloud_saves ADD COLUMN bytes BIGINT NOT NULL DEFAULT 0",
            "UPDATE cloud_saves SET bytes = COALESCE(octet_length(data), 0) + COALESCE(octet_length(display_data), 0)",
            "CREATE INDEX cloud_saves_by_owner ON cloud_saves (owner_key)",
            "CREATE INDEX purchases_by_player ON purchases (player_id, recorded)",
        ],
        [
            // A player's seats in a window are found by seats_by_player (family, player, window: a few races at
            // most), so the window-first copy of it is one index less for every join's seat to go into.
            "DROP INDEX seats_by_window_player",
        ],
        [
            // A nonce goes into one of a few buckets by its player, and stale ones are swept by bucket and time: an
            // index led by the expiry time alone took every new nonce into its last page, on which every session of
            // every process then waited its turn.
            "ALTER TABLE request_nonces ADD COLUMN bucket BIGINT NOT NULL DEFAULT 0",
            "DROP INDEX request_nonces_by_expiry",
            "CREATE INDEX request_nonces_by_bucket ON request_nonces (bucket, expires)",
        ],
        [
            // Players prove themselves with device keys: only the public key is kept (a copy of the database signs
            // as no one). "look" is the id's confusable form, unique, so no new id looks like another; "created" is
            // when the identity began (the fair-play pace counts from it), "registered" when the row was written
            // and from which address (registrations per address are bounded). The players of the older secrets
            // stay in "players" until they move to a key with that secret's evidence.
            """
            CREATE TABLE player_keys (
              player_id TEXT PRIMARY KEY, public_key TEXT NOT NULL, look TEXT NOT NULL, address TEXT NOT NULL,
              created BIGINT NOT NULL, registered BIGINT NOT NULL)
            """,
            "CREATE UNIQUE INDEX player_keys_by_look ON player_keys (look)",
            "CREATE INDEX player_keys_by_address ON player_keys (address, registered)",
            // Which player last wrote a cloud save (proven), and that request's time: an older upload is refused.
            "ALTER TABLE cloud_saves ADD COLUMN saved_by TEXT",
            "ALTER TABLE cloud_saves ADD COLUMN client_time BIGINT NOT NULL DEFAULT 0",
            // Invitations accepted from now on are credited only once the invitee has played for a while.
            "ALTER TABLE invitations ADD COLUMN credited BIGINT NOT NULL DEFAULT 1",
            // Rate budgets shared by every process of the database (token buckets by player and by address).
            "CREATE TABLE rate_budgets (budget TEXT PRIMARY KEY, tokens DOUBLE PRECISION NOT NULL, stamp BIGINT NOT NULL, granted BIGINT NOT NULL)",
        ],
        [
            // The players registered near one time are found by it: no group is seated mostly from one burst.
            "CREATE INDEX player_keys_by_registration ON player_keys (registered)",
        ],
    ];

    public static int LatestVersion => Migrations.Length;

    // ---- start ----

    /// <summary>Brings the database to the latest version (under the engine's schema lock); the version it is at after.</summary>
    public static async Task<int> Migrate(SqlStore db)
    {
        return await db.Write(async (c, tx) =>
        {
            await db.LockSchema(c, tx);
            await Exec(c, tx, "CREATE TABLE IF NOT EXISTS schema_version (version BIGINT NOT NULL)");
            object? v = await Scalar(c, tx, "SELECT MAX(version) FROM schema_version");
            int version = v is null or DBNull ? 0 : Convert.ToInt32(v);
            if (version > LatestVersion)
                throw new StoreException($"the database is at schema version {version}, newer than this server's {LatestVersion}");
            for (int step = version; step < LatestVersion; step++)
            {
                foreach (string sql in Migrations[step]) await Exec(c, tx, sql);
                await Exec(c, tx, "INSERT INTO schema_version (version) VALUES (@v)", ("v", step + 1));
            }
            foreach (string sql in db.Tuning) await Exec(c, tx, sql);
            await tx.CommitAsync();
            return LatestVersion;
        });
    }
}
