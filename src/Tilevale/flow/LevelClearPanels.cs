namespace Tilevale.Flow;

/// <summary>
/// The features' parts of the level-clear screen at each moment of its sequence, in the order of their step: a
/// part that fails is logged by its name and the others go on. Also keeps the title transparent while a part
/// (the golden-tile bar) is drawn in its place.
/// </summary>
internal sealed class LevelClearPanels
{
    private readonly LevelClearUI _ui;

    public LevelClearPanels(LevelClearUI ui) => _ui = ui;

    /// <summary>The screen's parts in the order of their step, then of building.</summary>
    private IEnumerable<LevelClearPart> Parts =>
        _ui.parts.Where(p => p != null && Node.IsAlive(p.Node)).Select((p, i) => (p, i)).OrderBy(x => x.p.Step).ThenBy(x => x.i).Select(x => x.p);

    /// <summary>Calls <paramref name="call"/> on every part; a part that throws is logged and skipped.</summary>
    private void Each(string moment, Action<LevelClearPart> call)
    {
        foreach (var part in Parts.ToList())
        {
            try
            {
                call(part);
            }
            catch (Exception e)
            {
                Log.Error("<color=red>LevelClearUI-->" + part.PartName + "</color> " + moment + " failed", e);
            }
        }
    }

    /// <summary>Whether any part answers yes; a part that throws answers no.</summary>
    private bool Any(string moment, Func<LevelClearPart, bool> ask)
    {
        bool any = false;
        Each(moment, p => any = any || ask(p));
        return any;
    }

    // ---- opening ------------------------------------------------------------------------------------------

    public void Open() => Each("open", p =>
    {
        p.screen = _ui;
        p.Open();
    });

    public bool HoldButtons() => Any("skip rule", p => p.HoldsButtons());

    public bool HoldOpenAnimation() => Any("skip rule", p => p.HoldsOpenAnimation());

    /// <summary>Readies every part; returns the title's opacity (0 when a part takes its place).</summary>
    public float Prepare()
    {
        bool covered = false;
        Each("prepare", p => covered |= p.Prepare());
        return covered ? 0f : 1f;
    }

    public void Opened() => Each("opened", p => p.Opened());

    public async Task PlayAlone(int run)
    {
        foreach (var part in Parts.ToList())
        {
            await Guarded(part, "PlayAlone", () => part.PlayAlone(_ui.Run));
            if (_ui.IsStale(run)) return;
        }
    }

    /// <summary>
    /// The collect stage: every collecting part plays its animation at once (a hidden one completes at once); the
    /// stage waits for all of them, then lets each part open its window (the full piggy bank) in turn. When
    /// nothing holds the sequence, the buttons come as the stage starts.
    /// </summary>
    public async Task CollectStage(int run)
    {
        _ui.animBlockCount = 0;
        Action done = () =>
        {
            _ui.animBlockCount--;
            Log.Info($"<color=green>LevelClearUI-->PlayLevelOverAni</color> {_ui.animBlockCount}");
        };
        if (_ui.skip && !_ui.isBtnShow) _ = _ui.Buttons.ShowSkip(run);
        foreach (var part in Parts.Where(p => p.Collects).ToList())
        {
            _ui.animBlockCount++;
            _ = Collect(part, done);
        }
        Log.Info($"<color=green>LevelClearUI-->PlayLevelOverAni</color> {_ui.animBlockCount}");
        await Waits.Until(() => _ui.animBlockCount <= 0 || _ui.IsStale(run));
        if (_ui.IsStale(run)) return;
        _ui.animBlockCount++;
        _ = AfterCollect(run, done);
        await Waits.Until(() => _ui.animBlockCount <= 0 || _ui.IsStale(run));
    }

    /// <summary>One part's collect for this opening: a failure is logged, and <paramref name="done"/> is called
    /// when it ends either way.</summary>
    private async Task Collect(LevelClearPart part, Action done)
    {
        try
        {
            await Guarded(part, "", () => part.Collect(_ui.Run));
        }
        finally
        {
            done();
        }
    }

    private async Task AfterCollect(int run, Action done)
    {
        try
        {
            foreach (var part in Parts.ToList())
            {
                await Guarded(part, "AfterCollect", () => part.AfterCollect(_ui.Run));
                if (_ui.IsStale(run)) return;
            }
        }
        finally
        {
            done();
        }
    }

    /// <summary>Runs one moment of a part; a failure is logged by the part's name.</summary>
    private static async Task Guarded(LevelClearPart part, string moment, Func<Task> play)
    {
        try
        {
            await play();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>LevelClearUI-->" + part.PartName + "</color>" + (moment.Length > 0 ? " " + moment : "") + " failed", e);
        }
    }

    public void ButtonsShown() => Each("buttons", p => p.ButtonsShown());

    public void Leaving() => Each("leaving", p => p.Leaving());

    // ---- the title ------------------------------------------------------------------------------------------

    // The title group of this opening (regular or daily challenge); none before the first opening.
    private CanvasGroup? _shownTitle;
    private IDisposable? _titleFollow;

    public void ShowTitle(CanvasGroup? title) => _shownTitle = title;

    public void Enable()
    {
        // After the frame's updates, routines and tweens, so a part shown or hidden in this frame is never drawn
        // together with the title.
        _titleFollow ??= _ui.Node.Scene?.Loop.AddHook(FramePhase.Layout, _ => FollowTitle());
    }

    public void Disable()
    {
        _titleFollow?.Dispose();
        _titleFollow = null;
    }

    /// <summary>A part in the title's place and the title share one place: the title is transparent exactly while
    /// the part is drawn, also when the part shows or hides after the screen opened.</summary>
    private void FollowTitle()
    {
        if (!Node.IsAlive(_ui.Node)) return;
        if (_shownTitle == null) return;
        bool any = false, covered = false;
        foreach (var part in _ui.parts)
        {
            if (part == null || !part.MayCoverTitle) continue;
            any = true;
            covered |= part.CoversTitle;
        }
        if (!any) return;
        float alpha = covered ? 0f : 1f;
        if (_shownTitle.Alpha != alpha) _shownTitle.Alpha = alpha;
    }
}
