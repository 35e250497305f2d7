
namespace Tilevale.Server;

/// <summary>
/// A group of routes that belong together (the rooms, the group rankings, the mail ...): it puts its routes into the
/// one dispatch table and reaches the server's store, schedules and limits through the rules it was made for.
/// </summary>
internal abstract class RouteGroup(GameRules rules)
{
    protected GameRules Rules => rules;
    protected IServerStore store => rules.Store;
    protected Schedules schedules => rules.Schedules;
    protected SeatsApart? SeatsApart => rules.SeatsApart;

    /// <summary>Adds the group's routes to <paramref name="table"/>; a route already there stops the server at start.</summary>
    public abstract void AddTo(RouteTable table);
}
