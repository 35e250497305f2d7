/*
 * Answers four wire calls on mail and invitations by checking the message and passing the work to
 * the store. In each of them the acting player is the request's caller, never an id read from the
 * message body. Opening mail only lists it; receiving sends back the ids and times the client
 * names, and the store decides what was taken.
 */
using static Tilevale.Server.RequestReader;
using static Tilevale.Server.RouteTable;

namespace Tilevale.Server;

/// <summary>Compensation mail (what is open to the player, what it took) and invitations (an invitee accepting, an inviter's count).</summary>
internal sealed class MailRoutes(GameRules rules) : RouteGroup(rules)
{

    public override void AddTo(RouteTable table)
    {
        table.Add("Compensation/getCompensation", GetCompensation);
        table.Add("Compensation/receiveCompensation", ReceiveCompensation);
        table.Add("Invitation/acceptInvitation", AcceptInvitation);
        table.Add("Invitation/getInvitations", async c =>
        {
            // The value read is dropped: the count is for the caller, whatever inviterId says.
            Id(c.Request, "inviterId");
            return await store.CountInvitations(c.PlayerId, new InvitationCredit(Rules.InvitationCreditLevel, Rules.InvitationCreditAgeMs, c.Now));
        });
    }

    private async Task<JsonNode?> GetCompensation(RequestContext c)
    {
        var mails = await store.OpenMail(Caller(c).playerId);
        return Of(mails.Select(m => new WireCompensation
        {
            id = m.Id,
            reward = WireJson.Read<WireReward[]>(m.RewardsJson) ?? [],
            title = m.Title,
            desc = m.Body,
        }).ToArray());
    }

    private async Task<JsonNode?> ReceiveCompensation(RequestContext c)
    {
        var (r, now, playerId) = Caller(c);
        if (r["compensations"] is not JsonArray list) throw new BadRequestException("compensations must be an array");
        // Checked before the loop, so an oversized list is refused unparsed; exactly 1000 entries
        // pass.
        if (list.Count > 1000) throw new BadRequestException("compensations holds more than 1000 entries");
        var taken = new List<(int, long)>();
        foreach (var item in list)
        {
            if (item is not JsonObject o) throw new BadRequestException("compensations holds a non-object");
            taken.Add((Int(o, "id"), Long(o, "time")));
        }
        // The store is called once, after the whole list has parsed, so one malformed entry means
        // no mail is taken. The reply is the store's result, not the requested list.
        return Of((await store.ReceiveMail(playerId, taken, now)).ToArray());
    }

    private async Task<JsonNode?> AcceptInvitation(RequestContext c)
    {
        // The invitee accepts for itself: it is the caller, a registered player, counted once.
        var (r, now) = (c.Request, c.Now);
        string inviter = Id(r, "inviterId");
        // Read but not used, as the invitee is the caller.
        Id(r, "inviteeId");
        string invitee = c.PlayerId;
        // An empty id or a player inviting itself gets false without reaching the store.
        if (inviter.Length == 0 || invitee.Length == 0 || inviter == invitee) return false;
        return await store.AcceptInvitation(inviter, invitee, now);
    }
}
