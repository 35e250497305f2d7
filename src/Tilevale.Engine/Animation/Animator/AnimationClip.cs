/*
 * Describes animations as data that many animators can share. A clip gathers tracks and timed
 * events through chained builder calls; each track sorts its keys once, samples a value for a
 * given time and writes it to a node through a delegate. The animator advances the clock, resolves
 * a track's path to a node, then calls Apply, so clips and tracks hold neither playback state nor
 * node references. Changing a clip therefore affects every animator that uses it.
 */
using Microsoft.Xna.Framework;
using Tilevale.Engine.Assets;
using Tilevale.Engine.Scene;
using Tilevale.Engine.UI;
using Tilevale.Engine.UI.Widgets;

namespace Tilevale.Engine.Animation;

/// <summary>
/// Labels what a track drives. Sampling and applying ignore it: the delegate given to the track
/// decides what is written.
/// </summary>
public enum TrackProperty { Position, Scale, Rotation, Alpha, Color, Active, Sprite, Fill }

/// <summary>A keyframe: a time in seconds and a value (floats: x; vectors: x, y; colours: packed).</summary>
public readonly record struct Key<T>(float Time, T Value);

/// <summary>One animated property of the node at <see cref="Path"/> ("" = the animator's node).</summary>
public abstract class ClipTrack
{
    protected ClipTrack(string path, TrackProperty property) { Path = path; Property = property; }
    public string Path { get; }
    public TrackProperty Property { get; }
    public abstract float EndTime { get; }
    public abstract void Apply(Node target, float time);
}

/// <summary>Keys sampled linearly (steps for active and sprite tracks).</summary>
public sealed class ClipTrack<T> : ClipTrack
{
    private readonly Key<T>[] _keys;
    /// <summary>
    /// Null means the track steps, holding each key's value until the next key's time.
    /// </summary>
    private readonly Func<T, T, float, T>? _lerp;
    private readonly Action<Node, T> _apply;

    public ClipTrack(string path, TrackProperty property, IEnumerable<Key<T>> keys, Func<T, T, float, T>? lerp, Action<Node, T> apply)
        : base(path, property)
    {
        // Keys may arrive in any order, but Sample and EndTime rely on ascending times. OrderBy is
        // stable, so keys with equal times stay in the order given.
        _keys = keys.OrderBy(k => k.Time).ToArray();
        if (_keys.Length == 0) throw new ArgumentException("a track needs a key");
        _lerp = lerp; _apply = apply;
    }

    public IReadOnlyList<Key<T>> Keys => _keys;
    public override float EndTime => _keys[^1].Time;

    public T Sample(float t)
    {
        // Times before the first key take its value, so a track starting late still writes from
        // the clip's first frame.
        if (t <= _keys[0].Time) return _keys[0].Value;
        for (int i = 1; i < _keys.Length; i++)
        {
            if (t < _keys[i].Time)
            {
                var a = _keys[i - 1]; var b = _keys[i];
                if (_lerp == null) return a.Value;
                // Here a.Time <= t < b.Time, so the divisor is positive even when other keys share
                // a time. With keys at 0 and 2 and t = 0.5, the fraction is 0.25.
                return _lerp(a.Value, b.Value, (t - a.Time) / (b.Time - a.Time));
            }
        }
        return _keys[^1].Value;
    }

    public override void Apply(Node target, float time) => _apply(target, Sample(time));
}

/// <summary>A named moment of a clip; the animator's owner binds handlers by name.</summary>
public readonly record struct ClipEvent(float Time, string Name, string? Argument = null);

