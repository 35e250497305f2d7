namespace Tilevale.Rewards;

/// <summary>
/// A compensation mail the player has taken: its id and when (sent to the game server when mails are taken).
/// </summary>
public class ReceivedCompensation
{
    public int id;
    public long time;
}
