using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Tilevale.Engine.Assets;
using Tilevale.Engine.UI;
using Tilevale.Engine.UI.Widgets;

namespace Tilevale.Engine.Rendering;

/// <summary>
/// Fewer texture binds: the sprite batch starts a new draw whenever the texture (or blend, sampler, clip)
/// changes, so a screen that alternates panels, icons and texts binds a texture per graphic. Before a range is
/// drawn, each command is moved back to the last earlier group that draws with the same texture and state,
/// provided it overlaps nothing drawn after that group: the picture stays the same, the groups become few.
/// </summary>
internal sealed class BatchPlanner(TargetMapping map, FillMeter meter, TextAtlas texts, SpriteStates states)
{
    /// <summary>How many groups back a command may move.</summary>
    public const int BatchLookBack = 256;

    private struct Group
    {
        public object Texture;
        public int State;
        public Rectangle? Clip;
        public Vector2 Min, Max;
        public int First, Last;
    }

    private readonly List<Group> _groups = new();
    private readonly List<int> _next = new();
    private readonly List<int> _batchOrder = new();

    /// <summary>The order to draw <paramref name="cmds"/> in; meshes keep their place and nothing moves past them.</summary>
    public List<int> Order(ReadOnlySpan<DrawCommand> cmds, int which)
    {
        _groups.Clear();
        _next.Clear();
        _batchOrder.Clear();
        _bounds.Clear();
        for (int i = 0; i < cmds.Length; i++) { _next.Add(-1); _bounds.Add(default); }
        int barrier = 0;
        for (int i = 0; i < cmds.Length; i++)
        {
            ref readonly var c = ref cmds[i];
            if (which == Renderer.LiftedOnly && !c.Lifted || which == Renderer.NotLifted && c.Lifted) continue;
            // What would write no pixel joins no group (and so holds no other command back).
            if (c.Kind != DrawCommandKind.Custom && map.OffTarget(c)) continue;
            if (c.Kind == DrawCommandKind.Custom)
            {
                Add(i, new Group { Texture = c, State = -1, First = i, Last = i });
                barrier = _groups.Count;
                continue;
            }
            var (min, max) = TargetMapping.CommandBounds(c);
            _bounds[i] = (min, max);
            var key = new Group
            {
                Texture = BatchTexture(c),
                State = c.Kind == DrawCommandKind.Quad ? (int)meter.ModeOf(c) : 0,
                Clip = c.HasClip ? map.ClipToTarget(c.Clip) : null,
                Min = min, Max = max, First = i, Last = i,
            };
            int into = -1;
            for (int g = _groups.Count - 1; g >= barrier && g >= _groups.Count - BatchLookBack; g--)
            {
                var grp = _groups[g];
                if (ReferenceEquals(grp.Texture, key.Texture) && grp.State == key.State && grp.Clip == key.Clip) { into = g; break; }
                if (Overlaps(grp, min, max)) break;
            }
            if (into < 0) { Add(i, key); continue; }
            var target = _groups[into];
            _next[target.Last] = i;
            target.Last = i;
            target.Min = Vector2.Min(target.Min, min);
            target.Max = Vector2.Max(target.Max, max);
            _groups[into] = target;
        }
        foreach (var g in _groups)
            for (int i = g.First; i >= 0; i = _next[i]) _batchOrder.Add(i);
        return _batchOrder;
    }

    private void Add(int i, in Group g) => _groups.Add(g);

    private readonly List<(Vector2 Min, Vector2 Max)> _bounds = new();

    /// <summary>Whether anything of the group lies under the box (its whole box first, then each of its commands).</summary>
    private bool Overlaps(in Group g, Vector2 min, Vector2 max)
    {
        if (!(g.Min.X < max.X && min.X < g.Max.X && g.Min.Y < max.Y && min.Y < g.Max.Y)) return false;
        if (g.State < 0) return true;
        for (int i = g.First; i >= 0; i = _next[i])
        {
            var (a, b) = _bounds[i];
            if (a.X < max.X && min.X < b.X && a.Y < max.Y && min.Y < b.Y) return true;
        }
        return false;
    }

    /// <summary>The texture a command will be drawn from (a text's font or the text atlas).</summary>
    private object BatchTexture(in DrawCommand c)
    {
        switch (c.Kind)
        {
            case DrawCommandKind.Quad:
                return c.Resource is PixelImage img && c.SourceRect.Width > 0 && c.SourceRect.Height > 0 ? img : states.White;
            case DrawCommandKind.Text when c.Payload is TextDrawData t:
                return texts.BatchTexture(c, t);
            default:
                return states.White;
        }
    }
}
