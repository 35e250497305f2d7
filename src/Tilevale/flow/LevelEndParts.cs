namespace Tilevale.Flow;

/// <summary>
/// What the features add to the screens of a level's end, registered by the start-up wiring: the parts of the
/// level-clear screen (an event's icon, panel or bar with its moments in the clear sequence), what giving up
/// costs on the warning strip, the screens a give-up shows before the retry flow goes on, and the page strip
/// under the fail and out-of-space windows. The screens know none of the features: a feature that is not
/// registered shows nothing there, and a new one is added without editing the game flow.
/// </summary>
public sealed class LevelEndParts
{
    /// <summary>The run's registrations (made, and filled, by what the start-up wiring provides).</summary>
    public static LevelEndParts Shared => GameContext.Current.Require<LevelEndParts>();

    private readonly List<LevelClearPartEntry> _clear = new();
    private readonly Dictionary<LastChanceEnsureType, Func<LastChanceItemWidget, bool>> _stakes = new();
    private readonly List<Func<Action, bool>> _breaks = new();

    /// <summary>The level-clear screen's parts in the order they are built into it (each in its layer).</summary>
    public IReadOnlyList<LevelClearPartEntry> ClearParts => _clear;

    /// <summary>Adds a part of the level-clear screen; parts are built in the order they are added.</summary>
    public LevelEndParts AddClearPart(LevelClearPartEntry entry)
    {
        if (_clear.Any(e => e.Name == entry.Name))
            throw new InvalidOperationException("level-clear part '" + entry.Name + "' is registered already");
        _clear.Add(entry);
        return this;
    }

    /// <summary>Says when a loss of <paramref name="type"/> is at stake on the warning strip (it may fill the
    /// item's texts). A loss no feature answers is not shown.</summary>
    public LevelEndParts AddStake(LastChanceEnsureType type, Func<LastChanceItemWidget, bool> atStake)
    {
        _stakes[type] = atStake;
        return this;
    }

    /// <summary>Whether the registered feature puts <paramref name="type"/> at stake (false when none answers).</summary>
    public bool AtStake(LastChanceEnsureType type, LastChanceItemWidget items) =>
        _stakes.TryGetValue(type, out var atStake) && atStake(items);

    /// <summary>
    /// Adds a screen that a give-up shows before the retry flow goes on: <c>showFirst(next)</c> opens it and returns
    /// true, and the screen runs <c>next</c> when the player closes it; false when it has nothing to show.
    /// </summary>
    public LevelEndParts AddBreak(Func<Action, bool> showFirst)
    {
        _breaks.Add(showFirst);
        return this;
    }

    /// <summary>Runs <paramref name="next"/> once the first break that shows is closed, at once when none shows.</summary>
    public void ThenContinue(Action next)
    {
        foreach (var showFirst in _breaks)
            if (showFirst(next)) return;
        next();
    }

    /// <summary>Builds the page strip under a fail or out-of-space window on its root (none when no feature
    /// offers one).</summary>
    public Func<Node, BottomPagesView>? OfferStrip { get; set; }
}

/// <summary>Where a level-clear part is built: under the window's content (the corners of the panel, the
/// screen's bottom) or over it, once the rows and buttons are in.</summary>
public enum LevelClearLayer
{
    UnderContent,
    OverContent,
}

/// <summary>A registered part of the level-clear screen: its name, its layer and how it is built. The builder
/// may return null for a part with no moment in the sequence (an icon that keeps itself up to date).</summary>
public sealed record LevelClearPartEntry(string Name, LevelClearLayer Layer, Func<LevelClearLayout, LevelClearPart?> Build);

/// <summary>The places of the level-clear screen a part builds into.</summary>
/// <param name="Root">The screen's root: the whole screen, below and around the window.</param>
/// <param name="Panel">The window.</param>
/// <param name="Icons">The event icons' corner at the window's top left, beside the level's star.</param>
public sealed record LevelClearLayout(Node Root, Node Panel, Node Icons);

/// <summary>One opening of the level-clear screen, as its parts see it: it ends when the screen opens again or
/// is gone.</summary>
public readonly struct LevelClearRun
{
    private readonly LevelClearUI _screen;
    private readonly int _id;

    internal LevelClearRun(LevelClearUI screen, int id) => (_screen, _id) = (screen, id);

    /// <summary>The screen has opened again, or is gone: the opening's routines stop at their next step.</summary>
    public bool Stale => _screen.IsStale(_id);

    /// <summary>Waits until <paramref name="done"/> holds or the opening is over.</summary>
    public Task Until(Func<bool> done)
    {
        var screen = _screen;
        int id = _id;
        return Waits.Until(() => done() || screen.IsStale(id));
    }
}

/// <summary>
/// A feature's part of the level-clear screen, on the node it built. The screen calls every part at the same
/// moments of its sequence, in the order of <see cref="Step"/> (then of building): it opens (back to the state
/// before this win), asks the skip rules, prepares, plays the open animation, plays the parts' own moments
/// (<see cref="PlayAlone"/> one after another, then every <see cref="Collects">collect</see> together, then
/// <see cref="AfterCollect"/> one after another), shows the buttons, and leaves. A part that fails is logged and
/// the sequence goes on without it.
/// </summary>
public abstract class LevelClearPart : Component
{
    /// <summary>The screen the part is on (set as each opening starts).</summary>
    public LevelClearUI? screen;

    /// <summary>The part's name in the screen's log lines.</summary>
    public abstract string PartName { get; }

    /// <summary>The part's place in each moment of the sequence: lower first.</summary>
    public virtual int Step => 0;

    /// <summary>Every part is built: the part may settle its place among the others.</summary>
    public virtual void Built(LevelClearLayout layout) { }

    /// <summary>The screen opens, before its skip rules are asked: the part shows its state before this win.</summary>
    public virtual void Open() { }

    /// <summary>The buttons wait for the end of the part's moments (it opens a window then).</summary>
    public virtual bool HoldsButtons() => false;

    /// <summary>The open animation plays in full for the part (it has a step reward to show).</summary>
    public virtual bool HoldsOpenAnimation() => false;

    /// <summary>After the skip rules: the part readies what it plays. True when it takes the title's place.</summary>
    public virtual bool Prepare() => false;

    /// <summary>The part can take the title's place (checked every frame through <see cref="CoversTitle"/>).</summary>
    public virtual bool MayCoverTitle => false;

    /// <summary>The part is drawn in the title's place now: the title is transparent meanwhile.</summary>
    public virtual bool CoversTitle => false;

    /// <summary>The open animation of a regular level has played.</summary>
    public virtual void Opened() { }

    /// <summary>The part's own moment after the progress rows, before the collects; played alone.</summary>
    public virtual Task PlayAlone(LevelClearRun run) => Task.CompletedTask;

    /// <summary>The part has a collect animation that plays with the other parts'.</summary>
    public virtual bool Collects => false;

    /// <summary>The part's collect animation (called when <see cref="Collects"/>).</summary>
    public virtual Task Collect(LevelClearRun run) => Task.CompletedTask;

    /// <summary>After every collect: a window the part opens (one part at a time).</summary>
    public virtual Task AfterCollect(LevelClearRun run) => Task.CompletedTask;

    /// <summary>The buttons show: the part takes taps from now.</summary>
    public virtual void ButtonsShown() { }

    /// <summary>The player leaves the screen (continue, the video, home or close).</summary>
    public virtual void Leaving() { }
}
