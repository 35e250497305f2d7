namespace Tilevale.Board;

/// <summary>
/// A tile's trip to its bar slot: the flight of a pick (moves and scales, linear) or the slide of a bar tile to a
/// shifted slot (moves, eased out). It is one tween of the tile's progress that moves the tile itself, where a
/// sequence of a scale and a move tween would cost a sequence, two tweens and their closures on every pick and
/// slide; the bar keeps its trip objects and reuses them, so a trip allocates only its tween. The tile passes
/// through the same values, frame by frame, as it did on that sequence: start values are read when the trip
/// starts, and the progress goes through the float steps a sequence takes to its tweens (see <see cref="Apply"/>).
/// </summary>
internal sealed class TileFlight
{
    private static readonly Func<float> Zero = static () => 0f;

    private readonly Action<float> _apply;
    private readonly Action _start;
    private readonly Action _complete;

    private BottomRegion _bar = null!;
    private MatchTile _tile = null!;
    private Tween? _tween;
    private bool _scales;
    private bool _isHint;
    private bool _slide;
    private Ease _ease;
    private float _duration;
    private Vector2 _fromPosition, _toPosition, _fromScale, _toScale;
    private double _lastLocal;
    private bool _targetGone;

    private TileFlight()
    {
        _apply = Apply;
        _start = Start;
        _complete = Complete;
    }

    /// <summary>
    /// The pick's flight from where the tile is to <paramref name="target"/> (local to its parent) over
    /// <paramref name="seconds"/>, scaling it to <paramref name="scale"/>; on landing it is hung on its slot and the
    /// bar resolves it.
    /// </summary>
    public static Tween Fly(BottomRegion bar, MatchTile tile, Vector2 target, Vector2 scale, float seconds, bool isHint) =>
        For(bar).Begin(bar, tile, target, true, scale, Ease.Linear, seconds, isHint, slide: false);

    /// <summary>The slide of a bar tile to <paramref name="target"/>: eased out, no scaling; on landing it is put on its
    /// slot at scale 1 and the bar resolves it.</summary>
    public static Tween Slide(BottomRegion bar, MatchTile tile, Vector2 target, float seconds, bool isHint) =>
        For(bar).Begin(bar, tile, target, false, default, Easing.Default, seconds, isHint, slide: true);

    /// <summary>A trip object of the bar that is on no trip (its tween ended or was killed), or a new one the bar
    /// keeps: a bar needs as many as trips run at once, a few.</summary>
    private static TileFlight For(BottomRegion bar)
    {
        var kept = bar.flights;
        for (int i = 0; i < kept.Count; i++)
            if (kept[i]._tween is not { IsActive: true }) return kept[i];
        var flight = new TileFlight();
        kept.Add(flight);
        return flight;
    }

    private Tween Begin(BottomRegion bar, MatchTile tile, Vector2 target, bool scales, Vector2 scale, Ease ease, float seconds, bool isHint, bool slide)
    {
        _bar = bar;
        _tile = tile;
        _toPosition = target;
        _scales = scales;
        _toScale = scale;
        _ease = ease;
        _duration = Math.Max(0, seconds);
        _isHint = isHint;
        _slide = slide;
        _lastLocal = double.NaN;
        _targetGone = false;
        var tween = Tweens.To(Zero, _apply, 1f, seconds).From(0f).SetEase(Ease.Linear).OnStart(_start).OnComplete(_complete);
        _tween = tween;
        return tween;
    }

    private void Start()
    {
        var node = _tile.Node;
        _fromScale = node.LocalScale;
        _fromPosition = node.LocalPosition;
    }

    /// <summary>
    /// Places the tile at <paramref name="time"/> (0..1 of the trip, linear). A sequence hands its tweens their
    /// time in seconds and each tween turns it back into a fraction: the same steps are taken here, so the values
    /// come out bit for bit as they did. A tile whose node is gone is left alone, and its trip still ends.
    /// </summary>
    private void Apply(float time)
    {
        var node = _tile.Node;
        if (_targetGone || !node.Alive)
        {
            _targetGone = true;
            return;
        }
        float d = _duration;
        float seconds = time * d;
        double clamped = seconds >= d ? d : Math.Clamp((double)seconds, 0, d);
        if (clamped == _lastLocal) return;
        _lastLocal = clamped;
        float at = clamped >= d ? d : (float)clamped;
        float progress;
        if (d <= 0f) progress = 1f;
        else
        {
            int loop = (int)(at / d);
            float local = at - loop * d;
            if (at >= d - 1e-6f) local = d;
            else if (local < 0) local = 0;
            progress = local / d;
        }
        float eased = Easing.Evaluate(_ease, progress);
        if (_scales) node.LocalScale = _fromScale + (_toScale - _fromScale) * eased;
        node.LocalPosition = _fromPosition + (_toPosition - _fromPosition) * eased;
    }

    private void Complete()
    {
        var tile = _tile;
        var bar = _bar;
        if (tile.MovingTween == _tween) tile.MovingTween = null;
        if (_slide) bar.Land(tile);
        else
        {
            tile.Node.SetParent(bar.SlotOf(Math.Max(0, bar.MatchTileList.IndexOf(tile))), true);
            tile.Node.LocalPosition = Vector2.Zero; // on its anchor, without rounding left over
            tile.Moving = false;
        }
        bar.DoMatchTile(tile, _isHint);
    }
}
