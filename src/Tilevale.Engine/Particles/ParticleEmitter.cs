/*
 * Simulates short-lived sprites in the emitter's local space and draws them as quads among the UI
 * graphics. Play restarts the cycle and registers the emitter with a driver for the particle
 * phase, which calls Simulate with the frame's time step. Simulate spawns through Emit and
 * SpawnPoint, then ages, moves and removes particles; PopulateDraw reads those left and works out
 * size and colour from their age. The methods share one array whose first _count entries are the
 * living particles. Emission and life end separately, so a plain Stop lets existing particles
 * finish before OnStopped fires.
 */
using Microsoft.Xna.Framework;
using Tilevale.Engine.Assets;
using Tilevale.Engine.Scene;
using Tilevale.Engine.Time;
using Tilevale.Engine.UI;
using Tilevale.Engine.UI.Widgets;

namespace Tilevale.Engine.Particles;

public enum EmitterShape { Point, Circle, Rect, SpritePixels }

/// <summary>A float range picked uniformly.</summary>
public readonly record struct ValueRange(float Min, float Max)
{
    public static implicit operator ValueRange(float v) => new(v, v);
    /// <summary>
    /// Equal bounds return at once without drawing a random number, so turning a fixed value into a
    /// range shifts later picks from the same generator.
    /// </summary>
    public float Pick(EngineRandom r) => Min == Max ? Min : r.Range(Min, Max);
}

/// <summary>A burst of particles at a time of the emitter's cycle.</summary>
public readonly record struct Burst(float Time, int Count);

/// <summary>
/// A 2D sprite emitter drawn where it sits in the UI order. Particles live in the emitter's local space.
/// A cycle lasts <see cref="Duration"/>; with <see cref="Loop"/> it repeats. <see cref="Stop"/> ends
/// emission; <see cref="OnStopped"/> fires once the last particle has died after emission ended.
/// </summary>
public sealed class ParticleEmitter : Graphic
{
    private struct Particle
    {
        public Vector2 Pos, Vel;
        public float Age, Life, Size, Rot, Spin;
    }

    private Particle[] _particles = new Particle[64];
    /// <summary>
    /// Entries from this index on are leftovers and must not be read; setting it to zero is enough
    /// to remove the particles.
    /// </summary>
    private int _count;
    private float _cycleTime, _emitDebt;
    private bool _emitting;
    private int _nextBurst;
    private Vector2[]? _spritePoints;
    private Sprite? _pointsFor;

    public Sprite? Sprite { get; set; }
    public float Duration { get; set; } = 1f;
    public bool Loop { get; set; } = true;
    public bool PlayOnEnable { get; set; } = true;
    /// <summary>Particles per second while emitting.</summary>
    public float Rate { get; set; } = 20f;
    /// <summary>
    /// Keep in ascending Time order: Simulate walks the list with one index and stops at the first
    /// burst still ahead, so an earlier burst placed behind it would be held up.
    /// </summary>
    public List<Burst> Bursts { get; set; } = new();
    public ValueRange Life { get; set; } = new(0.8f, 1.2f);
    public ValueRange Speed { get; set; } = new(100f, 200f);
    /// <summary>Direction in degrees (0 = right, 90 = up) and spread around it.</summary>
    public float Direction { get; set; } = 90f;
    public float Spread { get; set; } = 360f;
    public ValueRange Size { get; set; } = new(20f, 30f);
    /// <summary>Size multiplier at the end of life (1 = constant).</summary>
    public float EndSizeScale { get; set; } = 1f;
    public ValueRange Spin { get; set; } = new(0f, 0f);
    public ValueRange StartRotation { get; set; } = new(0f, 0f);
    /// <summary>Colour over life (keys at 0..1); empty: the graphic's colour throughout.</summary>
    public List<(float Time, Color Color)> ColorOverLife { get; set; } = new();
    public Vector2 Gravity { get; set; }
    public EmitterShape Shape { get; set; }
    /// <summary>Circle radius or rect size; for sprite pixels, the area the sprite is spread over.</summary>
    public Vector2 ShapeSize { get; set; } = new(100, 100);
    /// <summary>Sprite whose opaque pixels are the emission points (SpritePixels shape).</summary>
    public Sprite? ShapeSprite { get; set; }
    public bool Additive { get; set; }
    public int MaxParticles { get; set; } = 1000;
    public bool UnscaledTime { get; set; }

    public UI.Widgets.UIEvent OnStopped { get; private set; } = new();

