using Microsoft.Xna.Framework;
using Tilevale.Engine.Particles;
using Tilevale.Engine.Scene;
using Tilevale.Engine.UI.Widgets;
using Tilevale.UI;

namespace Tilevale.Decor;

/// <summary>
/// The star burst over a freshly styled piece: stars rise from the piece's own shape (its opaque pixels) and
/// fade; when the last star is gone the completion action runs once and the effect removes itself.
/// </summary>
public class RoomStarBurst : Component
{
    public ParticleEmitter? particle;
    private Action? action;
    private bool done;

    protected override void OnInstantiated(Component original)
    {
        action = null;
        done = false;
    }

    public void SetAction(Action? a) => action = a;

    /// <summary>Emits from the shape of <paramref name="img"/>'s sprite (from a rectangle of its size without one).</summary>
    public void PlayWithSprite(Image img)
    {
        if (particle == null)
        {
            Finish();
            return;
        }
        var size = img.Node.Size;
        if (img.Sprite != null)
        {
            particle.Shape = EmitterShape.SpritePixels;
            particle.ShapeSprite = img.Sprite;
        }
        else particle.Shape = EmitterShape.Rect;
        particle.ShapeSize = new Vector2(Math.Max(40, size.X), Math.Max(40, size.Y));
        int count = (int)Math.Clamp(size.X * size.Y / 2500f, 14, 40);
        particle.Bursts = [new Burst(0, count)];
        particle.OnStopped.RemoveAllListeners();
        particle.OnStopped.AddListener(Finish);
        particle.Play();
    }

    protected override void Update()
    {
        if (particle != null && !done && !particle.IsEmitting && !particle.HasLife) Finish();
    }

    private void Finish()
    {
        if (done) return;
        done = true;
        var a = action;
        action = null;
        a?.Invoke();
        if (Alive) Node.Destroy();
    }

    /// <summary>The inactive effect template the room scene copies onto a piece.</summary>
    public static Node BuildTemplate(Node parent)
    {
        var node = new Node("StarsParticle", parent);
        node.SetActive(false);
        var emitter = node.AddComponent<ParticleEmitter>();
        emitter.Sprite = UITheme.Sprite("common/star");
        emitter.PlayOnEnable = false;
        emitter.Loop = false;
        emitter.Duration = 0.1f;
        emitter.Rate = 0;
        emitter.Life = new ValueRange(0.7f, 1.1f);
        emitter.Speed = new ValueRange(60, 160);
        emitter.Direction = 90;
        emitter.Spread = 120;
        emitter.Size = new ValueRange(26, 46);
        emitter.EndSizeScale = 0.3f;
        emitter.Spin = new ValueRange(-180, 180);
        emitter.Gravity = new Vector2(0, -60);
        emitter.Additive = true;
        emitter.ColorOverLife = [(0f, new Color(255, 245, 190, 255)), (0.6f, new Color(255, 215, 90, 230)), (1f, new Color(255, 200, 60, 0))];
        node.AddComponent<RoomStarBurst>().particle = emitter;
        return node;
    }
}
