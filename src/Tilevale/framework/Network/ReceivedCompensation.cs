namespace Tilevale.Rewards;

/// <summary>
/// A compensation mail the player has taken: its id and when. Belongs to the reward subsystem; kept here
/// until that subsystem brings its own record of this name.
/// </summary>
public class ReceivedCompensation
{
    public int id;
    public long time;
}