    public int ParticleCount => _count;
    public bool IsEmitting => _emitting;
    /// <summary>
    /// A change from true to false inside Stop or Simulate is what fires OnStopped.
    /// </summary>
    public bool HasLife => _emitting || _count > 0;

    public ParticleEmitter() { RaycastTarget = false; }

    /// <summary>
    /// Gives the instance its own event, buffer and lists, so playing or editing it leaves the
    /// original's alone. Bursts and colour keys are value types, so copying the lists copies their
    /// contents too.
    /// </summary>
    protected internal override void OnInstantiated(Component original)
    {
        OnStopped = new UI.Widgets.UIEvent();
        _particles = new Particle[64];
        _count = 0;
        Bursts = new List<Burst>(Bursts);
        ColorOverLife = new List<(float, Color)>(ColorOverLife);
    }

    protected override void OnEnable()
    {
        var loop = Node.Scene?.Loop;
        if (loop != null) Driver(loop).Add(this);
        if (PlayOnEnable) Play();
    }

    /// <summary>
    /// Drops the particles without going through Stop, so this does not fire OnStopped.
    /// </summary>
    protected override void OnDisable() { _emitting = false; _count = 0; }

    /// <summary>
    /// The delta is chosen at each call, so UnscaledTime may change while the emitter runs.
    /// </summary>
    private static Animation.PhaseDriver<ParticleEmitter> Driver(EngineLoop loop) =>
        Animation.PhaseDriver<ParticleEmitter>.For(loop, FramePhase.Particles,
            static (e, l) => e.Simulate(e.UnscaledTime ? l.Time.UnscaledDeltaTime : l.Time.DeltaTime, l.Random));

    /// <summary>
    /// Living particles stay; the cycle time, the owed fraction and the burst index start over.
    /// </summary>
    public void Play()
    {
        _emitting = true; _cycleTime = 0; _emitDebt = 0; _nextBurst = 0;
        var loop = Node.Scene?.Loop;
        if (loop != null) Driver(loop).Add(this);
    }

    /// <summary>Ends emission; clear also removes the living particles at once.</summary>
    public void Stop(bool clear = false)
    {
        // Read before the state changes, so stopping an idle emitter fires nothing. If particles
        // remain, Simulate fires the event when the last one dies.
        bool was = HasLife;
        _emitting = false;
        if (clear) _count = 0;
        if (was && !HasLife) OnStopped.Invoke();
    }

