using System.Data.Common;

using static Tilevale.Server.Storage.SqlStore;

namespace Tilevale.Server.Storage;

/// <summary>Mail and its receipts, and invitations.</summary>
internal sealed class MailRows(SqlStore db)
{
    // ---- mail ----

    public async Task AddMail(MailRow mail)
    {
        await db.Write(async (c, tx) =>
        {
            await Exec(c, tx, "DELETE FROM mail_players WHERE mail_id = @id", ("id", mail.Id));
            await Exec(c, tx, "DELETE FROM mail WHERE id = @id", ("id", mail.Id));
            await Exec(c, tx, "INSERT INTO mail (id, rewards, title, body, for_all) VALUES (@id, @rw, @t, @b, @all)",
                ("id", mail.Id), ("rw", mail.RewardsJson), ("t", mail.Title), ("b", mail.Body), ("all", mail.Players.Count == 0 ? 1 : 0));
            foreach (string p in mail.Players.Distinct(StringComparer.Ordinal))
                await Exec(c, tx, "INSERT INTO mail_players (mail_id, player_id) VALUES (@id, @p)", ("id", mail.Id), ("p", p));
            await tx.CommitAsync();
        });
    }

    public async Task<IReadOnlyList<MailRow>> OpenMail(string playerId)
    {
        await using var c = await db.Open();
        return await ReadOpenMail(c, null, playerId);
    }

    private async Task<IReadOnlyList<MailRow>> ReadOpenMail(DbConnection c, DbTransaction? tx, string playerId)
    {
        await using var cmd = Command(c, tx,
            """
            SELECT m.id, m.rewards, m.title, m.body FROM mail m
            WHERE (m.for_all = 1 OR EXISTS (SELECT 1 FROM mail_players mp WHERE mp.mail_id = m.id AND mp.player_id = @p))
              AND NOT EXISTS (SELECT 1 FROM mail_receipts r WHERE r.mail_id = m.id AND r.player_id = @p)
            ORDER BY m.id
            """, ("p", playerId));
        await using var r = await cmd.ExecuteReaderAsync();
        var list = new List<MailRow>();
        while (await r.ReadAsync()) list.Add(new MailRow(I(r, 0), r.GetString(1), r.GetString(2), r.GetString(3), Array.Empty<string>()));
        return list;
    }

    public async Task<IReadOnlyList<int>> ReceiveMail(string playerId, IReadOnlyList<(int id, long time)> taken, long now)
    {
        return await db.Write(async (c, tx) =>
        {
            var open = (await ReadOpenMail(c, tx, playerId)).Select(m => m.Id).ToHashSet();
            var accepted = new List<int>();
            foreach (var (id, time) in taken)
            {
                if (accepted.Contains(id)) continue;
                if (!open.Remove(id))
                {
                    // A report sent again because its answer was lost: it is acknowledged again, so the game can
                    // forget it; ids never recorded for this player stay unacknowledged.
                    var held = await Scalar(c, tx, "SELECT COUNT(*) FROM mail_receipts WHERE player_id = @p AND mail_id = @id", ("p", playerId), ("id", id));
                    if (Convert.ToInt64(held) > 0) accepted.Add(id);
                    continue;
                }
                // The receipt is keyed by player and mail: where the insert finds one, the same player's report
                // running beside this one has just recorded it (both read the mail as open), and this report is
                // acknowledged as a repeat. Either way the mail is recorded once.
                await Exec(c, tx,
                    "INSERT INTO mail_receipts (player_id, mail_id, taken_time, recorded) VALUES (@p, @id, @t, @now) ON CONFLICT DO NOTHING",
                    ("p", playerId), ("id", id), ("t", time), ("now", now));
                accepted.Add(id);
            }
            await tx.CommitAsync();
            return accepted;
        });
    }

    // ---- invitations ----

    public async Task<bool> AcceptInvitation(string inviter, string invitee, long now)
    {
        return await db.Write(async (c, tx) =>
        {
            await Exec(c, tx, "INSERT INTO invitations (invitee, inviter, accepted, credited) VALUES (@e, @r, @now, 0) ON CONFLICT DO NOTHING",
                ("e", invitee), ("r", inviter), ("now", now));
            object? holder = await Scalar(c, tx, "SELECT inviter FROM invitations WHERE invitee = @e", ("e", invitee));
            await tx.CommitAsync();
            return holder is string h && h == inviter;
        });
    }

    public async Task<int> CountInvitations(string inviter, InvitationCredit? credit = null)
    {
        await using var c = await db.Open();
        if (credit == null)
            return Convert.ToInt32(await Scalar(c, null, "SELECT COUNT(*) FROM invitations WHERE inviter = @r", ("r", inviter)));
        // An invitee counts once the server's own record of it shows it played: its level, risen at the fair-play
        // pace, and its identity old enough (invitations from before this rule were credited as they came).
        return Convert.ToInt32(await Scalar(c, null,
            """
            SELECT COUNT(*) FROM invitations i
            LEFT JOIN player_levels pl ON pl.player_id = i.invitee
            LEFT JOIN player_keys pk ON pk.player_id = i.invitee
            WHERE i.inviter = @r AND (i.credited = 1 OR (pl.level >= @lv AND pk.created <= @before))
            """, ("r", inviter), ("lv", credit.Level), ("before", credit.Now - credit.AgeMs)));
    }
}
