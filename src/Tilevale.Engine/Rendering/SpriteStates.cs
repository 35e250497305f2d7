using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Tilevale.Engine.Rendering;

/// <summary>
/// The one sprite batch and the states it draws with (blend, sampler, clip as a scissor rectangle): a batch runs
/// until a command needs other states, then it ends and the next begins. Also the white texel plain quads draw from.
/// </summary>
internal sealed class SpriteStates : IDisposable
{
    public static readonly RasterizerState Scissor = new() { ScissorTestEnable = true, CullMode = CullMode.None };
    public static readonly RasterizerState Plain = new() { CullMode = CullMode.None };

    private readonly GraphicsDevice _gd;
    private bool _begun;
    private BlendState _blend = BlendState.AlphaBlend;
    private SamplerState _sampler = SamplerState.LinearClamp;
    private Rectangle? _clip;

    public SpriteStates(GraphicsDevice gd)
    {
        _gd = gd;
        Batch = new SpriteBatch(gd);
        White = new Texture2D(gd, 1, 1);
        White.SetData([Color.White]);
    }

    public SpriteBatch Batch { get; }

    /// <summary>One white texel: what a quad without an image is drawn from.</summary>
    public Texture2D White { get; }

    public void Use(BlendState blend, SamplerState sampler, Rectangle? clip)
    {
        if (_begun && blend == _blend && sampler == _sampler && clip == _clip) return;
        End();
        _blend = blend; _sampler = sampler; _clip = clip;
        if (clip is Rectangle r) _gd.ScissorRectangle = r;
        Batch.Begin(SpriteSortMode.Deferred, blend, sampler, DepthStencilState.None, clip != null ? Scissor : Plain);
        _begun = true;
    }

    public void End()
    {
        if (!_begun) return;
        Batch.End();
        _begun = false;
    }

    /// <summary>A colour with its alpha multiplied in, as the batch blends.</summary>
    public static Color Premul(Color c) => new(c.R * c.A / 255, c.G * c.A / 255, c.B * c.A / 255, (int)c.A);

    public void Dispose()
    {
        White.Dispose();
        Batch.Dispose();
    }
}