/// <summary>
/// An animation built in code: tracks on child paths and events. Length: set, or the last key or event.
/// Made once, shared by many animators.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<ClipTrack> _tracks = new();
    private readonly List<ClipEvent> _events = new();
    private float? _length;

    public AnimationClip(string name, bool loop = false) { Name = name; Loop = loop; }

    public string Name { get; }
    public bool Loop { get; set; }
    public IReadOnlyList<ClipTrack> Tracks => _tracks;
    public IReadOnlyList<ClipEvent> Events => _events;

    public float Length
    {
        // Recomputed on each read until a length is set, so later additions extend it: tracks
        // ending at 0.5 and 1.2 plus an event at 1.5 give 1.5. An empty clip gives 0, which the
        // animator finishes at once, even when looping.
        get => _length ?? MathF.Max(_tracks.Count == 0 ? 0 : _tracks.Max(t => t.EndTime), _events.Count == 0 ? 0 : _events.Max(e => e.Time));
        // A set length wins over the contents, and the animator does not reach events beyond it.
        // Negative values become 0.
        set => _length = MathF.Max(0, value);
    }

    /// <summary>
    /// Tracks are applied in the order added, so the later of two tracks driving the same property
    /// of a node wins.
    /// </summary>
    public AnimationClip Add(ClipTrack track) { _tracks.Add(track); return this; }

    public AnimationClip AddEvent(float time, string name, string? argument = null)
    {
        _events.Add(new ClipEvent(time, name, argument));
        // The animator fires events by walking this list by index, so time order here is firing
        // order.
        _events.Sort((a, b) => a.Time.CompareTo(b.Time));
        return this;
    }

    private static Key<T>[] K<T>(params (float t, T v)[] keys) => keys.Select(k => new Key<T>(k.t, k.v)).ToArray();

    /// <summary>Anchored position.</summary>
    public AnimationClip Position(string path, params (float Time, Vector2 Value)[] keys) =>
        Add(new ClipTrack<Vector2>(path, TrackProperty.Position, K(keys), Tweens.LerpVector, (n, v) => n.AnchoredPosition = v));

    public AnimationClip Scale(string path, params (float Time, Vector2 Value)[] keys) =>
        Add(new ClipTrack<Vector2>(path, TrackProperty.Scale, K(keys), Tweens.LerpVector, (n, v) => n.LocalScale = v));

    /// <summary>
    /// Uniform scale: a key value of 2 becomes (2, 2) and goes through the vector overload.
    /// </summary>
    public AnimationClip Scale(string path, params (float Time, float Value)[] keys) =>
        Scale(path, keys.Select(k => (k.Time, new Vector2(k.Value))).ToArray());

    public AnimationClip Rotation(string path, params (float Time, float Value)[] keys) =>
        Add(new ClipTrack<float>(path, TrackProperty.Rotation, K(keys), Tweens.LerpFloat, (n, v) => n.LocalRotation = v));

    /// <summary>Alpha of the node's canvas group, else of its graphic.</summary>
    public AnimationClip Alpha(string path, params (float Time, float Value)[] keys) =>
        Add(new ClipTrack<float>(path, TrackProperty.Alpha, K(keys), Tweens.LerpFloat, static (n, v) =>
        {
            var g = n.GetComponent<CanvasGroup>();
            // The group takes precedence, leaving the graphic's own alpha untouched; a node with
            // neither is skipped.
            if (g != null) g.Alpha = v;
            else if (n.GetComponent<Graphic>() is { } gr) gr.Alpha = v;
        }));

    public AnimationClip Color(string path, params (float Time, Color Value)[] keys) =>
        Add(new ClipTrack<Color>(path, TrackProperty.Color, K(keys), Tweens.LerpColor, static (n, v) =>
        {
            if (n.GetComponent<Graphic>() is { } g) g.Color = v;
        }));

    /// <summary>
    /// Tracks are applied on every advance, so the comparison limits SetActive calls to real
    /// changes.
    /// </summary>
    public AnimationClip Active(string path, params (float Time, bool Value)[] keys) =>
        Add(new ClipTrack<bool>(path, TrackProperty.Active, K(keys), null, static (n, v) => { if (n.ActiveSelf != v) n.SetActive(v); }));

    public AnimationClip SpriteTrack(string path, params (float Time, Sprite? Value)[] keys) =>
        Add(new ClipTrack<Sprite?>(path, TrackProperty.Sprite, K(keys), null, static (n, v) =>
        {
            // A null key value is written too, clearing the image's sprite.
            if (n.GetComponent<Image>() is { } i) i.Sprite = v;
        }));

    public AnimationClip Fill(string path, params (float Time, float Value)[] keys) =>
        Add(new ClipTrack<float>(path, TrackProperty.Fill, K(keys), Tweens.LerpFloat, static (n, v) =>
        {
            if (n.GetComponent<Image>() is { } i) i.FillAmount = v;
        }));
}
