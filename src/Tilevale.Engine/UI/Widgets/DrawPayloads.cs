using Microsoft.Xna.Framework;

namespace Tilevale.Engine.UI.Widgets;

/// <summary>Markers and shapes the renderer understands beyond plain quads.</summary>
public static class DrawPayloads
{
    /// <summary>Payload of quads drawn with additive blending (particles).</summary>
    public static readonly object Additive = new Marker("additive");
    /// <summary>Payload of quads whose source rect may leave the texture and wraps (UV scroll).</summary>
    public static readonly object Wrap = new Marker("wrap");

    /// <summary>A quad command like <see cref="DrawList.AddQuad"/> makes, with a payload.</summary>
    public static DrawCommand Quad(Graphic source, in DrawState state, Scene.Rect r, object? texture, Rectangle src, Color color, object? payload)
    {
        var w = state.World;
        return new DrawCommand
        {
            Kind = DrawCommandKind.Quad, Source = source, Resource = texture, SourceRect = src,
            P0 = w.Transform(new Vector2(r.X, r.Y)), P1 = w.Transform(new Vector2(r.X, r.YMax)),
            P2 = w.Transform(new Vector2(r.XMax, r.YMax)), P3 = w.Transform(new Vector2(r.XMax, r.Y)),
            Color = Graphic.Premultiply(color, state.GroupAlpha), Clip = state.Clip, HasClip = state.HasClip, Payload = payload,
        };
    }

    private sealed class Marker(string name)
    {
        public override string ToString() => name;
    }
}

/// <summary>Triangles in world space with texture coordinates in texture pixels (radial fills).</summary>
public sealed class TriangleMesh
{
    public readonly List<Vector2> Positions = new();
    public readonly List<Vector2> TexCoords = new();
    public int TriangleCount => Positions.Count / 3;

    public void Add(Vector2 p, Vector2 uvPixels) { Positions.Add(p); TexCoords.Add(uvPixels); }
}
