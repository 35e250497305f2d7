/*
 * Starts tweens by wrapping a getter, a setter and an end value in a Tweener, PathTween or
 * Sequence and adding it to a TweenRunner, which advances it from its next update on. The Tweens
 * factories use the current loop's runner and set no target. The extension methods use the runner
 * of the loop that owns the object's scene, and set the node or component as target so that a
 * later kill can find the tween by it.
 */
using Microsoft.Xna.Framework;
using Tilevale.Engine.Scene;
using Tilevale.Engine.UI;

namespace Tilevale.Engine.Animation;

/// <summary>Creating and controlling tweens on the current loop. Node, graphic and group helpers are the
/// extension methods in <see cref="TweenExtensions"/>.</summary>
public static class Tweens
{
    /// <summary>
    /// Looked up on each call, so a tween lands on whichever loop is current when it is made.
    /// Throws when there is none.
    /// </summary>
    public static TweenRunner Runner => (EngineLoop.Current ?? throw new InvalidOperationException("no current engine loop")).Tweens;

    /// <summary>
    /// Not clamped: a t beyond 1 passes the end, so 0 to 10 at 1.1 gives 11.
    /// </summary>
    internal static readonly Func<float, float, float, float> LerpFloat = static (a, b, t) => a + (b - a) * t;
    internal static readonly Func<Vector2, Vector2, float, Vector2> LerpVector = static (a, b, t) => a + (b - a) * t;
    /// <summary>
    /// Channels are mixed as numbers, rounded, then clamped, since a t outside 0..1 would leave the
    /// byte range: 200 to 250 at 1.2 gives 260, held at 255. The int casts also select Color's
    /// 0..255 constructor; floats would be taken as 0..1.
    /// </summary>
    internal static readonly Func<Color, Color, float, Color> LerpColor = static (a, b, t) => new Color(
        Math.Clamp((int)MathF.Round(a.R + (b.R - a.R) * t), 0, 255),
        Math.Clamp((int)MathF.Round(a.G + (b.G - a.G) * t), 0, 255),
        Math.Clamp((int)MathF.Round(a.B + (b.B - a.B) * t), 0, 255),
        Math.Clamp((int)MathF.Round(a.A + (b.A - a.A) * t), 0, 255));

    /// <summary>
    /// Kill and IsTweening match by target, so they find this tween only once the caller has given
    /// it one.
    /// </summary>
    public static Tweener<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Runner.Add(new Tweener<float>(getter, setter, end, duration, LerpFloat));

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Runner.Add(new Tweener<Vector2>(getter, setter, end, duration, LerpVector));

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Runner.Add(new Tweener<Color>(getter, setter, end, duration, LerpColor));

    /// <summary>A value running from <paramref name="from"/> to <paramref name="to"/>, handed to
    /// <paramref name="onValue"/> every update.</summary>
    public static Tweener<float> Value(float from, float to, float duration, Action<float> onValue)
    {
        // The captured local stands in for a property. The setter stores x before calling onValue,
        // so the getter already returns the new value while the callback runs.
        float v = from;
        var t = new Tweener<float>(() => v, x => { v = x; onValue(x); }, to, duration, LerpFloat);
        t.From(from);
        return Runner.Add(t);
    }

    /// <summary>
    /// Enters the runner empty; the caller appends the steps afterwards, before the next update
    /// advances it.
    /// </summary>
    public static Sequence Sequence() => Runner.Add(new Sequence());

    /// <summary>Waits <paramref name="seconds"/> then calls <paramref name="callback"/> (a tween, so it can be killed by target).</summary>
    public static Sequence DelayedCall(float seconds, Action callback) => Sequence().AppendInterval(seconds).AppendCallback(callback);

    /// <summary>
    /// Searches the current loop's runner only. For a node or component whose scene may belong to
    /// another loop, use KillTweens.
    /// </summary>
    public static int Kill(object target, bool complete = false) => Runner.Kill(target, complete);
    public static bool IsTweening(object target) => Runner.IsTweening(target);
    public static void KillAll(bool complete = false) => Runner.KillAll(complete);
}

/// <summary>Something with a fill amount 0..1 (a filled image).</summary>
public interface IFillable
{
    /// <summary>
    /// TweenFill writes its interpolated values here unclamped, so a t outside 0..1 can bring a
    /// value outside the range.
    /// </summary>
    float FillAmount { get; set; }
}

public enum PathSpace { World, Local }

/// <summary>Tween helpers on nodes, graphics and canvas groups; the target is the object tweened.</summary>
public static class TweenExtensions
{
    /// <summary>
    /// A node without a scene falls back to the current loop, and throws if there is none. The
    /// choice is made anew on each call, so KillTweens finds a tween only while the node still
    /// resolves to the runner that took it.
    /// </summary>
    private static TweenRunner RunnerFor(Node n) => n.Scene?.Loop.Tweens ?? Tweens.Runner;
    private static TweenRunner RunnerFor(Component c) => c.Node.Scene?.Loop.Tweens ?? Tweens.Runner;

    /// <summary>
    /// The target is what KillTweens matches, and what lets the runner drop the tween once the node
    /// is dead.
    /// </summary>
    private static Tweener<Vector2> V(Node n, Func<Vector2> get, Action<Vector2> set, Vector2 end, float d) =>
        RunnerFor(n).Add(new Tweener<Vector2>(get, set, end, d, Tweens.LerpVector)).SetTarget(n);

    private static Tweener<float> F(Node n, Func<float> get, Action<float> set, float end, float d) =>
        RunnerFor(n).Add(new Tweener<float>(get, set, end, d, Tweens.LerpFloat)).SetTarget(n);

