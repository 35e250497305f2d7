namespace Tilevale.Framework;

/// <summary>
/// How far the run's start-up has come, for the code that must wait for it: whether the game is started, and
/// the blockers the start-up waits out before it goes on (downloads and sign-ins raise one while they run).
/// The start-up object drives it; one per run (see <see cref="GameContext"/>).
/// </summary>
public sealed class StartupState
{
    /// <summary>The run's start-up state.</summary>
    public static StartupState Current => GameContext.Current.Get<StartupState>();

    /// <summary>The start-up sequence has finished: the logic is initialised and the first screen is up.</summary>
    public bool IsStarted;

    /// <summary>Blockers raised and not yet lowered; the start-up waits until none is left.</summary>
    public int BlockCount;

    /// <summary>When this start-up finished (the game clock's time).</summary>
    public DateTime GameStartTime;

    /// <summary>This is the player's first start: the first-start defaults were applied now.</summary>
    public bool IsFirstOpen;

    /// <summary>Restarts the game in place, as a cloud import needs; the start-up object sets it while it lives.</summary>
    public Action? RestartInPlace;

    public void AddBlock() => BlockCount++;

    public void RemoveBlock() => BlockCount--;

    /// <summary>
    /// Holds one blocker while <paramref name="work"/> runs: raised before the first await, lowered on every
    /// exit. A failure is logged under <paramref name="owner"/> and does not reach the caller.
    /// </summary>
    public async Task HoldBlockWhile(Func<Task> work, string owner)
    {
        AddBlock();
        try
        {
            await work();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>" + owner + "</color> failed", e);
        }
        finally
        {
            RemoveBlock();
        }
    }
}