    /// <summary>Advances the simulation (the particle phase calls this every frame).</summary>
    public void Simulate(float dt, EngineRandom random)
    {
        if (dt <= 0) return;
        bool wasAlive = HasLife;
        if (_emitting)
        {
            float prev = _cycleTime;
            _cycleTime += dt;
            var bursts = Bursts;
            while (_nextBurst < bursts.Count && bursts[_nextBurst].Time <= _cycleTime)
            {
                if (bursts[_nextBurst].Time >= prev || prev == 0) Emit(bursts[_nextBurst].Count, random);
                _nextBurst++;
            }
            // Carries the fraction of a particle between steps, so low rates work at high frame
            // rates. With Rate 20 and dt 0.016 each step adds 0.32; the fourth reaches 1.28, emits
            // one and keeps 0.28.
            _emitDebt += Rate * dt;
            int n = (int)_emitDebt;
            _emitDebt -= n;
            Emit(n, random);
            if (_cycleTime >= Duration)
            {
                if (Loop) { _cycleTime -= Duration; _nextBurst = 0; }
                else _emitting = false;
            }
        }
        // Includes particles emitted in this step, which therefore age and move by a full dt
        // before they are first drawn.
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            // Fills the gap with the last living particle and steps back so that one is also
            // advanced in this pass. Removal is cheap but does not preserve draw order.
            if (p.Age >= p.Life) { _particles[i] = _particles[--_count]; i--; continue; }
            p.Vel += Gravity * dt;
            p.Pos += p.Vel * dt;
            p.Rot += p.Spin * dt;
        }
        if (wasAlive && !HasLife) OnStopped.Invoke();
    }

    /// <summary>
    /// Particles over MaxParticles are dropped, not postponed, since the caller has already
    /// deducted them from the debt.
    /// </summary>
    private void Emit(int n, EngineRandom r)
    {
        for (int k = 0; k < n && _count < MaxParticles; k++)
        {
            if (_count == _particles.Length) Array.Resize(ref _particles, _particles.Length * 2);
            // Spread is centred on Direction: 90 with a spread of 60 gives angles from 60 to 120
            // degrees.
            float ang = MathHelper.ToRadians(Direction + (r.Value - 0.5f) * Spread);
            float speed = Speed.Pick(r);
            // The floor on Life keeps Age / Life finite when drawing, even for a zero or negative
            // range.
            _particles[_count++] = new Particle
            {
                Pos = SpawnPoint(r),
                Vel = new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * speed,
                Life = MathF.Max(0.01f, Life.Pick(r)),
                Size = Size.Pick(r),
                Rot = StartRotation.Pick(r),
                Spin = Spin.Pick(r),
            };
        }
    }

    private Vector2 SpawnPoint(EngineRandom r)
    {
        switch (Shape)
        {
            case EmitterShape.Circle:
            {
                // The square root spreads points evenly over the disc: a random value of 0.25
                // lands at half the radius, which encloses a quarter of the area. Only ShapeSize.X
                // counts.
                float a = r.Value * MathF.Tau, d = MathF.Sqrt(r.Value) * ShapeSize.X;
                return new Vector2(MathF.Cos(a), MathF.Sin(a)) * d;
            }
            case EmitterShape.Rect:
                return new Vector2((r.Value - 0.5f) * ShapeSize.X, (r.Value - 0.5f) * ShapeSize.Y);
            case EmitterShape.SpritePixels:
            {
                var pts = SpritePoints();
                if (pts.Length == 0) return Vector2.Zero;
                return pts[r.Range(0, pts.Length)];
            }
            default: return Vector2.Zero;
        }
    }

    /// <summary>Opaque pixels (alpha ≥ 0.5) of the shape sprite mapped onto <see cref="ShapeSize"/>.</summary>
    private Vector2[] SpritePoints()
    {
        if (ShapeSprite == null) return [];
        if (_spritePoints != null && _pointsFor == ShapeSprite) return _spritePoints;
        var s = ShapeSprite;
        var list = new List<Vector2>();
        // Limits the sampling of large sprites: a 200 by 100 region gives step 3, so every third
        // pixel in each direction is tested. Below 128 pixels the step is 1.
        int step = Math.Max(1, Math.Max(s.Rect.Width, s.Rect.Height) / 64);
        for (int y = 0; y < s.Rect.Height; y += step)
        for (int x = 0; x < s.Rect.Width; x += step)
            if (s.Texture.AlphaAt(s.Rect.X + x, s.Rect.Y + y) >= 128)
                list.Add(new Vector2((x / (float)s.Rect.Width - 0.5f) * ShapeSize.X, (0.5f - y / (float)s.Rect.Height) * ShapeSize.Y));
        _pointsFor = s;
        return _spritePoints = list.ToArray();
    }

    /// <summary>
    /// Keys must be in ascending time order. Times outside them take the nearest end colour;
    /// between keys at 0.2 and 0.6, t = 0.3 blends a quarter of the way. Two keys at the same time
    /// make a hard change without dividing by zero, because a blend needs t below the later key and
    /// not below the earlier one.
    /// </summary>
    public Color ColorAt(float t)
    {
        var keys = ColorOverLife;
        if (keys.Count == 0) return Color;
        if (t <= keys[0].Time) return keys[0].Color;
        for (int i = 1; i < keys.Count; i++)
            if (t < keys[i].Time)
                return Microsoft.Xna.Framework.Color.Lerp(keys[i - 1].Color, keys[i].Color, (t - keys[i - 1].Time) / (keys[i].Time - keys[i - 1].Time));
        return keys[^1].Color;
    }

    protected internal override void PopulateDraw(DrawList list, in DrawState state)
    {
        var tex = Sprite?.Texture;
        var src = Sprite?.Rect ?? Rectangle.Empty;
        object? payload = Additive ? DrawPayloads.Additive : null;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            float t = p.Age / p.Life;
            // Goes linearly from full size to EndSizeScale: size 20 with an end scale of 0.5 is 15
            // at half life.
            float size = p.Size * (1f + (EndSizeScale - 1f) * t);
            // Composed with the node's world transform, so living particles follow the emitter
            // when it moves. The quad is centred on the origin, so it turns about its middle.
            var world = state.World.Multiply(Affine2.Compose(p.Pos, p.Rot, Vector2.One));
            var ps = new DrawState(world, default, state.GroupAlpha, state.Clip, state.HasClip, state.SortOrder);
            list.Add(DrawPayloads.Quad(this, ps, new Rect(-size * 0.5f, -size * 0.5f, size, size), tex, src, ColorAt(t), payload));
        }
    }
}
