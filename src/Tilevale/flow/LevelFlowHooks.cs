namespace Tilevale.Flow;

/// <summary>
/// What a feature does at a moment of the level flow. Each method is one moment; a feature answers those it
/// needs (the others do nothing). A win's moments run inside the win's save batch: a listener that throws
/// there discards the whole win, which is reported and never saved half.
/// </summary>
public interface ILevelListener
{
    /// <summary>A regular level is about to be set up (before its board is made).</summary>
    void RegularStarting() { }

    /// <summary>A regular level's start was refused (it has no playable board).</summary>
    void RegularStartRefused() { }

    /// <summary>A level of <paramref name="kind"/> is set up: its in-level scores and counters begin afresh.</summary>
    void LevelSetUp(LevelKind kind) { }

    /// <summary>The start of a regular level is reported: what the listener adds to the report.</summary>
    void RegularStartReported(LevelStartTrackEvent report) { }

    /// <summary>A level of <paramref name="kind"/> is won: what it earns at every kind of level, before the win is
    /// reported.</summary>
    void Won(LevelKind kind) { }

    /// <summary>Regular level <paramref name="level"/> is won and reported; the player has not moved on yet.</summary>
    void RegularWonReported(int level) { }

    /// <summary>Regular level <paramref name="level"/> is won and the player has moved on.</summary>
    void RegularWon(int level) { }

    /// <summary>Every grant of a win of <paramref name="kind"/> is done.</summary>
    void WinGranted(LevelKind kind) { }

    /// <summary>The level is played again.</summary>
    void Restarted() { }

    /// <summary>The level is being left (its board is still there).</summary>
    void Leaving() { }

    /// <summary>The level of <paramref name="kind"/> has been left: its board and screen are gone.</summary>
    void Left(LevelKind kind) { }
}

/// <summary>
/// The features listening to the level flow, in the order they hear each moment. The start-up wiring adds each
/// feature's listeners when the run's list is made, so a new live event hooks in with no edit of the flow.
/// </summary>
public sealed class LevelFlowHooks
{
    /// <summary>The run's listeners, made with every feature's on first use.</summary>
    public static LevelFlowHooks Current => GameContext.Current.Require<LevelFlowHooks>();

    private readonly List<(string Name, ILevelListener Listener)> _listeners = new();

    /// <summary>Adds <paramref name="listener"/> after those added before it; <paramref name="name"/> names it in
    /// the log.</summary>
    public void Add(string name, ILevelListener listener) => _listeners.Add((name, listener));

    /// <summary>The names of the listeners, in order.</summary>
    public IReadOnlyList<string> Names => _listeners.Select(l => l.Name).ToList();

    /// <summary>Tells every listener of a moment, in order. A listener that throws stops the moment there and the
    /// exception reaches the flow (a win's batch then discards the win).</summary>
    public void Tell(Action<ILevelListener> moment)
    {
        foreach (var (_, listener) in _listeners.ToArray()) moment(listener);
    }
}