    // moves
    public static Tweener<Vector2> TweenLocalMove(this Node n, Vector2 to, float d) => V(n, () => n.LocalPosition, v => n.LocalPosition = v, to, d);
    /// <summary>
    /// The setter rereads the other axis at every write, so an X and a Y tween can run on one node
    /// together without undoing each other.
    /// </summary>
    public static Tweener<float> TweenLocalMoveX(this Node n, float to, float d) => F(n, () => n.LocalPosition.X, x => n.LocalPosition = new Vector2(x, n.LocalPosition.Y), to, d);
    public static Tweener<float> TweenLocalMoveY(this Node n, float to, float d) => F(n, () => n.LocalPosition.Y, y => n.LocalPosition = new Vector2(n.LocalPosition.X, y), to, d);
    public static Tweener<Vector2> TweenMove(this Node n, Vector2 to, float d) => V(n, () => n.WorldPosition, v => n.WorldPosition = v, to, d);
    public static Tweener<float> TweenMoveX(this Node n, float to, float d) => F(n, () => n.WorldPosition.X, x => n.WorldPosition = new Vector2(x, n.WorldPosition.Y), to, d);
    public static Tweener<float> TweenMoveY(this Node n, float to, float d) => F(n, () => n.WorldPosition.Y, y => n.WorldPosition = new Vector2(n.WorldPosition.X, y), to, d);
    public static Tweener<Vector2> TweenAnchorPos(this Node n, Vector2 to, float d) => V(n, () => n.AnchoredPosition, v => n.AnchoredPosition = v, to, d);
    public static Tweener<float> TweenAnchorPosX(this Node n, float to, float d) => F(n, () => n.AnchoredPosition.X, x => n.AnchoredPosition = new Vector2(x, n.AnchoredPosition.Y), to, d);
    public static Tweener<float> TweenAnchorPosY(this Node n, float to, float d) => F(n, () => n.AnchoredPosition.Y, y => n.AnchoredPosition = new Vector2(n.AnchoredPosition.X, y), to, d);
    /// <summary>Tweens the size delta.</summary>
    public static Tweener<Vector2> TweenSize(this Node n, Vector2 to, float d) => V(n, () => n.SizeDelta, v => n.SizeDelta = v, to, d);

    // scale and rotation
    public static Tweener<Vector2> TweenScale(this Node n, Vector2 to, float d) => V(n, () => n.LocalScale, v => n.LocalScale = v, to, d);
    public static Tweener<Vector2> TweenScale(this Node n, float to, float d) => n.TweenScale(new Vector2(to), d);
    public static Tweener<float> TweenScaleX(this Node n, float to, float d) => F(n, () => n.LocalScale.X, x => n.LocalScale = new Vector2(x, n.LocalScale.Y), to, d);
    public static Tweener<float> TweenScaleY(this Node n, float to, float d) => F(n, () => n.LocalScale.Y, y => n.LocalScale = new Vector2(n.LocalScale.X, y), to, d);
    /// <summary>
    /// Degrees are mixed as plain numbers, with no search for the shorter way round: from 350 to 10
    /// it turns back through 180.
    /// </summary>
    public static Tweener<float> TweenRotate(this Node n, float toDegrees, float d) => F(n, () => n.LocalRotation, r => n.LocalRotation = r, toDegrees, d);

    /// <summary>Catmull-Rom path from the current position through <paramref name="waypoints"/>.</summary>
    public static PathTween TweenPath(this Node n, IReadOnlyList<Vector2> waypoints, float d, PathSpace space = PathSpace.World)
    {
        // The space decides which position is both read as the start and written, so the waypoints
        // must be given in that same space.
        var t = space == PathSpace.World
            ? new PathTween(() => n.WorldPosition, v => n.WorldPosition = v, waypoints, d)
            : new PathTween(() => n.LocalPosition, v => n.LocalPosition = v, waypoints, d);
        t.SetTarget(n);
        return RunnerFor(n).Add(t);
    }

    // graphics and groups
    public static Tweener<float> TweenFade(this Graphic g, float to, float d) =>
        RunnerFor(g).Add(new Tweener<float>(() => g.Alpha, a => g.Alpha = a, to, d, Tweens.LerpFloat)).SetTarget(g);

    /// <summary>
    /// Alpha is mixed along with the other channels; pass the present alpha in the end colour to
    /// leave it unchanged.
    /// </summary>
    public static Tweener<Color> TweenColor(this Graphic g, Color to, float d) =>
        RunnerFor(g).Add(new Tweener<Color>(() => g.Color, c => g.Color = c, to, d, Tweens.LerpColor)).SetTarget(g);

    /// <summary>
    /// The target is the group, not its node, so only KillTweens called on the group stops this
    /// fade.
    /// </summary>
    public static Tweener<float> TweenFade(this CanvasGroup g, float to, float d) =>
        RunnerFor(g).Add(new Tweener<float>(() => g.Alpha, a => g.Alpha = a, to, d, Tweens.LerpFloat)).SetTarget(g);

    /// <summary>
    /// Both constraints are needed: Component supplies the runner and the target, IFillable the
    /// value.
    /// </summary>
    public static Tweener<float> TweenFill<T>(this T f, float to, float d) where T : Component, IFillable =>
        RunnerFor(f).Add(new Tweener<float>(() => f.FillAmount, a => f.FillAmount = a, to, d, Tweens.LerpFloat)).SetTarget(f);

    /// <summary>Kills the tweens of this node (not those of its components).</summary>
    public static int KillTweens(this Node n, bool complete = false) => RunnerFor(n).Kill(n, complete);
    /// <summary>
    /// Matches this very component; tweens of its node or of sibling components keep running.
    /// </summary>
    public static int KillTweens(this Component c, bool complete = false) => RunnerFor(c).Kill(c, complete);
}
